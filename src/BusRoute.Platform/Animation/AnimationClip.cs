using System.Numerics;

namespace BusRoute.Platform.Animation;

/// <summary>
/// Drives one child object of an animated thing over a clip's time. Poses are relative to the
/// target's local pose when the track is made, so build the object first, then its clips.
/// </summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(SceneObject target)
        : this(target, poseFollowsTime: false)
    {
    }

    /// <param name="target">The object the track moves.</param>
    /// <param name="poseFollowsTime">What <see cref="Apply"/> writes follows from the time alone (and what the track was built with).</param>
    private protected AnimationTrack(SceneObject target, bool poseFollowsTime)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        BaseRotation = target.LocalRotation;
        BasePosition = target.LocalPosition;
        _poseFollowsTime = poseFollowsTime;
    }

    private readonly bool _poseFollowsTime;

    public SceneObject Target { get; }

    /// <summary>The target's local rotation when the track was made.</summary>
    public Quaternion BaseRotation { get; }

    /// <summary>The target's local position when the track was made.</summary>
    public Vector3 BasePosition { get; }

    /// <summary>Seconds until the track has played through once.</summary>
    public abstract float Duration { get; }

    /// <summary>Sets the target's pose for <paramref name="time"/> seconds into the track (already wrapped or clamped by the clip).</summary>
    public abstract void Apply(float time);

    // A clip held on its last pose, or paused, asks for the same time frame after frame. Once a
    // time comes twice, the pose written for it is kept; while the target still holds that pose,
    // working it out again would only write it back. A playing clip pays one compare a frame.
    private int _lastTimeBits;
    private bool _holding;
    private Vector3 _heldPosition;
    private Quaternion _heldRotation;

    /// <summary>As <see cref="Apply"/>, skipped when it would write back the pose the target already holds from the last sample.</summary>
    internal void Sample(float time)
    {
        int timeBits = BitConverter.SingleToInt32Bits(time);
        if (timeBits != _lastTimeBits || !_poseFollowsTime)
        {
            _lastTimeBits = timeBits;
            _holding = false;
            Apply(time);
            return;
        }
        if (_holding && Holds(_heldPosition, _heldRotation))
        {
            return;
        }
        Apply(time);
        _holding = true;
        _heldPosition = Target.LocalPosition;
        _heldRotation = Target.LocalRotation;
    }

    private bool Holds(Vector3 position, Quaternion rotation)
    {
        Vector3 p = Target.LocalPosition;
        Quaternion q = Target.LocalRotation;
        return BitConverter.SingleToInt32Bits(p.X) == BitConverter.SingleToInt32Bits(position.X)
            && BitConverter.SingleToInt32Bits(p.Y) == BitConverter.SingleToInt32Bits(position.Y)
            && BitConverter.SingleToInt32Bits(p.Z) == BitConverter.SingleToInt32Bits(position.Z)
            && BitConverter.SingleToInt32Bits(q.X) == BitConverter.SingleToInt32Bits(rotation.X)
            && BitConverter.SingleToInt32Bits(q.Y) == BitConverter.SingleToInt32Bits(rotation.Y)
            && BitConverter.SingleToInt32Bits(q.Z) == BitConverter.SingleToInt32Bits(rotation.Z)
            && BitConverter.SingleToInt32Bits(q.W) == BitConverter.SingleToInt32Bits(rotation.W);
    }

    /// <summary>0..1 with a gentle start and end, as a door or boom moves.</summary>
    protected static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Turns the target about a local axis from one angle to another (a door leaf, a gate boom).</summary>
public sealed class RotateTrack(SceneObject target, Vector3 axis, float fromDegrees, float toDegrees, float seconds, bool ease = true)
    : AnimationTrack(target, poseFollowsTime: true)
{
    private readonly Vector3 _axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitY;

    public float FromDegrees { get; } = fromDegrees;
    public float ToDegrees { get; } = toDegrees;
    public override float Duration { get; } = MathF.Max(seconds, 0f);

    /// <summary>The angle about the axis at a time of the track.</summary>
    public float AngleAt(float time)
    {
        float t = Duration > 0 ? time / Duration : 1f;
        float k = ease ? Smooth(t) : Math.Clamp(t, 0f, 1f);
        return FromDegrees + (ToDegrees - FromDegrees) * k;
    }

    public override void Apply(float time) =>
        Target.LocalRotation = BaseRotation * Quaternion.CreateFromAxisAngle(_axis, AngleAt(time) * MathF.PI / 180f);
}

/// <summary>Slides the target between two offsets from its base position (a sliding door).</summary>
public sealed class SlideTrack(SceneObject target, Vector3 fromOffset, Vector3 toOffset, float seconds, bool ease = true)
    : AnimationTrack(target, poseFollowsTime: true)
{
    public override float Duration { get; } = MathF.Max(seconds, 0f);

    public override void Apply(float time)
    {
        float t = Duration > 0 ? time / Duration : 1f;
        float k = ease ? Smooth(t) : Math.Clamp(t, 0f, 1f);
        Target.LocalPosition = BasePosition + Vector3.Lerp(fromOffset, toOffset, k);
    }
}

/// <summary>Swings the target to and fro about a local axis (an arm or a leg in a walk, a sway at idle).</summary>
public sealed class SwingTrack(SceneObject target, Vector3 axis, float amplitudeDegrees, float period, float phase = 0f)
    : AnimationTrack(target, poseFollowsTime: true)
{
    private readonly Vector3 _axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitX;

    public override float Duration { get; } = MathF.Max(period, 1e-3f);

    public float AngleAt(float time) => amplitudeDegrees * MathF.Sin(2f * MathF.PI * (time / Duration + phase));

    public override void Apply(float time) =>
        Target.LocalRotation = BaseRotation * Quaternion.CreateFromAxisAngle(_axis, AngleAt(time) * MathF.PI / 180f);
}

/// <summary>Moves the target up and down by a sine (a walker's bounce, breathing at idle).</summary>
public sealed class BobTrack(SceneObject target, Vector3 offset, float period, float phase = 0f) : AnimationTrack(target, poseFollowsTime: true)
{
    public override float Duration { get; } = MathF.Max(period, 1e-3f);

    public override void Apply(float time) =>
        Target.LocalPosition = BasePosition + offset * MathF.Sin(2f * MathF.PI * (time / Duration + phase));
}

/// <summary>
/// A procedural clip: tracks played together. A clip that does not loop stops on its last pose
/// and holds it; a looping clip repeats each track over its own length (give a walk's tracks one period).
/// </summary>
public sealed class AnimationClip
{
    public List<AnimationTrack> Tracks { get; } = [];

    public bool Looping;

    /// <summary>Length of one play-through: the longest track.</summary>
    public float Duration
    {
        get
        {
            float d = 0;
            foreach (AnimationTrack t in Tracks)
            {
                d = MathF.Max(d, t.Duration);
            }
            return d;
        }
    }

    public AnimationClip Add(AnimationTrack track)
    {
        Tracks.Add(track);
        return this;
    }

    public AnimationClip Rotate(SceneObject target, Vector3 axis, float fromDegrees, float toDegrees, float seconds, bool ease = true) =>
        Add(new RotateTrack(target, axis, fromDegrees, toDegrees, seconds, ease));

    public AnimationClip Slide(SceneObject target, Vector3 fromOffset, Vector3 toOffset, float seconds, bool ease = true) =>
        Add(new SlideTrack(target, fromOffset, toOffset, seconds, ease));

    public AnimationClip Swing(SceneObject target, Vector3 axis, float amplitudeDegrees, float period, float phase = 0f) =>
        Add(new SwingTrack(target, axis, amplitudeDegrees, period, phase));

    public AnimationClip Bob(SceneObject target, Vector3 offset, float period, float phase = 0f) =>
        Add(new BobTrack(target, offset, period, phase));

    /// <summary>
    /// A looping walk: arms and legs swing about their local x axis, each arm against its leg and
    /// the two sides opposite. Any limb may be null. Pivot the limbs at the shoulder and hip.
    /// </summary>
    public static AnimationClip Walk(SceneObject? leftArm, SceneObject? rightArm, SceneObject? leftLeg, SceneObject? rightLeg,
        float armDegrees = 30f, float legDegrees = 35f, float stepPeriod = 1f)
    {
        var clip = new AnimationClip { Looping = true };
        if (leftLeg != null)
        {
            clip.Swing(leftLeg, Vector3.UnitX, legDegrees, stepPeriod);
        }
        if (rightLeg != null)
        {
            clip.Swing(rightLeg, Vector3.UnitX, legDegrees, stepPeriod, 0.5f);
        }
        if (leftArm != null)
        {
            clip.Swing(leftArm, Vector3.UnitX, armDegrees, stepPeriod, 0.5f);
        }
        if (rightArm != null)
        {
            clip.Swing(rightArm, Vector3.UnitX, armDegrees, stepPeriod);
        }
        return clip;
    }

    /// <summary>Sets every track's pose for a time into the clip: wrapped when looping, held at the end otherwise.</summary>
    public void Sample(float time)
    {
        // A looping clip's tracks mostly share one length (a walk's limbs): wrap once for them.
        bool wrapped = false;
        int wrappedLengthBits = 0;
        float wrappedTime = 0f;
        foreach (AnimationTrack t in Tracks)
        {
            float length = t.Duration;
            float local;
            if (Looping && length > 0)
            {
                int bits = BitConverter.SingleToInt32Bits(length);
                if (!wrapped || bits != wrappedLengthBits)
                {
                    wrappedTime = Wrap(time, length);
                    wrappedLengthBits = bits;
                    wrapped = true;
                }
                local = wrappedTime;
            }
            else
            {
                local = MathF.Min(time, length);
            }
            t.Sample(local);
        }
    }

    /// <summary>
    /// <c>time % length</c> to the bit, without the library call in the common case. The true
    /// remainder is a float, so the fused <c>time - n * length</c> is exact once n is the whole
    /// part of the quotient. Rounding never takes the quotient below a whole number it reaches,
    /// and well under 2^22 it can take it at most onto the next one: then the result is negative.
    /// </summary>
    private static float Wrap(float time, float length)
    {
        if (!(time > 0f) || !(time < length * 4194304f) || !float.IsFinite(length))
        {
            return time % length;
        }
        if (time < length)
        {
            return time;
        }
        float n = MathF.Truncate(time / length);
        float r = MathF.FusedMultiplyAdd(-n, length, time);
        if (r < 0f)
        {
            // The quotient rounded up onto the next whole number.
            r = MathF.FusedMultiplyAdd(-(n - 1f), length, time);
        }
        return r;
    }
}
