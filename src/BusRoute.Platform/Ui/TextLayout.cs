using System.Numerics;
using System.Text;

namespace BusRoute.Platform.Ui;

/// <summary>
/// Lays text out into glyph quads from font metrics: lines split at '\n' and, with wrapping, at
/// spaces to fit the width; each line aligned left, centred or right, the block placed top,
/// middle or bottom. One quad per glyph that leaves ink.
/// </summary>
public static class TextLayout
{
    private readonly record struct Glyph(int Codepoint, GlyphMetrics Metrics);

    private sealed class Line
    {
        public readonly List<Glyph> Glyphs = [];
        public float Width;
    }

    /// <summary>The size in reference pixels the text takes at <paramref name="fontSize"/>, unwrapped or wrapped to <paramref name="wrapWidth"/>.</summary>
    public static Vector2 Measure(IFontMetrics fonts, string text, float fontSize, FontStyle style = FontStyle.Regular, float? wrapWidth = null, float lineSpacing = 1f)
    {
        float scale = fontSize / fonts.BaseSize(style);
        List<Line> lines = Break(fonts, style, (text ?? "").AsSpan(), scale, wrapWidth);
        float width = 0;
        foreach (Line l in lines)
        {
            width = MathF.Max(width, l.Width);
        }
        return new Vector2(width, lines.Count * fonts.LineHeight(style) * scale * lineSpacing);
    }

    internal static void Build(List<UiVertex> into, IFontMetrics fonts, Text t, Vector2 min, Vector2 size)
    {
        ReadOnlySpan<char> chars = t.Chars;
        if (chars.Length == 0 || t.FontSize <= 0)
        {
            return;
        }
        float baseSize = fonts.BaseSize(t.Style);
        float fontSize = t.FontSize;
        float scale = fontSize / baseSize;
        float lineHeight = fonts.LineHeight(t.Style) * scale * t.LineSpacing;
        List<Line> lines = Break(fonts, t.Style, chars, scale, t.Wrap ? size.X : null);
        float blockHeight = lines.Count * lineHeight;
        if (t.ShrinkToFit && !Fits(lines, blockHeight, size))
        {
            // The largest size that fits, found by halving: shrinking changes where lines wrap,
            // so a size that first fits on fewer lines may leave room to grow back.
            float lo = 4f, hi = fontSize;
            for (int round = 0; round < 10 && hi - lo > 0.25f; round++)
            {
                float mid = (lo + hi) * 0.5f;
                float s = mid / baseSize;
                List<Line> trial = Break(fonts, t.Style, chars, s, t.Wrap ? size.X : null);
                if (Fits(trial, trial.Count * fonts.LineHeight(t.Style) * s * t.LineSpacing, size))
                {
                    lo = mid;
                }
                else
                {
                    hi = mid;
                }
            }
            fontSize = lo;
            scale = fontSize / baseSize;
            lineHeight = fonts.LineHeight(t.Style) * scale * t.LineSpacing;
            lines = Break(fonts, t.Style, chars, scale, t.Wrap ? size.X : null);
            blockHeight = lines.Count * lineHeight;
        }
        float top = t.VerticalAlign switch
        {
            TextVerticalAlign.Top => min.Y + size.Y,
            TextVerticalAlign.Bottom => min.Y + blockHeight,
            _ => min.Y + (size.Y + blockHeight) * 0.5f,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            Line line = lines[li];
            float lineTop = top - li * lineHeight;
            float pen = t.Align switch
            {
                TextAlign.Left => min.X,
                TextAlign.Right => min.X + size.X - line.Width,
                _ => min.X + (size.X - line.Width) * 0.5f,
            };
            foreach (Glyph g in line.Glyphs)
            {
                GlyphMetrics m = g.Metrics;
                if (m.Visible)
                {
                    float x0 = pen + m.Offset.X * scale;
                    float y1 = lineTop - m.Offset.Y * scale;
                    var q0 = new Vector2(x0, y1 - m.Size.Y * scale);
                    var q1 = new Vector2(x0 + m.Size.X * scale, y1);
                    ShapeMesh.Quad(into, q0, q1, t.Color, m.UvMin, m.UvMax);
                }
                pen += m.Advance * scale;
            }
        }
    }

    // A readout that changes every frame (speed, countdown) lays its text out every frame: the
    // lines and glyph lists are kept per thread and reused, not made anew. Break's result is
    // only good until the next Break on the same thread.
    [ThreadStatic]
    private static Scratch? t_scratch;

    private sealed class Scratch
    {
        public readonly List<Line> Lines = [];
        public readonly List<Line> Pool = [];
        public readonly List<Glyph> Word = [];
        public readonly List<Glyph> Spaces = [];
        public int Used;

        public Line Next()
        {
            if (Used == Pool.Count)
            {
                Pool.Add(new Line());
            }
            Line line = Pool[Used++];
            line.Glyphs.Clear();
            line.Width = 0;
            return line;
        }
    }

    private static bool Fits(List<Line> lines, float blockHeight, Vector2 size)
    {
        foreach (Line l in lines)
        {
            if (l.Width > size.X)
            {
                return false;
            }
        }
        return blockHeight <= size.Y;
    }

    private static List<Line> Break(IFontMetrics fonts, FontStyle style, ReadOnlySpan<char> text, float scale, float? wrapWidth)
    {
        Scratch s = t_scratch ??= new Scratch();
        s.Used = 0;
        List<Line> lines = s.Lines;
        lines.Clear();
        List<Glyph> word = s.Word;
        List<Glyph> spaces = s.Spaces;
        word.Clear();
        spaces.Clear();
        Line line = s.Next();
        float wordWidth = 0;
        float spaceRun = 0;

        foreach (Rune rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\r')
            {
                continue;
            }
            if (cp == '\n')
            {
                FlushWord(s, ref line, wrapWidth, ref wordWidth, ref spaceRun);
                lines.Add(line);
                line = s.Next();
                spaces.Clear();
                spaceRun = 0;
                continue;
            }
            int repeat = 1;
            if (cp == '\t')
            {
                cp = ' ';
                repeat = 4;
            }
            Glyph g = Lookup(fonts, style, cp);
            for (int r = 0; r < repeat; r++)
            {
                if (cp == ' ')
                {
                    FlushWord(s, ref line, wrapWidth, ref wordWidth, ref spaceRun);
                    spaces.Add(g);
                    spaceRun += g.Metrics.Advance * scale;
                }
                else
                {
                    word.Add(g);
                    wordWidth += g.Metrics.Advance * scale;
                }
            }
        }
        FlushWord(s, ref line, wrapWidth, ref wordWidth, ref spaceRun);
        // Trailing blanks count for nothing in alignment.
        lines.Add(line);
        return lines;
    }

    private static void FlushWord(Scratch s, ref Line line, float? wrapWidth, ref float wordWidth, ref float spaceRun)
    {
        List<Glyph> word = s.Word;
        if (word.Count == 0)
        {
            return;
        }
        // A word that would pass the edge starts a new line; leading blanks of the new line are dropped.
        if (wrapWidth is float w && line.Glyphs.Count > 0 && line.Width + spaceRun + wordWidth > w + 0.01f)
        {
            s.Lines.Add(line);
            line = s.Next();
        }
        else
        {
            line.Glyphs.AddRange(s.Spaces);
            line.Width += spaceRun;
        }
        line.Glyphs.AddRange(word);
        line.Width += wordWidth;
        word.Clear();
        s.Spaces.Clear();
        wordWidth = 0;
        spaceRun = 0;
    }

    private static Glyph Lookup(IFontMetrics fonts, FontStyle style, int cp)
    {
        if (fonts.TryGetGlyph(style, cp, out GlyphMetrics m))
        {
            return new Glyph(cp, m);
        }
        if (fonts.TryGetGlyph(style, '?', out m))
        {
            return new Glyph('?', m);
        }
        return new Glyph(cp, default);
    }
}
