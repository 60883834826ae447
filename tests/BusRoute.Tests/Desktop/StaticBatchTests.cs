/*
 * Checks how static renderers are planned into merged pieces by cell, distance ring, facing and
 * windows, when a batch merges again, and how GpuMesh cuts big meshes into chunks. Most tests
 * build a headless scene through Town or Fixture, gather renderers with Statics, and inspect what
 * StaticBatch.Plan returns. The rebuild test instead drives Refresh on a batch whose merge
 * function only counts. Expected totals come mainly from the source meshes' own triangle counts,
 * so a lost or doubled triangle shows up. A last class checks how renderer names are sorted into
 * software and hardware.
 */
using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Tests.Desktop;

/// <summary>The merging of static geometry and the splitting of big meshes, without a GPU.</summary>
public sealed class StaticBatchTests
{
    private static (Scene Scene, SceneObject Route) Town(int boxes) => Town(boxes, out _);

    /// <summary>
    /// Lays the boxes out in rows of 50, 4 m apart, from (-100, -100), and adds a route that is
    /// switched off. The host is handed out for tests that must run further frames after changing
    /// the scene.
    /// </summary>
    private static (Scene Scene, SceneObject Route) Town(int boxes, out Platform.Hosting.HeadlessHost host)
    {
        host = Fixtures.Host();
        SceneObject? route = null;
        Scene scene = host.Load("town", s =>
        {
            Mesh box = MeshFactory.Box(2, 4, 2);
            for (int i = 0; i < boxes; i++)
            {
                SceneObject o = s.CreateObject("House");
                // Integer division picks the row: the last of 3000 boxes, i = 2999, is in column
                // 49 of row 59, at x = 96 and z = 136. Its far top corner is then (97, 4, 137).
                o.LocalPosition = new Vector3(i % 50 * 4f - 100, 2, i / 50 * 4f - 100);
                MeshRenderer r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.IsStatic = true;
                // Two tints alternate within each row, so neighbours in one cell differ and a
                // merge cannot get by with a single colour per mesh.
                r.Color = i % 2 == 0 ? Color.White : new Color(1, 0, 0);
            }
            route = s.CreateObject("Route 2");
            SceneObject stop = s.CreateObject("Stop", route);
            stop.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(1, 1, 1);
            stop.GetComponent<MeshRenderer>()!.IsStatic = true;
            // The stop is static and has a mesh, but it stays out of the live set until the route
            // is shown. Totals for the town therefore count houses only.
            route.SetActive(false);
        });
        host.Step();
        // The build callback has run by the time Load returns, so route is set; the compiler
        // cannot see that, hence the null-forgiving mark.
        return (scene, route!);
    }

    /// <summary>
    /// Gathers the set afresh at each call, so a test sees objects added, hidden or removed since
    /// the last one.
    /// </summary>
    private static List<MeshRenderer> Statics(Scene scene) => scene.FindComponents<MeshRenderer>().Where(StaticBatch.Accepts).ToList();

    [Fact]
    public void Thousands_of_static_boxes_merge_into_a_few_meshes_with_every_triangle_and_tint_kept()
    {
        (Scene scene, _) = Town(3000);
        List<StaticPiece> pieces = StaticBatch.Plan(Statics(scene));
        // Boxes with no stand-ins are drawn alike at every distance: one piece a cell, stored once.
        Assert.All(pieces, p => Assert.Equal((0f, float.PositiveInfinity), (p.From, p.To)));
        List<Mesh> cells = [.. pieces.Select(p => p.Mesh)];
        // 200 m × 240 m of boxes over 64 m cells: at most 4 × 5 of them.
        Assert.True(cells.Count <= 20, $"{cells.Count} merged meshes for 3000 boxes");
        // A box has 6 faces of 2 triangles, 12 in all. The hidden stop would add 12 more if it
        // were merged by mistake.
        Assert.Equal(3000 * 12, cells.Sum(m => m.TriangleCount));
        // The tint belongs to the renderer and not to the shared box mesh, so it survives merging
        // only if it is written into the vertex colours.
        Assert.Contains(cells, m => m.Colors!.Contains(new Color(1, 0, 0)));
        Assert.Contains(cells, m => m.Colors!.Contains(Color.White));
        // Merged geometry is in world space: the far corner box is where the scene put it.
        Assert.Contains(cells, m => m.Vertices.Any(v => Vector3.Distance(v, new Vector3(97, 4, 137)) < 1e-3f));
    }

    /// <summary>A batch whose merges are counted and make nothing, so no GPU is needed.</summary>
    private static StaticBatch CountingBatch(Action merged) =>
        new(null, _ =>
        {
            merged();
            return default;
        });

    /// <summary>
    /// Keyed by name because attribute arguments must be constants and cannot hold lambdas. Each
    /// action gets the scene, the hidden route and one live house; a new entry also needs its
    /// InlineData line to be run.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene, SceneObject, MeshRenderer>> Changes = new()
    {
        ["the route shown"] = (_, route, _) => route.SetActive(true),
        ["a house moved"] = (_, _, house) => house.Owner.LocalPosition += Vector3.UnitX,
        ["a house recoloured"] = (_, _, house) => house.Color = new Color(0, 1, 0),
        ["a house given a far stand-in"] = (_, _, house) => house.FarMesh = MeshFactory.Box(1, 1, 1),
        ["a house given another mesh"] = (_, _, house) => house.Mesh = MeshFactory.Box(3, 3, 3),
        ["a house's reach cut"] = (_, _, house) => house.DrawDistance = 50f,
        ["a house no longer static"] = (_, _, house) => house.IsStatic = false,
        ["a house's mesh edited in place"] = (_, _, house) => house.Mesh!.MarkChanged(),
        ["a house switched off"] = (_, _, house) => house.Enabled = false,
        ["a house added"] = (s, _, _) =>
        {
            MeshRenderer r = s.CreateObject("New house").AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.Box(2, 4, 2);
            r.IsStatic = true;
        },
        ["a house removed"] = (_, _, house) => house.Owner.Destroy(),
        ["a mesh no house uses edited"] = (_, _, _) => MeshFactory.Box(1, 1, 1).MarkChanged(),
        ["a moving thing added"] = (s, _, _) => s.CreateObject("Car").AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(1, 1, 1),
        ["nothing"] = (_, _, _) => { },
    };

    [Theory]
    [InlineData("the route shown", true)]
    [InlineData("a house moved", true)]
    [InlineData("a house recoloured", true)]
    [InlineData("a house given a far stand-in", true)]
    [InlineData("a house given another mesh", true)]
    [InlineData("a house's reach cut", true)]
    [InlineData("a house no longer static", true)]
    [InlineData("a house's mesh edited in place", true)]
    [InlineData("a house switched off", true)]
    [InlineData("a house added", true)]
    [InlineData("a house removed", true)]
    [InlineData("a mesh no house uses edited", false)]
    [InlineData("a moving thing added", false)]
    [InlineData("nothing", false)]
    public void The_merge_is_redone_only_when_the_live_static_set_changes(string change, bool rebuilt)
    {
        (Scene scene, SceneObject route) = Town(200, out var host);
        // Counted through Interlocked because pieces may be merged on several worker threads at
        // once, where a plain increment could lose counts.
        int merges = 0;
        using StaticBatch batch = CountingBatch(() => Interlocked.Increment(ref merges));
        batch.Refresh(Statics(scene), scene.RenderChanges.Statics);
        Assert.Equal(1, batch.Rebuilds);
        Assert.True(merges > 0, "the first refresh merges every piece");

        // Applied only after the first build, so any second build must come from this change.
        Changes[change](scene, route, Statics(scene)[0]);
        // Destroys are carried out at the end of the frame.
        host.Step();
        // Three frames with no further change: a batch that rebuilt every frame would reach 4
        // builds here, while a correct one settles after at most one more.
        for (int frame = 0; frame < 3; frame++)
        {
            batch.Refresh(Statics(scene), scene.RenderChanges.Statics);
        }
        // The first build is included, so 2 means rebuilt once after the change and 1 means left
        // alone.
        Assert.True(batch.Rebuilds == (rebuilt ? 2 : 1), $"{change}: {batch.Rebuilds} builds over three frames");
    }

    private static (Scene Scene, List<MeshRenderer> Statics) Fixture(Action<Scene> build)
    {
        var host = Fixtures.Host();
        Scene scene = host.Load("rings", build);
        host.Step();
        return (scene, Statics(scene));
    }

    private static MeshRenderer Static(Scene s, Vector3 at, Mesh mesh, Mesh? far = null, float reach = float.PositiveInfinity)
    {
        SceneObject o = s.CreateObject("Thing");
        o.LocalPosition = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.FarMesh = far;
        r.DrawDistance = reach;
        r.IsStatic = true;
        return r;
    }

    /// <summary>
    /// Each distance falls inside one ring, and the house shows which: it has a different mesh for
    /// near, far and distant.
    /// </summary>
    [Theory]
    [InlineData(50f, "near")]
    [InlineData(150f, "far")]
    [InlineData(300f, "distant")]
    public void Each_ring_draws_its_stand_ins_and_leaves_out_what_stops_short(float distance, string ring)
    {
        Mesh house = MeshFactory.Box(2, 4, 2), shed = MeshFactory.Box(1, 1, 1), bench = MeshFactory.Sphere(0.3f, 6, 8);
        var quad = new MeshBuilder();
        quad.AddQuad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 1, 0), Vector3.UnitY, Vector3.UnitZ, Color.White);
        Mesh houseFar = quad.Build();
        quad.AddQuad(Vector3.Zero, Vector3.UnitZ, new Vector3(0, 1, 1), Vector3.UnitY, Vector3.UnitX, Color.White);
        Mesh houseDistant = quad.Build();
        Mesh tree = MeshFactory.Sphere(1, 8, 10), treeFar = MeshFactory.Sphere(1, 4, 5);
        (_, List<MeshRenderer> statics) = Fixture(s =>
        {
            Static(s, new Vector3(10, 2, 10), house, far: houseFar).DistantMesh = houseDistant;
            Static(s, new Vector3(20, 0.5f, 10), shed);
            Static(s, new Vector3(25, 1, 10), tree, far: treeFar);
            Static(s, new Vector3(30, 0.3f, 10), bench, reach: 140f);
            // A reach of zero means drawn at no distance, so this second bench must add nothing to
            // any ring or to the stored total.
            Static(s, new Vector3(40, 0.3f, 10), bench, reach: 0f);
        });
        List<StaticPiece> pieces = StaticBatch.Plan(statics);
        Assert.All(pieces, p => Assert.Equal((0, 0), (p.CellX, p.CellZ)));
        // Ranges include From and leave out To, so at a border distance only one of two adjoining
        // rings applies. A piece used in several rings, like the shed's, has one long range and is
        // counted once.
        int drawn = pieces.Where(p => p.From <= distance && distance < p.To).Sum(p => p.Mesh.TriangleCount);
        int expected = ring switch
        {
            "near" => house.TriangleCount + shed.TriangleCount + tree.TriangleCount + bench.TriangleCount,
            // Afar: the stand-ins, the shed as it is; the bench stops before the far ring.
            "far" => houseFar.TriangleCount + shed.TriangleCount + treeFar.TriangleCount,
            // The tree has no distant stand-in and keeps its far one.
            _ => houseDistant.TriangleCount + shed.TriangleCount + treeFar.TriangleCount,
        };
        Assert.Equal(expected, drawn);
        // Each mesh is stored once, however many rings draw it.
        int stored = pieces.Sum(p => p.Mesh.TriangleCount);
        // The far tree counts once although two rings draw it, and the bench once although two
        // were placed, as the one without reach is not stored.
        Assert.Equal(house.TriangleCount + houseFar.TriangleCount + houseDistant.TriangleCount + shed.TriangleCount
            + tree.TriangleCount + treeFar.TriangleCount + bench.TriangleCount, stored);
    }

    [Fact]
    public void A_mesh_wider_than_a_cell_is_cut_up_by_cell_with_every_triangle_kept_once()
    {
        // 300 m centred on -40 spans -190 to 110 on each axis, cells -3 to 1. That makes 5 × 5 =
        // 25 pieces, well over the 16 asked for, and puts some of them at negative coordinates.
        Mesh ground = MeshFactory.Terrain(100, 100, 3f, (x, z) => 0.1f * MathF.Sin(x * 0.3f + z));
        (_, List<MeshRenderer> statics) = Fixture(s => Static(s, new Vector3(-40, 0, -40), ground));
        List<StaticPiece> ring = StaticBatch.Plan(statics);
        Assert.True(ring.Count >= 16, $"300 m of ground in only {ring.Count} pieces");
        Assert.Equal(ground.TriangleCount, ring.Sum(p => p.Mesh.TriangleCount));
        foreach (StaticPiece p in ring)
        {
            // Every triangle's centre lies in its piece's cell.
            for (int t = 0; t < p.Mesh.Indices.Length; t += 3)
            {
                Vector3 c = (p.Mesh.Vertices[p.Mesh.Indices[t]] + p.Mesh.Vertices[p.Mesh.Indices[t + 1]] + p.Mesh.Vertices[p.Mesh.Indices[t + 2]]) / 3f;
                // Floor matters below zero: x = -10 gives -0.16, which floors to cell -1, where a
                // bare cast to int would give 0. No pose is applied, because planned pieces are
                // already in world space.
                Assert.Equal((p.CellX, p.CellZ), ((int)MathF.Floor(c.X / StaticBatch.CellSize), (int)MathF.Floor(c.Z / StaticBatch.CellSize)));
            }
        }
    }

    /// <summary>
    /// Inside the cell the distance is 0. Beside it, one axis counts: 0 − (-6) = 6 and 70 − 64 = 6.
    /// Off a corner both do: (-3, -4) is √(9 + 16) = 5 away. The eye's height of 50 would spoil
    /// every one of these if it were counted.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 0f)]
    [InlineData(-6, 10, 6f)]
    [InlineData(70, 30, 6f)]
    [InlineData(-3, -4, 5f)]
    public void A_cell_is_as_far_as_its_nearest_edge_in_the_ground_plane(float x, float z, float expected)
    {
        // Cell (0, 0) spans 0..64 m in x and z; height does not count.
        Assert.Equal(expected, StaticPiece.CellDistance(new Vector3(x, 50, z), 0, 0), 3);
    }

    [Fact]
    public void See_through_or_moving_renderers_are_not_merged()
    {
        // Half transparent but otherwise fit for merging, so the refusal can only come from the
        // alpha.
        var r = new MeshRenderer { Mesh = MeshFactory.Box(1, 1, 1), IsStatic = true, Color = new Color(1, 1, 1, 0.5f) };
        Assert.False(StaticBatch.Accepts(r));
        Assert.False(StaticBatch.Accepts(new MeshRenderer { Mesh = r.Mesh }));
        Assert.False(StaticBatch.Accepts(new MeshRenderer { IsStatic = true }));
        // The counterpart to the refusals above: with a mesh, the static mark and the default
        // colour nothing stands in the way.
        Assert.True(StaticBatch.Accepts(new MeshRenderer { Mesh = r.Mesh, IsStatic = true }));
    }

    [Fact]
    public void A_mesh_past_16_bit_indices_splits_into_chunks_that_keep_every_triangle()
    {
        Mesh big = MeshFactory.Terrain(300, 300, 1f, (x, z) => (x * 7 + z * 3) % 5 * 0.1f);
        // If the terrain ever shrank below the 16-bit limit, Split would have nothing to do and
        // the checks below would prove little.
        Assert.True(big.VertexCount > ushort.MaxValue, "the fixture must be too big for one chunk");
        List<Mesh> chunks = GpuMesh.Split(big);
        Assert.True(chunks.Count >= 2, $"{chunks.Count} chunks");
        Assert.All(chunks, c => Assert.True(c.VertexCount <= GpuMesh.MaxChunkVertices, $"a chunk of {c.VertexCount} vertices"));
        Assert.Equal(big.TriangleCount, chunks.Sum(c => c.TriangleCount));
        // The same triangles, vertex for vertex, in the same order.
        int t = 0;
        foreach (Mesh c in chunks)
        {
            // t runs on through the whole source while i starts again in each chunk. Indices are
            // renumbered per chunk, so the positions they lead to are compared and not the indices
            // themselves.
            for (int i = 0; i < c.Indices.Length; i++, t++)
            {
                Assert.Equal(big.Vertices[big.Indices[t]], c.Vertices[c.Indices[i]]);
            }
        }
        // The limit is inclusive: a mesh with exactly the allowed number of vertices comes back as
        // the same object, not as a copy.
        Assert.Same(big, Assert.Single(GpuMesh.Split(big, maxVertices: big.VertexCount)));
    }

    [Fact]
    public void Near_pieces_are_split_by_the_way_their_faces_look_and_keep_every_triangle()
    {
        Mesh house = MeshFactory.Box(2, 4, 2), houseFar = MeshFactory.Box(2, 4, 2), roof = MeshFactory.Sphere(1, 6, 8);
        (_, List<MeshRenderer> statics) = Fixture(s =>
        {
            Static(s, new Vector3(10, 2, 10), house, far: houseFar);
            // A quarter turn carries each axis onto another, so this house's faces still fall into
            // the six axis groups, despite rounding in the rotation.
            Static(s, new Vector3(20, 2, 10), house, far: houseFar).Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            // Turned by other than a right angle: its walls look along no axis.
            Static(s, new Vector3(30, 2, 10), house, far: houseFar).Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
            Static(s, new Vector3(40, 2, 10), roof, far: MeshFactory.Sphere(1, 4, 5));
        });
        List<StaticPiece> pieces = StaticBatch.Plan(statics);
        List<StaticPiece> near = [.. pieces.Where(p => p.To <= MeshRenderer.LodDistance)];
        Assert.Equal(3 * house.TriangleCount + roof.TriangleCount, near.Sum(p => p.Mesh.TriangleCount));
        // Six axes for the two square houses; the turned house and the sphere look every way.
        Assert.Equal(7, near.Select(p => p.Facing).Distinct().Count());
        foreach (StaticPiece p in near.Where(p => p.Facing != Facing.Any))
        {
            for (int t = 0; t < p.Mesh.Indices.Length; t += 3)
            {
                Vector3 a = p.Mesh.Vertices[p.Mesh.Indices[t]], b = p.Mesh.Vertices[p.Mesh.Indices[t + 1]], c = p.Mesh.Vertices[p.Mesh.Indices[t + 2]];
                // The facing is worked out again from the corner order of each merged triangle,
                // which tests the stored geometry and not just the label on the piece.
                Assert.Equal(p.Facing, FacingExtensions.Of(Vector3.Cross(b - a, c - a)));
            }
        }
        // Of the turned house only the walls land here: 12 − 4 = 8 triangles, beside the whole
        // sphere. They share one piece, since neither has a common direction to split by.
        StaticPiece any = Assert.Single(near, p => p.Facing == Facing.Any);
        // The turned house's top and bottom still look up and down.
        Assert.Equal(house.TriangleCount - 4 + roof.TriangleCount, any.Mesh.TriangleCount);
        // Past the near ring nothing is split.
        Assert.All(pieces.Where(p => p.To > MeshRenderer.LodDistance), p => Assert.Equal(Facing.Any, p.Facing));
    }

    [Fact]
    public void A_mirrored_mesh_is_filed_by_the_way_its_faces_look_once_turned_back()
    {
        var quad = new MeshBuilder();
        // The corner order makes this wall look along +X: Y × (Y + Z) = X.
        quad.AddQuad(Vector3.Zero, Vector3.UnitY, new Vector3(0, 1, 1), Vector3.UnitZ, Vector3.UnitX, Color.White);
        Mesh wall = quad.Build(), wallFar = quad.Build();
        (_, List<MeshRenderer> statics) = Fixture(s => Static(s, new Vector3(10, 0, 10), wall, far: wallFar).Owner.LocalScale = new Vector3(-1, 1, 1));
        StaticPiece near = Assert.Single(StaticBatch.Plan(statics), p => p.To <= MeshRenderer.LodDistance);
        // The wall lies flat in x = 0, so mirroring x moves none of its corners and their order
        // still reads as +X. Only a planner that allows for the mirrored scale files it under
        // MinusX.
        Assert.Equal(Facing.MinusX, near.Facing);
    }

    /// <summary>
    /// A face looking along +X is visible only from a greater x, so the piece can be skipped once
    /// the eye is below the box's lowest x; for -X it is once the eye is past the highest. The
    /// cases ask for a little slack: 9.5 still sees a box starting at 10, while 1.7 under a floor
    /// of 3 does not, which puts the slack between 0.5 and 1.3.
    /// </summary>
    [Theory]
    [InlineData(Facing.PlusX, 12f, 0f, 0f, true)]
    [InlineData(Facing.PlusX, 9.5f, 0f, 0f, true)]
    [InlineData(Facing.PlusX, 8f, 0f, 0f, false)]
    [InlineData(Facing.MinusX, 8f, 0f, 0f, true)]
    [InlineData(Facing.MinusX, 21.5f, 0f, 0f, false)]
    [InlineData(Facing.PlusY, 15f, 1.7f, 0f, false)]
    [InlineData(Facing.PlusY, 15f, 30f, 0f, true)]
    [InlineData(Facing.MinusY, 15f, -5f, 0f, true)]
    [InlineData(Facing.PlusZ, 15f, 0f, -12f, false)]
    [InlineData(Facing.MinusZ, 15f, 0f, -12f, true)]
    [InlineData(Facing.Any, -100f, -100f, -100f, true)]
    public void A_piece_whose_faces_all_look_away_from_the_eye_is_not_drawn(Facing facing, float x, float y, float z, bool seen)
    {
        // Faces within x 10..20, y 3..25, z -10..10, all looking one way.
        Assert.Equal(seen, facing.CanSee(new Vector3(x, y, z), new Vector3(10, 3, -10), new Vector3(20, 25, 10)));
    }

    [Fact]
    public void Faces_that_draw_windows_merge_into_pieces_of_their_own_with_their_grid_kept()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 2, 0), new Vector3(4, 4, 4), Color.White);
        var grid = new Vector4(3f, 1.5f, 3.2f, 0.25f);
        b.AddWindowQuad([new Vector3(-1, 0, 2.01f), new Vector3(1, 0, 2.01f), new Vector3(1, 3, 2.01f), new Vector3(-1, 3, 2.01f)],
            [new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 3), new Vector2(0, 3)], Vector3.UnitZ, Color.White, grid);
        Mesh house = b.Build(), houseFar = MeshFactory.Box(4, 4, 4);
        // One window face gives the whole mesh a grid array with an entry per vertex; zero marks
        // the vertices of plain faces, such as the first one of the box.
        Assert.Equal(Vector4.Zero, house.WindowGrid![0]);
        (_, List<MeshRenderer> statics) = Fixture(s => Static(s, new Vector3(10, 0, 10), house, far: houseFar));
        List<StaticPiece> near = [.. StaticBatch.Plan(statics).Where(p => p.To <= MeshRenderer.LodDistance)];
        StaticPiece windows = Assert.Single(near, p => p.Windows);
        // The window quad is two triangles, both looking along +Z.
        Assert.Equal((2, Facing.PlusZ), (windows.Mesh.TriangleCount, windows.Facing));
        Assert.All(windows.Mesh.WindowGrid!, g => Assert.Equal(grid, g));
        // Each vertex keeps its place on the grid, moved into the world with the building.
        for (int i = 0; i < windows.Mesh.VertexCount; i++)
        {
            Vector3 v = windows.Mesh.Vertices[i];
            // The building stands at x = 10, so the quad's left edge at -1 lands on world x = 9,
            // where the grid starts at 0. The corner (1, 3) becomes (11, 3) and keeps its grid
            // place (2, 3).
            Assert.Equal(new Vector2(v.X - 9, v.Y), windows.Mesh.GridUv![i]);
        }
        // Plain pieces carry no grid array at all, not one filled with zeros.
        Assert.All(near.Where(p => !p.Windows), p => Assert.Null(p.Mesh.WindowGrid));
        Assert.Equal(12, near.Where(p => !p.Windows).Sum(p => p.Mesh.TriangleCount));
    }

    [Fact]
    public void A_mesh_split_for_the_gpu_keeps_each_vertex_its_window_grid()
    {
        var b = new MeshBuilder();
        // Thirty separate quads make 120 vertices, so at 10 to a chunk many cuts are forced.
        // Window and plain quads alternate, which puts both kinds of vertex through the split.
        for (int i = 0; i < 30; i++)
        {
            // Apart, so a position names one vertex.
            var corners = new[] { new Vector3(2 * i, 0, 0), new Vector3(2 * i + 1, 0, 0), new Vector3(2 * i + 1, 1, 0), new Vector3(2 * i, 1, 0) };
            if (i % 2 == 0)
            {
                // The last component differs from quad to quad, so a vertex that picked up another
                // quad's grid would be noticed.
                b.AddWindowQuad(corners, [new Vector2(i, 0), new Vector2(i + 1, 0), new Vector2(i + 1, 1), new Vector2(i, 1)], Vector3.UnitZ, Color.White, new Vector4(2, 1, 3, i / 30f));
            }
            else
            {
                b.AddQuad(corners[0], corners[1], corners[2], corners[3], Vector3.UnitZ, Color.White);
            }
        }
        Mesh big = b.Build();
        List<Mesh> chunks = GpuMesh.Split(big, maxVertices: 10);
        Assert.True(chunks.Count > 5);
        foreach (Mesh c in chunks)
        {
            for (int i = 0; i < c.VertexCount; i++)
            {
                // Splitting copies positions unchanged, so an exact search finds the source
                // vertex, and no two source vertices share a position.
                int src = Array.IndexOf(big.Vertices, c.Vertices[i]);
                Assert.Equal(big.WindowGrid![src], c.WindowGrid![i]);
                Assert.Equal(big.GridUv![src], c.GridUv![i]);
            }
        }
    }
}

/// <summary>Which drivers count as rasterising on the CPU, where multisampling is left off.</summary>
public sealed class GlInfoTests
{
    /// <summary>
    /// Single words are not enough to decide: "LLVM" appears in the name of a software rasteriser
    /// and also in that of a real GPU. A missing name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Software_rasterisers_are_told_apart_from_GPUs(string? renderer, bool software)
    {
        Assert.Equal(software, BusRoute.Desktop.Rendering.GlInfo.IsSoftware(renderer));
    }
}
