/*
 * Drives the real menu scene through MenuRig and checks which control has the keyboard focus as
 * dialogs and lists open, and what Enter or an arrow then does. Settings, ads and the level to
 * return to must be in place before OpenMenu, since the menu is loaded with them. Clicks and keys
 * sent through the rig wait for the panels to settle; Press below sends a key with its raw code
 * and doesn't wait.
 */
using BusRoute.Content.Gameplay;
using BusRoute.Content.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.MenuScenes;

/// <summary>Where the keyboard focus lands as the menu's dialogs and lists open.</summary>
[Collection("Process-wide flags")]
public sealed class MenuFocusTests
{
    [Fact]
    public void The_quit_dialog_opens_on_Stay_so_Enter_keeps_the_game()
    {
        var rig = new MenuRig().OpenMenu();

        rig.Click("MainPannel", "Card", "Quit");
        Assert.Equal("No", rig.Host.Engine.Ui.Focused?.Owner.Name);
        rig.Key(GameKey.Enter);

        // The rig's recorder would have counted a request; none shows that Enter went to the
        // button named No.
        Assert.Equal(0, rig.Quit.Requests);
        Assert.True(rig.Shown("MainPannel") && !rig.Shown("Quit_penel"), "Enter did not stay");
    }

    [Fact]
    public void The_purchase_confirmation_opens_on_Cancel_and_Enter_spends_nothing()
    {
        var rig = new MenuRig(Store((StoredKeys.TotalCoins, 1000))).OpenMenu();
        rig.OpenList(1);

        rig.Click(rig.Lock(2).GetComponent<Button>()!);
        Assert.Equal("Cancel", rig.Host.Engine.Ui.Focused?.Owner.Name);
        // The stored 1000 coins less the price of 800 leave the 200 in the question. The check of
        // the coins below shows that asking took nothing.
        Assert.Equal("Buy level 2 for 800 coins?\nYou will have 200 coins left.", rig.At("BuyPanel", "Card", "Question").GetComponent<Text>()!.text);
        rig.Key(GameKey.Enter);

        Assert.False(rig.Shown("BuyPanel"), "the confirmation stays");
        Assert.Equal(1000, rig.Settings.GetInt(StoredKeys.TotalCoins));
        Assert.True(rig.Lock(2).ActiveSelf, "the lock went");
    }

    /// <summary>
    /// A level still locked has the focus on its lock, which is a child of the tile, and an open
    /// one on the tile itself. Level 11 expects the tile though nothing was bought, and as the
    /// first of the second ten it shows Levels2.
    /// </summary>
    [Theory]
    //          level  bought  list shown  list hidden  focus on
    [InlineData(2, false, "Levels", "Levels2", "Lock")]
    [InlineData(2, true, "Levels", "Levels2", "Level 2")]
    [InlineData(1, true, "Levels", "Levels2", "Level 1")]
    [InlineData(11, false, "Levels2", "Levels", "Level 11")]
    [InlineData(14, false, "Levels2", "Levels", "Lock")]
    public void Back_from_a_level_the_list_opens_on_the_level_asked_for_marked_and_focused(int level, bool bought, string shown, string hidden, string focus)
    {
        var store = new MemorySettings();
        if (bought)
        {
            // Purchases are stored one below the level's number: level 2 is kept under
            // LevelKey(1).
            store.SetInt(StoredKeys.LevelKey(level - 1), StoredKeys.Bought);
        }
        var rig = new MenuRig(store);
        // Must come before the menu loads, because the loading is what turns the request into an
        // open list.
        MenuReturn.Set(rig.Host.Engine, level);
        rig.OpenMenu();

        Assert.True(rig.Shown("levelPenalMain", "Card", shown), $"{shown} is not shown");
        Assert.False(rig.Shown("levelPenalMain", "Card", hidden), $"{hidden} shows as well");
        Assert.False(rig.Shown("MainPannel") || rig.Shown("Mode_Selection"), "the main panel or the mode selection shows");
        SceneObject tile = rig.Tile(level);
        Assert.Equal(focus, rig.Host.Engine.Ui.Focused?.Owner.Name);
        // Several tiles have a child called Lock, so the name alone would pass with the focus on
        // the wrong level; the owner or its parent must be this very tile.
        Assert.True(rig.Host.Engine.Ui.Focused!.Owner == tile || rig.Host.Engine.Ui.Focused.Owner.Parent == tile, "focus is on another level");
        Assert.True(tile.FindChild("Next badge")!.ActiveSelf, "the level is not marked");
        // Counted over all twenty tiles, the hidden list's as well, so a badge left on another
        // level fails.
        Assert.Equal(1, rig.Tiles().Count(t => t.FindChild("Next badge")!.ActiveSelf));

        // Once only: the next visit opens on the main panel again.
        rig.OpenMenu();
        Assert.True(rig.Shown("MainPannel"), "a later menu load opens on the list again");
    }

    [Fact]
    public void A_skipped_video_in_the_shop_says_no_coins_were_paid()
    {
        var rig = new MenuRig(Store((StoredKeys.TotalCoins, 70)), new ScriptedAds { NextResult = AdResult.Skipped }).OpenMenu();
        rig.OpenList(1);
        rig.Click("levelPenalMain", "Card", "Get coins");
        Assert.Equal("You have 70 coins.\nA video watched to the end pays 1000 coins.", rig.At("Shop", "Card", "Reason").GetComponent<Text>()!.text);

        rig.Click("Shop", "Card", "Watch video");

        Assert.True(rig.Shown("SkippedPanel"), "the skip goes unsaid");
        Assert.Equal(Game.Menus.LevelSelect.SkippedText, rig.At("SkippedPanel", "Card", "Blurb").GetComponent<Text>()!.text);
        // A paid video would have made this 1070.
        Assert.Equal(70, rig.Settings.GetInt(StoredKeys.TotalCoins));
        rig.Key(GameKey.Enter);
        Assert.False(rig.Shown("SkippedPanel"), "OK does not close it");
    }

    [Fact]
    public void An_arrow_pressed_while_a_key_waits_binds_to_it_and_leaves_the_focus_where_it_was()
    {
        var rig = new MenuRig().OpenMenu();
        rig.Click("MainPannel", "Card", "SettingsButton");
        SettingsPanel panel = rig.Scene.FindComponents<SettingsPanel>().Single();
        Button key = panel.KeyButtons[DriveAction.Accelerate];
        // Focus is set directly, so that it is Enter and not the pointer that starts the wait.
        rig.Host.Engine.Ui.SetFocus(key);

        // Enter on the key's button starts the wait; that Enter is not the key to bind.
        Press(rig, GameKey.Enter, 257);
        Assert.Equal(DriveAction.Accelerate, panel.Rebinding);
        Assert.Equal("PRESS A KEY", Label(key));

        Press(rig, GameKey.Up, 265);

        Assert.Null(panel.Rebinding);
        // Loaded afresh from the stored settings, so the binding must have been saved and not just
        // shown on the button.
        Assert.Equal(265, PlayerSettings.Load(rig.Settings).Keys[DriveAction.Accelerate]);
        Assert.Equal("UP", Label(key));
        // The arrow is also a focus key, so the waiting button has to take it before the focus can
        // move. The same key pressed again below does move it, once the capture is gone.
        Assert.Same(key, rig.Host.Engine.Ui.Focused);
        Assert.Null(rig.Host.Engine.Ui.KeyCapture);

        // With the wait over, the arrows move the focus again.
        Press(rig, GameKey.Up, 265);
        Assert.NotSame(key, rig.Host.Engine.Ui.Focused);
    }

    /// <summary>
    /// Gives the key in both forms in one frame, as a GameKey for moving about the menu and as the
    /// raw code that a binding stores, then lets go in the next. Rig.Key passes no code of its own
    /// choosing, so it can't stand in here.
    /// </summary>
    private static void Press(MenuRig rig, GameKey key, int code)
    {
        rig.Host.FrameWith(i =>
        {
            i.SetKey(key, true);
            i.KeyCodePressed = code;
        });
        rig.Host.FrameWith(i => i.SetKey(key, false));
    }

    private static string Label(Button b) => b.Owner.FindChild("Text")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Fills the settings before the rig is built, since MenuRig takes them in its constructor.
    /// </summary>
    private static MemorySettings Store(params (string Key, int Value)[] values)
    {
        var s = new MemorySettings();
        foreach ((string k, int v) in values)
        {
            s.SetInt(k, v);
        }
        return s;
    }
}
