using System.Numerics;
using Raylib_cs;
using PMesh = BusRoute.Platform.Rendering.Mesh;
using PColor = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU. Raylib indexes with 16 bits, so a mesh of more than 65,535 vertices is
/// split into chunks by triangles.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const int MaxChunkVertices = ushort.MaxValue;

    private readonly List<Raylib_cs.Mesh> _chunks = [];

    private GpuMesh(Vector3 min, Vector3 max, int version)
    {
        Min = min;
        Max = max;
        Version = version;
    }

    public IReadOnlyList<Raylib_cs.Mesh> Chunks => _chunks;

    /// <summary>Bounds in the mesh's own space.</summary>
    public Vector3 Min { get; }
    public Vector3 Max { get; }

    /// <summary>The <see cref="PMesh.Version"/> that was uploaded.</summary>
    public int Version { get; }

    public int TriangleCount { get; private set; }

    public static GpuMesh Upload(PMesh mesh)
    {
        (Vector3 min, Vector3 max) = mesh.Bounds();
        var gpu = new GpuMesh(min, max, mesh.Version);
        if (mesh.Vertices.Length <= MaxChunkVertices)
        {
            gpu.AddChunk(mesh.Vertices, mesh.Normals, mesh.Colors, mesh.Indices);
            return gpu;
        }
        // Re-index triangle by triangle into chunks that fit 16-bit indices.
        var map = new Dictionary<int, int>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<PColor>();
        var idx = new List<int>();
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            if (v.Count + 3 > MaxChunkVertices)
            {
                gpu.AddChunk([.. v], [.. n], [.. c], [.. idx]);
                map.Clear();
                v.Clear();
                n.Clear();
                c.Clear();
                idx.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = mesh.Indices[t + k];
                if (!map.TryGetValue(src, out int dst))
                {
                    dst = v.Count;
                    map[src] = dst;
                    v.Add(mesh.Vertices[src]);
                    n.Add(src < mesh.Normals.Length ? mesh.Normals[src] : Vector3.UnitY);
                    c.Add(mesh.Colors != null && src < mesh.Colors.Length ? mesh.Colors[src] : PColor.White);
                }
                idx.Add(dst);
            }
        }
        if (idx.Count > 0)
        {
            gpu.AddChunk([.. v], [.. n], [.. c], [.. idx]);
        }
        return gpu;
    }

    private void AddChunk(Vector3[] vertices, Vector3[] normals, PColor[]? colors, int[] indices)
    {
        if (vertices.Length == 0 || indices.Length < 3)
        {
            return;
        }
        var m = new Raylib_cs.Mesh
        {
            VertexCount = vertices.Length,
            TriangleCount = indices.Length / 3,
        };
        // Raylib's allocator, so that UnloadMesh can free the CPU copies too.
        m.Vertices = Raylib.New<float>((uint)(vertices.Length * 3));
        m.Normals = Raylib.New<float>((uint)(vertices.Length * 3));
        m.Colors = Raylib.New<byte>((uint)(vertices.Length * 4));
        m.Indices = Raylib.New<ushort>((uint)(m.TriangleCount * 3));
        for (int i = 0; i < vertices.Length; i++)
        {
            m.Vertices[i * 3] = vertices[i].X;
            m.Vertices[i * 3 + 1] = vertices[i].Y;
            m.Vertices[i * 3 + 2] = vertices[i].Z;
            Vector3 nn = i < normals.Length ? normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X;
            m.Normals[i * 3 + 1] = nn.Y;
            m.Normals[i * 3 + 2] = nn.Z;
            PColor cc = colors != null && i < colors.Length ? colors[i] : PColor.White;
            m.Colors[i * 4] = RaylibConvert.ToByte(cc.R);
            m.Colors[i * 4 + 1] = RaylibConvert.ToByte(cc.G);
            m.Colors[i * 4 + 2] = RaylibConvert.ToByte(cc.B);
            m.Colors[i * 4 + 3] = RaylibConvert.ToByte(cc.A);
        }
        int count = m.TriangleCount * 3;
        for (int i = 0; i < count; i++)
        {
            m.Indices[i] = (ushort)indices[i];
        }
        Raylib.UploadMesh(ref m, false);
        _chunks.Add(m);
        TriangleCount += m.TriangleCount;
    }

    public void Dispose()
    {
        foreach (Raylib_cs.Mesh m in _chunks)
        {
            Raylib.UnloadMesh(m);
        }
        _chunks.Clear();
    }
}
