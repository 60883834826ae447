using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Gameplay;
using BusRoute.Content.Runs;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Tests.Content;

namespace BusRoute.Tests.Gameplay;

/// <summary>The pick-up, drop-off and route-end volumes are the bus's alone: laid on its side of the carriageway, out of everyone else's way.</summary>
[Collection("Process-wide flags")]
public sealed class ServiceVolumeTests
{
    public static TheoryData<int> Levels() => LevelFileTests.AllLevels();

    private static (HeadlessHost Host, Scene Scene, LevelContent Content) Load(int level, bool autopilot)
    {
        SharedFlags.ResetForNewProcess();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = autopilot });
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        LevelContent content = scene.FindComponents<LevelRoot>().First().Content!;
        return (host, scene, content);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_service_volume_lies_between_the_centre_line_and_the_kerb(int level)
    {
        (_, Scene scene, LevelContent content) = Load(level, autopilot: false);
        List<ServiceVolume> volumes = scene.FindAllComponents<ServiceVolume>();
        // Each stop, and the end of the route on the drop-off's line.
        Assert.True(volumes.Count == content.Stops.Count + 1, $"level {level}: {volumes.Count} service volumes for {content.Stops.Count} stops");
        float kerb = content.Layout.Data.RoadWidth / 2;
        foreach (ServiceVolume v in volumes)
        {
            BoxCollider box = v.Owner.GetComponent<BoxCollider>()!;
            foreach (Vector3 corner in (Vector3[])[new(-1, 0, -1), new(1, 0, -1), new(-1, 0, 1), new(1, 0, 1)])
            {
                Vector3 world = v.Owner.TransformPoint(box.Center + corner * box.Size / 2);
                (_, float off) = content.Layout.Route.Nearest(new Vector2(world.X, world.Z));
                Assert.True(off > 0f && off <= kerb, $"level {level}: a corner of '{v.Owner.Name}' is {off:0.00} m right of the centre line; the kerb is at {kerb:0.00} m");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Left_standing_for_five_minutes_nothing_but_the_bus_reaches_a_service_volume(int level)
    {
        // The bus waits at the start while strollers, bystanders and traffic go round; the
        // countdown is stopped as a drop-off stops it, so the level never times out and freezes.
        (HeadlessHost host, Scene scene, LevelContent content) = Load(level, autopilot: false);
        host.Step();
        LevelRun.PressOk(scene);
        host.Step();
        Level_Manager.timer = false;
        host.StepSeconds(300f, 0.25f);
        Assert.True(host.Engine.Time.TimeScale == 1f, $"level {level}: the game froze (time scale {host.Engine.Time.TimeScale})");
        Assert.True(content.Service.Intruders == 0, $"level {level}: {content.Service.Intruders} intruders, first: {content.Service.Names.FirstOrDefault()}");
    }

    [Fact]
    public void A_walker_that_strays_onto_the_drop_off_is_counted_and_named()
    {
        (HeadlessHost host, Scene scene, LevelContent content) = Load(6, autopilot: false);
        SceneObject stroller = scene.Find("Stroller 1")!;
        stroller.GetComponent<PathFollower>()!.Pause();
        SceneObject dropOff = content.Stops.Single(s => s.Kind == "dropoff").Volume;
        stroller.Position = dropOff.Position - new Vector3(0, 1.5f, 0);
        host.Step(2);

        // The drop-off and the end of the route share the line: one walker, counted once.
        Assert.True(content.Service.Intruders == 1, $"{content.Service.Intruders} intruders counted");
        Assert.Contains(content.Service.Names, n => n.StartsWith("Stroller 1 in ", StringComparison.Ordinal));
    }
}
