/*
 * Checks how the bus coasts, steers back to centre and chooses between forward and reverse as the
 * driver's input changes. Each test gets its own settled bus from OnPad, often brings it to a
 * known speed with ReachSpeed, then changes the pedals or steering on the shared DriveInput and
 * steps the host. Inputs stay as set until overwritten, so a pedal remains held through every
 * later step. Speeds are signed, negative meaning backwards.
 */
using System.Globalization;
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Vehicles;

/// <summary>How the bus answers a player's pedals and steering when they are let go or swapped.</summary>
public sealed class VehicleControllerFeelTests
{
    private const float Step = 0.02f;

    private static (HeadlessHost Host, VehicleController Bus) OnPad()
    {
        var host = Fixtures.Host();
        VehicleController? bus = null;
        host.Load("pad", s =>
        {
            TestTrack.Ground(s, 3000, 3000);
            // The pad reaches 1500 m either side of the origin, so starting at x = 1400 and facing
            // −x leaves about 2900 m of ground ahead.
            bus = TestTrack.Bus(s, new Vector3(1400, 0, 0), -Vector3.UnitX);
        });
        // One second lets the springs settle, so that the drop onto them does not disturb the
        // measurements.
        host.StepSeconds(1f, Step);
        return (host, bus!);
    }

    /// <summary>
    /// Returns with the throttle released, so the bus is coasting from that moment; a caller
    /// wanting power must set the throttle again. The run is capped at 3000 steps, or 60 s, and the
    /// assertion catches a bus that never got there.
    /// </summary>
    private static void ReachSpeed(HeadlessHost host, VehicleController bus, float kmh)
    {
        DriveInput input = bus.Input!;
        input.Throttle = 1;
        host.RunUntil(() => bus.SpeedKmh >= kmh, Step, 3000);
        input.Throttle = 0;
        Assert.True(bus.SpeedKmh >= kmh - 1f, $"the bus only reached {bus.SpeedKmh:F1} km/h");
    }

    [Theory]
    [InlineData(50f, 35f, 90f, 12f)]
    [InlineData(35f, 15f, 50f, 9f)]
    [InlineData(20f, 4f, 20f, 6f)]
    public void With_no_pedal_held_the_bus_coasts_to_a_stand_within_a_bus_length_or_few(float fromKmh, float minMetres, float maxMetres, float maxSeconds)
    {
        (HeadlessHost host, VehicleController bus) = OnPad();
        ReachSpeed(host, bus, fromKmh);
        Vector3 from = bus.Owner.Position;
        // The returned step count times 0.02 s is the coasting time. The cap of 2000 steps is 40
        // s, beyond each case's limit, so a bus that never stops fails the time check.
        int frames = host.RunUntil(() => bus.Speed < 0.05f, Step, 2000);
        float metres = Vector3.Distance(from, bus.Owner.Position);
        Assert.InRange(metres, minMetres, maxMetres);
        Assert.True(frames * Step <= maxSeconds, $"coasting from {fromKmh} km/h took {frames * Step:F1} s");

        host.StepSeconds(3f, Step);
        Assert.True(MathF.Abs(bus.Speed) < 0.05f, $"the bus crept off again at {bus.Speed:F2} m/s");
        Assert.False(bus.InReverse, "coasting to a stand never selects reverse");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.2f)]
    public void A_light_touch_of_the_throttle_holds_speed_better_than_none(float throttle)
    {
        (HeadlessHost host, VehicleController bus) = OnPad();
        ReachSpeed(host, bus, 40f);
        bus.Input!.Throttle = throttle;
        host.StepSeconds(3f, Step);
        float touched = bus.SpeedKmh;

        (HeadlessHost host2, VehicleController bus2) = OnPad();
        ReachSpeed(host2, bus2, 40f);
        host2.StepSeconds(3f, Step);
        Assert.True(touched > bus2.SpeedKmh + 2f, $"{throttle} throttle kept {touched:F1} km/h, none {bus2.SpeedKmh:F1} km/h");
    }

    [Fact]
    public void In_reverse_with_no_pedal_held_the_bus_slows_to_a_stop_within_two_seconds()
    {
        (HeadlessHost host, VehicleController bus) = OnPad();
        // From a stand, holding the brake engages reverse and then drives the bus backwards.
        bus.Input!.Brake = 1;
        host.RunUntil(() => bus.SpeedKmh <= -12f, Step, 1000);
        Assert.True(bus.InReverse && bus.SpeedKmh <= -11f, $"reverse reached {bus.SpeedKmh:F1} km/h");
        bus.Input.Brake = 0;
        Vector3 from = bus.Owner.Position;
        // Speed climbs from negative towards zero here, hence the reversed comparison; two seconds
        // allows at most 100 steps.
        int frames = host.RunUntil(() => bus.Speed > -0.05f, Step, 500);
        float metres = Vector3.Distance(from, bus.Owner.Position);
        Assert.True(frames * Step <= 2f, $"the bus rolled back for {frames * Step:F1} s after the pedal came up");
        Assert.True(metres < 4f, $"the bus rolled back {metres:F1} m after the pedal came up");
    }

    /// <summary>
    /// Pedal sequences, each step "PEDAL:seconds" with W throttle, S brake, - none. The bus starts
    /// at rest with no pedal held.
    /// </summary>
    [Theory]
    [InlineData("S:3", true, "from a stand with the pedal up, S reverses")]
    [InlineData("S:0.1 -:1", false, "a tap shorter than the delay does not")]
    [InlineData("W:6 S:8", false, "the brake that stopped the bus holds it, never reverses")]
    [InlineData("W:6 S:8 -:0.3 S:3", true, "let up and pressed again at the stand, S reverses")]
    [InlineData("W:6 -:1 S:8", false, "braking from a coast: still moving when pressed")]
    [InlineData("S:3 W:6", true, "in reverse W brakes to a stand and holds it")]
    [InlineData("S:3 W:6 -:0.3 W:3", false, "let up and pressed again, W drives forward")]
    [InlineData("S:3 -:4 W:3", false, "after coasting to a stand in reverse, W goes forward")]
    public void Reverse_engages_only_from_a_stand_after_the_brake_is_let_up_and_pressed_again(string sequence, bool reverse, string why)
    {
        (HeadlessHost host, VehicleController bus) = OnPad();
        DriveInput input = bus.Input!;
        foreach (string part in sequence.Split(' '))
        {
            string[] kv = part.Split(':');
            // A "-" clears both pedals. Without one between two parts, the swap happens with no
            // step in which both are up: "W:6 S:8" goes straight from throttle to brake.
            input.Throttle = kv[0] == "W" ? 1 : 0;
            input.Brake = kv[0] == "S" ? 1 : 0;
            // Invariant culture keeps "0.1" a tenth on machines that write decimals with a comma.
            host.StepSeconds(float.Parse(kv[1], CultureInfo.InvariantCulture), Step);
        }
        Assert.True(bus.InReverse == reverse, $"{sequence}: {why}; in reverse {bus.InReverse}, {bus.SpeedKmh:F1} km/h");
        Assert.True(reverse ? bus.Gear == -1 : bus.Gear >= 1, $"{sequence}: gear {bus.Gear}");
        // The pedal drives only when it matches the direction: W in forward or S in reverse. After
        // "S:3 W:6" the bus is still in reverse with W held, so this is false and it must be
        // standing.
        bool driving = input.Throttle > 0 && !reverse || input.Brake > 0 && reverse;
        if (driving)
        {
            Assert.True(reverse ? bus.SpeedKmh < -3f : bus.SpeedKmh > 3f, $"{sequence}: the pedal drives, {bus.SpeedKmh:F1} km/h");
        }
        else
        {
            Assert.True(MathF.Abs(bus.SpeedKmh) < 1.5f, $"{sequence}: the bus should stand, {bus.SpeedKmh:F1} km/h");
        }
    }

    [Fact]
    public void A_bus_frozen_with_the_brake_held_does_not_reverse_when_released()
    {
        (HeadlessHost host, VehicleController bus) = OnPad();
        Rigidbody rb = bus.Owner.GetComponent<Rigidbody>()!;
        bus.Input!.Brake = 1;
        // Five steps of braking, the same length as the tap that does not engage reverse in the
        // sequences above.
        host.StepSeconds(0.1f, Step);
        rb.IsKinematic = true;
        host.StepSeconds(2f, Step);
        rb.IsKinematic = false;
        // The brake has stayed down throughout, so neither the frozen time nor these two seconds
        // may count as a fresh press.
        host.StepSeconds(2f, Step);
        Assert.False(bus.InReverse, "the brake held through the freeze reversed the bus");
    }

    [Theory]
    [InlineData(15f, 1f, 1.5f)]
    [InlineData(25f, 1f, 2f)]
    [InlineData(25f, -1f, 2f)]
    [InlineData(40f, 1f, 1f)]
    [InlineData(40f, 0.5f, 3f)]
    public void Let_go_the_steering_returns_to_centre_and_the_bus_runs_straight_on(float kmh, float steer, float holdSeconds)
    {
        (HeadlessHost host, VehicleController bus) = OnPad();
        ReachSpeed(host, bus, kmh);
        DriveInput input = bus.Input!;
        // Light throttle keeps the bus from coasting to a stand, which would make the
        // straight-running check meaningless.
        input.Throttle = 0.35f;
        input.Steer = steer;
        host.StepSeconds(holdSeconds, Step);
        float held = bus.SteerAngle;
        // Guards the test itself: wheels that barely turned would make the return to centre prove
        // nothing.
        Assert.True(MathF.Abs(held) > 3f, $"the wheels turned only {held:F1}°");

        input.Steer = 0;
        host.StepSeconds(0.3f, Step);
        // Exactly zero, since the angle must arrive at centre within 15 steps and not merely
        // approach it.
        Assert.True(bus.SteerAngle == 0f, $"0.3 s after letting go the wheels still stand at {bus.SteerAngle:F1}° (from {held:F1}°)");
        // Gives the body time to stop swinging before its heading and position are taken as the
        // reference.
        host.StepSeconds(0.7f, Step);
        Vector3 heading = bus.Owner.Forward;
        Vector3 at = bus.Owner.Position;
        host.StepSeconds(4f, Step);
        // Rounding can push the dot product of two unit vectors just past 1, where Acos gives NaN,
        // hence the clamp.
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(heading, bus.Owner.Forward), -1f, 1f)) * 180f / MathF.PI;
        Vector3 travel = bus.Owner.Position - at;
        // Heading crossed with up points to the bus's right, so the dot product keeps only the
        // sideways part of the travel.
        float sideways = MathF.Abs(Vector3.Dot(travel, Vector3.Cross(heading, Vector3.UnitY)));
        Assert.True(turned < 0.5f, $"the bus kept turning {turned:F2}° over 4 s with the wheels straight");
        Assert.True(sideways < 0.5f, $"the bus drifted {sideways:F2} m sideways over {travel.Length():F0} m");
    }
}
