/*
 * Plays one full round as a player would: boot, menu, level 1, payment, then Next back to the
 * menu. Clicks go through the host to the real buttons, while the autopilot drives the bus. One
 * settings store lives through all the scene changes, so the test reads coins, the unlock and the
 * chosen level from it between steps. Each stage depends on the one before, and the waits have a
 * step limit followed by a check that the stage was reached.
 */
using BusRoute.Content;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Gameplay;

/// <summary>The whole game on the headless host, through its real scenes and controls.</summary>
[Collection("Process-wide flags")]
public sealed class GameLoopTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the static flags are reset before each one
    /// starts.
    /// </summary>
    public GameLoopTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// Walks down from the root one name at a time and throws with the name that is missing, so a
    /// renamed panel shows up here and not as a null later. Hidden roots are found too.
    /// </summary>
    private static Button ButtonBelow(Scene scene, string root, params string[] path)
    {
        SceneObject o = scene.FindIncludingInactive(root) ?? throw new InvalidOperationException($"no {root}");
        foreach (string name in path)
        {
            o = o.FindChild(name) ?? throw new InvalidOperationException($"'{o.Name}' has no '{name}'");
        }
        return o.GetComponent<Button>() ?? throw new InvalidOperationException($"'{o.Name}' is not a button");
    }

    [Fact]
    public void Boot_menu_level_one_completed_then_next_opens_the_list_on_level_two_with_899_more_coins()
    {
        var settings = new MemorySettings();
        var ads = new ScriptedAds();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = settings, Ads = ads });
        host.Engine.RethrowFaults = true;
        // Needs the engine, so it can only come after the host is built, although the host already
        // holds the ads.
        ads.Attach(host.Engine);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });

        // t = 0 boot, 4 s hand-over to the menu.
        host.Load(Scenes.Boot);
        // The limit of 400 steps of 0.02 s is 8 s, twice the hand-over time.
        host.RunUntil(() => host.Scene.BuildIndex == Scenes.Menu, 0.02f, 400);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
        // Forty frames are about two thirds of a second, which gives the new panel time before the
        // next click.
        host.Step(40, 1f / 60f);

        host.ClickOn(ButtonBelow(host.Scene, "MainPannel", "Card", "Play"));
        host.Step(40, 1f / 60f);
        host.ClickOn(ButtonBelow(host.Scene, "Mode_Selection", "Card", "City"));
        host.Step(40, 1f / 60f);
        host.ClickOn(ButtonBelow(host.Scene, "levelPenalMain", "Card", "Levels", "Level 1"));
        Assert.Equal(1, settings.GetInt(StoredKeys.Levels));

        // 3 s later the gameplay scene; the autopilot presses OK and drives the route.
        host.RunUntil(() => host.Scene.BuildIndex == Scenes.Gameplay, 0.02f, 400);
        Assert.Equal(Scenes.Gameplay, host.Scene.BuildIndex);
        // Waits for the payment and not just for the panel, since the coins are read next. The
        // limit is 240 s of game time.
        host.RunUntil(() => host.Scene.FindComponents<LevelComplete>().Any(c => c.Paid), 0.02f, 12_000);
        Assert.True(settings.GetInt(StoredKeys.TotalCoins) == 899, $"coins after one completion: {settings.GetInt(StoredKeys.TotalCoins)}");
        Assert.Equal(1, settings.GetInt(StoredKeys.Unlock));

        host.ClickOn(ButtonBelow(host.Scene, "Level_Complete", "Card", "Next"));
        // A static value, so it outlasts the gameplay scene that is about to close.
        Assert.Equal(1, Game_UI.x);
        host.Step(3, 1f / 60f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
        host.Step(40, 1f / 60f);

        // Next lands on the city list with level 2, which the completion opened, marked and focused.
        Assert.True(host.Scene.FindIncludingInactive("Levels")!.ActiveInHierarchy, "the menu opens on the city list after Next");
        Assert.False(host.Scene.FindIncludingInactive("Mode_Selection")!.ActiveInHierarchy, "the mode selection is skipped");
        Assert.False(host.Scene.FindIncludingInactive("MainPannel")!.ActiveInHierarchy, "the main panel is skipped");
        SceneObject next = ButtonBelow(host.Scene, "levelPenalMain", "Card", "Levels", "Level 2").Owner;
        Assert.False(next.FindChild("Lock")!.ActiveSelf, "level 2 is still locked after level 1");
        // The focus is compared by object, so another button with the same name would not pass.
        Assert.Same(next, host.Engine.Ui.Focused?.Owner);
        Assert.True(next.FindChild("Next badge")!.ActiveSelf, "level 2 is marked as the next one");
        // Settings outlast the scene, so a value left here would still be there when the menu next
        // opens.
        Assert.Equal(0, settings.GetInt(StoredKeys.ClickNext));
        Text coins = host.Scene.FindIncludingInactive("TotalCoins")!.GetComponent<Text>()!;
        Assert.Equal("899", coins.text);
    }
}
