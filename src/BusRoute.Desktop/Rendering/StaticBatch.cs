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

    private readonly List<StaticCell> _cells = [];
    private int _signature;
    private bool _built;

    public IReadOnlyList<StaticCell> Cells => _cells;

    /// <summary>How many times the merged geometry was rebuilt (a test and a log line watch it).</summary>
    public int Rebuilds { get; private set; }

    public int RendererCount { get; private set; }

    public static bool Accepts(MeshRenderer r) => r.IsStatic && r.Mesh != null && r.Color.A >= 0.999f;

    public void Refresh(List<MeshRenderer> statics)
    {
        int signature = Signature(statics);
        if (_built && signature == _signature)
        {
            return;
        }
        _signature = signature;
        _built = true;
        Clear();
        Rebuilds++;
        RendererCount = statics.Count;
        long start = Stopwatch.GetTimestamp();
        ((int X, int Z, float From, float To, Facing Facing, bool Windows)[] keys, List<Part>[] parts) = Gather(statics);
        TimeSpan gathered = Stopwatch.GetElapsedTime(start);
        // Pieces merge on the thread pool while this thread uploads them in order, each let go
        // once on the GPU: the wait is about the longer of the two, and few copies live at once.
        // Each is merged straight into raylib's memory, so no copy of ours outlives the merge.
        var merging = new Task<((Raylib_cs.Mesh, Vector3, Vector3)? Native, Mesh? TooBig)>[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            List<Part> mine = parts[i];
            merging[i] = Task.Run(() => (MergeNative(mine, out Mesh? tooBig), tooBig));
        }
        for (int i = 0; i < keys.Length; i++)
        {
            ((Raylib_cs.Mesh, Vector3, Vector3)? native, Mesh? tooBig) = merging[i].Result;
            merging[i] = null!;
            GpuMesh? gpu = native is var (m, min, max) ? GpuMesh.Upload(m, min, max) : tooBig != null ? GpuMesh.Upload(tooBig) : null;
            if (gpu != null)
            {
                _cells.Add(new StaticCell(gpu, keys[i].X, keys[i].Z, keys[i].From, keys[i].To, keys[i].Facing, keys[i].Windows));
            }
        }
        LastRefresh = (gathered, Stopwatch.GetElapsedTime(start) - gathered);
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
        ((int X, int Z, float From, float To, Facing Facing, bool Windows)[] keys, List<Part>[] parts) = Gather(statics);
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
    private static ((int X, int Z, float From, float To, Facing Facing, bool Windows)[] Keys, List<Part>[] Parts) Gather(List<MeshRenderer> statics)
    {
        ArgumentNullException.ThrowIfNull(statics);
        var parts = new Dictionary<(int X, int Z, float From, float To, Facing Facing, bool Windows), List<Part>>();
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
                PartsOf(parts, (x, z, from, to, Facing.Any, false)).Add(part with { Triangles = triangles });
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
    private static void Split(Dictionary<(int X, int Z, float From, float To, Facing Facing, bool Windows), List<Part>> parts)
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
                parts[(x, z, from, to, facing, windows)] = list;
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

    private static List<Part> PartsOf(Dictionary<(int, int, float, float, Facing, bool), List<Part>> parts, (int, int, float, float, Facing, bool) key)
    {
        if (!parts.TryGetValue(key, out List<Part>? list))
        {
            list = [];
            parts[key] = list;
        }
        return list;
    }

    private static void Collect(Dictionary<(int, int, float, float, Facing, bool), List<Part>> parts, List<(Part, float, float)> big, Part part, float from, float to)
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
            PartsOf(parts, (x, z, from, to, Facing.Any, false)).Add(part);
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
        var keys = new long[triangles];
        for (int t = 0; t < triangles; t++)
        {
            Vector3 c = Vector3.Transform((mesh.Vertices[idx[3 * t]] + mesh.Vertices[idx[3 * t + 1]] + mesh.Vertices[idx[3 * t + 2]]) / 3f, part.World);
            (int x, int z) = CellOf(c);
            // Cell in the high bits, triangle in the low: one sort groups by cell and keeps the order.
            keys[t] = ((long)(ushort)(short)x << 48) | ((long)(ushort)(short)z << 32) | (uint)t;
        }
        Array.Sort(keys);
        var result = new List<(int, int, int[])>();
        int k = 0;
        while (k < keys.Length)
        {
            long cell = keys[k] >>> 32;
            int start = k;
            while (k < keys.Length && keys[k] >>> 32 == cell)
            {
                k++;
            }
            var list = new int[k - start];
            for (int j = start; j < k; j++)
            {
                list[j - start] = (int)(uint)keys[j];
            }
            result.Add(((short)(cell >>> 16), (short)(cell & 0xFFFF), list));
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
        bool[] seen = [];
        foreach (Part p in parts)
        {
            int[] idx = p.Mesh.Indices;
            if (p.Triangles == null)
            {
                vertices += p.Mesh.Vertices.Length;
                indices += idx.Length / 3 * 3;
                continue;
            }
            if (seen.Length < p.Mesh.Vertices.Length)
            {
                seen = new bool[p.Mesh.Vertices.Length];
            }
            Array.Clear(seen, 0, p.Mesh.Vertices.Length);
            foreach (int t in p.Triangles)
            {
                for (int k = 0; k < 3; k++)
                {
                    int src = idx[3 * t + k];
                    if (!seen[src])
                    {
                        seen[src] = true;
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
        int[] map = [];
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
            if (map.Length < mesh.Vertices.Length)
            {
                map = new int[mesh.Vertices.Length];
            }
            Array.Fill(map, -1, 0, mesh.Vertices.Length);
            foreach (int t in p.Triangles)
            {
                int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
                if (mirrored)
                {
                    (b, c) = (c, b);
                }
                foreach (int src in (ReadOnlySpan<int>)[a, b, c])
                {
                    if (map[src] < 0)
                    {
                        map[src] = Vertex(src, v++);
                    }
                    sink.Index(n++, map[src]);
                }
            }
        }
        return (min, max);
    }

    private void Clear()
    {
        foreach (StaticCell c in _cells)
        {
            c.Gpu.Dispose();
        }
        _cells.Clear();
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
