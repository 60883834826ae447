using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using System.Globalization;
using System.Numerics;
using BusRoute.Game.Menus;
using BusRoute.Game.Promotion;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content.Menus;

/// <summary>
/// The menu scene (build index 1): a bus depot with the showcase turntable behind the main
/// panel, the mode selection, the city and off-road level lists with their locks, prices and
/// best times, the coin shop with its rewarded video, and the quit and loading panels.
/// <para>
/// <see cref="Main_Menu"/>, <see cref="LevelSelect"/> and the lock displays sit on the "Menu"
/// object, which is never hidden, so hiding a panel never drops their delayed calls.
/// </para>
/// </summary>
public static partial class MenuScene
{
    /// <summary>Levels in each route set.</summary>
    public const int LevelsPerSet = 10;

    /// <summary>
    /// Coin price of each level, entry n for level n + 1. The first of each set is free (and open
    /// by progress anyway); after that a city level costs about one more completion (899) or
    /// video (1000) than the one before, and off-road levels a little more again.
    /// </summary>
    public static readonly IReadOnlyList<int> LevelPrices =
    [
        0, 800, 1200, 1600, 2000, 2500, 3000, 3500, 4000, 4500,
        0, 1000, 1500, 2000, 2500, 3000, 3500, 4000, 4500, 5000,
    ];

    /// <summary>Panels <see cref="OpenPanel"/> knows, for a host that wants to start on one.</summary>
    public static readonly IReadOnlyList<string> PanelNames = ["main", "mode", "city", "offroad", "shop", "novideo", "quit", "loading", "coins", "video", "coach", "settings", "buy", "privacy", "skipped"];

    /// <summary>Slide-in easing of the main panels: about a third of the way each frame.</summary>
    public const float SlideSmooth = 0.35f;

    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    public static void Build(Scene scene, ContentOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);

        SceneObject controller = scene.CreateObject("Menu");
        Main_Menu menu = controller.AddComponent<Main_Menu>();
        LevelSelect select = controller.AddComponent<LevelSelect>();
        CustomInter links = controller.AddComponent<CustomInter>();
        unlock progress = controller.AddComponent<unlock>();
        LOCKMANAGERSCRIPT lockManager = controller.AddComponent<LOCKMANAGERSCRIPT>();
        LevelHandler handler = controller.AddComponent<LevelHandler>();
        NightPreview night = controller.AddComponent<NightPreview>();
        select.levelValues = [.. LevelPrices];

        MenuKit.ClickSound(scene);
        SceneLighting lighting = scene.CreateObject("Lighting").AddComponent<SceneLighting>();
        night.Lighting = lighting;
        BuildBackdrop(scene, options, menu);

        Canvas canvas = UiBuilder.Canvas(scene, "Menu canvas");
        SceneObject root = canvas.Owner;
        LinkNotice notice = controller.AddComponent<LinkNotice>();
        var panels = new Panels(scene, root, menu, select, links, night, options.Links ?? MenuLinkSet.Shipped, notice) { Viewer = options.Viewer };
        panels.BuildMain();
        panels.BuildModeSelection();
        panels.BuildLevels(progress, lockManager, handler);
        panels.BuildTopBar();
        panels.BuildShop();
        panels.BuildNoVideo();
        panels.BuildQuit();
        panels.BuildPurchase();
        panels.BuildSkipped();
        panels.BuildPrivacy();
        panels.BuildCoinBurst();
        panels.BuildLoading(options);
        notice.Panel = panels.BuildLinkNotice();
        NextLevelFocus next = controller.AddComponent<NextLevelFocus>();
        next.Menu = menu;
        next.Tiles = panels.Tiles;
        root.AddComponent<TextScaler>();
        controller.AddComponent<Gameplay.SettingsAtStart>();
        controller.AddComponent<MenuIdle>().MainPanel = menu.MainPannel;
        SavingNotice.Add(root);
        StoreNotice.Add(root);
        // Below the showcase card's rim, so a fault report can name the build.
        UiBuilder.Label(root, "Version", AppVersion.Label, new Vector2(1f, 0f), new Vector2(-14, 4), new Vector2(140, 26), 18f,
            Color.FromBytes(255, 255, 255, 170), TextAlign.Right);
    }

    /// <summary>
    /// Opens one of the <see cref="PanelNames"/> the way its controls would (for screenshots and
    /// a host's start-up flag); false for a name it does not know or a scene that is not the menu.
    /// </summary>
    public static bool OpenPanel(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Main_Menu? menu = scene.FindComponents<Main_Menu>().FirstOrDefault();
        LevelSelect? select = scene.FindComponents<LevelSelect>().FirstOrDefault();
        if (menu == null || select == null || !PanelNames.Contains(name))
        {
            return false;
        }
        switch (name)
        {
            case "mode":
                menu.Play();
                break;
            case "settings":
                if (scene.FindIncludingInactive("Settings") is { } settings)
                {
                    settings.SetActive(true);
                }
                break;
            case "city":
                menu.Play();
                menu.Mode1();
                break;
            case "offroad":
                menu.Play();
                menu.Mode2();
                break;
            case "shop" or "novideo" or "video" or "coins":
                menu.Play();
                menu.Mode1();
                if (name != "coins")
                {
                    select.OpenShop();
                }
                if (name == "novideo")
                {
                    select.VideoNotAvailablePenal.SetActive(true);
                }
                if (name == "video")
                {
                    select.AdVidShow();
                }
                if (name == "coins")
                {
                    select.GetCoinsAnim.SetActive(true);
                }
                break;
            case "quit":
                menu.Quit();
                break;
            case "loading":
                menu.loading.SetActive(true);
                break;
            case "coach":
                menu.Next_Bus();
                break;
            case "buy":
                // The first level on the city list still to be bought, as a press on its lock would ask.
                menu.Play();
                menu.Mode1();
                int level = Enumerable.Range(1, LevelsPerSet).FirstOrDefault(l => LevelPrices[l - 1] > 0
                    && scene.Engine.Settings.GetInt(Game.State.StoredKeys.LevelKey(l - 1)) != Game.State.StoredKeys.Bought);
                if (level > 0)
                {
                    select.SelectLevel(level);
                }
                break;
            case "privacy":
                scene.FindIncludingInactive("PrivacyPanel")?.SetActive(true);
                break;
            case "skipped":
                menu.Play();
                menu.Mode1();
                select.HandleShowResult(BusRoute.Platform.AdResult.Skipped);
                break;
        }
        return true;
    }

    // ---- Backdrop ---------------------------------------------------------------------

    /// <summary>Where the showcase turntable stands; the camera frames it to the right of the main panel.</summary>
    public static readonly Vector3 TurntableAt = new(0f, 0f, 0f);

    private static void BuildBackdrop(Scene scene, ContentOptions options, Main_Menu menu)
    {
        SceneObject ground = scene.CreateObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        ground.LocalPosition = new Vector3(0, -0.5f, 0);

        SceneObject table = scene.CreateObject("Turntable");
        table.LocalPosition = TurntableAt;
        Turntable turn = table.AddComponent<Turntable>();
        turn.Speed = 12f;
        SceneObject bus1 = scene.CreateObject("Bus1", table);
        SceneObject bus2 = scene.CreateObject("Bus2", table);
        bus1.LocalPosition = bus2.LocalPosition = new Vector3(0, 0.3f, 0);
        menu.Bus1 = bus1;
        menu.Bus2 = bus2;
        bus2.SetActive(false);

        if (!options.Headless)
        {
            MenuProps.Place(scene, "Turntable disc", MenuProps.TurntableDisc(7.5f), TurntableAt);
            // The showcase shows the very models the levels drive.
            World.Prefabs.Bus(scene, 1).SetParent(bus1, keepWorldPose: false);
            World.Prefabs.Bus(scene, 2).SetParent(bus2, keepWorldPose: false);
            BuildDepot(scene);
        }

        SceneObject camObj = scene.CreateObject("Main Camera");
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 46f;
        MenuProps.Aim(camObj, TurntableAt + new Vector3(-13f, 6.5f, 19f), TurntableAt + new Vector3(-7.5f, 2.4f, 0f));
    }

    private static void AddMesh(SceneObject o, Mesh mesh)
    {
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.CastsBlobShadow = true;
    }

    private static void BuildDepot(Scene scene)
    {
        var rng = new Random(4242);
        MenuProps.Place(scene, "Grass", MeshFactory.Plane(500, 500, 1, Color.FromBytes(104, 140, 76)), new Vector3(0, -0.03f, 0));
        MenuProps.Place(scene, "Apron", MeshFactory.Plane(90, 60, 1, Color.FromBytes(86, 88, 94)), new Vector3(0, 0.005f, -8f));
        Vector3[] road = [new(-200, 0.02f, 30), new(200, 0.02f, 30)];
        MenuProps.Place(scene, "Road", MeshFactory.RoadStrip(road, 9f, RoadStyle.City), Vector3.Zero);

        const int bays = 6;
        const float bayWidth = 5.2f;
        Vector3 depotAt = new(-2f, 0, -24f);
        MenuProps.Place(scene, "Depot", MenuProps.Depot(bays, bayWidth), depotAt);
        BusLivery[] parked = [BusLivery.Red, BusLivery.Green, BusLivery.City, BusLivery.Silver];
        int[] bayOf = [0, 1, 3, 5];
        for (int i = 0; i < parked.Length; i++)
        {
            float x = depotAt.X - bays * bayWidth / 2 + (bayOf[i] + 0.5f) * bayWidth;
            // Parked nose out, towards the apron.
            MenuProps.Place(scene, "Parked bus", Prefabs.BusMesh(i == 3 ? 2 : 1, parked[i]), new Vector3(x, 0, depotAt.Z + 1.5f), MathF.PI, shadow: true);
        }
        // One bus waits on the apron by the depot's door.
        MenuProps.Place(scene, "Waiting bus", Prefabs.BusMesh(1, BusLivery.Green), new Vector3(-24f, 0, -4f), MathF.PI * 0.62f, shadow: true);

        Mesh lamp = MenuProps.Lamp();
        for (int i = 0; i < 5; i++)
        {
            MenuProps.PlaceLamp(scene, lamp, new Vector3(-34f + i * 17f, 0, 12f), MathF.PI);
        }
        Mesh cone = MeshFactory.Cone(0.3f, 0.75f, 10, Color.FromBytes(240, 110, 30));
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.3f;
            MenuProps.Place(scene, "Cone", cone, TurntableAt + new Vector3(MathF.Cos(a) * 9.3f, 0, MathF.Sin(a) * 9.3f));
        }
        // Fence along the back and trees beyond it.
        Mesh post = MeshFactory.Box(0.15f, 2f, 0.15f, Color.FromBytes(120, 124, 130));
        for (int i = -20; i <= 20; i++)
        {
            MenuProps.Place(scene, "Fence post", post, new Vector3(i * 3f, 1f, -40f));
        }
        MenuProps.Place(scene, "Fence rail", MeshFactory.Box(120f, 0.1f, 0.06f, Color.FromBytes(150, 154, 160)), new Vector3(0, 1.8f, -40f));
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(rng.NextSingle() * 200 - 100, 0, -46f - rng.NextSingle() * 50);
            MenuProps.Place(scene, "Tree", MenuProps.Tree(rng), p);
        }
        for (int i = 0; i < 16; i++)
        {
            var p = new Vector3(rng.NextSingle() * 160 - 80, 0, 40f + rng.NextSingle() * 40);
            MenuProps.Place(scene, "Tree", MenuProps.Tree(rng), p);
        }
    }

    private static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);
}
