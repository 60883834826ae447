using System.Numerics;

namespace BusRoute.Platform.Ui;

public enum FontStyle
{
    Regular,
    Bold,
}

/// <summary>
/// One glyph of a font at the font's <see cref="IFontMetrics.BaseSize"/>: how far it moves the
/// pen, where its box sits relative to the pen at the top of the line (y down), and where it lies
/// in the font's atlas (0..1, for drawing; zero when there is no atlas).
/// </summary>
public readonly record struct GlyphMetrics(float Advance, Vector2 Offset, Vector2 Size, Vector2 UvMin, Vector2 UvMax)
{
    /// <summary>True when the glyph leaves ink; blanks only move the pen.</summary>
    public bool Visible => Size.X > 0 && Size.Y > 0;
}

/// <summary>
/// Font measurements that text layout uses. The desktop supplies the real loaded fonts' so that
/// what is laid out is what is drawn; without a window <see cref="HeadlessFontMetrics"/> serves.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The pixel size the metrics are given at; layout scales them by font size / base size.</summary>
    float BaseSize(FontStyle style);

    /// <summary>Distance between baselines of two lines at the base size.</summary>
    float LineHeight(FontStyle style);

    /// <summary>The glyph for a code point; false when the font has none (layout then uses '?').</summary>
    bool TryGetGlyph(FontStyle style, int codepoint, out GlyphMetrics glyph);
}

/// <summary>
/// Fixed-pitch metrics with no atlas, so layout, hit tests and mesh modifiers work without a
/// window and tests can reckon positions by hand: at base size 20 every glyph advances 10, its
/// box is 8 × 14 starting 1 right of the pen and 3 below the top of the 20-high line; bold
/// advances 11 with a 9-wide box.
/// </summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public static readonly HeadlessFontMetrics Instance = new();

    public float BaseSize(FontStyle style) => 20f;

    public float LineHeight(FontStyle style) => 20f;

    public bool TryGetGlyph(FontStyle style, int codepoint, out GlyphMetrics glyph)
    {
        if (codepoint < 32 || codepoint == 0x7f)
        {
            glyph = default;
            return false;
        }
        bool bold = style == FontStyle.Bold;
        float advance = bold ? 11f : 10f;
        Vector2 size = char.IsWhiteSpace((char)Math.Min(codepoint, char.MaxValue)) && codepoint <= char.MaxValue
            ? Vector2.Zero
            : new Vector2(bold ? 9f : 8f, 14f);
        glyph = new GlyphMetrics(advance, new Vector2(1f, 3f), size, Vector2.Zero, Vector2.Zero);
        return true;
    }
}
