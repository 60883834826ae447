using System.Numerics;
using BusRoute.Platform.Rendering;
using PCamera = BusRoute.Platform.Rendering.Camera;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// Where a frame is drawn from: the eye and its axes, the field of view and the clip planes, from
/// the scene's camera at its drawn pose with the camera shake, or from a pose given instead (a
/// mirror), with no shake.
/// </summary>
public readonly record struct FrameView(Vector3 Eye, Vector3 Forward, Vector3 Up, Vector3 Right, float FieldOfView, float Aspect, float Near, float Far)
{
    /// <summary>The view of <paramref name="camera"/> (or a default one), or <paramref name="pose"/> when given.</summary>
    public static FrameView Of(PCamera? camera, (Vector3 Eye, Quaternion Rotation, float FieldOfView)? pose, CameraShake shake, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(shake);
        // Drawn poses throughout: what moves in physics steps is shown between its last two.
        Vector3 eye = camera?.Owner.DrawPosition ?? new Vector3(0, 2, 10);
        Quaternion rot = camera?.Owner.DrawRotation ?? Quaternion.Identity;
        float fovDegrees = camera?.FieldOfView ?? 60f;
        if (pose is var (oEye, oRot, oFov))
        {
            (eye, rot, fovDegrees) = (oEye, oRot, oFov);
        }
        Vector3 forward = Vector3.Normalize(Vector3.Transform(-Vector3.UnitZ, rot));
        Vector3 up = Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rot));
        Vector3 right = Vector3.Normalize(Vector3.Cross(forward, up));
        if (pose is null)
        {
            // The shake moves the eye in camera space and rolls the view a touch.
            eye += right * shake.Offset.X + up * shake.Offset.Y;
            if (shake.Roll != 0)
            {
                var roll = Quaternion.CreateFromAxisAngle(forward, shake.Roll);
                up = Vector3.Transform(up, roll);
                right = Vector3.Transform(right, roll);
            }
        }
        float near = Math.Max(0.01f, camera?.Near ?? 0.1f);
        return new FrameView(eye, forward, up, right, Math.Clamp(fovDegrees, 5f, 170f) * MathF.PI / 180f,
            Math.Max(1, width) / (float)Math.Max(1, height), near, Math.Max(near * 2, camera?.Far ?? 1500f));
    }

    /// <summary>View times projection (depth 0..1), row vectors.</summary>
    public Matrix4x4 ViewProjection =>
        Matrix4x4.CreateLookAt(Eye, Eye + Forward, Up) * Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView, Aspect, Near, Far);
}
