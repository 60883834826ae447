using System.Numerics;
using BusRoute.Platform.Physics;

namespace BusRoute.Platform.Paths;

/// <summary>
/// Moves its object along a path of world points at a speed. It starts its move the first time
/// it is switched on; <see cref="Pause"/> and <see cref="Resume"/> hold and release it in
/// place; switched off it does not move. At each point it raises that point's event.
/// <para>
/// The move runs once per physics step (game time, fixed length), so a path is walked the same
/// way at any frame rate and the object's kinematic body is swept through trigger volumes in
/// that very step. On its first switch-on the object is placed on the first point (that is the
/// arrival at point 0) unless <see cref="MoveToPath"/> asks it to travel there. Each arrival
/// raises the point's event once; a looping path starts a new pass at point 0 after the last.
/// </para>
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>The path, in world space.</summary>
    public Vector3[] Points = [];

    /// <summary>Metres per game second.</summary>
    public float Speed = 1.5f;

    /// <summary>Go round and round (true) or stop at the last point (false).</summary>
    public bool Loop;

    /// <summary>One event per point, raised on arrival (the last point included).</summary>
    public SceneEvent[] PointEvents = [];

    /// <summary>Turn the object to look along its way (−Z ahead), about the vertical only.</summary>
    public bool FaceAlongPath = true;

    /// <summary>Turning speed in degrees per second; 0 turns at once.</summary>
    public float TurnSpeed = 360f;

    /// <summary>Travel from where the object stands to the first point instead of jumping onto it.</summary>
    public bool MoveToPath;

    /// <summary>Keep the object on the ground below the path (a ray cast down), <see cref="GroundOffset"/> above it.</summary>
    public bool FollowGround;

    public float GroundOffset;

    /// <summary>How far above the path the ground ray starts.</summary>
    public float GroundProbeHeight = 3f;

    public bool IsPaused { get; private set; }

    /// <summary>
    /// Held by at least one <see cref="Hold"/> not yet released. A hold stands apart from
    /// <see cref="Pause"/>: a resume does not lift it, so whatever needs the mover to stand
    /// (something in its way) is not undone by code that only knows about pausing.
    /// </summary>
    public bool IsHeld => _holds > 0;

    private int _holds;

    /// <summary>Switched on at least once, so the move is under way (or done).</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Reached the last point of a path that does not loop.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>The point the object is heading for.</summary>
    public int TargetIndex { get; private set; }

    /// <summary>Completed passes of a looping path.</summary>
    public int Passes { get; private set; }

    private Rigidbody? _body;

    /// <summary>Holds the mover where it is until <see cref="Resume"/>; pausing a paused mover changes nothing.</summary>
    public void Pause() => IsPaused = true;

    /// <summary>Moves on from where it was held; resuming a moving one changes nothing.</summary>
    public void Resume() => IsPaused = false;

    /// <summary>Adds a hold: the mover stands until every hold is released.</summary>
    public void Hold() => _holds++;

    /// <summary>Releases one hold; releasing with none held changes nothing.</summary>
    public void Release()
    {
        if (_holds > 0)
        {
            _holds--;
        }
    }

    /// <summary>Starts the path again from its first point, as on the first switch-on.</summary>
    public void Restart()
    {
        HasStarted = false;
        IsFinished = false;
        Passes = 0;
        if (IsActiveAndEnabled)
        {
            Begin();
        }
    }

    protected internal override void OnEnable()
    {
        Owner.DrawBetweenSteps();
        if (!HasStarted)
        {
            Begin();
        }
    }

    private void Begin()
    {
        HasStarted = true;
        IsFinished = false;
        TargetIndex = 0;
        if (Points.Length == 0)
        {
            IsFinished = true;
            return;
        }
        if (!MoveToPath)
        {
            Vector3 start = Grounded(Points[0]);
            if (FaceAlongPath && Points.Length > 1)
            {
                Owner.SetPose(start, Facing(Points[1] - Points[0], Owner.Rotation, 0f));
            }
            else
            {
                Owner.Position = start;
            }
            // Put on the path, not walked there.
            Owner.SnapDrawnPose();
            Arrive();
        }
    }

    protected internal override void FixedUpdate()
    {
        if (IsPaused || _holds > 0 || IsFinished || !HasStarted || Points.Length == 0)
        {
            return;
        }
        float budget = MathF.Max(Speed, 0f) * Time.DeltaTime;
        if (!(budget > 0f))
        {
            return;
        }
        Vector3 at = Owner.Position;
        Vector3 heading = Vector3.Zero;
        // Several close points may be passed in one step; each still raises its event, in order.
        for (int guard = 0; guard <= Points.Length && budget > 0f && !IsFinished; guard++)
        {
            Vector3 target = Points[TargetIndex];
            Vector3 flat = target - at;
            if (FollowGround)
            {
                flat.Y = 0;
            }
            float dist = flat.Length();
            if (dist > 1e-6f)
            {
                heading = flat / dist;
            }
            if (dist > budget)
            {
                at += heading * budget;
                budget = 0;
            }
            else
            {
                at = FollowGround ? at with { X = target.X, Z = target.Z } : target;
                budget -= dist;
                Place(at, heading);
                Arrive();
                if (IsPaused || _holds > 0 || !IsActiveAndEnabled)
                {
                    return;
                }
                at = Owner.Position;
            }
        }
        Place(at, heading);
    }

    private void Place(Vector3 at, Vector3 heading)
    {
        Vector3 p = FollowGround ? Grounded(at) : at;
        if (FaceAlongPath && heading.LengthSquared() > 1e-8f)
        {
            Owner.SetPose(p, Facing(heading, Owner.Rotation, TurnSpeed * Time.DeltaTime));
        }
        else
        {
            Owner.Position = p;
        }
    }

    /// <summary>Arrival at <see cref="TargetIndex"/>: raise its event and aim for the next point.</summary>
    private void Arrive()
    {
        int reached = TargetIndex;
        if (reached + 1 < Points.Length)
        {
            TargetIndex = reached + 1;
        }
        else if (Loop && Points.Length > 1)
        {
            TargetIndex = 0;
            Passes++;
        }
        else
        {
            IsFinished = true;
        }
        if (reached < PointEvents.Length && PointEvents[reached] is { } e)
        {
            e.Invoke(Engine);
        }
    }

    private Vector3 Grounded(Vector3 p)
    {
        if (!FollowGround)
        {
            return p;
        }
        _body ??= Owner.GetComponent<Rigidbody>();
        Vector3 from = p with { Y = p.Y + GroundProbeHeight };
        if (Scene.Physics.Raycast(from, -Vector3.UnitY, GroundProbeHeight * 2f + 50f, out RaycastHit hit, _body))
        {
            return p with { Y = hit.Point.Y + GroundOffset };
        }
        return p;
    }

    /// <summary>The yaw that looks along <paramref name="direction"/>, turned from <paramref name="current"/> by at most <paramref name="maxDegrees"/> (0: at once).</summary>
    private static Quaternion Facing(Vector3 direction, Quaternion current, float maxDegrees)
    {
        if (direction.X * direction.X + direction.Z * direction.Z < 1e-10f)
        {
            return current;
        }
        float targetYaw = MathF.Atan2(-direction.X, -direction.Z);
        if (maxDegrees <= 0f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, targetYaw);
        }
        Vector3 f = Vector3.Transform(-Vector3.UnitZ, current);
        float yaw = MathF.Atan2(-f.X, -f.Z);
        float delta = targetYaw - yaw;
        // Within ±3 the remainder is the difference itself (the nearest whole turn is none):
        // only a turn the long way round needs the library call.
        if (!(MathF.Abs(delta) <= 3f))
        {
            delta = MathF.IEEERemainder(delta, 2f * MathF.PI);
        }
        float max = maxDegrees * MathF.PI / 180f;
        delta = Math.Clamp(delta, -max, max);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + delta);
    }
}
