/*
 * Checks the geometry that MeshFactory builds: counts, sizes, normals, colours and the winding of
 * triangles. Make turns a case name into a mesh for the theories that run over many shapes, while
 * the other tests build their own mesh with numbers that can be worked out by hand. Winding is
 * tested throughout by the cross product of two triangle edges, which points to the side from
 * which the corners run counter-clockwise. Only the prefab test needs a host, because it merges
 * scene objects.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Tests.Rendering;

public sealed class MeshFactoryTests
{
    /// <summary>
    /// 20 m along −Z, then a right-angled turn to the right and 20 m along +X, with the corner at
    /// (0, 0, −20).
    /// </summary>
    private static readonly Vector3[] Bend = [new(0, 0, 0), new(0, 0, -20), new(20, 0, -20)];

    /// <summary>
    /// Each name needs an arm in Make, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> MeshNames => ["box", "cylinder", "cone", "sphere", "plane", "road", "road-bend", "dirt-road", "terrain", "merged"];

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Box(2, 3, 4),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 12),
        "cone" => MeshFactory.Cone(1f, 2f, 10),
        "sphere" => MeshFactory.Sphere(1.5f, 8, 12),
        "plane" => MeshFactory.Plane(10, 6, 4),
        "road" => MeshFactory.RoadStrip([new(0, 0, 0), new(0, 0, -30)], 7f),
        "road-bend" => MeshFactory.RoadStrip(Bend, 7f),
        "dirt-road" => MeshFactory.RoadStrip(Bend, 5f, RoadStyle.Dirt),
        "terrain" => MeshFactory.Terrain(6, 5, 2f, (x, z) => MathF.Sin(x) * 3 + z * 0.5f),
        "merged" => MeshFactory.Merge([
            new MeshPart(MeshFactory.Box(1, 1, 1), Matrix4x4.CreateTranslation(3, 0, 0), new Color(1, 0, 0)),
            new MeshPart(MeshFactory.Sphere(1), Matrix4x4.CreateScale(2, 1, 1), Color.White),
        ]),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(MeshNames))]
    public void Every_mesh_has_unit_normals_colours_and_valid_triangles(string name)
    {
        Mesh m = Make(name);
        Assert.True(m.VertexCount > 0, $"{name} has no vertices");
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.Colors!.Length);
        Assert.True(m.Indices.Length % 3 == 0 && m.TriangleCount > 0, $"{name}: {m.Indices.Length} indices");
        foreach (int i in m.Indices)
        {
            // An index equal to VertexCount is already one past the end of the vertex array.
            Assert.InRange(i, 0, m.VertexCount - 1);
        }
        for (int i = 0; i < m.Normals.Length; i++)
        {
            float len = m.Normals[i].Length();
            Assert.True(MathF.Abs(len - 1f) < 1e-4f, $"{name}: normal {i} has length {len}");
        }
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    [InlineData("sphere")]
    public void Closed_shapes_wind_every_triangle_outwards_so_back_face_culling_keeps_them(string name)
    {
        Mesh m = Make(name);
        (Vector3 min, Vector3 max) = m.Bounds();
        // The shapes tested here are convex, so the middle of the bounds lies inside them and can
        // serve as the point that faces must look away from.
        Vector3 centre = (min + max) * 0.5f;
        int inward = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            Vector3 n = Vector3.Cross(b - a, c - a);
            // A triangle without area has no facing, and its cross product is only rounding noise.
            // The limit is on the squared length, so it stands for a length of 1e-6.
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // The vector from the centre to the triangle's middle points outwards, so a properly
            // wound triangle gives a positive product. Zero, a face seen edge-on from the centre,
            // counts as inward.
            if (Vector3.Dot(n, (a + b + c) / 3 - centre) <= 0)
            {
                inward++;
            }
        }
        Assert.True(inward == 0, $"{name}: {inward} of {m.TriangleCount} triangles face inwards");
    }

    [Fact]
    public void A_box_has_four_vertices_per_face_and_the_asked_size()
    {
        Mesh m = MeshFactory.Box(2, 3, 4);
        // Six faces of four vertices: corners are not shared, since each of the three faces that
        // meet there needs its own normal. Two triangles per face make the 12 below.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
        (Vector3 min, Vector3 max) = m.Bounds();
        Assert.Equal(new Vector3(2, 3, 4), max - min);
        Assert.Equal(Vector3.Zero, (min + max) * 0.5f);
    }

    [Fact]
    public void Upward_faces_of_flat_meshes_wind_counter_clockwise_from_above()
    {
        foreach (Mesh m in new[] { MeshFactory.Plane(4, 4, 2), MeshFactory.RoadStrip(Bend, 6f, RoadStyle.Dirt) })
        {
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
                // With the edges +Z and then +X, for example, the cross product is +Y, so the
                // triangle faces up.
                Assert.True(Vector3.Cross(b - a, c - a).Y > 0, $"{m.Name}: triangle {t / 3} faces down");
            }
        }
    }

    [Theory]
    [InlineData(7f, 0f)]
    [InlineData(7f, 0.5f)]
    [InlineData(3.5f, 0.3f)]
    public void A_straight_road_spans_its_width_of_asphalt_plus_the_kerbs(float width, float kerb)
    {
        // The painted lines are off, which leaves asphalt and kerbs; the asphalt can then be
        // picked out by its colour and measured alone.
        var style = RoadStyle.City with { KerbWidth = kerb, EdgeLineWidth = 0, CentreLineWidth = 0 };
        Mesh m = MeshFactory.RoadStrip([new(0, 0, 0), new(0, 0, -30)], width, style);
        var asphalt = Enumerable.Range(0, m.VertexCount).Where(i => m.Colors![i] == style.Asphalt).Select(i => m.Vertices[i].X).ToList();
        Assert.Equal(width, asphalt.Max() - asphalt.Min(), 3);
        (Vector3 min, Vector3 max) = m.Bounds();
        // A 7 m road with 0.5 m kerbs is 8 m across, as the kerbs lie outside the asked width.
        Assert.Equal(width + 2 * kerb, max.X - min.X, 3);
        // Without a kerb nothing rises above the road surface at height 0.
        Assert.Equal(kerb > 0 ? style.KerbHeight : 0f, max.Y, 3);
    }

    [Fact]
    public void A_bent_road_keeps_its_width_through_the_corner()
    {
        const float width = 7f;
        Mesh m = MeshFactory.RoadStrip(Bend, width, RoadStyle.Dirt);
        // Every edge vertex, the mitred corners included, stands half the width off a segment's line.
        foreach (Vector3 v in m.Vertices)
        {
            float d = DistanceToSegmentLines(v, Bend, width);
            Assert.True(MathF.Abs(d - width / 2) < 1e-3f, $"edge vertex {v} lies {d:F3} m from the centre line, not {width / 2}");
        }
        // The corner vertices are the mitre: off the corner point by half the width / cos 45°.
        Assert.Contains(m.Vertices, v => Vector3.Distance(v, new Vector3(-3.5f, 0, -23.5f)) < 1e-3f);
        // This is the inner side of the bend, (3.5, 3.5) from the corner in X and Z: a distance of
        // 4.95 m, which is 3.5 / cos 45°.
        Assert.Contains(m.Vertices, v => Vector3.Distance(v, new Vector3(3.5f, 0, -16.5f)) < 1e-3f);
    }

    [Fact]
    public void Centre_dashes_follow_the_dash_and_gap_lengths()
    {
        // Edge lines are off so that the vertices counted by the Line colour below belong to the
        // centre dashes.
        var style = RoadStyle.City with { KerbWidth = 0, EdgeLineWidth = 0, DashLength = 3, GapLength = 2 };
        Mesh m = MeshFactory.RoadStrip([new(0, 0, 0), new(0, 0, -50)], 7f, style);
        int dashVertices = Enumerable.Range(0, m.VertexCount).Count(i => m.Colors![i] == style.Line);
        // 50 m at a 5 m period: ten dashes, four vertices each, lifted above the asphalt.
        Assert.True(dashVertices == 40, $"{dashVertices / 4} dashes on 50 m");
        Assert.All(Enumerable.Range(0, m.VertexCount).Where(i => m.Colors![i] == style.Line),
            i => Assert.Equal(MeshFactory.PaintLift, m.Vertices[i].Y, 4));
    }

    [Fact]
    public void A_road_needs_two_points_and_a_positive_width()
    {
        // Assert.Throws wants the exact type, so one point must give ArgumentException itself and
        // a bad width the derived class.
        Assert.Throws<ArgumentException>(() => MeshFactory.RoadStrip([Vector3.Zero], 5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.RoadStrip(Bend, 0f));
        // NaN needs its own case, because a comparison such as width <= 0 is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.RoadStrip(Bend, float.NaN));
    }

    [Fact]
    public void Terrain_has_a_vertex_per_sample_two_triangles_per_cell_and_slope_normals()
    {
        // A plane rising 0.5 m per metre along x.
        var heights = new float[5, 4];
        for (int x = 0; x < 5; x++)
        {
            for (int z = 0; z < 4; z++)
            {
                // Samples stand 2 m apart, so the height grows by 1 m per sample, to 4 m at x = 4.
                heights[x, z] = x * 2f * 0.5f;
            }
        }
        Mesh m = MeshFactory.Terrain(heights, 2f);
        Assert.Equal(20, m.VertexCount);
        // Five by four samples enclose 4 × 3 cells, which makes 24 triangles.
        Assert.Equal(2 * 4 * 3, m.TriangleCount);
        // For a surface y = 0.5x the upward normal is (−0.5, 1, 0) before scaling. The slope is
        // even, so border vertices must have it too.
        Vector3 expected = Vector3.Normalize(new Vector3(-0.5f, 1, 0));
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, expected) < 1e-4f, $"normal {n}, expected {expected}"));
        (Vector3 min, Vector3 max) = m.Bounds();
        Assert.Equal(8f, max.X - min.X, 4);
        // The four cells of 2 m span 8 m and are centred on x = 0, not started there.
        Assert.Equal(0f, (min.X + max.X) / 2, 4);
    }

    [Fact]
    public void Terrain_colours_follow_height_and_slope()
    {
        // A pyramid with its top of 30 m at (10, 10), clamped to flat ground where the X and Z
        // distances from there add up to 10 or more.
        Mesh hill = MeshFactory.Terrain(20, 20, 1f, (x, z) => MathF.Max(0, 10 - MathF.Abs(x - 10) - MathF.Abs(z - 10)) * 3f);
        int low = Array.FindIndex(hill.Vertices, v => v.Y == 0);
        // The search compares exactly, so a sample has to stand right on the top. Without one the
        // index is −1 and the array access below throws.
        int top = Array.FindIndex(hill.Vertices, v => v.Y == 30);
        Assert.NotEqual(hill.Colors![low], hill.Colors[top]);
        Color flatLow = MeshFactory.TerrainColor(0.3f, 0f);
        // Same height as the line above and only the slope differs, so a difference in colour can
        // come from nothing else.
        Color steepLow = MeshFactory.TerrainColor(0.3f, 0.8f);
        Assert.NotEqual(flatLow, steepLow);
    }

    [Fact]
    public void Merging_bakes_tints_and_keeps_mirrored_parts_facing_out()
    {
        Mesh box = MeshFactory.Box(1, 1, 1);
        // The second part is scaled by −1 along X. Mirroring reverses the order of a triangle's
        // corners, so the merge has to turn it back or the faces would look inwards.
        Mesh merged = MeshFactory.Merge([
            new MeshPart(box, Matrix4x4.CreateTranslation(5, 0, 0), new Color(1, 0, 0)),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), new Color(0, 0, 1)),
        ]);
        Assert.Equal(48, merged.VertexCount);
        Assert.Equal(new Color(1, 0, 0), merged.Colors![0]);
        // Parts are laid out in the order given, 24 vertices per box, so the second box starts at
        // index 24.
        Assert.Equal(new Color(0, 0, 1), merged.Colors![24]);
        for (int t = 0; t < merged.Indices.Length; t += 3)
        {
            Vector3 a = merged.Vertices[merged.Indices[t]], b = merged.Vertices[merged.Indices[t + 1]], c = merged.Vertices[merged.Indices[t + 2]];
            // The boxes reach only 0.5 m either side of x = 5 and x = −5, so the sign of the
            // summed X tells which box a triangle belongs to.
            Vector3 centre = new(a.X + b.X + c.X > 0 ? 5 : -5, 0, 0);
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3 - centre) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void Merging_a_prefab_collects_its_children_in_the_roots_space_and_switches_them_off()
    {
        var host = Fixtures.Host();
        MeshRenderer? left = null, right = null;
        SceneObject? root = null;
        Mesh? merged = null;
        host.Load("prefab", s =>
        {
            root = s.CreateObject("Bus");
            // The root is moved and turned on purpose: merged in world space, the bounds would lie
            // near x = 100 with their long side along Z, and the checks below would fail.
            root.LocalPosition = new Vector3(100, 0, 0);
            root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            SceneObject a = s.CreateObject("Left", root);
            a.LocalPosition = new Vector3(-2, 0, 0);
            left = a.AddComponent<MeshRenderer>();
            left.Mesh = MeshFactory.Box(1, 1, 1);
            SceneObject b = s.CreateObject("Right", root);
            b.LocalPosition = new Vector3(2, 0, 0);
            right = b.AddComponent<MeshRenderer>();
            right.Mesh = MeshFactory.Box(1, 1, 1);
            right.Color = new Color(0, 1, 0);
            merged = MeshFactory.MergeChildren(root);
        });
        (Vector3 min, Vector3 max) = merged!.Bounds();
        // The left box is centred 2 m from the root and is 1 m wide, so it ends at −2 − 0.5 =
        // −2.5.
        Assert.True(Vector3.Distance(new Vector3(-2.5f, -0.5f, -0.5f), min) < 1e-4f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0.5f, 0.5f), max) < 1e-4f, $"max {max}");
        // Left on, the children would be drawn a second time over the merged mesh.
        Assert.False(left!.Enabled, "merged child renderers are switched off");
        Assert.False(right!.Enabled, "merged child renderers are switched off");
        Assert.Contains(new Color(0, 1, 0), merged.Colors!);
    }

    [Fact]
    public void Recalculated_normals_of_a_sphere_point_away_from_its_centre()
    {
        Mesh m = MeshFactory.Sphere(2f, 10, 14);
        m.RecalculateNormals();
        for (int i = 0; i < m.VertexCount; i++)
        {
            Vector3 radial = Vector3.Normalize(m.Vertices[i]);
            // A vertex normal worked out from the flat triangles around it only comes near the
            // true radius; 0.95 allows about 18°.
            Assert.True(Vector3.Dot(radial, m.Normals[i]) > 0.95f, $"normal {i} is {m.Normals[i]}, radial {radial}");
        }
    }

    /// <summary>Distance to the nearest segment's infinite line, among segments the point lies beside (within a width past its ends).</summary>
    private static float DistanceToSegmentLines(Vector3 p, Vector3[] line, float width)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            Vector3 ab = line[i + 1] - line[i];
            float len = ab.Length();
            float t = Vector3.Dot(p - line[i], ab) / (len * len);
            // t runs from 0 to 1 along the segment. A 7 m width on 20 m gives a margin of 0.35,
            // which lets in the outer mitre at (−3.5, −23.5), where t is 1.175 on the first
            // segment.
            if (t < -width / len || t > 1 + width / len)
            {
                continue;
            }
            best = MathF.Min(best, Vector3.Distance(p, line[i] + ab * t));
        }
        // A point beside no segment leaves float.MaxValue, which fails the caller's tolerance
        // instead of passing unnoticed.
        return best;
    }
}
