/*
 * Drives a bus on test ground through its DriveInput and checks speed, gear, pose and wheel state
 * as simulated time passes. Each test builds its own host, so no state carries from one to the
 * next. Most start from OnStrip, which returns a bus at rest; the mesh road test lays its own
 * ground. A test sets the pedals, steps the host with Step or waits with SecondsUntil, then
 * asserts. The order of pedal changes matters, because a brake or throttle held through a
 * standstill means something different from one pressed afresh.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Vehicles;

public sealed class VehicleControllerTests
{
    /// <summary>
    /// Fifty steps make one simulated second, so times measured by SecondsUntil move in jumps of
    /// 0.02 s.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>A bus on a long, wide flat strip, heading along −x, its springs settled.</summary>
    private static (HeadlessHost Host, VehicleController Bus) OnStrip()
    {
        var host = Fixtures.Host();
        // Filled inside the Load callback, hence nullable here and asserted non-null on return.
        VehicleController? bus = null;
        host.Load("strip", s =>
        {
            TestTrack.Ground(s, 3000, 400);
            // Starting far out at x = 1400 and heading to −x leaves a long run in front: 40 s at
            // 80 km/h alone takes about 890 m.
            bus = TestTrack.Bus(s, new Vector3(1400, 0, 0), -Vector3.UnitX);
        });
        host.StepSeconds(1f);
        return (host, bus!);
    }

    /// <summary>
    /// Returns simulated time, not wall-clock time: the number of frames RunUntil took, times Step.
    /// The limit is turned into a step count, so 30 s allows 1500 steps.
    /// </summary>
    private static float SecondsUntil(HeadlessHost host, Func<bool> condition, float limit)
    {
        int frames = host.RunUntil(condition, Step, (int)(limit / Step));
        return frames * Step;
    }

    [Fact]
    public void Full_throttle_takes_the_bus_from_rest_to_50_kmh_in_8_to_10_seconds_and_tops_out_near_80()
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        // The input keeps its value until it is set again, so one assignment holds the pedal down
        // through all the steps that follow.
        bus.Input!.Throttle = 1;
        float to50 = SecondsUntil(host, () => bus.SpeedKmh >= 50f, 30f);
        // 50 km/h is 13.9 m/s, so the window asks for a mean acceleration between about 1.4 and
        // 1.7 m/s². The lower bound catches an engine that pulls too hard.
        Assert.InRange(to50, 8f, 10f);
        Assert.True(bus.Gear >= 2, $"the gearbox should have shifted up by 50 km/h, is in gear {bus.Gear}");

        // Forty more seconds on full throttle let the speed level off before the top speed is
        // read.
        host.StepSeconds(40f, Step);
        Assert.InRange(bus.SpeedKmh, 75f, 85f);
        Assert.InRange(bus.EngineRpm, bus.IdleRpm, bus.MaxRpm);
        Assert.Equal(4, bus.WheelsInContact);
    }

    [Fact]
    public void Full_brake_stops_the_bus_from_50_kmh_within_25_metres_and_holds_it_straight()
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        bus.Input!.Throttle = 1;
        SecondsUntil(host, () => bus.SpeedKmh >= 50f, 30f);
        bus.Input.Throttle = 0;
        bus.Input.Brake = 1;
        // Taken before the first braked step, so any delay before the brakes bite counts towards
        // the stopping distance.
        Vector3 from = bus.Owner.Position;
        // Measuring ends at the first step below 0.05 m/s. With the brake still held, further
        // steps would select reverse and add to the distance.
        float seconds = SecondsUntil(host, () => bus.Speed < 0.05f, 10f);
        float distance = Vector3.Distance(from, bus.Owner.Position);
        // From 13.9 m/s, v²/2d gives about 3.9 m/s² for a 25 m stop and 9.6 m/s² for a 10 m one,
        // close to 1 g, which is why a shorter stop also fails.
        Assert.True(distance <= 25f, $"stopping distance from 50 km/h was {distance:F1} m");
        Assert.True(distance >= 10f, $"a {distance:F1} m stop from 50 km/h is beyond what tyres give");
        Assert.True(seconds < 5f, $"the stop took {seconds:F1} s");
        // The run goes along x from z = 0, so Z is purely sideways drift.
        Assert.True(MathF.Abs(bus.Owner.Position.Z) < 0.2f, $"the bus swerved {bus.Owner.Position.Z:F2} m while braking");
    }

    [Fact]
    public void Pressing_the_brake_at_a_standstill_selects_reverse_and_a_fresh_throttle_selects_forward_again()
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        bus.Input!.Brake = 1;
        host.StepSeconds(3f, Step);
        Assert.True(bus.InReverse, "pressing the brake at rest should select reverse");
        Assert.Equal(-1, bus.Gear);
        Assert.True(bus.Speed < -1f, $"in reverse the brake pedal drives backwards, speed {bus.Speed:F2} m/s");
        host.StepSeconds(20f, Step);
        // Speed is signed and negative in reverse, so the governor is checked as a lower bound,
        // with 1 km/h of overshoot allowed.
        Assert.True(bus.SpeedKmh > -bus.ReverseTopSpeedKmh - 1f, $"reverse is governed, speed {bus.SpeedKmh:F1} km/h");

        // The throttle first acts as a brake on the reversing bus. Kept down past the standstill,
        // it must not change direction.
        bus.Input.Brake = 0;
        bus.Input.Throttle = 1;
        host.StepSeconds(3f, Step);
        Assert.True(bus.InReverse, "the throttle that stopped the reversing bus holds it in reverse");
        // Fifteen steps with the pedal up make the next press a fresh one; without this release
        // the bus would stay in reverse, as just asserted.
        bus.Input.Throttle = 0;
        host.StepSeconds(0.3f, Step);
        bus.Input.Throttle = 1;
        host.StepSeconds(4f, Step);
        Assert.False(bus.InReverse);
        Assert.True(bus.Speed > 1f, $"pressed again, the throttle drives forward; speed {bus.Speed:F2} m/s");
    }

    [Fact]
    public void A_frozen_bus_holds_its_place_to_a_millimetre_and_drives_on_cleanly_when_released()
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        Rigidbody rb = bus.Owner.GetComponent<Rigidbody>()!;
        bus.Input!.Throttle = 1;
        bus.Input.Steer = 0.3f;
        // The freeze has to catch a bus that is moving and steering, so that any speed or wheel
        // force carried through it shows up later.
        SecondsUntil(host, () => bus.SpeedKmh >= 30f, 20f);

        // Throttle and steering stay applied for the whole freeze, so the controller keeps being
        // asked to move a body that must not move.
        rb.IsKinematic = true;
        Vector3 frozenAt = bus.Owner.Position;
        Quaternion frozenRot = bus.Owner.Rotation;
        host.StepSeconds(10f, Step);
        float creep = Vector3.Distance(frozenAt, bus.Owner.Position);
        Assert.True(creep <= 0.001f, $"the frozen bus crept {creep * 1000:F2} mm with the throttle held");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999999 allows a turn of about 0.16°.
        Assert.True(Quaternion.Dot(frozenRot, bus.Owner.Rotation) > 0.999999f, "the frozen bus turned");
        Assert.Equal(0f, bus.Speed);

        rb.IsKinematic = false;
        Vector3 before = bus.Owner.Position;
        host.Step(1, Step);
        float jump = Vector3.Distance(before, bus.Owner.Position);
        // 0.02 m in a 0.02 s step is 1 m/s. A bus that resumed at its old 30 km/h would cover
        // about 0.17 m and fail.
        Assert.True(jump < 0.02f, $"the released bus jumped {jump:F3} m in its first step");
        host.StepSeconds(1f, Step);
        Assert.True(bus.Owner.Up.Y > 0.99f, "the released bus should land square on its wheels");
        host.StepSeconds(5f, Step);
        Assert.True(Vector3.Distance(before, bus.Owner.Position) > 10f, "the released bus should drive on");
        Assert.Equal(4, bus.WheelsInContact);
    }

    public enum Source { Keys, Tilt, Wheel }

    /// <summary>
    /// Keys steer whenever the controller is enabled, whatever the other switches say; tilt and
    /// wheel each need their own switch as well. With the controller off nothing steers, even with
    /// both switches on.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, Source.Keys, true)]
    [InlineData(true, false, false, Source.Tilt, false)]
    [InlineData(true, true, false, Source.Tilt, true)]
    [InlineData(true, false, false, Source.Wheel, false)]
    [InlineData(true, false, true, Source.Wheel, true)]
    [InlineData(true, true, true, Source.Keys, true)]
    [InlineData(false, true, true, Source.Keys, false)]
    [InlineData(false, true, true, Source.Tilt, false)]
    [InlineData(false, true, true, Source.Wheel, false)]
    public void Each_steering_source_counts_only_under_its_switch(bool controllerOn, bool tilt, bool wheel, Source source, bool steers)
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        bus.Enabled = controllerOn;
        bus.TiltSteering = tilt;
        bus.SteeringWheel = wheel;
        DriveInput input = bus.Input!;
        // Heading changes only while the bus rolls, so the steering cases need some throttle; it
        // also shows whether a disabled controller ignores the pedals.
        input.Throttle = 0.6f;
        switch (source)
        {
            case Source.Keys: input.Steer = 1; break;
            case Source.Tilt: input.Tilt = 1; break;
            case Source.Wheel: input.WheelAngle = 1; break;
        }
        Vector3 start = bus.Owner.Position;
        host.StepSeconds(6f, Step);

        float travelled = Vector3.Distance(start, bus.Owner.Position);
        Wheel front = bus.Wheels[0];
        if (!controllerOn)
        {
            // The 5 cm leaves room for the body to settle on its springs without being driven.
            Assert.True(travelled < 0.05f, $"a switched-off controller drove the bus {travelled:F2} m");
            Assert.Equal(0, bus.Gear);
        }
        else
        {
            Assert.True(travelled > 5f, $"the bus should drive off, moved {travelled:F2} m");
        }
        // The bus starts along −x with Forward.Z at 0, so this is the sine of its change of
        // heading: 0.2 is about 11.5°, 0.01 about 0.6°.
        float turn = MathF.Abs(bus.Owner.Forward.Z);
        if (steers)
        {
            Assert.True(front.SteerAngle > 10f, $"front wheels should turn right, at {front.SteerAngle:F1}°");
            Assert.True(turn > 0.2f, $"the bus should have turned, heading z {bus.Owner.Forward.Z:F2}");
            // Right is forward × up: (−1, 0, 0) × (0, 1, 0) = (0, 0, −1).
            Assert.True(bus.Owner.Forward.Z < 0, "steering right turns a bus heading −x towards −z");
        }
        else
        {
            Assert.Equal(0f, front.SteerAngle);
            Assert.True(turn < 0.01f, $"the bus turned without a live steering source, heading z {bus.Owner.Forward.Z:F3}");
        }
    }

    [Fact]
    public void Without_its_own_input_the_controller_reads_the_engine_drive_input()
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        // With no input of its own the controller must fall back to the engine's shared one, which
        // is the only place the throttle is set here.
        bus.Input = null;
        host.Engine.Input.Drive.Throttle = 1;
        host.StepSeconds(3f, Step);
        Assert.True(bus.SpeedKmh > 10f, $"speed {bus.SpeedKmh:F1} km/h");
    }

    [Fact]
    public void Steering_narrows_with_speed_and_a_full_lock_turn_at_speed_does_not_tip_the_bus()
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        // Read before moving off, because the limit shrinks as speed rises.
        float atRest = bus.CurrentMaxSteerAngle;
        bus.Input!.Throttle = 1;
        SecondsUntil(host, () => bus.SpeedKmh >= 55f, 30f);
        bus.Input.Throttle = 0.5f;
        bus.Input.Steer = -1;
        float worstRoll = 0, worstUp = 1;
        int leastContact = 4;
        // 400 steps are 8 s. The extremes are collected at each step, since a brief tip could be
        // over by the end.
        for (int i = 0; i < 400; i++)
        {
            host.Step(1, Step);
            // Right.Y is the sine of the roll angle, so the 0.1 limit is about 5.7°. Up.Y also
            // catches pitch, and 0.99 is about 8° of lean.
            worstRoll = MathF.Max(worstRoll, MathF.Abs(bus.Owner.Right.Y));
            worstUp = MathF.Min(worstUp, bus.Owner.Up.Y);
            leastContact = Math.Min(leastContact, bus.WheelsInContact);
        }
        // Steering left gives a negative angle, so "greater than" means a smaller lock: with 40°
        // at rest, it must stay above −24°.
        Assert.True(bus.Wheels[0].SteerAngle > -atRest * 0.6f, $"lock at speed {bus.Wheels[0].SteerAngle:F1}° should be well under {atRest:F0}°");
        Assert.True(worstRoll < 0.1f, $"body roll reached {worstRoll:F3}");
        Assert.True(worstUp > 0.99f, $"the bus leaned to up.y {worstUp:F3}");
        Assert.True(leastContact >= 3, $"the bus lifted {4 - leastContact} wheels");
    }

    [Fact]
    public void On_a_triangle_mesh_road_with_a_slope_the_bus_rides_level_climbs_and_holds_on_the_handbrake()
    {
        var host = Fixtures.Host();
        VehicleController? bus = null;
        host.Load("mesh road", s =>
        {
            // Flat for 100 m, then a 6 % climb over the next 200 m, 40 m wide.
            SceneObject road = s.CreateObject("road");
            MeshCollider mesh = road.AddComponent<MeshCollider>();
            mesh.Vertices =
            [
                new(-20, 0, 50), new(20, 0, 50), new(-20, 0, -100), new(20, 0, -100),
                new(-20, 12, -300), new(20, 12, -300),
            ];
            // Two triangles for the flat part and two for the climb, each wound so that (b − a) ×
            // (c − a) points up.
            mesh.Indices = [0, 1, 2, 1, 3, 2, 2, 3, 4, 3, 5, 4];
            bus = TestTrack.Bus(s, Vector3.Zero);
        });
        host.StepSeconds(1f, Step);
        Assert.Equal(4, bus!.WheelsInContact);
        Assert.InRange(bus.Owner.Position.Y, TestTrack.RideHeight - 0.05f, TestTrack.RideHeight + 0.05f);

        bus.Input!.Throttle = 1;
        // Gives up after 3000 steps, or 60 s; the assertion that follows tells a timeout from a
        // finished climb.
        host.RunUntil(() => bus.Owner.Position.Z < -200f, Step, 3000);
        Assert.True(bus.Owner.Position.Z < -200f, $"the bus should climb the slope, is at z {bus.Owner.Position.Z:F0}");
        // Road height under the bus, from 0 at z = −100 to 12 at z = −300: at z = −200 it is 12 ×
        // 100 / 200 = 6 m.
        float slopeY = 12f * (-bus.Owner.Position.Z - 100f) / 200f;
        Assert.InRange(bus.Owner.Position.Y - slopeY, 0.6f, 1.2f);

        bus.Input.Throttle = 0;
        bus.Input.Brake = 1;
        // The foot brake is let go as soon as the bus stands, before holding it can select
        // reverse; from then on the handbrake alone holds the bus.
        host.RunUntil(() => MathF.Abs(bus.Speed) < 0.05f, Step, 1000);
        bus.Input.Brake = 0;
        bus.Input.Handbrake = 1;
        Vector3 parked = bus.Owner.Position;
        host.StepSeconds(5f, Step);
        float rolled = Vector3.Distance(parked, bus.Owner.Position);
        Assert.True(rolled < 0.25f, $"on the handbrake the bus rolled {rolled:F2} m down a 6 % slope in 5 s");
    }

    [Fact]
    public void Wheels_report_contact_spin_and_steer_for_their_visuals()
    {
        (HeadlessHost host, VehicleController bus) = OnStrip();
        Assert.All(bus.Wheels, w => Assert.True(w.InContact));
        // Staying 2 cm away from both ends of the travel means no spring hangs loose or is
        // bottomed out.
        Assert.All(bus.Wheels, w => Assert.InRange(w.Compression, 0.02f, bus.SuspensionTravel - 0.02f));
        bus.Input!.Throttle = 0.5f;
        bus.Input.Steer = 1;
        host.StepSeconds(2f, Step);
        // Index 0 is a front wheel and index 2 a rear one, which must not steer.
        Wheel front = bus.Wheels[0], rear = bus.Wheels[2];
        Assert.True(front.SteerAngle > 0 && rear.SteerAngle == 0, $"front {front.SteerAngle:F1}°, rear {rear.SteerAngle:F1}°");
        Assert.True(rear.SpinSpeed > 1f, $"a rolling wheel spins, {rear.SpinSpeed:F2} rad/s");
        Assert.InRange(rear.SpinAngle, 0f, 360f);
        Assert.True(front.Center.Y > 0.4f && front.Center.Y < 0.6f, $"hub height {front.Center.Y:F2} m should be about the radius");
    }
}
