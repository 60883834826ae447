using System.Numerics;

namespace BusRoute.Platform.Vehicles;

/// <summary>
/// Drives a <see cref="VehicleController"/> along a path of points through its inputs only
/// (steer, throttle, brake, handbrake); it never moves the body. Steering is pure pursuit about
/// the rear axle; the speed plan slows for corners (a lateral-acceleration budget on the path's
/// curvature) and, when the caller names one, along a braking curve to a halt some distance ahead.
/// <para>
/// Use: <see cref="Plan"/> once per path, <see cref="Locate"/> where the vehicle was put, then
/// each physics step <see cref="Track"/> and <see cref="Drive"/> (or <see cref="Hold"/>). Where
/// to halt and for how long is the caller's to decide; distances along the path come from
/// <see cref="DistanceAlong"/> and <see cref="OriginAheadOf"/>. Everything runs on the step's own
/// numbers, so a run is reproducible.
/// </para>
/// </summary>
public sealed partial class PathDriver
{
    /// <summary>The vehicle driven and followed along the path.</summary>
    public VehicleController? Vehicle;

    public float CruiseSpeedKmh = 65f;

    /// <summary>Sideways acceleration allowed in corners, m/s².</summary>
    public float CornerAcceleration = 2.2f;

    /// <summary>Deceleration planned for corners and halts, m/s².</summary>
    public float PlannedDeceleration = 2.0f;

    /// <summary>Pure-pursuit look-ahead: <see cref="LookAheadMin"/> plus this many seconds of travel.</summary>
    public float LookAheadTime = 0.7f;

    public float LookAheadMin = 7f;

    /// <summary>Spacing of the resampled path, metres.</summary>
    public float SampleSpacing = 1f;

    /// <summary>The path planned is closed: after its last point it goes on at the first.</summary>
    public bool Loop { get; private set; }

    /// <summary>True once a path of at least two points is planned; until then <see cref="Drive"/> only holds the vehicle.</summary>
    public bool HasPath => _samples.Length >= 2;

    /// <summary>Distance along the path of the vehicle's rear axle, metres.</summary>
    public float Progress { get; private set; }

    /// <summary>Length of the planned path, metres.</summary>
    public float Length { get; private set; }

    /// <summary>The speed the last <see cref="Drive"/> aimed for, m/s (0 while holding).</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>Route distance from the vehicle's origin to the end of an open path.</summary>
    public float OriginToEnd => Length - Progress - RearAxleOffset();

    /// <summary>
    /// Steers along the path and sets the pedals for the corner plan and, when
    /// <paramref name="haltIn"/> is finite, for coming to rest with the vehicle's origin that many
    /// metres further along. Call after <see cref="Track"/> in the same step. With no path to
    /// follow it holds the vehicle where it is.
    /// </summary>
    public void Drive(DriveInput output, float haltIn)
    {
        ArgumentNullException.ThrowIfNull(output);
        VehicleController vc = Driven();
        if (!HasPath)
        {
            Hold(output);
            return;
        }
        SceneObject body = vc.Owner;
        float speed = vc.Speed;
        float wheelbase = MathF.Max(vc.Wheelbase, 1f);
        Vector3 rear = RearAxle(vc);

        // Steering: pure pursuit on a point ahead of the rear axle.
        float lookAhead = LookAheadMin + LookAheadTime * MathF.Max(speed, 0f);
        Vector3 aim = PointAt(Progress + lookAhead);
        Vector3 toAim = aim - rear;
        Vector3 local = body.InverseTransformDirection(toAim);
        float alpha = MathF.Atan2(local.X, -local.Z);
        float distance = MathF.Max(MathF.Sqrt(local.X * local.X + local.Z * local.Z), 1f);
        float wheelAngle = MathF.Atan(2f * wheelbase * MathF.Sin(alpha) / distance) * 180f / MathF.PI;
        output.Steer = Math.Clamp(wheelAngle / MathF.Max(vc.CurrentMaxSteerAngle, 1f), -1f, 1f);

        // Speed: the corner plan a little ahead, and the braking curve to the halt.
        float target = SpeedLimitAt(Progress + MathF.Max(speed, 0f) * 0.5f);
        target = MathF.Min(target, SpeedLimitAt(Progress + wheelbase));
        if (haltIn < float.PositiveInfinity)
        {
            target = MathF.Min(target, MathF.Sqrt(2f * PlannedDeceleration * MathF.Max(haltIn - 0.5f, 0f)));
        }
        TargetSpeed = target;
        float error = target - speed;
        output.Handbrake = 0;
        if (error >= -0.3f)
        {
            output.Throttle = Math.Clamp(error * 0.6f + target * 0.02f, 0f, 1f);
            output.Brake = 0;
        }
        else
        {
            output.Throttle = 0;
            output.Brake = Math.Clamp(-error * 0.35f, 0f, 1f);
            if (speed < 1f)
            {
                // A brake held at a standstill would select reverse: hold with the handbrake.
                output.Brake = 0;
                output.Handbrake = 1;
            }
        }
    }

    /// <summary>Wheels straight, pedals up, the handbrake on.</summary>
    public void Hold(DriveInput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        output.Throttle = 0;
        output.Brake = 0;
        output.Steer = 0;
        output.Handbrake = 1;
        TargetSpeed = 0;
    }

    /// <summary>Moves <see cref="Progress"/> on to where the vehicle's rear axle now is.</summary>
    public void Track()
    {
        VehicleController vc = Driven();
        if (!HasPath)
        {
            return;
        }
        Vector3 at = RearAxle(vc);
        int n = _samples.Length;
        int best = _index;
        float bestSq = float.MaxValue;
        int back = (int)(10f / _spacing) + 1, ahead = (int)(40f / _spacing) + 1;
        for (int k = -back; k <= ahead; k++)
        {
            int i = _index + k;
            if (Loop)
            {
                i = ((i % n) + n) % n;
            }
            else if (i < 0 || i >= n)
            {
                continue;
            }
            float dx = _samples[i].X - at.X, dz = _samples[i].Z - at.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        if (bestSq > 15f * 15f)
        {
            // Far from where it was: the vehicle was put somewhere else. Look everywhere.
            best = NearestAlong(at, vc.Owner.Forward);
        }
        _index = best;
        // Refine on the better of the two segments either side of the nearest sample.
        float here = best;
        float bestSeg = float.MaxValue;
        for (int side = -1; side <= 0; side++)
        {
            int i0 = best + side, i1 = best + side + 1;
            if (Loop)
            {
                i0 = (i0 + n) % n;
                i1 %= n;
            }
            else if (i0 < 0 || i1 >= n)
            {
                continue;
            }
            Vector2 a = new(_samples[i0].X, _samples[i0].Z), b = new(_samples[i1].X, _samples[i1].Z), p = new(at.X, at.Z);
            Vector2 ab = b - a;
            float t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            float sq = Vector2.DistanceSquared(a + ab * t, p);
            if (sq < bestSeg)
            {
                bestSeg = sq;
                here = best + side + t;
            }
        }
        Progress = Wrap(here * _spacing);
        if (!Loop && best == n - 1)
        {
            // Past the end: keep counting along the last heading.
            Vector3 dir = Vector3.Normalize(_samples[n - 1] - _samples[n - 2]);
            Vector3 beyond = at - _samples[n - 1];
            Progress = Length + MathF.Max(0f, beyond.X * dir.X + beyond.Z * dir.Z);
        }
    }

    /// <summary>
    /// Finds the vehicle on the path from scratch, on the stretch that runs the way it faces (so
    /// where the path crosses itself the other branch is not taken); the path's start without a vehicle.
    /// </summary>
    public void Locate()
    {
        _index = Vehicle != null && HasPath ? NearestAlong(RearAxle(Vehicle), Vehicle.Owner.Forward) : 0;
        Progress = _index * _spacing;
    }

    /// <summary>Route distance from the rear axle ahead to a path position; negative once passed (wrapped on a loop).</summary>
    public float AheadOf(float s)
    {
        float d = s - Progress;
        if (Loop && Length > 0)
        {
            if (d < -Length * 0.5f)
            {
                d += Length;
            }
            else if (d > Length * 0.5f)
            {
                d -= Length;
            }
        }
        return d;
    }

    /// <summary>Route distance from the vehicle's origin ahead to a path position; negative once passed (wrapped on a loop).</summary>
    public float OriginAheadOf(float s) => AheadOf(s) - RearAxleOffset();

    /// <summary>How far the rear axle sits behind the vehicle's origin: progress is measured at the axle, halts at the origin.</summary>
    public float RearAxleOffset()
    {
        float rearZ = 0;
        if (Vehicle != null)
        {
            foreach (Wheel w in Vehicle.Wheels)
            {
                rearZ = MathF.Max(rearZ, w.LocalPosition.Z);
            }
        }
        return rearZ;
    }

    private VehicleController Driven() =>
        Vehicle ?? throw new InvalidOperationException("The path driver has no vehicle: set Vehicle before tracking or driving.");

    private static Vector3 RearAxle(VehicleController vc)
    {
        float rearZ = float.MinValue;
        foreach (Wheel w in vc.Wheels)
        {
            rearZ = MathF.Max(rearZ, w.LocalPosition.Z);
        }
        if (vc.Wheels.Count == 0)
        {
            rearZ = 0;
        }
        return vc.Owner.TransformPoint(new Vector3(0, 0, rearZ));
    }

    private float Wrap(float s)
    {
        if (!Loop || Length <= 0)
        {
            return s;
        }
        s %= Length;
        return s < 0 ? s + Length : s;
    }

    /// <summary>The path point at a distance along it; beyond an open path's end, straight on.</summary>
    private Vector3 PointAt(float s)
    {
        int n = _samples.Length;
        if (Loop)
        {
            s = Wrap(s);
            float f = s / _spacing;
            int i = Math.Min((int)f, n - 1);
            return Vector3.Lerp(_samples[i], _samples[(i + 1) % n], f - i);
        }
        if (s >= Length)
        {
            Vector3 dir = Vector3.Normalize(_samples[n - 1] - _samples[n - 2]);
            return _samples[n - 1] + dir * (s - Length);
        }
        float g = MathF.Max(s, 0f) / _spacing;
        int j = Math.Min((int)g, n - 2);
        return Vector3.Lerp(_samples[j], _samples[j + 1], g - j);
    }

    private float SpeedLimitAt(float s)
    {
        int n = _speedLimit.Length;
        if (!Loop && s >= Length)
        {
            return _speedLimit[n - 1];
        }
        int i = (int)(Wrap(MathF.Max(s, Loop ? s : 0f)) / _spacing);
        i = Loop ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);
        return _speedLimit[i];
    }
}
