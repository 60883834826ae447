/*
 * Checks that by the end of the first step the stored bus number has switched on the matching
 * controller, while the other one stays as the scene had it.
 */
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Menus;

public sealed class Bus_ActivationTests
{
    /// <summary>
    /// Marks the row in which the key is not written at all, to tell a missing choice from a stored
    /// 0.
    /// </summary>
    private const int Absent = int.MinValue;

    /// <summary>
    /// Choices 1 and 2 only switch on, never off: storing 2 with the first bus already on leaves
    /// both on. Other numbers, such as 3 or -2, change neither.
    /// </summary>
    [Theory]
    //          stored  first on  second on  -> first on  second on
    [InlineData(Absent, false,    false,        false,     false)]
    [InlineData(0,      false,    false,        false,     false)]
    [InlineData(1,      false,    false,        true,      false)]
    [InlineData(2,      false,    false,        false,     true)]
    [InlineData(2,      true,     false,        true,      true)]
    [InlineData(1,      false,    true,         true,      true)]
    [InlineData(3,      true,     false,        true,      false)]
    [InlineData(-2,     false,    true,         false,     true)]
    public void The_stored_bus_choice_switches_on_that_buses_controller_only(int stored, bool first, bool second, bool firstAfter, bool secondAfter)
    {
        var host = MenuFixtures.Host();
        if (stored != Absent)
        {
            host.Engine.Settings.SetInt(StoredKeys.Bus, stored);
        }
        VehicleController? bus1 = null, bus2 = null;
        host.Load("gameplay", s =>
        {
            bus1 = MenuFixtures.Bus(s, "Bus1", enabled: first);
            bus2 = MenuFixtures.Bus(s, "Bus2", enabled: second);
            Bus_Activation activation = s.CreateObject("Bus_Activation").AddComponent<Bus_Activation>();
            activation.Bus1 = bus1.Owner;
            activation.Bus2 = bus2.Owner;
        });

        host.Step();

        Assert.Equal(firstAfter, bus1!.Enabled);
        Assert.Equal(secondAfter, bus2!.Enabled);
    }
}
