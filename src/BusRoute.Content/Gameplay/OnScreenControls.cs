using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// Shows or hides the on-screen driving controls by the player's setting. On Auto they follow
/// the way the player drives: a click or touch brings them up, as does a steering mode that is
/// worked from the screen; a key or the pad puts them away, so they never cover a quarter of the
/// road for someone who has no use for them.
/// </summary>
public sealed class OnScreenControls : Component
{
    /// <summary>The group of on-screen pedals, arrows and horn.</summary>
    public SceneObject? Controls;

    /// <summary>The bus's controller, whose steering mode counts on Auto.</summary>
    public VehicleController? Vehicle;

    public OnScreenControlsMode Mode;

    /// <summary>Hidden whatever the setting (a demo run has no one to press them).</summary>
    public bool ForceHidden;

    /// <summary>The rule: whether the controls show for this setting, last device and steering mode.</summary>
    public static bool ShouldShow(OnScreenControlsMode mode, InputDevice lastDevice, bool steersFromScreen) => mode switch
    {
        OnScreenControlsMode.On => true,
        OnScreenControlsMode.Off => false,
        _ => steersFromScreen || lastDevice is InputDevice.Pointer or InputDevice.Touch,
    };

    protected override void Start() => Follow();

    protected override void Update() => Follow();

    private void Follow()
    {
        if (Controls == null)
        {
            return;
        }
        bool screenSteering = Vehicle is { } v && (v.TiltSteering || v.SteeringWheel);
        bool show = !ForceHidden && ShouldShow(Mode, Engine.Input.LastDevice, screenSteering);
        if (Controls.ActiveSelf != show)
        {
            Controls.SetActive(show);
        }
    }
}

/// <summary>
/// Keeps the steering-mode chip on the mode the bus steers by: the mode controls flip what is
/// stored and the controller, and the chip tells which of the two is in effect.
/// </summary>
public sealed class SteeringModeChip : Component
{
    public VehicleController? Vehicle;

    /// <summary>Shown while the keys (or buttons) steer.</summary>
    public SceneObject? KeysIcon;

    /// <summary>Shown while the pointer steers.</summary>
    public SceneObject? PointerIcon;

    protected override void Update()
    {
        if (Vehicle == null || KeysIcon == null || PointerIcon == null)
        {
            return;
        }
        bool pointer = Vehicle.TiltSteering;
        if (PointerIcon.ActiveSelf != pointer)
        {
            PointerIcon.SetActive(pointer);
        }
        if (KeysIcon.ActiveSelf == pointer)
        {
            KeysIcon.SetActive(!pointer);
        }
    }
}
