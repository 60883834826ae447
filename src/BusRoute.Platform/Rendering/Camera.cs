using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>
/// A camera. Of the live cameras of the scene, the one of highest <see cref="Priority"/> renders
/// (the earliest created wins a tie); switching one off or on takes effect in the same frame.
/// </summary>
public sealed class Camera : Component
{
    public int Priority;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float Near = 0.1f;
    public float Far = 1500f;

    /// <summary>The camera that renders this frame, or null when none is live.</summary>
    public static Camera? Current(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Camera? best = null;
        // Asked every frame, by the renderer and by what shows or hides with the view.
        List<Component> all = scene.CameraList;
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is not Camera c || !c.IsActiveAndEnabled)
            {
                continue;
            }
            if (best == null || c.Priority > best.Priority)
            {
                best = c;
            }
        }
        return best;
    }

    /// <summary>View matrix from the camera object's pose as drawn (looking along its −Z), the view the renderer draws.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Vector3 eye = Owner.DrawPosition;
            Quaternion q = Owner.DrawRotation;
            return Matrix4x4.CreateLookAt(eye, eye + Vector3.Transform(-Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitY, q));
        }
    }
}
