/*
 * Checks how PlayerSettings stores and reads back the frame cap, window size and screenshot key,
 * and how the settings panel changes them. The storage tests save a full set of defaults,
 * overwrite single raw values and load again, so what Load corrects becomes visible. The panel
 * tests activate the panel in a level, step once, click its buttons, and compare both the label
 * and the reloaded settings.
 */
using BusRoute.Content.Gameplay;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Experience;

/// <summary>The stored settings the window itself keeps: frame cap, window size, screenshot key.</summary>
[Collection("Process-wide flags")]
public sealed class DesktopSettingsTests
{
    [Theory]
    // stored frame cap -> read back (anything not offered reads as the display's rate)
    [InlineData(0, 0)]
    [InlineData(30, 30)]
    [InlineData(144, 144)]
    [InlineData(-1, -1)]
    [InlineData(45, 0)]
    [InlineData(-7, 0)]
    public void A_stored_frame_cap_reads_back_only_as_one_of_the_caps_offered(int stored, int read)
    {
        var store = new MemorySettings();
        // Saving defaults first leaves the frame cap as the one unusual value in the store.
        new PlayerSettings().Save(store);
        store.SetInt(StoredKeys.SettingsFrameCap, stored);
        Assert.Equal(read, PlayerSettings.Load(store).FrameCap);
    }

    /// <summary>
    /// Width and height are judged separately: 1600 x 100000 keeps its width and loses only its
    /// height.
    /// </summary>
    [Theory]
    // stored width, height -> read back (too small or absurd: 0, the default)
    [InlineData(1600, 900, 1600, 900)]
    [InlineData(640, 360, 640, 360)]
    [InlineData(320, 200, 0, 0)]
    [InlineData(1600, 100000, 1600, 0)]
    [InlineData(-5, 900, 0, 900)]
    public void A_stored_window_size_reads_back_within_sensible_bounds(int w, int h, int rw, int rh)
    {
        var store = new MemorySettings();
        new PlayerSettings().Save(store);
        store.SetInt(StoredKeys.SettingsWindowWidth, w);
        store.SetInt(StoredKeys.SettingsWindowHeight, h);
        PlayerSettings s = PlayerSettings.Load(store);
        Assert.True((rw, rh) == (s.WindowWidth, s.WindowHeight), $"read {s.WindowWidth} x {s.WindowHeight}");
    }

    [Fact]
    public void Window_size_frame_cap_and_screenshot_key_are_stored_under_settings_keys()
    {
        var store = new MemorySettings();
        (new PlayerSettings { FrameCap = 120, WindowWidth = 1024, WindowHeight = 640 }.WithKey(DriveAction.Screenshot, 'K')).Save(store);
        // The key names are written out as literals, so changing the value of a StoredKeys
        // constant fails here instead of silently orphaning settings players have already saved.
        Assert.Equal(120, store.GetInt("SettingsFrameCap"));
        Assert.Equal(1024, store.GetInt("SettingsWindowWidth"));
        Assert.Equal(640, store.GetInt("SettingsWindowHeight"));
        Assert.Equal('K', store.GetInt("SettingsKeyScreenshot"));
    }

    [Fact]
    public void Settings_stored_before_the_screenshot_key_existed_read_F12_for_it()
    {
        var store = new MemorySettings();
        new PlayerSettings().Save(store);
        // A stored 0 plays the part of a key that was never set, and Load must replace it with the
        // default.
        store.SetInt(StoredKeys.SettingsKey(nameof(DriveAction.Screenshot)), 0);
        Assert.Equal(PlayerSettings.DefaultScreenshotKey, PlayerSettings.Load(store).Keys[DriveAction.Screenshot]);
        Assert.Equal("F12", PlayerSettings.KeyName(PlayerSettings.DefaultScreenshotKey));
    }

    [Fact]
    public void The_settings_panel_steps_through_every_frame_cap_and_round_to_the_first()
    {
        var rig = new GameplayRig();
        SettingsPanel panel = rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        rig.Host.Step();
        Assert.NotNull(panel.FrameCap);
        Text label = panel.FrameCap!.Owner.FindChild("Text")!.GetComponent<Text>()!;
        Assert.Equal("DISPLAY", label.text);

        var seen = new List<(int Stored, string Shown)>();
        // One click per offered cap makes a full circle: the label starts at DISPLAY, so the first
        // click gives 30 and the last returns to 0.
        foreach (int _ in PlayerSettings.FrameCaps)
        {
            panel.FrameCap.Click();
            // Loading from the store after each click shows that the panel saves at once, with no
            // separate confirmation.
            seen.Add((PlayerSettings.Load(rig.Settings).FrameCap, label.text));
        }

        Assert.Equal([(30, "30"), (60, "60"), (120, "120"), (144, "144"), (-1, "NO CAP"), (0, "DISPLAY")], seen);
    }

    [Fact]
    public void The_settings_panel_binds_the_screenshot_key_like_a_driving_key()
    {
        var rig = new GameplayRig();
        SettingsPanel panel = rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        rig.Host.Step();
        Text label = panel.KeyButtons[DriveAction.Screenshot].Owner.FindChild("Text")!.GetComponent<Text>()!;
        Assert.Equal("F12", label.text);

        // The click comes first and puts the button in wait for a key. The code sent in the next
        // input phase is then taken as the new binding.
        panel.KeyButtons[DriveAction.Screenshot].Click();
        rig.Engine.InputPhase += SendF9;
        rig.Host.Step();
        rig.Engine.InputPhase -= SendF9;

        // Code 298 must reach the store unchanged and show as F9 on the button.
        Assert.Equal(298, PlayerSettings.Load(rig.Settings).Keys[DriveAction.Screenshot]);
        Assert.Equal("F9", label.text);

        void SendF9() => rig.Engine.Input.KeyCodePressed = 298;
    }
}
