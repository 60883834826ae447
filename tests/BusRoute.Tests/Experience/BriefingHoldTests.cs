/*
 * Checks that a bus given full throttle stays put while the briefing is up and pulls away once OK
 * is pressed. The test attaches its own DriveInput to the player's VehicleController, steps the
 * headless rig for three seconds before and after OK, and compares distance and the level timer
 * each time.
 */
using System.Numerics;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Experience;

/// <summary>The bus stands while the level's briefing is up, so nobody drives on a clock that has not started.</summary>
[Collection("Process-wide flags")]
public sealed class BriefingHoldTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(14)]
    public void Pedals_held_under_the_briefing_move_nothing_until_OK_starts_the_clock(int level)
    {
        var rig = new GameplayRig(level: level);
        SceneObject bus = rig.Scene.FindWithTag(Tags.Player)!;
        VehicleController vehicle = bus.GetComponent<VehicleController>()!;
        var drive = new DriveInput { Throttle = 1f, Steer = 0.5f };
        vehicle.Input = drive;
        Vector3 start = bus.Position;

        rig.Host.StepSeconds(3f);
        // Height is zeroed on both points, so a bus settling on its wheels does not count as
        // creeping.
        float crept = Vector3.Distance(start with { Y = 0 }, bus.Position with { Y = 0 });
        Assert.True(crept < 0.1f, $"the bus moved {crept:F2} m under the briefing");
        Assert.False(Level_ManagerTimer(), "the clock has not started");

        LevelRun.PressOk(rig.Scene);
        drive.Throttle = 1f;
        drive.Steer = 0f;
        rig.Host.StepSeconds(3f);
        float driven = Vector3.Distance(start with { Y = 0 }, bus.Position with { Y = 0 });
        Assert.True(driven > 3f, $"after OK the bus drove only {driven:F2} m");
        Assert.True(Level_ManagerTimer(), "OK starts the clock");
    }

    /// <summary>
    /// The timer is a static flag shared by the whole process, which is why the class sits in a
    /// collection whose tests do not run in parallel.
    /// </summary>
    private static bool Level_ManagerTimer() => BusRoute.Game.Level.Level_Manager.timer;
}
