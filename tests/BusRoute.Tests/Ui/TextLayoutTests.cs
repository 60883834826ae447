/*
 * Checks where text layout puts its glyph quads, with fixed headless metrics that let each
 * expected position be worked out by hand. Lay builds a label in a fresh scene and returns it
 * after one frame, with its vertices ready. Corners then reduces the mesh to one point per quad,
 * so an index counts inked glyphs and skips blanks. Tests that change the text after Lay must call
 * UpdateLayout themselves before reading the vertices again, as no further frame runs.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

/// <summary>
/// With the headless metrics at font size 20 every glyph advances 10 and its ink box is 8 × 14,
/// 1 right of the pen and 3 below the line top; lines are 20 apart. The text box is 200 × 100
/// centred on its pivot, so its local space runs −100..100 by −50..50.
/// </summary>
public sealed class TextLayoutTests
{
    private static Text Lay(string s, TextAlign align = TextAlign.Left, TextVerticalAlign valign = TextVerticalAlign.Top,
        float fontSize = 20, bool wrap = true, float width = 200)
    {
        Text? text = null;
        Build((scene, canvas) =>
        {
            // The options are set inside the build callback, before the first frame, so the first
            // mesh already reflects them.
            text = UiBuilder.Label(canvas, "Label", s, Center, Vector2.Zero, new Vector2(width, 100), fontSize, align: align);
            text.VerticalAlign = valign;
            text.Wrap = wrap;
        });
        return text!;
    }

    /// <summary>Bottom-left corners of the glyph quads.</summary>
    private static List<Vector2> Corners(Text t) =>
        [.. t.Vertices.Where((_, i) => i % 4 == 0).Select(v => v.Position)];

    /// <summary>
    /// Spaces and newlines leave no quad, so "  spaced  out  " gives 6 + 3 = 9. The control
    /// character in the last row does get one.
    /// </summary>
    [Theory]
    [InlineData("AB C", 3)]
    [InlineData("  spaced  out  ", 9)]
    [InlineData("two\nlines", 8)]
    [InlineData("", 0)]
    [InlineData("\n\n", 0)]
    [InlineData("A\u0001", 2)]
    public void Every_glyph_that_leaves_ink_gets_one_quad_and_blanks_get_none(string s, int quads)
    {
        Text t = Lay(s);
        Assert.True(t.Vertices.Count == quads * 4, $"'{s}': expected {quads} quads, got {t.Vertices.Count / 4.0}");
    }

    /// <summary>
    /// "AB C" advances 40 in a box running from -100 to 100, and the ink starts 1 after the pen:
    /// left -100 + 1, centre -20 + 1, right 100 - 40 + 1.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, -99f)]
    [InlineData(TextAlign.Center, -19f)]
    [InlineData(TextAlign.Right, 61f)]
    public void Alignment_places_the_line_at_the_left_the_centre_or_the_right(TextAlign align, float firstX)
    {
        List<Vector2> c = Corners(Lay("AB C", align));
        Assert.True(MathF.Abs(c[0].X - firstX) < 0.01f, $"{align}: first glyph at {c[0].X}, expected {firstX}");
        // The blank has no quad but still moves the pen, so index 2 is the C, three advances after
        // the A.
        Assert.True(MathF.Abs(c[2].X - (firstX + 30)) < 0.01f, $"{align}: the glyph after the blank at {c[2].X}");
    }

    /// <summary>
    /// The ink ends 3 + 14 = 17 below the line top, which lies at 50, 10 or -30 for a 20 high line:
    /// 33, -7 and -47.
    /// </summary>
    [Theory]
    [InlineData(TextVerticalAlign.Top, 33f)]
    [InlineData(TextVerticalAlign.Middle, -7f)]
    [InlineData(TextVerticalAlign.Bottom, -47f)]
    public void Vertical_alignment_places_the_block_at_the_top_the_middle_or_the_bottom(TextVerticalAlign valign, float inkBottom)
    {
        List<Vector2> c = Corners(Lay("A", valign: valign));
        Assert.True(MathF.Abs(c[0].Y - inkBottom) < 0.01f, $"{valign}: ink bottom at {c[0].Y}, expected {inkBottom}");
    }

    [Fact]
    public void A_newline_starts_a_line_one_line_height_lower_at_the_left_again()
    {
        List<Vector2> c = Corners(Lay("AB\nC"));
        Assert.Equal(new Vector2(-99, 33), c[0]);
        Assert.Equal(new Vector2(-99, 13), c[2]);
    }

    [Fact]
    public void Centred_lines_are_centred_each_on_its_own_width()
    {
        List<Vector2> c = Corners(Lay("AAAA\nB", TextAlign.Center));
        // The line of four is 40 wide and starts at -20; the single B is 10 wide and starts at -5.
        // One unit to the ink gives -19 and -4.
        Assert.Equal(-19f, c[0].X, 3);
        Assert.Equal(-4f, c[4].X, 3);
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void Wrapping_breaks_at_spaces_to_fit_the_width_and_is_off_when_asked(bool wrap, int lines)
    {
        // The whole text needs 70 and the box has 50, while each word needs only 30.
        Text t = Lay("AAA BBB", wrap: wrap, width: 50);
        int distinctRows = Corners(t).Select(p => p.Y).Distinct().Count();
        Assert.True(distinctRows == lines, $"wrap {wrap}: {distinctRows} lines, expected {lines}");
        // Six letters in both cases: the space at the break draws nothing, wrapped or not.
        Assert.Equal(6 * 4, t.Vertices.Count);
    }

    [Fact]
    public void A_word_wider_than_the_box_overflows_on_its_own_line_rather_than_breaking()
    {
        Text t = Lay("AAAAAAAA B", wrap: true, width: 50);
        List<Vector2> c = Corners(t);
        // Indices 0 and 7 are the first and last A of an 80 wide word, still on one row; index 8
        // is the B, one line lower.
        Assert.Equal(c[0].Y, c[7].Y);
        Assert.Equal(c[0].Y - 20, c[8].Y, 3);
    }

    [Fact]
    public void Font_size_scales_advance_ink_and_line_height()
    {
        Text t = Lay("AB\nC", fontSize: 40);
        List<Vector2> c = Corners(t);
        // At double size the ink is 2 right of the pen, 6 below the line top and 28 high.
        Assert.Equal(new Vector2(-98, 50 - 6 - 28), c[0]);
        Assert.Equal(-98 + 20f, c[1].X, 3);
        Assert.Equal(c[0].Y - 40, c[2].Y, 3);
        Assert.Equal(16f, t.Vertices[2].Position.X - t.Vertices[0].Position.X, 3);
    }

    [Fact]
    public void Glyph_quads_carry_the_text_colour()
    {
        Text t = Lay("Hi");
        t.Color = new Color(1, 0, 0);
        // The colour was set after the only frame, so the mesh is brought up to date by hand.
        t.Owner.Scene.Engine.Ui.UpdateLayout(t.Owner.Scene, new Vector2(1280, 720));
        Assert.All(t.Vertices, v => Assert.Equal(new Color(1, 0, 0), v.Color));
    }

    [Fact]
    public void Measure_reports_the_widest_line_and_the_lines_height()
    {
        Vector2 size = TextLayout.Measure(HeadlessFontMetrics.Instance, "ABC\nA", 20);
        Assert.Equal(new Vector2(30, 40), size);
        // "AB CD" needs 50 and wraps at 30; the width comes out as 20, so the blank at the break
        // is not counted.
        Assert.Equal(new Vector2(20, 40), TextLayout.Measure(HeadlessFontMetrics.Instance, "AB CD", 20, wrapWidth: 30));
    }

    [Theory]
    [InlineData("Coins: 1234567890", false, 50f)]
    [InlineData("a long sentence that will wrap onto far too many lines for its box", true, 100f)]
    public void Shrink_to_fit_keeps_the_ink_inside_the_rectangle(string s, bool wrap, float width)
    {
        Text t = Lay(s, wrap: wrap, width: width, fontSize: 40);
        t.ShrinkToFit = true;
        t.Owner.Scene.Engine.Ui.UpdateLayout(t.Owner.Scene, new Vector2(1280, 720));

        // Shrinking must not drop glyphs: each character other than a space keeps its four
        // vertices.
        Assert.Equal(s.Count(c => c != ' ') * 4, t.Vertices.Count);
        float half = width / 2 + 0.5f;
        Assert.All(t.Vertices, v => Assert.True(MathF.Abs(v.Position.X) <= half && MathF.Abs(v.Position.Y) <= 50.5f,
            $"vertex {v.Position} outside the {width} × 100 box"));
    }

    [Fact]
    public void Shrink_to_fit_takes_the_largest_size_that_fits_even_when_a_smaller_one_needs_fewer_lines()
    {
        // At 50 the two words wrap onto two lines, too tall for 100; on one line they fit at about 44.
        Text t = Lay("ABCD EFGH", wrap: true, width: 200, fontSize: 50);
        t.ShrinkToFit = true;
        // Lowers the box to 60. At size 50 the nine characters need 225, so they wrap into two
        // lines with a height of 100, which does not fit; on one line they fit up to 200 / 4.5,
        // about 44.
        t.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 60);
        t.Owner.Scene.Engine.Ui.UpdateLayout(t.Owner.Scene, new Vector2(1280, 720));

        List<Vector2> c = Corners(t);
        Assert.All(c, p => Assert.Equal(c[0].Y, p.Y, 3));
        float span = t.Vertices.Max(v => v.Position.X) - t.Vertices.Min(v => v.Position.X);
        // The ink spans 4.4 times the font size, about 196 at the best size, so anything below
        // about 41 falls under 180 and fails.
        Assert.True(span >= 180f && span <= 200.5f, $"the line spans {span} of 200: shrunk further than it had to");
    }
}
