using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Content.Menus;

/// <summary>
/// The attract demo: after <see cref="MenuIdle.IdleSeconds"/> with no input on the main menu, the
/// autopilot drives a level; any input, or the end of the run, returns to the menu. A demo run
/// stores nothing: the level to play is put back as it was and the completion bookkeeping is left
/// out of a demo's scene.
/// </summary>
public static class DemoMode
{
    /// <summary>Process-wide: true while the gameplay scene is a demo run.</summary>
    public static bool Active { get; private set; }

    /// <summary>The levels the demo takes in turn: the first city and the first off-road route.</summary>
    public static readonly int[] Levels = [RouteSets.FirstCity, RouteSets.FirstOffRoad];

    private static readonly GameKey[] AllKeys = Enum.GetValues<GameKey>();
    private static int _next;
    private static int _storedLevel;

    public static void Start(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _storedLevel = engine.Settings.GetInt(StoredKeys.Levels);
        int level = Levels[_next++ % Levels.Length];
        engine.Settings.SetInt(StoredKeys.Levels, level);
        Active = true;
        engine.Log.Info($"Demo: the autopilot drives level {level}.");
        engine.LoadScene(Scenes.Gameplay);
    }

    public static void End(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!Active)
        {
            return;
        }
        Active = false;
        engine.Settings.SetInt(StoredKeys.Levels, _storedLevel);
        engine.Time.TimeScale = 1f;
        engine.LoadScene(Scenes.Menu);
    }

    /// <summary>For tests: forget a demo left running.</summary>
    public static void Reset()
    {
        Active = false;
        _next = 0;
    }

    /// <summary>True when the player did anything this frame: a key, a click or a pointer move.</summary>
    public static bool AnyInput(InputState input, ref Vector2 lastPointer)
    {
        ArgumentNullException.ThrowIfNull(input);
        bool moved = Vector2.DistanceSquared(input.Pointer, lastPointer) > 9f;
        lastPointer = input.Pointer;
        if (moved || input.PointerPressed || input.KeyCodePressed != 0)
        {
            return true;
        }
        foreach (GameKey k in AllKeys)
        {
            if (input.WasPressed(k))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>Starts the demo after a while with no input while the main menu shows.</summary>
public sealed class MenuIdle : Component
{
    public float IdleSeconds = 45f;
    public SceneObject? MainPanel;

    public float Idle { get; private set; }

    private Vector2 _pointer = new(float.NaN);

    protected override void Start() => _pointer = Engine.Input.Pointer;

    protected override void Update()
    {
        if (DemoMode.AnyInput(Engine.Input, ref _pointer) || MainPanel is not { ActiveInHierarchy: true })
        {
            Idle = 0;
            return;
        }
        Idle += Time.UnscaledDeltaTime;
        if (Idle >= IdleSeconds)
        {
            Idle = 0;
            DemoMode.Start(Engine);
        }
    }
}

/// <summary>In a demo run: any input, or the run's end, goes back to the menu.</summary>
public sealed class DemoSession : Component
{
    /// <summary>Seconds a finished, failed or timed-out run stays on screen before the menu returns.</summary>
    public float EndHold = 4f;

    /// <summary>Panels whose showing ends the run.</summary>
    public SceneObject[] EndPanels = [];

    private Vector2 _pointer;
    private float _ended = -1;

    protected override void Start() => _pointer = Engine.Input.Pointer;

    protected override void Update()
    {
        if (!DemoMode.Active)
        {
            return;
        }
        if (DemoMode.AnyInput(Engine.Input, ref _pointer))
        {
            DemoMode.End(Engine);
            return;
        }
        if (_ended < 0)
        {
            foreach (SceneObject p in EndPanels)
            {
                if (p.ActiveInHierarchy)
                {
                    _ended = 0;
                }
            }
        }
        if (_ended >= 0)
        {
            _ended += Time.UnscaledDeltaTime;
            if (_ended >= EndHold)
            {
                DemoMode.End(Engine);
            }
        }
    }
}
