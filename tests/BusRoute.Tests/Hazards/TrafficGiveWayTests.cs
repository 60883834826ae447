using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Hazards;

/// <summary>
/// A traffic car built as a level builds it, driving along −Z down a straight road from z = 30,
/// and a bus-sized "Player" body with its contact handler that a test stands in the car's way.
/// </summary>
internal sealed class GiveWayRig
{
    public const float BusLength = 11.5f, BusWidth = 2.5f, BusHeight = 2.85f;
    public const float CarSpeed = 8f;
    public static readonly Vector3 Parking = new(80, 0, 80);

    private GiveWayRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }
    public SceneObject Bus { get; private set; } = null!;
    public Bus_Colliders Contacts { get; private set; } = null!;
    public SceneObject Car { get; private set; } = null!;
    public PathFollower Follower => Car.GetComponent<PathFollower>()!;

    /// <summary>Half the car's solid length: its nose is this far ahead (−Z) of its origin.</summary>
    public float CarHalfLength => Car.GetComponent<BoxCollider>()!.Size.Z / 2;

    public float CarNose => Car.Position.Z - CarHalfLength;

    /// <param name="more">Builds more of the scene, given the level's root.</param>
    public static GiveWayRig Build(string trafficKind, Vector3 busAt, float busYawDegrees, bool dynamicBus, Action<SceneObject>? more = null)
    {
        var rig = new GiveWayRig(Fixtures.Host());
        rig.Host.Load("give-way fixture", s =>
        {
            Fixtures.Ground(s, 400);
            SceneObject root = s.CreateObject("Level");
            SceneObject? crossing = null;
            if (trafficKind == TrafficCars.Crossing)
            {
                // Where the bus never is: only the car's own shell is left to stop it.
                crossing = Fixtures.Volume(s, "Crossing", new Vector3(-60, 1.5f, -60), new Vector3(10, 3, 10));
            }
            Vector3[] path = [new(0, 0, 30), new(0, 0, -90)];
            rig.Car = TrafficCars.Build(root, CarKind.Van, new Color(0.8f, 0.1f, 0.1f), "Car", trafficKind, path, CarSpeed, crossing);

            rig.Bus = s.CreateObject("Bus");
            rig.Bus.Tag = Tags.Player;
            rig.Bus.SetPose(busAt, Quaternion.CreateFromAxisAngle(Vector3.UnitY, busYawDegrees * MathF.PI / 180f));
            BoxCollider box = rig.Bus.AddComponent<BoxCollider>();
            box.Size = new Vector3(BusWidth, BusHeight, BusLength);
            box.Center = new Vector3(0, BusHeight / 2 + 0.01f, 0);
            Rigidbody body = rig.Bus.AddComponent<Rigidbody>();
            body.IsKinematic = !dynamicBus;
            body.Mass = 11_000f;
            // No vehicle controller: its wheels would lift a bus that has no axles set up. One
            // touch never fails the level, the one thing the contact handler wants it for.
            SceneObject fail = s.CreateObject("FailPenal");
            fail.SetActive(false);
            SceneObject warning = s.CreateObject("Warning");
            warning.SetActive(false);
            Slider health = s.CreateObject("HealthBar").AddComponent<Slider>();
            health.MaxValue = 100;
            rig.Contacts = rig.Bus.AddComponent<Bus_Colliders>();
            rig.Contacts.Fail_panel = fail;
            rig.Contacts.Warning = warning;
            rig.Contacts.car = rig.Bus;
            rig.Contacts.sliderhealth = health;
            more?.Invoke(root);
        });
        rig.Host.Step();
        return rig;
    }

    /// <summary>Stands the bus (kinematic) where it is given, turned by <paramref name="yawDegrees"/>; the physics step of the frame sees it there.</summary>
    public void PlaceBus(Vector3 at, float yawDegrees = 90f)
    {
        Bus.SetPose(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        Host.Step();
    }

    /// <summary>How far the car goes in <paramref name="seconds"/> of play.</summary>
    public float TravelOver(float seconds)
    {
        Vector3 before = Car.Position;
        Host.StepSeconds(seconds);
        return Vector3.Distance(before, Car.Position);
    }
}

[Collection("Process-wide flags")]
public sealed class TrafficGiveWayTests
{
    public TrafficGiveWayTests() => SharedFlags.ResetForNewProcess();

    public static TheoryData<string, float> CarsIntoAStandingBus() => new()
    {
        // The bus across the car's way, and nose to nose.
        { TrafficCars.Loop, 90f },
        { TrafficCars.Loop, 0f },
        { TrafficCars.Crossing, 90f },
        { TrafficCars.Crossing, 0f },
    };

    [Theory]
    [MemberData(nameof(CarsIntoAStandingBus))]
    public void A_car_that_runs_into_a_standing_bus_stops_at_the_touch_and_waits_without_pushing_it(string kind, float busYaw)
    {
        GiveWayRig rig = GiveWayRig.Build(kind, Vector3.Zero, busYaw, dynamicBus: true);
        rig.Host.StepSeconds(0.5f);
        Vector3 busBefore = rig.Bus.Position;
        float busNearFace = busYaw == 0f ? GiveWayRig.BusLength / 2 : GiveWayRig.BusWidth / 2;

        // From z = 30 at 8 m/s the car reaches the bus in about 3 s; it then stands there.
        rig.Host.StepSeconds(6f);
        float gap = rig.CarNose - busNearFace;
        Assert.True(MathF.Abs(gap) <= 0.3f, $"{kind}: the car's nose stopped {gap:0.00} m from the bus's face (less is into it)");
        float pushed = Vector2.Distance(new(rig.Bus.Position.X, rig.Bus.Position.Z), new(busBefore.X, busBefore.Z));
        Assert.True(pushed < 0.25f, $"{kind}: the bus was pushed {pushed:0.00} m");
        Assert.True(rig.Contacts.DamagingHits == 1, $"{kind}: the touch counts as {rig.Contacts.DamagingHits} hits, not one");

        // It keeps waiting as long as the bus stands there.
        float crept = rig.TravelOver(10f);
        Assert.True(crept < 0.01f, $"{kind}: the waiting car crept {crept:0.00} m");
        Assert.True(rig.Contacts.DamagingHits == 1, $"{kind}: waiting added hits: {rig.Contacts.DamagingHits}");

        // The bus backs 8 m off along the car's lane: the car moves up and stops short of it, no second touch.
        rig.Bus.GetComponent<Rigidbody>()!.IsKinematic = true;
        rig.PlaceBus(rig.Bus.Position - new Vector3(0, 0, 8f), busYaw);
        rig.Host.StepSeconds(5f);
        float keptGap = rig.CarNose - (rig.Bus.Position.Z + busNearFace);
        Assert.True(rig.TravelOver(1f) < 0.01f && keptGap is > 0.3f and < 5f, $"{kind}: the car moved up to {keptGap:0.00} m short of the bus");
        Assert.True(rig.Contacts.DamagingHits == 1, $"{kind}: moving up to the bus again added hits: {rig.Contacts.DamagingHits}");

        // The bus gone, the car drives on.
        rig.PlaceBus(GiveWayRig.Parking);
        float went = rig.TravelOver(3f);
        Assert.True(went > 8f, $"{kind}: with the way clear the car went only {went:0.00} m in 3 s");
    }

    [Fact]
    public void A_car_held_for_the_bus_holds_the_car_that_runs_up_behind_it()
    {
        SceneObject second = null!;
        // 15 m behind the first at its speed: it runs up once the first stands.
        GiveWayRig rig = GiveWayRig.Build(TrafficCars.Loop, Vector3.Zero, 90f, dynamicBus: false, root =>
            second = TrafficCars.Build(root, CarKind.Saloon, new Color(0.1f, 0.3f, 0.8f), "Second", TrafficCars.Loop,
                [new(0, 0, 45), new(0, 0, -90)], GiveWayRig.CarSpeed));
        rig.Host.StepSeconds(8f);

        float firstRear = rig.Car.Position.Z + rig.CarHalfLength;
        float secondNose = second.Position.Z - second.GetComponent<BoxCollider>()!.Size.Z / 2;
        Assert.True(secondNose - firstRear is > -0.05f and < 0.6f, $"the second car stands {secondNose - firstRear:0.00} m behind the first");
        Assert.True(rig.Contacts.DamagingHits == 1, $"only the first car touched the bus: {rig.Contacts.DamagingHits} hits");

        rig.PlaceBus(GiveWayRig.Parking);
        rig.Host.StepSeconds(4f);
        Assert.True(second.Position.Z < 0f, $"the queue moved on: the second car is at z = {second.Position.Z:0.0}");
    }

    public static TheoryData<string> TouchAndLeaveOrders() => new()
    {
        // S: in the sensor only; SH: in the sensor and on the shell; H: on the shell only; O: away.
        "S SH S O",
        "SH S O",
        "S SH S SH S O",
        "H SH S O",
        "SH H SH S O",
        "H O",
        "S O",
    };

    [Theory]
    [MemberData(nameof(TouchAndLeaveOrders))]
    public void A_yielding_car_stands_while_any_part_of_the_bus_is_in_its_sensor_or_on_its_shell(string order)
    {
        GiveWayRig rig = GiveWayRig.Build(TrafficCars.Yielding, GiveWayRig.Parking, 0f, dynamicBus: false);
        rig.Host.StepSeconds(1f);
        Assert.True(rig.TravelOver(0.5f) > 3f, "the yielding car drives before the bus comes");
        BreakONBusColision yielding = rig.Car.GetComponent<BreakONBusColision>()!;

        string[] stages = order.Split(' ');
        foreach (string stage in stages[..^1])
        {
            Vector3 car = rig.Car.Position;
            float nose = rig.CarHalfLength;
            switch (stage)
            {
                case "S":
                    // Across the way, 5 m clear of the nose: inside the sensor, past the stretch
                    // the shell's own hold looks at, so the sensor alone must keep the car.
                    rig.PlaceBus(car + new Vector3(0, 0, -(nose + 5f + GiveWayRig.BusWidth / 2)));
                    break;
                case "SH":
                    // 0.1 m off the nose: on the shell, and reaching into the sensor.
                    rig.PlaceBus(car + new Vector3(0, 0, -(nose + 0.1f + GiveWayRig.BusWidth / 2)));
                    break;
                case "H":
                    // Alongside the car's rear half, 0.1 m off its flank: on the shell, clear of the sensor ahead.
                    rig.PlaceBus(car + new Vector3(0.92f + 0.1f + GiveWayRig.BusWidth / 2, 0, GiveWayRig.BusLength / 2 + 0.5f), yawDegrees: 0f);
                    break;
            }
            bool inSensor = stage.Contains('S');
            Assert.True(yielding.BusInside == inSensor, $"{order}, at {stage}: the sensor says the bus is {(yielding.BusInside ? "in" : "out")}");
            // Longer than the 5 s resume: a resume wrongly started by a stage fires within it.
            float crept = rig.TravelOver(BreakONBusColision.ResumeDelay + 1f);
            Assert.True(crept < 0.2f, $"{order}, at {stage}: the car moved {crept:0.00} m with the bus in its way");
        }

        rig.PlaceBus(GiveWayRig.Parking);
        Assert.False(yielding.BusInside, $"{order}: the bus is away");
        Assert.False(BreakONBusColision.IsCarStop, $"{order}: the shared stop is cleared once the bus is away");
        // The car lets the bus settle clear of its shell, then resumes as it does after its sensor.
        rig.Host.StepSeconds(BreakONBusColision.ResumeDelay + rig.Car.FindChild(Prefabs.CarShellName)!.GetComponent<HoldForBus>()!.SettleSeconds + 0.2f);
        float went = rig.TravelOver(1f);
        Assert.True(went > 5f, $"{order}: the car went only {went:0.00} m in 1 s after the bus left");
    }
}
