using System.Numerics;
using System.Runtime.ExceptionServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace BusRoute.Platform.Physics;

/// <summary>
/// A large static triangle mesh (terrain) cut into square tiles over its own x–z plane, whose
/// triangles enter the physics world only while something could touch them: near a moving body
/// or along a ray. Putting tens of thousands of triangles into the broad phase's tree cost more
/// than the rest of a level's load, and every insertion and query pays for a deeper tree; a
/// drive only ever touches a band along its route. Tiles nobody has wanted for a while leave the
/// tree again. All shapes are built with the mesh, so streaming them allocates nothing.
/// </summary>
internal sealed class MeshTiles
{
    /// <summary>Meshes with fewer triangles go into the world whole.</summary>
    public const int MinimumTriangles = 256;

    /// <summary>About this many triangles make a tile.</summary>
    private const int TrianglesPerTile = 64;

    private readonly JBody _body;
    private readonly RigidBodyShape[][] _shapes;
    private readonly JBoundingBox[] _box;
    private readonly int[] _wanted;
    private readonly bool[] _loaded;
    private readonly List<int> _loadedOrder = [];
    private readonly int _nx, _nz;
    private readonly float _x0, _z0, _cell, _overhang;
    private readonly JBoundingBox _bounds;

    /// <summary>
    /// A mesh's triangles with their neighbours, built before its body is: the costly part of
    /// putting a terrain into the world, and one that needs nothing but the mesh's own arrays, so
    /// the chunks of a terrain can be built side by side.
    /// </summary>
    internal sealed class Source
    {
        /// <param name="vertices">The mesh's vertices in the body's space.</param>
        /// <param name="indices">Three a triangle.</param>
        public Source(Vector3[] vertices, int[] indices)
        {
            Vertices = vertices;
            Indices = indices;
            var points = new JVector[vertices.Length];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = vertices[i].ToJ();
            }
            try
            {
                Mesh = new TriangleMesh(points, indices);
            }
            catch (Exception e)
            {
                // Thrown where the mesh goes in, as it would be had it been built there.
                _fault = ExceptionDispatchInfo.Capture(e);
            }
        }

        public Vector3[] Vertices { get; }

        public int[] Indices { get; }

        public TriangleMesh? Mesh { get; }

        private readonly ExceptionDispatchInfo? _fault;

        public TriangleMesh TakeMesh()
        {
            _fault?.Throw();
            return Mesh!;
        }
    }

    /// <param name="body">The collider's static body.</param>
    /// <param name="vertices">The mesh's vertices in the body's space.</param>
    /// <param name="indices">Three a triangle.</param>
    public MeshTiles(JBody body, Vector3[] vertices, int[] indices)
        : this(body, new Source(vertices, indices))
    {
    }

    /// <param name="body">The collider's static body.</param>
    /// <param name="source">The mesh, built for the body's space.</param>
    public MeshTiles(JBody body, Source source)
    {
        Vector3[] vertices = source.Vertices;
        int[] indices = source.Indices;
        _body = body;
        int triangles = indices.Length / 3;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        _bounds = new JBoundingBox(min.ToJ(), max.ToJ());
        float area = MathF.Max((max.X - min.X) * (max.Z - min.Z), 1e-6f);
        _cell = Math.Clamp(MathF.Sqrt(area * TrianglesPerTile / Math.Max(triangles, 1)), 0.5f, 1000f);
        _x0 = min.X;
        _z0 = min.Z;
        _nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / _cell), 1, 4096);
        _nz = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / _cell), 1, 4096);
        int tiles = _nx * _nz;

        // One mesh for all the triangles, as a collider that goes in whole builds it; each
        // triangle then goes to the tile its box's middle lies in.
        TriangleShape[] all = [.. TriangleShape.CreateAllShapes(source.TakeMesh())];
        var boxes = new JBoundingBox[all.Length];
        var tileOf = new int[all.Length];
        var counts = new int[tiles];
        JQuaternion identity = JQuaternion.Identity;
        JVector origin = JVector.Zero;
        for (int t = 0; t < all.Length; t++)
        {
            all[t].CalculateBoundingBox(identity, origin, out boxes[t]);
            JVector mid = (boxes[t].Min + boxes[t].Max) * 0.5f;
            tileOf[t] = TileAt(mid.X, mid.Z);
            counts[tileOf[t]]++;
        }
        _shapes = new RigidBodyShape[tiles][];
        _box = new JBoundingBox[tiles];
        _wanted = new int[tiles];
        _loaded = new bool[tiles];
        for (int i = 0; i < tiles; i++)
        {
            _shapes[i] = new RigidBodyShape[counts[i]];
            _box[i] = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            counts[i] = 0;
        }
        for (int t = 0; t < all.Length; t++)
        {
            int i = tileOf[t];
            _shapes[i][counts[i]++] = all[t];
            _box[i] = JBoundingBox.CreateMerged(_box[i], boxes[t]);
        }
        float overhang = 0;
        for (int i = 0; i < tiles; i++)
        {
            if (_shapes[i].Length == 0)
            {
                continue;
            }
            JBoundingBox b = _box[i];
            float cx0 = _x0 + i % _nx * _cell, cz0 = _z0 + i / _nx * _cell;
            overhang = MathF.Max(overhang, MathF.Max(MathF.Max(cx0 - b.Min.X, b.Max.X - (cx0 + _cell)), MathF.Max(cz0 - b.Min.Z, b.Max.Z - (cz0 + _cell))));
        }
        _overhang = overhang;
        ShapeCount = all.Length;
    }

    /// <summary>Triangles of the whole mesh.</summary>
    public int ShapeCount { get; }

    /// <summary>Triangles now in the world.</summary>
    public int LoadedShapes { get; private set; }

    public int TileCount => _shapes.Length;

    public int LoadedTiles => _loadedOrder.Count;

    private int TileAt(float x, float z)
    {
        int tx = Math.Clamp((int)((x - _x0) / _cell), 0, _nx - 1);
        int tz = Math.Clamp((int)((z - _z0) / _cell), 0, _nz - 1);
        return tz * _nx + tx;
    }

    /// <summary>
    /// Loads the tiles a world-space box overlaps and marks them wanted at <paramref name="step"/>.
    /// Returns the triangles that came in.
    /// </summary>
    public int Want(in JBoundingBox world, int step)
    {
        if (JBoundingBox.Disjoint(world, WorldBounds()))
        {
            return 0;
        }
        JBoundingBox box = ToLocal(world);
        if (JBoundingBox.Disjoint(box, _bounds))
        {
            return 0;
        }
        return WantUnder(box, new BoxMeets(box), step);
    }

    /// <summary>Loads the tiles a world-space ray passes over within <paramref name="length"/>.</summary>
    public int WantAlong(Vector3 origin, Vector3 direction, float length, int step)
    {
        Vector3 tip = origin + direction * length;
        if (JBoundingBox.Disjoint(new JBoundingBox(Vector3.Min(origin, tip).ToJ(), Vector3.Max(origin, tip).ToJ()), WorldBounds()))
        {
            return 0;
        }
        Vector3 o = ToLocal(origin), d = ToLocalDirection(direction);
        Vector3 end = o + d * length;
        var box = new JBoundingBox(Vector3.Min(o, end).ToJ(), Vector3.Max(o, end).ToJ());
        if (JBoundingBox.Disjoint(box, _bounds))
        {
            return 0;
        }
        return WantUnder(box, new RayOver(o, d, length), step);
    }

    /// <summary>What a tile must meet to be wanted: a struct, so the search allocates nothing.</summary>
    private interface ITileTest
    {
        bool Meets(in JBoundingBox tile);
    }

    private readonly struct BoxMeets(JBoundingBox box) : ITileTest
    {
        public bool Meets(in JBoundingBox tile) => !JBoundingBox.Disjoint(tile, box);
    }

    private readonly struct RayOver(Vector3 origin, Vector3 direction, float length) : ITileTest
    {
        public bool Meets(in JBoundingBox tile) => RayMeets(tile, origin, direction, length);
    }

    /// <summary>Marks wanted the tiles under <paramref name="box"/> (local) that pass <paramref name="test"/>; the triangles that came in.</summary>
    private int WantUnder<T>(in JBoundingBox box, T test, int step) where T : struct, ITileTest
    {
        TilesUnder(box, out int x0, out int x1, out int z0, out int z1);
        int loaded = 0;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int i = z * _nx + x;
                if (_shapes[i].Length > 0 && test.Meets(_box[i]))
                {
                    loaded += Wanted(i, step);
                }
            }
        }
        return loaded;
    }

    // The tiles whose cells, widened by the most a tile's triangles reach past their cell, meet the box.
    private void TilesUnder(in JBoundingBox box, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((box.Min.X - _overhang - _x0) / _cell), 0, _nx - 1);
        x1 = Math.Clamp((int)MathF.Floor((box.Max.X + _overhang - _x0) / _cell), 0, _nx - 1);
        z0 = Math.Clamp((int)MathF.Floor((box.Min.Z - _overhang - _z0) / _cell), 0, _nz - 1);
        z1 = Math.Clamp((int)MathF.Floor((box.Max.Z + _overhang - _z0) / _cell), 0, _nz - 1);
    }

    private int Wanted(int tile, int step)
    {
        _wanted[tile] = step;
        if (_loaded[tile])
        {
            return 0;
        }
        _loaded[tile] = true;
        _loadedOrder.Add(tile);
        foreach (RigidBodyShape s in _shapes[tile])
        {
            _body.AddShape(s, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
        }
        LoadedShapes += _shapes[tile].Length;
        return _shapes[tile].Length;
    }

    /// <summary>Takes out the tiles not wanted since <paramref name="before"/>; returns the triangles that left.</summary>
    public int Release(int before)
    {
        int removed = 0, kept = 0;
        for (int k = 0; k < _loadedOrder.Count; k++)
        {
            int tile = _loadedOrder[k];
            if (_wanted[tile] >= before)
            {
                _loadedOrder[kept++] = tile;
                continue;
            }
            _loaded[tile] = false;
            foreach (RigidBodyShape s in _shapes[tile])
            {
                _body.RemoveShape(s, Jitter2.Dynamics.MassInertiaUpdateMode.Preserve);
            }
            removed += _shapes[tile].Length;
        }
        _loadedOrder.RemoveRange(kept, _loadedOrder.Count - kept);
        LoadedShapes -= removed;
        return removed;
    }

    private JBoundingBox _worldBounds;
    private bool _boundsKnown;

    /// <summary>The collider's object has moved: the mesh's box in world space is to be worked out again.</summary>
    public void Moved() => _boundsKnown = false;

    /// <summary>The mesh's box in world space, for a quick miss.</summary>
    public JBoundingBox WorldBounds()
    {
        if (_boundsKnown)
        {
            return _worldBounds;
        }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 lo = _bounds.Min.ToV(), hi = _bounds.Max.ToV(), at = _body.Position.ToV();
        Quaternion rot = _body.Orientation.ToQ();
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
            Vector3 w = Vector3.Transform(corner, rot) + at;
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        _worldBounds = new JBoundingBox(min.ToJ(), max.ToJ());
        _boundsKnown = true;
        return _worldBounds;
    }

    private JBoundingBox ToLocal(in JBoundingBox world)
    {
        Vector3 p = _body.Position.ToV();
        Quaternion q = _body.Orientation.ToQ();
        Vector3 min = world.Min.ToV() - p, max = world.Max.ToV() - p;
        if (MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-7f)
        {
            return new JBoundingBox(min.ToJ(), max.ToJ());
        }
        Quaternion inv = Quaternion.Conjugate(q);
        Vector3 lmin = new(float.MaxValue), lmax = new(float.MinValue);
        for (int c = 0; c < 8; c++)
        {
            var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
            Vector3 l = Vector3.Transform(corner, inv);
            lmin = Vector3.Min(lmin, l);
            lmax = Vector3.Max(lmax, l);
        }
        return new JBoundingBox(lmin.ToJ(), lmax.ToJ());
    }

    private Vector3 ToLocal(Vector3 world) => Vector3.Transform(world - _body.Position.ToV(), Quaternion.Conjugate(_body.Orientation.ToQ()));

    private Vector3 ToLocalDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(_body.Orientation.ToQ()));

    /// <summary>Slab test of a ray against a box, a hair widened so grazing rays count.</summary>
    private static bool RayMeets(in JBoundingBox box, Vector3 o, Vector3 d, float length)
    {
        const float Pad = 1e-3f;
        float enter = 0, leave = length;
        for (int axis = 0; axis < 3; axis++)
        {
            float lo = (axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z) - Pad;
            float hi = (axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z) + Pad;
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi)
                {
                    return false;
                }
                continue;
            }
            float t0 = (lo - oa) / da, t1 = (hi - oa) / da;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave)
            {
                return false;
            }
        }
        return true;
    }
}
