using System.Reflection;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content.Runs;

/// <summary>One stored value a run started with, as the game read it.</summary>
public readonly record struct RecordedSetting(string Key, bool IsFloat, int Int, float Float);

/// <summary>The end of a recorded run: whether it completed, in how many game seconds, with how much of the clock left.</summary>
public readonly record struct RunOutcome(bool Completed, double SimSeconds, float TimeLeft)
{
    public static RunOutcome Of(LevelRunResult r) => new(r.Completed, r.SimSeconds, r.TimeLeft);
}

/// <summary>The game's process-wide flags, which a scene reads as it starts.</summary>
public readonly record struct ProcessFlags(bool Timer, bool CarStop, int GameUiX, int MainMenuY)
{
    public static ProcessFlags Now() =>
        new(Game.Level.Level_Manager.timer, Game.Hazards.BreakONBusColision.IsCarStop, Game.Level.Game_UI.x, Game.Menus.Main_Menu.y);

    /// <summary>Puts the flags back as they were when taken.</summary>
    public void Restore()
    {
        Game.Level.Level_Manager.timer = Timer;
        Game.Hazards.BreakONBusColision.IsCarStop = CarStop;
        Game.Level.Game_UI.x = GameUiX;
        Game.Menus.Main_Menu.y = MainMenuY;
    }
}

/// <summary>One frame of a run: the real delta the host gave it and the input it reported.</summary>
public readonly record struct RecordedFrame(float Delta, InputFrame Input);

/// <summary>
/// What the simulation needs to play a level run again exactly: the level, the bus, whether the
/// autopilot drove, the stored values the scene reads as it builds and plays, and every frame's
/// delta and input. The simulation is deterministic, so nothing else is kept.
/// </summary>
public sealed class RunRecording
{
    public int Level { get; init; }
    public int Bus { get; init; }
    public bool Autopilot { get; init; }

    /// <summary>The headless runner pressed the instruction panel's OK after the first frame (a player clicks it instead).</summary>
    public bool RunnerPressedOk { get; init; }

    public IReadOnlyList<RecordedSetting> Settings { get; init; } = [];

    /// <summary>The game's process-wide flags as the run began (they outlive a scene, so a run played after others may start with them set).</summary>
    public ProcessFlags Flags { get; init; }

    public List<RecordedFrame> Frames { get; init; } = [];

    /// <summary>How the run ended, once it has; kept in the file so a best run is known without playing it.</summary>
    public RunOutcome? Outcome { get; set; }

    /// <summary>The run as it stands now: a recording that goes on growing leaves the copy as it was.</summary>
    public static RunRecording Copy(RunRecording run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return new RunRecording
        {
            Level = run.Level,
            Bus = run.Bus,
            Autopilot = run.Autopilot,
            RunnerPressedOk = run.RunnerPressedOk,
            Settings = [.. run.Settings],
            Flags = run.Flags,
            Frames = [.. run.Frames],
            Outcome = run.Outcome,
        };
    }

    /// <summary>The run's length in game-clock seconds as recorded (each delta clamped as the clock clamps it).</summary>
    public double Seconds => Frames.Sum(f => (double)Math.Clamp(f.Delta, 0f, GameTime.MaxRealDelta));

    /// <summary>The keys whose values the gameplay scene reads: its choices, settings and key bindings, and the level's own entries.</summary>
    public static IReadOnlyList<string> KeysFor(int level)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (FieldInfo f in typeof(StoredKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (f.IsLiteral && f.FieldType == typeof(string) && f.GetRawConstantValue() is string k)
            {
                keys.Add(k);
            }
        }
        foreach (DriveAction a in Enum.GetValues<DriveAction>())
        {
            keys.Add(StoredKeys.SettingsKey(a.ToString()));
        }
        for (int n = 1; n <= 20; n++)
        {
            keys.Add(StoredKeys.LevelKey(n));
        }
        keys.Add(StoredKeys.MinutesKey(level));
        keys.Add(StoredKeys.SecondsKey(level));
        return [.. keys];
    }

    /// <summary>The values of <see cref="KeysFor"/> as the store holds them now (keys it lacks are left out).</summary>
    public static List<RecordedSetting> SnapshotSettings(IStoredSettings store, int level)
    {
        ArgumentNullException.ThrowIfNull(store);
        var list = new List<RecordedSetting>();
        foreach (string key in KeysFor(level))
        {
            if (!store.HasKey(key))
            {
                continue;
            }
            // A whole number reads the same through both getters; anything else is kept as the float it is.
            // A fraction is never read as a whole number: the file store takes that read for damage.
            float f = store.GetFloat(key);
            bool couldBeWhole = f == MathF.Floor(f) && f >= int.MinValue && f < 2147483648f;
            int i = couldBeWhole ? store.GetInt(key, int.MinValue) : int.MinValue;
            bool whole = i != int.MinValue && f == i;
            list.Add(whole ? new RecordedSetting(key, false, i, 0f) : new RecordedSetting(key, true, 0, f));
        }
        return list;
    }

    /// <summary>
    /// A store holding only the recorded values: the replay reads what the run read, and writes
    /// (coins, best times, opened levels) stay in memory and go with it.
    /// </summary>
    public ReplayStore CreateStore() => new(Settings);
}

/// <summary>The store a replay plays on: the recorded values, in memory; put back as recorded for a replay from the start.</summary>
public sealed class ReplayStore : MemorySettings
{
    private readonly IReadOnlyList<RecordedSetting> _recorded;

    public ReplayStore(IReadOnlyList<RecordedSetting> recorded)
    {
        _recorded = recorded ?? throw new ArgumentNullException(nameof(recorded));
        Reset();
    }

    /// <summary>Forgets everything written since and holds the recorded values again.</summary>
    public void Reset()
    {
        Values.Clear();
        foreach (RecordedSetting s in _recorded)
        {
            Values[s.Key] = s.IsFloat ? StoredValue.Of(s.Float) : StoredValue.Of(s.Int);
        }
    }
}

/// <summary>
/// Records the runs of the gameplay scene played on an engine: each time the scene loads, a new
/// recording starts with the stored values it builds from; every frame after that adds its delta
/// and the input the host reported. Attach it after the host's own input handler.
/// </summary>
public sealed class RunRecorder : IDisposable
{
    private readonly Engine _engine;
    private RunRecording? _current;
    private Scene? _scene;

    private readonly bool _autopilot;

    // Beyond the countdown: the briefing, the drop-off's alighting and the final scene.
    private const float ExtraSeconds = 60f;

    /// <param name="engine">The engine whose runs are kept.</param>
    /// <param name="autopilot">Whether its scenes were registered with the autopilot at the wheel.</param>
    /// <param name="hookInput">False for a host whose input handler is added later: it calls <see cref="HookInput"/> after its own.</param>
    public RunRecorder(Engine engine, bool autopilot, bool hookInput = true)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _autopilot = autopilot;
        _engine.SceneBuilding += OnBuilding;
        if (hookInput)
        {
            HookInput();
        }
    }

    /// <summary>Starts taking each frame's input; once only, after the host's own handler.</summary>
    public void HookInput()
    {
        _engine.InputPhase -= OnInput;
        _engine.InputPhase += OnInput;
    }

    /// <summary>Set by a headless runner that presses the instruction panel's OK itself.</summary>
    public bool RunnerPressesOk { get; set; }

    /// <summary>While true, a level that loads is not recorded: a run being watched is nobody's new run, and must not replace the one kept.</summary>
    public bool Holding { get; set; }

    /// <summary>True while the active scene's run is being recorded (a level the player or the autopilot drives, not a demo).</summary>
    public bool IsRecording => _scene != null && _engine.ActiveScene == _scene;

    /// <summary>The run being recorded, or the last one once its scene has gone; null before any.</summary>
    public RunRecording? Current => _current;

    private void OnBuilding(Scene scene)
    {
        // A demo drive from the idle menu is nobody's run, nor is a watched one.
        if (scene.Name != Scenes.GameplayName || Menus.DemoMode.Active || Holding)
        {
            _scene = null;
            return;
        }
        IStoredSettings store = _engine.Settings;
        int level = store.GetInt(StoredKeys.Levels);
        _current = new RunRecording
        {
            Level = level,
            Bus = store.GetInt(StoredKeys.Bus) == 2 ? 2 : 1,
            Autopilot = _autopilot,
            RunnerPressedOk = RunnerPressesOk,
            Settings = RunRecording.SnapshotSettings(store, level),
            Flags = ProcessFlags.Now(),
        };
        // Room for the whole run at 60 frames a second, taken while the level loads: growing the
        // list mid-drive would copy it and allocate in the frames the player sees.
        float countdown = Game.Level.Level_Manager.CountdownOf(level) ?? 150f;
        _current.Frames.Capacity = (int)((countdown + ExtraSeconds) * 60f);
        _scene = scene;
    }

    private void OnInput()
    {
        if (_current != null && _scene != null && _engine.ActiveScene == _scene)
        {
            _current.Frames.Add(new RecordedFrame(_engine.GivenDelta, _engine.Input.Capture()));
        }
    }

    public void Dispose()
    {
        _engine.SceneBuilding -= OnBuilding;
        _engine.InputPhase -= OnInput;
    }
}
