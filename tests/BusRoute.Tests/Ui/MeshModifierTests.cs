/*
 * Exercises mesh modifiers, components that edit a graphic's vertex list when its mesh is rebuilt,
 * on labels, on an image and through the shadow effect. Recolour is the measuring tool: it leaves
 * visible marks in the vertices and counts its calls. Setup puts two of them on one label, and
 * Build has already run a frame when it returns, so the tests start from one rebuild and one call
 * per modifier. A test then changes one thing, steps the host, and compares call counts, rebuild
 * counts and vertices with that starting point.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

public sealed class MeshModifierTests
{
    /// <summary>Writes its own colour into every vertex, lifts it by one and counts its runs.</summary>
    public sealed class Recolour : Component, IMeshModifier
    {
        public Color Paint = new(1, 0, 0);
        public string Label = "";
        public List<string>? Trace;
        public int Calls;

        public void ModifyMesh(List<UiVertex> vertices)
        {
            Calls++;
            Trace?.Add(Label);
            // Edits in place and stores each vertex back, so the list keeps its length and the
            // next modifier reads this one's output. Lifting by one leaves a sum that shows how
            // many modifiers ran.
            for (int i = 0; i < vertices.Count; i++)
            {
                UiVertex v = vertices[i];
                v.Color = Paint;
                v.Position += new Vector2(0, 1);
                vertices[i] = v;
            }
        }
    }

    private static (Platform.Hosting.HeadlessHost Host, Text Text, Recolour First, Recolour Second) Setup()
    {
        Text? text = null;
        Recolour? a = null, b = null;
        var host = Build((s, canvas) =>
        {
            text = UiBuilder.Label(canvas, "Title", "Bus", Center, Vector2.Zero, new Vector2(300, 80));
            a = text.Owner.AddComponent<Recolour>();
            a.Label = "first";
            a.Paint = new Color(1, 0, 0);
            b = text.Owner.AddComponent<Recolour>();
            b.Label = "second";
            // Both fields get the same list, so the labels land in it in the order in which the
            // two modifiers ran.
            a.Trace = b.Trace = [];
            b.Paint = new Color(0, 0, 1);
        });
        return (host, text!, a!, b!);
    }

    [Fact]
    public void Modifiers_run_in_component_order_and_the_last_one_has_the_final_word()
    {
        var (_, text, first, second) = Setup();

        Assert.Equal(["first", "second"], first.Trace);
        Assert.All(text.Vertices, v => Assert.Equal(new Color(0, 0, 1), v.Color));
        // Both moved the mesh up by one: each saw the other's output, not a fresh copy.
        Assert.Equal(3 * 4, text.Vertices.Count);
        // Unmodified, the middle-aligned 28-pixel line's ink starts at y = 14 - 1.4 × (3 + 14) = -9.8.
        Assert.Equal(-9.8f + 2f, text.Vertices[0].Position.Y, 3);
    }

    [Fact]
    public void A_switched_off_modifier_is_skipped_and_switching_it_rebuilds_the_mesh()
    {
        var (host, text, first, second) = Setup();

        second.Enabled = false;
        host.Step();

        // One call came from the frame inside Build and one from the rebuild that the switch
        // caused; the second modifier stays at its first call. The red of the first one is then no
        // longer painted over.
        Assert.Equal(2, first.Calls);
        Assert.Equal(1, second.Calls);
        Assert.All(text.Vertices, v => Assert.Equal(new Color(1, 0, 0), v.Color));
    }

    [Fact]
    public void The_mesh_is_rebuilt_only_when_text_size_colour_or_modifiers_change()
    {
        var (host, text, first, _) = Setup();
        RectTransform rect = text.Owner.GetComponent<RectTransform>()!;
        host.Step(5);
        Assert.True(text.RebuildCount == 1, $"idle frames rebuilt {text.RebuildCount - 1} times");

        rect.AnchoredPosition += new Vector2(50, 0);
        host.Step();
        Assert.True(text.RebuildCount == 1, "moving the rectangle keeps the mesh, which is local to it");

        text.text = "Bus stop";
        host.Step();
        Assert.Equal(2, text.RebuildCount);
        // Assigning equal text must not count as a change, so the rebuild count stays at 2.
        text.text = "Bus stop";
        host.Step();
        Assert.Equal(2, text.RebuildCount);

        rect.SizeDelta = new Vector2(400, 80);
        host.Step();
        Assert.Equal(3, text.RebuildCount);

        text.Color = new Color(0, 1, 0);
        host.Step();
        Assert.Equal(4, text.RebuildCount);

        first.Paint = new Color(0, 1, 1);
        // Paint is a plain field that tells nobody of its change, so the rebuild has to be asked
        // for.
        text.SetVerticesDirty();
        host.Step();
        Assert.Equal(5, text.RebuildCount);
        // Five rebuilds and five calls: the modifier runs once per rebuild, not once per frame.
        Assert.Equal(5, first.Calls);
    }

    [Fact]
    public void An_empty_text_hands_the_modifiers_an_empty_list()
    {
        var (host, text, first, _) = Setup();
        text.text = "";
        host.Step();
        Assert.Empty(text.Vertices);
        // The second call shows that modifiers run even when there are no vertices, so a modifier
        // must cope with an empty list.
        Assert.Equal(2, first.Calls);
    }

    [Fact]
    public void A_modifier_on_an_image_rewrites_the_drawn_vertices()
    {
        Image? image = null;
        var host = Build((s, canvas) =>
        {
            image = UiBuilder.Panel(canvas, "Bar", Color.White, Center, Vector2.Zero, new Vector2(100, 20));
            image.Owner.AddComponent<Recolour>().Paint = new Color(0, 1, 0);
        });
        // Here y grows downwards: a bar 20 high centred in a 720 high window has its top at 360 -
        // 10 = 350, and the lift brings it to 349.
        UiDrawList list = host.Engine.Ui.BuildDrawList(host.Scene, new Vector2(1280, 720));
        Assert.All(list.Vertices, v => Assert.Equal(new Color(0, 1, 0), v.Color));
        // Moved up by one reference pixel: one window pixel up at scale 1.
        Assert.Equal(360 - 10 - 1, list.Vertices.Min(v => v.Position.Y), 3);
    }
}

public sealed class ShadowTests
{
    [Fact]
    public void A_shadow_adds_an_offset_dark_copy_of_every_quad_drawn_underneath()
    {
        Text? text = null;
        Build((s, canvas) =>
        {
            text = UiBuilder.Label(canvas, "Timer", "80", Center, Vector2.Zero, new Vector2(200, 60));
            // A half transparent text shows that the shadow's own alpha is multiplied by the
            // text's: 0.55 × 0.5 = 0.275.
            text.Color = new Color(1, 1, 1, 0.5f);
            text.Owner.AddComponent<Shadow>();
        });
        IReadOnlyList<UiVertex> v = text!.Vertices;

        // Two digits of four vertices each, once as shadow and once as text, make 16.
        Assert.Equal(2 * 2 * 4, v.Count);
        // The shadow's eight vertices come first, so they are drawn first and lie underneath;
        // vertex i belongs to text vertex i + 8.
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(v[i + 8].Position + new Vector2(2, -2), v[i].Position);
            Assert.Equal(new Color(0, 0, 0, 0.55f * 0.5f), v[i].Color);
            Assert.Equal(new Color(1, 1, 1, 0.5f), v[i + 8].Color);
        }
    }
}
