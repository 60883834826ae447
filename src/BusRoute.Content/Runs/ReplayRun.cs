using System.Diagnostics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Content.Runs;

/// <summary>
/// Plays a recorded run again with no window: a fresh engine whose store holds only what the
/// run started with, each frame given its recorded delta and input. What the replay pays or
/// stores stays in that engine, so watching a run changes nothing kept.
/// </summary>
public static class ReplayRun
{
    /// <summary>Game seconds after which a headless run counts as timed out, as in <see cref="LevelRun.Play"/>.</summary>
    public const float MaxSimSeconds = 420f;

    /// <summary>A headless engine set up for the run: its own store, the scenes registered as the run had them.</summary>
    /// <param name="run">The run to play.</param>
    /// <param name="services">Makes the engine's services around the run's store (the host's log and videos); by default quiet ones.</param>
    public static HeadlessHost CreateHost(RunRecording run, Func<IStoredSettings, EngineServices>? services = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        MemorySettings store = run.CreateStore();
        var host = new HeadlessHost(services?.Invoke(store) ?? new EngineServices { Log = new MemoryLog(), Settings = store });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = run.Autopilot });
        return host;
    }

    /// <summary>
    /// Plays the run to its end and gives its result, with the coins as the player's store has
    /// them (<paramref name="coinsNow"/> before and after: nothing is paid).
    /// </summary>
    public static LevelRunResult Play(RunRecording run, int coinsNow, Func<IStoredSettings, EngineServices>? services = null)
    {
        ArgumentNullException.ThrowIfNull(run);
        return Play(CreateHost(run, services).Engine, run, coinsNow);
    }

    /// <summary>As above, on the engine of a host made by <see cref="CreateHost"/>.</summary>
    /// <param name="engine">The engine of a host made by <see cref="CreateHost"/>.</param>
    /// <param name="run">The run to play.</param>
    /// <param name="coinsNow">The player's coins, shown before and after.</param>
    /// <param name="afterFrame">Called after each frame, to look at the replayed scene.</param>
    public static LevelRunResult Play(Engine engine, RunRecording run, int coinsNow, Action? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(run);
        var feed = new ReplayFeed(engine, run);
        // The replay's flags are the run's; the player's own are given back after it.
        ProcessFlags before = ProcessFlags.Now();
        try
        {
            var wall = Stopwatch.StartNew();
            run.Flags.Restore();
            Scene scene = engine.LoadSceneNow(Scenes.Gameplay);
            LevelRunResult result = LevelRun.PlayLoaded(engine, scene, run.Level, coinsNow, wall, MaxSimSeconds,
                i => run.Frames[i].Delta, afterFrame, null, run.RunnerPressedOk, run.Frames.Count);
            return result with { CoinsBefore = coinsNow, CoinsAfter = coinsNow };
        }
        finally
        {
            before.Restore();
            feed.Dispose();
        }
    }
}

/// <summary>
/// Puts a recorded run's input in place of the host's, one recorded frame per engine frame,
/// from the first frame of the gameplay scene on. Attach it after the host's own input handler.
/// </summary>
public sealed class ReplayFeed : IDisposable
{
    private readonly Engine _engine;
    private readonly RunRecording _run;

    public ReplayFeed(Engine engine, RunRecording run)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _run = run ?? throw new ArgumentNullException(nameof(run));
        _engine.SceneBuilding += OnBuilding;
        _engine.InputPhase += OnInput;
    }

    /// <summary>Frames given so far in the current gameplay scene.</summary>
    public int Frame { get; private set; } = -1;

    /// <summary>True once every recorded frame has been given.</summary>
    public bool Finished => Frame >= _run.Frames.Count;

    /// <summary>The recorded delta of the frame to come (the last one's once finished), for a host that paces by the recording.</summary>
    public float NextDelta => _run.Frames.Count == 0 ? 0f : _run.Frames[Math.Clamp(Math.Max(Frame, 0), 0, _run.Frames.Count - 1)].Delta;

    private void OnBuilding(Scene scene) => Frame = scene.Name == Scenes.GameplayName ? 0 : -1;

    /// <summary>For a feed made after the gameplay scene was built (and before its first frame): it starts with that scene.</summary>
    public void StartWithBuiltScene()
    {
        if (_engine.ActiveScene is { Name: Scenes.GameplayName } && Frame < 0)
        {
            Frame = 0;
        }
    }

    private void OnInput()
    {
        if (Frame < 0)
        {
            return;
        }
        if (Frame < _run.Frames.Count)
        {
            _engine.Input.Apply(_run.Frames[Frame].Input);
        }
        else
        {
            // Past the recording's end: nobody drives.
            _engine.Input.Apply(default(InputFrame) with { WindowFocused = true, WindowWidth = _engine.Input.WindowSize.X, WindowHeight = _engine.Input.WindowSize.Y });
        }
        Frame++;
    }

    public void Dispose()
    {
        _engine.SceneBuilding -= OnBuilding;
        _engine.InputPhase -= OnInput;
    }
}
