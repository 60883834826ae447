/*
 * Builds levels from their data with LevelWorld.Build and checks the result against that data, the
 * route and the physics scene. Most tests go through BuildLevel, which returns the scene and its
 * layout after one host step; they then compare colliders, meshes and lights with what the layout
 * reports. Footprint and Inside reduce boxes to the ground plane, so clearance and water checks
 * ignore height. Raycasts cover what needs height, such as ground under the route and the bridge
 * deck. Each build gets a new host, so tests can be run in any order.
 */
using System.Diagnostics;
using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using Xunit.Abstractions;

namespace BusRoute.Tests.World;

public sealed class LevelWorldTests(ITestOutputHelper output)
{
    /// <summary>Room a bus needs above the road.</summary>
    private const float BusClearance = 3.6f;

    /// <summary>
    /// One case per level, 1 to 20, so a failure names its level. It is public and static because
    /// xUnit's MemberData reads it that way.
    /// </summary>
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 20; n++)
        {
            data.Add(n);
        }
        return data;
    }

    /// <summary>
    /// Defaults to a headless build by day; tests of meshes or lamps must ask for the full build.
    /// The time returned covers LevelWorld.Build only, not the loading of the data.
    /// </summary>
    private static (Scene Scene, LevelLayout Layout, double Ms) BuildLevel(int level, bool headless = true, bool night = false)
    {
        var host = Fixtures.Host();
        LevelData data = LevelData.Load(level);
        LevelLayout? layout = null;
        double ms = 0;
        Scene scene = host.Load($"level{level}", s =>
        {
            var watch = Stopwatch.StartNew();
            layout = LevelWorld.Build(s.CreateObject("Level"), data, headless, night);
            ms = watch.Elapsed.TotalMilliseconds;
        });
        // One step is taken before any test queries the scene.
        host.Step();
        return (scene, layout!, ms);
    }

    /// <summary>The four ground-plane corners of a box collider's footprint, and its middle.</summary>
    private static Vector2[] Footprint(BoxCollider box)
    {
        SceneObject o = box.Owner;
        // Half the size in world units. It is divided by the scale again below, because
        // TransformPoint applies the scale itself: size 2 at scale 3 gives 3 here, 1 in local
        // space and 3 in the world.
        Vector3 h = box.Size * o.LossyScale / 2;
        var list = new List<Vector2>();
        // Nine points: the corners, the middle and the midpoint of each side. The side midpoints
        // matter for a long box beside a bend, where the road can come nearer to the side than to
        // either corner.
        foreach ((float x, float z) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f), (0f, 0f), (0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f) })
        {
            Vector3 p = o.TransformPoint(box.Center + new Vector3(x * h.X, 0, z * h.Z) / o.LossyScale);
            list.Add(new Vector2(p.X, p.Z));
        }
        return [.. list];
    }

    /// <summary>
    /// Takes the point into the box's own frame, where rotation and scale drop out, and compares it
    /// with the unscaled half size. Height plays no part, and a point exactly on the edge counts as
    /// inside.
    /// </summary>
    private static bool Inside(BoxCollider box, Vector2 p)
    {
        Vector3 local = box.Owner.InverseTransformPoint(new Vector3(p.X, box.Owner.Position.Y, p.Y)) - box.Center;
        Vector3 h = box.Size / 2;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Z) <= h.Z;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_builds_headless_with_ground_and_water_where_the_data_has_it(int level)
    {
        (Scene scene, LevelLayout layout, double ms) = BuildLevel(level);
        output.WriteLine($"level {level}: built headless in {ms:0} ms, {scene.Objects.Count} objects");
        LevelData data = layout.Data;
        List<Collider> solids = [.. scene.FindComponents<Collider>().Where(c => !c.IsTrigger)];
        Assert.True(solids.Count > 10, $"level {level}: only {solids.Count} solid colliders");
        // Ground is either a mesh or a box named "Ground", so either one satisfies this.
        Assert.Contains(solids, c => c is MeshCollider || c.Owner.Name == "Ground");
        SceneObject[] water = scene.FindAllWithTag("Water");
        // Each volume the layout reports must have exactly one tagged object in the scene, so
        // neither side can gain or lose one unnoticed.
        Assert.Equal(layout.WaterVolumes.Count, water.Length);
        Assert.True(water.All(w => w.GetComponent<BoxCollider>() is { IsTrigger: true }), "every Water volume is a trigger box");
        foreach (WaterData w in data.Water)
        {
            // Probe the middle of each lake, and a river some way from any bridge.
            Vector2 probe = w is LakeFeature lake ? new Vector2(lake.Center[0], lake.Center[1]) : new Vector2(((RiverFeature)w).Line[0][0], ((RiverFeature)w).Line[0][1]);
            Assert.True(water.Any(v => Inside(v.GetComponent<BoxCollider>()!, probe)), $"level {level}: no Water volume over the {w.Kind} at {probe}");
        }
        if (data.Water.Length == 0)
        {
            Assert.Empty(water);
        }
        Assert.Equal(data.Stops.Length, layout.Stops.Count);
        Assert.Equal(data.Gates.Length, layout.Gates.Count);
        Assert.NotNull(layout.Lighting);
        // A built level brings no rigid bodies: its colliders are fixed, and moving things are
        // added by others.
        Assert.Empty(scene.FindComponents<Rigidbody>());
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Ground_lies_under_every_route_point_with_room_for_the_bus(int level)
    {
        (Scene scene, LevelLayout layout, _) = BuildLevel(level);
        var points = new List<(string What, Vector2 P)>();
        // Samples every 4 m, both in the bus's lane and on the centre line. The start pose is
        // added separately, since it need not fall on a sample.
        for (float d = 0; d <= layout.Route.Length; d += 4)
        {
            points.Add(($"route at {d:0} m", layout.Route.OffsetAt(d, layout.LaneOffset)));
            points.Add(($"centre at {d:0} m", layout.Route.OffsetAt(d, 0)));
        }
        Vector3 start = layout.StartPose.Position;
        points.Add(("start", new Vector2(start.X, start.Z)));
        foreach ((string what, Vector2 p) in points)
        {
            float ground = layout.HeightAt(p);
            // The ray down from 3.6 m finds the first solid in the bus's height. A second ray goes
            // up from just above that point and fails on a hit within 1 m, so about 4.6 m over the
            // road must be clear.
            var from = new Vector3(p.X, ground + BusClearance, p.Y);
            Assert.True(scene.Physics.Raycast(from, -Vector3.UnitY, 20f, out RaycastHit hit), $"level {level}, {what}: no ground below");
            // The tolerance lets small differences between collider and height function pass,
            // while a 0.2 m slab lying on the road would stop the ray too high and be named in the
            // message.
            Assert.True(MathF.Abs(hit.Point.Y - ground) < 0.15f,
                $"level {level}, {what}: ray stopped at {hit.Point.Y:0.00} on {hit.Collider.Owner.Name}, ground is at {ground:0.00}");
            // Nothing solid in the bus's height just above the road.
            Assert.False(scene.Physics.Raycast(from + new Vector3(0, 0.01f, 0), Vector3.UnitY, 4f, out RaycastHit above) && above.Distance < 1f,
                $"level {level}, {what}: {above.Collider?.Owner.Name} hangs over the road");
        }
        // The start pose comes from the layout itself, so it is held to a millimetre rather than
        // to the collider tolerance.
        Assert.True(MathF.Abs(start.Y - layout.HeightAt(start.X, start.Z)) < 1e-3f, "start pose stands on the ground");
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void No_building_tree_or_rock_collider_stands_on_the_route(int level)
    {
        (Scene scene, LevelLayout layout, _) = BuildLevel(level);
        // Matched as prefixes on the object or its parent, so a collider on a differently named
        // child of a tree still counts.
        string[] kinds = ["Building", "Tree", "Rock", "Farm", "Shelter"];
        List<BoxCollider> boxes = [.. scene.FindComponents<BoxCollider>().Where(b => !b.IsTrigger
            && kinds.Any(k => b.Owner.Name.StartsWith(k, StringComparison.Ordinal) || b.Owner.Parent?.Name.StartsWith(k, StringComparison.Ordinal) == true))];
        // Guards the loop below: if the names changed and nothing matched, it would pass without
        // checking a box.
        Assert.True(boxes.Count > 5, $"level {level}: only {boxes.Count} scenery colliders");
        float clear = layout.Data.RoadWidth / 2;
        foreach (BoxCollider b in boxes)
        {
            // The nearest of the nine footprint points decides. With an 8 m road it must lie more
            // than 4 m from the centre line; exactly 4 fails.
            float off = Footprint(b).Min(p => layout.Route.Nearest(p).Off);
            Assert.True(off > clear, $"level {level}: {b.Owner.Name} at {b.Owner.Position} is {off:0.0} m from the route centre (road half width {clear})");
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Water_volumes_keep_off_the_road_except_under_a_bridge(int level)
    {
        (Scene scene, LevelLayout layout, _) = BuildLevel(level);
        BoxCollider[] water = [.. scene.FindAllWithTag("Water").Select(w => w.GetComponent<BoxCollider>()!)];
        float half = layout.Data.RoadWidth / 2;
        // Walks the route metre by metre and tests both road edges and the centre. Bridges get no
        // exemption: Inside ignores height, so a volume running under the deck would count as
        // covering the road, and volumes have to leave a gap there.
        for (float d = 0; d <= layout.Route.Length; d += 1)
        {
            foreach (float side in new[] { -half, 0, half })
            {
                Vector2 p = layout.Route.OffsetAt(d, side);
                BoxCollider? wet = water.FirstOrDefault(w => Inside(w, p));
                Assert.True(wet == null, $"level {level}: {wet?.Owner.Name} covers the road at {d:0} m, {side:0.0} m across");
            }
        }
        // A level without bridges passes this loop untouched.
        foreach ((float from, float to) in layout.Bridges)
        {
            Assert.True(to - from > 10, $"level {level}: bridge only {to - from:0.0} m long");
        }
    }

    [Fact]
    public void The_river_bridge_carries_the_bus_over_water_that_fails_it_beside_the_deck()
    {
        (Scene scene, LevelLayout layout, _) = BuildLevel(11);
        Assert.Single(layout.Bridges);
        (float from, float to) = layout.Bridges[0];
        // The middle of the bridge is the point farthest from both ramps, where the deck has to
        // carry the bus alone.
        float mid = (from + to) / 2;
        Pose deck = layout.PoseAt(mid, layout.LaneOffset);
        Assert.True(scene.Physics.Raycast(deck.Position + new Vector3(0, 3, 0), -Vector3.UnitY, 10, out RaycastHit hit), "deck under the lane");
        // The first solid below the lane must be the deck itself, not terrain that happens to be
        // at a similar height.
        Assert.Equal("Bridge", hit.Collider.Owner.Name);
        Assert.True(deck.Position.Y > LevelWorld.WaterLevel + 0.5f, $"deck top {deck.Position.Y:0.00} stands clear of the water");
        // Upstream of the bridge a bus would be in the river.
        Vector2 aside = layout.Route.OffsetAt(mid, 0) + Vector2.Normalize(layout.Route.RightAt(mid)) * 0;
        LevelData data = layout.Data;
        var river = new RoutePath(LevelData.ToVectors(((RiverFeature)data.Water[0]).Line), 20f);
        // Finds where the river passes the bridge, measured along the river's own line, then steps
        // 25 m back along it. If the bridge lies at 60 m, the probe is at 35 m.
        float along = river.Nearest(aside).Along;
        Vector2 upstream = river.PointAt(along - 25);
        // Water volumes are triggers, so the ray has to be told to stop at them. The tag check
        // then proves that water is met before any river bed or bank.
        Assert.True(scene.Physics.Raycast(new Vector3(upstream.X, 2, upstream.Y), -Vector3.UnitY, 10, out RaycastHit wet, hitTriggers: true), "something under the river");
        Assert.Equal("Water", wet.Collider.Tag);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void A_full_build_draws_static_meshes_and_lights_the_night(int level)
    {
        (Scene scene, LevelLayout layout, double ms) = BuildLevel(level, headless: false, night: true);
        output.WriteLine($"level {level}: full build at night in {ms:0} ms");
        List<MeshRenderer> renderers = scene.FindComponents<MeshRenderer>();
        Assert.True(renderers.Count > 50, $"only {renderers.Count} renderers");
        // A renderer that is not static would be one the level build failed to mark as fixed
        // scenery.
        Assert.All(renderers, r => Assert.True(r.IsStatic, $"{r.Owner.Name} is not static"));
        // With no more than 65535 vertices, each index fits in 16 bits.
        Assert.All(renderers, r => Assert.True(r.Mesh!.VertexCount <= 65535, $"{r.Owner.Name} has {r.Mesh.VertexCount} vertices"));
        Assert.True(layout.Lighting.Night, "night lighting");
        if (level == 1)
        {
            List<PointLight> lamps = scene.FindComponents<PointLight>();
            Assert.True(lamps.Count > 10 && lamps.All(l => l.NightOnly), $"{lamps.Count} street lamps, all night-only");
        }
        // Only objects directly under "Stops" count, so parts of a shelter whose names begin the
        // same way do not inflate the number.
        Assert.Equal(layout.Data.Stops.Length, scene.Objects.Count(o => o.Name.StartsWith("Shelter", StringComparison.Ordinal) && o.Parent?.Name == "Stops"));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(19)]
    public void What_the_distance_shrinks_to_nothing_has_a_simpler_stand_in_or_stops_at_the_near_ring(int level)
    {
        (Scene scene, _, _) = BuildLevel(level, headless: false);
        List<MeshRenderer> renderers = scene.FindComponents<MeshRenderer>();
        static (Vector3 Min, Vector3 Max) Box(MeshRenderer r, Mesh m)
        {
            (Vector3 min, Vector3 max) = m.Bounds();
            // Moves just the two extreme corners, so for a turned object this is not its true
            // world box. Both meshes go through the same matrix, which keeps the pairs comparable.
            return (Vector3.Transform(min, r.Owner.WorldMatrix), Vector3.Transform(max, r.Owner.WorldMatrix));
        }
        foreach (MeshRenderer r in renderers.Where(r => r.Owner.Name.StartsWith("track", StringComparison.Ordinal) || r.Owner.Name == "Tree"))
        {
            Mesh far = r.DistantMesh ?? r.FarMesh ?? throw new Xunit.Sdk.XunitException($"{r.Owner.Name} has no stand-in");
            Assert.True(far.TriangleCount * 3 < r.Mesh!.TriangleCount, $"{r.Owner.Name}: {far.TriangleCount} triangles afar of {r.Mesh.TriangleCount}");
            // The stand-in covers about the same ground, as high up; a tree's may leave out its trunk.
            ((Vector3 nMin, Vector3 nMax), (Vector3 fMin, Vector3 fMax)) = (Box(r, r.Mesh), Box(r, far));
            static Vector2 Xz(Vector3 v) => new(v.X, v.Z);
            // Footprint corner and top may differ by up to 3 m. The bottom may be higher, as for a
            // tree without its trunk, but no more than 0.5 m lower.
            Assert.True(Vector2.Distance(Xz(nMin), Xz(fMin)) < 3f && Vector3.Distance(nMax, fMax) < 3f && fMin.Y > nMin.Y - 0.5f,
                $"{r.Owner.Name}: near {nMin}–{nMax}, afar {fMin}–{fMax}");
        }
        if (level <= 10)
        {
            MeshRenderer joints = Assert.Single(renderers, r => r.Owner.Name.StartsWith("paving joints", StringComparison.Ordinal));
            Assert.Equal(MeshRenderer.LodDistance, joints.DrawDistance);
        }
    }

    [Theory]
    [InlineData(0.37f, 4f, 40, new[] { 0, 16, 32, 40 })]
    [InlineData(-100.37f, 4f, 60, new[] { 0, 10, 26, 42, 58, 60 })]
    [InlineData(1.5f, 4f, 16, new[] { 0, 16 })]
    [InlineData(0f, 4f, 32, new[] { 0, 16, 32 })]
    [InlineData(60f, 4f, 3, new[] { 0, 1, 3 })]
    public void Hill_chunks_break_at_the_grid_lines_nearest_the_drawing_cells_edges(float origin, float cell, int cells, int[] expected)
    {
        Assert.Equal(expected, LevelWorld.CellLines(origin, cell, cells));
    }

    [Theory]
    [InlineData(13)]
    [InlineData(19)]
    public void Each_hill_chunk_lies_in_one_drawing_cell_with_coarser_stand_ins_afar(int level)
    {
        (Scene scene, _, _) = BuildLevel(level, headless: false);
        List<MeshRenderer> hills = [.. scene.FindComponents<MeshRenderer>().Where(r => r.Owner.Name == "terrain")];
        Assert.NotEmpty(hills);
        foreach (MeshRenderer r in hills)
        {
            Mesh near = r.Mesh!, far = r.FarMesh!, distant = r.DistantMesh!;
            // Strictly fewer triangles at each stage, so no level of detail may be a copy of the
            // one before.
            Assert.True(distant.TriangleCount < far.TriangleCount && far.TriangleCount < near.TriangleCount,
                $"{near.TriangleCount}, {far.TriangleCount}, {distant.TriangleCount} triangles near, afar, in the distance");
            foreach (Mesh m in new[] { near, far, distant })
            {
                // No wider than a drawing cell, so the chunk is drawn whole at one detail.
                (Vector3 min, Vector3 max) = m.Bounds();
                // The extra centimetre absorbs float error in the 64 m limit.
                Assert.True(max.X - min.X <= 64.01f && max.Z - min.Z <= 64.01f, $"a chunk {max.X - min.X:F2} × {max.Z - min.Z:F2} m");
                int skirts = 0;
                for (int t = 0; t < m.Indices.Length; t += 3)
                {
                    Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
                    // A triangle whose normal has almost no Y stands upright, which marks it as
                    // part of a skirt around the chunk's edge. A triangle without area normalises
                    // to NaN, fails the comparison and is not counted.
                    skirts += MathF.Abs(Vector3.Normalize(Vector3.Cross(b - a, c - a)).Y) < 0.01f ? 1 : 0;
                }
                Assert.True(skirts > 0, "a chunk without skirts");
            }
        }
    }

    [Fact]
    public void Stop_sites_put_the_zone_on_the_bus_lane_and_the_shelter_beside_the_road()
    {
        (_, LevelLayout layout, _) = BuildLevel(1);
        foreach (StopSite s in layout.Stops)
        {
            Vector2 zone = new(s.Zone.Position.X, s.Zone.Position.Z);
            (float along, float off) = layout.Route.Nearest(zone);
            // Projects the zone back onto the route: it must come out within half a metre of the
            // stop's distance and 10 cm of the lane.
            Assert.True(MathF.Abs(along - s.Stop.At) < 0.5f && MathF.Abs(off - layout.LaneOffset) < 0.1f, $"zone of stop at {s.Stop.At} lies at {along:0.0} m, {off:0.00} off");
            (float _, float shelterOff) = layout.Route.Nearest(new Vector2(s.Shelter.Position.X, s.Shelter.Position.Z));
            // The shelter has to stand on the pavement: with an 8 m road, more than 4 m from the
            // centre line but less than 4 m plus the pavement's width.
            Assert.True(shelterOff > layout.Data.RoadWidth / 2 && shelterOff < layout.Data.RoadWidth / 2 + LevelWorld.PavementWidth, $"shelter {shelterOff:0.0} m off the centre line");
            // Measures the shelter's offset along the route's right-hand direction; a negative
            // result would put it across the road.
            float side = Vector2.Dot(new Vector2(s.Shelter.Position.X, s.Shelter.Position.Z) - layout.Route.PointAt(s.Stop.At), layout.Route.RightAt(s.Stop.At));
            Assert.True(side > 0, "the shelter stands on the right of the route");
            // The shelter's open side (−Z) looks at the road.
            Vector2 f = new(s.Shelter.Forward.X, s.Shelter.Forward.Z);
            // Facing the road means looking against the right-hand direction; −0.9 allows about
            // 26° of deviation.
            Assert.True(Vector2.Dot(f, layout.Route.RightAt(s.Stop.At)) < -0.9f, "shelter faces the road");
        }
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(11, 0f)]
    [InlineData(11, -1f)]
    [InlineData(14, 0.5f)]
    public void A_box_dropped_on_the_route_comes_to_rest_on_the_ground(int level, float where)
    {
        // where: fraction of the route, or −1 for the middle of the first bridge.
        var host = Fixtures.Host();
        LevelLayout? layout = null;
        SceneObject? box = null;
        host.Load("drop", s =>
        {
            layout = LevelWorld.Build(s.CreateObject("Level"), LevelData.Load(level), headless: true);
            // A fraction of 0 would fall at the very beginning of the route, so the level's start
            // distance is the minimum. The bridge case needs a level with at least one bridge.
            float d = where < 0 ? (layout.Bridges[0].From + layout.Bridges[0].To) / 2 : MathF.Max(layout.Data.StartAt, where * layout.Route.Length);
            Pose pose = layout.PoseAt(d, layout.LaneOffset);
            box = Fixtures.Body(s, "crate", pose.Position + new Vector3(0, 2f, 0));
        });
        host.StepSeconds(3f);
        Vector3 p = box!.Position;
        // Height is read where the crate ended up, not where it was dropped, because it may slide
        // or roll on a slope.
        float ground = layout!.HeightAt(p.X, p.Z);
        // The crate's position is its middle, so 0.5 m is taken off to get its underside.
        Assert.True(MathF.Abs(p.Y - 0.5f - ground) < 0.1f, $"level {level}: crate rests at {p.Y - 0.5f:0.00}, ground at {ground:0.00}");
    }

    /// <summary>
    /// The rows fix the compass: 0° lies towards −z, 90° towards +x, 180° towards +z and 270°
    /// towards −x.
    /// </summary>
    [Theory]
    [InlineData(0f, 45f, 0f, -1f)]
    [InlineData(90f, 45f, 1f, 0f)]
    [InlineData(180f, 30f, 0f, 1f)]
    [InlineData(270f, 10f, -1f, 0f)]
    public void The_sun_stands_at_the_look_compass_angle_and_height(float azimuth, float elevation, float x, float z)
    {
        Scene scene = Fixtures.Host().Load("light", _ => { });
        var look = new LookData { SunAzimuth = azimuth, SunElevation = elevation, Sky = "#102030" };
        SceneLighting light = LevelWorld.MakeLighting(scene.CreateObject("root"), look, night: false);
        Vector3 sun = Vector3.Normalize(light.SunDirection);
        // For a unit vector, Y is the sine of the height above the horizon: 45° gives about 0.707.
        Assert.True(MathF.Abs(MathF.Asin(sun.Y) * 180 / MathF.PI - elevation) < 0.5f, $"sun height {MathF.Asin(sun.Y) * 180 / MathF.PI:0.0}°, wanted {elevation}°");
        // Dropping Y and normalising again leaves the bearing alone, so the elevation cannot
        // affect this comparison. It needs a sun that is not straight overhead.
        var flat = Vector2.Normalize(new Vector2(sun.X, sun.Z));
        Assert.True(Vector2.Distance(flat, new Vector2(x, z)) < 0.01f, $"sun bearing {flat}, wanted ({x}, {z})");
        // Checks that "#102030" is read as red, green and blue bytes: hex 10, 20 and 30 are 16, 32
        // and 48.
        Assert.Equal(new Color(16 / 255f, 32 / 255f, 48 / 255f), light.SkyTop);
        Assert.False(light.Night);
        Assert.True(LevelWorld.MakeLighting(scene.CreateObject("night"), look, night: true).Night, "night variant");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void A_headless_build_leaves_out_the_scenery_meshes_but_keeps_every_collider(int level)
    {
        (Scene headless, _, _) = BuildLevel(level, headless: true);
        (Scene full, _, _) = BuildLevel(level, headless: false);
        int Renderers(Scene s) => s.FindComponents<MeshRenderer>().Count;
        int Colliders(Scene s) => s.FindComponents<Collider>().Count;
        // The headless build must have fewer than a quarter of the full build's renderers.
        Assert.True(Renderers(headless) * 4 < Renderers(full), $"{Renderers(headless)} renderers headless, {Renderers(full)} in full");
        Assert.Equal(Colliders(full), Colliders(headless));
        // The same draws place the same solids: what headless tests check is what the player drives through.
        static string[] Solids(Scene s) => [.. s.FindComponents<Collider>().Select(c => $"{c.Owner.Name} {c.Owner.Position.X:0.00} {c.Owner.Position.Z:0.00}")];
        // Compares names and positions to the centimetre in list order, so a build that makes its
        // random choices in a different order fails even when the counts agree.
        Assert.Equal(Solids(full), Solids(headless));
        Assert.Equal(full.FindAllWithTag("Water").Length, headless.FindAllWithTag("Water").Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(16)]
    public void Walkways_run_clear_of_every_solid_but_the_ground_and_of_water(int level)
    {
        (Scene scene, LevelLayout layout, _) = BuildLevel(level);
        // The surfaces that walkways may run over are left out by name; any other solid box counts
        // as an obstacle.
        BoxCollider[] solids = [.. scene.FindComponents<BoxCollider>().Where(b => !b.IsTrigger && b.Owner.Name is not ("Ground" or "Floor" or "Bridge" or "BridgeRamp"))];
        BoxCollider[] water = [.. scene.FindAllWithTag("Water").Select(w => w.GetComponent<BoxCollider>()!)];
        // Without this, a level that lost its walkways would pass the loops below.
        Assert.NotEmpty(layout.Walkways);
        foreach (Vector3[] walk in layout.Walkways)
        {
            foreach (Vector3 p in walk)
            {
                // Tests each point of the walkway in plan view, so a box above or below the path
                // counts as being in the way too.
                BoxCollider? hit = solids.FirstOrDefault(b => Inside(b, new Vector2(p.X, p.Z)));
                Assert.True(hit == null, $"level {level}: walkway point {p} runs through {hit?.Owner.Name}");
                BoxCollider? wet = water.FirstOrDefault(b => Inside(b, new Vector2(p.X, p.Z)));
                Assert.True(wet == null, $"level {level}: walkway point {p} runs through water");
            }
        }
    }
}
