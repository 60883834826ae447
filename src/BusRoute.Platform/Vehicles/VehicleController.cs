using System.Numerics;
using BusRoute.Platform.Physics;

namespace BusRoute.Platform.Vehicles;

/// <summary>
/// A ray-cast vehicle on the object's <see cref="Physics.Rigidbody"/>. The component's own
/// switch is the controller as a whole (off: no drive, no steering); <see cref="TiltSteering"/>
/// and <see cref="SteeringWheel"/> choose the analog steering sources. Key and button steering
/// work whenever the controller is on.
/// <para>
/// The wheels carry the body whether the controller is on or off: suspension and tyre grip run
/// in a companion component the controller adds at creation, so a bus whose driver is switched
/// off still stands on its wheels (held by the parking brake, see <see cref="ParkWhenOff"/>).
/// A kinematic body is left alone entirely: it stays exactly where the game froze it.
/// </para>
/// <para>
/// The centre of mass is the object's origin (the physics body's position). Build a vehicle with
/// its origin low, near axle height, and raise the body collider with its <c>Center</c>.
/// Defaults describe a 12 m city bus of 11 t with the origin 0.9 m above the road.
/// </para>
/// </summary>
public sealed partial class VehicleController : Component
{
    /// <summary>Steer from the analog tilt input.</summary>
    public bool TiltSteering;

    /// <summary>Steer from the on-screen steering wheel.</summary>
    public bool SteeringWheel;

    /// <summary>Where the controller reads its inputs; the engine's drive input unless a scene sets another.</summary>
    public DriveInput? Input;

    /// <summary>
    /// The wheels. Left empty, creation fits <see cref="DefaultWheels"/>; a builder that adds
    /// wheels itself (see <see cref="AddAxle"/>) should list each axle's left wheel first: the
    /// anti-roll bar pairs wheels 0–1, 2–3 and so on.
    /// </summary>
    public List<Wheel> Wheels = [];

    // ---- Suspension and tyres ----

    /// <summary>Spring travel in metres from fully extended to the bump stop.</summary>
    public float SuspensionTravel = 0.35f;

    /// <summary>Spring rate per wheel, N/m.</summary>
    public float SpringStiffness = 200_000f;

    /// <summary>Damper rate per wheel, N·s/m.</summary>
    public float SpringDamping = 22_000f;

    /// <summary>Roll-bar rate per axle, N/m of compression difference.</summary>
    public float AntiRollStiffness = 250_000f;

    /// <summary>Tyre friction coefficient: the largest force a tyre passes is Grip × load.</summary>
    public float Grip = 1.0f;

    /// <summary>Share (0..1) of a wheel's sideways slip the tyre cancels each step, before the grip limit.</summary>
    public float LateralStiffness = 0.6f;

    /// <summary>Height above the contact at which tyre forces act; lower values roll the body less.</summary>
    public float TyreForceHeight = 0.4f;

    /// <summary>Rolling resistance as a share of tyre load.</summary>
    public float RollingResistance = 0.012f;

    /// <summary>Air drag: force = AirDrag × speed² (N per (m/s)²).</summary>
    public float AirDrag = 3.5f;

    /// <summary>
    /// Deceleration with no pedal held, m/s²: engine braking through the gearbox and the
    /// retarder a bus driver leaves on. It only ever slows the bus, down to a stand.
    /// </summary>
    public float CoastDeceleration = 1.4f;

    /// <summary>The same in reverse, where the low gear brakes harder.</summary>
    public float ReverseCoastDeceleration = 2.5f;

    // ---- Engine and gearbox ----

    /// <summary>Peak engine torque, N·m.</summary>
    public float MaxTorque = 1100f;

    public float IdleRpm = 600f;
    public float PeakTorqueRpm = 1300f;

    /// <summary>Rev limit: no torque above it.</summary>
    public float MaxRpm = 2500f;

    /// <summary>Forward gear ratios, first gear first. An empty array means one fixed ratio of 1.</summary>
    public float[] GearRatios = [3.4f, 2.0f, 1.35f, 1.0f];

    public float ReverseRatio = 3.4f;
    public float FinalDrive = 5.2f;
    public float DrivetrainEfficiency = 0.85f;
    public float ShiftUpRpm = 2100f;
    public float ShiftDownRpm = 1000f;

    /// <summary>Shortest time between two gear changes, seconds.</summary>
    public float ShiftCooldown = 0.8f;

    /// <summary>Governed top speed forward.</summary>
    public float TopSpeedKmh = 80f;

    public float ReverseTopSpeedKmh = 15f;

    // ---- Brakes and reverse ----

    /// <summary>Total service-brake force at full pedal, N, shared over all wheels in contact.</summary>
    public float BrakeForce = 66_000f;

    /// <summary>Total handbrake force, N, shared over the handbrake wheels.</summary>
    public float HandbrakeForce = 60_000f;

    /// <summary>Below this speed (m/s) the vehicle counts as standing, for selecting reverse.</summary>
    public float StandstillSpeed = 0.4f;

    /// <summary>
    /// How long the brake (or, in reverse, the throttle) must be held at a standstill to change
    /// direction. The pedal must also have been up at the standstill first, so the brake that
    /// stopped the bus never carries on into reverse.
    /// </summary>
    public float ReverseDelay = 0.2f;

    /// <summary>Apply the parking brake while the controller is switched off.</summary>
    public bool ParkWhenOff = true;

    /// <summary>
    /// While this object is active the pedals and the wheel are ignored and the parking brake
    /// holds: the driver is still reading what it says (a briefing before the clock starts).
    /// </summary>
    public SceneObject? HoldWhileActive;

    // ---- Steering ----

    /// <summary>Largest wheel angle at walking pace, degrees.</summary>
    public float MaxSteerAngle = 38f;

    /// <summary>Largest wheel angle at <see cref="SteerFalloffKmh"/> and above, degrees.</summary>
    public float HighSpeedSteerAngle = 9f;

    public float SteerFalloffKmh = 80f;

    /// <summary>How fast the wheels turn towards the asked angle, degrees per second.</summary>
    public float SteerSpeed = 70f;

    /// <summary>How fast the wheels come back to straight once the steering is let go, degrees per second.</summary>
    public float SteerReturnSpeed = 160f;

    /// <summary>The player's steering sensitivity, 0.5..2: scales how far and how fast the player's input turns the wheels.</summary>
    public float SteerSensitivity = 1f;

    /// <summary>The player's steering is mirrored (left turns right).</summary>
    public bool InvertSteer;

    /// <summary>Calms the player's steering at speed and centres the wheels faster when let go.</summary>
    public bool SteerAssist;

    // ---- Read-outs ----

    /// <summary>Forward speed in metres per second (negative in reverse).</summary>
    public float Speed { get; internal set; }

    public float SpeedKmh => Speed * 3.6f;
    public float EngineRpm { get; internal set; }

    /// <summary>Current gear: −1 reverse, 0 neutral, 1.. forward.</summary>
    public int Gear { get; internal set; }

    /// <summary>Current steering angle of the steered wheels, degrees, positive to the right.</summary>
    public float SteerAngle { get; private set; }

    /// <summary>The largest wheel angle allowed at the current speed, degrees.</summary>
    public float CurrentMaxSteerAngle => SteerLimitAt(MathF.Abs(SpeedKmh));

    /// <summary>Driving backwards: the brake input drives, the throttle brakes.</summary>
    public bool InReverse { get; private set; }

    /// <summary>Wheels touching the ground after the last step.</summary>
    public int WheelsInContact { get; private set; }

    /// <summary>Distance between the foremost and the rearmost axle, metres.</summary>
    public float Wheelbase
    {
        get
        {
            if (Wheels.Count == 0)
            {
                return 0;
            }
            float min = float.MaxValue, max = float.MinValue;
            foreach (Wheel w in Wheels)
            {
                min = MathF.Min(min, w.LocalPosition.Z);
                max = MathF.Max(max, w.LocalPosition.Z);
            }
            return max - min;
        }
    }

    /// <summary>
    /// Adds a left and a right wheel at <paramref name="z"/> (body space; negative is ahead),
    /// <paramref name="halfTrack"/> either side, the suspension top at <paramref name="mountHeight"/>.
    /// </summary>
    public void AddAxle(float z, float halfTrack, float mountHeight, float radius, bool steered, bool driven, bool handbrake)
    {
        foreach (float x in (ReadOnlySpan<float>)[-halfTrack, halfTrack])
        {
            Wheels.Add(new Wheel
            {
                LocalPosition = new Vector3(x, mountHeight, z),
                Radius = radius,
                Steered = steered,
                Driven = driven,
                Handbrake = handbrake,
            });
        }
    }

    /// <summary>A bus's two axles: steered front 3.6 m ahead of the origin, driven rear 2.4 m behind.</summary>
    public void DefaultWheels()
    {
        AddAxle(-3.6f, 1.05f, -0.19f, 0.5f, steered: true, driven: false, handbrake: false);
        AddAxle(2.4f, 1.05f, -0.19f, 0.5f, steered: false, driven: true, handbrake: true);
    }

    /// <summary>Engine torque factor (0..1 of <see cref="MaxTorque"/>) at an engine speed.</summary>
    public float TorqueCurve(float rpm)
    {
        if (rpm >= MaxRpm)
        {
            return 0f;
        }
        if (rpm <= IdleRpm)
        {
            return 0.8f;
        }
        if (rpm <= PeakTorqueRpm)
        {
            return 0.8f + 0.2f * (rpm - IdleRpm) / MathF.Max(PeakTorqueRpm - IdleRpm, 1f);
        }
        return 1f - 0.25f * (rpm - PeakTorqueRpm) / MathF.Max(MaxRpm - PeakTorqueRpm, 1f);
    }

    private float SteerLimitAt(float speedKmh)
    {
        float t = Math.Clamp(speedKmh / MathF.Max(SteerFalloffKmh, 1f), 0f, 1f);
        return MaxSteerAngle + (HighSpeedSteerAngle - MaxSteerAngle) * t;
    }

    protected internal override void Awake()
    {
        if (Wheels.Count == 0)
        {
            DefaultWheels();
        }
        if (Owner.GetComponent<VehicleChassis>() == null)
        {
            Owner.AddComponent<VehicleChassis>().Controller = this;
        }
    }

    protected internal override void OnDisable()
    {
        Gear = 0;
        InReverse = false;
        _directionTimer = 0;
        _changeArmed = false;
    }

    /// <summary>
    /// Back to a fresh start after the bus was put somewhere by hand: forward, wheels straight,
    /// first gear, no change of direction half way.
    /// </summary>
    public void ResetDrive()
    {
        InReverse = false;
        _directionTimer = 0;
        _changeArmed = false;
        _forwardGear = 1;
        _shiftTimer = 0;
        SteerAngle = 0;
        Speed = 0;
        foreach (Wheel w in Wheels)
        {
            w.SpinSpeed = 0;
            w.SteerAngle = 0;
        }
    }

    protected internal override void OnDestroy()
    {
        if (Owner.GetComponent<VehicleChassis>() is { } chassis)
        {
            chassis.Destroy();
        }
    }
}

/// <summary>Runs the wheels of a <see cref="VehicleController"/> each physics step, whether its driver is switched on or not.</summary>
internal sealed class VehicleChassis : Component
{
    public VehicleController? Controller;

    protected internal override void FixedUpdate()
    {
        if (Controller is { IsDestroyed: false } c)
        {
            c.Step(Time.DeltaTime);
        }
    }
}
