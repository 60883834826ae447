/*
 * Lays a flat dark quad on the ground beneath nearby objects, after the solid geometry and before
 * the sky. DrawBlobShadows picks the renderers and holds the blend state, and DrawBlob sizes,
 * fades and places one quad by the gap between the object and the height GroundBelow finds with a
 * physics ray. The blobs share the _blob material, recoloured before each draw, and the _blobQuad
 * mesh the constructor gets from MakeBlobQuad.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using Raylib_cs;

namespace BusRoute.Desktop.Rendering;

// Blob shadows: a soft dark disc on the ground under the objects that ask for one.
public sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Raises the quad off the surface so the two do not flicker at equal depth.
    /// </summary>
    private const float BlobLift = 0.04f;
    private const float BlobReach = 90f;

    private void DrawBlobShadows(Scene scene, List<MeshRenderer> shadowed, Vector3 eye)
    {
        bool any = false;
        foreach (MeshRenderer r in shadowed)
        {
            // A soft shadow a few pixels wide is not worth its ground probe.
            if (!r.CastsBlobShadow || r.Mesh == null || Vector3.DistanceSquared(r.Owner.DrawPosition, eye) > BlobReach * BlobReach)
            {
                continue;
            }
            // State changes wait for the first blob, so a frame without any makes none.
            if (!any)
            {
                any = true;
                Raylib.BeginBlendMode(BlendMode.Alpha);
                // Blobs are still depth-tested but write no depth; writing is turned back on below
                // for the draws that follow.
                Rlgl.DisableDepthMask();
            }
            DrawBlob(scene, r);
        }
        if (any)
        {
            Rlgl.EnableDepthMask();
            Raylib.EndBlendMode();
        }
    }

    private void DrawBlob(Scene scene, MeshRenderer r)
    {
        SceneObject o = r.Owner;
        (Vector3 min, Vector3 max) = r.Mesh!.Bounds();
        Vector3 scale = Vector3.Abs(o.LossyScale);
        Vector3 center = o.DrawTransformPoint((min + max) * 0.5f);
        // Uses the mesh's unrotated height: 2 units at scale 1.5 puts the bottom 1.5 below the
        // centre.
        float bottom = center.Y - (max.Y - min.Y) * 0.5f * scale.Y;
        // The ray starts 0.3 above the bottom, so ground the object touches or slightly sinks into
        // is still hit.
        float groundY = GroundBelow(scene, o, new Vector3(center.X, bottom + 0.3f, center.Z), bottom);
        float heightAbove = Math.Max(0, bottom - groundY);
        // Full strength on the ground, gone at 6 units: a gap of 3 gives fade 0.5, alpha 85 and a
        // grow of 1.24.
        float fade = Math.Clamp(1f - heightAbove / 6f, 0f, 1f);
        if (fade <= 0)
        {
            return;
        }
        float grow = 1f + heightAbove * 0.08f;
        float rx = (max.X - min.X) * 0.5f * scale.X * 1.45f * grow + 0.35f;
        float rz = (max.Z - min.Z) * 0.5f * scale.Z * 1.2f * grow + 0.35f;
        Vector3 f = o.DrawForward;
        // Only the heading is taken, so the quad stays level when the object tilts; facing -Z is
        // yaw 0.
        float yaw = MathF.Atan2(-f.X, -f.Z);
        Matrix4x4 world = Matrix4x4.CreateScale(Math.Max(rx, 0.05f), 1, Math.Max(rz, 0.05f))
            * Matrix4x4.CreateRotationY(yaw)
            * Matrix4x4.CreateTranslation(center.X, groundY + BlobLift, center.Z);
        _blob.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(0, 0, 0, (int)(170 * fade));
        Raylib.DrawMesh(_blobQuad, _blob, RaylibConvert.ToRaylibMatrix(world));
        _drawCalls++;
    }

    /// <summary>The height of what lies under a point, skipping the object's own colliders.</summary>
    private static float GroundBelow(Scene scene, SceneObject self, Vector3 from, float fallback)
    {
        Rigidbody? body = self.GetComponentInParent<Rigidbody>();
        SceneObject root = body?.Owner ?? self;
        Vector3 origin = from;
        // Each hit on the object's own tree uses up a try. After four, or on a miss, the fallback
        // is the object's bottom, which means no gap and a full-strength shadow.
        for (int tries = 0; tries < 4; tries++)
        {
            if (!scene.Physics.Raycast(origin, -Vector3.UnitY, 40f, out RaycastHit hit, body))
            {
                return fallback;
            }
            SceneObject other = hit.Collider.Owner;
            if (other != root && !other.IsDescendantOf(root) && !root.IsDescendantOf(other))
            {
                return hit.Point.Y;
            }
            // Steps just below the surface so the next ray does not hit it again.
            origin = hit.Point - new Vector3(0, 0.01f, 0);
        }
        return fallback;
    }

    private static Raylib_cs.Mesh MakeBlobQuad()
    {
        // A 2 × 2 square in XZ facing up, with 0..1 texture coordinates for the shader's falloff.
        Vector3[] v = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
        Vector3[] n = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        Vector2[] uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        // This index order winds counter-clockwise seen from above, so the face survives back-face
        // culling.
        Raylib_cs.Mesh m = RaylibConvert.ToRaylibMesh(v, n, null, [0, 3, 2, 0, 2, 1], uv);
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}
