using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content.Runs;

/// <summary>Which kept run a screen asks to watch.</summary>
public enum WatchedRun
{
    /// <summary>The level's best run, from its tile in the level list.</summary>
    Best,

    /// <summary>The run that has just ended, from the completion or failure panel.</summary>
    JustDriven,
}

/// <summary>A screen's request to watch a run of <paramref name="Level"/>; the list points at <paramref name="ReturnTo"/> once the player is back (0: none).</summary>
public readonly record struct WatchRequest(int Level, WatchedRun Run, int ReturnTo);

/// <summary>
/// The host's side of watching kept runs from the game's own screens. The screens only ask;
/// the host, which owns the window and its controls, honours the request after the frame.
/// </summary>
public interface IRunViewer
{
    /// <summary>True when the level has a best run that can be watched.</summary>
    bool HasBest(int level);

    /// <summary>Asks for the run to be watched once the frame is over.</summary>
    void Watch(WatchRequest request);
}

/// <summary>
/// Watching a kept run on the engine the player plays on. The run's own store stands in for the
/// player's, so what the replay pays and stores (coins, best times, opened levels) goes nowhere;
/// the run's process-wide flags are put in place; the recorder keeps nothing; the recorded input
/// drives, one recorded frame per engine frame. <see cref="End"/> puts everything back and opens
/// the level list.
/// </summary>
public sealed class RunViewing
{
    private readonly Engine _engine;
    private readonly RunRecorder? _recorder;
    private readonly ProcessFlags _playerFlags;
    private readonly float _volume;
    private readonly ContentOptions? _content;
    private bool _markReturn;

    private RunViewing(Engine engine, RunRecording run, int returnTo, RunRecorder? recorder, ContentOptions? content)
    {
        _engine = engine;
        _recorder = recorder;
        _content = content;
        Run = run;
        ReturnTo = returnTo;
        _playerFlags = ProcessFlags.Now();
        _volume = engine.MasterVolume;
        Store = run.CreateStore();
        // Before the first frame's input: the feed must come after the host's own handlers.
        Feed = new ReplayFeed(engine, run);
    }

    public RunRecording Run { get; }

    /// <summary>Gives the recorded input, frame by frame.</summary>
    public ReplayFeed Feed { get; }

    /// <summary>The store the replay plays on: the run's values, in memory.</summary>
    public ReplayStore Store { get; }

    /// <summary>The level the list points at afterwards.</summary>
    public int ReturnTo { get; }

    /// <summary>True once <see cref="End"/> has run.</summary>
    public bool Ended { get; private set; }

    /// <summary>Starts watching <paramref name="run"/>: loads its level at once, with the run's store and flags.</summary>
    /// <param name="engine">The player's engine.</param>
    /// <param name="run">The run to watch.</param>
    /// <param name="returnTo">The level the list points at afterwards (0: the list as it opens).</param>
    /// <param name="recorder">The recorder of the player's runs, held while watching; null when there is none.</param>
    /// <param name="content">
    /// What the engine's scenes were registered with. While watching, the scenes are built as the
    /// run's were (the autopilot at the wheel or not: a run it drove replays only under it), with
    /// no ghost and no watch controls; afterwards they are registered as before.
    /// </param>
    /// <param name="markReturn">Whether the list marks <paramref name="returnTo"/> as up next (back from a panel, where the player was heading there).</param>
    public static RunViewing Start(Engine engine, RunRecording run, int returnTo, RunRecorder? recorder, ContentOptions? content = null, bool markReturn = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(run);
        var viewing = new RunViewing(engine, run, returnTo, recorder, content) { _markReturn = markReturn };
        if (recorder != null)
        {
            recorder.Holding = true;
        }
        if (content != null)
        {
            GameScenes.Register(engine, new ContentOptions { Headless = content.Headless, Autopilot = run.Autopilot, Links = content.Links, LevelFile = content.LevelFile });
        }
        engine.UseStandInSettings(viewing.Store);
        viewing.Restart();
        return viewing;
    }

    /// <summary>Loads the run's level again from its start: the store as recorded, the run's flags.</summary>
    public Scene Restart()
    {
        if (Ended)
        {
            throw new InvalidOperationException("The run is no longer being watched.");
        }
        Store.Reset();
        Run.Flags.Restore();
        return _engine.LoadSceneNow(Scenes.Gameplay);
    }

    /// <summary>
    /// Leaves the run: the player's store, flags, clock and volume back as they were, the recorder
    /// free again, and the menu loaded at once with the list pointing at <see cref="ReturnTo"/>.
    /// </summary>
    public Scene End()
    {
        if (Ended)
        {
            throw new InvalidOperationException("The run is no longer being watched.");
        }
        Ended = true;
        Feed.Dispose();
        if (_content != null)
        {
            GameScenes.Register(_engine, _content);
        }
        _engine.UseStandInSettings(null);
        _playerFlags.Restore();
        if (_recorder != null)
        {
            _recorder.Holding = false;
        }
        // A run watched to its panel leaves the clock frozen; the menu runs on a live one.
        _engine.Time.TimeScale = 1f;
        _engine.MasterVolume = _volume;
        PlayerSettings.Load(_engine.Settings).ApplyTo(_engine);
        if (ReturnTo is >= 1 and <= RouteSets.LevelCount)
        {
            Menus.MenuReturn.Set(_engine, ReturnTo, _markReturn);
        }
        return _engine.LoadSceneNow(Scenes.Menu);
    }
}
