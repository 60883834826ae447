using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// The gameplay scene (build index 2, "Scene1"): one bus, the driving and cut-away cameras, the
/// HUD and panels, and twenty inactive route roots with their start markers. A route root
/// builds its own content the first time it is switched on, so a level costs only its own
/// building and any level can be set up.
/// </summary>
public static class GameplayScene
{
    public static void Build(Scene scene, ContentOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        IStoredSettings settings = scene.Engine.Settings;
        int model = settings.GetInt(StoredKeys.Bus) == 2 ? 2 : 1;

        GameplayUi ui = GameplayUi.Build(scene);
        SavingNotice.Add(ui.Canvas.Owner);

        // Both buses exist so that the bus choice can switch on either; only the chosen one is
        // in the world, so every search for "Player" finds it.
        BusFactory.Built bus1 = BusFactory.Build(scene, 1, "Bus1");
        BusFactory.Built bus2 = BusFactory.Build(scene, 2, "Bus2");
        BusFactory.Built bus = model == 2 ? bus2 : bus1;
        (model == 2 ? bus1 : bus2).Root.SetActive(false);

        SceneObject mainCam = scene.CreateObject("Main Camera");
        mainCam.Tag = Tags.MainCamera;
        Camera cam = mainCam.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        ChaseCamera chase = mainCam.AddComponent<ChaseCamera>();
        chase.Target = bus.Root;
        // Far and high enough to see the whole bus and the road ahead over its roof.
        chase.Offset = new Vector3(0, 5.6f, 16.5f);
        chase.LookAt = new Vector3(0, 1.8f, -9f);

        SceneObject systems = scene.CreateObject("Level Systems");
        Level_Manager manager = systems.AddComponent<Level_Manager>();
        Game_UI gameUi = systems.AddComponent<Game_UI>();
        startrccafterpick boarding1 = systems.AddComponent<startrccafterpick>();
        StartPick2 boarding2 = systems.AddComponent<StartPick2>();
        Bus_Activation activation = systems.AddComponent<Bus_Activation>();
        activation.Bus1 = bus1.Root;
        activation.Bus2 = bus2.Root;
        nnn mode = systems.AddComponent<nnn>();
        mode.car = bus.Root;
        mode.buttonimage = ui.ButtonModeIcon;
        mode.Steerimage = ui.TiltModeIcon;
        ui.ButtonMode.onClick.Bind(mode, nameof(nnn.ButtonMode));

        SceneObject horn = scene.CreateObject(ObjectNames.Horn);
        playhorn hornPlayer = horn.AddComponent<playhorn>();
        hornPlayer.audio = horn.AddComponent<AudioSource>();
        hornPlayer.impact = SoundSynth.Horn();

        // Contacts: failure panel, warning sign and health bar on the HUD.
        foreach (BusFactory.Built b in new[] { bus1, bus2 })
        {
            b.Contacts.Fail_panel = ui.FailPanel;
            b.Contacts.Warning = ui.Warning;
            b.Contacts.car = b.Root;
            b.Contacts.sliderhealth = ui.Health;
        }

        // Level controller: bus, panels, countdown text, roots and markers.
        manager.Bus = bus.Root;
        manager.car = bus.Root;
        manager.FailPenal = ui.TimeoutPanel;
        manager.Timertext = ui.Timer;
        manager.InstructionText = ui.InstructionText;
        manager.DriveKeys = "Drive with W A S D or the arrow keys, or the on-screen pedals. Space: handbrake. H: horn. Esc: pause.";
        var context = new LevelContext(scene, options, bus, mainCam, ui, boarding1, boarding2);
        for (int n = 1; n <= RouteSets.LevelCount; n++)
        {
            LevelData data = LevelData.Load(n);
            SceneObject root = scene.CreateObject($"L{n}");
            root.AddComponent<LevelRoot>().Setup(data, context);
            root.SetActive(false);
            SceneObject marker = scene.CreateObject($"RL{n}");
            Pose start = StartPose(data);
            marker.LocalPosition = start.Position;
            marker.LocalRotation = start.Rotation;
            WireLevel(manager, n, root, marker);
        }

        // In-level controls.
        gameUi.car = bus.Root;
        gameUi.I_Penal = ui.InstructionPanel;
        gameUi.Pause_penal = ui.PausePanel;
        gameUi.soundon = ui.SoundOn.Owner;
        gameUi.soundoff = ui.SoundOff.Owner;
        ui.InstructionOk.onClick.Bind(gameUi, nameof(Game_UI.Instruction_Ok)).Bind(manager, nameof(Level_Manager.instructionOk));
        ui.PauseButton.onClick.Bind(gameUi, nameof(Game_UI.Pause));
        ui.Resume.onClick.Bind(gameUi, nameof(Game_UI.Resume));
        ui.PauseReplay.onClick.Bind(gameUi, nameof(Game_UI.Replay));
        ui.PauseHome.onClick.Bind(gameUi, nameof(Game_UI.Home));
        ui.SoundOn.onClick.Bind(gameUi, nameof(Game_UI.SoundOff));
        ui.SoundOff.onClick.Bind(gameUi, nameof(Game_UI.SoundOn));
        BindEndButtons(gameUi, ui.TimeoutButtons);
        BindEndButtons(gameUi, ui.FailButtons);
        BindEndButtons(gameUi, ui.CompleteButtons);

        // Completion bookkeeping runs when the panel shows, once per level.
        ui.CompletePanel.AddComponent<LevelComplete>().RunOnShow = true;
        ui.CompletePanel.AddComponent<CompletionSummary>().Manager = manager;

        systems.AddComponent<HudReadout>().Setup(manager, bus.Controller, ui);
    }

    /// <summary>
    /// The bus's start pose for a level: on its lane, at ride height over flat ground, facing
    /// along the route. The route root corrects the height to its terrain when it is built.
    /// </summary>
    public static Pose StartPose(LevelData data)
    {
        RoutePath route = data.BuildRoute();
        Vector2 p = route.OffsetAt(data.StartAt, data.RoadWidth / 4);
        return new Pose(new Vector3(p.X, BusFactory.RideHeight, p.Y), route.FacingAt(data.StartAt));
    }

    private static void BindEndButtons(Game_UI gameUi, Button[] buttons)
    {
        foreach (Button b in buttons)
        {
            string op = b.Owner.Name switch
            {
                "Replay" => nameof(Game_UI.Replay),
                "Home" => nameof(Game_UI.Home),
                _ => nameof(Game_UI.Next),
            };
            b.onClick.Bind(gameUi, op);
        }
    }

    private static void WireLevel(Level_Manager m, int n, SceneObject root, SceneObject marker)
    {
        typeof(Level_Manager).GetField($"L{n}")!.SetValue(m, root);
        typeof(Level_Manager).GetField($"RL{n}")!.SetValue(m, marker);
    }
}

/// <summary>What a route root needs from the rest of the gameplay scene to build its level.</summary>
internal sealed record LevelContext(Scene Scene, ContentOptions Options, BusFactory.Built Bus, SceneObject MainCamera,
    GameplayUi Ui, startrccafterpick Boarding1, StartPick2 Boarding2);
