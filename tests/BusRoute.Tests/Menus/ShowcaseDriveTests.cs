using System.Numerics;
using BusRoute.Content;
using BusRoute.Platform;

namespace BusRoute.Tests.Menus;

public sealed class ShowcaseDriveTests
{
    private static readonly Dictionary<string, Vector3[]> Paths = new()
    {
        ["straight east"] = [Vector3.Zero, new Vector3(100, 0, 0)],
        // East 50 m, then a left turn and 50 m north (−Z).
        ["east then north"] = [Vector3.Zero, new Vector3(50, 0, 0), new Vector3(50, 0, -50)],
    };

    public static TheoryData<string, float, float, Vector3, Vector3> Drives => new()
    {
        // Path, distance at the start, speed, where it stands after 2 s (2 m right of the centre line), which way it faces.
        { "straight east", 10f, 5f, new Vector3(20, 0, 2), Vector3.UnitX },
        { "east then north", 70f, 5f, new Vector3(52, 0, -30), -Vector3.UnitZ },
        // Past the end it starts over at the beginning: 90 + 20 on a 100 m path is 10 m in.
        { "straight east", 90f, 10f, new Vector3(10, 0, 2), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Drives_the_right_hand_lane_of_its_path_facing_its_way(string path, float from, float speed, Vector3 expected, Vector3 facing)
    {
        var host = Fixtures.Host();
        SceneObject? bus = null;
        host.Load("drive", s =>
        {
            bus = s.CreateObject("Bus");
            ShowcaseDrive drive = bus.AddComponent<ShowcaseDrive>();
            drive.Path = Paths[path];
            drive.Distance = from;
            drive.Speed = speed;
        });

        host.StepSeconds(2f, 0.02f);

        float off = Vector3.Distance(bus!.Position, expected);
        Assert.True(off < 0.1f, $"after 2 s the bus stands at {bus.Position}, {off:F2} m from {expected}");
        float aligned = Vector3.Dot(bus.Forward, facing);
        Assert.True(aligned > 0.999f, $"the bus faces {bus.Forward}, not along {facing}");
    }

    [Fact]
    public void With_fewer_than_two_points_it_leaves_the_object_where_it_stands()
    {
        var host = Fixtures.Host();
        SceneObject? bus = null;
        host.Load("drive", s =>
        {
            bus = s.CreateObject("Bus");
            bus.LocalPosition = new Vector3(3, 0, 4);
            bus.AddComponent<ShowcaseDrive>().Path = [new Vector3(50, 0, 0)];
        });

        host.StepSeconds(1f, 0.02f);

        Assert.Equal(new Vector3(3, 0, 4), bus!.Position);
    }
}
