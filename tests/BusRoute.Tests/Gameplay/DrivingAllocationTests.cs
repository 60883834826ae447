using BusRoute.Content;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;
using Xunit.Abstractions;

namespace BusRoute.Tests.Gameplay;

/// <summary>
/// A drive must not feed the garbage collector: frames where nothing happens allocate nothing,
/// and the HUD's readouts rebuild their meshes only when what they show changes.
/// </summary>
[Collection("Process-wide flags")]
public sealed class DrivingAllocationTests(ITestOutputHelper output)
{
    private const int WarmFrames = 300;
    private const int MeasuredFrames = 1500;

    private static Scene Drive(int level, out HeadlessHost host, bool drawInterface = false)
    {
        SharedFlags.ResetForNewProcess();
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.Levels, level);
        host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = settings });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });
        if (drawInterface)
        {
            // What a window does each frame: lay the interface out and list what it draws, so
            // the meshes of the HUD (readouts, guidance, map) are rebuilt as they would be on screen.
            BusRoute.Platform.Engine engine = host.Engine;
            engine.DrawPhase += () =>
            {
                if (engine.ActiveScene is Scene shown)
                {
                    engine.Ui.BuildDrawList(shown, new System.Numerics.Vector2(1280, 720));
                }
            };
        }
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        host.Step(2, LevelRun.FrameDelta);
        LevelRun.PressOk(scene);
        // Past the JIT's first calls, the first contacts and the clips made at the start.
        host.Step(WarmFrames, LevelRun.FrameDelta);
        return scene;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(11, false)]
    [InlineData(13, false)]
    // With the interface drawn: the map, the turn and distance guidance and the readouts rebuild as the bus moves.
    [InlineData(10, true)]
    [InlineData(13, true)]
    [InlineData(19, true)]
    public void Driving_frames_allocate_nothing_but_now_and_then(int level, bool drawInterface)
    {
        Drive(level, out HeadlessHost host, drawInterface);
        int allocating = 0;
        long total = 0, largest = 0;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1, LevelRun.FrameDelta);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            largest = Math.Max(largest, bytes);
            if (bytes > 0)
            {
                allocating++;
            }
        }
        output.WriteLine($"level {level}{(drawInterface ? ", interface drawn" : "")}: {allocating} of {MeasuredFrames} frames allocated, {(double)total / MeasuredFrames:F1} B a frame, at most {largest} B");
        // Anything that allocates every frame (a list, a closure, a string) trips the first
        // bound; events (a stop reached, a countdown second, a trigger) stay well under it.
        Assert.True(allocating <= MeasuredFrames / 10,
            $"level {level}: {allocating} of {MeasuredFrames} driving frames allocated ({total} bytes in all)");
        Assert.True(total <= MeasuredFrames * 64L,
            $"level {level}: {(double)total / MeasuredFrames:F1} bytes a frame while driving, at most {largest} in one frame");
    }

    [Theory]
    [InlineData(5)]
    [InlineData(13)]
    public void Hud_readouts_rebuild_only_when_what_they_show_changes(int level)
    {
        Scene scene = Drive(level, out HeadlessHost host);
        Text[] readouts = [.. new[] { "Speed", "Gear", "NextStop", "Timertext" }
            .Select(n => scene.FindIncludingInactive(n)?.GetComponent<Text>() ?? throw new InvalidOperationException($"no '{n}' text"))];
        // A text set in a frame's update is laid out at the start of the next frame.
        string[] shown = [.. readouts.Select(t => t.text)];
        host.Step(1, LevelRun.FrameDelta);
        bool[] pending = [.. readouts.Select((t, i) => !t.Chars.SequenceEqual(shown[i]))];
        shown = [.. readouts.Select(t => t.text)];
        int[] before = [.. readouts.Select(t => t.RebuildCount)];
        int[] changes = new int[readouts.Length];
        for (int frame = 0; frame < 600; frame++)
        {
            host.Step(1, LevelRun.FrameDelta);
            for (int i = 0; i < readouts.Length; i++)
            {
                if (pending[i])
                {
                    changes[i]++;
                }
                pending[i] = !readouts[i].Chars.SequenceEqual(shown[i]);
                if (pending[i])
                {
                    shown[i] = readouts[i].text;
                }
            }
        }
        for (int i = 0; i < readouts.Length; i++)
        {
            int rebuilt = readouts[i].RebuildCount - before[i];
            Assert.True(rebuilt == changes[i], $"'{readouts[i].Owner.Name}' changed {changes[i]} times but its mesh was rebuilt {rebuilt} times");
        }
        Assert.True(changes[0] > 0, "the speed readout never changed: the bus did not drive");
    }
}
