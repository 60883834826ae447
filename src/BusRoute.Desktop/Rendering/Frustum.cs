using System.Numerics;

namespace BusRoute.Desktop.Rendering;

/// <summary>The six planes of a view, for leaving out what lies wholly outside it.</summary>
public sealed class Frustum
{
    private readonly Vector4[] _planes = new Vector4[6];

    public void Set(Matrix4x4 viewProjection)
    {
        Matrix4x4 vp = viewProjection;
        // Planes of a row-vector clip matrix (depth 0..1): w±x, w±y, z, w−z.
        var c1 = new Vector4(vp.M11, vp.M21, vp.M31, vp.M41);
        var c2 = new Vector4(vp.M12, vp.M22, vp.M32, vp.M42);
        var c3 = new Vector4(vp.M13, vp.M23, vp.M33, vp.M43);
        var c4 = new Vector4(vp.M14, vp.M24, vp.M34, vp.M44);
        (_planes[0], _planes[1], _planes[2], _planes[3], _planes[4], _planes[5]) = (c4 + c1, c4 - c1, c4 + c2, c4 - c2, c3, c4 - c3);
        for (int i = 0; i < 6; i++)
        {
            Vector4 p = _planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            _planes[i] = p / len;
        }
    }

    /// <summary>Whether a mesh with these local bounds, placed by <paramref name="world"/>, may show; its centre in the world.</summary>
    public bool SphereVisible(Vector3 min, Vector3 max, Matrix4x4 world, out Vector3 center)
    {
        center = Vector3.Transform((min + max) * 0.5f, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        float radius = (max - min).Length() * 0.5f * scale;
        foreach (Vector4 p in _planes)
        {
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a box in world space may show.</summary>
    public bool BoxVisible(Vector3 min, Vector3 max)
    {
        foreach (Vector4 p in _planes)
        {
            // The box corner farthest along the plane normal decides.
            var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0)
            {
                return false;
            }
        }
        return true;
    }
}
