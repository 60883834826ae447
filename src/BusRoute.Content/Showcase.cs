/*
 * Builds a complete demo scene in code, with meshes, colliders, lights, sound and interface, and
 * supplies the three components that bring it to life. Build is the entry point: it runs once,
 * passing one seeded random generator through the town, trees and people in turn, so the order of
 * those steps decides what is placed where. Route is the shared spine, from which the road,
 * houses, lamps, tree clearance, terrain height and the bus's path are all taken. After that,
 * ShowcaseDrive moves the bus each frame, ShowcaseCamera follows in the late update, and
 * ShowcaseDayNight answers the button.
 */
using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content;

/// <summary>
/// A small town corner to look at while the real scenes are built: hills, a road with a bend,
/// houses, trees, a bus stop, a bus driving round, lamps for the night, and a panel with a
/// button that switches day and night.
/// </summary>
public static class Showcase
{
    /// <summary>The road's centre line, shared by the road mesh and the bus that drives it.</summary>
    public static readonly Vector3[] Route =
    [
        new(-290, 0.02f, 30), new(-70, 0.02f, 30), new(-40, 0.02f, 26), new(-18, 0.02f, 14),
        new(0, 0.02f, 0), new(18, 0.02f, -14), new(40, 0.02f, -26), new(70, 0.02f, -30), new(290, 0.02f, -30),
    ];

    /// <summary>
    /// Fills an existing scene; both arguments are required. The lighting comes first because the
    /// interface at the end reads its day or night state, and the bus has to exist before the
    /// camera can be given it as a target.
    /// </summary>
    public static void Build(Scene scene, ContentOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        // The fixed seed gives the same draws on every build. An extra draw in the town shifts the
        // trees and people after it, since they continue the same sequence.
        var rng = new Random(1234);

        SceneObject sky = scene.CreateObject("Lighting");
        SceneLighting lighting = sky.AddComponent<SceneLighting>();
        // The level-select screen's night switch, shown here too.
        if (scene.Engine.Settings.GetInt(StoredKeys.NightMode) == 3)
        {
            // This has to happen before BuildInterface, which reads lighting.Night once to choose
            // the button's first caption.
            lighting.UseNight();
        }

        // The box is 1 m thick and centred half a metre down, so its top face lies at y = 0, the
        // level on which houses, lamps and the bus are placed. It stays flat out to 200 m from the
        // centre, even where the drawn terrain rises.
        SceneObject ground = scene.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        // A headless run skips the terrain mesh, which is only for show; the flat box above
        // remains as the ground.
        if (!options.Headless)
        {
            AddStatic(scene, "Terrain", Terrain(), Vector3.Zero);
        }

        AddStatic(scene, "Road", MeshFactory.RoadStrip(Route, 8f, RoadStyle.City), Vector3.Zero);
        // The side road stops at the main road's kerbs on either side (the main road crosses x = −6 at z ≈ 4.7).
        RoadStyle side = RoadStyle.City with { CentreLineWidth = 0, KerbWidth = 0.4f };
        // The side roads lie at y = 0.015, 5 mm under the main road's 0.02, so where the strips
        // overlap the main road is on top and the two surfaces do not share a plane.
        AddStatic(scene, "Side road north", MeshFactory.RoadStrip([new(-6, 0.015f, -120), new(-6, 0.015f, -1.5f)], 6f, side), Vector3.Zero);
        AddStatic(scene, "Side road south", MeshFactory.RoadStrip([new(-6, 0.015f, 11f), new(-6, 0.015f, 120)], 6f, side), Vector3.Zero);

        // The town draws from the generator before the trees, and the people come last; swapping
        // these calls changes the whole layout.
        BuildTown(scene, rng);
        BuildStop(scene, new Vector3(-30, 0, 33), 0.1f);
        BuildTrees(scene, rng);
        BuildLamps(scene);

        SceneObject bus = scene.CreateObject("Bus");
        bus.Tag = "Player";
        MeshRenderer busMesh = bus.AddComponent<MeshRenderer>();
        busMesh.Mesh = BusMesh();
        busMesh.CastsBlobShadow = true;
        AddHeadlights(scene, bus);
        var drive = bus.AddComponent<ShowcaseDrive>();
        drive.Path = Route;
        drive.Speed = 7f;
        // Starts the bus near the bend instead of at the far end. The first three segments measure
        // about 220, 30.3 and 25.1 m, so 278 m puts it some 2.7 m past the fourth point, (-18,
        // 14). The full route is about 596 m, or roughly 85 s at 7 m/s.
        drive.Distance = 278f;
        EngineSound engine = bus.AddComponent<EngineSound>();
        drive.EngineNoise = engine;

        AudioSource ambience = sky.AddComponent<AudioSource>();
        ambience.Clip = SoundSynth.AmbientCity();
        ambience.Loop = true;
        ambience.Volume = 0.4f;
        ambience.PlayOnEnable = true;

        // Four people stand in a loose row: x runs -33.5, -32.2, -30.9, -29.6 while z alternates
        // between 36.2 and 36.8, so they do not form a straight line.
        for (int i = 0; i < 4; i++)
        {
            BuildPerson(scene, new Vector3(-33.5f + i * 1.3f, 0, 36.2f + (i % 2) * 0.6f), rng);
        }

        SceneObject camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        var orbit = camObj.AddComponent<ShowcaseCamera>();
        orbit.Target = bus;

        BuildInterface(scene, lighting);
    }

    /// <summary>
    /// Creates an object with a single static mesh renderer. The position is local to the parent
    /// when one is given, so a mesh passed here should be built around its own origin, or in scene
    /// coordinates with a zero position as the roads are.
    /// </summary>
    private static MeshRenderer AddStatic(Scene scene, string name, Mesh mesh, Vector3 position, SceneObject? parent = null)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.IsStatic = true;
        return r;
    }

    /// <summary>
    /// The ground's height: flat along the road and the houses beside it, rolling hills further
    /// out. Trees stand on it; the road never sinks into it.
    /// </summary>
    public static float GroundHeight(float x, float z)
    {
        float away = DistanceToRoute(new Vector3(x, 0, z));
        // Within 45 m of the route the rise is 0, and from 155 m on it is 1. At 100 m it is 0.5,
        // which the squaring below turns into a quarter of the full height; squaring also lets the
        // slope begin gently at the 45 m line instead of with a crease.
        float rise = Math.Clamp((away - 45f) / 110f, 0f, 1f);
        float hills = 18f * (0.5f + 0.5f * MathF.Sin(x * 0.021f) * MathF.Cos(z * 0.017f)) + 7f * MathF.Sin(x * 0.05f + z * 0.037f);
        // The hills term ranges from -7 to 25, so adding 22 keeps the far ground between about 15
        // and 47 m. The last 0.05 holds the flat part just under the main road's 0.02 and the
        // collider's top at 0, so the surfaces do not coincide.
        return rise * rise * (hills + 22f) - 0.05f;
    }

    private static Mesh Terrain()
    {
        const int cells = 60;
        const float cell = 10f;
        // The grid is 60 by 60 cells of 10 m. The height callback turns a grid index into scene
        // metres around the centre: 0 becomes -300, 30 becomes 0 and 60 becomes 300. Trees ask the
        // same GroundHeight function, so a change to its formula moves both together.
        Mesh terrain = MeshFactory.Terrain(cells, cells, cell, (x, z) => GroundHeight((x - cells / 2) * cell, (z - cells / 2) * cell),
            (h, slope) => MeshFactory.TerrainColor(0.1f + h * 0.9f, slope));
        // Mottle the grass a little so the ground does not read as one flat sheet.
        for (int i = 0; i < terrain.VertexCount; i++)
        {
            Vector3 v = terrain.Vertices[i];
            // The nested sines give a value n from 0 to 1 without a visible regular grid. Red and
            // blue are then scaled by 0.88 to 1.08 but green only by 0.94 to 1.04, so low spots of
            // n come out darker and greener and high ones paler. The mesh must already carry
            // vertex colours.
            float n = 0.5f + 0.5f * MathF.Sin(v.X * 0.37f + MathF.Sin(v.Z * 0.23f) * 2.1f) * MathF.Cos(v.Z * 0.31f - v.X * 0.11f);
            Color c = terrain.Colors![i];
            float k = 0.88f + 0.2f * n;
            terrain.Colors[i] = new Color(c.R * k, c.G * (0.94f + 0.1f * n), c.B * k);
        }
        return terrain;
    }

    /// <summary>
    /// Walks the route segment by segment and tries one house on either side at intervals. How many
    /// numbers are drawn depends on the segment lengths and the skipped spots, so editing Route
    /// also changes the trees and people that follow.
    /// </summary>
    private static void BuildTown(Scene scene, Random rng)
    {
        Color[] walls =
        [
            Color.FromBytes(222, 196, 160), Color.FromBytes(196, 112, 86), Color.FromBytes(236, 228, 210),
            Color.FromBytes(150, 170, 188), Color.FromBytes(214, 170, 110), Color.FromBytes(176, 190, 150),
        ];
        Color[] roofs = [Color.FromBytes(120, 60, 48), Color.FromBytes(70, 74, 82), Color.FromBytes(150, 84, 60)];
        // Houses along both sides of the road, set back by the pavement.
        for (int seg = 0; seg + 1 < Route.Length; seg++)
        {
            Vector3 a = Route[seg], b = Route[seg + 1];
            Vector3 dir = Vector3.Normalize(b - a);
            // The right-hand side of the travel direction, seen from above: a direction of +X
            // gives +Z, and -Z gives +X. Lamps and the driving lane use the same formula, so side
            // 1 is the bus's side of the road.
            var right = new Vector3(-dir.Z, 0, dir.X);
            float len = Vector3.Distance(a, b);
            // The step is 15 to 21 m and a house measures at most 14 m either way, so neighbours
            // on one straight segment and side do not overlap. The 6 m margins keep house centres
            // away from the joints, where the segments turn.
            for (float t = 6; t < len - 6; t += 15 + rng.NextSingle() * 6)
            {
                foreach (int side in new[] { -1, 1 })
                {
                    // House centres lie 17 to 21 m from the centre line. This draw is made before
                    // the test below, so a skipped spot still uses up one number.
                    Vector3 p = a + dir * t + right * side * (17 + rng.NextSingle() * 4);
                    if (MathF.Abs(p.X + 6) < 12 || (side < 0 && MathF.Abs(p.X + 30) < 12))
                    {
                        continue; // keep the side road and the stop clear
                    }
                    float w = 9 + rng.NextSingle() * 5, d = 8 + rng.NextSingle() * 4;
                    // Gives 1 to 4 floors, as the upper bound of Next is exclusive.
                    int floors = 1 + rng.Next(4);
                    Mesh house = House(w, d, floors, walls[rng.Next(walls.Length)], roofs[rng.Next(roofs.Length)], rng);
                    SceneObject o = scene.CreateObject("House");
                    o.LocalPosition = new Vector3(p.X, 0, p.Z);
                    o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z) + (side > 0 ? MathF.PI : 0));
                    MeshRenderer r = o.AddComponent<MeshRenderer>();
                    r.Mesh = house;
                    r.IsStatic = true;
                    o.AddComponent<BoxCollider>().Size = new Vector3(w, floors * 3.2f + 1, d);
                }
            }
        }
    }

    /// <summary>A house facing its local +X... built around its footprint centre, front towards −Z.</summary>
    private static Mesh House(float w, float d, int floors, Color wall, Color roof, Random rng)
    {
        var b = new MeshBuilder();
        // Each floor is 3.2 m with 0.6 m added on top: two floors make 7 m. The window rows below
        // use the same 3.2 m step, so both values have to change together.
        float h = floors * 3.2f + 0.6f;
        b.AddBox(new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
        b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(w + 0.3f, 0.5f, d + 0.3f), Color.Lerp(wall, Color.Black, 0.35f));
        Color glass = Color.FromBytes(70, 96, 122);
        Color frame = Color.Lerp(wall, Color.White, 0.5f);
        // Widths of 9 to 14 m give 3 to 5 window columns; the minimum of 2 only matters for a
        // narrower house.
        int cols = Math.Max(2, (int)(w / 2.6f));
        for (int f = 0; f < floors; f++)
        {
            float y = 1.9f + f * 3.2f;
            for (int c = 0; c < cols; c++)
            {
                // Centres the columns in equal shares of the width: 9 m with 3 columns gives -3, 0
                // and 3.
                float x = -w / 2 + (c + 0.5f) * w / cols;
                // The middle column of the ground floor becomes the door on the -Z face. The
                // continue also leaves out the window behind it on the opposite wall. With 4
                // columns the door takes index 2, just off centre.
                if (f == 0 && c == cols / 2)
                {
                    b.AddBox(new Vector3(x, 1.2f, -d / 2 - 0.02f), new Vector3(1.3f, 2.3f, 0.12f), Color.FromBytes(92, 60, 40));
                    continue;
                }
                foreach (float z in new[] { -d / 2 - 0.03f, d / 2 + 0.03f })
                {
                    // The frame's outer face stands 7 cm off the wall and the glass's 9 cm, so the
                    // smaller pane shows in front of its frame and no two faces share a plane. The
                    // sign of z pushes the glass outwards on both walls.
                    b.AddBox(new Vector3(x, y, z), new Vector3(1.5f, 1.6f, 0.08f), frame);
                    b.AddBox(new Vector3(x, y, z + MathF.Sign(z) * 0.03f), new Vector3(1.2f, 1.3f, 0.06f), glass);
                }
            }
        }
        // Two houses in three get a pitched roof, the rest a flat cap. This is the last draw for a
        // house, after its size, floors and colours.
        if (rng.Next(3) > 0)
        {
            // Pitched roof: two slabs leaning on the ridge.
            float pitch = 0.45f;
            // Half the depth plus a 0.4 m overhang is the slab's horizontal run; dividing by the
            // cosine gives its sloping length and the tangent gives the ridge height. For a depth
            // of 10 m: run 5.4, slab about 6.0, rise about 2.6.
            float half = d / 2 + 0.4f;
            float slab = half / MathF.Cos(pitch);
            float rise = MathF.Tan(pitch) * half;
            foreach (int s in new[] { -1, 1 })
            {
                // The sign tilts each slab so that its outer edge goes down. Placed at half the
                // run and half the rise, the two meet at the ridge over z = 0 and end at wall
                // height h.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * pitch);
                b.AddBox(new Vector3(0, h + rise / 2, s * half / 2), new Vector3(w + 0.6f, 0.25f, slab), roof, q);
            }
            b.AddBox(new Vector3(0, h + rise / 2 - 0.2f, 0), new Vector3(w - 0.2f, rise, d * 0.6f), wall);
        }
        else
        {
            b.AddBox(new Vector3(0, h + 0.15f, 0), new Vector3(w + 0.2f, 0.3f, d + 0.2f), Color.Lerp(wall, Color.Black, 0.25f));
        }
        return b.Build("house");
    }

    /// <summary>
    /// Builds the shelter around the middle of its slab at ground level, with the back panel at +Z
    /// and the open side towards -Z. That suits its place at z = 33, because the road passes x =
    /// -30 at about z = 20.5.
    /// </summary>
    private static void BuildStop(Scene scene, Vector3 at, float yaw)
    {
        var b = new MeshBuilder();
        Color steel = Color.FromBytes(60, 70, 84);
        b.AddBox(new Vector3(0, 0.08f, 0), new Vector3(7, 0.16f, 3.2f), Color.FromBytes(180, 176, 168));
        foreach (float x in new[] { -2.6f, 2.6f })
        {
            b.AddBox(new Vector3(x, 1.3f, 1.2f), new Vector3(0.12f, 2.6f, 0.12f), steel);
        }
        b.AddBox(new Vector3(0, 2.65f, 0.6f), new Vector3(5.8f, 0.14f, 1.8f), Color.FromBytes(40, 120, 190));
        b.AddBox(new Vector3(0, 1.35f, 1.25f), new Vector3(5.2f, 2.3f, 0.05f), Color.FromBytes(150, 190, 210));
        b.AddBox(new Vector3(0, 0.55f, 0.9f), new Vector3(3, 0.12f, 0.45f), Color.FromBytes(140, 96, 60));
        b.AddCylinder(new Vector3(3.2f, 0, -0.6f), 0.06f, 2.8f, 8, steel);
        b.AddBox(new Vector3(3.2f, 2.7f, -0.6f), new Vector3(0.7f, 0.7f, 0.08f), Color.FromBytes(250, 200, 40));
        SceneObject o = scene.CreateObject("Bus stop");
        o.LocalPosition = at;
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("stop");
        r.IsStatic = true;
    }

    /// <summary>
    /// Scatters trees over a 300 m square around the centre, dropping spots within 9 m of the route
    /// or 7 m of the side road's line. Where the ground is flat, the height works out below zero
    /// and the maximum holds the trunk at 0.
    /// </summary>
    private static void BuildTrees(Scene scene, Random rng)
    {
        int placed = 0;
        // Only accepted spots are counted, so there are exactly 70 trees. The loop ends because
        // the excluded strips cover a small part of the square; widening them until they fill it
        // would make it run forever. A rejected spot still uses two draws.
        while (placed < 70)
        {
            var p = new Vector3(rng.NextSingle() * 300 - 150, 0, rng.NextSingle() * 300 - 150);
            if (DistanceToRoute(p) < 9 || MathF.Abs(p.X + 6) < 7)
            {
                continue;
            }
            placed++;
            var b = new MeshBuilder();
            // One factor from 0.8 to 1.4 scales trunk and crown alike, so the crown stays seated
            // on the trunk at any size.
            float s = 0.8f + rng.NextSingle() * 0.6f;
            Color trunk = Color.FromBytes(96, 70, 48);
            b.AddCylinder(Vector3.Zero, 0.22f * s, 2.2f * s, 8, trunk);
            Color leaf = Color.Lerp(Color.FromBytes(58, 118, 52), Color.FromBytes(96, 150, 60), rng.NextSingle());
            if (rng.Next(2) == 0)
            {
                b.AddCylinder(new Vector3(0, 1.6f * s, 0), 1.9f * s, 3.2f * s, 10, leaf, 0f);
                b.AddCylinder(new Vector3(0, 3.1f * s, 0), 1.4f * s, 2.6f * s, 10, Color.Lerp(leaf, Color.White, 0.06f), 0f);
            }
            else
            {
                b.AddSphere(new Vector3(0, 3.4f * s, 0), 1.9f * s, 7, 10, leaf);
                b.AddSphere(new Vector3(0.7f * s, 4.3f * s, 0.3f * s), 1.2f * s, 6, 9, Color.Lerp(leaf, Color.White, 0.08f));
            }
            // Half a metre down, so a tree on a slope has no gap under its trunk.
            AddStatic(scene, "Tree", b.Build("tree"), p with { Y = MathF.Max(0, GroundHeight(p.X, p.Z) - 0.5f) });
        }
    }

    /// <summary>
    /// Shortest distance from a point to the route, measured in the ground plane. The route's
    /// height is dropped here but the point's is not, so callers pass a point with Y = 0.
    /// </summary>
    private static float DistanceToRoute(Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < Route.Length; i++)
        {
            Vector3 a = Route[i] with { Y = 0 }, b = Route[i + 1] with { Y = 0 };
            Vector3 ab = b - a;
            // Projects the point onto the segment and clamps to its ends. For (-100, 0, 60) on the
            // first segment t is about 0.86, the nearest point is (-100, 0, 30) and the distance
            // 30. Two equal neighbouring points in Route would divide zero by zero and turn the
            // result into NaN.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = MathF.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    private static void BuildLamps(Scene scene)
    {
        Mesh lamp = LampMesh();
        // Starts at the second segment, so the first long straight stays unlit; the seven others
        // get a lamp at their midpoint. They share one mesh.
        for (int i = 1; i + 1 < Route.Length; i++)
        {
            Vector3 a = Route[i], b = Route[i + 1];
            Vector3 dir = Vector3.Normalize(b - a);
            var right = new Vector3(-dir.Z, 0, dir.X);
            // 5.2 m from the centre line is 1.2 m beyond the edge of the 8 m wide road.
            Vector3 p = (a + b) * 0.5f + right * 5.2f;
            SceneObject o = scene.CreateObject("Street lamp");
            o.LocalPosition = p with { Y = 0 };
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(right.X, right.Z));
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = lamp;
            r.IsStatic = true;
            SceneObject bulb = scene.CreateObject("Lamp light", o);
            // Sits just beneath the lamp head that LampMesh places at height 5.75 and z = 1.35;
            // moving the head means moving this light too.
            bulb.LocalPosition = new Vector3(0, 5.6f, 1.3f);
            var light = bulb.AddComponent<PointLight>();
            light.Range = 16f;
            light.Intensity = 1.6f;
        }
    }

    private static Mesh LampMesh()
    {
        var b = new MeshBuilder();
        Color pole = Color.FromBytes(54, 58, 64);
        b.AddCylinder(Vector3.Zero, 0.1f, 5.9f, 8, pole);
        b.AddBox(new Vector3(0, 5.85f, 0.65f), new Vector3(0.12f, 0.12f, 1.4f), pole);
        b.AddBox(new Vector3(0, 5.75f, 1.35f), new Vector3(0.45f, 0.15f, 0.7f), Color.FromBytes(250, 236, 190));
        return b.Build("lamp");
    }

    /// <summary>A city bus: yellow body, dark windows, black wheels; front towards −Z, wheels on y = 0.</summary>
    public static Mesh BusMesh()
    {
        var b = new MeshBuilder();
        Color body = Color.FromBytes(246, 190, 40);
        Color stripe = Color.FromBytes(200, 60, 40);
        Color glass = Color.FromBytes(40, 56, 72);
        Color dark = Color.FromBytes(30, 30, 34);
        const float len = 11f, wid = 2.5f;
        // The body spans y = 0.5 to 3.0 and z = -5.5 to 5.5. The trim below is placed relative to
        // these faces, a centimetre or more proud of them, so that it shows instead of fighting
        // with the yellow surface.
        b.AddBox(new Vector3(0, 1.75f, 0), new Vector3(wid, 2.5f, len), body);
        b.AddBox(new Vector3(0, 3.08f, 0.3f), new Vector3(wid - 0.3f, 0.18f, len - 2.5f), Color.FromBytes(226, 226, 220));
        b.AddBox(new Vector3(0, 1.05f, 0), new Vector3(wid + 0.02f, 0.22f, len + 0.02f), stripe);
        foreach (float x in new[] { -wid / 2 - 0.01f, wid / 2 + 0.01f })
        {
            b.AddBox(new Vector3(x, 2.2f, 0.4f), new Vector3(0.04f, 1.0f, len - 2.2f), glass);
        }
        b.AddBox(new Vector3(0, 2.1f, -len / 2 - 0.01f), new Vector3(wid - 0.25f, 1.4f, 0.04f), glass);
        b.AddBox(new Vector3(0, 2.3f, len / 2 + 0.01f), new Vector3(wid - 0.5f, 0.8f, 0.04f), glass);
        // The door is on +X near the front, the kerb side for a bus keeping right. It overlaps the
        // side window between z = -4.8 and -4.0, and its extra 5 mm of offset keeps the two panes
        // out of one plane.
        b.AddBox(new Vector3(wid / 2 + 0.015f, 1.55f, -len / 2 + 1.3f), new Vector3(0.04f, 2.1f, 1.2f), glass);
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            b.AddBox(new Vector3(x, 0.85f, -len / 2 - 0.02f), new Vector3(0.4f, 0.2f, 0.04f), Color.FromBytes(255, 250, 225));
            b.AddBox(new Vector3(x, 0.9f, len / 2 + 0.02f), new Vector3(0.35f, 0.25f, 0.04f), Color.FromBytes(210, 30, 30));
        }
        b.AddBox(new Vector3(0, 0.55f, -len / 2 - 0.05f), new Vector3(wid, 0.3f, 0.12f), dark);
        b.AddBox(new Vector3(0, 0.55f, len / 2 + 0.05f), new Vector3(wid, 0.3f, 0.12f), dark);
        b.AddBox(new Vector3(0, 3.25f, -len / 2 + 0.3f), new Vector3(1.6f, 0.3f, 0.1f), dark);
        // Cylinders are built upright, so a quarter turn about Z lays the wheel's axis across the
        // bus.
        var wheelTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Mesh wheel = MeshFactory.Cylinder(0.52f, 0.36f, 14, dark);
        Mesh hub = MeshFactory.Cylinder(0.25f, 0.38f, 10, Color.FromBytes(170, 170, 176));
        var parts = new List<MeshPart> { new(b.Build(), Matrix4x4.Identity, Color.White) };
        foreach (float z in new[] { -len / 2 + 2.1f, len / 2 - 2.4f })
        {
            foreach (float x in new[] { -wid / 2 + 0.15f, wid / 2 - 0.15f })
            {
                // With row vectors the left matrix applies first: the wheel is turned, then moved
                // to its corner. In the other order the offset itself would be rotated and the
                // wheels would end up in the wrong places. The height of 0.52 equals the wheel's
                // radius, so it touches y = 0.
                Matrix4x4 m = Matrix4x4.CreateFromQuaternion(wheelTurn) * Matrix4x4.CreateTranslation(x, 0.52f, z);
                parts.Add(new MeshPart(wheel, m, Color.White));
                parts.Add(new MeshPart(hub, m, Color.White));
            }
        }
        return MeshFactory.Merge(parts, "bus");
    }

    /// <summary>
    /// Adds two spot lights as children of the bus, so they move and turn with it. They sit at z =
    /// -5.7, just ahead of the bumper, and match the x positions of the lamp boxes in BusMesh.
    /// </summary>
    private static void AddHeadlights(Scene scene, SceneObject bus)
    {
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            SceneObject h = scene.CreateObject("Headlight", bus);
            h.LocalPosition = new Vector3(x, 0.9f, -5.7f);
            // Tips the local -Z axis down by about 4.6 degrees, which from 0.9 m up meets the
            // ground some 11 m ahead.
            h.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.08f);
            var l = h.AddComponent<PointLight>();
            l.Color = new Color(1f, 0.95f, 0.85f);
            l.Intensity = 2.2f;
            l.Range = 30f;
            l.SpotAngle = 55f;
        }
    }

    /// <summary>
    /// Stacks legs to 0.85 m, a torso to 1.55 m and a head centred at 1.72 m. Two draws are made
    /// per person, skin first and then shirt.
    /// </summary>
    private static void BuildPerson(Scene scene, Vector3 at, Random rng)
    {
        var b = new MeshBuilder();
        Color[] shirts = [Color.FromBytes(200, 60, 60), Color.FromBytes(60, 110, 200), Color.FromBytes(80, 160, 90), Color.FromBytes(230, 200, 80)];
        Color skin = Color.Lerp(Color.FromBytes(240, 200, 170), Color.FromBytes(120, 80, 60), rng.NextSingle());
        b.AddCylinder(new Vector3(0, 0, 0), 0.17f, 0.85f, 8, Color.FromBytes(50, 54, 70));
        b.AddCylinder(new Vector3(0, 0.85f, 0), 0.24f, 0.7f, 10, shirts[rng.Next(shirts.Length)], 0.2f);
        b.AddSphere(new Vector3(0, 1.72f, 0), 0.16f, 6, 10, skin);
        SceneObject o = scene.CreateObject("Walker");
        o.LocalPosition = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("person");
        r.CastsBlobShadow = true;
    }

    /// <summary>
    /// Builds the canvas, panel, title and button from the outside in. The toggle component is
    /// created first because the button binds to it, and it receives its label last, once that text
    /// exists.
    /// </summary>
    private static void BuildInterface(Scene scene, SceneLighting lighting)
    {
        SceneObject canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<RectTransform>();
        var toggle = canvasObj.AddComponent<ShowcaseDayNight>();
        toggle.Lighting = lighting;

        SceneObject panel = scene.CreateObject("Panel", canvasObj);
        RectTransform pr = panel.AddComponent<RectTransform>();
        // Anchor and pivot both sit at the top left, so the position below is the offset of the
        // panel's own corner: 32 units in from the left and 32 down.
        pr.AnchorMin = pr.AnchorMax = new Vector2(0, 1);
        pr.Pivot = new Vector2(0, 1);
        pr.AnchoredPosition = new Vector2(32, -32);
        pr.SizeDelta = new Vector2(380, 200);
        Image pi = panel.AddComponent<Image>();
        pi.Color = new Color(0.08f, 0.1f, 0.16f, 0.78f);
        pi.CornerRadius = 16;

        SceneObject title = scene.CreateObject("Title", panel);
        RectTransform tr = title.AddComponent<RectTransform>();
        tr.AnchorMin = tr.AnchorMax = new Vector2(0.5f, 1);
        tr.AnchoredPosition = new Vector2(0, -48);
        tr.SizeDelta = new Vector2(340, 56);
        Text tt = title.AddComponent<Text>();
        tt.text = "BusRoute";
        tt.FontSize = 44;
        tt.Color = Color.FromBytes(255, 214, 80);

        SceneObject button = scene.CreateObject("Day night button", panel);
        RectTransform br = button.AddComponent<RectTransform>();
        br.AnchorMin = br.AnchorMax = new Vector2(0.5f, 0);
        br.AnchoredPosition = new Vector2(0, 56);
        br.SizeDelta = new Vector2(240, 64);
        Image bi = button.AddComponent<Image>();
        bi.Color = Color.FromBytes(40, 140, 220);
        bi.CornerRadius = 12;
        Button bb = button.AddComponent<Button>();
        // The handler is bound by name; nameof lets a rename of Toggle carry through to here.
        bb.onClick.Bind(toggle, nameof(ShowcaseDayNight.Toggle));

        SceneObject label = scene.CreateObject("Label", button);
        RectTransform lr = label.AddComponent<RectTransform>();
        // Anchors from zero to one with no extra size stretch the label over the whole button, so
        // its text stays centred if the button is resized.
        lr.AnchorMin = Vector2.Zero;
        lr.AnchorMax = Vector2.One;
        lr.SizeDelta = Vector2.Zero;
        Text lt = label.AddComponent<Text>();
        // The caption names the mode a press leads to, not the current one; Toggle keeps to the
        // same rule.
        lt.text = lighting.Night ? "Day" : "Night";
        lt.FontSize = 30;
        // Keeps the text, which covers the whole button, from taking the pointer in place of the
        // button beneath it.
        lt.RaycastTarget = false;
        toggle.Label = lt;
    }
}

/// <summary>Drives an object along a polyline at a steady speed, turning to face its way, and starts over at the end.</summary>
public sealed class ShowcaseDrive : Component
{
    /// <summary>
    /// Needs at least two points; with fewer, the object stays where it is.
    /// </summary>
    public Vector3[] Path = [];
    public float Speed = 6f;

    /// <summary>Distance travelled along the path so far, metres.</summary>
    public float Distance;

    /// <summary>The engine sound to keep in step with the speed.</summary>
    public EngineSound? EngineNoise;

    /// <summary>Seconds between two toots of the horn.</summary>
    public float HornEvery = 14f;

    private float _sinceHorn;
    private AudioSource? _horn;

    protected override void Start()
    {
        // The horn gets its own source on the same object. Placing the object right away puts it
        // on the road before its first update.
        _horn = Owner.AddComponent<AudioSource>();
        Place();
    }

    protected override void Update()
    {
        // Distance keeps growing past the end of the path; Place wraps it, so nothing here has to
        // be reset at a new lap.
        Distance += Speed * Time.DeltaTime;
        Place();
        if (EngineNoise != null)
        {
            EngineNoise.Speed = Speed;
            EngineNoise.Throttle = 0.4f;
        }
        // The first toot comes after a full HornEvery seconds. Resetting to zero drops the
        // overshoot, so an interval may run up to a frame long.
        _sinceHorn += Time.DeltaTime;
        if (_horn != null && _sinceHorn >= HornEvery)
        {
            _sinceHorn = 0;
            _horn.PlayOneShot(SoundSynth.Horn(), 0.8f);
        }
    }

    /// <summary>
    /// Sets the pose from Distance alone, so a jump in Distance takes effect at once. The length is
    /// summed afresh on each call, which lets Path be replaced while running.
    /// </summary>
    private void Place()
    {
        if (Path.Length < 2)
        {
            return;
        }
        float total = 0;
        for (int i = 0; i + 1 < Path.Length; i++)
        {
            total += Vector3.Distance(Path[i], Path[i + 1]);
        }
        // Wraps onto the path: with a length of 596.3 m, a distance of 600 becomes about 3.7. A
        // path whose points all coincide has length 0 and is guarded, since the remainder would be
        // NaN.
        float d = total > 0 ? Distance % total : 0;
        // Look a few metres ahead for the heading, so corners are taken smoothly.
        Vector3 here = At(d), ahead = At(Math.Min(total, d + 4f)), behind = At(Math.Max(0, d - 4f));
        // The chord between the points 4 m before and after gives the heading, spreading a corner
        // over 8 m of travel. Both samples stop at the ends of the path instead of wrapping, so
        // the jump back to the start does not disturb the direction.
        Vector3 dir = ahead - behind;
        dir.Y = 0;
        // Drive on the right-hand lane.
        Vector3 f = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : -Vector3.UnitZ;
        var right = new Vector3(-f.Z, 0, f.X);
        // Two metres right of the centre line is the middle of a 4 m lane. The yaw turns the
        // object's front, local -Z, onto the heading: for +X it is minus a quarter turn. Height is
        // set to 0, as the wheels rest on y = 0.
        Owner.SetPose(here with { Y = 0 } + right * 2f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-f.X, -f.Z)));
    }

    private Vector3 At(float d)
    {
        for (int i = 0; i + 1 < Path.Length; i++)
        {
            float len = Vector3.Distance(Path[i], Path[i + 1]);
            // The last segment takes whatever is left, so rounding beyond the end is clamped to
            // the final point. For d = 278 on the showcase route, 2.7 m remain in the fourth
            // segment of 22.8 m, giving a fraction of about 0.12.
            if (d <= len || i + 2 == Path.Length)
            {
                return Vector3.Lerp(Path[i], Path[i + 1], len > 0 ? Math.Clamp(d / len, 0, 1) : 0);
            }
            d -= len;
        }
        // Only a path of a single point gets here, as the loop returns on its last segment at the
        // latest.
        return Path[^1];
    }
}

/// <summary>Keeps a camera on a target from a slowly swinging three-quarter view.</summary>
public sealed class ShowcaseCamera : Component
{
    public SceneObject? Target;
    public float DistanceBehind = 15f;
    public float Height = 5.5f;

    /// <summary>
    /// Following in the late update lets the target finish its move first; otherwise the view would
    /// trail it by a frame.
    /// </summary>
    protected override void LateUpdate() => Follow();

    protected override void Start() => Follow();

    private void Follow()
    {
        if (Target == null)
        {
            return;
        }
        // Swings between nearly behind and a three-quarter view, staying over the road.
        float swing = 0.3f + 0.25f * MathF.Sin(Time.Now * 0.15f);
        // The swing runs from 0.05 to 0.55 over about 42 s, which is 3 to 29 degrees off straight
        // behind. Normalising the sum keeps the horizontal distance at DistanceBehind whatever the
        // swing, while Height is added separately.
        Vector3 back = -Target.Forward;
        Vector3 side = Target.Right;
        // Aims 1.6 m up and 3 m ahead of the target's centre, so more of the road in front is in
        // view.
        Vector3 look = Target.Position + new Vector3(0, 1.6f, 0) - Target.Forward * 3f;
        Vector3 eye = Target.Position + Vector3.Normalize(back + side * swing) * DistanceBehind + new Vector3(0, Height, 0);
        // The camera's pose is the inverse of a look-at view.
        Matrix4x4 view = Matrix4x4.CreateLookAt(eye, look, Vector3.UnitY);
        Matrix4x4.Invert(view, out Matrix4x4 world);
        Owner.SetPose(eye, Quaternion.CreateFromRotationMatrix(world));
    }
}

/// <summary>The showcase's button: switches the scene's lighting between day and night.</summary>
public sealed class ShowcaseDayNight : Component
{
    public SceneLighting? Lighting;
    public Text? Label;

    private AudioSource? _click;

    /// <summary>
    /// Called by the button's click. Without lighting it does nothing, not even the click sound.
    /// The change affects only this scene's lighting; the stored night setting that Build reads is
    /// not written here.
    /// </summary>
    public void Toggle()
    {
        if (Lighting == null)
        {
            return;
        }
        // The source is created on the first press and reused, so repeated presses do not pile up
        // components.
        _click ??= Owner.AddComponent<AudioSource>();
        _click.PlayOneShot(SoundSynth.Click());
        if (Lighting.Night)
        {
            Lighting.UseDay();
        }
        else
        {
            Lighting.UseNight();
        }
        if (Label != null)
        {
            // Read after the switch, so the caption again offers the opposite of what is now
            // showing.
            Label.text = Lighting.Night ? "Day" : "Night";
        }
    }
}
