/*
 * Puts together the boot screen: light, ground, a roadside set with a moving bus, a camera and the
 * title card on a canvas. Build runs the steps and leaves out the roadside set when the options
 * say headless, while the hand-over component, the ground collider and the card are still made.
 * The progress bar takes its duration from the class that makes the hand-over, so the two stay in
 * step. BusBadge draws its bus from plain panels and can be placed under other parents at other
 * sizes.
 */
using System.Numerics;
using BusRoute.Content.World;
using BusRoute.Game.Menus;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content.Menus;

/// <summary>
/// The boot scene (build index 0): a title card over a bus rolling along an evening road, and a
/// bar that fills over the hand-over, which <see cref="Adsintialization"/> makes after 4 s.
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene, ContentOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);

        scene.CreateObject("Boot").AddComponent<Adsintialization>();

        SceneObject lightObj = scene.CreateObject("Lighting");
        SceneLighting lighting = lightObj.AddComponent<SceneLighting>();
        // Late-afternoon light: a low warm sun and a gold horizon behind the title.
        lighting.SunDirection = Vector3.Normalize(new Vector3(-0.7f, 0.32f, 0.45f));
        lighting.SunColor = new Color(1f, 0.82f, 0.6f);
        lighting.SkyTop = Color.FromBytes(34, 52, 104);
        lighting.SkyHorizon = Color.FromBytes(250, 168, 90);
        lighting.FogColor = Color.FromBytes(214, 150, 110);
        // The ground reaches 300 m from the origin and the camera stands within about 21 m of it,
        // so the field's edges lie beyond the fog's end at 260 m.
        lighting.FogStart = 60f;
        lighting.FogEnd = 260f;

        SceneObject ground = scene.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 600);
        // The box is 1 m thick, so lowering its centre by half a metre puts its top at height 0,
        // where the bus stands.
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        if (!options.Headless)
        {
            BuildSet(scene);
        }

        SceneObject camObj = scene.CreateObject("Main Camera");
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        MenuProps.Aim(camObj, new Vector3(-4f, 2.4f, 21f), new Vector3(-9f, 2.6f, 0f));

        BuildCard(scene);
    }

    private static void BuildSet(Scene scene)
    {
        // Field and road lie 2 cm below and above zero. The gap keeps the two flat surfaces from
        // flickering through each other.
        MenuProps.Place(scene, "Field", MeshFactory.Plane(600, 600, 1, Color.FromBytes(120, 146, 78)), new Vector3(0, -0.02f, 0));
        Vector3[] road = [new(-300, 0.02f, 0), new(300, 0.02f, 0)];
        MenuProps.Place(scene, "Road", MeshFactory.RoadStrip(road, 8f, RoadStyle.City), Vector3.Zero);
        // The fixed seed gives the same trees at each start. Mesh and position draw from one
        // sequence, so an extra draw changes the trees that follow.
        var rng = new Random(77);
        Mesh lamp = MenuProps.Lamp();
        // Thirteen groups, 24 m apart, from x = −144 to 144. The road's edge is at z = ±4, so
        // lamps stand 1.6 m off it and trees at least 8 m. The lamps share one mesh, while trees
        // are built one by one.
        for (int i = -6; i <= 6; i++)
        {
            MenuProps.PlaceLamp(scene, lamp, new Vector3(i * 24f, 0, -5.6f), MathF.PI);
            MenuProps.Place(scene, "Tree", MenuProps.Tree(rng), new Vector3(i * 24f + 11f, 0, -12f - rng.NextSingle() * 20f));
            MenuProps.Place(scene, "Tree", MenuProps.Tree(rng), new Vector3(i * 24f + 5f, 0, 26f + rng.NextSingle() * 30f));
        }

        // A quarter turn of −π/2 points the bus's forward (−Z) along +X, the direction its path
        // runs. It is not static because it moves.
        SceneObject bus = MenuProps.Place(scene, "Bus", Prefabs.BusMesh(1, BusLivery.City), new Vector3(0, 0, 2f), -MathF.PI / 2, isStatic: false, shadow: true);
        ShowcaseDrive drive = bus.AddComponent<ShowcaseDrive>();
        // A slow roll in the near lane, staying in the open half of the card for the 4 s.
        drive.Path = [new(-30, 0, 0), new(30, 0, 0)];
        // At 0.8 m/s the bus covers 3.2 m in 4 s, from 27 to about 30 on a 60 m path, so it stays
        // near the middle and far from the end.
        drive.Speed = 0.8f;
        drive.Distance = 27f;
    }

    private static void BuildCard(Scene scene)
    {
        Canvas canvas = UiBuilder.Canvas(scene, "Boot canvas");
        SceneObject root = canvas.Owner;

        // A dark band down the left carries the title; the road scene shows on the right.
        Image band = UiBuilder.Panel(root, "Band", Color.FromBytes(10, 16, 30, 236), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(620, 720));
        band.RaycastTarget = false;
        // Starts at 620, where the band ends, so changing the band's width means moving this strip
        // too.
        Image edge = UiBuilder.Panel(root, "Band edge", MenuKit.CardEdge, new Vector2(0f, 0.5f), new Vector2(620, 0), new Vector2(5, 720));
        edge.RaycastTarget = false;

        SceneObject card = UiBuilder.Group(root, "Title card").Owner;
        // Inset 50 and 520 wide, the card ends at 570 and keeps the same 50 margin inside the 620
        // band.
        card.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0.5f), new Vector2(50, 20), new Vector2(520, 420));

        BusBadge(card, new Vector2(0.5f, 1f), new Vector2(0, -20));
        MenuKit.Title(card, "Title", "BusRoute", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(520, 110), 104f, MenuKit.GoldTop, MenuKit.GoldBottom);
        UiBuilder.Label(card, "Tagline", "Twenty routes. One timetable.", new Vector2(0.5f, 1f), new Vector2(0, -262), new Vector2(520, 40), 28f, MenuKit.Muted);

        ProgressFill bar = MenuKit.ProgressBar(card, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(440, 22));
        TimedFill fill = bar.Owner.AddComponent<TimedFill>();
        fill.Bar = bar;
        // Shares the hand-over's own constant, so a change to the boot time changes the bar with
        // it.
        fill.Seconds = Adsintialization.BootSeconds;
        UiBuilder.Label(card, "Status", "Warming up the engine...", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(440, 30), 22f, MenuKit.Muted);

        // Hangs on the root, not the card, to sit in the screen's bottom right corner.
        UiBuilder.Label(root, "Version", AppVersion.Label, new Vector2(1f, 0f), new Vector2(-20, 14), new Vector2(120, 28), 20f, Color.FromBytes(255, 255, 255, 150), TextAlign.Right);
    }

    /// <summary>A bus seen from the side, built from rounded shapes: the badge over the title.</summary>
    public static void BusBadge(SceneObject parent, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        SceneObject root = UiBuilder.Group(parent, "Bus badge").Owner;
        root.GetComponent<RectTransform>()!.Place(anchor, position, new Vector2(220, 100) * scale);
        void Shape(string name, Color c, Vector2 at, Vector2 size, float radius)
        {
            // Positions, sizes and corner radii are all multiplied by scale, so the badge keeps
            // its proportions; coordinates count from the bottom left of a 220 × 100 box.
            Image i = UiBuilder.Panel(root, name, c, new Vector2(0f, 0f), at * scale, size * scale, radius * scale);
            i.RaycastTarget = false;
        }
        Color body = MenuKit.Primary, glass = Color.FromBytes(40, 60, 90), dark = Color.FromBytes(24, 24, 28);
        // The body comes first because the band, windows and wheels lie on top of it.
        Shape("Body", body, new Vector2(10, 22), new Vector2(200, 70), 16);
        Shape("Band", Color.FromBytes(200, 60, 40), new Vector2(10, 36), new Vector2(200, 8), 2);
        for (int i = 0; i < 4; i++)
        {
            // Windows start at 24, 64, 104 and 144 with gaps of 8; the last ends at 176, just
            // short of the windscreen at 184.
            Shape("Window", glass, new Vector2(24 + i * 40, 54), new Vector2(32, 26), 5);
        }
        Shape("Windscreen", glass, new Vector2(184, 50), new Vector2(20, 34), 6);
        Shape("Door", glass, new Vector2(164, 30), new Vector2(14, 22), 3);
        foreach (float x in new[] { 36f, 150f })
        {
            // A radius of half the size makes a circle. The hub is inset by (36 − 14) / 2 = 11
            // both ways, which centres it in the wheel.
            Shape("Wheel", dark, new Vector2(x, 6), new Vector2(36, 36), 18);
            Shape("Hub", Color.FromBytes(180, 180, 186), new Vector2(x + 11, 17), new Vector2(14, 14), 7);
        }
    }
}
