/*
 * Checks how GradientText.ModifyMesh recolours a list of vertices in place. A vertex's position
 * between the lowest and highest coordinate on the chosen axis picks a blend from EndColor, at the
 * low end, to StartColor, at the high end. Build makes a label with the component, Along makes
 * meshes with known coordinates, and the tests call ModifyMesh directly and read the colours back
 * as bytes through Read. Further tests cover what must stay unchanged and the meshes that have no
 * extent to blend over.
 */
using System.Numerics;
using BusRoute.Game.UiEffects;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using GradientType = BusRoute.Game.UiEffects.GradientText.Type;

namespace BusRoute.Tests.UiEffects;

public sealed class GradientTextTests
{
    /// <summary>
    /// The component is added after RectTransform and Text, on an active object, and one frame runs
    /// before it is handed out. Axis, colours and offset stay at their defaults unless a test sets
    /// them.
    /// </summary>
    private static GradientText Build()
    {
        var host = Fixtures.Host();
        GradientText? gradient = null;
        host.Load("gradient fixture", s =>
        {
            SceneObject label = s.CreateObject("Title");
            label.AddComponent<RectTransform>();
            label.AddComponent<Text>().text = "BUS ROUTE";
            gradient = label.AddComponent<GradientText>();
        });
        host.Step();
        return gradient!;
    }

    /// <summary>One vertex per coordinate along the axis; the other axis wanders so that reading the wrong one shows.</summary>
    private static List<UiVertex> Along(GradientType type, float[] coords) =>
        [.. coords.Select((c, i) =>
        {
            // Falls while the test coordinates usually rise: 1000, 963, 926. For coordinates 0,
            // 50, 100 a gradient reading this axis would give 255, 127, 0 instead of 0, 127, 255.
            float other = 1000f - (37f * i);
            return new UiVertex
            {
                Position = type == GradientType.Vertical ? new Vector2(other, c) : new Vector2(c, other),
                Color = new Color(1, 0, 0, 0.5f),
                Uv = new Vector2(i, -i),
            };
        })];

    private static Color32 Read(UiVertex v) => Color32.From(v.Color);

    /// <summary>
    /// The rows expect share = (c - min) / (max - min) - offset, held within 0 to 1, and then end +
    /// share × (start - end) cut to a whole byte. With offset 0.5 the vertex at 75 gets 0.75 - 0.5
    /// = 0.25, and 63.75 becomes 63. In the last row the vertex at 1 of 3 gets 100 + 100 / 3 = 133.
    /// Offsets beyond 1 or -1 leave a single flat colour.
    /// </summary>
    [Theory]
    [InlineData(GradientType.Vertical, 0f, 255, 0, new float[] { 0, 50, 100 }, new[] { 0, 127, 255 })]
    [InlineData(GradientType.Horizontal, 0f, 255, 0, new float[] { 0, 50, 100 }, new[] { 0, 127, 255 })]
    [InlineData(GradientType.Vertical, 0f, 0, 255, new float[] { 0, 50, 100 }, new[] { 255, 127, 0 })]
    [InlineData(GradientType.Vertical, 0f, 255, 0, new float[] { 50, 100, 0 }, new[] { 127, 255, 0 })]
    [InlineData(GradientType.Horizontal, 0f, 255, 0, new float[] { 100, 50, 0 }, new[] { 255, 127, 0 })]
    [InlineData(GradientType.Vertical, 0f, 255, 0, new float[] { -20, 30, 80 }, new[] { 0, 127, 255 })]
    [InlineData(GradientType.Vertical, 0.5f, 255, 0, new float[] { 0, 25, 50, 75, 100 }, new[] { 0, 0, 0, 63, 127 })]
    [InlineData(GradientType.Vertical, -0.5f, 255, 0, new float[] { 0, 25, 50, 75, 100 }, new[] { 127, 191, 255, 255, 255 })]
    [InlineData(GradientType.Horizontal, 1.5f, 255, 0, new float[] { 0, 100 }, new[] { 0, 0 })]
    [InlineData(GradientType.Horizontal, -1.5f, 255, 0, new float[] { 0, 100 }, new[] { 255, 255 })]
    [InlineData(GradientType.Vertical, 0f, 200, 100, new float[] { 0, 1, 3 }, new[] { 100, 133, 200 })]
    public void Every_channel_blends_from_the_end_colour_to_the_start_colour_truncated(
        GradientType type, float offset, int start, int end, float[] coords, int[] expected)
    {
        GradientText gradient = Build();
        gradient.GradientType = type;
        gradient.Offset = offset;
        // All four channels share one value, so a single expected number per vertex covers alpha
        // as well.
        gradient.StartColor = new Color32((byte)start, (byte)start, (byte)start, (byte)start);
        gradient.EndColor = new Color32((byte)end, (byte)end, (byte)end, (byte)end);
        List<UiVertex> mesh = Along(type, coords);

        gradient.ModifyMesh(mesh);

        for (int i = 0; i < coords.Length; i++)
        {
            Color32 c = Read(mesh[i]);
            int e = expected[i];
            Assert.True(c == new Color32((byte)e, (byte)e, (byte)e, (byte)e),
                $"vertex {i} at {coords[i]} ({type}, offset {offset}): expected all channels {e}, got {c}");
        }
    }

    [Fact]
    public void A_text_of_several_lines_gets_one_gradient_over_all_its_lines()
    {
        GradientText gradient = Build();
        // Two lines of two glyph quads each: the upper line spans y 64..128, the lower 0..32
        // (powers of two keep the single-precision ramp exact).
        var mesh = new List<UiVertex>();
        // The upper line comes first, so the highest y is in the first quads and the lowest in the
        // last ones. The extent has to be taken over the whole list before any vertex is coloured.
        foreach ((float bottom, float top) in new[] { (64f, 128f), (0f, 32f) })
        {
            for (int glyph = 0; glyph < 2; glyph++)
            {
                float left = glyph * 30f;
                foreach (Vector2 p in new[] { new Vector2(left, bottom), new Vector2(left, top), new Vector2(left + 20, top), new Vector2(left + 20, bottom) })
                {
                    mesh.Add(new UiVertex { Position = p, Color = Color.White });
                }
            }
        }

        // No axis, colour or offset is set here, so the expected values rest on the component's
        // defaults: vertical, with red running from 0 at the bottom to 255 at the top.
        gradient.ModifyMesh(mesh);

        // Over the full 0 to 128 extent, y 64 gives 127.5, cut to 127, and y 32 gives 63.75, cut
        // to 63.
        foreach (UiVertex v in mesh)
        {
            // Per-line ramps would give 0 at y 64 and 255 at y 32.
            int expected = (int)(255f * (v.Position.Y / 128f));
            Assert.True(expected == Read(v).R, $"vertex at y {v.Position.Y}: expected {expected} from the whole text's extent, got {Read(v).R}");
        }
    }

    [Fact]
    public void The_graphics_own_colour_is_replaced_not_blended()
    {
        GradientText gradient = Build();
        gradient.StartColor = new Color32(255, 255, 255, 255);
        gradient.EndColor = new Color32(0, 0, 0, 255);
        // Along colours its vertices red at half alpha. Multiplying by that colour would leave
        // green and blue at 0, so the grey and white expected below show that it is overwritten.
        List<UiVertex> mesh = Along(GradientType.Vertical, [0, 50, 100]);

        gradient.ModifyMesh(mesh);

        Assert.Equal(new Color32(0, 0, 0, 255), Read(mesh[0]));
        Assert.Equal(new Color32(127, 127, 127, 255), Read(mesh[1]));
        Assert.Equal(new Color32(255, 255, 255, 255), Read(mesh[2]));
    }

    [Fact]
    public void An_end_colour_with_no_alpha_fades_the_text_out_towards_the_bottom()
    {
        GradientText gradient = Build();
        gradient.StartColor = new Color32(255, 200, 0, 255);
        // Only alpha differs between the two colours, so the colour channels must hold steady
        // while alpha runs 0, 127, 255 from the lowest vertex up.
        gradient.EndColor = new Color32(255, 200, 0, 0);
        List<UiVertex> mesh = Along(GradientType.Vertical, [0, 50, 100]);

        gradient.ModifyMesh(mesh);

        Assert.Equal(new Color32(255, 200, 0, 0), Read(mesh[0]));
        Assert.Equal(new Color32(255, 200, 0, 127), Read(mesh[1]));
        Assert.Equal(new Color32(255, 200, 0, 255), Read(mesh[2]));
    }

    [Fact]
    public void Only_colours_change_positions_and_texture_coordinates_stay()
    {
        GradientText gradient = Build();
        List<UiVertex> mesh = Along(GradientType.Horizontal, [3, 9, 27, 81]);
        // ModifyMesh works on the list it is given, so the comparison needs a separate list taken
        // beforehand.
        List<UiVertex> before = [.. mesh];

        gradient.ModifyMesh(mesh);

        Assert.Equal(before.Count, mesh.Count);
        for (int i = 0; i < mesh.Count; i++)
        {
            Assert.Equal(before[i].Position, mesh[i].Position);
            Assert.Equal(before[i].Uv, mesh[i].Uv);
        }
    }

    public static TheoryData<string> UntouchedCases => ["switched off", "object inactive", "unknown axis"];

    [Theory]
    [MemberData(nameof(UntouchedCases))]
    public void A_gradient_that_cannot_act_leaves_the_mesh_as_built(string why)
    {
        GradientText gradient = Build();
        // Only the first two cases are matched by name. A string added to UntouchedCases without
        // its own branch lands in default and tests the unknown axis again.
        switch (why)
        {
            case "switched off":
                gradient.Enabled = false;
                break;
            case "object inactive":
                gradient.Owner.SetActive(false);
                break;
            default:
                // 7 is neither Vertical nor Horizontal, so there is no coordinate to blend along.
                gradient.GradientType = (GradientType)7;
                break;
        }
        List<UiVertex> mesh = Along(GradientType.Vertical, [0, 50, 100]);
        List<UiVertex> before = [.. mesh];

        gradient.ModifyMesh(mesh);

        Assert.Equal(before, mesh);
    }

    /// <summary>
    /// With no vertices there is no lowest or highest coordinate to find. The call must return
    /// without throwing or adding anything.
    /// </summary>
    [Fact]
    public void An_empty_text_is_left_empty()
    {
        GradientText gradient = Build();
        var mesh = new List<UiVertex>();
        gradient.ModifyMesh(mesh);
        Assert.Empty(mesh);
    }

    [Fact]
    public void A_flat_mesh_gets_one_defined_colour_instead_of_garbage()
    {
        GradientText gradient = Build();
        gradient.StartColor = new Color32(10, 20, 30, 40);
        gradient.EndColor = new Color32(200, 150, 100, 255);
        // Equal coordinates make the extent zero, and dividing by it would give NaN. The expected
        // result is the end colour, as if each share were 0.
        List<UiVertex> mesh = Along(GradientType.Vertical, [5, 5, 5]);

        gradient.ModifyMesh(mesh);

        Assert.All(mesh, v => Assert.Equal(new Color32(200, 150, 100, 255), Read(v)));
    }
}
