using System.Numerics;
using BusRoute.Platform.Physics;

namespace BusRoute.Platform.Vehicles;

/// <summary>
/// One ray-cast wheel of a <see cref="VehicleController"/>: its set-up (fields, in the body's
/// own space) and what the last physics step found (read-only properties, for wheel visuals).
/// </summary>
public sealed class Wheel
{
    /// <summary>Top of the suspension in the body's space; the ray is cast down from here.</summary>
    public Vector3 LocalPosition;

    public float Radius = 0.5f;

    /// <summary>Turns with the steering.</summary>
    public bool Steered;

    /// <summary>Takes engine power.</summary>
    public bool Driven;

    /// <summary>Held by the handbrake (and the parking brake when the controller is off).</summary>
    public bool Handbrake;

    /// <summary>Touching something solid after the last step.</summary>
    public bool InContact { get; internal set; }

    /// <summary>Spring compression in metres, 0 fully extended.</summary>
    public float Compression { get; internal set; }

    /// <summary>Steering angle in degrees, positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    /// <summary>
    /// Degrees rolled forward, accumulated and wrapped to 0..360. Rolling forward along −Z
    /// turns a wheel mesh by −SpinAngle about its local x axis.
    /// </summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Steering angle before the last step, degrees.</summary>
    public float PreviousSteerAngle { get; private set; }

    /// <summary>Spin angle before the last step, degrees.</summary>
    public float PreviousSpinAngle { get; private set; }

    /// <summary>The physics step (its count before it ran) that last turned this wheel; −1 before any.</summary>
    public long SteppedAt { get; private set; } = -1;

    internal void Steps(long step)
    {
        PreviousSteerAngle = SteerAngle;
        PreviousSpinAngle = SpinAngle;
        SteppedAt = step;
    }

    /// <summary>
    /// Steering and spin as drawn: between their values before and after the last step by the
    /// frame's share of a step, when that step was the latest; else as they stand.
    /// </summary>
    public (float Steer, float Spin) DrawnAngles(GameTime time)
    {
        ArgumentNullException.ThrowIfNull(time);
        if (SteppedAt != time.FixedStepCount - 1 || time.DrawAlpha >= 1f)
        {
            return (SteerAngle, SpinAngle);
        }
        float a = time.DrawAlpha;
        float turned = SpinAngle - PreviousSpinAngle;
        // Wrapped to 0..360: the roll since the last step is the short way round.
        turned -= 360f * MathF.Round(turned / 360f);
        return (PreviousSteerAngle + (SteerAngle - PreviousSteerAngle) * a, PreviousSpinAngle + turned * a);
    }

    /// <summary>Roll rate in radians per second, positive forward.</summary>
    public float SpinSpeed { get; internal set; }

    /// <summary>Load on the tyre in newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>World point where the tyre touches (valid while <see cref="InContact"/>).</summary>
    public Vector3 ContactPoint { get; internal set; }

    public Vector3 ContactNormal { get; internal set; }

    /// <summary>World position of the wheel's hub after the last step.</summary>
    public Vector3 Center { get; internal set; }

    /// <summary>What the tyre stands on.</summary>
    public Collider? Ground { get; internal set; }

    // Per-step scratch, kept here so the step allocates nothing.
    internal float SpringLength;
    internal float HitDistance;
    internal Vector3 Mount;
}
