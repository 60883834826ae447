namespace BusRoute.Platform.Vehicles;

/// <summary>
/// A ray-cast vehicle on the object's <see cref="Physics.Rigidbody"/>. The component's own
/// switch is the controller as a whole (off: no drive, no steering); <see cref="TiltSteering"/>
/// and <see cref="SteeringWheel"/> choose the analog steering sources. Key and button steering
/// work whenever the controller is on.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Steer from the analog tilt input.</summary>
    public bool TiltSteering;

    /// <summary>Steer from the on-screen steering wheel.</summary>
    public bool SteeringWheel;

    /// <summary>Where the controller reads its inputs; the engine's drive input unless a scene sets another.</summary>
    public DriveInput? Input;

    /// <summary>Forward speed in metres per second (negative in reverse).</summary>
    public float Speed { get; internal set; }

    public float SpeedKmh => Speed * 3.6f;
    public float EngineRpm { get; internal set; }

    /// <summary>Current gear: −1 reverse, 0 neutral, 1.. forward.</summary>
    public int Gear { get; internal set; }
}
