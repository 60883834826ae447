using BusRoute.Platform.Rendering;

namespace BusRoute.Game.UiEffects;

/// <summary>An RGBA colour of 8 bits a channel, as interface colours are edited in a scene.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);

    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>The nearest 8-bit colour to a 0..1 colour (channels outside 0..1 are clamped).</summary>
    public static Color32 From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);
}
