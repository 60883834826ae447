using System.Numerics;
using BusRoute.Platform.Ui;
using Raylib_cs;

namespace BusRoute.Desktop.Ui;

/// <summary>
/// Metrics read from the fonts raylib loaded, so the interface lays text out with the very
/// glyph boxes and atlas rectangles that are drawn. Offsets and sizes include the atlas
/// padding, so filtered edges are not cut off.
/// </summary>
internal sealed unsafe class RaylibFontMetrics : IFontMetrics
{
    private readonly Face[] _faces;

    private sealed class Face
    {
        public required Font Font;
        public readonly Dictionary<int, GlyphMetrics> Glyphs = [];
    }

    /// <param name="regular">The regular face.</param>
    /// <param name="bold">The bold face (may be the regular one).</param>
    /// <param name="spacing">Extra advance per glyph at base size: raylib's own pixel font has none built in.</param>
    public RaylibFontMetrics(Font regular, Font bold, float spacing = 0f)
    {
        _faces = [Read(regular, spacing), Read(bold, spacing)];
    }

    public Font FontFor(FontStyle style) => _faces[style == FontStyle.Bold ? 1 : 0].Font;

    public float BaseSize(FontStyle style) => FaceOf(style).Font.BaseSize;

    public float LineHeight(FontStyle style) => FaceOf(style).Font.BaseSize;

    public bool TryGetGlyph(FontStyle style, int codepoint, out GlyphMetrics glyph) =>
        FaceOf(style).Glyphs.TryGetValue(codepoint, out glyph);

    private Face FaceOf(FontStyle style) => _faces[style == FontStyle.Bold ? 1 : 0];

    private static Face Read(Font font, float spacing)
    {
        var face = new Face { Font = font };
        float pad = font.GlyphPadding;
        float tw = Math.Max(1, font.Texture.Width);
        float th = Math.Max(1, font.Texture.Height);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            Rectangle r = font.Recs[i];
            float advance = (g.AdvanceX != 0 ? g.AdvanceX : r.Width) + spacing;
            bool ink = r.Width > 0 && r.Height > 0 && !char.IsWhiteSpace((char)Math.Min(g.Value, char.MaxValue));
            GlyphMetrics m = ink
                ? new GlyphMetrics(
                    advance,
                    new Vector2(g.OffsetX - pad, g.OffsetY - pad),
                    new Vector2(r.Width + 2 * pad, r.Height + 2 * pad),
                    new Vector2((r.X - pad) / tw, (r.Y - pad) / th),
                    new Vector2((r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th))
                : new GlyphMetrics(advance, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            face.Glyphs.TryAdd(g.Value, m);
        }
        return face;
    }
}
