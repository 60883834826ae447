using System.Numerics;
using BusRoute.Platform.Physics;

namespace BusRoute.Platform.Vehicles;

public sealed partial class VehicleController
{
    private const float RadToDeg = 180f / MathF.PI;
    private const float RadPerSecToRpm = 60f / (2f * MathF.PI);

    private Rigidbody? _body;
    private float _directionTimer;
    private bool _changeArmed;
    private float _shiftTimer;
    private int _forwardGear = 1;

    /// <summary>One physics step of the wheels; called by the chassis before the world steps.</summary>
    internal void Step(float dt)
    {
        if (!(dt > 0))
        {
            return;
        }
        // What the wheels showed before this step, to draw them between it and the next.
        long step = Time.FixedStepCount;
        foreach (Wheel w in Wheels)
        {
            w.Steps(step);
        }
        if (_body == null || _body.IsDestroyed)
        {
            _body = Owner.GetComponent<Rigidbody>();
        }
        Rigidbody? rb = _body;
        if (rb == null || !rb.IsActiveAndEnabled || rb.Body == null)
        {
            return;
        }
        if (rb.IsKinematic)
        {
            // Frozen by the game: touch nothing, so the body stays exactly where it was put.
            Speed = 0;
            _directionTimer = 0;
            // A pedal held through the freeze must be let up before it can change direction.
            _changeArmed = false;
            foreach (Wheel w in Wheels)
            {
                w.SpinSpeed = 0;
            }
            return;
        }

        bool held = HoldWhileActive is { ActiveInHierarchy: true };
        bool driving = IsActiveAndEnabled && !held;
        float steer = 0, throttle = 0, brake = 0, handbrake = 0;
        bool playerTuned = false;
        if (driving)
        {
            DriveInput input = Input ?? Engine.Input.Drive;
            steer = Finite(input.Steer);
            if (TiltSteering)
            {
                steer += Finite(input.Tilt);
            }
            if (SteeringWheel)
            {
                steer += Finite(input.WheelAngle);
            }
            steer = Math.Clamp(steer, -1f, 1f);
            // The player's own tuning; an autopilot steers with the raw range it computed.
            playerTuned = !Engine.Input.DrivenByAutopilot;
            if (playerTuned)
            {
                steer = TuneSteer(steer, MathF.Abs(SpeedKmh));
            }
            throttle = Math.Clamp(Finite(input.Throttle), 0f, 1f);
            brake = Math.Clamp(Finite(input.Brake), 0f, 1f);
            handbrake = Math.Clamp(Finite(input.Handbrake), 0f, 1f);
        }
        else if (ParkWhenOff || held)
        {
            handbrake = 1f;
        }

        Vector3 pos = Owner.Position;
        Quaternion rot = Owner.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 fwd = Vector3.Transform(-Vector3.UnitZ, rot);
        Vector3 v = rb.Velocity;
        Vector3 omega = rb.AngularVelocity;
        Speed = Vector3.Dot(v, fwd);

        if (driving)
        {
            UpdateDirection(throttle, brake, dt);
        }
        float power = InReverse ? brake : throttle;
        float service = InReverse ? throttle : brake;

        float steerTarget = steer * SteerLimitAt(MathF.Abs(SpeedKmh));
        float steerRate = SteerSpeed;
        bool letGo = MathF.Abs(steer) < 0.01f;
        if (playerTuned)
        {
            steerRate *= Math.Clamp(SteerSensitivity, 0.5f, 2f);
        }
        if (letGo)
        {
            // The wheel springs back to straight, as a power-steered wheel does when let go.
            steerRate = MathF.Max(steerRate, SteerReturnSpeed * (playerTuned && SteerAssist ? 1.5f : 1f));
        }
        SteerAngle = MoveTowards(SteerAngle, steerTarget, steerRate * dt);

        float driveForce = EngineStep(power, dt, driving);
        // Engine braking fades out over the first few per cent of either pedal, so an analog
        // trigger has no step where it starts to bite.
        float coast = driving ? MathF.Max(0f, 1f - (power + service) / 0.05f) : 0f;
        float coastForce = coast * (InReverse ? ReverseCoastDeceleration : CoastDeceleration) * rb.Mass;

        // Pass 1: where each wheel meets the ground.
        int contacts = 0, drivenContacts = 0, handbrakeContacts = 0;
        PhysicsWorld physics = Scene.Physics;
        for (int i = 0; i < Wheels.Count; i++)
        {
            Wheel w = Wheels[i];
            float reach = SuspensionTravel + w.Radius;
            w.Mount = pos + Vector3.Transform(w.LocalPosition, rot);
            w.SteerAngle = w.Steered ? SteerAngle : 0f;
            if (physics.Raycast(w.Mount, -up, reach, out RaycastHit hit, rb))
            {
                w.InContact = true;
                w.HitDistance = hit.Distance;
                w.ContactPoint = hit.Point;
                // No normal (ray began inside) or a triangle seen from below: push along the body's up.
                w.ContactNormal = hit.Normal.LengthSquared() > 0.5f && Vector3.Dot(hit.Normal, up) > 0.1f ? hit.Normal : up;
                w.Ground = hit.Collider;
                contacts++;
                if (w.Driven)
                {
                    drivenContacts++;
                }
                if (w.Handbrake)
                {
                    handbrakeContacts++;
                }
            }
            else
            {
                w.InContact = false;
                w.HitDistance = reach;
                w.Ground = null;
                w.Load = 0;
            }
            w.SpringLength = Math.Clamp(w.HitDistance - w.Radius, 0f, SuspensionTravel);
            w.Compression = SuspensionTravel - w.SpringLength;
            w.Center = w.Mount - up * w.SpringLength;
        }
        WheelsInContact = contacts;

        // Pass 2: spring, roll bar and tyre forces, as impulses so they act in this very step.
        float stopGain = contacts > 0 ? rb.Mass / contacts / dt : 0f;
        for (int i = 0; i < Wheels.Count; i++)
        {
            Wheel w = Wheels[i];
            if (!w.InContact)
            {
                // A wheel in the air keeps turning and slowly runs down.
                w.SpinSpeed *= 0.99f;
                w.SpinAngle = WrapDegrees(w.SpinAngle + w.SpinSpeed * dt * RadToDeg);
                continue;
            }
            Vector3 r = w.ContactPoint - pos;
            Vector3 pointVelocity = v + Vector3.Cross(omega, r);
            Rigidbody? groundBody = w.Ground?.AttachedRigidbody;
            if (groundBody != null && groundBody != rb)
            {
                pointVelocity -= groundBody.GetPointVelocity(w.ContactPoint);
            }
            Vector3 n = w.ContactNormal;
            // Measured along the contact normal: a pitched body moving over flat ground is not compressing.
            float closing = -Vector3.Dot(pointVelocity, n);
            float spring = SpringStiffness * w.Compression + SpringDamping * closing;
            if (w.HitDistance < w.Radius)
            {
                // Bump stop: past the travel the tyre itself is squeezed, much stiffer.
                spring += 4f * SpringStiffness * (w.Radius - w.HitDistance);
            }
            int partner = i ^ 1;
            if (partner < Wheels.Count)
            {
                spring += AntiRollStiffness * (w.Compression - Wheels[partner].Compression);
            }
            spring = MathF.Max(spring, 0f);
            w.Load = spring;

            Vector3 heading = w.Steered && SteerAngle != 0f
                ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -SteerAngle / RadToDeg))
                : fwd;
            Vector3 along = heading - n * Vector3.Dot(heading, n);
            float alongLength = along.Length();
            Vector3 impulse = n * (spring * dt);
            Vector3 tyre = Vector3.Zero;
            if (alongLength > 1e-4f)
            {
                along /= alongLength;
                Vector3 side = Vector3.Normalize(Vector3.Cross(along, n));
                float vLong = Vector3.Dot(pointVelocity, along);
                float vLat = Vector3.Dot(pointVelocity, side);

                float fy = -vLat * stopGain * LateralStiffness;
                float fx = w.Driven && drivenContacts > 0 ? driveForce / drivenContacts : 0f;
                float hold = (service * BrakeForce + coastForce) / contacts + RollingResistance * spring;
                if (w.Handbrake && handbrakeContacts > 0)
                {
                    hold += handbrake * HandbrakeForce / handbrakeContacts;
                }
                // Brakes and rolling resistance oppose rolling up to their limit and never push back.
                fx -= Math.Clamp(vLong * stopGain, -hold, hold);

                float cap = Grip * spring;
                float sq = fx * fx + fy * fy;
                if (sq > cap * cap)
                {
                    float s = cap / MathF.Sqrt(sq);
                    fx *= s;
                    fy *= s;
                }
                tyre = (along * fx + side * fy) * dt;
                w.SpinSpeed = vLong / w.Radius;
            }
            else
            {
                w.SpinSpeed = 0;
            }
            w.SpinAngle = WrapDegrees(w.SpinAngle + w.SpinSpeed * dt * RadToDeg);

            rb.ApplyImpulse(impulse, w.ContactPoint);
            rb.ApplyImpulse(tyre, w.ContactPoint + up * TyreForceHeight);
            if (groundBody is { IsKinematic: false } && groundBody != rb)
            {
                groundBody.ApplyImpulse(-(impulse + tyre), w.ContactPoint);
            }
        }

        float speedSq = v.LengthSquared();
        if (speedSq > 1e-4f)
        {
            rb.ApplyImpulse(-v * (MathF.Sqrt(speedSq) * AirDrag * dt), pos);
        }
    }

    /// <summary>
    /// Forward to reverse (and back) only from a stand, and only with a fresh press of the pedal
    /// that slows the present direction: the pedal held to stop the bus first has to come up.
    /// </summary>
    private void UpdateDirection(float throttle, float brake, float dt)
    {
        bool standing = MathF.Abs(Speed) < StandstillSpeed;
        float other = InReverse ? throttle : brake;
        float own = InReverse ? brake : throttle;
        if (!standing)
        {
            _changeArmed = false;
            _directionTimer = 0;
            return;
        }
        if (other < 0.05f)
        {
            _changeArmed = true;
            _directionTimer = 0;
            return;
        }
        if (!_changeArmed || other <= 0.1f || own >= 0.05f)
        {
            _directionTimer = 0;
        }
        else
        {
            _directionTimer += dt;
            if (_directionTimer >= ReverseDelay)
            {
                InReverse = !InReverse;
                _directionTimer = 0;
                _changeArmed = false;
                _forwardGear = 1;
            }
        }
    }

    /// <summary>Gearbox and engine: returns the drive force at the road, positive forward.</summary>
    private float EngineStep(float power, float dt, bool driving)
    {
        float radius = 0.5f;
        foreach (Wheel w in Wheels)
        {
            if (w.Driven)
            {
                radius = w.Radius;
                break;
            }
        }
        float wheelRpm = MathF.Abs(Speed) / radius * RadPerSecToRpm;
        if (!driving)
        {
            Gear = 0;
            EngineRpm = 0;
            return 0f;
        }

        float ratio;
        if (InReverse)
        {
            Gear = -1;
            ratio = ReverseRatio;
        }
        else if (GearRatios.Length == 0)
        {
            Gear = 1;
            ratio = 1f;
        }
        else
        {
            int n = GearRatios.Length;
            _forwardGear = Math.Clamp(_forwardGear, 1, n);
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f)
            {
                float rpmNow = wheelRpm * GearRatios[_forwardGear - 1] * FinalDrive;
                if (rpmNow > ShiftUpRpm && _forwardGear < n)
                {
                    _forwardGear++;
                    _shiftTimer = ShiftCooldown;
                }
                else if (rpmNow < ShiftDownRpm && _forwardGear > 1)
                {
                    _forwardGear--;
                    _shiftTimer = ShiftCooldown;
                }
            }
            Gear = _forwardGear;
            ratio = GearRatios[_forwardGear - 1];
        }

        float rpm = wheelRpm * ratio * FinalDrive;
        // A slipping clutch keeps the engine above idle while pulling away.
        EngineRpm = MathF.Max(rpm, IdleRpm + power * 0.6f * MathF.Max(PeakTorqueRpm - IdleRpm, 0f));
        float force = power * MaxTorque * TorqueCurve(EngineRpm) * ratio * FinalDrive * DrivetrainEfficiency / radius;

        const float governorBand = 3f;
        float limit = InReverse ? ReverseTopSpeedKmh : TopSpeedKmh;
        float over = MathF.Abs(SpeedKmh) - (limit - governorBand);
        if (over > 0f)
        {
            force *= MathF.Max(0f, 1f - over / governorBand);
        }
        return InReverse ? -force : force;
    }

    private static float Finite(float x) => float.IsFinite(x) ? x : 0f;

    private static float MoveTowards(float from, float to, float maxDelta) =>
        MathF.Abs(to - from) <= maxDelta ? to : from + MathF.Sign(to - from) * maxDelta;

    private static float WrapDegrees(float a)
    {
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>The player's steering after sensitivity, inversion and assist: still −1..1.</summary>
    public float TuneSteer(float steer, float speedKmh)
    {
        float s = Math.Clamp(steer * Math.Clamp(float.IsFinite(SteerSensitivity) ? SteerSensitivity : 1f, 0.5f, 2f), -1f, 1f);
        if (InvertSteer)
        {
            s = -s;
        }
        if (SteerAssist)
        {
            // Down to 60 % of the lock by 60 km/h, where a full key press would swerve a bus.
            s *= 1f - 0.4f * Math.Clamp(speedKmh / 60f, 0f, 1f);
        }
        return s;
    }
}
