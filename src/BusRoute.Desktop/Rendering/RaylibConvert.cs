using System.Numerics;
using Raylib_cs;
using PColor = BusRoute.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// The one place where our types meet raylib's. Our matrices follow System.Numerics (row
/// vectors, translation in the last row); raylib's take column vectors, so a matrix crosses
/// transposed.
/// </summary>
internal static unsafe class RaylibConvert
{
    public static RColor ToRaylib(this PColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static PColor ToPlatform(this RColor c) => PColor.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>A System.Numerics world matrix as raylib's DrawMesh expects it.</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    /// <summary>RGB as a vector for a shader uniform (the alpha is dropped).</summary>
    public static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    /// <summary>An sRGB colour in linear light (gamma 2, as the lit shader works), for its uniforms.</summary>
    public static Vector3 LinearRgb(PColor c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    /// <summary>
    /// Our geometry as a raylib mesh in raylib's own memory (so UnloadMesh frees it), not yet
    /// uploaded. At most 65,535 vertices: raylib indexes with 16 bits. A window grid goes in
    /// the tangent slot.
    /// </summary>
    public static Raylib_cs.Mesh ToRaylibMesh(Vector3[] vertices, Vector3[] normals, PColor[]? colors, int[] indices, Vector2[]? uvs = null, Vector4[]? grid = null)
    {
        if (vertices.Length > ushort.MaxValue)
        {
            throw new ArgumentException("A raylib mesh holds at most 65,535 vertices.", nameof(vertices));
        }
        var m = new Raylib_cs.Mesh
        {
            VertexCount = vertices.Length,
            TriangleCount = indices.Length / 3,
        };
        m.Vertices = Raylib.New<float>((uint)(vertices.Length * 3));
        m.Normals = Raylib.New<float>((uint)(vertices.Length * 3));
        m.Colors = Raylib.New<byte>((uint)(vertices.Length * 4));
        m.Indices = Raylib.New<ushort>((uint)(m.TriangleCount * 3));
        if (uvs != null)
        {
            m.TexCoords = Raylib.New<float>((uint)(vertices.Length * 2));
        }
        if (grid != null)
        {
            m.Tangents = Raylib.New<float>((uint)(vertices.Length * 4));
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            m.Vertices[i * 3] = vertices[i].X;
            m.Vertices[i * 3 + 1] = vertices[i].Y;
            m.Vertices[i * 3 + 2] = vertices[i].Z;
            Vector3 n = i < normals.Length ? normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            PColor c = colors != null && i < colors.Length ? colors[i] : PColor.White;
            m.Colors[i * 4] = ToByte(c.R);
            m.Colors[i * 4 + 1] = ToByte(c.G);
            m.Colors[i * 4 + 2] = ToByte(c.B);
            m.Colors[i * 4 + 3] = ToByte(c.A);
            if (uvs != null)
            {
                Vector2 uv = i < uvs.Length ? uvs[i] : Vector2.Zero;
                m.TexCoords[i * 2] = uv.X;
                m.TexCoords[i * 2 + 1] = uv.Y;
            }
            if (grid != null)
            {
                Vector4 g = i < grid.Length ? grid[i] : Vector4.Zero;
                (m.Tangents[i * 4], m.Tangents[i * 4 + 1], m.Tangents[i * 4 + 2], m.Tangents[i * 4 + 3]) = (g.X, g.Y, g.Z, g.W);
            }
        }
        int count = m.TriangleCount * 3;
        for (int i = 0; i < count; i++)
        {
            m.Indices[i] = (ushort)indices[i];
        }
        return m;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
