using System.Numerics;
using PColor = BusRoute.Platform.Rendering.Color;
using RColor = Raylib_cs.Color;

namespace BusRoute.Desktop.Rendering;

/// <summary>
/// The one place where our types meet raylib's. Our matrices follow System.Numerics (row
/// vectors, translation in the last row); raylib's take column vectors, so a matrix crosses
/// transposed.
/// </summary>
internal static class RaylibConvert
{
    public static RColor ToRaylib(this PColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static PColor ToPlatform(this RColor c) => PColor.FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>A System.Numerics world matrix as raylib's DrawMesh expects it.</summary>
    public static Matrix4x4 ToRaylibMatrix(Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);

    /// <summary>RGB as a vector for a shader uniform (the alpha is dropped).</summary>
    public static Vector3 Rgb(PColor c) => new(c.R, c.G, c.B);

    /// <summary>An sRGB colour in linear light (gamma 2, as the lit shader works), for its uniforms.</summary>
    public static Vector3 LinearRgb(PColor c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
