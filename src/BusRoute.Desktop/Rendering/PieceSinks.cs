using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// Where a merge writes: our arrays, or raylib's own memory ready to upload. A sink is sized
/// by a count taken before the merge; a write past that room, or a merge that leaves some of it
/// unwritten, throws rather than spilling into memory that is not the piece's.
/// </summary>
internal interface IPieceSink
{
    /// <summary>Whether the piece draws windows, and so takes each vertex's place on its grid.</summary>
    bool Windows { get; }

    void Vertex(int i, Vector3 position, Vector3 normal, Color color);

    void Grid(int i, Vector4 grid, Vector2 uv);

    void Index(int i, int vertex);

    /// <summary>Throws unless exactly the room the sink was made with was written.</summary>
    void Finish(int vertices, int indices);
}

internal static class PieceSink
{
    /// <summary>The check every sink makes at its end: the merge wrote what the count said it would.</summary>
    public static void CheckFilled(int vertices, int indices, int roomVertices, int roomIndices)
    {
        if (vertices != roomVertices || indices != roomIndices)
        {
            throw new InvalidOperationException(
                $"A merge wrote {vertices} vertices and {indices} indices into room for {roomVertices} and {roomIndices}.");
        }
    }

    /// <summary>An index must name a vertex of the piece: a GPU would read past the buffer otherwise.</summary>
    public static void CheckVertex(int vertex, int vertices)
    {
        if ((uint)vertex >= (uint)vertices)
        {
            throw new IndexOutOfRangeException($"Vertex {vertex} named in a piece of {vertices}.");
        }
    }
}

internal sealed class ArraySink(int vertices, int indices, bool windows) : IPieceSink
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
        if (WindowGrid == null || GridUv == null)
        {
            throw new InvalidOperationException("The piece draws no windows.");
        }
        WindowGrid[i] = grid;
        GridUv[i] = uv;
    }

    public void Vertex(int i, Vector3 position, Vector3 normal, Color color)
    {
        Vertices[i] = position;
        Normals[i] = normal;
        Colors[i] = color;
    }

    public void Index(int i, int vertex)
    {
        PieceSink.CheckVertex(vertex, Vertices.Length);
        Indices[i] = vertex;
    }

    public void Finish(int vertices, int indices) => PieceSink.CheckFilled(vertices, indices, Vertices.Length, Indices.Length);
}

/// <summary>
/// Writes a piece straight into buffers of raylib's, through spans the length of each buffer:
/// a merge worker that miscounts gets an exception, not a corrupted native heap. Until the mesh
/// is handed on (<see cref="Take"/>), <see cref="Free"/> gives the buffers back, on any thread.
/// </summary>
internal sealed unsafe class RaylibSink : IPieceSink
{
    private readonly int _vertices, _indices;
    private Raylib_cs.Mesh _mesh;

    public RaylibSink(int vertices, int indices, bool windows)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertices);
        ArgumentOutOfRangeException.ThrowIfNegative(indices);
        // Raylib's indices are 16 bits wide: a bigger piece goes through our arrays and is cut up.
        ArgumentOutOfRangeException.ThrowIfGreaterThan(vertices, GpuMesh.MaxChunkVertices);
        (_vertices, _indices) = (vertices, indices);
        _mesh = new Raylib_cs.Mesh { VertexCount = vertices, TriangleCount = indices / 3 };
        _mesh.Vertices = Raylib_cs.Raylib.New<float>((uint)(vertices * 3));
        _mesh.Normals = Raylib_cs.Raylib.New<float>((uint)(vertices * 3));
        _mesh.Colors = Raylib_cs.Raylib.New<byte>((uint)(vertices * 4));
        _mesh.Indices = Raylib_cs.Raylib.New<ushort>((uint)indices);
        if (windows)
        {
            // The grid rides in the tangent slot, the place on it in the texture coordinates.
            _mesh.Tangents = Raylib_cs.Raylib.New<float>((uint)(vertices * 4));
            _mesh.TexCoords = Raylib_cs.Raylib.New<float>((uint)(vertices * 2));
        }
    }

    public bool Windows => _mesh.Tangents != null;

    private Span<float> Positions => Room(_mesh.Vertices, _vertices * 3);
    private Span<float> Normals => Room(_mesh.Normals, _vertices * 3);
    private Span<byte> Colors => Room(_mesh.Colors, _vertices * 4);
    private Span<ushort> Indices => Room(_mesh.Indices, _indices);
    private Span<float> Grids => Room(_mesh.Tangents, _vertices * 4);
    private Span<float> GridUvs => Room(_mesh.TexCoords, _vertices * 2);

    /// <summary>A buffer as long as it was made; none once handed on or freed (or for a piece without windows).</summary>
    private static Span<T> Room<T>(T* buffer, int length) where T : unmanaged =>
        buffer != null ? new Span<T>(buffer, length) : throw new InvalidOperationException("The piece has no such buffer (any more).");

    public void Grid(int i, Vector4 grid, Vector2 uv)
    {
        grid.CopyTo(Grids.Slice(i * 4, 4));
        uv.CopyTo(GridUvs.Slice(i * 2, 2));
    }

    public void Vertex(int i, Vector3 position, Vector3 normal, Color color)
    {
        position.CopyTo(Positions.Slice(i * 3, 3));
        normal.CopyTo(Normals.Slice(i * 3, 3));
        Span<byte> c = Colors.Slice(i * 4, 4);
        (c[0], c[1], c[2], c[3]) = (RaylibConvert.ToByte(color.R), RaylibConvert.ToByte(color.G), RaylibConvert.ToByte(color.B), RaylibConvert.ToByte(color.A));
    }

    public void Index(int i, int vertex)
    {
        PieceSink.CheckVertex(vertex, _vertices);
        Indices[i] = (ushort)vertex;
    }

    public void Finish(int vertices, int indices) => PieceSink.CheckFilled(vertices, indices, _vertices, _indices);

    /// <summary>The filled mesh, now the caller's to upload or unload; the sink lets go of it.</summary>
    public Raylib_cs.Mesh Take()
    {
        Raylib_cs.Mesh mesh = _mesh;
        _mesh = default;
        return mesh;
    }

    /// <summary>Gives the buffers back to raylib (a merge that failed): plain frees, so a worker may call it.</summary>
    public void Free()
    {
        foreach (nint p in (ReadOnlySpan<nint>)[(nint)_mesh.Vertices, (nint)_mesh.Normals, (nint)_mesh.Colors, (nint)_mesh.Indices, (nint)_mesh.Tangents, (nint)_mesh.TexCoords])
        {
            if (p != 0)
            {
                Raylib_cs.Raylib.MemFree((void*)p);
            }
        }
        _mesh = default;
    }
}
