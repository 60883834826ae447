using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Vehicles;

public sealed class PathDriverTests
{
    private const float Step = 0.02f;

    /// <summary>The least a component needs to drive a path: plan at start, then track and drive each step, halting at one point if given.</summary>
    private sealed class FollowPath : Component
    {
        public readonly PathDriver Driver = new();
        public Vector3[] Path = [];
        public bool Loop;
        public Vector3? HaltAt;
        private float _haltAlong;

        protected override void Start()
        {
            Driver.Vehicle = Owner.GetComponent<VehicleController>();
            Driver.Plan(Path, Loop);
            Driver.Locate();
            if (HaltAt is Vector3 p)
            {
                _haltAlong = Driver.DistanceAlong(p);
            }
        }

        protected override void FixedUpdate()
        {
            Driver.Track();
            Driver.Drive(Driver.Vehicle!.Input!, HaltAt == null ? float.PositiveInfinity : Driver.OriginAheadOf(_haltAlong));
        }
    }

    private static (HeadlessHost Host, VehicleController Bus, FollowPath Follow) Drive(Vector3[] path, bool loop, Vector3 start, Vector3 heading, Vector3? haltAt)
    {
        var host = Fixtures.Host();
        VehicleController? bus = null;
        FollowPath? follow = null;
        host.Load("path", s =>
        {
            TestTrack.Ground(s, 800, 800);
            bus = TestTrack.Bus(s, start, heading);
            follow = bus.Owner.AddComponent<FollowPath>();
            follow.Path = path;
            follow.Loop = loop;
            follow.HaltAt = haltAt;
        });
        return (host, bus!, follow!);
    }

    private static Vector3[] Straight(float length) => [Vector3.Zero, new Vector3(length, 0, 0)];

    /// <summary>A circle of radius 80 m about the origin, anticlockwise seen from above, starting due east; 64 points.</summary>
    private static Vector3[] Circle()
    {
        var points = new Vector3[64];
        for (int i = 0; i < points.Length; i++)
        {
            float a = i * MathF.Tau / points.Length;
            points[i] = new Vector3(80f * MathF.Cos(a), 0, -80f * MathF.Sin(a));
        }
        return points;
    }

    public static TheoryData<string, float> Halts => new()
    {
        // Along a straight, near and far: the braking curve starts in time and ends on the point.
        { "straight", 40f },
        { "straight", 160f },
        // On a loop, at and just past the seam where the path's last point joins its first.
        { "loop", 0f },
        { "loop", 20f },
    };

    [Theory]
    [MemberData(nameof(Halts))]
    public void Comes_to_rest_with_its_origin_at_the_halt_point(string path, float along)
    {
        bool loop = path == "loop";
        // On the circle the bus starts due south, a quarter turn before the seam (due east), and
        // the halt lies that far past the seam round the bend.
        Vector3 start = loop ? new Vector3(0, 0, 80f) : new Vector3(5f, 0, 0);
        Vector3 haltAt = loop ? new Vector3(80f * MathF.Cos(along / 80f), 0, -80f * MathF.Sin(along / 80f)) : new Vector3(along, 0, 0);
        var (host, bus, follow) = Drive(loop ? Circle() : Straight(400), loop, start, Vector3.UnitX, haltAt);

        host.StepSeconds(60f, Step);

        Vector3 restedAt = bus.Owner.Position with { Y = 0 };
        float off = Vector3.Distance(restedAt, haltAt);
        Assert.True(off <= 1.5f, $"the bus came to rest at {restedAt}, {off:F2} m from the halt point {haltAt}");
        Assert.True(MathF.Abs(bus.Speed) < 0.1f, $"the bus should stand at the halt, speed {bus.Speed:F2} m/s");
        Assert.False(bus.InReverse, "holding at a halt must not select reverse");
        Assert.Equal(0f, follow.Driver.TargetSpeed);
    }

    [Fact]
    public void With_no_halt_it_drives_straight_on_past_the_end_of_an_open_path()
    {
        var (host, bus, follow) = Drive(Straight(120), false, new Vector3(5f, 0, 0), Vector3.UnitX, null);

        host.StepSeconds(25f, Step);

        Vector3 p = bus.Owner.Position;
        Assert.True(follow.Driver.Progress > follow.Driver.Length + 40f,
            $"progress {follow.Driver.Progress:F1} m on a path of {follow.Driver.Length:F1} m: it should count on past the end");
        Assert.True(p.X > 160f, $"the bus should have driven on beyond the end, is at x = {p.X:F1}");
        Assert.True(MathF.Abs(p.Z) < 1f, $"beyond the end the bus strayed {p.Z:F2} m off the line of the last stretch");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_path_of_fewer_than_two_points_holds_the_vehicle_where_it_stands(int points)
    {
        Vector3[] path = points == 0 ? [] : [new Vector3(50, 0, 0)];
        var (host, bus, follow) = Drive(path, false, new Vector3(5f, 0, 0), Vector3.UnitX, null);
        Vector3 before = bus.Owner.Position;

        host.StepSeconds(3f, Step);

        Assert.False(follow.Driver.HasPath);
        Assert.Equal(1f, bus.Input!.Handbrake);
        Assert.Equal(0f, bus.Input.Throttle);
        float moved = Vector3.Distance(before with { Y = 0 }, bus.Owner.Position with { Y = 0 });
        Assert.True(moved < 0.05f, $"the vehicle moved {moved:F3} m with no path to follow");
    }

    [Fact]
    public void Tracking_or_driving_without_a_vehicle_says_which_field_is_missing()
    {
        var driver = new PathDriver();
        driver.Plan(Straight(100), loop: false);

        var track = Assert.Throws<InvalidOperationException>(driver.Track);
        var drive = Assert.Throws<InvalidOperationException>(() => driver.Drive(new DriveInput(), float.PositiveInfinity));
        Assert.Contains("Vehicle", track.Message);
        Assert.Contains("Vehicle", drive.Message);
    }

    public static TheoryData<bool, float, float> AheadCases => new()
    {
        // From the start of a 400 m path: on a loop, whatever lies more than half round is behind.
        { true, 10f, 10f },
        { true, 199f, 199f },
        { true, 201f, -199f },
        { true, 390f, -10f },
        // An open path never wraps.
        { false, 390f, 390f },
        { false, -20f, -20f },
    };

    [Theory]
    [MemberData(nameof(AheadCases))]
    public void Distance_ahead_takes_the_short_way_round_a_loop(bool loop, float along, float expected)
    {
        // A 100 m square.
        Vector3[] square = loop
            ? [Vector3.Zero, new(100, 0, 0), new(100, 0, -100), new(0, 0, -100)]
            : [Vector3.Zero, new(100, 0, 0), new(100, 0, -100), new(0, 0, -100), Vector3.Zero];
        var driver = new PathDriver();
        driver.Plan(square, loop);
        driver.Locate();

        Assert.Equal(400f, driver.Length, 0.01f);
        Assert.True(MathF.Abs(driver.AheadOf(along) - expected) < 0.01f, $"{along} m along is {driver.AheadOf(along):F2} m ahead, expected {expected}");
        Assert.True(MathF.Abs(driver.DistanceAlong(new Vector3(100, 0, -30)) - 130f) <= 1f, "a point beside the second side lies 130 m along");
    }
}
