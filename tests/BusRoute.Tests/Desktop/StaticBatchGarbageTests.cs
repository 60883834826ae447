using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Desktop;

/// <summary>Tests that count what the whole process allocates, so nothing else may run beside them.</summary>
[CollectionDefinition("Alone", DisableParallelization = true)]
public sealed class AloneCollection;

/// <summary>What merging static geometry leaves for the collector, measured over the merge's worker threads too.</summary>
[Collection("Alone")]
public sealed class StaticBatchGarbageTests
{
    [Fact]
    public void Cutting_a_big_mesh_makes_garbage_in_proportion_to_the_pieces_not_to_the_mesh()
    {
        // 1.6 km of ground, 160,000 vertices, over some 625 cells: each piece is a few hundred of them.
        Mesh ground = MeshFactory.Terrain(400, 400, 4f, (x, z) => 0.1f * MathF.Sin(x * 0.3f + z));
        var host = Fixtures.Host();
        Scene scene = host.Load("ground", s =>
        {
            SceneObject o = s.CreateObject("Ground");
            o.LocalPosition = new Vector3(-800, 0, -800);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = ground;
            r.IsStatic = true;
        });
        host.Step();
        List<MeshRenderer> statics = [.. scene.FindComponents<MeshRenderer>().Where(StaticBatch.Accepts)];
        long before = GC.GetTotalAllocatedBytes(precise: true);
        List<StaticPiece> pieces = StaticBatch.Plan(statics);
        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.Equal(ground.TriangleCount, pieces.Sum(p => p.Mesh.TriangleCount));
        // The pieces and the sorting into them come to some 40 MB; scratch sized to the whole mesh in every piece
        // was half a gigabyte. The margin is for the runtime's own work meanwhile.
        Assert.True(bytes < 100L << 20, $"cutting the ground into {pieces.Count} pieces allocated {bytes >> 20} MB");
    }
}
