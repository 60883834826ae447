using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BusRoute.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _overlapHits = new(64);

    /// <summary>
    /// The colliders, solid or trigger, that a box at a pose would overlap: what a placement asks
    /// before it puts a body somewhere. Mesh colliders (ground, terrain) are left out, as are the
    /// colliders of <paramref name="ignore"/>. A streamed mesh's tiles play no part, so the answer
    /// does not depend on which are in.
    /// </summary>
    public void OverlapBox(Vector3 center, Vector3 size, Quaternion rotation, List<Collider> results, Rigidbody? ignore = null)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !(size.X > 0 && size.Y > 0 && size.Z > 0))
        {
            return;
        }
        ResolveDirty();
        var probe = new BoxShape(size.ToJ());
        JQuaternion q = Quaternion.Normalize(rotation).ToJ();
        JVector p = center.ToJ();
        Vector3 half = size / 2;
        Vector3 reach = Vector3.Zero;
        foreach (Vector3 axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX * half.X, Vector3.UnitY * half.Y, Vector3.UnitZ * half.Z])
        {
            reach += Vector3.Abs(Vector3.Transform(axis, rotation));
        }
        var box = new JBoundingBox((center - reach).ToJ(), (center + reach).ToJ());
        _overlapHits.Clear();
        _world.DynamicTree.Query(_overlapHits, box);
        foreach (IDynamicTreeProxy proxy in _overlapHits)
        {
            if (proxy is not RigidBodyShape shape || shape is TriangleShape || shape.RigidBody == null ||
                OwnerOf(shape) is not { } collider || results.Contains(collider) ||
                ignore != null && collider.AttachedRigidbody == ignore)
            {
                continue;
            }
            JQuaternion qb = shape.RigidBody.Orientation;
            JVector pb = shape.RigidBody.Position;
            if (NarrowPhase.Overlap(probe, shape, q, qb, p, pb))
            {
                results.Add(collider);
            }
        }
        _overlapHits.Clear();
    }
}
