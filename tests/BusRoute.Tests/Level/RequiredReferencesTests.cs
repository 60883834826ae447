using System.Reflection;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Level;

/// <summary>
/// A component that reaches for a wire the scene left out stops with a fault naming its own
/// field, and one that finds no component where it looks names the object, whichever
/// component it is.
/// </summary>
[Collection("Process-wide flags")]
public sealed class RequiredReferencesTests
{
    public RequiredReferencesTests() => SharedFlags.ResetForNewProcess();

    // Each component alone on an object of a scene with nothing else, then one of its operations.
    [Theory]
    [InlineData(typeof(Main_Menu), nameof(Main_Menu.Play), "Main_Menu.MainPannel is not wired.")]
    [InlineData(typeof(Main_Menu), nameof(Main_Menu.SoundOff), "Main_Menu.soundon is not wired.")]
    [InlineData(typeof(LevelSelect), nameof(LevelSelect.enablefalseVideoNotAvailableAfter), "LevelSelect.VideoNotAvailablePenal is not wired.")]
    [InlineData(typeof(LOCKMANAGERSCRIPT), nameof(LOCKMANAGERSCRIPT.unlocklevel2), "LOCKMANAGERSCRIPT.b2 is not wired.")]
    [InlineData(typeof(nnn), nameof(nnn.buton), "nnn.car is not wired.")]
    [InlineData(typeof(Game_UI), nameof(Game_UI.Pause), "Game_UI.Pause_penal is not wired.")]
    [InlineData(typeof(playhorn), nameof(playhorn.playhorn1), "playhorn.audio is not wired.")]
    [InlineData(typeof(avoidtrafic), nameof(avoidtrafic.stop1), "avoidtrafic.car is not wired.")]
    [InlineData(typeof(hornsound), nameof(hornsound.playSound), "'Probe' has no AudioSource.")]
    public void An_operation_that_needs_a_missing_reference_stops_with_a_fault_naming_it(Type component, string operation, string message)
    {
        Component c = Alone(component);

        var e = Assert.Throws<TargetInvocationException>(() => component.GetMethod(operation, Type.EmptyTypes)!.Invoke(c, null));

        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Equal(message, e.InnerException.Message);
    }

    private static Component Alone(Type component)
    {
        HeadlessHost host = Fixtures.Host();
        // Creation callbacks may reach for the same wires: logged, so the operation itself is what is tried.
        host.Engine.RethrowFaults = false;
        Component? added = null;
        host.Engine.LoadSceneNow("Fixture", s => added = s.CreateObject("Probe").AddComponent((Component)Activator.CreateInstance(component)!));
        return added!;
    }
}
