using System.Globalization;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Game.Level;

/// <summary>
/// The level controller of the gameplay scene. At creation it sets up the level stored under
/// "Levels": activates its route root, puts the bus on its start marker and loads its countdown.
/// The countdown runs from the instruction panel's OK until a drop-off stop clears
/// <see cref="timer"/>; reaching zero shows the time-out panel and all but freezes game time.
/// </summary>
public sealed partial class Level_Manager : Component
{
    /// <summary>
    /// Process-wide: true while the level countdown runs. Cleared at every level setup and when
    /// the bus reaches a drop-off stop; set by the instruction panel's OK.
    /// </summary>
    public static bool timer;

    /// <summary>The bus; setup moves it onto the level's start marker.</summary>
    [RequiredReference]
    public SceneObject? Bus;

    /// <summary>The time-out panel, inactive until the countdown runs out.</summary>
    [RequiredReference]
    public SceneObject? FailPenal;

    /// <summary>The bus object carrying the vehicle controller.</summary>
    [RequiredReference]
    public SceneObject? car;

    // Route roots of levels 1–20, all inactive in the scene; setup activates one.
    [RequiredReference]
    public SceneObject? L1, L2, L3, L4, L5, L6, L7, L8, L9, L10;
    [RequiredReference]
    public SceneObject? L11, L12, L13, L14, L15, L16, L17, L18, L19, L20;

    // Start markers of levels 1–20; the bus takes the chosen one's world pose.
    [RequiredReference]
    public SceneObject? RL1, RL2, RL3, RL4, RL5, RL6, RL7, RL8, RL9, RL10;
    [RequiredReference]
    public SceneObject? RL11, RL12, RL13, RL14, RL15, RL16, RL17, RL18, RL19, RL20;

    /// <summary>Shows the remaining seconds while the countdown runs.</summary>
    [RequiredReference]
    public Text? Timertext;

    /// <summary>Remaining countdown in seconds. Setup loads it from the level table; with no row the scene value stays.</summary>
    public float time;

    /// <summary>The instruction panel's text, filled at setup with what the level asks and how to drive. Optional.</summary>
    public Text? InstructionText;

    /// <summary>The driving help line of the instruction text; the scene sets it to match the controls it offers.</summary>
    public string DriveKeys = "Drive with the arrow keys or W A S D. Space: handbrake. H: horn. Esc: pause.";

    private int a;

    // Countdown per level number (index 0 unused). Whole seconds, as single-precision floats.
    private static readonly float[] Countdowns =
    [
        0f,
        120f, 100f, 120f, 100f, 120f, 120f, 100f, 130f, 100f, 120f,
        110f, 80f, 150f, 100f, 95f, 100f, 100f, 110f, 120f, 150f,
    ];

    /// <summary>The level number read at setup ("Levels", 0 when none was chosen).</summary>
    public int LevelNumber => a;

    /// <summary>
    /// Game seconds the countdown has run since the instruction panel's OK: at a drop-off, the
    /// time the level took. The completion bookkeeping records it as the level's best time.
    /// </summary>
    public float ElapsedCountingTime { get; private set; }

    /// <summary>The countdown of a level number, or null when the number has no row.</summary>
    public static float? CountdownOf(int level) =>
        level is >= RouteSets.FirstCity and <= RouteSets.LastOffRoad ? Countdowns[level] : null;

    /// <summary>The countdown display: the nearest whole number, halves away from zero, no separators.</summary>
    public static string FormatCountdown(float seconds)
    {
        double whole = Math.Round((double)seconds, MidpointRounding.AwayFromZero);
        // Through an integer so that −0.4 reads "0", not "-0".
        return ((long)whole).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Bound to the instruction panel's OK (with <c>Game_UI.Instruction_Ok</c>): starts the countdown.</summary>
    public void instructionOk() => timer = true;

    protected override void Awake()
    {
        // The previous scene may have left time frozen (completion) or paused (pause, time-out).
        Time.TimeScale = 1f;
        timer = false;
        a = Engine.Settings.GetInt(StoredKeys.Levels, 0);
        Engine.Log.Info("a = " + a.ToString(CultureInfo.InvariantCulture));
        if (CountdownOf(a) is not float countdown)
        {
            // No level chosen (fresh install) or a number with no row: the scene stays as built.
            return;
        }

        time = countdown;
        SceneObject root = RouteRoot(a).OrUnwired(this, "L" + a.ToString(CultureInfo.InvariantCulture));
        root.SetActive(true);
        SceneObject marker = StartMarker(a).OrUnwired(this, "RL" + a.ToString(CultureInfo.InvariantCulture));
        SceneObject bus = Bus.OrUnwired(this);
        bus.Position = marker.Position;
        bus.Rotation = marker.Rotation;
        string? extra = ExtraLogLine(a);
        if (extra != null)
        {
            Engine.Log.Info(extra);
        }
        FillInstructions(root);
    }

    protected override void FixedUpdate()
    {
        if (timer)
        {
            float step = Time.DeltaTime;
            time -= step;
            ElapsedCountingTime += step;
            Timertext.OrUnwired(this).text = FormatCountdown(time);
        }

        if (time <= 0f)
        {
            // Repeated at every later step; each action is idempotent.
            FailPenal.OrUnwired(this).SetActive(true);
            car.OrUnwired(this).Require<VehicleController>().SteeringWheel = false;
            Time.TimeScale = GameTime.PausedScale;
        }
    }

    private static string? ExtraLogLine(int level) => level switch
    {
        1 => "a",
        6 or 16 => "jjbjbjbb",
        _ => null,
    };

    private void FillInstructions(SceneObject root)
    {
        if (InstructionText == null)
        {
            return;
        }
        int pickUps = root.GetComponentsInChildren<pickpassanger>(includeInactive: true).Count
            + root.GetComponentsInChildren<PickPessenger2>(includeInactive: true).Count;
        string seconds = FormatCountdown(time);
        string task = pickUps switch
        {
            0 => $"Drive the bus to the drop-off stop within {seconds} seconds.",
            1 => $"Pick up the passengers at 1 stop and drop them off within {seconds} seconds.",
            _ => $"Pick up the passengers at {pickUps} stops and drop them off within {seconds} seconds.",
        };
        string route = RouteSets.IsCity(a) ? "City route" : "Off-road route";
        InstructionText.text = $"Level {a.ToString(CultureInfo.InvariantCulture)} ({route})\n{task}\n{DriveKeys}";
    }

    private SceneObject? RouteRoot(int level) => level switch
    {
        1 => L1, 2 => L2, 3 => L3, 4 => L4, 5 => L5, 6 => L6, 7 => L7, 8 => L8, 9 => L9, 10 => L10,
        11 => L11, 12 => L12, 13 => L13, 14 => L14, 15 => L15, 16 => L16, 17 => L17, 18 => L18, 19 => L19, 20 => L20,
        _ => null,
    };

    private SceneObject? StartMarker(int level) => level switch
    {
        1 => RL1, 2 => RL2, 3 => RL3, 4 => RL4, 5 => RL5, 6 => RL6, 7 => RL7, 8 => RL8, 9 => RL9, 10 => RL10,
        11 => RL11, 12 => RL12, 13 => RL13, 14 => RL14, 15 => RL15, 16 => RL16, 17 => RL17, 18 => RL18, 19 => RL19, 20 => RL20,
        _ => null,
    };
}
