using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BusRoute.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its
/// object or above; without one it is static. A trigger reports overlaps
/// (<see cref="Component.OnTriggerEnter"/>) and never pushes anything.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Overlap-only volume.</summary>
    public bool IsTrigger;

    /// <summary>Offset of the shape in the object's own space.</summary>
    public Vector3 Center;

    /// <summary>Friction for a static collider; bodies use their own.</summary>
    public float Friction = 0.8f;

    /// <summary>
    /// Whether a trigger on a child of its body's object also reports to the body's object.
    /// Off for a volume whose touches mean something else than the body's other volumes' (a
    /// car's contact shell beside its sensor): it then reports to its own object only.
    /// </summary>
    public bool ReportsToBody = true;

    /// <summary>The other collider's tag in trigger tests is its object's tag.</summary>
    public string Tag => Owner.Tag;

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    internal List<RigidBodyShape> Shapes { get; } = [];
    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }
    internal int StaticPoseVersion { get; set; } = -1;
    internal int SerialId { get; set; }

    /// <summary>The tiles of a streamed mesh (see <see cref="MeshCollider.Streamed"/>), while it is in the world.</summary>
    internal MeshTiles? Tiles { get; set; }

    /// <summary>Whether the shapes were built as a trigger (the flag may change later; the shapes keep this until rebuilt).</summary>
    internal bool ShapesAreTriggers { get; set; }

    /// <summary>In the world's list of colliders whose shapes are to be (re)built.</summary>
    internal bool QueuedDirty { get; set; }

    /// <summary>Builds the shapes in the collider object's space, scaled by <paramref name="scale"/>.</summary>
    internal abstract IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale);

    protected internal override void OnEnable() => Scene.Physics.Add(this);

    protected internal override void OnDisable() => Scene.Physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents along the object's axes.</summary>
    public Vector3 Size = Vector3.One;

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        Vector3 s = Vector3.Abs(Size * scale);
        yield return new BoxShape(MathF.Max(s.X, 1e-3f), MathF.Max(s.Y, 1e-3f), MathF.Max(s.Z, 1e-3f));
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        yield return new SphereShape(MathF.Max(Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-3f));
    }
}

/// <summary>A capsule standing along the object's y axis; <see cref="Height"/> includes the caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        Vector3 a = Vector3.Abs(scale);
        float r = MathF.Max(Radius * MathF.Max(a.X, a.Z), 1e-3f);
        float h = Height * a.Y;
        yield return new CapsuleShape(r, MathF.Max(h - 2 * r, 1e-3f));
    }
}

/// <summary>A triangle mesh (ground, terrain, ramps). Best left static.</summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] Vertices = [];
    public int[] Indices = [];

    /// <summary>
    /// A large static mesh enters the physics world a tile at a time, only where a moving body or
    /// a ray comes near it; contacts, triggers and rays are the same as with the whole mesh. Off,
    /// every triangle is in the world from the start. Meshes with few triangles always go in whole.
    /// </summary>
    public bool Streamed = true;

    /// <summary>
    /// Its triangle mesh being built ahead, on a worker thread, for the scale and arrays it was
    /// started with (see <see cref="PrepareAhead"/> and <see cref="PhysicsWorld"/>'s streamed meshes).
    /// </summary>
    internal (Task<MeshTiles.Source>? Build, Vector3 Scale, Vector3[]? From, int[]? Indices) Prepared { get; set; }

    /// <summary>
    /// Starts building the mesh's physics triangles on a worker thread, for a builder that has set
    /// the final arrays and goes on building the rest of the scene: the chunks of a terrain are
    /// then ready, or nearly, by the time the colliders go into the world. Arrays or a scale
    /// changed afterwards are built again there, as if this had not been called.
    /// </summary>
    public void PrepareAhead()
    {
        // Whether it will sit on a body is not known yet: a mesh that does leaves its build unused.
        if (Vertices != null && Indices != null && PhysicsWorld.StreamsTiles(this, onBody: false) && !Prepares(Owner.LossyScale))
        {
            Prepared = StartBuild(Owner.LossyScale);
        }
    }

    /// <summary>Whether a build ahead matches the arrays as they are and <paramref name="scale"/>.</summary>
    internal bool Prepares(Vector3 scale) =>
        Prepared.Build != null && Prepared.Scale == scale && ReferenceEquals(Prepared.From, Vertices) && ReferenceEquals(Prepared.Indices, Indices);

    /// <summary>A build of the triangle mesh on a worker thread, from the arrays as they are now.</summary>
    internal (Task<MeshTiles.Source>, Vector3, Vector3[], int[]) StartBuild(Vector3 scale)
    {
        Vector3[] vertices = Vertices;
        int[] indices = Indices;
        return (Task.Run(() => new MeshTiles.Source(Scaled(vertices, scale), indices, shapes: true)), scale, vertices, indices);
    }

    /// <summary>The vertices scaled, in the object's space, as the shapes are built.</summary>
    internal Vector3[] ScaledVertices(Vector3 scale) => Scaled(Vertices, scale);

    private static Vector3[] Scaled(Vector3[] vertices, Vector3 scale)
    {
        // Unscaled, the array itself serves: whatever reads it only reads.
        if (scale == Vector3.One)
        {
            return vertices;
        }
        var points = new Vector3[vertices.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = vertices[i] * scale;
        }
        return points;
    }

    internal override IEnumerable<RigidBodyShape> CreateLocalShapes(Vector3 scale)
    {
        if (Indices.Length < 3)
        {
            yield break;
        }
        var points = new JVector[Vertices.Length];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = (Vertices[i] * scale).ToJ();
        }
        var mesh = new TriangleMesh(points, Indices);
        foreach (TriangleShape t in TriangleShape.CreateAllShapes(mesh))
        {
            yield return t;
        }
    }
}
