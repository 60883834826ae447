namespace BusRoute.Platform.Ui;

/// <summary>
/// An on-screen driving control held with the pointer: steer left or right, accelerate, brake.
/// While held it adds its part to the engine's drive input at the start of each frame, on top
/// of what the keyboard and gamepad gave, so every way of driving works at once.
/// </summary>
public sealed class DriveButton : Component
{
    public enum Axis
    {
        Left,
        Right,
        Accelerate,
        Brake,
    }

    public Axis Control;

    public bool IsHeld { get; private set; }

    private Action? _apply;

    protected internal override void OnEnable()
    {
        _apply = Apply;
        Engine.InputPhase += _apply;
    }

    protected internal override void OnDisable()
    {
        if (_apply != null)
        {
            Engine.InputPhase -= _apply;
        }
        IsHeld = false;
    }

    protected internal override void OnPointerDown(PointerEvent e) => IsHeld = true;

    protected internal override void OnPointerUp(PointerEvent e) => IsHeld = false;

    private void Apply()
    {
        if (IsDestroyed)
        {
            // An unloaded scene calls nothing on its way out, so the first input phase after it
            // lets go of the handler; held on, it would keep the whole old scene alive.
            Engine.InputPhase -= _apply;
            return;
        }
        if (!IsHeld)
        {
            return;
        }
        DriveInput d = Engine.Input.Drive;
        switch (Control)
        {
            case Axis.Left:
                d.Steer = Math.Clamp(d.Steer - 1f, -1f, 1f);
                break;
            case Axis.Right:
                d.Steer = Math.Clamp(d.Steer + 1f, -1f, 1f);
                break;
            case Axis.Accelerate:
                d.Throttle = 1f;
                break;
            case Axis.Brake:
                d.Brake = 1f;
                break;
        }
    }
}
