using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>Triangle geometry in an object's own space, with optional vertex colours.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Color[]? Colors;
    public int[] Indices = [];

    /// <summary>
    /// Faces that draw a grid of windows instead of carrying each window as triangles: per
    /// vertex, X the spacing of the columns and Y the width of a window (in metres), Z how many
    /// floors have windows and W how many columns, plus a seed in [0, 1) for the panes. Floors
    /// are <see cref="WindowFloorHeight"/> apart; a window is 1.6 m tall, its sill 0.75 m above
    /// its floor's base, with a 0.12 m frame. A vertex with X = 0 has no windows; null when no
    /// face has.
    /// </summary>
    public Vector4[]? WindowGrid;

    /// <summary>
    /// With <see cref="WindowGrid"/>: where each vertex lies on its face's grid, in metres from
    /// the left edge of the first column and the base of the lowest floor with windows.
    /// Outside the grid's columns and floors the face is plain wall.
    /// </summary>
    public Vector2[]? GridUv;

    /// <summary>The height of a floor of a <see cref="WindowGrid"/>.</summary>
    public const float WindowFloorHeight = 3.2f;

    /// <summary>The share of the panes of a <see cref="WindowGrid"/> lit at night.</summary>
    public const float LitWindowShare = 0.45f;

    /// <summary>Whether the triangle starting at index <paramref name="first"/> draws windows.</summary>
    public bool HasWindows(int first) => WindowGrid is { } g && g[Indices[first]].X > 0;

    /// <summary>Bumped when the geometry changes, so a renderer re-uploads it.</summary>
    public int Version { get; private set; }

    private static int s_edits;

    /// <summary>
    /// Counts <see cref="MarkChanged"/> over every mesh: while it stands still no mesh was edited
    /// in place, and whoever keeps copies of meshes (merged geometry) need not look at them.
    /// </summary>
    public static int Edits => Volatile.Read(ref s_edits);

    public string Name = "mesh";

    public int TriangleCount => Indices.Length / 3;

    public int VertexCount => Vertices.Length;

    /// <summary>Call after editing the arrays in place: the renderer uploads the new geometry.</summary>
    public void MarkChanged()
    {
        Version++;
        Interlocked.Increment(ref s_edits);
    }

    /// <summary>Axis-aligned bounds of the vertices (zero size at the origin for an empty mesh).</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        if (Vertices.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }
        Vector3 min = Vertices[0];
        Vector3 max = Vertices[0];
        for (int i = 1; i < Vertices.Length; i++)
        {
            min = Vector3.Min(min, Vertices[i]);
            max = Vector3.Max(max, Vertices[i]);
        }
        return (min, max);
    }

    /// <summary>
    /// Smooth normals from the triangles: each vertex gets the area-weighted mean of the faces
    /// that share it. Flat shading comes from not sharing vertices between faces.
    /// </summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            Vector3 n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            // A vertex no triangle uses keeps the normal it had.
            normals[i] = len > 1e-12f ? normals[i] / len : i < Normals.Length && Normals[i].LengthSquared() > 0.5f ? Normals[i] : Vector3.UnitY;
        }
        Normals = normals;
    }
}
