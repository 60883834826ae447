using System.Numerics;
using Raylib_cs;
using PMesh = BusRoute.Platform.Rendering.Mesh;
using PColor = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// A mesh on the GPU. Raylib indexes with 16 bits, so a mesh of more than 65,535 vertices is
/// split into chunks by triangles.
/// </summary>
public sealed unsafe class GpuMesh : IDisposable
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

    /// <summary>Whether some faces draw their own windows, for the program that draws them.</summary>
    public bool Windows { get; private set; }

    public static GpuMesh Upload(PMesh mesh)
    {
        (Vector3 min, Vector3 max) = mesh.Bounds();
        var gpu = new GpuMesh(min, max, mesh.Version) { Windows = mesh.WindowGrid != null };
        foreach (PMesh chunk in Split(mesh))
        {
            gpu.AddChunk(chunk);
        }
        return gpu;
    }

    /// <summary>A mesh already in raylib's memory (at most <see cref="MaxChunkVertices"/> vertices), uploaded and then freed there.</summary>
    public static GpuMesh Upload(Raylib_cs.Mesh mesh, Vector3 min, Vector3 max)
    {
        var gpu = new GpuMesh(min, max, 0) { Windows = mesh.Tangents != null };
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0)
        {
            Raylib.UnloadMesh(mesh);
            return gpu;
        }
        Raylib.UploadMesh(ref mesh, false);
        ReleaseCpuCopy(ref mesh);
        gpu._chunks.Add(mesh);
        gpu.TriangleCount += mesh.TriangleCount;
        return gpu;
    }

    /// <summary>
    /// The mesh as pieces of at most <see cref="MaxChunkVertices"/> vertices each, re-indexed
    /// triangle by triangle; a mesh that fits is returned as it is.
    /// </summary>
    public static List<PMesh> Split(PMesh mesh, int maxVertices = MaxChunkVertices)
    {
        if (mesh.Vertices.Length <= maxVertices)
        {
            return [mesh];
        }
        var chunks = new List<PMesh>();
        var map = new Dictionary<int, int>();
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var c = new List<PColor>();
        var idx = new List<int>();
        List<Vector4>? grid = mesh.WindowGrid == null ? null : [];
        List<Vector2>? uv = mesh.GridUv == null ? null : [];
        void Flush()
        {
            if (idx.Count > 0)
            {
                chunks.Add(new PMesh
                {
                    Name = mesh.Name, Vertices = [.. v], Normals = [.. n], Colors = [.. c], Indices = [.. idx],
                    WindowGrid = grid == null ? null : [.. grid], GridUv = uv == null ? null : [.. uv],
                });
            }
            map.Clear();
            v.Clear();
            n.Clear();
            c.Clear();
            idx.Clear();
            grid?.Clear();
            uv?.Clear();
        }
        for (int t = 0; t + 2 < mesh.Indices.Length; t += 3)
        {
            if (v.Count + 3 > maxVertices)
            {
                Flush();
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
                    grid?.Add(mesh.WindowGrid![src]);
                    uv?.Add(mesh.GridUv![src]);
                }
                idx.Add(dst);
            }
        }
        Flush();
        return chunks;
    }

    private void AddChunk(PMesh chunk)
    {
        if (chunk.Vertices.Length == 0 || chunk.Indices.Length < 3)
        {
            return;
        }
        Raylib_cs.Mesh m = RaylibConvert.ToRaylibMesh(chunk.Vertices, chunk.Normals, chunk.Colors, chunk.Indices, chunk.GridUv, chunk.WindowGrid);
        Raylib.UploadMesh(ref m, false);
        ReleaseCpuCopy(ref m);
        _chunks.Add(m);
        TriangleCount += m.TriangleCount;
    }

    /// <summary>
    /// Frees the mesh's vertex arrays in main memory once they are in GPU buffers: drawing reads
    /// the buffers, and the arrays would double what every level's meshes hold. The indices stay:
    /// raylib picks indexed drawing by whether they are there (they are a small share).
    /// </summary>
    private static unsafe void ReleaseCpuCopy(ref Raylib_cs.Mesh m)
    {
        if (m.VaoId == 0)
        {
            return; // not uploaded: raylib draws from the arrays themselves
        }
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Tangents);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.TexCoords = null;
        m.Tangents = null;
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
