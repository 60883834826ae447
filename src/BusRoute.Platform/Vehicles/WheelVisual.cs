using System.Numerics;

namespace BusRoute.Platform.Vehicles;

/// <summary>
/// Turns a wheel mesh with one of a controller's wheels: steer about the vertical, spin about
/// its axle, so the model shows what the physics does.
/// </summary>
public sealed class WheelVisual : Component
{
    public VehicleController? Controller;

    /// <summary>Index into the controller's wheels.</summary>
    public int WheelIndex;

    private Quaternion _restRotation = Quaternion.Identity;

    protected internal override void Start() => _restRotation = Owner.LocalRotation;

    protected internal override void LateUpdate()
    {
        if (Controller == null || WheelIndex < 0 || WheelIndex >= Controller.Wheels.Count)
        {
            return;
        }
        // Drawn between steps, as the body that carries it is.
        (float steerAngle, float spinAngle) = Controller.Wheels[WheelIndex].DrawnAngles(Time);
        Quaternion steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -steerAngle * (MathF.PI / 180f));
        Quaternion spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -spinAngle * (MathF.PI / 180f));
        Owner.LocalRotation = _restRotation * steer * spin;
    }
}
