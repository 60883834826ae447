/*
 * Makes the merging of static geometry fail on purpose and checks the fallback, then checks the
 * buffers a merge writes into. The batch tests build one small scene through Statics, give
 * StaticBatch a merge function from Merge, and call Refresh with the renderers and a change
 * number. They then read the outcome from Unmerged, PendingCount, Rebuilds and the log. The sink
 * tests put RaylibSink and ArraySink through the same steps by way of IPieceSink, and release a
 * sink in a finally block once it has been built.
 */
using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Tests.Desktop;

/// <summary>What a faulty merge costs: a logged error and a piece drawn part by part, never a corrupted heap or a crash.</summary>
public sealed class StaticBatchFaultTests
{
    /// <summary>Two houses in cell (0, 0), one in cell (1, 0), and ground cut over four cells (0..1, 0..1); none with stand-ins.</summary>
    private static List<MeshRenderer> Statics(out Mesh house, out Mesh ground)
    {
        var host = Fixtures.Host();
        // Kept in locals because a lambda cannot capture out parameters; they are copied out after
        // the scene is built. All three houses share the one box mesh, which lets the tests tell
        // house parts from ground parts by mesh.
        Mesh h = MeshFactory.Box(2, 4, 2), g = MeshFactory.Terrain(40, 40, 3f, (_, _) => 0f);
        Scene scene = host.Load("faults", s =>
        {
            foreach (Vector3 at in (Vector3[])[new(10, 2, 10), new(20, 2, 10), new(80, 2, 10)])
            {
                SceneObject o = s.CreateObject("House");
                o.LocalPosition = at;
                MeshRenderer r = o.AddComponent<MeshRenderer>();
                (r.Mesh, r.IsStatic, r.Color) = (h, true, new Color(0.5f, 0.6f, 0.7f));
            }
            SceneObject ground = s.CreateObject("Ground");
            // The terrain is centred on its object: 40 steps of 3 m make 120 m, so 64 ± 60 runs
            // from 4 to 124 and crosses the cell border at 64 on both axes.
            ground.LocalPosition = new Vector3(64, 0, 64);
            MeshRenderer gr = ground.AddComponent<MeshRenderer>();
            (gr.Mesh, gr.IsStatic) = (g, true);
        });
        host.Step();
        (house, ground) = (h, g);
        return [.. scene.FindComponents<MeshRenderer>().Where(StaticBatch.Accepts)];
    }

    /// <summary>A merge that fails for the pieces <paramref name="fails"/> picks by their parts, and makes nothing (no GPU) for the rest.</summary>
    private static Func<List<PiecePart>, MergedPiece> Merge(Func<List<PiecePart>, bool> fails) => parts =>
        fails(parts) ? throw new InvalidOperationException("injected merge fault") : default;

    /// <summary>
    /// The scene makes four pieces of seven parts: two houses and a ground share in cell (0, 0),
    /// one house and a share in cell (1, 0), and a share alone in each of the other two. Failing
    /// the pieces that hold a house therefore loosens 3 + 2 = 5 parts, because the ground merged
    /// with the houses falls back with them.
    /// </summary>
    [Theory]
    [InlineData("the houses' pieces", 5)]
    [InlineData("every piece", 7)]
    [InlineData("no piece", 0)]
    public void A_merge_that_throws_is_logged_and_its_piece_is_drawn_part_by_part(string which, int partsUnmerged)
    {
        List<MeshRenderer> statics = Statics(out Mesh house, out _);
        Func<List<PiecePart>, bool> fails = which switch
        {
            "the houses' pieces" => parts => parts.Exists(p => p.Mesh == house),
            "every piece" => _ => true,
            _ => _ => false,
        };
        var log = new MemoryLog();
        using var batch = new StaticBatch(log, Merge(fails));
        batch.Refresh(statics, 1);
        Assert.True(batch.Unmerged.Count == partsUnmerged, $"{which}: {batch.Unmerged.Count} parts drawn one by one");
        List<string> errors = [.. log.Messages(LogLevel.Error)];
        // With no fault there is no log entry to examine, so the case ends here; the checks below
        // need at least one failed piece.
        if (partsUnmerged == 0)
        {
            Assert.Empty(errors);
            return;
        }
        // One error for the first piece, with where it failed; the others go to the trace.
        string error = Assert.Single(errors);
        Assert.Contains("injected merge fault", error);
        // The injected exception is thrown from a lambda of this class, so finding the class name
        // in the message shows that the place of the throw was logged as well as its text.
        Assert.Contains(nameof(StaticBatchFaultTests), error);
        int traced = log.Messages(LogLevel.Debug).Count(l => l.Contains("injected merge fault"));
        // Four failed pieces leave 4 − 1 = 3 for the trace, and the two pieces with houses leave
        // 1.
        Assert.True(traced == (which == "every piece" ? 3 : 1), $"{which}: {traced} more pieces traced");
        // A failed piece counts as dealt with; it must not stay in the queue to be tried again.
        Assert.Equal(0, batch.PendingCount);
        // Each part keeps its renderer's pose and tint, and its piece's cell and ring.
        Assert.All(batch.Unmerged, p => Assert.Equal((0f, float.PositiveInfinity), (p.Key.From, p.Key.To)));
        // The house at x = 80 is the only one past the border: 80 / 64 = 1.25, which floors to
        // cell 1.
        Assert.Contains(batch.Unmerged, p => p.Mesh == house && p.World.Translation == new Vector3(80, 2, 10) && p.Key.X == 1
            && p.Tint == new Color(0.5f, 0.6f, 0.7f));
    }

    [Fact]
    public void A_failed_piece_of_a_cut_mesh_draws_only_that_cell_s_share_of_its_triangles()
    {
        List<MeshRenderer> statics = Statics(out Mesh house, out Mesh ground);
        using var batch = new StaticBatch(new MemoryLog(), Merge(_ => true));
        batch.Refresh(statics, 1);
        // Only houses and ground are in the scene, so whatever does not use the house mesh is a
        // cut of the ground.
        List<UnmergedPart> cut = [.. batch.Unmerged.Where(p => p.Mesh != house)];
        // 120 m of ground from x = z = 4 over 64 m cells: four cells, each its share.
        Assert.Equal(4, cut.Count);
        // Together with the check that each share is smaller than the whole, an equal sum rules
        // out the whole ground being drawn once per cell.
        Assert.Equal(ground.TriangleCount, cut.Sum(p => p.Mesh.TriangleCount));
        Assert.All(cut, p => Assert.True(p.Mesh.TriangleCount < ground.TriangleCount, $"cell ({p.Key.X}, {p.Key.Z}) draws {p.Mesh.TriangleCount} triangles"));
        foreach (UnmergedPart p in cut)
        {
            // Still in the ground's own space, placed by its pose: each triangle's centre lies in its piece's cell.
            for (int t = 0; t < p.Mesh.Indices.Length; t += 3)
            {
                // The average of the three corners is the triangle's centre. It has to go through
                // the part's pose before it can be compared with cells, which are laid out in
                // world space.
                Vector3 c = Vector3.Transform((p.Mesh.Vertices[p.Mesh.Indices[t]] + p.Mesh.Vertices[p.Mesh.Indices[t + 1]] + p.Mesh.Vertices[p.Mesh.Indices[t + 2]]) / 3f, p.World);
                Assert.Equal((p.Key.X, p.Key.Z), ((int)MathF.Floor(c.X / StaticBatch.CellSize), (int)MathF.Floor(c.Z / StaticBatch.CellSize)));
            }
        }
    }

    [Fact]
    public void A_rebuild_after_a_fault_merges_afresh_and_forgets_the_parts()
    {
        List<MeshRenderer> statics = Statics(out _, out _);
        // The merge lambda captures this variable and reads it at each call, so clearing it later
        // mends the same batch without building another.
        bool fail = true;
        using var batch = new StaticBatch(new MemoryLog(), Merge(_ => fail));
        batch.Refresh(statics, 1);
        Assert.NotEmpty(batch.Unmerged);
        fail = false;
        // A new change number tells the batch that the static set differs; the renderers
        // themselves are the same as before.
        batch.Refresh(statics, 2);
        Assert.Empty(batch.Unmerged);
        Assert.Equal(2, batch.Rebuilds);
    }
}

/// <summary>The sinks a merge writes into: sized by a count made beforehand, they refuse any write that count did not make room for.</summary>
public sealed class PieceSinkTests
{
    /// <summary>
    /// Only "native" gives the sink whose memory must be released by hand; any other kind gives the
    /// one backed by managed arrays.
    /// </summary>
    private static IPieceSink Sink(string kind, int vertices, int indices, bool windows = false) =>
        kind == "native" ? new RaylibSink(vertices, indices, windows) : new ArraySink(vertices, indices, windows);

    /// <summary>
    /// Callable for both kinds, so tests need not know which they hold: the array sink is left to
    /// the garbage collector.
    /// </summary>
    private static void Free(IPieceSink sink)
    {
        if (sink is RaylibSink native)
        {
            native.Free();
        }
    }

    private static void Write(IPieceSink sink, int vertices, int indices)
    {
        for (int i = 0; i < vertices; i++)
        {
            sink.Vertex(i, new Vector3(i, 0, 0), Vector3.UnitY, Color.White);
        }
        for (int i = 0; i < indices; i++)
        {
            // Indices wrap round so that each names a vertex that was written: 4 vertices and 6
            // indices give 0, 1, 2, 3, 0, 1. Math.Max keeps the remainder from dividing by zero
            // when there are no vertices.
            sink.Index(i, i % Math.Max(1, vertices));
        }
    }

    [Theory]
    [InlineData("native")]
    [InlineData("arrays")]
    public void A_sink_filled_exactly_as_counted_is_finished(string kind)
    {
        IPieceSink sink = Sink(kind, 4, 6);
        try
        {
            Write(sink, 4, 6);
            // There is nothing to assert: the test passes if neither the writes nor Finish throws.
            sink.Finish(4, 6);
        }
        finally
        {
            Free(sink);
        }
    }

    [Theory]
    [InlineData("native", "a vertex past the room")]
    [InlineData("native", "an index past the room")]
    [InlineData("native", "an index naming no vertex")]
    [InlineData("native", "a window grid in a piece without")]
    [InlineData("native", "fewer vertices than counted")]
    [InlineData("native", "fewer indices than counted")]
    [InlineData("arrays", "a vertex past the room")]
    [InlineData("arrays", "an index past the room")]
    [InlineData("arrays", "an index naming no vertex")]
    [InlineData("arrays", "a window grid in a piece without")]
    [InlineData("arrays", "fewer vertices than counted")]
    [InlineData("arrays", "fewer indices than counted")]
    public void A_write_the_count_made_no_room_for_throws_instead_of_spilling(string kind, string fault)
    {
        // Room for vertices 0 to 3 and indices 0 to 5, without windows. Vertex 4 and index slot 6
        // are thus the first past the end, and index value 4 is the first that names no vertex.
        IPieceSink sink = Sink(kind, 4, 6);
        try
        {
            Action act = fault switch
            {
                "a vertex past the room" => () => sink.Vertex(4, Vector3.Zero, Vector3.UnitY, Color.White),
                "an index past the room" => () => sink.Index(6, 0),
                "an index naming no vertex" => () => sink.Index(0, 4),
                "a window grid in a piece without" => () => sink.Grid(0, Vector4.One, Vector2.One),
                "fewer vertices than counted" => () => sink.Finish(3, 6),
                _ => () => sink.Finish(4, 5),
            };
            Exception e = Assert.ThrowsAny<Exception>(act);
            // The two kinds may refuse in different ways, so three exception types pass. Another
            // type, such as a null reference, fails the test, since it would not be a deliberate
            // refusal or a bounds check.
            Assert.True(e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidOperationException,
                $"{kind}, {fault}: {e.GetType().Name}");
        }
        finally
        {
            Free(sink);
        }
    }

    [Fact]
    public void A_native_sink_too_big_for_16_bit_indices_is_refused_before_any_memory_is_taken()
    {
        // The vertex count is one over the limit while three indices are harmless, so only the
        // vertices can cause the refusal. No Free is needed, as the constructor throws before
        // there is a sink.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RaylibSink(GpuMesh.MaxChunkVertices + 1, 3, windows: false));
    }
}
