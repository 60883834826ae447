using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using BusRoute.Platform.Rendering;
using PMesh = BusRoute.Platform.Rendering.Mesh;
using Mesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// One merged piece of static geometry: world-space triangles of one 64 m ground cell, drawn
/// while the eye is from <see cref="From"/> to <see cref="To"/> metres from that cell. A near
/// piece holds faces that all look one way along an axis (<see cref="Facing"/>), or any way;
/// a piece of faces that draw their own windows (<see cref="PMesh.WindowGrid"/>) is kept apart.
/// </summary>
public sealed record StaticPiece(PMesh Mesh, int CellX, int CellZ, float From, float To, Facing Facing = Facing.Any, bool Windows = false)
{
    /// <summary>Distance in the ground plane from <paramref name="eye"/> to the cell's square.</summary>
    public static float CellDistance(Vector3 eye, int cellX, int cellZ)
    {
        float x0 = cellX * StaticBatch.CellSize, z0 = cellZ * StaticBatch.CellSize;
        float dx = MathF.Max(0, MathF.Max(x0 - eye.X, eye.X - (x0 + StaticBatch.CellSize)));
        float dz = MathF.Max(0, MathF.Max(z0 - eye.Z, eye.Z - (z0 + StaticBatch.CellSize)));
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>Which way all the faces of a piece look: along one axis, or any way.</summary>
public enum Facing : byte
{
    Any,
    PlusX,
    MinusX,
    PlusY,
    MinusY,
    PlusZ,
    MinusZ,
}

public static class FacingExtensions
{
    // Faces this close to an axis count as facing along it; the slack below covers the tilt
    // that allows across a cell.
    private const float AxisDot = 0.99995f;

    /// <summary>Metres the eye may be behind a piece's faces and still be taken to see them.</summary>
    public const float Slack = 1f;

    /// <summary>The axis a face with this normal looks along, if it looks along one.</summary>
    public static Facing Of(Vector3 normal)
    {
        float length = normal.Length();
        if (length < 1e-12f)
        {
            return Facing.Any;
        }
        Vector3 n = normal / length;
        return n.X >= AxisDot ? Facing.PlusX : n.X <= -AxisDot ? Facing.MinusX
            : n.Y >= AxisDot ? Facing.PlusY : n.Y <= -AxisDot ? Facing.MinusY
            : n.Z >= AxisDot ? Facing.PlusZ : n.Z <= -AxisDot ? Facing.MinusZ
            : Facing.Any;
    }

    /// <summary>
    /// Whether the eye can see the front of any face of a piece within these bounds that looks
    /// this way: a face looking along +X at x shows its front only to an eye beyond x, so a
    /// piece of them all is behind an eye short of its least x.
    /// </summary>
    public static bool CanSee(this Facing facing, Vector3 eye, Vector3 min, Vector3 max) => facing switch
    {
        Facing.PlusX => eye.X > min.X - Slack,
        Facing.MinusX => eye.X < max.X + Slack,
        Facing.PlusY => eye.Y > min.Y - Slack,
        Facing.MinusY => eye.Y < max.Y + Slack,
        Facing.PlusZ => eye.Z > min.Z - Slack,
        Facing.MinusZ => eye.Z < max.Z + Slack,
        _ => true,
    };
}

/// <summary>Which piece a triangle goes to: its cell, the distances it is drawn from and to, and the kind of faces.</summary>
public readonly record struct PieceKey(int X, int Z, float From, float To, Facing Facing = Facing.Any, bool Windows = false);

/// <summary>A <see cref="StaticPiece"/> on the GPU.</summary>
public sealed class StaticCell(GpuMesh gpu, int cellX, int cellZ, float from, float to, Facing facing = Facing.Any, bool windows = false)
{
    public bool Windows { get; } = windows;
    public GpuMesh Gpu { get; } = gpu;
    public int CellX { get; } = cellX;
    public int CellZ { get; } = cellZ;
    public float From { get; } = from;
    public float To { get; } = to;
    public Facing Facing { get; } = facing;
}

/// <summary>
/// The static renderers of a scene merged into a few big meshes: world-space geometry with the
/// tints baked into the vertex colours, grouped by 64 m ground cell so a far cell can be culled,
/// and by distance ring so a far cell draws its renderers' simpler stand-ins and leaves out the
/// small things. A mesh wider than a cell (ground, roads, paint) is cut up by triangle, so only
/// its part in view is drawn. Rebuilt only when the set of live static renderers (or their
/// poses) changes, as when a level's route root is switched on.
/// </summary>
public sealed class StaticBatch : IDisposable
{
    public const float CellSize = 64f;

    private readonly PieceQueue<PendingMerge, StaticCell> _queue = new();
    // The merges in queue order, and how many of them run ahead of the uploads.
    private readonly List<PendingMerge> _merges = [];
    private int _nextMerge, _ahead;

    /// <summary>
    /// Merges run ahead of the uploads at most: enough to keep every core busy, few enough that
    /// the merged copies waiting in raylib's memory never add up to the level's geometry twice.
    /// </summary>
    public const int MergesAhead = 256;
    private int _signature;
    private bool _built;

    /// <summary>The pieces on the GPU, in piece order.</summary>
    public IReadOnlyList<StaticCell> Cells => _queue.Up;

    /// <summary>How many times the merged geometry was rebuilt (a test and a log line watch it).</summary>
    public int Rebuilds { get; private set; }

    public int RendererCount { get; private set; }

    public static bool Accepts(MeshRenderer r) => r.IsStatic && r.Mesh != null && r.Color.A >= 0.999f;

    /// <summary>How many pieces the last rebuild made, uploaded or still coming.</summary>
    public int PieceCount { get; private set; }

    /// <summary>Pieces merging or merged but not on the GPU yet.</summary>
    public int PendingCount => _queue.WaitingCount;

    /// <summary>Rebuilds when the set changed; every piece is on the GPU when it returns.</summary>
    public void Refresh(List<MeshRenderer> statics) => Refresh(statics, null);

    /// <summary>
    /// Rebuilds when the set changed. With a <paramref name="view"/> (the eye and how far it
    /// sees), only the pieces drawn from there (in their ring, within reach) are waited for;
    /// the rest go on merging on the thread pool and come up in the next calls, a few
    /// milliseconds' worth each, or at once when the eye comes to need one.
    /// </summary>
    public void Refresh(List<MeshRenderer> statics, (Vector3 Eye, float Reach)? view)
    {
        int signature = Signature(statics);
        if (_built && signature == _signature)
        {
            UploadPending(view);
            return;
        }
        // The rebuild's closures capture the view: in a method of their own, they are made only then.
        Rebuild(statics, view, signature);
    }

    private void Rebuild(List<MeshRenderer> statics, (Vector3 Eye, float Reach)? view, int signature)
    {
        _signature = signature;
        _built = true;
        Clear();
        Rebuilds++;
        RendererCount = statics.Count;
        // What building the level left behind goes before the merge lays its copies beside it.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long start = Stopwatch.GetTimestamp();
        (PieceKey[] keys, List<Part>[] parts) = Gather(statics);
        TimeSpan gathered = Stopwatch.GetElapsedTime(start);
        PieceCount = keys.Length;
        // Pieces merge on the thread pool while this thread uploads them, each let go once on
        // the GPU; those the eye needs first are queued first. Each is merged straight into
        // raylib's memory, so no copy of ours outlives the merge.
        foreach (int i in Enumerable.Range(0, keys.Length).OrderBy(i => PieceQueue.Drawn(keys[i], view) ? 0 : 1))
        {
            var merge = new PendingMerge(parts[i]);
            _merges.Add(merge);
            _queue.Add(i, keys[i], merge);
        }
        StartAhead();
        UploadPending(view);
        LastRefresh = (gathered, Stopwatch.GetElapsedTime(start) - gathered);
    }

    /// <summary>Per call, the time pieces no one looks at yet may take to come up.</summary>
    private static readonly TimeSpan AheadBudget = TimeSpan.FromMilliseconds(4);

    private void UploadPending((Vector3 Eye, float Reach)? view)
    {
        // Nothing on its way, nothing made: a frame while driving allocates nothing here.
        if (_queue.WaitingCount > 0)
        {
            BringUp(view);
        }
    }

    private void BringUp((Vector3 Eye, float Reach)? view)
    {
        long start = Stopwatch.GetTimestamp();
        _queue.Bring(view, static merge => merge.IsCompleted, () => Stopwatch.GetElapsedTime(start) < AheadBudget, (key, merge) =>
        {
            ((Raylib_cs.Mesh, Vector3, Vector3)? native, Mesh? tooBig) = merge.Result;
            if (merge.Ahead)
            {
                _ahead--;
            }
            // One up, one more may start.
            StartAhead();
            GpuMesh? gpu = native is var (m, min, max) ? GpuMesh.Upload(m, min, max) : tooBig != null ? GpuMesh.Upload(tooBig) : null;
            return gpu == null ? null : new StaticCell(gpu, key.X, key.Z, key.From, key.To, key.Facing, key.Windows);
        });
        StartAhead();
    }

    private void StartAhead()
    {
        while (_ahead < MergesAhead && _nextMerge < _merges.Count)
        {
            PendingMerge merge = _merges[_nextMerge++];
            if (merge.StartAhead())
            {
                _ahead++;
            }
        }
        if (_nextMerge == _merges.Count && _merges.Count > 0)
        {
            _merges.Clear();
            _nextMerge = 0;
        }
    }

    /// <summary>A piece's merge, started in its turn (or at once when the piece is needed).</summary>
    private sealed class PendingMerge(List<Part> parts)
    {
        private Task<((Raylib_cs.Mesh, Vector3, Vector3)? Native, Mesh? TooBig)>? _task;

        /// <summary>Whether it was started to run ahead, and so counts among those ahead.</summary>
        public bool Ahead { get; private set; }

        public bool Started => _task != null;

        public bool IsCompleted => _task is { IsCompleted: true };

        /// <summary>Starts it on the thread pool; false when it had already started.</summary>
        public bool StartAhead()
        {
            if (_task != null)
            {
                return false;
            }
            Ahead = true;
            Start();
            return true;
        }

        private void Start() => _task ??= Task.Run(() => (MergeNative(parts, out Mesh? tooBig), tooBig));

        /// <summary>The merged piece, waited for (and started, if its turn had not come).</summary>
        public ((Raylib_cs.Mesh, Vector3, Vector3)? Native, Mesh? TooBig) Result
        {
            get
            {
                Start();
                return _task!.Result;
            }
        }
    }

    /// <summary>How long the last rebuild took to sort the geometry into pieces, and to merge and upload them.</summary>
    public (TimeSpan Gather, TimeSpan MergeAndUpload) LastRefresh { get; private set; }

    /// <summary>Changes whenever a renderer joins or leaves the set, moves, or changes mesh, stand-in, reach or colour.</summary>
    public static int Signature(List<MeshRenderer> statics)
    {
        ArgumentNullException.ThrowIfNull(statics);
        var hash = new HashCode();
        hash.Add(statics.Count);
        foreach (MeshRenderer r in statics)
        {
            hash.Add(RuntimeHelpers.GetHashCode(r));
            hash.Add(r.Owner.PoseVersion);
            hash.Add(r.Mesh!.Version);
            hash.Add(RuntimeHelpers.GetHashCode(r.Mesh));
            hash.Add(r.FarMesh == null ? 0 : RuntimeHelpers.GetHashCode(r.FarMesh));
            hash.Add(r.DistantMesh == null ? 0 : RuntimeHelpers.GetHashCode(r.DistantMesh));
            hash.Add(r.DrawDistance);
            hash.Add(r.Color);
        }
        return hash.ToHashCode();
    }

    /// <summary>
    /// The merged world-space pieces, tints baked in. The ground is in cells, and the distance
    /// from the eye in three rings: near (to <see cref="MeshRenderer.LodDistance"/>) with each
    /// renderer's <see cref="MeshRenderer.Mesh"/>, far with its <see cref="MeshRenderer.FarMesh"/>
    /// and distant (from <see cref="MeshRenderer.DistantDistance"/>) with its
    /// <see cref="MeshRenderer.DistantMesh"/>, each falling back on the nearer one. Rings a
    /// renderer draws the same mesh in share one piece, so nothing is stored twice, and a cell
    /// draws two or three pieces a frame.
    /// </summary>
    public static List<StaticPiece> Plan(List<MeshRenderer> statics)
    {
        (PieceKey[] keys, List<Part>[] parts) = Gather(statics);
        var meshes = new Mesh?[keys.Length];
        Parallel.For(0, keys.Length, i => meshes[i] = Merge(parts[i]));
        var pieces = new List<StaticPiece>(keys.Length);
        for (int i = 0; i < keys.Length; i++)
        {
            if (meshes[i] is { } m)
            {
                pieces.Add(new StaticPiece(m, keys[i].X, keys[i].Z, keys[i].From, keys[i].To, keys[i].Facing, keys[i].Windows));
            }
        }
        return pieces;
    }

    /// <summary>The pieces to merge, in a fixed order, with the parts of each.</summary>
    private static (PieceKey[] Keys, List<Part>[] Parts) Gather(List<MeshRenderer> statics)
    {
        ArgumentNullException.ThrowIfNull(statics);
        var parts = new Dictionary<PieceKey, List<Part>>();
        var big = new List<(Part Part, float From, float To)>();
        const float lod = MeshRenderer.LodDistance, distant = MeshRenderer.DistantDistance, end = float.PositiveInfinity;
        foreach (MeshRenderer r in statics)
        {
            if (r.DrawDistance <= 0 || r.Mesh == null)
            {
                continue;
            }
            Matrix4x4 world = r.Owner.WorldMatrix;
            void Add(Mesh mesh, float from, float to) => Collect(parts, big, new Part(mesh, world, r.Color, null), from, to);
            Mesh near = r.Mesh;
            if (r.DrawDistance <= FarRingReach)
            {
                Add(near, 0, lod);
                continue;
            }
            Mesh far = r.FarMesh ?? near, farthest = r.DistantMesh ?? far;
            if (far == near && farthest == near)
            {
                Add(near, 0, end);
            }
            else if (far == near)
            {
                Add(near, 0, distant);
                Add(farthest, distant, end);
            }
            else if (farthest == far)
            {
                Add(near, 0, lod);
                Add(far, lod, end);
            }
            else
            {
                Add(near, 0, lod);
                Add(far, lod, distant);
                Add(farthest, distant, end);
            }
        }
        // Meshes wider than a cell are cut up by the cell of each triangle's centre, side by side.
        var cuts = new List<(int X, int Z, int[] Triangles)>[big.Count];
        Parallel.For(0, big.Count, i => cuts[i] = Cut(big[i].Part));
        for (int i = 0; i < big.Count; i++)
        {
            (Part part, float from, float to) = big[i];
            foreach ((int x, int z, int[] triangles) in cuts[i])
            {
                PartsOf(parts, new PieceKey(x, z, from, to)).Add(part with { Triangles = triangles });
            }
        }
        Split(parts);
        var keys = parts.Keys.OrderBy(k => k.X).ThenBy(k => k.Z).ThenBy(k => k.From).ThenBy(k => k.To).ThenBy(k => k.Facing).ThenBy(k => k.Windows).ToArray();
        return (keys, [.. keys.Select(k => parts[k])]);
    }

    /// <summary>
    /// Near pieces split by which way their faces look. A software rasteriser shades every
    /// vertex before it drops the faces turned away, and in a street half the facades (and every
    /// roof) are: a piece of faces that all look away from the eye is then never sent. Faces
    /// that draw their own windows go to pieces of their own in every ring, for their program.
    /// </summary>
    private static void Split(Dictionary<PieceKey, List<Part>> parts)
    {
        var split = parts.Where(kv => kv.Key.To <= MeshRenderer.LodDistance || kv.Value.Exists(p => p.Mesh.WindowGrid != null)).ToArray();
        var into = new Dictionary<(Facing, bool), List<Part>>[split.Length];
        Parallel.For(0, split.Length, i => into[i] = Split(split[i].Value, byFacing: split[i].Key.To <= MeshRenderer.LodDistance));
        for (int i = 0; i < split.Length; i++)
        {
            (int x, int z, float from, float to, _, _) = split[i].Key;
            parts.Remove(split[i].Key);
            foreach (((Facing facing, bool windows), List<Part> list) in into[i])
            {
                parts[new PieceKey(x, z, from, to, facing, windows)] = list;
            }
        }
    }

    private static Dictionary<(Facing, bool), List<Part>> Split(List<Part> parts, bool byFacing)
    {
        var result = new Dictionary<(Facing, bool), List<Part>>();
        // Triangles by facing, twice: without windows and with.
        var triangles = new List<int>[14];
        foreach (Part p in parts)
        {
            Mesh mesh = p.Mesh;
            int[] idx = mesh.Indices;
            bool mirrored = p.World.GetDeterminant() < 0;
            int count = p.Triangles?.Length ?? idx.Length / 3;
            for (int k = 0; k < count; k++)
            {
                int t = p.Triangles?[k] ?? k;
                Facing facing = Facing.Any;
                if (byFacing)
                {
                    Vector3 a = Vector3.Transform(mesh.Vertices[idx[3 * t]], p.World);
                    Vector3 b = Vector3.Transform(mesh.Vertices[idx[3 * t + 1]], p.World);
                    Vector3 c = Vector3.Transform(mesh.Vertices[idx[3 * t + 2]], p.World);
                    // Counter-clockwise faces are the fronts; a mirroring transform turns them over,
                    // and the merge swaps their winding back.
                    facing = FacingExtensions.Of(Vector3.Cross(b - a, c - a) * (mirrored ? -1 : 1));
                }
                (triangles[(int)facing + (mesh.HasWindows(3 * t) ? 7 : 0)] ??= []).Add(t);
            }
            int used = 0, only = 0;
            for (int f = 0; f < triangles.Length; f++)
            {
                if (triangles[f] is { Count: > 0 })
                {
                    used++;
                    only = f;
                }
            }
            for (int f = 0; f < triangles.Length; f++)
            {
                if (triangles[f] is not { Count: > 0 } list)
                {
                    continue;
                }
                var key = ((Facing)(f % 7), f >= 7);
                if (!result.TryGetValue(key, out List<Part>? piece))
                {
                    piece = [];
                    result[key] = piece;
                }
                piece.Add(used == 1 && f == only ? p : p with { Triangles = [.. list] });
                list.Clear();
            }
        }
        return result;
    }

    /// <summary>
    /// Merged static renderers that stop nearer than this are left out past the near ring: their
    /// cut-off is taken at the ring's edge, between <see cref="MeshRenderer.LodDistance"/> and a
    /// cell farther.
    /// </summary>
    public const float FarRingReach = 2 * MeshRenderer.LodDistance;

    /// <summary>A mesh placed in the world, whole or (<see cref="Triangles"/>) some of its triangles.</summary>
    private sealed record Part(Mesh Mesh, Matrix4x4 World, Color Tint, int[]? Triangles);

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    private static List<Part> PartsOf(Dictionary<PieceKey, List<Part>> parts, PieceKey key)
    {
        if (!parts.TryGetValue(key, out List<Part>? list))
        {
            list = [];
            parts[key] = list;
        }
        return list;
    }

    private static void Collect(Dictionary<PieceKey, List<Part>> parts, List<(Part, float, float)> big, Part part, float from, float to)
    {
        if (to <= from || part.Mesh.Indices.Length < 3)
        {
            return;
        }
        (Vector3 min, Vector3 max) = part.Mesh.Bounds();
        (Vector3 wmin, Vector3 wmax) = WorldBounds(min, max, part.World);
        // A centimetre's slack: a mesh cut to a cell's width must not fall to rounding.
        if (wmax.X - wmin.X <= CellSize + 0.01f && wmax.Z - wmin.Z <= CellSize + 0.01f)
        {
            (int x, int z) = CellOf((wmin + wmax) * 0.5f);
            PartsOf(parts, new PieceKey(x, z, from, to)).Add(part);
            return;
        }
        big.Add((part, from, to));
    }

    private static (Vector3 Min, Vector3 Max) WorldBounds(Vector3 min, Vector3 max, Matrix4x4 world)
    {
        Vector3 wmin = new(float.MaxValue), wmax = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            Vector3 w = Vector3.Transform(corner, world);
            wmin = Vector3.Min(wmin, w);
            wmax = Vector3.Max(wmax, w);
        }
        return (wmin, wmax);
    }

    /// <summary>The triangles of a big mesh grouped by the ground cell of their centres, in their order.</summary>
    private static List<(int X, int Z, int[] Triangles)> Cut(Part part)
    {
        Mesh mesh = part.Mesh;
        int[] idx = mesh.Indices;
        int triangles = idx.Length / 3;
        // The cell of each triangle's centre; the ground is one mesh of many thousands, so in bands side by side.
        var where = new (int X, int Z)[triangles];
        Matrix4x4 world = part.World;
        Vector3[] vertices = mesh.Vertices;
        Parallel.ForEach(System.Collections.Concurrent.Partitioner.Create(0, triangles, 16384), band =>
        {
            for (int t = band.Item1; t < band.Item2; t++)
            {
                where[t] = CellOf(Vector3.Transform((vertices[idx[3 * t]] + vertices[idx[3 * t + 1]] + vertices[idx[3 * t + 2]]) / 3f, world));
            }
        });
        // A counting sort: a mesh covers few cells, and each cell keeps its triangles in order.
        var cellOf = new int[triangles];
        var slots = new Dictionary<(int, int), int>();
        var cells = new List<(int X, int Z)>();
        var counts = new List<int>();
        (int, int) last = default;
        int lastSlot = -1;
        for (int t = 0; t < triangles; t++)
        {
            (int, int) cell = where[t];
            // Neighbouring triangles mostly share a cell: the look-up is skipped for them.
            if (lastSlot < 0 || cell != last)
            {
                if (!slots.TryGetValue(cell, out lastSlot))
                {
                    lastSlot = cells.Count;
                    slots[cell] = lastSlot;
                    cells.Add(cell);
                    counts.Add(0);
                }
                last = cell;
            }
            cellOf[t] = lastSlot;
            counts[lastSlot]++;
        }
        var lists = new int[cells.Count][];
        for (int i = 0; i < lists.Length; i++)
        {
            lists[i] = new int[counts[i]];
            counts[i] = 0;
        }
        for (int t = 0; t < triangles; t++)
        {
            int slot = cellOf[t];
            lists[slot][counts[slot]++] = t;
        }
        var result = new List<(int, int, int[])>(cells.Count);
        for (int i = 0; i < lists.Length; i++)
        {
            result.Add((cells[i].X, cells[i].Z, lists[i]));
        }
        return result;
    }

    /// <summary>Where a merge writes: our arrays, or raylib's own memory ready to upload.</summary>
    private interface IPieceSink
    {
        /// <summary>Whether the piece draws windows, and so takes each vertex's place on its grid.</summary>
        bool Windows { get; }

        void Vertex(int i, Vector3 position, Vector3 normal, Color color);

        void Grid(int i, Vector4 grid, Vector2 uv);

        void Index(int i, int vertex);
    }

    private sealed class ArraySink(int vertices, int indices, bool windows) : IPieceSink
    {
        public readonly Vector3[] Vertices = new Vector3[vertices];
        public readonly Vector3[] Normals = new Vector3[vertices];
        public readonly Color[] Colors = new Color[vertices];
        public readonly int[] Indices = new int[indices];
        public readonly Vector4[]? WindowGrid = windows ? new Vector4[vertices] : null;
        public readonly Vector2[]? GridUv = windows ? new Vector2[vertices] : null;

        public bool Windows => WindowGrid != null;

        public void Grid(int i, Vector4 grid, Vector2 uv)
        {
            WindowGrid![i] = grid;
            GridUv![i] = uv;
        }

        public void Vertex(int i, Vector3 position, Vector3 normal, Color color)
        {
            Vertices[i] = position;
            Normals[i] = normal;
            Colors[i] = color;
        }

        public void Index(int i, int vertex) => Indices[i] = vertex;
    }

    private sealed unsafe class RaylibSink : IPieceSink
    {
        public Raylib_cs.Mesh Mesh;

        public RaylibSink(int vertices, int indices, bool windows)
        {
            Mesh = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
            Mesh.Vertices = Raylib_cs.Raylib.New<float>((uint)(vertices * 3));
            Mesh.Normals = Raylib_cs.Raylib.New<float>((uint)(vertices * 3));
            Mesh.Colors = Raylib_cs.Raylib.New<byte>((uint)(vertices * 4));
            Mesh.Indices = Raylib_cs.Raylib.New<ushort>((uint)indices);
            if (windows)
            {
                // The grid rides in the tangent slot, the place on it in the texture coordinates.
                Mesh.Tangents = Raylib_cs.Raylib.New<float>((uint)(vertices * 4));
                Mesh.TexCoords = Raylib_cs.Raylib.New<float>((uint)(vertices * 2));
            }
        }

        public bool Windows => Mesh.Tangents != null;

        public void Grid(int i, Vector4 grid, Vector2 uv)
        {
            float* g = Mesh.Tangents + i * 4, t = Mesh.TexCoords + i * 2;
            (g[0], g[1], g[2], g[3]) = (grid.X, grid.Y, grid.Z, grid.W);
            (t[0], t[1]) = (uv.X, uv.Y);
        }

        public void Vertex(int i, Vector3 position, Vector3 normal, Color color)
        {
            float* v = Mesh.Vertices + i * 3, n = Mesh.Normals + i * 3;
            (v[0], v[1], v[2]) = (position.X, position.Y, position.Z);
            (n[0], n[1], n[2]) = (normal.X, normal.Y, normal.Z);
            byte* c = Mesh.Colors + i * 4;
            (c[0], c[1], c[2], c[3]) = (RaylibConvert.ToByte(color.R), RaylibConvert.ToByte(color.G), RaylibConvert.ToByte(color.B), RaylibConvert.ToByte(color.A));
        }

        public void Index(int i, int vertex) => Mesh.Indices[i] = (ushort)vertex;
    }

    /// <summary>One piece from its parts: world-space vertices, normals and tinted colours.</summary>
    private static Mesh? Merge(List<Part> parts)
    {
        (int vertices, int indices) = Count(parts);
        if (indices == 0)
        {
            return null;
        }
        var sink = new ArraySink(vertices, indices, Windows(parts));
        Fill(parts, sink);
        return new Mesh
        {
            Name = "static", Vertices = sink.Vertices, Normals = sink.Normals, Colors = sink.Colors, Indices = sink.Indices,
            WindowGrid = sink.WindowGrid, GridUv = sink.GridUv,
        };
    }

    /// <summary>
    /// The piece merged straight into raylib's memory, with its bounds, or into our arrays when it
    /// is too big for one raylib mesh (the upload then cuts it into chunks); null when empty.
    /// </summary>
    private static (Raylib_cs.Mesh Native, Vector3 Min, Vector3 Max)? MergeNative(List<Part> parts, out Mesh? tooBig)
    {
        tooBig = null;
        (int vertices, int indices) = Count(parts);
        if (indices == 0)
        {
            return null;
        }
        if (vertices > GpuMesh.MaxChunkVertices)
        {
            tooBig = Merge(parts);
            return null;
        }
        var sink = new RaylibSink(vertices, indices, Windows(parts));
        (Vector3 min, Vector3 max) = Fill(parts, sink);
        return (sink.Mesh, min, max);
    }

    /// <summary>Whether the piece's faces draw windows: after the split, either all of them or none.</summary>
    private static bool Windows(List<Part> parts)
    {
        Part first = parts[0];
        return first.Mesh.HasWindows(3 * (first.Triangles?[0] ?? 0));
    }

    /// <summary>Exactly how many vertices and indices the parts make.</summary>
    private static (int Vertices, int Indices) Count(List<Part> parts)
    {
        int vertices = 0, indices = 0;
        // Sized to the part, not to its mesh: a part cut from the ground is a few hundred of its
        // hundred thousand vertices, and a flag or slot for each of those, in every piece, made
        // hundreds of megabytes of garbage over a level's merge.
        HashSet<int>? seen = null;
        foreach (Part p in parts)
        {
            int[] idx = p.Mesh.Indices;
            if (p.Triangles == null)
            {
                vertices += p.Mesh.Vertices.Length;
                indices += idx.Length / 3 * 3;
                continue;
            }
            seen ??= new HashSet<int>(p.Triangles.Length * 2);
            seen.Clear();
            foreach (int t in p.Triangles)
            {
                for (int k = 0; k < 3; k++)
                {
                    if (seen.Add(idx[3 * t + k]))
                    {
                        vertices++;
                    }
                }
            }
            indices += p.Triangles.Length * 3;
        }
        return (vertices, indices);
    }

    /// <summary>Writes the parts into <paramref name="sink"/>; the bounds of what it wrote.</summary>
    private static (Vector3 Min, Vector3 Max) Fill<TSink>(List<Part> parts, TSink sink) where TSink : IPieceSink
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int v = 0, n = 0;
        // Where each source vertex went, for parts that take some of a mesh's triangles (as in Count).
        Dictionary<int, int>? map = null;
        foreach (Part p in parts)
        {
            Mesh mesh = p.Mesh;
            Matrix4x4 normalMatrix = Matrix4x4.Invert(p.World, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : p.World;
            // A mirroring transform turns the faces inside out; swap the winding back.
            bool mirrored = p.World.GetDeterminant() < 0;
            int Vertex(int src, int dst)
            {
                Vector3 position = Vector3.Transform(mesh.Vertices[src], p.World);
                min = Vector3.Min(min, position);
                max = Vector3.Max(max, position);
                Vector3 nrm = src < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[src], normalMatrix) : Vector3.UnitY;
                float len = nrm.Length();
                Color c = mesh.Colors != null && src < mesh.Colors.Length ? mesh.Colors[src] : Color.White;
                sink.Vertex(dst, position, len > 1e-12f ? nrm / len : Vector3.UnitY, new Color(c.R * p.Tint.R, c.G * p.Tint.G, c.B * p.Tint.B, c.A * p.Tint.A));
                if (sink.Windows)
                {
                    sink.Grid(dst, mesh.WindowGrid![src], mesh.GridUv![src]);
                }
                return dst;
            }
            if (p.Triangles == null)
            {
                int first = v;
                for (int i = 0; i < mesh.Vertices.Length; i++)
                {
                    Vertex(i, v++);
                }
                for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
                {
                    sink.Index(n++, first + mesh.Indices[i]);
                    sink.Index(n++, first + mesh.Indices[i + (mirrored ? 2 : 1)]);
                    sink.Index(n++, first + mesh.Indices[i + (mirrored ? 1 : 2)]);
                }
                continue;
            }
            map ??= new Dictionary<int, int>(p.Triangles.Length * 2);
            map.Clear();
            foreach (int t in p.Triangles)
            {
                int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
                if (mirrored)
                {
                    (b, c) = (c, b);
                }
                foreach (int src in (ReadOnlySpan<int>)[a, b, c])
                {
                    if (!map.TryGetValue(src, out int dst))
                    {
                        dst = Vertex(src, v++);
                        map.Add(src, dst);
                    }
                    sink.Index(n++, dst);
                }
            }
        }
        return (min, max);
    }

    private void Clear()
    {
        _queue.Clear(static cell => cell.Gpu.Dispose(), static merge =>
        {
            // A merge nobody will upload: its memory is raylib's, handed back here.
            if (merge.Started && merge.Result.Native is var (m, _, _))
            {
                Raylib_cs.Raylib.UnloadMesh(m);
            }
        });
        _merges.Clear();
        _nextMerge = 0;
        _ahead = 0;
    }

    /// <summary>Forgets the geometry (scene unload); the next refresh builds afresh.</summary>
    public void Reset()
    {
        Clear();
        _built = false;
        RendererCount = 0;
    }

    public void Dispose() => Clear();
}

/// <summary>What <see cref="PieceQueue{TWaiting, TUp}"/> asks of a piece's key.</summary>
public static class PieceQueue
{
    /// <summary>True when a piece is drawn from <paramref name="view"/> (in its ring, within reach); every piece is without one.</summary>
    public static bool Drawn(PieceKey key, (Vector3 Eye, float Reach)? view)
    {
        if (view is not var (eye, reach))
        {
            return true;
        }
        float d = StaticPiece.CellDistance(eye, key.X, key.Z);
        return d >= key.From && d < key.To && d <= reach;
    }
}

/// <summary>
/// Pieces on their way up (merging, then uploading) and those up, kept in piece order
/// whatever order they came up in, so the result is that of bringing them up one by one.
/// </summary>
public sealed class PieceQueue<TWaiting, TUp> where TUp : class
{
    private readonly List<(int Index, PieceKey Key, TWaiting Item)> _waiting = [];
    private readonly List<int> _upIndex = [];
    private readonly List<TUp> _up = [];

    public IReadOnlyList<TUp> Up => _up;

    public int WaitingCount => _waiting.Count;

    public void Add(int index, PieceKey key, TWaiting item) => _waiting.Add((index, key, item));

    /// <summary>
    /// Brings up every waiting piece drawn from <paramref name="view"/>, and others that are
    /// <paramref name="ready"/> while <paramref name="spare"/> says there is time; those
    /// <paramref name="up"/> turns to null are dropped (empty pieces).
    /// </summary>
    public void Bring((Vector3 Eye, float Reach)? view, Func<TWaiting, bool> ready, Func<bool> spare, Func<PieceKey, TWaiting, TUp?> up)
    {
        ArgumentNullException.ThrowIfNull(ready);
        ArgumentNullException.ThrowIfNull(spare);
        ArgumentNullException.ThrowIfNull(up);
        int kept = 0;
        for (int i = 0; i < _waiting.Count; i++)
        {
            (int index, PieceKey key, TWaiting item) = _waiting[i];
            if (!PieceQueue.Drawn(key, view) && !(ready(item) && spare()))
            {
                _waiting[kept++] = _waiting[i];
                continue;
            }
            if (up(key, item) is TUp done)
            {
                int at = _upIndex.BinarySearch(index);
                at = at < 0 ? ~at : at;
                _upIndex.Insert(at, index);
                _up.Insert(at, done);
            }
        }
        _waiting.RemoveRange(kept, _waiting.Count - kept);
    }

    /// <summary>Lets everything go: <paramref name="release"/> for each piece up, <paramref name="drop"/> for each still waiting.</summary>
    public void Clear(Action<TUp> release, Action<TWaiting> drop)
    {
        ArgumentNullException.ThrowIfNull(release);
        ArgumentNullException.ThrowIfNull(drop);
        foreach (TUp u in _up)
        {
            release(u);
        }
        foreach ((int _, PieceKey _, TWaiting item) in _waiting)
        {
            drop(item);
        }
        _up.Clear();
        _upIndex.Clear();
        _waiting.Clear();
    }
}
