using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>
/// Keeps its object behind and above a target, looking a little ahead of it. It follows the
/// target as drawn (between physics steps), so the view glides with it. Position and heading
/// are smoothed with time constants in real time, so the view stays steady when the game is
/// paused or frozen, and a teleported target is picked up at once. Solid scenery between the
/// target and the camera's place brings the camera in (see <see cref="Clearance"/>).
/// </summary>
public sealed class ChaseCamera : Component
{
    public SceneObject? Target;

    /// <summary>Offset from the target in the target's own space (behind is +Z, since objects look along −Z).</summary>
    public Vector3 Offset = new(0, 4.2f, 11.5f);

    /// <summary>Point looked at, in the target's own space.</summary>
    public Vector3 LookAt = new(0, 1.6f, -6f);

    /// <summary>Seconds for the camera to cover most of the way to where it should be.</summary>
    public float PositionLag = 0.25f;

    public float HeadingLag = 0.35f;

    /// <summary>Beyond this distance from where it should be, the camera jumps there (after a teleport).</summary>
    public float SnapDistance = 40f;

    /// <summary>Height above the target's origin that the clearance is cast from: about the middle of what the camera looks at.</summary>
    public float PivotHeight = 1.0f;

    /// <summary>Keeps the camera out of scenery; null lets it pass through everything.</summary>
    public ViewClearance? Clearance = new();

    private float _heading;
    private bool _placed;

    // Where the camera would be with nothing in the way; it is smoothed, the pull-in is applied after.
    private Vector3 _free;

    /// <summary>Takes up the place and heading behind the target at the next frame, with no glide: for a target that was put somewhere rather than driven there.</summary>
    public void Snap() => _placed = false;

    protected internal override void LateUpdate()
    {
        if (Target == null || !Target.ActiveInHierarchy)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        Vector3 at = Target.DrawPosition;
        Vector3 fwd = Target.DrawForward;
        float targetHeading = MathF.Atan2(-fwd.X, -fwd.Z);
        if (!_placed)
        {
            _heading = targetHeading;
        }
        else
        {
            float k = 1f - MathF.Exp(-dt / MathF.Max(HeadingLag, 1e-3f));
            _heading += WrapAngle(targetHeading - _heading) * k;
        }
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _heading);
        Vector3 desired = at + Vector3.Transform(Offset, yaw);
        Vector3 look = at + Vector3.Transform(LookAt, yaw);
        if (!_placed || Vector3.Distance(_free, desired) > SnapDistance)
        {
            _free = desired;
            _placed = true;
            Clearance?.Reset();
        }
        else
        {
            float k = 1f - MathF.Exp(-dt / MathF.Max(PositionLag, 1e-3f));
            _free = Vector3.Lerp(_free, desired, k);
        }
        Vector3 eye = Clearance == null ? _free : Clearance.Place(Scene, at + new Vector3(0, PivotHeight, 0), _free, dt);
        Owner.SetPose(eye, LookRotation(look - eye));
    }

    /// <summary>The rotation that makes an object look along <paramref name="direction"/> with +Y up.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-10f)
        {
            return Quaternion.Identity;
        }
        // CreateLookAt builds a view matrix (world to camera); its inverse is the camera's pose.
        Matrix4x4 view = Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.Normalize(direction), Vector3.UnitY);
        Matrix4x4.Invert(view, out Matrix4x4 pose);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(pose));
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI)
        {
            a -= 2 * MathF.PI;
        }
        while (a < -MathF.PI)
        {
            a += 2 * MathF.PI;
        }
        return a;
    }
}
