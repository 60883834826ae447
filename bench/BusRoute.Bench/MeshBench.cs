/*
 * Loads one level in a headless host and prints what its drawing consists of, without rendering
 * anything. The loaded scene is read twice: first every renderer with a mesh is tallied by mesh
 * name and static flag, then the renderers that StaticBatch accepts are planned into merged
 * pieces. Those pieces are grouped by distance band and measured from the start position of the
 * object tagged Player, which shows how much static geometry each band asks for there.
 */
using BusRoute.Desktop.Rendering;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Rendering;

namespace BusRoute.Bench;

/// <summary>What a level's drawing is made of: triangles and renderers by mesh name, static and moving apart.</summary>
internal static class MeshBench
{
    public static void Run(int level)
    {
        var host = new HeadlessHost();
        // The level number reaches the scene only through this stored setting, so it is written
        // before the load.
        host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        BusRoute.Content.GameScenes.Register(host.Engine, new BusRoute.Content.ContentOptions { Headless = false, Autopilot = true });
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        host.Step(2, 0.02f);
        var rows = new Dictionary<(string, bool), (int Count, long Triangles, long Vertices)>();
        foreach (MeshRenderer r in scene.FindComponents<MeshRenderer>())
        {
            if (r.Mesh == null)
            {
                continue;
            }
            var key = (r.Mesh.Name ?? "?", r.IsStatic);
            // A new key leaves the row all zeros, so the first renderer needs no special case.
            // Geometry counts once per renderer, not per mesh: two renderers sharing a mesh of 36
            // indices add 24 triangles.
            rows.TryGetValue(key, out var row);
            rows[key] = (row.Count + 1, row.Triangles + r.Mesh.Indices.Length / 3, row.Vertices + r.Mesh.Vertices.Length);
        }
        long total = rows.Values.Sum(v => v.Triangles);
        Console.WriteLine($"physics: {scene.Physics.BodyCount} bodies, {scene.Physics.ColliderCount} colliders, {scene.Physics.ShapeCount} shapes");
        Console.WriteLine($"level {level}: {rows.Values.Sum(v => v.Count)} live renderers, {total} triangles");
        foreach (var ((name, isStatic), (count, tris, verts)) in rows.OrderByDescending(kv => kv.Value.Triangles).Take(30))
        {
            Console.WriteLine($"  {tris,8} tris {verts,8} verts {count,5}×  {(isStatic ? "static" : "moving")}  {name}");
        }
        // What the merged static geometry asks of a frame at the bus's start, all round (no frustum).
        var statics = scene.FindComponents<MeshRenderer>().Where(StaticBatch.Accepts).ToList();
        List<StaticPiece> pieces = StaticBatch.Plan(statics);
        SceneObject? bus = scene.FindWithTag("Player");
        // With no tagged object the distances are measured from the world origin.
        System.Numerics.Vector3 eye = bus?.Position ?? default;
        // The near ring by mesh name: what full detail costs around the start.
        var near = new Dictionary<string, long>();
        foreach (MeshRenderer r in statics)
        {
            (System.Numerics.Vector3 min, System.Numerics.Vector3 max) = r.Mesh!.Bounds();
            System.Numerics.Vector3 c = System.Numerics.Vector3.Transform((min + max) * 0.5f, r.Owner.WorldMatrix);
            // Height is ignored, and a mesh counts whole or not at all by where the centre of its
            // bounds lies.
            if (System.Numerics.Vector2.Distance(new(c.X, c.Z), new(eye.X, eye.Z)) < MeshRenderer.LodDistance + StaticBatch.CellSize)
            {
                near[r.Mesh.Name] = near.GetValueOrDefault(r.Mesh.Name) + r.Mesh.TriangleCount;
            }
        }
        Console.WriteLine("near ring around the start, by mesh (big meshes count whole): " + string.Join(", ", near.OrderByDescending(kv => kv.Value).Take(8).Select(kv => $"{kv.Key} {kv.Value}")));
        var bands = pieces.GroupBy(p => (p.From, p.To)).OrderBy(g => g.Key.From).ThenBy(g => g.Key.To);
        Console.WriteLine($"static pieces: {pieces.Count}; at the start {eye}:");
        foreach (var band in bands)
        {
            // The band is half-open: for 0 to 50, a piece at exactly 50 is left out, so adjoining
            // bands never both count it.
            var live = band.Where(p => StaticPiece.CellDistance(eye, p.CellX, p.CellZ) is float d && d >= p.From && d < p.To).ToList();
            Console.WriteLine($"  band {band.Key.From}-{band.Key.To}: {band.Count()} pieces, {band.Sum(p => p.Mesh.TriangleCount)} tris; drawn from the start {live.Count} pieces, {live.Sum(p => p.Mesh.TriangleCount)} tris");
        }
    }
}
