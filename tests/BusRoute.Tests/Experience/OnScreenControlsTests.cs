using BusRoute.Content.Gameplay;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Experience;

[Collection("Process-wide flags")]
public sealed class OnScreenControlsTests
{
    [Theory]
    //          setting                       last device           steers from screen  shown
    [InlineData(OnScreenControlsMode.Auto, InputDevice.None, false, false)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Keyboard, false, false)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Gamepad, false, false)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Pointer, false, true)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Touch, false, true)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Keyboard, true, true)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Gamepad, true, true)]
    [InlineData(OnScreenControlsMode.On, InputDevice.Keyboard, false, true)]
    [InlineData(OnScreenControlsMode.On, InputDevice.None, false, true)]
    [InlineData(OnScreenControlsMode.Off, InputDevice.Touch, false, false)]
    [InlineData(OnScreenControlsMode.Off, InputDevice.Pointer, true, false)]
    public void Auto_shows_the_controls_for_pointer_touch_or_screen_steering_and_On_and_Off_override_it(
        OnScreenControlsMode mode, InputDevice last, bool screenSteering, bool shown)
    {
        Assert.Equal(shown, OnScreenControls.ShouldShow(mode, last, screenSteering));
    }

    [Fact]
    public void In_a_level_on_Auto_a_click_brings_the_controls_up_and_a_key_or_the_pad_puts_them_away()
    {
        var rig = new GameplayRig();
        SceneObject controls = rig.Scene.FindIncludingInactive("DriveControls")!;
        Assert.False(controls.ActiveSelf, "shown before the player touched anything");

        Drive(rig, InputDevice.Pointer);
        Assert.True(controls.ActiveSelf, "hidden after a click");
        Drive(rig, InputDevice.Keyboard);
        Assert.False(controls.ActiveSelf, "shown while driving by keys");
        Drive(rig, InputDevice.Touch);
        Assert.True(controls.ActiveSelf, "hidden after a touch");
        Drive(rig, InputDevice.Gamepad);
        Assert.False(controls.ActiveSelf, "shown while driving by pad");

        // Steering worked from the screen needs them whatever was pressed last.
        VehicleController bus = rig.One<OnScreenControls>().Vehicle!;
        bus.TiltSteering = true;
        Drive(rig, InputDevice.Keyboard);
        Assert.True(controls.ActiveSelf, "hidden while the pointer steers");
    }

    [Fact]
    public void The_settings_panel_steps_the_setting_through_Auto_On_Off_stores_it_and_applies_it_at_once()
    {
        var rig = new GameplayRig();
        SceneObject controls = rig.Scene.FindIncludingInactive("DriveControls")!;
        SettingsPanel panel = rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        rig.Host.Step();
        string Label() => panel.OnScreenMode!.Owner.FindChild("Text")!.GetComponent<BusRoute.Platform.Ui.Text>()!.text;
        Assert.Equal("AUTO", Label());

        panel.OnScreenMode!.Click();
        Drive(rig, InputDevice.Keyboard);
        Assert.Equal(OnScreenControlsMode.On, PlayerSettings.Load(rig.Settings).OnScreenControls);
        Assert.Equal("ALWAYS", Label());
        Assert.True(controls.ActiveSelf, "On hides them for a key");

        panel.OnScreenMode.Click();
        Drive(rig, InputDevice.Touch);
        Assert.Equal(OnScreenControlsMode.Off, PlayerSettings.Load(rig.Settings).OnScreenControls);
        Assert.Equal("NEVER", Label());
        Assert.False(controls.ActiveSelf, "Off shows them for a touch");

        panel.OnScreenMode.Click();
        Assert.Equal(OnScreenControlsMode.Auto, PlayerSettings.Load(rig.Settings).OnScreenControls);
    }

    [Theory]
    [InlineData(0, OnScreenControlsMode.Auto)]
    [InlineData(1, OnScreenControlsMode.On)]
    [InlineData(2, OnScreenControlsMode.Off)]
    [InlineData(3, OnScreenControlsMode.Auto)]
    [InlineData(-1, OnScreenControlsMode.Auto)]
    public void A_stored_setting_reads_back_and_an_unknown_one_reads_as_Auto(int stored, OnScreenControlsMode read)
    {
        var store = new MemorySettings();
        new PlayerSettings().Save(store);
        store.SetInt(StoredKeys.SettingsOnScreenControls, stored);
        Assert.Equal(read, PlayerSettings.Load(store).OnScreenControls);
    }

    [Fact]
    public void The_steering_chip_tells_the_mode_in_effect_after_every_press()
    {
        var rig = new GameplayRig();
        BusRoute.Platform.Ui.Button chip = rig.Scene.FindIncludingInactive("ModeButton")!.GetComponent<BusRoute.Platform.Ui.Button>()!;
        VehicleController bus = rig.One<OnScreenControls>().Vehicle!;
        string Shown() => rig.Scene.FindIncludingInactive("buttonimage")!.ActiveSelf ? "KEYS" : "MOUSE";

        for (int press = 1; press <= 4; press++)
        {
            chip.Click();
            rig.Host.Step();
            string inEffect = bus.TiltSteering ? "MOUSE" : "KEYS";
            Assert.Equal(press % 2 == 1 ? "MOUSE" : "KEYS", inEffect);
            Assert.True(Shown() == inEffect, $"after press {press} the chip says {Shown()} while {inEffect} steers");
            Assert.NotEqual(rig.Scene.FindIncludingInactive("buttonimage")!.ActiveSelf, rig.Scene.FindIncludingInactive("Steerimage")!.ActiveSelf);
        }
    }

    private static void Drive(GameplayRig rig, InputDevice device)
    {
        rig.Engine.Input.LastDevice = device;
        rig.Host.Step();
    }
}
