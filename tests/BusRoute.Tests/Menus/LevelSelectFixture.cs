using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Menus;

/// <summary>A level-select screen of <see cref="LevelCount"/> levels in a menu stand-in.</summary>
public sealed class LevelSelectFixture
{
    public const int LevelCount = 20;
    public const string CoinState = "coins";

    public static readonly string[] Panels = ["Shop", "VideoNotAvailablePenal", "GetCoinsAnim", "LevelSelectMenu", "LoadingScreen", "MainMenu", "BuyPanel", "SkippedPanel"];

    private LevelSelectFixture(HeadlessHost host, LevelSelect screen)
    {
        Host = host;
        Screen = screen;
    }

    public HeadlessHost Host { get; }
    public LevelSelect Screen { get; }
    public Scene Scene => Host.Scene;
    public IStoredSettings Settings => Host.Engine.Settings;
    public AnimationController CoinAnimation => Screen.GetCoinsAnim.GetComponent<AnimationController>()!;

    /// <summary>
    /// Builds and starts the screen. Panels start as a player finds them: main menu and level
    /// choice shown, shop, no-video panel, loading screen hidden, coin animation shown; the
    /// night-mode switch shows the stored choice.
    /// </summary>
    public static LevelSelectFixture Open(
        Func<int, int>? price = null,
        Action<IStoredSettings>? store = null,
        IAdsService? ads = null,
        int bestTimes = LevelCount,
        float timeScaleBefore = 1f,
        bool confirm = false)
    {
        HeadlessHost host = MenuFixtures.Host(ads: ads);
        host.Engine.Time.TimeScale = timeScaleBefore;
        MenuFixtures.RegisterScenes(host.Engine);
        store?.Invoke(host.Engine.Settings);
        price ??= n => 100 * n;
        LevelSelect? screen = null;
        host.Load("menu", s =>
        {
            SceneObject Panel(string name, bool active)
            {
                SceneObject o = s.CreateObject(name);
                o.SetActive(active);
                return o;
            }

            screen = s.CreateObject("LevelSelect").AddComponent<LevelSelect>();
            screen.TotalCoins = s.CreateObject("TotalCoins").AddComponent<Text>();
            screen.Shop = Panel("Shop", false);
            screen.VideoNotAvailablePenal = Panel("VideoNotAvailablePenal", false);
            screen.GetCoinsAnim = Panel("GetCoinsAnim", true);
            screen.GetCoinsAnim.AddComponent<AnimationController>().DefaultState = CoinState;
            screen.LevelSelectMenu = Panel("LevelSelectMenu", true);
            screen.LoadingScreen = Panel("LoadingScreen", false);
            screen.MainMenu = Panel("MainMenu", true);
            if (confirm)
            {
                // The menu's own panels for asking, telling why the shop opened and a skipped video.
                screen.BuyPanel = Panel("BuyPanel", false);
                screen.BuyText = s.CreateObject("BuyText", screen.BuyPanel).AddComponent<Text>();
                screen.ShopReason = s.CreateObject("ShopReason", screen.Shop).AddComponent<Text>();
                screen.SkippedPanel = Panel("SkippedPanel", false);
            }
            screen.nightMode = s.CreateObject("nightMode").AddComponent<Toggle>();
            // As the menu builds it: the switch opens showing what is stored, set before it is bound.
            screen.nightMode.SetIsOnWithoutNotify(s.Engine.Settings.GetInt(StoredKeys.NightMode) == 3);
            screen.nightMode.onValueChanged.Bind(screen, nameof(LevelSelect.SetNightMode));
            for (int n = 0; n < LevelCount; n++)
            {
                screen.Locks.Add(s.CreateObject($"Lock{n}", screen.LevelSelectMenu));
                screen.levelValues.Add(price(n));
            }
            for (int n = 0; n < bestTimes; n++)
            {
                screen.bestTime.Add(s.CreateObject($"Best{n}", screen.LevelSelectMenu).AddComponent<Text>());
            }
        });
        host.Step();
        return new LevelSelectFixture(host, screen!);
    }

    public string ActivePanels() => Scene.ActiveAmong(Panels);

    /// <summary>Indices of the lock icons hidden, as "1,4".</summary>
    public string HiddenLocks() =>
        string.Join(",", Enumerable.Range(0, Screen.Locks.Count).Where(n => !Screen.Locks[n].ActiveSelf));

    public int Coins => Settings.GetInt(StoredKeys.TotalCoins);

    public bool HasLoadedGameplay => Host.Scene.Name == Scenes.GameplayName;
}
