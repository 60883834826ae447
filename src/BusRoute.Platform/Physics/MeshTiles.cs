using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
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
    /// A mesh's triangles with their neighbours, each triangle's box and the tile it falls in,
    /// built before its body is: the costly part of putting a terrain into the world, and one
    /// that needs nothing but the mesh's own arrays, so the chunks of a terrain can be built side
    /// by side, shapes and all.
    /// </summary>
    internal sealed class Source
    {
        /// <param name="vertices">The mesh's vertices in the body's space.</param>
        /// <param name="indices">Three a triangle.</param>
        /// <param name="shapes">Whether to make the triangles' shapes too (see <see cref="Shapes"/>).</param>
        public Source(Vector3[] vertices, int[] indices, bool shapes = false)
        {
            Vertices = vertices;
            Indices = indices;
            try
            {
                // Jitter keeps a copy of its own: the vertices are lent as they are, not copied first.
                Mesh = new TriangleMesh(AsPoints(vertices), indices);
            }
            catch (Exception e)
            {
                // Thrown where the mesh goes in, as it would be had it been built there.
                _fault = ExceptionDispatchInfo.Capture(e);
                return;
            }
            Lay(null);
            if (shapes)
            {
                var made = new TriangleShape[Mesh.Indices.Length];
                for (int t = 0; t < made.Length; t++)
                {
                    made[t] = new TriangleShape(Mesh, t);
                }
                Shapes = made;
            }
        }

        /// <summary>
        /// The triangles' shapes, in the mesh's order, when made with it: made on a worker, as they
        /// are for a terrain's chunks, the ids they take are the only thing that depends on when,
        /// and the world waits for all of them before anything else goes in (see <see cref="PhysicsWorld"/>).
        /// </summary>
        internal TriangleShape[]? Shapes { get; }

        private static ReadOnlySpan<JVector> AsPoints(Vector3[] vertices)
        {
            if (Unsafe.SizeOf<JVector>() == Unsafe.SizeOf<Vector3>())
            {
                return MemoryMarshal.Cast<Vector3, JVector>(vertices);
            }
            var points = new JVector[vertices.Length];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = vertices[i].ToJ();
            }
            return points;
        }

        public Vector3[] Vertices { get; }

        public int[] Indices { get; }

        public TriangleMesh? Mesh { get; }

        private readonly ExceptionDispatchInfo? _fault;

        // The grid over the mesh's x–z extent, and where each of the mesh's triangles goes.
        internal JBoundingBox Bounds;
        internal float X0, Z0, Cell, Overhang;
        internal int Nx, Nz;
        internal int[] TileOf = [];
        internal int[] TileCounts = [];
        internal JBoundingBox[] TileBoxes = [];

        public TriangleMesh TakeMesh()
        {
            _fault?.Throw();
            return Mesh!;
        }

        /// <summary>Lays the grid out and files each triangle, given the triangles' boxes or, without them, by <see cref="BoxOf"/>.</summary>
        internal void Lay(JBoundingBox[]? boxes)
        {
            ReadOnlySpan<TriangleMesh.Triangle> triangles = Mesh!.Indices;
            ReadOnlySpan<JVector> corners = Mesh.Vertices;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (Vector3 v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            Bounds = new JBoundingBox(min.ToJ(), max.ToJ());
            float area = MathF.Max((max.X - min.X) * (max.Z - min.Z), 1e-6f);
            Cell = Math.Clamp(MathF.Sqrt(area * TrianglesPerTile / Math.Max(Indices.Length / 3, 1)), 0.5f, 1000f);
            X0 = min.X;
            Z0 = min.Z;
            Nx = Math.Clamp((int)MathF.Ceiling((max.X - min.X) / Cell), 1, 4096);
            Nz = Math.Clamp((int)MathF.Ceiling((max.Z - min.Z) / Cell), 1, 4096);
            int tiles = Nx * Nz;

            TileOf = new int[triangles.Length];
            TileCounts = new int[tiles];
            TileBoxes = new JBoundingBox[tiles];
            for (int i = 0; i < tiles; i++)
            {
                TileBoxes[i] = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            }
            for (int t = 0; t < triangles.Length; t++)
            {
                JBoundingBox box = boxes?[t] ?? BoxOf(corners, triangles[t]);
                JVector mid = (box.Min + box.Max) * 0.5f;
                int tile = TileAt(mid.X, mid.Z);
                TileOf[t] = tile;
                TileCounts[tile]++;
                TileBoxes[tile] = JBoundingBox.CreateMerged(TileBoxes[tile], box);
            }
            float overhang = 0;
            for (int i = 0; i < tiles; i++)
            {
                if (TileCounts[i] == 0)
                {
                    continue;
                }
                JBoundingBox b = TileBoxes[i];
                float cx0 = X0 + i % Nx * Cell, cz0 = Z0 + i / Nx * Cell;
                overhang = MathF.Max(overhang, MathF.Max(MathF.Max(cx0 - b.Min.X, b.Max.X - (cx0 + Cell)), MathF.Max(cz0 - b.Min.Z, b.Max.Z - (cz0 + Cell))));
            }
            Overhang = overhang;
        }

        /// <summary>
        /// A triangle's box as its shape works it out before it is on a body: its corners
        /// padded by Jitter's margin for triangles.
        /// </summary>
        internal static JBoundingBox BoxOf(ReadOnlySpan<JVector> points, in TriangleMesh.Triangle triangle)
        {
            JVector a = points[triangle.IndexA], b = points[triangle.IndexB], c = points[triangle.IndexC];
            JVector min = JVector.Min(JVector.Min(a, b), c), max = JVector.Max(JVector.Max(a, b), c);
            return new JBoundingBox(min - JVector.One * TriangleMargin, max + JVector.One * TriangleMargin);
        }

        /// <summary>
        /// Whether the boxes worked out ahead are the shapes' own. Asking a few triangles, first,
        /// middle and last, is enough to catch a Jitter that pads otherwise; the tests ask them all.
        /// </summary>
        internal bool BoxesMatch(TriangleShape[] shapes, bool all = false)
        {
            ReadOnlySpan<TriangleMesh.Triangle> triangles = Mesh!.Indices;
            if (shapes.Length != triangles.Length)
            {
                return false;
            }
            int n = shapes.Length;
            for (int t = 0; t < n; t = all || t == n - 1 ? t + 1 : Math.Max(t + 1, Math.Min(n - 1, t + n / 2)))
            {
                shapes[t].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out JBoundingBox box);
                JBoundingBox ahead = BoxOf(Mesh.Vertices, triangles[t]);
                if (box.Min != ahead.Min || box.Max != ahead.Max)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Whether every triangle's box worked out ahead is its shape's own (for the tests).</summary>
        internal static bool AllBoxesMatch(Vector3[] vertices, int[] indices)
        {
            var source = new Source(vertices, indices);
            TriangleMesh mesh = source.TakeMesh();
            var shapes = new TriangleShape[mesh.Indices.Length];
            for (int t = 0; t < shapes.Length; t++)
            {
                shapes[t] = new TriangleShape(mesh, t);
            }
            return source.BoxesMatch(shapes, all: true);
        }

        internal int TileAt(float x, float z)
        {
            int tx = Math.Clamp((int)((x - X0) / Cell), 0, Nx - 1);
            int tz = Math.Clamp((int)((z - Z0) / Cell), 0, Nz - 1);
            return tz * Nx + tx;
        }
    }

    // What Jitter pads a triangle's box by on every side.
    private const float TriangleMargin = 0.01f;

    /// <param name="body">The collider's static body.</param>
    /// <param name="source">The mesh, built for the body's space.</param>
    public MeshTiles(JBody body, Source source)
    {
        _body = body;
        TriangleMesh mesh = source.TakeMesh();
        int count = mesh.Indices.Length;
        TriangleShape[]? made = source.Shapes;
        if (made == null)
        {
            made = new TriangleShape[count];
            for (int t = 0; t < count; t++)
            {
                made[t] = new TriangleShape(mesh, t);
            }
        }
        if (!source.BoxesMatch(made))
        {
            // Jitter pads or works out its boxes otherwise than the side-by-side build assumed:
            // the layout is made again from the shapes' own boxes, so the tiles are what they say.
            var boxes = new JBoundingBox[count];
            for (int t = 0; t < count; t++)
            {
                made[t].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out boxes[t]);
            }
            source.Lay(boxes);
            LaidOutAgain = true;
        }
        _bounds = source.Bounds;
        _cell = source.Cell;
        _x0 = source.X0;
        _z0 = source.Z0;
        _nx = source.Nx;
        _nz = source.Nz;
        _overhang = source.Overhang;
        int tiles = _nx * _nz;
        int[] tileOf = source.TileOf;
        int[] counts = source.TileCounts;

        // One mesh for all the triangles, as a collider that goes in whole builds it, made in the
        // mesh's order; each triangle then goes to the tile its box's middle lies in.
        _shapes = new RigidBodyShape[tiles][];
        _box = source.TileBoxes;
        _wanted = new int[tiles];
        _loaded = new bool[tiles];
        for (int i = 0; i < tiles; i++)
        {
            _shapes[i] = counts[i] == 0 ? [] : new RigidBodyShape[counts[i]];
        }
        var filled = new int[tiles];
        for (int t = 0; t < count; t++)
        {
            int i = tileOf[t];
            _shapes[i][filled[i]++] = made[t];
        }
        ShapeCount = count;
    }

    /// <summary>Whether the triangles' boxes had to be worked out again from the shapes (see <see cref="Source.BoxesMatch"/>).</summary>
    internal bool LaidOutAgain { get; }

    /// <summary>Triangles of the whole mesh.</summary>
    public int ShapeCount { get; }

    /// <summary>Triangles now in the world.</summary>
    public int LoadedShapes { get; private set; }

    public int TileCount => _shapes.Length;

    public int LoadedTiles => _loadedOrder.Count;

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
