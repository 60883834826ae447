/*
 * Loses level 1 in two ways, by repeated crashes into traffic and by driving into water, and
 * checks the reason, the hit count and what the player is left with. LevelRun.Play calls a driver
 * function that finds the bus, sets its pose and holds the throttle through
 * VehicleController.Input, with the autopilot off. What the driver must remember between calls
 * lives in local variables it captures. The flags are reset in the constructor, which xUnit runs
 * before each test.
 */
using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Levels;
using BusRoute.Content.Runs;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Gameplay;

/// <summary>Scripted drivers on the real gameplay scene: the ways a level is lost.</summary>
[Collection("Process-wide flags")]
public sealed class HazardRunTests
{
    public HazardRunTests() => SharedFlags.ResetForNewProcess();

    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = false });
        return host;
    }

    /// <summary>
    /// The driver alternates between two steps: after a new damaging hit it returns the bus to the
    /// start, and on the next call it sets it in front of another car.
    /// </summary>
    [Fact]
    public void Driving_head_on_into_traffic_nine_times_fails_the_level_for_traffic()
    {
        HeadlessHost host = Host();
        int seenHits = 0, attempts = 0, framesSincePlaced = 0;
        bool placed = false;
        LevelRunResult r = LevelRun.Play(host.Engine, 1, 300f, driver: scene =>
        {
            SceneObject bus = scene.FindWithTag(Tags.Player)!;
            Bus_Colliders contacts = bus.GetComponent<Bus_Colliders>()!;
            VehicleController vc = bus.GetComponent<VehicleController>()!;
            vc.Input ??= new DriveInput();
            if (contacts.DamagingHits != seenHits)
            {
                // Hit: back to the start, out of every car's way, before the next run at one.
                seenHits = contacts.DamagingHits;
                SceneObject start = scene.Find("RL1")!;
                bus.SetPose(start.Position, start.Rotation);
                placed = false;
                return;
            }
            // The counter moves only while the bus is placed. A try without a hit is given up on
            // the 91st call, so a missed car cannot stall the test.
            if (!placed || ++framesSincePlaced > 90)
            {
                // The cars circling the block north of the first corner, far from the lake.
                SceneObject[] loop = [.. scene.FindAllWithTag(Tags.Traffic).Where(c => c.Name.StartsWith("Car 2.", StringComparison.Ordinal))];
                // Takes the cars in turn: with three of them the picks run 0, 1, 2, 0. At least
                // one must match the name, since a remainder by zero throws.
                SceneObject car = loop[attempts++ % loop.Length];
                Vector3 ahead = car.Position + car.Forward * 9f;
                // Nine units ahead of the car and facing against its heading: a car driving along
                // +X meets a bus turned to -X.
                bus.SetPose(new Vector3(ahead.X, BusFactoryRideHeight, ahead.Z), RoutePath.Facing(new Vector2(-car.Forward.X, -car.Forward.Z)));
                // Setting the pose does not stand in for stopping the body, so speed from the last
                // try is cleared separately.
                bus.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
                placed = true;
                framesSincePlaced = 0;
            }
            vc.Input.Throttle = 0.6f;
        });
        Assert.True(r.Failed && r.Reason == "traffic", r.ToJson());
        Assert.True(r.Hits == 9, $"the ninth contact fails the level: {r.ToJson()}");
        Assert.True(host.Engine.Time.TimeScale == 0f, "a failed bus freezes game time");
        SceneObject busObject = host.Scene.FindWithTag(Tags.Player)!;
        Assert.True(busObject.FindChild("CrashAudio")!.GetComponent<Platform.Audio.AudioSource>()!.OneShots.Count == 9, "one crash sound per damaging contact");
        Assert.True(host.Scene.Find("Fail_panel") != null, "the failure panel shows");
    }

    /// <summary>
    /// The bus is placed once and then only driven, so the loss must come from that single
    /// approach.
    /// </summary>
    [Fact]
    public void Driving_into_the_lake_fails_the_level_for_water_at_once()
    {
        HeadlessHost host = Host();
        bool placed = false;
        LevelRunResult r = LevelRun.Play(host.Engine, 1, 120f, driver: scene =>
        {
            SceneObject bus = scene.FindWithTag(Tags.Player)!;
            VehicleController vc = bus.GetComponent<VehicleController>()!;
            vc.Input ??= new DriveInput();
            if (!placed)
            {
                // Level 1's park lake lies west of the first street; drive at it from its east shore.
                SceneObject water = scene.FindAllWithTag(Tags.Water).OrderBy(w => Vector2.Distance(new(w.Position.X, w.Position.Z), new(-45, -165))).First();
                // Starts 26 units east of the water's centre and faces -X, straight at it.
                bus.SetPose(new Vector3(water.Position.X + 26f, BusFactoryRideHeight, water.Position.Z), RoutePath.Facing(new Vector2(-1, 0)));
                placed = true;
            }
            vc.Input.Throttle = 1f;
        });
        Assert.True(r.Failed && r.Reason == "water", r.ToJson());
        Assert.True(r.Hits == 0, $"water is not a traffic hit: {r.ToJson()}");
        Assert.True(r.SimSeconds < 30, $"the bus reaches the water within seconds: {r.ToJson()}");
    }

    /// <summary>
    /// Height given to the bus in both tests, in place of the height of the car or water it is set
    /// beside.
    /// </summary>
    private const float BusFactoryRideHeight = 0.9f;
}
