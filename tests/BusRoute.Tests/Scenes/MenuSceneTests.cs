/*
 * Drives the menu scene the way a player would and checks what it stores and shows. A test seeds a
 * MemorySettings through Store, hands it to a MenuRig, opens the menu, presses controls by pointer
 * or key, then reads back settings, panel visibility and the ads, links and quit requests the rig
 * recorded. Game time advances by stepping the host, so waits such as the three-second load are
 * exact. Some tests write static fields before the menu opens, which is why the constructor resets
 * shared flags and the class belongs to a named collection.
 */
using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Menus;
using BusRoute.Desktop.Services;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Game.UiEffects;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;
using Xunit;

namespace BusRoute.Tests.MenuScenes;

/// <summary>The real menu scene, driven through its controls by pointer and keys.</summary>
[Collection("Process-wide flags")]
public sealed class MenuSceneTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every InlineData row
    /// too. Static state outlives the test that set it, and a menu opened later would otherwise
    /// start from it.
    /// </summary>
    public MenuSceneTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// Builds a store from integer pairs, written in the order given. Float values have to be set
    /// on the result by the caller, as the best-time test does.
    /// </summary>
    private static MemorySettings Store(params (string Key, int Value)[] values)
    {
        var s = new MemorySettings();
        foreach ((string key, int value) in values)
        {
            s.SetInt(key, value);
        }
        return s;
    }

    [Theory]
    [InlineData(1, 1, "open by progress")]
    [InlineData(2, 11, "open by progress")]
    [InlineData(1, 5, "bought")]
    [InlineData(2, 17, "bought")]
    public void Play_mode_and_a_level_control_store_the_level_and_load_Scene1_three_seconds_later(int mode, int level, string why)
    {
        // LevelKey counts from 0 while the rows count levels from 1, so level 11 is seeded under
        // LevelKey(10). The why text only feeds the failure message.
        var rig = new MenuRig(Store((StoredKeys.LevelKey(level - 1), StoredKeys.Bought))).OpenMenu();
        rig.OpenList(mode);
        Assert.True(rig.Shown("levelPenalMain", "Card", mode == 1 ? "Levels" : "Levels2"), "the chosen list shows");
        Assert.False(rig.Lock(level).ActiveSelf, $"level {level} ({why}) shows no lock");

        rig.Host.ClickOn(rig.Tile(level).GetComponent<Button>()!);
        Assert.Equal(level, rig.Settings.GetInt(StoredKeys.Levels));
        Assert.True(rig.Menu.loading.ActiveInHierarchy, "the loading panel covers the menu");

        // The two steps bracket the delay: after 2.8 s the menu must still be current, and 0.4 s
        // later, at 3.2 s, the gameplay scene must have replaced it.
        rig.Host.StepSeconds(2.8f);
        Assert.Equal(Scenes.Menu, rig.Scene.BuildIndex);
        rig.Host.StepSeconds(0.4f);
        Assert.Equal(Scenes.GameplayName, rig.Scene.Name);
        // Finding the marker object shows that the gameplay scene has its content, which the scene
        // name alone would not prove.
        Assert.NotNull(rig.Scene.Find(MenuRig.GameplayMarker));
    }

    /// <summary>
    /// The rows sit on both sides of the price: 800 coins for a price of 800 buys and leaves 0,
    /// while 799 is refused. Levels 12 and 20 repeat the two outcomes in the second set.
    /// </summary>
    [Theory]
    [InlineData(2, 1000, 800, true)]
    [InlineData(2, 800, 800, true)]
    [InlineData(2, 799, 800, false)]
    [InlineData(20, 6000, 5000, true)]
    [InlineData(12, 999, 1000, false)]
    public void A_lock_buys_its_level_when_the_coins_cover_the_price_and_opens_the_shop_when_not(int level, int coins, int price, bool buys)
    {
        // Ties the row to the price table first, so a changed price fails here and not later as a
        // puzzling coin balance.
        Assert.Equal(price, MenuScene.LevelPrices[level - 1]);
        var rig = new MenuRig(Store((StoredKeys.TotalCoins, coins))).OpenMenu();
        // Levels 1 to 10 are in the first list and 11 to 20 in the second, so level 12 needs list
        // 2 open before its tile can be pressed.
        rig.OpenList(level <= 10 ? 1 : 2);
        Button lockControl = rig.Lock(level).GetComponent<Button>()!;

        // The lock covers its level's control: a press on the tile lands on the lock.
        rig.Click(rig.Tile(level).GetComponent<Button>()!);

        // Stored level keys use the zero-based index, while the controls and texts use the level
        // number.
        int n = level - 1;
        if (buys)
        {
            // Nothing is spent until the player says yes to the price.
            Assert.True(rig.Shown("BuyPanel"), "the purchase asks first");
            Assert.Equal(coins, rig.Settings.GetInt(StoredKeys.TotalCoins));
            Assert.Equal(LevelSelect.PurchaseText(level, price, coins), rig.Select.BuyText!.text);
            rig.Click("BuyPanel", "Card", "Buy");
            Assert.False(rig.Shown("BuyPanel"), "the confirmation closes");
            // For 1000 coins and a price of 800 the store must hold 200, and the counter on screen
            // must read the same number without the menu being reopened.
            Assert.Equal(coins - price, rig.Settings.GetInt(StoredKeys.TotalCoins));
            Assert.Equal(StoredKeys.Bought, rig.Settings.GetInt(StoredKeys.LevelKey(n)));
            Assert.Equal((coins - price).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Select.TotalCoins.text);
            Assert.False(lockControl.Owner.ActiveSelf, "the bought level's lock hides");
            Assert.False(rig.Select.Shop.ActiveSelf, "no shop after a purchase");
            // Buying is not starting: the chosen level is still unset here and is written only by
            // the second press below.
            Assert.Equal(0, rig.Settings.GetInt(StoredKeys.Levels));

            // Now the same press reaches the level's own control, which starts it.
            rig.Host.ClickOn(rig.Tile(level).GetComponent<Button>()!);
            Assert.Equal(level, rig.Settings.GetInt(StoredKeys.Levels));
        }
        else
        {
            // A refused purchase must leave both the coins and the level's entry as they were, and
            // the shop must say why it opened.
            Assert.Equal(coins, rig.Settings.GetInt(StoredKeys.TotalCoins));
            Assert.Equal(0, rig.Settings.GetInt(StoredKeys.LevelKey(n)));
            Assert.True(lockControl.Owner.ActiveSelf, "the lock stays");
            Assert.True(rig.Select.Shop.ActiveInHierarchy, "the shop opens");
            Assert.Equal(LevelSelect.ShortOfCoinsText(level, price, coins), rig.Select.ShopReason!.text);
        }
    }

    [Theory]
    [InlineData("main", "MainPannel")]
    [InlineData("mode", "Mode_Selection")]
    [InlineData("city", "Levels")]
    [InlineData("offroad", "Levels2")]
    [InlineData("shop", "Shop")]
    [InlineData("novideo", "VideoNotAvailablePenal")]
    [InlineData("quit", "Quit_penel")]
    [InlineData("loading", "loading")]
    [InlineData("coins", "GetCoinsAnim")]
    [InlineData("video", "levelPenalMain")]
    [InlineData("coach", "Bus2")]
    public void Each_start_panel_opens_what_it_names(string panel, string shown)
    {
        // The list of names and the method that acts on them are checked separately, so a panel
        // known to only one of the two fails here.
        Assert.Contains(panel, MenuScene.PanelNames);
        var rig = new MenuRig();
        Scene scene = rig.Host.Load(Scenes.Menu);
        // OpenPanel works on a scene loaded straight from the host, without the rig's OpenMenu,
        // and reports by its result whether it knew the name.
        Assert.True(MenuScene.OpenPanel(scene, panel));
        rig.Settle();
        // The lookup includes inactive objects, so a panel that stayed hidden fails with the
        // message below and not on a null. ActiveInHierarchy also demands that its parents are on,
        // so a list inside a closed level panel does not count as shown.
        Assert.True(scene.FindIncludingInactive(shown)!.ActiveInHierarchy, $"{shown} shows");
        // An unknown name must be answered with false and not with an exception.
        Assert.False(MenuScene.OpenPanel(scene, "attic"));
    }

    [Fact]
    public void The_price_table_frees_the_first_level_of_each_set_and_rises_within_a_set()
    {
        IReadOnlyList<int> prices = MenuScene.LevelPrices;
        // Both sets share one table, one after the other, so its length must be exactly two sets.
        Assert.Equal(2 * MenuScene.LevelsPerSet, prices.Count);
        for (int set = 0; set < 2; set++)
        {
            // With ten levels to a set, the second set starts at index 10, which is level 11.
            int first = set * MenuScene.LevelsPerSet;
            Assert.True(prices[first] == 0, $"level {first + 1} costs {prices[first]}");
            // Starts one past the first level, so each price is compared only with its neighbour
            // in the same set. Comparing across the border would fail, because the second set
            // begins at 0 again.
            for (int i = first + 1; i < first + MenuScene.LevelsPerSet; i++)
            {
                Assert.True(prices[i] > prices[i - 1], $"level {i + 1} ({prices[i]}) is not dearer than level {i} ({prices[i - 1]})");
                // Never more than about six completions' or five videos' worth for one level.
                Assert.True(prices[i] <= 6 * 899, $"level {i + 1} costs {prices[i]}");
            }
        }
    }

    [Fact]
    public void The_shop_video_pays_1000_coins_and_returns_to_the_level_list()
    {
        // The scripted service answers with the result set here, so the test need not wait for a
        // film to run.
        var ads = new ScriptedAds { NextResult = AdResult.Finished };
        var rig = new MenuRig(Store((StoredKeys.TotalCoins, 300)), ads).OpenMenu();
        rig.OpenList(1);
        rig.Click("levelPenalMain", "Card", "Get coins");
        Assert.True(rig.Shown("Shop"), "Get coins opens the shop");

        rig.Click("Shop", "Card", "Watch video");
        // The whole list is compared, so a second request, or one for another placement, would
        // fail.
        Assert.Equal(["rewardedVideo"], ads.Shown);
        // 300 coins at the start plus the reward of 1000 gives 1300, in the store and on the
        // counter alike.
        Assert.Equal(1300, rig.Settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal("1300", rig.Select.TotalCoins.text);
        Assert.False(rig.Shown("Shop"), "the reward closes the shop");
        Assert.True(rig.Shown("levelPenalMain", "Card", "Levels"), "the city list is still there");
        Assert.False(rig.Shown("MainPannel"), "the main panel stays hidden");
    }

    [Fact]
    public void A_failed_video_shows_the_no_video_panel_and_pays_nothing()
    {
        // Same route as the paid video, from the other list; only the scripted result differs.
        var ads = new ScriptedAds { NextResult = AdResult.Failed };
        var rig = new MenuRig(Store((StoredKeys.TotalCoins, 300)), ads).OpenMenu();
        rig.OpenList(2);
        rig.Click("levelPenalMain", "Card", "Get coins");
        rig.Click("Shop", "Card", "Watch video");
        Assert.True(rig.Shown("VideoNotAvailablePenal"), "no-video panel");
        Assert.Equal(300, rig.Settings.GetInt(StoredKeys.TotalCoins));
        rig.Click("VideoNotAvailablePenal", "Card", "OK");
        Assert.False(rig.Shown("VideoNotAvailablePenal"), "OK closes it");
        // The no-video panel opens over the shop without closing it, so OK uncovers the shop and
        // the player can try again.
        Assert.True(rig.Shown("Shop"), "back at the shop");
    }

    [Fact]
    public void Every_level_control_and_lock_is_wired_to_both_lock_displays_with_its_price_and_best_time()
    {
        // Enough to buy everything: even at 5394 a level, the ceiling the price test allows,
        // twenty levels would cost 107,880. No purchase in the loop can therefore be refused for
        // lack of coins.
        var settings = Store((StoredKeys.TotalCoins, 1_000_000));
        // Index 3 is level 4. One minute and 5.7 seconds must read 01:05, so the fraction of a
        // second is cut off and not rounded up.
        settings.SetFloat(StoredKeys.MinutesKey(3), 1f);
        settings.SetFloat(StoredKeys.SecondsKey(3), 5.7f);
        var rig = new MenuRig(settings).OpenMenu();
        LevelSelect select = rig.Select;
        unlock progress = rig.Scene.FindComponents<unlock>().Single();

        Assert.Equal(20, select.Locks.Count);
        Assert.Equal(MenuScene.LevelPrices, select.levelValues);
        // The same twenty locks are held twice: LevelSelect has them in one list, and the progress
        // component has them split into indexes 0 to 9 and 10 to 19. If the order differed,
        // progress would open another level's lock.
        Assert.Equal(select.Locks.Take(10), progress.Locks);
        Assert.Equal(select.Locks.Skip(10), progress.Locks1);
        Assert.Equal(20, select.bestTime.Count);
        Assert.Equal("01:05", select.bestTime[3].text);

        for (int level = 1; level <= 20; level++)
        {
            int n = level - 1;
            SceneObject tile = rig.Tile(level);
            Assert.Same(rig.Lock(level), select.Locks[n]);
            // The time label must sit two steps below its tile, which catches a label that shows
            // the right text on the wrong level.
            Assert.True(select.bestTime[n].Owner.Parent!.Parent == tile, $"level {level}'s best time sits on its tile");

            // The lock's own control buys exactly its level...
            select.Locks[n].GetComponent<Button>()!.onClick.Invoke(rig.Host.Engine);
            // A value of 0 means the lock asked nothing. The Bought check below still applies to
            // that level, so its lock must then have marked it without a confirmation.
            if (select.PendingPurchase != 0)
            {
                Assert.Equal(level, select.PendingPurchase);
                select.ConfirmPurchase();
            }
            Assert.Equal(StoredKeys.Bought, rig.Settings.GetInt(StoredKeys.LevelKey(n)));
            // Two neighbouring keys count differently: Level holds the index and Levels the
            // number. For level 11 they must read 10 here and 11 after the tile is pressed.
            Assert.Equal(n, rig.Settings.GetInt(StoredKeys.Level));
            // ...and the control underneath starts exactly its level.
            tile.GetComponent<Button>()!.onClick.Invoke(rig.Host.Engine);
            Assert.Equal(level, rig.Settings.GetInt(StoredKeys.Levels));
        }
        // Checked once after the loop, so a level charged twice, or at another level's price,
        // shows up in the total.
        Assert.Equal(1_000_000 - MenuScene.LevelPrices.Sum(), rig.Settings.GetInt(StoredKeys.TotalCoins));
    }

    /// <summary>
    /// A stored count opens that many levels plus the next: 3 opens levels 1 to 4, and 9 opens all
    /// ten. A stored 10 opens ten as well, since there is no eleventh level in a set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1)]
    [InlineData(3, 0, 4, 1)]
    [InlineData(10, 9, 10, 10)]
    public void Completion_progress_opens_the_locks_of_both_sets_at_menu_start(int unlockCity, int unlockOffroad, int openCity, int openOffroad)
    {
        var rig = new MenuRig(Store((StoredKeys.Unlock, unlockCity), (StoredKeys.Unlock1, unlockOffroad))).OpenMenu();
        for (int i = 1; i <= 10; i++)
        {
            // The comparison binds before the equality, so this reads: the lock is on exactly when
            // i is past the last open level. With 4 open, levels 1 to 4 must be free and 5 to 10
            // locked.
            Assert.True(rig.Lock(i).ActiveSelf == i > openCity, $"city level {i} lock");
            Assert.True(rig.Lock(10 + i).ActiveSelf == i > openOffroad, $"off-road level {10 + i} lock");
        }
    }

    [Fact]
    public void Every_panel_is_reached_and_left_with_keys_alone()
    {
        // A failing ad service is chosen so that the no-video panel can be reached from the shop
        // as well.
        var rig = new MenuRig(new MemorySettings(), new ScriptedAds { NextResult = AdResult.Failed }).OpenMenu();

        rig.Key(GameKey.Enter); // Play is the main panel's Enter control
        Assert.True(rig.Shown("Mode_Selection") && !rig.Shown("MainPannel"), "Enter plays");
        rig.Key(GameKey.Escape);
        Assert.True(rig.Shown("MainPannel") && !rig.Shown("Mode_Selection"), "Escape goes back to the main panel");

        rig.Key(GameKey.Escape);
        Assert.True(rig.Shown("Quit_penel"), "Escape on the main panel asks to quit");
        rig.Key(GameKey.Escape);
        Assert.True(rig.Shown("MainPannel") && !rig.Shown("Quit_penel"), "Escape stays");
        // Asking to quit and backing out with Escape must not send a quit request.
        Assert.Equal(0, rig.Quit.Requests);

        // Each pass starts and ends on the main panel, so the Enter that opens the second pass
        // presses Play again.
        foreach ((string tile, string list) in new[] { ("City", "Levels"), ("Off-road", "Levels2") })
        {
            rig.Key(GameKey.Enter);
            FocusOn(rig, rig.ButtonAt("Mode_Selection", "Card", tile));
            rig.Key(GameKey.Enter);
            Assert.True(rig.Shown("levelPenalMain", "Card", list), $"{tile} by keys");

            FocusOn(rig, rig.ButtonAt("levelPenalMain", "Card", "Get coins"));
            rig.Key(GameKey.Enter);
            Assert.True(rig.Shown("Shop"), "the shop by keys");
            rig.Key(GameKey.Enter); // Watch video; this service has no video
            Assert.True(rig.Shown("VideoNotAvailablePenal"), "no-video panel");
            // Escape must close one panel at a time, the top one first: no-video panel, shop,
            // level list, mode selection. A key press that closed two would break the next check.
            rig.Key(GameKey.Escape);
            Assert.False(rig.Shown("VideoNotAvailablePenal"), "Escape closes the no-video panel");
            rig.Key(GameKey.Escape);
            Assert.False(rig.Shown("Shop"), "Escape closes the shop");

            rig.Key(GameKey.Escape);
            Assert.True(rig.Shown("Mode_Selection") && !rig.Shown("levelPenalMain"), "Escape leaves the list");
            rig.Key(GameKey.Escape);
            Assert.True(rig.Shown("MainPannel"), "and the mode selection");
        }

        // A level starts from the keyboard too: the first city level is open.
        rig.Key(GameKey.Enter);
        FocusOn(rig, rig.ButtonAt("Mode_Selection", "Card", "City"));
        rig.Key(GameKey.Enter);
        FocusOn(rig, rig.Tile(1).GetComponent<Button>()!);
        rig.Key(GameKey.Enter);
        Assert.Equal(1, rig.Settings.GetInt(StoredKeys.Levels));
    }

    /// <summary>
    /// Presses Tab until the target holds the focus, and presses nothing if it already does. The
    /// limit of 40 ends the loop when the target cannot be reached, and the assertion then names
    /// it. It must stay above the number of Tab stops on a panel, or a reachable control would be
    /// reported as lost.
    /// </summary>
    private static void FocusOn(MenuRig rig, Selectable target)
    {
        for (int i = 0; i < 40 && rig.Host.Engine.Ui.Focused != target; i++)
        {
            rig.Host.PressKey(GameKey.Tab);
        }
        Assert.True(rig.Host.Engine.Ui.Focused == target, $"Tab never reached '{target.Owner.Name}'");
    }

    [Fact]
    public void Locked_levels_are_out_of_keyboard_reach_while_their_locks_are_not()
    {
        var rig = new MenuRig().OpenMenu();
        rig.OpenList(1);
        // A set, because the focus may come round to the same control several times in forty
        // presses.
        var seen = new HashSet<Selectable>();
        for (int i = 0; i < 40; i++)
        {
            rig.Host.PressKey(GameKey.Tab);
            seen.Add(rig.Host.Engine.Ui.Focused!);
        }
        Assert.Contains(rig.Tile(1).GetComponent<Button>()!, seen);
        // Starts at 2 because level 1 is open without any stored progress, so its own tile takes
        // the focus. For the others the lock has to stand in, or a keyboard player could not buy
        // them.
        for (int level = 2; level <= 10; level++)
        {
            Assert.DoesNotContain(rig.Tile(level).GetComponent<Button>()!, seen);
            Assert.Contains(rig.Lock(level).GetComponent<Button>()!, seen);
        }
    }

    [Fact]
    public void Every_menu_control_clicks_and_the_click_restarts_the_shared_sound()
    {
        var rig = new MenuRig().OpenMenu();
        List<Selectable> controls = rig.Scene.FindAllComponents<Selectable>();
        // Assert.All passes on an empty list, so the count is checked first to make sure the
        // search really found the controls.
        Assert.True(controls.Count > 40, $"only {controls.Count} controls");
        Assert.All(controls, c => Assert.True(c.Owner.GetComponent<Button_Sound>() != null || c.Owner.GetComponent<SoundClick>() != null,
            $"'{c.Owner.Name}' makes no click"));

        AudioSource click = rig.Scene.Find(ObjectNames.ButtonSound)!.GetComponent<AudioSource>()!;
        // Compares by reference: the source must hold the very clip that SoundSynth.Click returns,
        // not an equal copy.
        Assert.Same(SoundSynth.Click(), click.Clip);
        // The count is taken as a baseline, so sounds played while the menu opened do not matter.
        int before = click.PlayCount;
        rig.Click("MainPannel", "Card", "Play");
        rig.Key(GameKey.Escape);
        // One play for the pointer press on Play and one for Escape, so keyboard use has to click
        // too.
        Assert.Equal(before + 2, click.PlayCount);
    }

    [Fact]
    public void Titles_and_the_coin_counter_carry_a_gradient_and_the_main_panels_slide_in()
    {
        var rig = new MenuRig(Store((StoredKeys.TotalCoins, 2500))).OpenMenu();
        Assert.NotNull(rig.Select.TotalCoins.Owner.GetComponent<GradientText>());
        Assert.Equal("2500", rig.Select.TotalCoins.text);
        foreach (string[] title in new[] { new[] { "MainPannel", "Card", "Title" }, ["Mode_Selection", "Card", "Title"], ["levelPenalMain", "Card", "Levels", "Title"] })
        {
            Assert.NotNull(rig.At(title).GetComponent<GradientText>());
        }
        foreach (string panel in new[] { "MainPannel", "Mode_Selection", "levelPenalMain" })
        {
            Assert.NotNull(rig.At(panel).GetComponent<UI_SlideIn>());
        }

        // Opening the mode selection starts it a screen below its place; it then eases in.
        rig.Host.ClickOn(rig.ButtonAt("MainPannel", "Card", "Play"));
        RectTransform mode = rig.At("Mode_Selection").GetComponent<RectTransform>()!;
        Assert.True(mode.AnchoredPosition.Y < -300, $"starts below, at {mode.AnchoredPosition.Y}");
        rig.Settle();
        Assert.True(MathF.Abs(mode.AnchoredPosition.Y) < 0.5f, $"settles at its place, at {mode.AnchoredPosition.Y}");
    }

    [Fact]
    public void Menu_controllers_sit_on_an_object_that_no_panel_control_hides()
    {
        var rig = new MenuRig().OpenMenu();
        SceneObject controller = rig.Menu.Owner;
        Assert.Same(controller, rig.Select.Owner);
        // A root object has no parent that could switch it off, and the list below rules out that
        // it is itself one of the panels the controls show and hide.
        Assert.Null(controller.Parent);
        SceneObject[] panels = [rig.Menu.MainPannel, rig.Menu.levelPenalMain, rig.Menu.Levels, rig.Menu.Levels2, rig.Menu.loading,
            rig.Menu.Mode_Selection, rig.Menu.Quit_penel, rig.Select.Shop, rig.Select.VideoNotAvailablePenal, rig.Select.LevelSelectMenu,
            rig.Select.MainMenu, rig.Select.LoadingScreen, rig.Select.GetCoinsAnim];
        Assert.DoesNotContain(controller, panels);
    }

    [Theory]
    [InlineData("More apps", "https://example.org/games")]
    [InlineData("Rate us", "https://example.org/rate")]
    public void Link_controls_open_the_address_of_the_link_file(string control, string address)
    {
        var rig = new MenuRig(links: new MenuLinkSet("https://example.org/games", "https://example.org/rate")).OpenMenu();
        rig.Click("MainPannel", "Card", control);
        // Exactly one address may be opened, and it must belong to the control that was pressed,
        // so swapped links fail.
        Assert.Equal([address], rig.Links.Opened);
        Assert.False(rig.Shown("LinkNotice"), "a link that opened says nothing");
    }

    [Fact]
    public void A_link_no_browser_could_open_says_so_on_screen_for_a_few_seconds()
    {
        var rig = new MenuRig(links: new MenuLinkSet("https://example.org/games", "")).OpenMenu();
        // Set after the menu is open and before the press, so that only the opening of the link
        // fails.
        rig.Links.Fails = true;

        rig.Click("MainPannel", "Card", "More apps");

        Assert.True(rig.Shown("LinkNotice"), "the notice shows");
        Assert.Equal(LinkNotice.Message, rig.At("LinkNotice", "Text").GetComponent<Text>()!.text);
        // Steps at 60 frames a second for one second longer than the notice stays. The cast drops
        // a fraction: 3.5 s would give 4 s of frames, which still outlasts the notice.
        rig.Host.Step(60 * (int)(LinkNotice.ShowSeconds + 1), 1f / 60f);
        Assert.False(rig.Shown("LinkNotice"), "the notice goes again");
    }

    /// <summary>
    /// The rows offer no link, one link and both, because a missing link hides its button and so
    /// changes which row is the last one.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("https://example.org/games", "")]
    [InlineData("https://example.org/games", "https://example.org/rate")]
    public void Quit_closes_the_main_card_just_under_its_last_row_of_small_buttons_whatever_links_are_offered(string moreGames, string rateUs)
    {
        var rig = new MenuRig(links: new MenuLinkSet(moreGames, rateUs)).OpenMenu();
        // Screen coordinates grow downwards, so Y is the top edge and Bottom the larger value.
        UiRect Rect(string name) => rig.At("MainPannel", "Card", name).GetComponent<RectTransform>()!.ScreenRect;
        UiRect card = rig.At("MainPannel", "Card").GetComponent<RectTransform>()!.ScreenRect;
        UiRect quit = Rect("Quit");
        // Hidden buttons are left out, as their place must not hold Quit down. Max throws on an
        // empty sequence, so at least one of the four has to be visible.
        float lowest = new[] { "More apps", "Rate us", "Privacy policy", "SettingsButton" }
            .Where(n => rig.Shown("MainPannel", "Card", n)).Max(n => Rect(n).Bottom);

        // If the last button ends at 500, Quit spans 512 to 552 and the card ends at 570, the gaps
        // are 12 and 18. Both are above 0, so nothing overlaps, and below Quit's height of 40, so
        // no empty row is left.
        float gap = quit.Y - lowest, below = card.Bottom - quit.Bottom;
        Assert.True(gap > 0 && gap < quit.Height, $"Quit stands {gap:0} px under the last small button (its own height {quit.Height:0})");
        Assert.True(below > 0 && below < quit.Height, $"the card ends {below:0} px under Quit");
    }

    [Fact]
    public void A_link_without_an_address_is_not_offered_and_the_shipped_file_reads()
    {
        var rig = new MenuRig(links: new MenuLinkSet("", "https://example.org/rate")).OpenMenu();
        Assert.False(rig.Shown("MainPannel", "Card", "More apps"), "a link with no address shows");
        Assert.True(rig.Shown("MainPannel", "Card", "Rate us"), "a link with an address is hidden");

        // Parsing trims spaces around an address, and a value that is not a string, here the
        // number 3, becomes an empty address, which the menu treats as not offered.
        MenuLinkSet parsed = MenuLinkSet.Parse("""{ "moreGames": " https://example.org/a ", "rateUs": 3 }""");
        Assert.Equal(new MenuLinkSet("https://example.org/a", ""), parsed);
        Assert.NotNull(MenuLinkSet.Shipped);
    }

    [Fact]
    public void Privacy_opens_the_games_own_statement_in_the_game_and_opens_no_link()
    {
        var rig = new MenuRig().OpenMenu();

        rig.Click("MainPannel", "Card", "Privacy policy");

        Assert.Empty(rig.Links.Opened);
        Assert.True(rig.Shown("PrivacyPanel"), "the privacy panel opens");
        string body = rig.At("PrivacyPanel", "Card", "Body").GetComponent<Text>()!.text;
        Assert.Equal(PrivacyStatement.Compose(null), body);
        Assert.Contains("sends nothing", body, StringComparison.Ordinal);
        // The focus has to move into the panel when it opens, so that Enter and Tab do not act on
        // the controls behind it.
        Assert.Equal("Close", rig.Host.Engine.Ui.Focused?.Owner.Name);
        rig.Key(GameKey.Escape);
        Assert.False(rig.Shown("PrivacyPanel"), "Escape closes it");
    }

    [Fact]
    public void Sound_quit_bus_choice_and_night_mode_controls_do_what_they_say()
    {
        var rig = new MenuRig().OpenMenu();
        // The control named soundon is the one shown while sound is on, so pressing it mutes, and
        // the pair swaps places.
        rig.Click("MainPannel", "Card", "soundon");
        Assert.Equal(0f, rig.Host.Engine.MasterVolume);
        Assert.True(rig.Shown("MainPannel", "Card", "soundoff") && !rig.Shown("MainPannel", "Card", "soundon"), "the off control shows");
        rig.Click("MainPannel", "Card", "soundoff");
        Assert.Equal(1f, rig.Host.Engine.MasterVolume);

        // Next bus only changes which bus is on show; the choice is stored when Select bus is
        // pressed.
        rig.Click("MainPannel", "Bus choice", "Next bus");
        Assert.True(rig.Menu.Bus2.ActiveSelf && !rig.Menu.Bus1.ActiveSelf, "the coach shows");
        rig.Click("MainPannel", "Bus choice", "Select bus");
        Assert.Equal(2, rig.Settings.GetInt(StoredKeys.Bus));
        Assert.Contains("your bus", rig.At("MainPannel", "Bus choice", "Caption").GetComponent<Text>()!.text, StringComparison.Ordinal);

        rig.Click("MainPannel", "Card", "Quit");
        rig.Click("Quit_penel", "Card", "Yes");
        Assert.Equal(1, rig.Quit.Requests);

        // The rig only counts the quit request, so the menu lives on and the quit panel has to be
        // closed before a list can be opened.
        rig.Click("Quit_penel", "Card", "No");
        rig.OpenList(1);
        SceneLighting lighting = rig.Scene.FindComponents<SceneLighting>().Single();
        Toggle night = rig.Select.nightMode;
        rig.Click(night);
        Assert.True(night.isOn, "the switch flips");
        // The stored mark for night is 3 and not 1, and switching back stores 0. The start-up test
        // below reads the same value.
        Assert.Equal(3, rig.Settings.GetInt(StoredKeys.NightMode));
        Assert.True(lighting.Night, "the depot previews the night");
        rig.Click(night);
        Assert.Equal(0, rig.Settings.GetInt(StoredKeys.NightMode));
        Assert.False(lighting.Night, "and the day");
    }

    [Fact]
    public void The_night_switch_opens_in_the_stored_state()
    {
        var rig = new MenuRig(Store((StoredKeys.NightMode, 3))).OpenMenu();
        // The switch and the lighting are both read, because the stored value has to reach each of
        // them at start.
        Assert.True(rig.Select.nightMode.isOn, "stored on, shown on");
        Assert.True(rig.Scene.FindComponents<SceneLighting>().Single().Night, "and the depot is at night");
    }

    [Theory]
    [InlineData(1, "Levels", "Levels2")]
    [InlineData(2, "Levels2", "Levels")]
    public void A_list_left_open_by_an_earlier_level_never_shows_under_the_other_set(int lastMode, string stale, string chosen)
    {
        // Back from a level through Next, then Home: the menu reopens the last set's list.
        Game_UI.x = 1;
        Main_Menu.y = lastMode;
        var rig = new MenuRig().OpenMenu();
        // Guards the setup: if no list had been left open, the check on the stale list would pass
        // without proving anything.
        Assert.True(rig.Menu.Levels.ActiveSelf || rig.Menu.Levels2.ActiveSelf, "the start-up reopened a list");
        rig.OpenList(lastMode == 1 ? 2 : 1);
        Assert.True(rig.Shown("levelPenalMain", "Card", chosen), "the chosen set's list shows");
        // Reads the list's own flag, since a list under a hidden parent would look closed while
        // still being switched on.
        Assert.False(rig.At("levelPenalMain", "Card", stale).ActiveSelf, "the other set's list is closed");
    }

    [Fact]
    public void Back_from_a_level_through_Next_lands_on_the_mode_selection()
    {
        Game_UI.x = 1;
        Main_Menu.y = 2;
        var rig = new MenuRig(Store((StoredKeys.ClickNext, 1))).OpenMenu();
        Assert.True(rig.Shown("Mode_Selection") && !rig.Shown("MainPannel"), "mode selection");
        // The mark is used up by this start, so the store no longer holds it for the next one.
        Assert.Equal(0, rig.Settings.GetInt(StoredKeys.ClickNext));
        rig.Click("Mode_Selection", "Card", "Off-road");
        Assert.True(rig.Shown("levelPenalMain", "Card", "Levels2"), "the off-road list");
    }

    [Fact]
    public void In_the_menu_a_watched_film_pays_the_reward_after_its_fifteen_seconds()
    {
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.TotalCoins, 500);
        var log = new MemoryLog();
        // The fixed seed keeps whatever the service draws at random the same on each run.
        var service = new LocalRewardedVideo(new LocalAdsSettings { Visual = false }, log, new Random(3));
        // The service needs an engine, which exists only once the rig has built its host, so it is
        // attached through the callback before the menu opens.
        var rig = new MenuRig(settings, service, host => service.Attach(host.Engine)).OpenMenu();
        rig.OpenList(1);
        rig.Click("levelPenalMain", "Card", "Get coins");
        rig.Click("Shop", "Card", "Watch video");
        Assert.True(service.IsShowing, "the film plays");
        // Brackets the fifteen seconds: nothing may be paid at 14 s, and at 15.2 s the 500 coins
        // must have become 1500.
        rig.Host.StepSeconds(14f);
        Assert.Equal(500, settings.GetInt(StoredKeys.TotalCoins));
        rig.Host.StepSeconds(1.2f);
        Assert.Equal(1500, settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal("1500", rig.Select.TotalCoins.text);
        Assert.False(rig.Shown("Shop"), "the shop closed");
        Assert.True(rig.Select.GetCoinsAnim.ActiveInHierarchy, "the coins fly");
    }

    [Fact]
    public void A_menu_panel_flag_starts_the_menu_on_that_panel()
    {
        BusRoute.Desktop.CommandLine o = BusRoute.Desktop.CommandLine.Parse(["--menu-panel", "shop"]);
        // The panel flag alone has to select the menu scene; no scene flag is passed.
        Assert.Equal(1, o.SceneIndex);
        var host = Fixtures.Host();
        host.Engine.RethrowFaults = true;
        // The scenes must be registered before StartScene is called, as it loads one of them into
        // this engine.
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        Assert.True(BusRoute.Desktop.DesktopHost.StartScene(host.Engine, o, host.Engine.Log));
        Assert.True(host.Scene.FindIncludingInactive("Shop")!.ActiveInHierarchy, "the shop is open");
        Assert.True(host.Scene.FindIncludingInactive("levelPenalMain")!.ActiveInHierarchy, "over the city list");
    }
}
