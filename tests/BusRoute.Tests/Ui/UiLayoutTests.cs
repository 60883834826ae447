/*
 * Pins down the numbers of layout and drawing: how anchors, pivot, size and canvas scale become
 * screen rectangles, which graphics reach the draw list and in what order, and what shape a
 * rounded image has. Most tests build a small scene, let the host lay it out, and read ScreenRect
 * or the list from BuildDrawList. Offsets are set in reference pixels with y up, while results are
 * in window pixels with y down, so expected values carry both the canvas scale and the flip.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

public sealed class UiLayoutTests
{
    // anchorMin, anchorMax, pivot, anchored position, size delta, window → expected screen rectangle (x, y, w, h; y down).
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        { "centred", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 1280, 720], [590, 335, 100, 50] },
        { "bottom left corner", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 1280, 720], [10, 650, 100, 50] },
        { "top right corner", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 1280, 720], [1170, 20, 100, 50] },
        { "stretched with a margin", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -40, -40, 1280, 720], [20, 20, 1240, 680] },
        { "top bar", [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80, 1280, 720], [0, 0, 1280, 80] },
        { "centred, window one and a half times the reference", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, 1920, 1080], [885, 502.5f, 150, 75] },
        { "top right on a wide window keeps the reference height", [1, 1, 1, 1, 1, 1, -10, -20, 100, 50, 2560, 720], [2450, 20, 100, 50] },
        { "pivot off the anchor point", [0.5f, 0.5f, 0.5f, 0.5f, 0, 1, 0, 0, 100, 50, 1280, 720], [640, 360, 100, 50] },
        { "stretched, half window", [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0, 640, 360], [0, 0, 640, 360] },
        { "bottom left on a 4:3 window that keeps the reference width", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50, 1024, 768], [8, 712, 80, 40] },
    };

    /// <summary>
    /// The size is the anchor span plus SizeDelta, and the pivot is placed at the anchor point plus
    /// the offset, everything times the canvas scale. On the 1024 × 768 window the scale is
    /// min(1024 / 1280, 768 / 720) = 0.8: x = 10 × 0.8 = 8, the height is 50 × 0.8 = 40, and y =
    /// 768 - 20 × 0.8 - 40 = 712.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_resolve_to_the_expected_screen_rectangle(string name, float[] setup, float[] expected)
    {
        RectTransform? rect = null;
        Build((s, canvas) =>
        {
            SceneObject o = s.CreateObject("Box", canvas);
            rect = o.AddComponent<RectTransform>();
            rect.AnchorMin = new Vector2(setup[0], setup[1]);
            rect.AnchorMax = new Vector2(setup[2], setup[3]);
            rect.Pivot = new Vector2(setup[4], setup[5]);
            rect.AnchoredPosition = new Vector2(setup[6], setup[7]);
            rect.SizeDelta = new Vector2(setup[8], setup[9]);
            o.AddComponent<Image>();
        }, new Vector2(setup[10], setup[11]));

        UiRect r = rect!.ScreenRect;
        Assert.True(Close(r.X, expected[0]) && Close(r.Y, expected[1]) && Close(r.Width, expected[2]) && Close(r.Height, expected[3]),
            $"{name}: expected ({expected[0]}, {expected[1]}, {expected[2]} × {expected[3]}), got {r}");
    }

    /// <summary>
    /// Without a match value the smaller ratio to 1280 × 720 wins, so the reference area still
    /// fits: 2560 × 720 gives min(2, 1) = 1. With one, 0 follows the width and 1 the height, and
    /// 0.5 blends them by their geometric mean, √(2 × 1) = 1.41421 and not 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, null, 1f)]
    [InlineData(1920, 1080, null, 1.5f)]
    [InlineData(2560, 720, null, 1f)]
    [InlineData(1024, 768, null, 0.8f)]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1f, 1.5f)]
    [InlineData(1024, 768, 1f, 1.06667f)]
    [InlineData(2560, 720, 0f, 2f)]
    [InlineData(2560, 720, 0.5f, 1.41421f)]
    [InlineData(960, 720, 0f, 0.75f)]
    public void The_canvas_scale_fits_the_reference_area_or_matches_height_width_or_a_blend(float w, float h, float? match, float expected)
    {
        var host = Fixtures.Host();
        Canvas? canvas = null;
        host.Load("ui", s => canvas = UiBuilder.Canvas(s, "Canvas"));
        // Null leaves the canvas in the mode it was built with, which is how the fitting rows are
        // run.
        if (match is float m)
        {
            canvas!.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
            canvas.MatchWidthOrHeight = m;
        }
        // Asked directly for a window size, so neither a frame nor a resize of the host is needed.
        float scale = canvas!.ScaleFor(new Vector2(w, h));
        Assert.True(MathF.Abs(scale - expected) < 1e-4f, $"{w} × {h}, match {match?.ToString() ?? "none (fit)"}: scale {scale}, expected {expected}");
    }

    [Fact]
    public void Children_resolve_inside_their_parent_and_follow_its_scale_about_its_pivot()
    {
        RectTransform? child = null;
        SceneObject? parent = null;
        var host = Build((s, canvas) =>
        {
            parent = UiBuilder.Panel(canvas, "Panel", Color.White, Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200)).Owner;
            child = UiBuilder.Panel(parent, "Corner", Color.Black, new Vector2(1, 0), new Vector2(-10, 10), new Vector2(50, 50))
                .Owner.GetComponent<RectTransform>();
        });
        // The parent spans x 100 to 500 and, y up, 100 to 300. The child's right edge is 500 - 10
        // = 490 and its top 100 + 10 + 50 = 160, which gives x = 440 and y = 720 - 160 = 560.
        Assert.Equal(new UiRect(440, 560, 50, 50), child!.ScreenRect);

        parent!.LocalScale = new Vector3(2, 2, 1);
        host.Step();

        // Doubling about the bottom left pivot keeps that corner at (100, 100) and moves the right
        // edge to 900. The child's offset doubles too: right edge 900 - 20 = 880, less 100 for its
        // width, is 780.
        Assert.Equal(new UiRect(780, 500, 100, 100), child.ScreenRect);
        // Size stays in the object's own units; only the screen rectangle takes in the scale.
        Assert.Equal(new Vector2(50, 50), child.Size);
    }

    [Fact]
    public void Inactive_objects_and_everything_below_them_are_not_drawn()
    {
        SceneObject? panel = null;
        var host = Build((s, canvas) =>
        {
            panel = UiBuilder.Panel(canvas, "Panel", Color.White).Owner;
            UiBuilder.Label(panel, "Title", "Hi");
        });
        int shown = host.Engine.Ui.BuildDrawList(host.Scene, new Vector2(1280, 720)).Vertices.Count;
        // One quad for the panel and one for each of the two letters of "Hi".
        Assert.Equal(4 + 2 * 4, shown);

        panel!.SetActive(false);
        UiDrawList hidden = host.Engine.Ui.BuildDrawList(host.Scene, new Vector2(1280, 720));
        Assert.Empty(hidden.Vertices);

        panel.SetActive(true);
        // Disabling the graphic is unlike switching off the object: the panel's quad goes, but its
        // label is still walked and drawn.
        panel.GetComponent<Image>()!.Enabled = false;
        Assert.Equal(2 * 4, host.Engine.Ui.BuildDrawList(host.Scene, new Vector2(1280, 720)).Vertices.Count);
    }

    [Fact]
    public void Drawing_an_unchanged_interface_again_allocates_nothing()
    {
        var host = Build((s, canvas) =>
        {
            SceneObject panel = UiBuilder.Panel(canvas, "Panel", Color.White).Owner;
            UiBuilder.Label(panel, "Title", "Hi");
            Button(panel, "Play", Vector2.Zero, Probe(s));
            Button(panel, "Quit", new Vector2(0, -80), Probe(s));
        });
        var window = new Vector2(1280, 720);
        // Two builds before measuring, so that meshes and buffers already exist and only the cost
        // of repeating remains.
        host.Engine.Ui.BuildDrawList(host.Scene, window);
        host.Engine.Ui.BuildDrawList(host.Scene, window);
        // Measured on the first frames, before the JIT has optimised anything away: drawing is
        // slow then too, and a level's first seconds are when it must not hitch.
        long before = GC.GetAllocatedBytesForCurrentThread();
        UiDrawList list = host.Engine.Ui.BuildDrawList(host.Scene, window);
        // Read before the assertions, whose own allocations would be counted too. The counter
        // covers this thread only, so tests running on others do not disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // An empty list would allocate nothing either and prove nothing.
        Assert.NotEmpty(list.Vertices);
        Assert.True(bytes == 0, $"drawing an unchanged interface allocated {bytes} bytes");
    }

    [Fact]
    public void Draw_order_is_canvas_sort_order_then_hierarchy_depth_first()
    {
        var host = Fixtures.Host();
        host.Load("ui", s =>
        {
            // Created first but with the higher order, so drawing in order of creation would put
            // its red ahead and fail.
            Canvas hud = UiBuilder.Canvas(s, "Hud", sortOrder: 1);
            UiBuilder.Panel(hud.Owner, "HudPanel", new Color(1, 0, 0));
            Canvas menu = UiBuilder.Canvas(s, "Menu", sortOrder: 0);
            SceneObject a = UiBuilder.Panel(menu.Owner, "A", new Color(0, 1, 0)).Owner;
            UiBuilder.Panel(a, "A child", new Color(0, 0, 1));
            UiBuilder.Panel(menu.Owner, "B", new Color(1, 1, 0));
        });
        host.Step();

        UiDrawList list = host.Engine.Ui.BuildDrawList(host.Scene, new Vector2(1280, 720));
        // Each panel is one quad, so every fourth vertex stands for one panel: A, its child, B,
        // then the Hud panel.
        Color[] order = [.. list.Vertices.Where((_, i) => i % 4 == 0).Select(v => v.Color)];

        Assert.Equal([new Color(0, 1, 0), new Color(0, 0, 1), new Color(1, 1, 0), new Color(1, 0, 0)], order);
        Assert.Equal(new Vector2(0, 720), list.Vertices[0].Position);
    }

    [Fact]
    public void A_rounded_image_stays_inside_its_rectangle_and_fills_its_corners_less()
    {
        Image? image = null;
        var host = Build((s, canvas) => image = UiBuilder.Panel(canvas, "Card", Color.White, Center, Vector2.Zero, new Vector2(200, 100), 20));
        IReadOnlyList<UiVertex> v = image!.Vertices;

        Assert.True(v.Count > 12 && v.Count % 4 == 0, $"a rounded card is quads, got {v.Count} vertices");
        // Mesh vertices are relative to the pivot, here the centre, so a 200 × 100 card reaches
        // 100 and 50 to each side.
        Assert.All(v, p => Assert.True(MathF.Abs(p.Position.X) <= 100.01f && MathF.Abs(p.Position.Y) <= 50.01f, $"vertex {p.Position} outside"));
        Assert.DoesNotContain(v, p => MathF.Abs(p.Position.X) > 99.9f && MathF.Abs(p.Position.Y) > 49.9f);
        // Rounding takes from each corner a 20 × 20 square less a quarter circle, about 343 in
        // total, leaving roughly 19657. The tolerance of 40 allows for arcs made of straight
        // pieces but not for square corners.
        float expected = 200 * 100 - (4 - MathF.PI) * 20 * 20;
        float area = Area(v);
        Assert.True(MathF.Abs(area - expected) < 40, $"area {area}, a rounded 200 × 100 card with radius 20 covers {expected}");
    }

    /// <summary>
    /// Sums the quads by the shoelace formula. Taking each quad's absolute value makes the winding
    /// irrelevant, but overlapping quads would count twice. The vertex count must be a multiple of
    /// four, or the inner loop runs past the end; the caller asserts that first.
    /// </summary>
    private static float Area(IReadOnlyList<UiVertex> v)
    {
        float area = 0;
        for (int q = 0; q < v.Count; q += 4)
        {
            float quad = 0;
            for (int i = 0; i < 4; i++)
            {
                Vector2 a = v[q + i].Position, b = v[q + (i + 1) % 4].Position;
                quad += a.X * b.Y - b.X * a.Y;
            }
            area += MathF.Abs(quad) * 0.5f;
        }
        return area;
    }

    /// <summary>
    /// An absolute tolerance in pixels, for rounding in the scaled cases.
    /// </summary>
    private static bool Close(float a, float b) => MathF.Abs(a - b) < 0.01f;
}
