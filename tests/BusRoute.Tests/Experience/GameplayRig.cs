using BusRoute.Content;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Experience;

/// <summary>The real gameplay scene of a level on the headless host, with keys pressed through the input phase.</summary>
internal sealed class GameplayRig
{
    private readonly HashSet<GameKey> _press = [];

    public GameplayRig(MemorySettings? settings = null, int level = 1)
    {
        SharedFlags.ResetForNewProcess();
        BusRoute.Content.Menus.DemoMode.Reset();
        Settings = settings ?? new MemorySettings();
        Settings.SetInt(StoredKeys.Levels, level);
        Host = Fixtures.Host(Settings);
        GameScenes.Register(Host.Engine, new ContentOptions { Headless = true });
        Host.Engine.InputPhase += () =>
        {
            foreach (GameKey k in Enum.GetValues<GameKey>())
            {
                Host.Engine.Input.SetKey(k, _press.Contains(k));
            }
            _press.Clear();
            Host.Engine.Input.WindowFocused = Focused;
        };
        Scene = Host.Load(Scenes.Gameplay);
        Host.Step(3);
    }

    public MemorySettings Settings { get; }
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public BusRoute.Platform.Engine Engine => Host.Engine;
    public bool Focused { get; set; } = true;

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Press(GameKey key)
    {
        _press.Add(key);
        Host.Step(2);
    }

    public T One<T>() where T : class => Scene.FindAllComponents<T>().First();
}
