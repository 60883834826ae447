using System.Numerics;
using System.Runtime.InteropServices;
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
        Send(ref mesh);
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
        Send(ref m);
        _chunks.Add(m);
        TriangleCount += m.TriangleCount;
    }

    // raylib's shader locations of the streams our lit shader reads.
    private const uint PositionLocation = 0;
    private const uint NormalLocation = 2;
    private const uint ColorLocation = 3;
    // A window grid's place on the grid and its layout (see Mesh.WindowGrid).
    private const uint GridUvLocation = 1;
    private const uint WindowGridLocation = 4;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;

    // raylib's slots for buffer ids in a mesh (positions, texture coordinates, normals, colours,
    // tangents, second coordinates, indices, bone ids and weights), of which we fill three and the
    // indices, and for faces with windows the coordinates and tangents too.
    private const int BufferSlots = 9;
    private const int IndexSlot = 6;

    /// <summary>
    /// Where an uploaded mesh's indices point: raylib draws indexed when the pointer is set, and
    /// reads the indices themselves from the GPU buffer, so one shared mark stands in for them all.
    /// </summary>
    private static readonly ushort* IndexedMark = (ushort*)NativeMemory.AllocZeroed(sizeof(ushort));

    /// <summary>
    /// Sends a mesh in raylib's memory (positions, normals, colours, indices) to GPU buffers and
    /// frees its arrays there: drawing reads the buffers, and the arrays would double what every
    /// level's meshes hold. Unlike raylib's UploadMesh, no buffer is made for texture coordinates
    /// the lit shader never reads; a mesh with a window grid (in the tangents) sends its grid and
    /// the places on it (in the texture coordinates). Free what this makes with
    /// <see cref="Unload"/>, never raylib's UnloadMesh.
    /// </summary>
    internal static void Send(ref Raylib_cs.Mesh m)
    {
        if (m.Vertices == null || m.Normals == null || m.Colors == null || m.Indices == null)
        {
            throw new ArgumentException("A mesh to send needs positions, normals, colours and indices.", nameof(m));
        }
        int vertices = m.VertexCount;
        m.VboId = Raylib.New<uint>(BufferSlots);
        m.VaoId = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m.VaoId);
        m.VboId[PositionLocation] = Stream(PositionLocation, m.Vertices, vertices * 3 * sizeof(float), 3, GlFloat, normalized: false);
        m.VboId[NormalLocation] = Stream(NormalLocation, m.Normals, vertices * 3 * sizeof(float), 3, GlFloat, normalized: false);
        m.VboId[ColorLocation] = Stream(ColorLocation, m.Colors, vertices * 4, 4, GlUnsignedByte, normalized: true);
        if (m.Tangents != null && m.TexCoords != null)
        {
            m.VboId[GridUvLocation] = Stream(GridUvLocation, m.TexCoords, vertices * 2 * sizeof(float), 2, GlFloat, normalized: false);
            m.VboId[WindowGridLocation] = Stream(WindowGridLocation, m.Tangents, vertices * 4 * sizeof(float), 4, GlFloat, normalized: false);
        }
        m.VboId[IndexSlot] = Rlgl.LoadVertexBufferElement(m.Indices, m.TriangleCount * 3 * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.Indices);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Tangents);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
        m.TexCoords = null;
        m.Tangents = null;
        m.Indices = IndexedMark;
    }

    private static uint Stream(uint location, void* data, int bytes, int components, int type, bool normalized)
    {
        uint id = Rlgl.LoadVertexBuffer(data, bytes, false);
        Rlgl.SetVertexAttribute(location, components, type, normalized, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    /// <summary>Frees the GPU buffers of a mesh made by <see cref="Send"/>.</summary>
    internal static void Unload(Raylib_cs.Mesh m)
    {
        Rlgl.UnloadVertexArray(m.VaoId);
        if (m.VboId != null)
        {
            for (int i = 0; i < BufferSlots; i++)
            {
                if (m.VboId[i] != 0)
                {
                    Rlgl.UnloadVertexBuffer(m.VboId[i]);
                }
            }
            Raylib.MemFree(m.VboId);
        }
    }

    public void Dispose()
    {
        foreach (Raylib_cs.Mesh m in _chunks)
        {
            Unload(m);
        }
        _chunks.Clear();
    }
}
