using BusRoute.Content;
using BusRoute.Content.Menus;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.MenuScenes;

/// <summary>
/// The real boot and menu scenes on the headless host, with a one-object stand-in for the
/// gameplay scene, recording services, and short-hands to reach the menu's controls by path.
/// </summary>
public sealed class MenuRig
{
    /// <summary>Frames a slide-in panel needs to reach its place (to well under a pixel).</summary>
    public const int SettleFrames = 40;

    public const string GameplayMarker = "gameplay stand-in";

    public MenuRig(MemorySettings? settings = null, IAdsService? ads = null, Action<HeadlessHost>? attach = null, MenuLinkSet? links = null)
    {
        Settings = settings ?? new MemorySettings();
        Ads = ads ?? new ScriptedAds();
        Host = new HeadlessHost(new EngineServices
        {
            Log = Log,
            Settings = Settings,
            Ads = Ads,
            Links = Links,
            Quit = Quit,
        });
        Host.Engine.RethrowFaults = true;
        (Ads as ScriptedAds)?.Attach(Host.Engine);
        attach?.Invoke(Host);
        GameScenes.Register(Host.Engine, new ContentOptions { Headless = true, Links = links });
        Host.Engine.RegisterScene(Scenes.Gameplay, Scenes.GameplayName, s => s.CreateObject(GameplayMarker));
    }

    public HeadlessHost Host { get; }
    public MemoryLog Log { get; } = new();
    public MemorySettings Settings { get; }
    public IAdsService Ads { get; }
    public RecordingLinks Links { get; } = new();
    public RecordingQuit Quit { get; } = new();

    public Scene Scene => Host.Scene;
    public Main_Menu Menu => Scene.FindComponents<Main_Menu>().Single();
    public LevelSelect Select => Scene.FindComponents<LevelSelect>().Single();

    /// <summary>Loads the menu scene and lets its start-up and first slide-in run.</summary>
    public MenuRig OpenMenu()
    {
        Host.Load(Scenes.Menu);
        Settle();
        return this;
    }

    public void Settle(int frames = SettleFrames) => Host.Step(frames, 1f / 60f);

    /// <summary>An object by its path of names below the menu canvas, active or not.</summary>
    public SceneObject At(params string[] path)
    {
        SceneObject o = Scene.FindIncludingInactive("Menu canvas") ?? throw new InvalidOperationException("No menu canvas.");
        foreach (string name in path)
        {
            o = o.Children.FirstOrDefault(c => c.Name == name)
                ?? throw new InvalidOperationException($"'{o.Name}' has no child '{name}' (path {string.Join("/", path)}).");
        }
        return o;
    }

    public Button ButtonAt(params string[] path) => At(path).GetComponent<Button>()
        ?? throw new InvalidOperationException($"{string.Join("/", path)} is not a button.");

    public SceneObject Tile(int level) => At("levelPenalMain", "Card", level <= 10 ? "Levels" : "Levels2", "Level " + level);

    public IEnumerable<SceneObject> Tiles() => Enumerable.Range(1, 20).Select(Tile);

    public SceneObject Lock(int level) => Tile(level).Children.Single(c => c.Name == "Lock");

    /// <summary>Clicks a control where a player would, then lets the panels settle.</summary>
    public void Click(params string[] path) => Click(ButtonAt(path));

    public void Click(Component control)
    {
        Host.ClickOn(control);
        Settle();
    }

    public void Key(GameKey key)
    {
        Host.PressKey(key);
        Settle();
    }

    /// <summary>Main panel → play → the city (1) or off-road (2) list, by pointer.</summary>
    public void OpenList(int mode)
    {
        Click("MainPannel", "Card", "Play");
        Click("Mode_Selection", "Card", mode == 1 ? "City" : "Off-road");
    }

    public bool Shown(params string[] path) => At(path).ActiveInHierarchy;
}
