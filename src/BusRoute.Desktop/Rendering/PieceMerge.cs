using System.Numerics;
using BusRoute.Platform.Rendering;
using Mesh = BusRoute.Platform.Rendering.Mesh;

namespace BusRoute.Desktop.Rendering;

/// <summary>A merged piece: in raylib's memory with its bounds, or in our arrays when too big for one raylib mesh; neither when empty.</summary>
internal readonly record struct MergedPiece((Raylib_cs.Mesh Mesh, Vector3 Min, Vector3 Max)? Native, Mesh? TooBig);

/// <summary>
/// Merges a piece's parts into one world-space mesh, tints baked into the vertex colours. Runs on
/// worker threads: it reads the parts' meshes and writes only the sink it was given.
/// </summary>
internal static class PieceMerge
{
    /// <summary>One piece from its parts: world-space vertices, normals and tinted colours.</summary>
    public static Mesh? Merge(List<PiecePart> parts)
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
    public static MergedPiece MergeNative(List<PiecePart> parts)
    {
        (int vertices, int indices) = Count(parts);
        if (indices == 0)
        {
            return default;
        }
        if (vertices > GpuMesh.MaxChunkVertices)
        {
            return new MergedPiece(null, Merge(parts));
        }
        var sink = new RaylibSink(vertices, indices, Windows(parts));
        try
        {
            (Vector3 min, Vector3 max) = Fill(parts, sink);
            return new MergedPiece((sink.Take(), min, max), null);
        }
        catch
        {
            sink.Free();
            throw;
        }
    }

    /// <summary>Whether the piece's faces draw windows: after the split, either all of them or none.</summary>
    private static bool Windows(List<PiecePart> parts)
    {
        PiecePart first = parts[0];
        return first.Mesh.HasWindows(3 * (first.Triangles?[0] ?? 0));
    }

    /// <summary>Exactly how many vertices and indices the parts make.</summary>
    public static (int Vertices, int Indices) Count(List<PiecePart> parts)
    {
        int vertices = 0, indices = 0;
        // Sized to the part, not to its mesh: a part cut from the ground is a few hundred of its
        // hundred thousand vertices, and a flag or slot for each of those, in every piece, made
        // hundreds of megabytes of garbage over a level's merge.
        HashSet<int>? seen = null;
        foreach (PiecePart p in parts)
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

    /// <summary>Writes the parts into <paramref name="sink"/>, which must then be full; the bounds of what it wrote.</summary>
    public static (Vector3 Min, Vector3 Max) Fill<TSink>(List<PiecePart> parts, TSink sink) where TSink : IPieceSink
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int v = 0, n = 0;
        // Where each source vertex went, for parts that take some of a mesh's triangles (as in Count).
        Dictionary<int, int>? map = null;
        foreach (PiecePart p in parts)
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
        sink.Finish(v, n);
        return (min, max);
    }
}
