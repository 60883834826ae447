/*
 * Tests the static IsCarStop flag, which the bus raises on entering a yielding car's volume and
 * which holds the cars paused. TrafficRig builds the cars and moves the bus in and out, and
 * PausedPattern gives one character per car, P for paused and a dash for moving. The flag outlives
 * a scene, so the constructor resets it before each test case.
 */
using System.Numerics;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Tests.Hazards;

[Collection("Process-wide flags")]
public sealed class BreakONBusColisionTests
{
    public BreakONBusColisionTests() => SharedFlags.ResetForNewProcess();

    [Fact]
    public void The_bus_entering_one_cars_volume_pauses_every_yielding_car()
    {
        TrafficRig rig = TrafficRig.Build();
        rig.Host.Step(5);
        Assert.Equal("---", rig.PausedPattern());

        rig.DriveInto(1);
        Assert.True(BreakONBusColision.IsCarStop);
        rig.Host.Step();
        Assert.Equal("PPP", rig.PausedPattern());
    }

    [Fact]
    public void A_car_resumed_by_other_code_is_held_again_on_the_next_frame()
    {
        TrafficRig rig = TrafficRig.Build();
        rig.DriveInto(0);
        rig.Host.Step();
        // Car 2 is not the one the bus is touching, so it is the flag, still up, that pauses it
        // again.
        rig.FollowerOf(2).Resume();
        rig.Host.Step();
        Assert.True(rig.FollowerOf(2).IsPaused);
    }

    [Fact]
    public void Leaving_clears_the_flag_and_only_that_car_moves_again_five_seconds_later()
    {
        TrafficRig rig = TrafficRig.Build();
        rig.DriveInto(1);
        rig.Host.Step();
        // t = 0 the bus leaves car 1's volume; car 1 resumes at t = 5, cars 0 and 2 never.
        rig.DriveOut();
        Assert.False(BreakONBusColision.IsCarStop);
        // The two waits, 4.9 s and then 0.2 s, put the checks just before and just after the 5 s
        // mark.
        rig.Host.StepSeconds(4.9f);
        Assert.Equal("PPP", rig.PausedPattern());
        rig.Host.StepSeconds(0.2f);
        Assert.Equal("P-P", rig.PausedPattern());
        rig.Host.StepSeconds(30f);
        Assert.Equal("P-P", rig.PausedPattern());
    }

    [Fact]
    public void Re_entering_within_five_seconds_lets_the_pending_resume_fire_and_then_holds_the_car_again()
    {
        TrafficRig rig = TrafficRig.Build(cars: 1);
        rig.DriveInto(0);
        rig.DriveOut();
        rig.Host.StepSeconds(2f);
        // Two seconds of the five have passed, so the old resume is still due in about three,
        // inside the loop below. It frees the car, and the raised flag pauses it again a frame
        // later.
        rig.DriveInto(0);

        int framesMoving = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            rig.Host.Step();
            if (!rig.FollowerOf(0).IsPaused)
            {
                framesMoving++;
            }
        }
        Assert.True(framesMoving == 1, $"the pending resume should release the car for exactly one frame, released for {framesMoving}");
        Assert.True(rig.FollowerOf(0).IsPaused);
        Assert.True(BreakONBusColision.IsCarStop);
    }

    [Fact]
    public void A_frozen_game_holds_the_pending_resume()
    {
        TrafficRig rig = TrafficRig.Build(cars: 1);
        rig.DriveInto(0);
        rig.DriveOut();
        rig.Host.Engine.Time.TimeScale = 0f;
        // At time scale 0 these frames add no game time, so the full five seconds are still to
        // wait once the scale is back at 1.
        rig.Host.Step(2000);
        Assert.True(rig.FollowerOf(0).IsPaused, "no car resumes while game time stands still");
        rig.Host.Engine.Time.TimeScale = 1f;
        rig.Host.StepSeconds(5.1f);
        Assert.False(rig.FollowerOf(0).IsPaused);
    }

    [Fact]
    public void The_flag_outlives_a_scene_load_and_holds_the_new_scenes_cars_from_their_first_frame()
    {
        TrafficRig first = TrafficRig.Build();
        first.DriveInto(0);
        Assert.True(BreakONBusColision.IsCarStop);

        // Reuses the first rig's host, so this is a second scene loaded in the same engine.
        TrafficRig second = TrafficRig.Build(host: first.Host);
        Assert.True(BreakONBusColision.IsCarStop, "nothing clears the flag at a load");
        second.Host.Step();
        Assert.Equal("PPP", second.PausedPattern());

        second.DriveInto(2);
        second.DriveOut();
        Assert.False(BreakONBusColision.IsCarStop);
    }

    [Fact]
    public void Two_yielding_cars_meeting_set_the_flag_until_the_bus_leaves_some_cars_volume()
    {
        TrafficRig rig = TrafficRig.Build();
        SceneObject car1 = rig.Cars[1];
        Vector3 home = car1.Position;
        // One unit apart, the two cars' volumes overlap and they set off each other's triggers
        // with no bus involved.
        car1.Position = rig.Cars[0].Position + new Vector3(1, 0, 0);
        rig.Host.Step();
        Assert.True(BreakONBusColision.IsCarStop);

        // A yielding car leaving another's volume does not clear the flag.
        car1.Position = home;
        rig.Host.Step(10);
        Assert.True(BreakONBusColision.IsCarStop);
        Assert.Equal("PPP", rig.PausedPattern());

        // Car 2 took no part in the meeting; the bus leaving its volume is enough to lower the
        // flag.
        rig.DriveInto(2);
        rig.DriveOut();
        Assert.False(BreakONBusColision.IsCarStop);
    }

    [Theory]
    [InlineData("Traffic")]
    [InlineData("player")]
    [InlineData("Untagged")]
    public void Other_tags_entering_a_cars_volume_do_not_stop_traffic(string tag)
    {
        TrafficRig rig = TrafficRig.Build(cars: 2);
        // Only the tag changes; the bus moves as in the other tests, so the tag alone decides the
        // outcome.
        rig.Bus.Tag = tag;
        rig.DriveInto(0);
        rig.Host.Step();
        Assert.False(BreakONBusColision.IsCarStop);
        Assert.Equal("--", rig.PausedPattern());
    }
}
