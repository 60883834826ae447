/*
 * Builds the gameplay scene that the level tests share and returns its objects through required
 * properties. Build first makes the bus, the panels, the route roots and the markers, then
 * attaches Level_Manager and Game_UI and points their fields at those objects. The manager's
 * numbered fields are filled by reflection from their names. Values set here are starting values
 * that the manager or the controls may change once the scene runs.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Level;

/// <summary>
/// A gameplay scene in small: the level controller wired to twenty inactive route roots and
/// twenty start markers, a bus with its vehicle controller, the time-out panel and the
/// countdown text, and the in-level controls with their panels.
/// </summary>
public sealed class LevelScene
{
    public const string SceneTimerText = "--";

    public required Level_Manager Manager { get; init; }
    public required Game_UI Ui { get; init; }
    public required SceneObject Bus { get; init; }
    public required SceneObject[] Roots { get; init; }
    public required SceneObject[] Markers { get; init; }
    public required SceneObject FailPenal { get; init; }
    public required Text Timer { get; init; }
    public required Text Instructions { get; init; }
    public required SceneObject InstructionPanel { get; init; }
    public required SceneObject PausePanel { get; init; }
    public required SceneObject SoundOn { get; init; }
    public required SceneObject SoundOff { get; init; }
    public required Button Ok { get; init; }

    /// <summary>
    /// Looked up on the bus at each use; it relies on Build having added the controller.
    /// </summary>
    public VehicleController Vehicle => Bus.GetComponent<VehicleController>()!;

    /// <summary>Start pose of level n's marker: every level stands elsewhere and faces elsewhere.</summary>
    public static (Vector3 Position, Quaternion Rotation) MarkerPose(int level) =>
        (new Vector3(level * 10, 0.5f, -level * 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, level * 0.15f));

    /// <summary>
    /// Every marker for levels 1 to 20 has an x of 10 or more, so a bus still at x = -5 has not
    /// been moved to a start marker.
    /// </summary>
    public static readonly Vector3 BusScenePosition = new(-5, 0.5f, 5);

    public static LevelScene Build(Scene s, float sceneTime = 42f)
    {
        SceneObject bus = s.CreateObject("bus");
        bus.Tag = Tags.Player;
        bus.LocalPosition = BusScenePosition;
        bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3, 10);
        Rigidbody body = bus.AddComponent<Rigidbody>();
        // Kinematic, so gravity and collisions do not shift the bus from the position a test
        // expects.
        body.IsKinematic = true;
        // Switched on at the start so that a test can see Pause switch it off.
        bus.AddComponent<VehicleController>().SteeringWheel = true;

        SceneObject fail = s.CreateObject("FailPenal");
        fail.SetActive(false);
        Text timer = s.CreateObject("Timertext").AddComponent<Text>();
        timer.text = SceneTimerText;
        SceneObject instructionPanel = s.CreateObject("I_Penal");
        // Starts hidden, so a test that finds it showing knows that the running scene opened it.
        instructionPanel.SetActive(false);
        Text instructions = s.CreateObject("instruction text", instructionPanel).AddComponent<Text>();

        // One slot more than the twenty levels, so that index n belongs to level n. Slot 0 stays
        // null.
        var roots = new SceneObject[21];
        var markers = new SceneObject[21];
        for (int n = 1; n <= 20; n++)
        {
            roots[n] = s.CreateObject($"L{n}");
            roots[n].SetActive(false);
            markers[n] = s.CreateObject($"RL{n}");
            (markers[n].LocalPosition, markers[n].LocalRotation) = MarkerPose(n);
        }

        Level_Manager manager = s.CreateObject("level manager").AddComponent<Level_Manager>();
        manager.Bus = bus;
        // The manager holds the bus in two separate fields, and both get the same object.
        manager.car = bus;
        manager.FailPenal = fail;
        manager.Timertext = timer;
        manager.InstructionText = instructions;
        // Only the scene's own figure: for level 12 the tests read 80 from this field after start,
        // not the 42 given by default.
        manager.time = sceneTime;
        // GetFields returns the public fields, and the digits in a name choose the object: RL12
        // gets markers[12] and L7 gets roots[7]. The length limit keeps longer names that begin
        // with L out of the second branch. A new public field that begins with RL, or a short one
        // that begins with L, must end in a number from 0 to 20, or the parse or the array access
        // throws.
        foreach (var field in typeof(Level_Manager).GetFields())
        {
            if (field.Name.StartsWith("RL", StringComparison.Ordinal))
            {
                field.SetValue(manager, markers[int.Parse(field.Name[2..], System.Globalization.CultureInfo.InvariantCulture)]);
            }
            else if (field.Name.Length <= 3 && field.Name.StartsWith('L'))
            {
                field.SetValue(manager, roots[int.Parse(field.Name[1..], System.Globalization.CultureInfo.InvariantCulture)]);
            }
        }

        SceneObject pause = s.CreateObject("Pause_penal");
        pause.SetActive(false);
        SceneObject soundOn = s.CreateObject("soundon");
        SceneObject soundOff = s.CreateObject("soundoff");
        // The pair starts in the "sound on" state, with only soundon active, which SoundOff and
        // SoundOn then swap.
        soundOff.SetActive(false);
        Game_UI ui = s.CreateObject("game ui").AddComponent<Game_UI>();
        ui.car = bus;
        ui.I_Penal = instructionPanel;
        ui.Pause_penal = pause;
        ui.soundon = soundOn;
        ui.soundoff = soundOff;

        // The instruction panel's OK as the scene binds it: hide the panel, start the countdown.
        Button ok = s.CreateObject("OK", instructionPanel).AddComponent<Button>();
        ok.onClick.Bind(ui, nameof(Game_UI.Instruction_Ok)).Bind(manager, nameof(Level_Manager.instructionOk));

        return new LevelScene
        {
            Ok = ok,
            Manager = manager, Ui = ui, Bus = bus, Roots = roots, Markers = markers, FailPenal = fail, Timer = timer,
            Instructions = instructions, InstructionPanel = instructionPanel, PausePanel = pause, SoundOn = soundOn, SoundOff = soundOff,
        };
    }
}
