/*
 * Drives the game with 100,000 seeded random events for each seed and checks after every frame
 * that its basic rules still hold. Event picks one event at a time: most are queued in a pending
 * list that the engine's input phase applies, while button clicks act at once and stalls only
 * change the frame's delta. Check then looks at time scale, coins, camera and object positions.
 * After play the store is closed and reopened, and the run must have visited all three scenes and
 * been paused, or it would have proved too little.
 */
using System.Diagnostics;
using System.Numerics;
using BusRoute.Content;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using Xunit.Abstractions;

namespace BusRoute.Tests.Reliability;

/// <summary>
/// Seeded random play across boot, menu and gameplay: pointer clicks anywhere, keys, gamepad
/// driving (also out of range), presses on whatever control is showing (pause, resume, level
/// tiles, end panels...), window sizes down to 320×240, focus lost and regained after a stall.
/// A failing seed is in the test's name and message; replay it with
/// <c>dotnet test --filter "DisplayName~seed: N"</c>.
/// </summary>
[Collection("Process-wide flags")]
public sealed class MonkeyTests(ITestOutputHelper output) : IDisposable
{
    private const int EventsPerSeed = 100_000;

    // Several events share a frame, as a busy player's would; frames are short.
    private const int MaxEventsPerFrame = 40;
    private const float FrameDelta = 1f / 60f;

    private static readonly GameKey[] Keys = Enum.GetValues<GameKey>();

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-monkey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Each seed becomes a test of its own, so a failing one can be run alone.
    /// </summary>
    public static TheoryData<int> Seeds => [.. Enumerable.Range(1, 20)];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_input_breaks_no_invariant(int seed)
    {
        SharedFlags.ResetForNewProcess();
        var log = new MemoryLog();
        var wall = Stopwatch.StartNew();
        int events = 0, frames = 0;
        var scenesSeen = new HashSet<int>();
        var scalesSeen = new HashSet<float>();
        using (var store = new FileSettings(_dir, log))
        {
            var host = new HeadlessHost(new EngineServices { Log = log, Settings = store });
            Platform.Engine engine = host.Engine;
            // Faults must reach the catch below, where the seed and position are added to them.
            engine.RethrowFaults = true;
            // No autopilot, unlike the other headless runs here: the random events are the only
            // player.
            GameScenes.Register(engine, new ContentOptions { Headless = true });
            var random = new Random(seed);
            var pending = new List<Action<InputState>>();
            // Applies the queued events in the order they were drawn, then empties the list so
            // that none is repeated in the next frame.
            engine.InputPhase += () =>
            {
                foreach (Action<InputState> e in pending)
                {
                    e(engine.Input);
                }
                pending.Clear();
            };
            engine.LoadSceneNow(Scenes.Boot);
            try
            {
                while (events < EventsPerSeed)
                {
                    float delta = FrameDelta;
                    int batch = random.Next(1, MaxEventsPerFrame + 1);
                    // Testing the total here as well ends the last batch early, so a run has
                    // exactly EventsPerSeed events. Batches of 1 to 40 average 20.5, which makes
                    // about 4,900 frames.
                    for (int i = 0; i < batch && events < EventsPerSeed; i++, events++)
                    {
                        // Every kind but the stall returns the delta it was given, so the last
                        // stall of a batch decides the length of the frame.
                        delta = Event(engine, random, pending, delta);
                    }
                    engine.Frame(delta);
                    frames++;
                    scenesSeen.Add(engine.ActiveScene!.BuildIndex);
                    scalesSeen.Add(engine.Time.TimeScale);
                    Check(engine);
                    // Reads the live file now and then, around nine times a run, since doing it
                    // each frame would be slow; before the first save there is no file to read.
                    if (frames % 500 == 0 && File.Exists(store.FilePath))
                    {
                        Assert.True(FileSettings.TryParse(File.ReadAllBytes(store.FilePath), out _, out int skipped, out string? error) && skipped == 0,
                            $"the store file does not read back: {error}");
                    }
                }
            }
            catch (Exception e)
            {
                // Assertion failures from Check pass through here too, so they carry the same
                // seed, event and frame.
                throw new Xunit.Sdk.XunitException($"seed {seed}, event {events}, frame {frames}, scene {engine.ActiveScene?.Name}: {e}");
            }
        }
        var again = new MemoryLog();
        using (var reopened = new FileSettings(_dir, again))
        {
            Assert.True(again.Lines.Count == 0, $"seed {seed}: the store did not reopen cleanly: {string.Join(" | ", again.Lines.Select(l => l.Message))}");
            Assert.True(reopened.GetInt(StoredKeys.TotalCoins) >= 0, $"seed {seed}: stored coins {reopened.GetInt(StoredKeys.TotalCoins)}");
        }
        output.WriteLine($"seed {seed}: {events} events in {frames} frames, {wall.Elapsed.TotalSeconds:F2} s ({events / wall.Elapsed.TotalSeconds:F0} events/s); scenes {string.Join(",", scenesSeen.Order())}");
        // Equality works both ways: a scene never reached fails, and so does one that is not
        // expected.
        Assert.True(scenesSeen.SetEquals([Scenes.Boot, Scenes.Menu, Scenes.Gameplay]), $"seed {seed}: reached only scenes {string.Join(",", scenesSeen.Order())}");
        Assert.True(scalesSeen.Contains(GameTime.PausedScale), $"seed {seed}: the game was never paused; time scales seen {string.Join(",", scalesSeen)}");
    }

    /// <summary>Queues (or does) one random event; returns the frame delta, which a stall changes.</summary>
    private static float Event(Platform.Engine engine, Random random, List<Action<InputState>> pending, float delta)
    {
        // The case limits are running totals out of 100: 30 pointer, 20 key, 20 driving, 18
        // button, 5 window size, 4 focus lost and 3 stall. Any change in the limits or in the
        // order of random draws gives every seed a different run.
        int kind = random.Next(100);
        Vector2 size = engine.Input.WindowSize;
        switch (kind)
        {
            case < 30:
                // Uses the window size from before this batch. A resize queued earlier in the same
                // batch can leave the point outside the new window.
                var at = new Vector2(random.NextSingle() * size.X, random.NextSingle() * size.Y);
                // Drawn now and captured, not drawn inside the queued action, so the random
                // sequence follows the order of events.
                bool down = random.Next(2) == 0;
                pending.Add(i =>
                {
                    i.Pointer = at;
                    i.SetPointerButton(down);
                });
                break;
            case < 50:
                GameKey key = Keys[random.Next(Keys.Length)];
                // Two presses to one release, so keys are often held, several at a time.
                bool press = random.Next(3) > 0;
                pending.Add(i => i.SetKey(key, press));
                break;
            case < 70:
                // The wheel normally stays within 450 either way, but an axis of 7 makes it 3150
                // and NaN stays NaN.
                float steer = Axis(random), throttle = Axis(random), brake = Axis(random), hand = Axis(random), tilt = Axis(random), wheel = Axis(random) * 450f;
                pending.Add(i =>
                {
                    DriveInput d = i.Drive;
                    (d.Steer, d.Throttle, d.Brake, d.Handbrake, d.Tilt, d.WheelAngle) = (steer, throttle, brake, hand, tilt, wheel);
                });
                break;
            case < 88:
                // A press on one of the controls showing: menus, pause and resume, end panels.
                Scene scene = engine.ActiveScene!;
                List<Button> shown = scene.FindComponents<Button>().Where(b => b.interactable).ToList();
                // With no usable button the event does nothing, yet still counts toward the total.
                if (shown.Count > 0)
                {
                    shown[random.Next(shown.Count)].Click();
                }
                break;
            case < 93:
                // One time in four the smallest size, otherwise anything from 320×240 up to
                // 2560×1440; the upper limits of Next are exclusive.
                Vector2 window = random.Next(4) == 0
                    ? new Vector2(320, 240)
                    : new Vector2(random.Next(320, 2561), random.Next(240, 1441));
                pending.Add(i => i.WindowSize = window);
                break;
            case < 97:
                // Focus lost: the host lets go of every key and the pointer.
                pending.Add(i =>
                {
                    foreach (GameKey k in Keys)
                    {
                        i.SetKey(k, false);
                    }
                    i.SetPointerButton(false);
                    i.Drive.Clear();
                });
                break;
            default:
                // Focus back after a stall: the frame's real delta is whatever the clock says.
                delta = random.Next(5) switch
                {
                    0 => 0f,
                    1 => 0.25f,
                    2 => 3600f,
                    3 => -1f,
                    _ => float.NaN,
                };
                break;
        }
        return delta;
    }

    /// <summary>
    /// One draw in twenty each for NaN, 7 and -7; the other 85 percent fall between -1 and 1.
    /// </summary>
    private static float Axis(Random random) => random.Next(20) switch
    {
        0 => float.NaN,
        1 => 7f,
        2 => -7f,
        _ => random.NextSingle() * 2f - 1f,
    };

    /// <summary>
    /// Rules that must hold after any frame, whatever input came before it.
    /// </summary>
    private static void Check(Platform.Engine engine)
    {
        Scene scene = engine.ActiveScene!;
        float scale = engine.Time.TimeScale;
        Assert.True(scale is 1f or GameTime.PausedScale or 0f, $"time scale {scale}");
        int coins = engine.Settings.GetInt(StoredKeys.TotalCoins);
        Assert.True(coins >= 0, $"coins {coins}");
        // A scene without any camera is let through; one that has cameras must have a current one.
        if (scene.FindAllComponents<Camera>().Count > 0)
        {
            Assert.True(Camera.Current(scene) != null, "no camera renders");
        }
        foreach (SceneObject o in scene.Objects)
        {
            Vector3 p = o.Position;
            // NaN and infinity spread through arithmetic, so a bad axis or delta that gets into
            // the simulation tends to surface as a position that is not finite.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                Assert.Fail($"'{o.Name}' stands at {p}");
            }
        }
    }
}
