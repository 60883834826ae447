using System.Numerics;
using System.Runtime.CompilerServices;
using BusRoute.Platform.Rendering;
using PMesh = BusRoute.Platform.Rendering.Mesh;
using Mesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// One merged piece of static geometry: world-space triangles of one 64 m ground cell, drawn
/// while the eye is from <see cref="From"/> to <see cref="To"/> metres from that cell.
/// </summary>
public sealed record StaticPiece(PMesh Mesh, int CellX, int CellZ, float From, float To)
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

/// <summary>A <see cref="StaticPiece"/> on the GPU.</summary>
public sealed class StaticCell(GpuMesh gpu, int cellX, int cellZ, float from, float to)
{
    public GpuMesh Gpu { get; } = gpu;
    public int CellX { get; } = cellX;
    public int CellZ { get; } = cellZ;
    public float From { get; } = from;
    public float To { get; } = to;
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
        foreach (StaticPiece piece in Plan(statics))
        {
            _cells.Add(new StaticCell(GpuMesh.Upload(piece.Mesh), piece.CellX, piece.CellZ, piece.From, piece.To));
        }
    }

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
        ArgumentNullException.ThrowIfNull(statics);
        var builders = new Dictionary<(int X, int Z, float From, float To), MeshBuilder>();
        var splitter = new Splitter();
        const float lod = MeshRenderer.LodDistance, distant = MeshRenderer.DistantDistance, end = float.PositiveInfinity;
        foreach (MeshRenderer r in statics)
        {
            Matrix4x4 world = r.Owner.WorldMatrix;
            if (r.DrawDistance <= 0)
            {
                continue;
            }
            Mesh near = r.Mesh!;
            if (r.DrawDistance <= FarRingReach)
            {
                Add(builders, splitter, near, world, r.Color, 0, lod);
                continue;
            }
            Mesh far = r.FarMesh ?? near, farthest = r.DistantMesh ?? far;
            if (far == near && farthest == near)
            {
                Add(builders, splitter, near, world, r.Color, 0, end);
            }
            else if (far == near)
            {
                Add(builders, splitter, near, world, r.Color, 0, distant);
                Add(builders, splitter, farthest, world, r.Color, distant, end);
            }
            else if (farthest == far)
            {
                Add(builders, splitter, near, world, r.Color, 0, lod);
                Add(builders, splitter, far, world, r.Color, lod, end);
            }
            else
            {
                Add(builders, splitter, near, world, r.Color, 0, lod);
                Add(builders, splitter, far, world, r.Color, lod, distant);
                Add(builders, splitter, farthest, world, r.Color, distant, end);
            }
        }
        var pieces = new List<StaticPiece>(builders.Count);
        foreach (((int x, int z, float from, float to), MeshBuilder b) in builders)
        {
            if (b.VertexCount > 0)
            {
                pieces.Add(new StaticPiece(b.Build("static"), x, z, from, to));
            }
        }
        return pieces;
    }

    /// <summary>
    /// Merged static renderers that stop nearer than this are left out past the near ring: their
    /// cut-off is taken at the ring's edge, between <see cref="MeshRenderer.LodDistance"/> and a
    /// cell farther.
    /// </summary>
    public const float FarRingReach = 2 * MeshRenderer.LodDistance;

    private static (int, int) CellOf(Vector3 p) => ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));

    private static void Add(Dictionary<(int, int, float, float), MeshBuilder> builders, Splitter splitter, PMesh mesh, Matrix4x4 world, Color tint, float from, float to)
    {
        if (to <= from || mesh.Indices.Length < 3)
        {
            return;
        }
        (Vector3 min, Vector3 max) = mesh.Bounds();
        (Vector3 wmin, Vector3 wmax) = WorldBounds(min, max, world);
        if (wmax.X - wmin.X <= CellSize && wmax.Z - wmin.Z <= CellSize)
        {
            (int x, int z) = CellOf((wmin + wmax) * 0.5f);
            For(builders, x, z, from, to).AddMesh(mesh, world, tint);
            return;
        }
        splitter.Split(mesh, world, tint, (x, z) => For(builders, x, z, from, to));
    }

    private static MeshBuilder For(Dictionary<(int, int, float, float), MeshBuilder> builders, int x, int z, float from, float to)
    {
        if (!builders.TryGetValue((x, z, from, to), out MeshBuilder? b))
        {
            b = new MeshBuilder();
            builders[(x, z, from, to)] = b;
        }
        return b;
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

    /// <summary>Cuts a big mesh into ground cells by the centre of each triangle.</summary>
    private sealed class Splitter
    {
        private Vector3[] _pos = [];
        private int[] _map = [];
        private readonly List<int> _touched = [];

        public void Split(PMesh mesh, Matrix4x4 world, Color tint, Func<int, int, MeshBuilder> builderOf)
        {
            int n = mesh.Vertices.Length;
            if (_pos.Length < n)
            {
                _pos = new Vector3[n];
                _map = new int[n];
                Array.Fill(_map, -1);
            }
            for (int i = 0; i < n; i++)
            {
                _pos[i] = Vector3.Transform(mesh.Vertices[i], world);
            }
            Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out Matrix4x4 inv) ? Matrix4x4.Transpose(inv) : world;
            bool mirrored = world.GetDeterminant() < 0;
            int[] idx = mesh.Indices;
            int triangles = idx.Length / 3;
            // Triangles sorted by cell, so each cell's vertices are remapped in one pass.
            var keys = new (int X, int Z, int T)[triangles];
            for (int t = 0; t < triangles; t++)
            {
                Vector3 c = (_pos[idx[3 * t]] + _pos[idx[3 * t + 1]] + _pos[idx[3 * t + 2]]) / 3f;
                (int x, int z) = CellOf(c);
                keys[t] = (x, z, t);
            }
            Array.Sort(keys);
            int k = 0;
            while (k < keys.Length)
            {
                (int x, int z, _) = keys[k];
                MeshBuilder b = builderOf(x, z);
                for (; k < keys.Length && keys[k].X == x && keys[k].Z == z; k++)
                {
                    int t = keys[k].T;
                    int a = Vertex(b, mesh, idx[3 * t], normalMatrix, tint);
                    int bb = Vertex(b, mesh, idx[3 * t + 1], normalMatrix, tint);
                    int c = Vertex(b, mesh, idx[3 * t + 2], normalMatrix, tint);
                    if (mirrored)
                    {
                        b.AddTriangle(a, c, bb);
                    }
                    else
                    {
                        b.AddTriangle(a, bb, c);
                    }
                }
                foreach (int v in _touched)
                {
                    _map[v] = -1;
                }
                _touched.Clear();
            }
        }

        private int Vertex(MeshBuilder b, PMesh mesh, int src, Matrix4x4 normalMatrix, Color tint)
        {
            if (_map[src] >= 0)
            {
                return _map[src];
            }
            Vector3 nrm = src < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[src], normalMatrix) : Vector3.UnitY;
            float len = nrm.Length();
            Color c = mesh.Colors != null && src < mesh.Colors.Length ? mesh.Colors[src] : Color.White;
            int dst = b.AddVertex(_pos[src], len > 1e-12f ? nrm / len : Vector3.UnitY,
                new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A));
            _map[src] = dst;
            _touched.Add(src);
            return dst;
        }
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
