using System.Numerics;

namespace BusRoute.Platform.Animation;

/// <summary>
/// Drives one child object of an animated thing over a clip's time. Poses are relative to the
/// target's local pose when the track is made, so build the object first, then its clips.
/// </summary>
public abstract class AnimationTrack
{
    protected AnimationTrack(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
        BaseRotation = target.LocalRotation;
        BasePosition = target.LocalPosition;
    }

    public SceneObject Target { get; }

    /// <summary>The target's local rotation when the track was made.</summary>
    public Quaternion BaseRotation { get; }

    /// <summary>The target's local position when the track was made.</summary>
    public Vector3 BasePosition { get; }

    /// <summary>Seconds until the track has played through once.</summary>
    public abstract float Duration { get; }

    /// <summary>Sets the target's pose for <paramref name="time"/> seconds into the track (already wrapped or clamped by the clip).</summary>
    public abstract void Apply(float time);

    /// <summary>
    /// True when <see cref="Apply"/> writes a pose that follows from the time alone (and what
    /// the track was built with), so asking for the same time again gives the same pose.
    /// </summary>
    protected virtual bool PoseFollowsTime => false;

    // What the last sample asked for and left on the target. A clip held on its last pose, or
    // paused, asks for the same time every frame: while the target still holds what was
    // written, working the pose out again would only write it back.
    private bool _sampled;
    private int _sampledTimeBits;
    private Vector3 _sampledPosition;
    private Quaternion _sampledRotation;

    /// <summary>As <see cref="Apply"/>, skipped when it would write back the pose the target already holds from the last sample.</summary>
    internal void Sample(float time)
    {
        int timeBits = BitConverter.SingleToInt32Bits(time);
        if (_sampled && timeBits == _sampledTimeBits && Holds(_sampledPosition, _sampledRotation))
        {
            return;
        }
        Apply(time);
        if (PoseFollowsTime)
        {
            _sampled = true;
            _sampledTimeBits = timeBits;
            _sampledPosition = Target.LocalPosition;
            _sampledRotation = Target.LocalRotation;
        }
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
    : AnimationTrack(target)
{
    private readonly Vector3 _axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitY;

    public float FromDegrees { get; } = fromDegrees;
    public float ToDegrees { get; } = toDegrees;
    public override float Duration { get; } = MathF.Max(seconds, 0f);

    protected override bool PoseFollowsTime => true;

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
    : AnimationTrack(target)
{
    public override float Duration { get; } = MathF.Max(seconds, 0f);

    protected override bool PoseFollowsTime => true;

    public override void Apply(float time)
    {
        float t = Duration > 0 ? time / Duration : 1f;
        float k = ease ? Smooth(t) : Math.Clamp(t, 0f, 1f);
        Target.LocalPosition = BasePosition + Vector3.Lerp(fromOffset, toOffset, k);
    }
}

/// <summary>Swings the target to and fro about a local axis (an arm or a leg in a walk, a sway at idle).</summary>
public sealed class SwingTrack(SceneObject target, Vector3 axis, float amplitudeDegrees, float period, float phase = 0f)
    : AnimationTrack(target)
{
    private readonly Vector3 _axis = axis.LengthSquared() > 0 ? Vector3.Normalize(axis) : Vector3.UnitX;

    public override float Duration { get; } = MathF.Max(period, 1e-3f);

    protected override bool PoseFollowsTime => true;

    public float AngleAt(float time) => amplitudeDegrees * MathF.Sin(2f * MathF.PI * (time / Duration + phase));

    public override void Apply(float time) =>
        Target.LocalRotation = BaseRotation * Quaternion.CreateFromAxisAngle(_axis, AngleAt(time) * MathF.PI / 180f);
}

/// <summary>Moves the target up and down by a sine (a walker's bounce, breathing at idle).</summary>
public sealed class BobTrack(SceneObject target, Vector3 offset, float period, float phase = 0f) : AnimationTrack(target)
{
    public override float Duration { get; } = MathF.Max(period, 1e-3f);

    protected override bool PoseFollowsTime => true;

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
        foreach (AnimationTrack t in Tracks)
        {
            float local = Looping && t.Duration > 0 ? time % t.Duration : MathF.Min(time, t.Duration);
            t.Sample(local);
        }
    }
}
