/*
 * Checks the component whose controls switch a bus between steering modes, by way of three
 * results: the tilt and wheel switches on the bus's VehicleController, the stored ModeSelect
 * value, and which of two icons stays visible. Setup builds a scene with chosen starting values, a
 * control bound by name runs one operation, and the test compares the results with a table row.
 * Two further tests cover a repeated press and a controller added after the scene has started.
 */
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Menus;

public sealed class nnnTests
{
    /// <summary>
    /// Means no ModeSelect key at all. It must differ from every stored value under test, including
    /// 0 and the negative row. As an expected value it says the key must still be missing
    /// afterwards.
    /// </summary>
    private const int Absent = int.MinValue;

    /// <summary>
    /// Loading and stepping leave the given switches as they are: the ButtonMode row with 5 stored
    /// begins and ends with both on. The operation named start therefore takes effect here through
    /// its control, not through the step.
    /// </summary>
    private static (HeadlessHost Host, nnn Modes, VehicleController Controller) Setup(int stored, bool tilt, bool wheel)
    {
        var host = MenuFixtures.Host();
        if (stored != Absent)
        {
            // Written before the load, so the value is already there when the component comes to
            // life.
            host.Engine.Settings.SetInt(StoredKeys.ModeSelect, stored);
        }
        nnn? modes = null;
        VehicleController? controller = null;
        host.Load("gameplay", s =>
        {
            controller = MenuFixtures.Bus(s, "bus", tilt: tilt, wheel: wheel);
            modes = s.CreateObject("Controls").AddComponent<nnn>();
            modes.car = controller.Owner;
            // Both icons shown, so that every icon change the operation makes is visible.
            modes.buttonimage = s.CreateObject("buttonimage");
            modes.Steerimage = s.CreateObject("Steerimage");
        });
        host.Step();
        return (host, modes!, controller!);
    }

    /// <summary>
    /// The start row clears both switches and stores 0 whatever was there, leaving the icons alone.
    /// ButtonMode flips the stored mode: absent or 0 becomes 1 and turns tilt on without touching
    /// the wheel, while 1 becomes 0 and turns both off. modeSelection flips the store the same way
    /// but clears both switches in either direction. With any other value, such as 5 or -3, those
    /// two change neither switches nor store, yet still set their icon.
    /// </summary>
    [Theory]
    //          operation        stored  tilt   wheel  -> tilt   wheel  stored  icons shown
    [InlineData("start",         Absent, true,  true,     false, false, 0,      "buttonimage,Steerimage")]
    [InlineData("start",         1,      true,  false,    false, false, 0,      "buttonimage,Steerimage")]
    [InlineData("buton",         Absent, false, true,     true,  false, Absent, "Steerimage")]
    [InlineData("Steer",         1,      true,  true,     false, false, 1,      "buttonimage")]
    [InlineData("ButtonMode",    Absent, false, true,     true,  true,  1,      "Steerimage")]
    [InlineData("ButtonMode",    0,      false, false,    true,  false, 1,      "Steerimage")]
    [InlineData("ButtonMode",    1,      true,  true,     false, false, 0,      "Steerimage")]
    [InlineData("ButtonMode",    5,      true,  true,     true,  true,  5,      "Steerimage")]
    [InlineData("ButtonMode",    -3,     false, false,    false, false, -3,     "Steerimage")]
    [InlineData("modeSelection", Absent, true,  true,     false, false, 1,      "buttonimage")]
    [InlineData("modeSelection", 0,      true,  true,     false, false, 1,      "buttonimage")]
    [InlineData("modeSelection", 1,      true,  true,     false, false, 0,      "buttonimage")]
    [InlineData("modeSelection", 5,      true,  true,     true,  true,  5,      "buttonimage")]
    public void Mode_controls_set_the_steering_switches_the_stored_mode_and_the_icons(
        string operation, int stored, bool tilt, bool wheel, bool tiltAfter, bool wheelAfter, int storedAfter, string icons)
    {
        var (host, modes, controller) = Setup(stored, tilt, wheel);

        Platform.Ui.Button control = host.Scene.CreateObject("control").AddComponent<Platform.Ui.Button>();
        control.onClick.Bind(modes, operation);
        control.Click();

        Assert.Equal(tiltAfter, controller.TiltSteering);
        Assert.Equal(wheelAfter, controller.SteeringWheel);
        IStoredSettings settings = host.Engine.Settings;
        // An absent key needs HasKey, since GetInt returns a number either way.
        if (storedAfter == Absent)
        {
            Assert.False(settings.HasKey(StoredKeys.ModeSelect), "a control that does not store the mode stored it");
        }
        else
        {
            Assert.Equal(storedAfter, settings.GetInt(StoredKeys.ModeSelect));
        }
        // Both icons began visible, so a name missing from the string was hidden by the operation.
        Assert.Equal(icons, host.Scene.ActiveAmong("buttonimage", "Steerimage"));
        Assert.True(controller.Enabled, "a mode control switched the whole controller off");
    }

    /// <summary>
    /// The first press finds no key, stores 1 and turns tilt on; the second finds 1, stores 0 and
    /// turns it off. Both hide buttonimage and leave Steerimage, so the icon does not follow the
    /// mode.
    /// </summary>
    [Fact]
    public void ButtonMode_twice_turns_tilt_off_again_yet_still_shows_the_tilt_icon()
    {
        var (host, modes, controller) = Setup(Absent, tilt: false, wheel: false);

        modes.ButtonMode();
        Assert.True(controller.TiltSteering);
        Assert.Equal(1, host.Engine.Settings.GetInt(StoredKeys.ModeSelect));

        modes.ButtonMode();
        Assert.False(controller.TiltSteering);
        Assert.Equal(0, host.Engine.Settings.GetInt(StoredKeys.ModeSelect));
        Assert.Equal("Steerimage", host.Scene.ActiveAmong("buttonimage", "Steerimage"));
    }

    /// <summary>
    /// Setup is not used because it gives the bus its controller up front. Here the controller
    /// arrives after the first step, so a lookup done once at start would have missed it.
    /// </summary>
    [Fact]
    public void The_controller_is_looked_up_when_used_so_a_bus_given_one_later_is_driven()
    {
        var host = MenuFixtures.Host();
        nnn? modes = null;
        host.Load("gameplay", s =>
        {
            modes = s.CreateObject("Controls").AddComponent<nnn>();
            modes.car = s.CreateObject("bus");
            modes.buttonimage = s.CreateObject("buttonimage");
            modes.Steerimage = s.CreateObject("Steerimage");
        });
        host.Step();
        VehicleController controller = modes!.car.AddComponent<VehicleController>();

        modes.buton();

        Assert.True(controller.TiltSteering);
    }
}
