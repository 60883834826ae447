using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>
/// Builds the static world of one level from its data: ground or terrain, roads, water,
/// bridges, stop shelters and painted stop zones, buildings, trees and the light. The stop
/// volumes and game components are the scene builder's; it places them with the returned
/// <see cref="LevelLayout"/>.
/// </summary>
public static partial class LevelWorld
{
    /// <summary>Width of a city pavement beside each kerb.</summary>
    public const float PavementWidth = 3.5f;

    /// <summary>Height of the kerb and pavement above the road.</summary>
    public const float KerbHeight = 0.14f;

    /// <summary>Water surface, below the surrounding ground.</summary>
    public const float WaterLevel = -0.7f;

    /// <summary>Length of the painted stop zone on the road.</summary>
    public const float StopZoneLength = 16f;

    private const float Paint = MeshFactory.PaintLift;

    /// <summary>
    /// Builds level <paramref name="data"/> under <paramref name="root"/>. With
    /// <paramref name="headless"/> purely visual detail is skipped; every collider and tagged
    /// volume is still made. With <paramref name="night"/> the light is the night preset and
    /// windows and lamps glow. Everything is placed in <paramref name="root"/>'s own space, in the
    /// level file's coordinates: leave the root at the origin, unturned and unscaled.
    /// </summary>
    public static LevelLayout Build(SceneObject root, LevelData data, bool headless, bool night = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(data);
        var ctx = new Context(root, data, headless, night);
        if (data.IsCity)
        {
            BuildCity(ctx);
        }
        else
        {
            BuildOffRoad(ctx);
        }
        ctx.RunLater();
        ctx.Layout.Lighting = MakeLighting(root, data.Look, night);
        return ctx.Layout;
    }

    /// <summary>Everything the parts of one build share.</summary>
    private sealed class Context
    {
        public Context(SceneObject root, LevelData data, bool headless, bool night)
        {
            Root = root;
            Scene = root.Scene;
            Data = data;
            Headless = headless;
            Night = night;
            Route = data.BuildRoute();
            Streets = Street.FromLevel(data, Route);
            Random = new Random(data.Scenery.Seed);
            Looks = new Random(data.Scenery.Seed ^ 0x5f3759df);
            (Vector2 min, Vector2 max) = LevelLint.Bounds(Route);
            foreach (Street s in Streets)
            {
                foreach (Vector2 p in s.Coarse)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            foreach (LevelFeature f in data.Features)
            {
                if (f.Bounds is (Vector2 lo, Vector2 hi))
                {
                    min = Vector2.Min(min, lo);
                    max = Vector2.Max(max, hi);
                }
            }
            float margin = data.IsCity ? 70f : 110f;
            Min = min - new Vector2(margin);
            Max = max + new Vector2(margin);
            Occupied = new Occupancy(Min, Max);
            Palette = [.. data.Look.Palette.Select(h => Shapes.Hex(h, Color.White))];
            if (Palette.Length == 0)
            {
                Palette = data.IsCity
                    ? [Shapes.Rgb(201, 120, 90), Shapes.Rgb(216, 196, 154), Shapes.Rgb(159, 180, 200), Shapes.Rgb(227, 220, 207), Shapes.Rgb(181, 101, 74), Shapes.Rgb(142, 154, 168), Shapes.Rgb(205, 170, 120)]
                    : [Shapes.Rgb(95, 138, 58), Shapes.Rgb(111, 155, 69), Shapes.Rgb(77, 122, 50), Shapes.Rgb(138, 168, 81)];
            }
            GroundColor = Shapes.Hex(data.Look.Ground, Shapes.Rgb(107, 143, 71));
            Static = Scene.CreateObject("World", root);
            Layout = new LevelLayout(data, Route, root, HeightAt, Min, Max);
        }

        public SceneObject Root { get; }
        public Scene Scene { get; }
        public LevelData Data { get; }
        public bool Headless { get; }
        public bool Night { get; }
        public RoutePath Route { get; }
        public List<Street> Streets { get; }
        /// <summary>Draws for where solid things go: the same with or without visuals.</summary>
        public Random Random { get; }

        /// <summary>Draws for looks only, so a headless build places everything exactly as a full one.</summary>
        public Random Looks { get; }
        public Vector2 Min { get; }
        public Vector2 Max { get; }
        public Occupancy Occupied { get; }
        public Color[] Palette { get; }
        public Color GroundColor { get; }

        /// <summary>Parent of every static piece.</summary>
        public SceneObject Static { get; }

        public LevelLayout Layout { get; }

        private readonly List<Task> _later = [];

        /// <summary>
        /// Mesh making that touches nothing but its own renderer and draws from no shared random
        /// source: it starts on the thread pool at once, while this thread goes on laying out the
        /// world, and <see cref="RunLater"/> waits for it.
        /// </summary>
        public void Later(Action make) => _later.Add(Task.Run(make));

        public void RunLater()
        {
            Task.WaitAll(_later);
            _later.Clear();
        }

        /// <summary>Terrain heights off-road; null in the flat city.</summary>
        public HeightGrid? Grid { get; set; }

        /// <summary>Bridge decks: centre, direction, length, width, top height.</summary>
        public List<(Vector2 Centre, Vector2 Dir, float Length, float Width, float Top)> Decks { get; } = [];

        /// <summary>Ramps up to the decks: foot, unit direction up the ramp, run, width, height at the foot and at the top.</summary>
        public List<(Vector2 Foot, Vector2 Dir, float Run, float Width, float Low, float High)> Ramps { get; } = [];

        public float HeightAt(float x, float z)
        {
            float h = Grid?.Sample(x, z) ?? 0f;
            foreach ((Vector2 c, Vector2 dir, float len, float width, float top) in Decks)
            {
                Vector2 d = new Vector2(x, z) - c;
                if (MathF.Abs(Vector2.Dot(d, dir)) <= len / 2 && MathF.Abs(d.X * dir.Y - d.Y * dir.X) <= width / 2)
                {
                    h = MathF.Max(h, top);
                }
            }
            foreach ((Vector2 foot, Vector2 dir, float run, float width, float low, float high) in Ramps)
            {
                Vector2 d = new Vector2(x, z) - foot;
                float along = Vector2.Dot(d, dir);
                if (along >= 0 && along <= run && MathF.Abs(d.X * dir.Y - d.Y * dir.X) <= width / 2)
                {
                    h = MathF.Max(h, low + (high - low) * along / run);
                }
            }
            return h;
        }

        public float Range(float a, float b) => a + (float)Random.NextDouble() * (b - a);

        public T Pick<T>(IReadOnlyList<T> items) => items[Random.Next(items.Count)];

        public float LookRange(float a, float b) => a + (float)Looks.NextDouble() * (b - a);

        public T LookPick<T>(IReadOnlyList<T> items) => items[Looks.Next(items.Count)];

        public SceneObject Group(string name) => Scene.CreateObject(name, Static);
    }

    // ---- Light ------------------------------------------------------------------------------

    /// <summary>The scene light from a level's look: sun by compass angle (0 north = −Z, 90 east = +X) and height.</summary>
    public static SceneLighting MakeLighting(SceneObject root, LookData look, bool night)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(look);
        SceneObject o = root.Scene.CreateObject("Lighting", root);
        SceneLighting light = o.AddComponent<SceneLighting>();
        if (night)
        {
            light.UseNight();
            // Keep a hint of the level's own sky in the night.
            Color sky = Shapes.Hex(look.Sky, light.SkyTop);
            light.SkyHorizon = Color.Lerp(light.SkyHorizon, Shapes.Shade(sky, 0.25f), 0.3f);
            return light;
        }
        light.UseDay();
        float az = look.SunAzimuth * MathF.PI / 180f, el = Math.Clamp(look.SunElevation, 3f, 89f) * MathF.PI / 180f;
        light.SunDirection = Vector3.Normalize(new Vector3(MathF.Sin(az) * MathF.Cos(el), MathF.Sin(el), -MathF.Cos(az) * MathF.Cos(el)));
        light.SunColor = Shapes.Hex(look.Sun, light.SunColor);
        light.SkyTop = Shapes.Hex(look.Sky, light.SkyTop);
        light.SkyHorizon = Shapes.Hex(look.Horizon, light.SkyHorizon);
        light.FogColor = Shapes.Hex(look.Fog, light.FogColor);
        light.FogStart = look.FogStart;
        light.FogEnd = MathF.Max(look.FogEnd, look.FogStart + 10);
        // Ambient: the sky's colour from above, the ground's bounce from below; a low sun leaves more to the sky.
        Color skyTint = Color.Lerp(light.SkyTop, light.SkyHorizon, 0.5f);
        light.AmbientSky = Shapes.Shade(skyTint, 0.55f);
        light.AmbientGround = Shapes.Shade(Shapes.Hex(look.Ground, light.AmbientGround), 0.45f);
        return light;
    }

    // ---- Water --------------------------------------------------------------------------------

    /// <summary>Water surfaces and their "Water" volumes; volumes leave a gap where a bridge crosses.</summary>
    private static void BuildWater(Context ctx)
    {
        SceneObject group = ctx.Group("Water");
        var sink = new MeshSink(group, "water");
        var build = new WaterBuild(group, sink, ctx.Headless, (p, pad) => UnderBridge(ctx, p, pad));
        foreach (WaterData w in ctx.Data.Water)
        {
            w.BuildWorld(build);
            build.Index++;
        }
        sink.Flush();
        ctx.Layout.WaterVolumes = build.Volumes;
    }

    private static bool UnderBridge(Context ctx, Vector2 p, float pad)
    {
        foreach ((Vector2 c, Vector2 dir, float len, float width, float _) in ctx.Decks)
        {
            Vector2 d = p - c;
            if (MathF.Abs(Vector2.Dot(d, dir)) <= len / 2 + pad && MathF.Abs(d.X * dir.Y - d.Y * dir.X) <= width / 2 + pad)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Distance from <paramref name="p"/> to the nearest shore, negative inside water.</summary>
    private static float WaterDistance(LevelData data, Vector2 p, out float width)
    {
        float best = float.MaxValue;
        width = 0;
        foreach (WaterData w in data.Water)
        {
            if (w.ShoreDistance(p) is not float d)
            {
                continue;
            }
            if (d < best)
            {
                best = d;
                width = w.Width;
            }
        }
        return best;
    }

    // ---- Stops ----------------------------------------------------------------------------

    private static readonly Color StopYellow = Shapes.Rgb(250, 206, 32);

    /// <summary>Stop sites, shelters and the painted zones; <paramref name="shelterOffset"/> is the shelter's distance right of the centre line.</summary>
    private static void BuildStops(Context ctx, float shelterOffset, bool city)
    {
        SceneObject group = ctx.Group("Stops");
        var sites = new List<StopSite>();
        var paint = new MeshSink(group, "stopzones");
        float lane = ctx.Data.RoadWidth / 4;
        float half = ctx.Data.RoadWidth / 2;
        int i = 0;
        foreach (StopData stop in ctx.Data.Stops.OrderBy(s => s.At))
        {
            Pose zone = ctx.Layout.PoseAt(stop.At, lane);
            // The shelter stands a little past the zone's middle, by the front door of a stopped bus.
            float shelterAt = stop.At - 3f;
            Vector2 sp = ctx.Route.OffsetAt(shelterAt, shelterOffset);
            Quaternion facing = Shapes.Yaw(Shapes.YawOf(-ctx.Route.RightAt(shelterAt)));
            var shelter = new Pose(new Vector3(sp.X, ctx.HeightAt(sp.X, sp.Y) + (city ? KerbHeight : 0), sp.Y), facing);
            Vector2 wp = ctx.Route.OffsetAt(stop.At + 3f, shelterOffset - 0.6f);
            var waiting = new Pose(new Vector3(wp.X, ctx.HeightAt(wp.X, wp.Y) + (city ? KerbHeight : 0), wp.Y), facing);
            Vector2 kp = ctx.Route.OffsetAt(stop.At - 4.5f, half);
            sites.Add(new StopSite(stop, zone, shelter, waiting, new Vector3(kp.X, ctx.HeightAt(kp.X, kp.Y), kp.Y)));

            SceneObject s = Prefabs.Shelter(ctx.Scene, wooden: !city);
            s.Name = $"Shelter{i}";
            s.SetParent(group, keepWorldPose: false);
            shelter.ApplyTo(s);
            MarkStatic(s);
            ctx.Occupied.MarkDisc(Shapes.Ground(shelter.Position), 5f);
            ctx.Occupied.MarkDisc(ctx.Route.OffsetAt(stop.At + 5, shelterOffset), 4f);
            if (!ctx.Headless)
            {
                StopZone(ctx, paint.B, stop.At, lane, ctx.Data.RoadWidth / 2 - 0.5f, city);
                paint.Check();
            }
            i++;
        }
        paint.Flush();
        ctx.Layout.Stops = sites;
    }

    /// <summary>A yellow box on the bus lane with a criss-cross and "BUS" painted across it.</summary>
    private static void StopZone(Context ctx, MeshBuilder b, float at, float lane, float width, bool city)
    {
        const float line = 0.3f;
        float from = at - StopZoneLength / 2, to = at + StopZoneLength / 2;
        float lift = Paint * 1.5f;
        float Y(Vector2 p) => ctx.HeightAt(p.X, p.Y) + (city ? 0 : 0.08f) + lift;
        void Stroke(Vector2 a, Vector2 c, float w, Color colour)
        {
            Vector2 d = c - a;
            float len = d.Length();
            if (len < 1e-3f)
            {
                return;
            }
            d /= len;
            Vector2 n = new Vector2(-d.Y, d.X) * (w / 2);
            b.AddQuad(Shapes.Flat(a - n, Y(a)), Shapes.Flat(a + n, Y(a)), Shapes.Flat(c + n, Y(c)), Shapes.Flat(c - n, Y(c)), Vector3.UnitY, colour);
        }
        Vector2 P(float d, float side) => ctx.Route.OffsetAt(d, lane + side);
        float hw = width / 2;
        if (!city)
        {
            // A gravel pad under the paint so the stop reads on a dirt track.
            for (float d = from - 2; d < to + 2; d += 2)
            {
                float e = MathF.Min(d + 2, to + 2);
                Vector2 a0 = P(d, -hw - 0.8f), a1 = P(d, hw + 1.6f), c0 = P(e, -hw - 0.8f), c1 = P(e, hw + 1.6f);
                b.AddQuad(Shapes.Flat(a0, Y(a0) - lift * 0.6f), Shapes.Flat(a1, Y(a1) - lift * 0.6f), Shapes.Flat(c1, Y(c1) - lift * 0.6f), Shapes.Flat(c0, Y(c0) - lift * 0.6f), Vector3.UnitY, Shapes.Rgb(170, 160, 140));
            }
        }
        // Outline along both sides, stepped so it follows a bend.
        for (float d = from; d < to - 0.01f; d += 2f)
        {
            float e = MathF.Min(d + 2f, to);
            Stroke(P(d, -hw), P(e, -hw), line, StopYellow);
            Stroke(P(d, hw), P(e, hw), line, StopYellow);
        }
        Stroke(P(from, -hw - line / 2), P(from, hw + line / 2), line, StopYellow);
        Stroke(P(to, -hw - line / 2), P(to, hw + line / 2), line, StopYellow);
        // Criss-cross over the far two thirds, the lettering in the near third.
        float crossFrom = from + StopZoneLength * 0.42f;
        float step = width;
        for (float d = crossFrom; d + step <= to + 0.01f; d += step)
        {
            Stroke(P(d, -hw), P(d + step, hw), 0.22f, StopYellow);
            Stroke(P(d, hw), P(d + step, -hw), 0.22f, StopYellow);
        }
        // "BUS", read by a driver coming along the route: letters stand 3 m along the road.
        float letterH = 3f, letterW = width * 0.26f, gap = width * 0.06f;
        float baseD = from + 1.2f;
        float left = -(3 * letterW + 2 * gap) / 2;
        foreach ((float x0, float y0, float x1, float y1) in Letters.Bus(letterW, letterH, gap))
        {
            // Letter space: x across the lane (left to right), y along the road away from the driver.
            Vector2 q0 = P(baseD + y0, left + x0), q1 = P(baseD + y0, left + x1), q2 = P(baseD + y1, left + x1), q3 = P(baseD + y1, left + x0);
            b.AddQuad(Shapes.Flat(q0, Y(q0)), Shapes.Flat(q1, Y(q1)), Shapes.Flat(q2, Y(q2)), Shapes.Flat(q3, Y(q3)), Vector3.UnitY, StopYellow);
        }
    }

    // ---- Helpers --------------------------------------------------------------------------

    private static void MarkStatic(SceneObject obj)
    {
        foreach (MeshRenderer r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            r.IsStatic = true;
        }
    }

    /// <summary>A box collider standing on the ground, its object at the base centre.</summary>
    private static BoxCollider Solid(SceneObject obj, Vector3 size)
    {
        BoxCollider box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y / 2, 0);
        return box;
    }
}
