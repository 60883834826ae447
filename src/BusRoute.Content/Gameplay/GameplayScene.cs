using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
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
        // A demo run from the idle menu: the autopilot drives and the run stores nothing.
        bool demo = Menus.DemoMode.Active;
        if (demo)
        {
            options = new ContentOptions { Headless = options.Headless, Autopilot = true };
        }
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

        // The chase view's anchor comes first, so it has moved before the main camera reads it.
        SceneObject chaseAnchor = scene.CreateObject("ChaseView");
        ChaseCamera chase = chaseAnchor.AddComponent<ChaseCamera>();
        chase.Target = bus.Root;
        // High enough to see over the roof the paint on the road ahead (lane arrows, the stop's
        // box) and the whole bus below it.
        chase.Offset = new Vector3(0, 7.4f, 15.5f);
        chase.LookAt = new Vector3(0, 0.6f, -13f);

        SceneObject mainCam = scene.CreateObject("Main Camera");
        mainCam.Tag = Tags.MainCamera;
        Camera cam = mainCam.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        CameraViews views = mainCam.AddComponent<CameraViews>();
        views.Bus = bus.Root;
        views.ChaseAnchor = chaseAnchor;
        views.TopAnchor = scene.CreateObject("TopView");
        (views.CockpitAnchor, views.CockpitProps) = Cockpit(scene, bus.Root, model);
        views.Body = bus.Root.Children.Select(c => c.FindChild("Body")).FirstOrDefault(b => b != null)?.GetComponent<MeshRenderer>();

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
        SteeringModeChip chip = systems.AddComponent<SteeringModeChip>();
        chip.Vehicle = bus.Controller;
        chip.KeysIcon = ui.ButtonModeIcon;
        chip.PointerIcon = ui.TiltModeIcon;
        OnScreenControls onScreen = systems.AddComponent<OnScreenControls>();
        onScreen.Controls = ui.DriveControls;
        onScreen.Vehicle = bus.Controller;
        onScreen.ForceHidden = demo;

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
        manager.DriveKeys = DriveKeysText(PlayerSettings.Load(settings).Keys);
        var context = new LevelContext(scene, options, bus, mainCam, ui, boarding1, boarding2);
        for (int n = 1; n <= RouteSets.LevelCount; n++)
        {
            LevelData data = options.LevelFile?.Invoke(n) ?? LevelPreload.Data(scene.Engine, n);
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
        // The bus waits for the briefing to be read: the clock only starts at its OK.
        bus.Controller.HoldWhileActive = ui.InstructionPanel;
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
        // The list points at the level to play next: the one after a completed level, the same
        // one again after a failure.
        ReturnTo(ui.CompleteButtons, scene.Engine, 1);
        ReturnTo(ui.TimeoutButtons, scene.Engine, 0);
        ReturnTo(ui.FailButtons, scene.Engine, 0);
        WatchControls(ui, scene.Engine, options.Viewer);

        // Completion bookkeeping runs when the panel shows, once per level.
        if (!demo)
        {
            ui.CompletePanel.AddComponent<LevelComplete>().RunOnShow = true;
        }
        else
        {
            systems.AddComponent<Menus.DemoSession>().EndPanels = [ui.CompletePanel, ui.FailPanel, ui.TimeoutPanel];
            DemoLabel(ui);
        }
        ui.CompletePanel.AddComponent<CompletionSummary>().Manager = manager;

        HudReadout readout = systems.AddComponent<HudReadout>();
        readout.Setup(manager, bus.Controller, ui);
        ui.Map.Bus = bus.Root;
        TimeoutSummary timeout = ui.TimeoutPanel.AddComponent<TimeoutSummary>();
        timeout.Readout = readout;
        timeout.Detail = ui.TimeoutDetail;
        ui.FailPanel.AddComponent<FailureSummary>().Detail = ui.FailDetail;
        DrivingOnlyLayer touch = systems.AddComponent<DrivingOnlyLayer>();
        touch.Layer = ui.TouchLayer;
        touch.DrivingCamera = cam;
        touch.EndPanels = [ui.TimeoutPanel, ui.FailPanel, ui.CompletePanel];
        DrivingOnlyLayer guidance = systems.AddComponent<DrivingOnlyLayer>();
        guidance.Layer = ui.GuideLayer;
        guidance.DrivingCamera = cam;
        guidance.EndPanels = [ui.TimeoutPanel, ui.FailPanel, ui.CompletePanel];
        Feel(scene, systems, manager, bus, model, ui);
        foreach (BusFactory.Built b in new[] { bus1, bus2 })
        {
            BusRecovery recovery = b.Root.AddComponent<BusRecovery>();
            recovery.Vehicle = b.Controller;
            recovery.Body = b.Body;
            recovery.Chase = chase;
            recovery.Views = views;
            recovery.Offer = ui.StuckOffer.Owner;
            recovery.OfferText = ui.StuckOfferText;
            BusCrash crash = b.Root.AddComponent<BusCrash>();
            crash.Body = b.Body;
            crash.Sound = b.Contacts.CrashSource;
            crash.Contacts = b.Contacts;
            WaterSplash splash = b.Root.AddComponent<WaterSplash>();
            splash.Contacts = b.Contacts;
            splash.Sound = b.Contacts.CrashSource;
        }
        ui.StuckOffer.onClick.AddListener(() =>
        {
            foreach (BusRecovery r in scene.FindComponents<BusRecovery>())
            {
                r.ResetBus();
            }
        });
        PauseOnFocusLoss focus = systems.AddComponent<PauseOnFocusLoss>();
        focus.Controls = gameUi;
        focus.PausePanel = ui.PausePanel;
        AddGhost(scene, options, bus.Root, ui.Canvas.Owner, demo);
    }

    /// <summary>The best run of the level drives beside the player's, unless the player hid it.</summary>
    private static void AddGhost(Scene scene, ContentOptions options, SceneObject bus, SceneObject canvas, bool demo)
    {
        IStoredSettings settings = scene.Engine.Settings;
        if (demo || (options.BestRun == null && options.Ghost == null) || settings.GetInt(StoredKeys.SettingsHideGhost) == 1)
        {
            return;
        }
        int level = settings.GetInt(StoredKeys.Levels);
        Runs.GhostTrack? track = options.Ghost != null ? options.Ghost(level)
            : options.BestRun!(level) is { } best ? Runs.GhostTrack.Record(best)
            : null;
        if (track is { Samples.Count: > 0 })
        {
            GhostBus.Add(scene, bus, canvas, track);
        }
    }

    /// <summary>
    /// A demo run says so, and offers none of the controls a player would reach for: any key
    /// ends it, so pause and the steering mode would only mislead.
    /// </summary>
    private static void DemoLabel(GameplayUi ui)
    {
        ui.PauseButton.Owner.SetActive(false);
        ui.SoundOn.Owner.SetActive(false);
        ui.SoundOff.Owner.SetActive(false);
        ui.ButtonMode.Owner.SetActive(false);
        // Under the clock, clear of the bus and the road ahead.
        Image pill = UiBuilder.Panel(ui.Canvas.Owner, "DemoLabel", new Color(0.04f, 0.05f, 0.09f, 0.9f), Style.Top, new Vector2(0, -116), new Vector2(520, 70), 35f);
        pill.RaycastTarget = false;
        UiBuilder.Panel(pill.Owner, "Rim", Style.Accent, Style.Top, new Vector2(0, 0), new Vector2(440, 4), 2f).RaycastTarget = false;
        Text label = UiBuilder.Label(pill.Owner, "Text", DemoText, 34f, Style.Light, style: FontStyle.Bold);
        label.ShrinkToFit = true;
        label.Wrap = false;
    }

    /// <summary>The name and label of the end panels' control that plays the run just driven.</summary>
    public const string WatchName = "Watch replay";
    public const string WatchLabel = "Watch replay";

    /// <summary>What a demo run shows the whole time it drives.</summary>
    public const string DemoText = "DEMO — press any key";

    /// <summary>The player-experience pieces: horn button, lamps, bus sounds, ambience, HUD cues, settings.</summary>
    private static void Feel(Scene scene, SceneObject systems, Level_Manager manager, BusFactory.Built bus, int model, GameplayUi ui)
    {
        ui.HornButton.Owner.AddComponent<hornsound>().Sound = SoundSynth.Horn();

        BusSignals signals = bus.Root.AddComponent<BusSignals>();
        signals.Sound = bus.Root.AddComponent<AudioSource>();
        Vector3 size = Prefabs.BusSize(model);
        float hw = size.X / 2 + 0.02f, hl = size.Z / 2 + 0.02f, low = 0.75f - BusFactory.RideHeight;
        signals.LeftLamps = [Lamp(scene, bus.Root, new Vector3(-hw + 0.1f, low, -hl), BusSignals.LampOff), Lamp(scene, bus.Root, new Vector3(-hw + 0.1f, low, hl), BusSignals.LampOff)];
        signals.RightLamps = [Lamp(scene, bus.Root, new Vector3(hw - 0.1f, low, -hl), BusSignals.LampOff), Lamp(scene, bus.Root, new Vector3(hw - 0.1f, low, hl), BusSignals.LampOff)];
        var lenses = new List<MeshRenderer>();
        var beams = new List<PointLight>();
        foreach (float side in new[] { -1f, 1f })
        {
            MeshRenderer lens = Lamp(scene, bus.Root, new Vector3(side * (hw - 0.45f), low, -hl), BusSignals.LensOff, 0.32f);
            lenses.Add(lens);
            PointLight beam = lens.Owner.AddComponent<PointLight>();
            beam.SpotAngle = 50f;
            beam.Range = 32f;
            beam.Intensity = 2.2f;
            beam.Color = new Color(1f, 0.95f, 0.82f);
            beams.Add(beam);
        }
        signals.HeadLenses = [.. lenses];
        signals.HeadBeams = [.. beams];
        signals.HudLeft = ui.HudLeft;
        signals.HudRight = ui.HudRight;
        signals.HudLights = ui.HudLights;

        BusSounds sounds = bus.Root.AddComponent<BusSounds>();
        sounds.Vehicle = bus.Controller;
        sounds.Source = signals.Sound;
        sounds.Doors = [.. bus.Root.Children.Where(c => c.Tag is Tags.Door or Tags.Door2 or Tags.Door3)
            .Select(c => c.GetComponent<AnimationController>()).OfType<AnimationController>()];

        SceneObject ambience = scene.CreateObject("Ambience");
        ambience.AddComponent<AmbientLoop>().Manager = manager;

        CountdownWarning countdown = systems.AddComponent<CountdownWarning>();
        countdown.Manager = manager;
        countdown.Timer = ui.Timer;
        countdown.Caption = ui.TimerCaption;
        countdown.Back = ui.TimerBack;
        HealthStyle health = systems.AddComponent<HealthStyle>();
        health.Health = ui.Health;
        health.Caption = ui.HealthCaption;

        ui.Canvas.Owner.AddComponent<TextScaler>();
        ui.Settings.Owner.Parent!.AddComponent<TextScaler>();
        systems.AddComponent<SettingsAtStart>();
    }

    /// <summary>The instruction panel's line on the controls, naming the keys the player has bound.</summary>
    public static string DriveKeysText(IReadOnlyDictionary<DriveAction, int> keys)
    {
        string Key(DriveAction a) => PlayerSettings.KeyName(keys.GetValueOrDefault(a, PlayerSettings.DefaultKeys[a]));
        string pedals = $"{Key(DriveAction.Accelerate)} {Key(DriveAction.SteerLeft)} {Key(DriveAction.Brake)} {Key(DriveAction.SteerRight)}";
        string handbrake = Key(DriveAction.Handbrake);
        string reset = Key(DriveAction.Reset);
        return $"Drive with {pedals} or the arrow keys, or the on-screen pedals; brake to a stand, let go and brake again to reverse. "
            + $"{handbrake}: handbrake. {reset}: reset a stuck bus onto the route. H: horn. Esc: pause.";
    }

    private static MeshRenderer Lamp(Scene scene, SceneObject bus, Vector3 at, Color color, float width = 0.22f)
    {
        SceneObject o = scene.CreateObject("Lamp", bus);
        o.LocalPosition = at;
        // Pointing forward for a headlight's spot: objects shine along their −Z.
        if (at.Z > 0)
        {
            o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshFactory.Box(width, 0.16f, 0.06f);
        r.Color = color;
        return r;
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

    /// <summary>The driver's eye point on the bus and the dashboard in front of it (shown only in the cockpit view).</summary>
    private static (SceneObject Eye, SceneObject Props) Cockpit(Scene scene, SceneObject bus, int model)
    {
        Vector3 size = Prefabs.BusSize(model);
        float front = -size.Z / 2;
        // The bus's origin rides RideHeight above the ground; the driver sits on the left.
        float eyeY = (model == 2 ? 2.55f : 2.15f) - BusFactory.RideHeight;
        SceneObject eye = scene.CreateObject("CockpitView", bus);
        eye.LocalPosition = new Vector3(-0.55f, eyeY, front + 0.95f);
        eye.LocalRotation = ChaseCamera.LookRotation(new Vector3(0, -0.12f, -1f));

        SceneObject props = scene.CreateObject("Cockpit", bus);
        float x = eye.LocalPosition.X, z = eye.LocalPosition.Z;
        // The dashboard: its top edge a band under the road ahead, the wheel just showing over the pedals.
        Part(scene, props, "Dashboard", new Vector3(0, eyeY - 0.5f, front + 0.32f), MeshFactory.Box(size.X - 0.2f, 0.34f, 0.5f, new Color(0.12f, 0.13f, 0.15f)));
        Part(scene, props, "Gauges", new Vector3(x, eyeY - 0.32f, front + 0.5f), MeshFactory.Box(0.62f, 0.04f, 0.2f, new Color(0.04f, 0.05f, 0.07f)));
        Part(scene, props, "Needle", new Vector3(x - 0.08f, eyeY - 0.295f, front + 0.52f), MeshFactory.Box(0.012f, 0.012f, 0.07f, new Color(1f, 0.55f, 0.1f)));
        SceneObject wheel = Part(scene, props, "SteeringWheel", new Vector3(x, eyeY - 0.5f, z - 0.42f),
            MeshFactory.Cylinder(0.22f, 0.04f, 20, new Color(0.08f, 0.08f, 0.09f)));
        wheel.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.15f);
        // The windscreen's frame: pillars at both corners, the header rail.
        Color frame = new(0.16f, 0.17f, 0.2f);
        float half = size.X / 2 - 0.05f;
        float sill = eyeY - 0.5f, header = eyeY + 0.55f;
        foreach (float side in new[] { -1f, 1f })
        {
            Part(scene, props, "Pillar", new Vector3(side * half, (sill + header) / 2, front + 0.1f), MeshFactory.Box(0.07f, header - sill, 0.08f, frame));
        }
        Part(scene, props, "Header", new Vector3(0, header + 0.1f, front + 0.4f), MeshFactory.Box(size.X, 0.2f, 0.9f, frame));
        Part(scene, props, "Floor", new Vector3(0, -BusFactory.RideHeight + 0.4f, front + 2f), MeshFactory.Box(size.X - 0.1f, 0.04f, 4f, new Color(0.3f, 0.3f, 0.32f)));
        // The rear-view mirror, up by the windscreen's top edge; the desktop draws what it sees.
        Vector3 mirrorAt = new(x + 0.45f, eyeY + 0.24f, front + 0.3f);
        Part(scene, props, "Mirror", mirrorAt, MeshFactory.Box(0.5f, 0.16f, 0.04f, new Color(0.1f, 0.1f, 0.12f)));
        SceneObject mirrorEye = scene.CreateObject("MirrorView", props);
        mirrorEye.LocalPosition = new Vector3(x + 0.45f, eyeY + 0.3f, front + 0.6f);
        mirrorEye.LocalRotation = ChaseCamera.LookRotation(new Vector3(0, -0.06f, 1f));
        mirrorEye.AddComponent<MirrorView>();
        props.SetActive(false);
        return (eye, props);
    }

    private static SceneObject Part(Scene scene, SceneObject parent, string name, Vector3 at, Mesh mesh)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.LocalPosition = at;
        o.AddComponent<MeshRenderer>().Mesh = mesh;
        return o;
    }

    private static void ReturnTo(Button[] buttons, Engine engine, int ahead)
    {
        foreach (Button b in buttons.Where(b => b.Owner.Name == "Next"))
        {
            b.onClick.AddListener(() =>
            {
                int level = engine.Settings.GetInt(StoredKeys.Levels) + ahead;
                Menus.MenuReturn.Set(engine, level <= RouteSets.LevelCount ? level : 0);
            });
        }
    }

    /// <summary>
    /// The end panels' watch control asks for the run just driven; afterwards the list points
    /// where the panel's own way to it would: the next level after a completion, else this one.
    /// With nobody to watch it (headless, a demo) the control is not there.
    /// </summary>
    private static void WatchControls(GameplayUi ui, Engine engine, Runs.IRunViewer? viewer)
    {
        foreach (Button b in ui.WatchButtons)
        {
            if (viewer == null)
            {
                b.Owner.SetActive(false);
                continue;
            }
            bool completed = b.Owner.Parent?.Parent == ui.CompletePanel;
            b.onClick.AddListener(() =>
            {
                int level = engine.Settings.GetInt(StoredKeys.Levels);
                int back = completed && level < RouteSets.LevelCount ? level + 1 : level;
                viewer.Watch(new Runs.WatchRequest(level, Runs.WatchedRun.JustDriven, back));
            });
        }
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
