using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Menus;

/// <summary>
/// Small stand-ins for the boot, menu and gameplay scenes, registered under their real build
/// indices and names so that a component's scene load can be watched.
/// </summary>
public static class MenuFixtures
{
    /// <summary>Name of the one object the stand-in gameplay scene holds.</summary>
    public const string GameplayMarker = "gameplay";

    public static HeadlessHost Host(
        MemorySettings? settings = null,
        IAdsService? ads = null,
        ILinkOpener? links = null,
        IQuitService? quit = null)
    {
        var services = new EngineServices
        {
            Log = new MemoryLog(),
            Settings = settings ?? new MemorySettings(),
            Ads = ads ?? new ScriptedAds(),
            Links = links ?? new RecordingLinks(),
            Quit = quit ?? new RecordingQuit(),
        };
        var host = new HeadlessHost(services);
        host.Engine.RethrowFaults = true;
        (services.Ads as ScriptedAds)?.Attach(host.Engine);
        return host;
    }

    /// <summary>Registers boot (0), menu (1) and gameplay (2, "Scene1") stand-ins.</summary>
    public static void RegisterScenes(BusRoute.Platform.Engine engine, Action<Scene>? gameplay = null)
    {
        engine.RegisterScene(Scenes.Boot, "Boot", s => s.CreateObject("Boot").AddComponent<Adsintialization>());
        engine.RegisterScene(Scenes.Menu, "Menu", s => BuildMenu(s));
        engine.RegisterScene(Scenes.Gameplay, Scenes.GameplayName, gameplay ?? (s => s.CreateObject(GameplayMarker)));
    }

    /// <summary>
    /// The menu's panels in their scene state: main panel, first bus and the sound-on control
    /// shown, everything else hidden. The menu component sits on an object of its own, so
    /// hiding a panel never drops its timed sequences.
    /// </summary>
    public static Main_Menu BuildMenu(Scene scene)
    {
        SceneObject Panel(string name, bool active)
        {
            SceneObject o = scene.CreateObject(name);
            o.SetActive(active);
            return o;
        }

        Main_Menu menu = scene.CreateObject("Menu").AddComponent<Main_Menu>();
        menu.MainPannel = Panel("MainPannel", true);
        menu.levelPenalMain = Panel("levelPenalMain", false);
        menu.Levels = Panel("Levels", false);
        menu.Levels2 = Panel("Levels2", false);
        menu.loading = Panel("loading", false);
        menu.Bus1 = Panel("Bus1", true);
        menu.Bus2 = Panel("Bus2", false);
        menu.Mode_Selection = Panel("Mode_Selection", false);
        menu.Quit_penel = Panel("Quit_penel", false);
        menu.soundon = Panel("soundon", true);
        menu.soundoff = Panel("soundoff", false);
        return menu;
    }

    /// <summary>A bus with a kinematic body and a vehicle controller in the given state.</summary>
    public static VehicleController Bus(Scene scene, string name, bool enabled = true, bool tilt = false, bool wheel = false)
    {
        SceneObject bus = scene.CreateObject(name);
        bus.Tag = Tags.Player;
        bus.AddComponent<BoxCollider>();
        bus.AddComponent<Rigidbody>().IsKinematic = true;
        VehicleController controller = bus.AddComponent<VehicleController>();
        controller.TiltSteering = tilt;
        controller.SteeringWheel = wheel;
        controller.Enabled = enabled;
        return controller;
    }

    public static bool IsActive(this Scene scene, string name) =>
        scene.FindIncludingInactive(name) is { ActiveSelf: true };

    /// <summary>The names, among <paramref name="names"/>, of the objects that are active.</summary>
    public static string ActiveAmong(this Scene scene, params string[] names) =>
        string.Join(",", names.Where(scene.IsActive));

    public static MemoryLog Log(this HeadlessHost host) => (MemoryLog)host.Engine.Log;

    public static MemorySettings Store(this HeadlessHost host) => (MemorySettings)host.Engine.Settings;
}
