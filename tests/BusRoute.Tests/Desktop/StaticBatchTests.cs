using System.Numerics;
using BusRoute.Desktop.Rendering;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Tests.Desktop;

/// <summary>The merging of static geometry and the splitting of big meshes, without a GPU.</summary>
public sealed class StaticBatchTests
{
    private static (Scene Scene, SceneObject Route) Town(int boxes)
    {
        var host = Fixtures.Host();
        SceneObject? route = null;
        Scene scene = host.Load("town", s =>
        {
            Mesh box = MeshFactory.Box(2, 4, 2);
            for (int i = 0; i < boxes; i++)
            {
                SceneObject o = s.CreateObject("House");
                o.LocalPosition = new Vector3(i % 50 * 4f - 100, 2, i / 50 * 4f - 100);
                MeshRenderer r = o.AddComponent<MeshRenderer>();
                r.Mesh = box;
                r.IsStatic = true;
                r.Color = i % 2 == 0 ? Color.White : new Color(1, 0, 0);
            }
            route = s.CreateObject("Route 2");
            SceneObject stop = s.CreateObject("Stop", route);
            stop.AddComponent<MeshRenderer>().Mesh = MeshFactory.Box(1, 1, 1);
            stop.GetComponent<MeshRenderer>()!.IsStatic = true;
            route.SetActive(false);
        });
        host.Step();
        return (scene, route!);
    }

    private static List<MeshRenderer> Statics(Scene scene) => scene.FindComponents<MeshRenderer>().Where(StaticBatch.Accepts).ToList();

    [Fact]
    public void Thousands_of_static_boxes_merge_into_a_few_meshes_with_every_triangle_and_tint_kept()
    {
        (Scene scene, _) = Town(3000);
        List<Mesh> cells = [.. StaticBatch.Plan(Statics(scene)).Select(p => p.Mesh)];
        // 200 m × 240 m of boxes over 64 m cells: at most 4 × 5 of them.
        Assert.True(cells.Count <= 20, $"{cells.Count} merged meshes for 3000 boxes");
        Assert.Equal(3000 * 12, cells.Sum(m => m.TriangleCount));
        Assert.Contains(cells, m => m.Colors!.Contains(new Color(1, 0, 0)));
        Assert.Contains(cells, m => m.Colors!.Contains(Color.White));
        // Merged geometry is in world space: the far corner box is where the scene put it.
        Assert.Contains(cells, m => m.Vertices.Any(v => Vector3.Distance(v, new Vector3(97, 4, 137)) < 1e-3f));
    }

    [Fact]
    public void The_merge_is_redone_only_when_the_live_static_set_changes()
    {
        (Scene scene, SceneObject route) = Town(200);
        int before = StaticBatch.Signature(Statics(scene));
        Assert.Equal(before, StaticBatch.Signature(Statics(scene)));

        route.SetActive(true);
        int withRoute = StaticBatch.Signature(Statics(scene));
        Assert.NotEqual(before, withRoute);

        MeshRenderer first = Statics(scene)[0];
        first.Owner.LocalPosition += Vector3.UnitX;
        int moved = StaticBatch.Signature(Statics(scene));
        Assert.NotEqual(withRoute, moved);

        first.Color = new Color(0, 1, 0);
        Assert.NotEqual(moved, StaticBatch.Signature(Statics(scene)));
    }

    [Fact]
    public void See_through_or_moving_renderers_are_not_merged()
    {
        var r = new MeshRenderer { Mesh = MeshFactory.Box(1, 1, 1), IsStatic = true, Color = new Color(1, 1, 1, 0.5f) };
        Assert.False(StaticBatch.Accepts(r));
        Assert.False(StaticBatch.Accepts(new MeshRenderer { Mesh = r.Mesh }));
        Assert.False(StaticBatch.Accepts(new MeshRenderer { IsStatic = true }));
        Assert.True(StaticBatch.Accepts(new MeshRenderer { Mesh = r.Mesh, IsStatic = true }));
    }

    [Fact]
    public void A_mesh_past_16_bit_indices_splits_into_chunks_that_keep_every_triangle()
    {
        Mesh big = MeshFactory.Terrain(300, 300, 1f, (x, z) => (x * 7 + z * 3) % 5 * 0.1f);
        Assert.True(big.VertexCount > ushort.MaxValue, "the fixture must be too big for one chunk");
        List<Mesh> chunks = GpuMesh.Split(big);
        Assert.True(chunks.Count >= 2, $"{chunks.Count} chunks");
        Assert.All(chunks, c => Assert.True(c.VertexCount <= GpuMesh.MaxChunkVertices, $"a chunk of {c.VertexCount} vertices"));
        Assert.Equal(big.TriangleCount, chunks.Sum(c => c.TriangleCount));
        // The same triangles, vertex for vertex, in the same order.
        int t = 0;
        foreach (Mesh c in chunks)
        {
            for (int i = 0; i < c.Indices.Length; i++, t++)
            {
                Assert.Equal(big.Vertices[big.Indices[t]], c.Vertices[c.Indices[i]]);
            }
        }
        Assert.Same(big, Assert.Single(GpuMesh.Split(big, maxVertices: big.VertexCount)));
    }
}
