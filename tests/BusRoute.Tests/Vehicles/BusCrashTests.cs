/*
 * Drives a simulated bus towards a box in a headless host and checks what the crash component
 * reports, plays and vibrates, and how the bus moves afterwards. Build makes a fresh host and pad
 * for each case, so counters start at zero. A test then writes pedals into the bus's DriveInput,
 * advances the host in fixed steps and reads the results off the Rig. The order matters: speed is
 * reached first, and the knock is checked before the bounce is allowed to play out.
 */
using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Vehicles;

/// <summary>What a knock into something solid does to the bus, the camera and the speakers.</summary>
public sealed class BusCrashTests
{
    private const float Step = 0.02f;

    private sealed record Rig(HeadlessHost Host, VehicleController Bus, BusCrash Crash, CountingVibration Vibration, AudioSource Sound, SceneObject Obstacle);

    public enum Obstacle { Wall, Post, Car, None }

    /// <summary>A bus heading along −x on a flat pad, an obstacle across its way 150 m ahead.</summary>
    private static Rig Build(Obstacle obstacle)
    {
        var vibration = new CountingVibration();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings(), Vibration = vibration });
        host.Engine.RethrowFaults = true;
        VehicleController? bus = null;
        BusCrash? crash = null;
        AudioSource? sound = null;
        SceneObject? thing = null;
        host.Load("pad", s =>
        {
            TestTrack.Ground(s, 1200, 200);
            bus = TestTrack.Bus(s, new Vector3(400, 0, 0), -Vector3.UnitX);
            crash = bus.Owner.AddComponent<BusCrash>();
            crash.Body = bus.Owner.GetComponent<Rigidbody>();
            // The crash component and the Rig share one AudioSource, so the one-shots the test
            // reads are those the crash played.
            sound = crash.Sound = bus.Owner.AddComponent<AudioSource>();
            thing = s.CreateObject(obstacle.ToString());
            // 5.75 is half the 11.5 m body, so the 150 m run from the nose to the obstacle's
            // centre, which lands at x = 244.25.
            thing.LocalPosition = new Vector3(400 - 5.75f - 150f, 1.2f, 0);
            BoxCollider box = thing.AddComponent<BoxCollider>();
            // X is the thickness along the bus's travel and Z the width across it, so the car
            // stands side-on.
            box.Size = obstacle switch
            {
                Obstacle.Wall => new Vector3(1f, 2.4f, 12f),
                Obstacle.Post => new Vector3(0.3f, 2.4f, 0.3f),
                Obstacle.Car => new Vector3(1.8f, 1.4f, 4.3f),
                _ => new Vector3(0.1f, 0.1f, 0.1f),
            };
            if (obstacle == Obstacle.Car)
            {
                // Kinematic, so the hit does not shove the car away and its position still serves
                // for the gap measured later.
                thing.AddComponent<Rigidbody>().IsKinematic = true;
            }
            if (obstacle == Obstacle.None)
            {
                // The box still exists, which keeps the Rig complete, but hangs about 51 m up,
                // clear of the bus.
                thing.LocalPosition += new Vector3(0, 50, 0);
            }
        });
        host.StepSeconds(1f, Step);
        return new Rig(host, bus!, crash!, vibration, sound!, thing!);
    }

    [Theory]
    [InlineData(Obstacle.Wall, 30f)]
    [InlineData(Obstacle.Wall, 55f)]
    [InlineData(Obstacle.Post, 40f)]
    [InlineData(Obstacle.Car, 35f)]
    public void Driving_into_something_solid_shakes_sounds_and_springs_the_bus_back(Obstacle obstacle, float kmh)
    {
        Rig rig = Build(obstacle);
        DriveInput input = rig.Bus.Input!;
        input.Throttle = 1;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh >= kmh, Step, 3000);
        input.Throttle = 0.3f;
        // Passing the obstacle's centre also ends the run, so a missed knock fails on the count
        // below.
        rig.Host.RunUntil(() => rig.Crash.Knocks > 0 || rig.Bus.Owner.Position.X < rig.Obstacle.Position.X, Step, 1500);
        input.Throttle = 0;

        Assert.Equal(1, rig.Crash.Knocks);
        Assert.True(rig.Crash.LastClosingSpeed * 3.6f > kmh * 0.7f, $"knocked at {rig.Crash.LastClosingSpeed * 3.6f:F0} km/h, driving {kmh} km/h");
        Assert.True(rig.Crash.LastPush.X > 0.9f, $"the obstacle pushed along {rig.Crash.LastPush}");
        Assert.Equal(1, rig.Vibration.Pulses);
        // Closing at 30 km/h is 8.33 m/s, giving 0.98; the cap of 2 is reached at 17 m/s. The 0.9
        // floor below therefore demands at least 7.65 m/s.
        float expected = Math.Clamp(rig.Crash.LastClosingSpeed / 8.5f, 0.35f, 2f);
        Assert.True(MathF.Abs(rig.Vibration.LastStrength - expected) < 1e-4f && rig.Vibration.LastStrength >= 0.9f, $"shake strength {rig.Vibration.LastStrength:F2} for {kmh} km/h");
        Assert.Equal(SoundSynth.Crash(), Assert.Single(rig.Sound.OneShots).Clip);

        // The bounce: moving away from the obstacle just after, then settled a short way off it.
        rig.Host.Step(3, Step);
        // Speed is signed along the bus's heading, so a negative value means it rolls backwards.
        Assert.True(rig.Bus.Speed < -0.5f, $"the bus should spring back off the {obstacle}, speed {rig.Bus.Speed:F2} m/s");
        rig.Host.StepSeconds(4f, Step);
        float nose = rig.Bus.Owner.Position.X - 5.75f;
        // Gap from the nose to the near face: for the wall that face is at 244.25 + 0.5 = 244.75.
        float gap = nose - (rig.Obstacle.Position.X + rig.Obstacle.GetComponent<BoxCollider>()!.Size.X / 2);
        Assert.InRange(gap, 0.3f, 6f);
        Assert.True(MathF.Abs(rig.Bus.Speed) < 0.1f, $"the bounce should die away, speed {rig.Bus.Speed:F2} m/s");
        // Counted again after the bounce, since renewed contact while settling must not add a
        // second knock.
        Assert.True(rig.Crash.Knocks == 1, $"{rig.Crash.Knocks} knocks, the last at {rig.Crash.LastClosingSpeed:F2} m/s along {rig.Crash.LastPush}");
    }

    [Theory]
    [InlineData("brake")]
    [InlineData("coast")]
    [InlineData("swerve")]
    public void Hard_driving_with_nothing_in_the_way_is_no_knock(string how)
    {
        Rig rig = Build(Obstacle.None);
        DriveInput input = rig.Bus.Input!;
        input.Throttle = 1;
        rig.Host.RunUntil(() => rig.Bus.SpeedKmh >= 55f, Step, 3000);
        input.Throttle = how == "swerve" ? 1 : 0;
        input.Brake = how == "brake" ? 1 : 0;
        // Six swings of 0.7 s from lock to lock at full throttle; the other cases skip the loop.
        for (int i = 0; i < 6 && how == "swerve"; i++)
        {
            input.Steer = i % 2 == 0 ? 1 : -1;
            rig.Host.StepSeconds(0.7f, Step);
        }
        input.Steer = 0;
        rig.Host.StepSeconds(6f, Step);
        Assert.Equal(0, rig.Crash.Knocks);
        Assert.Equal(0, rig.Vibration.Pulses);
    }
}
