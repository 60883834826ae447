using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// One scripted traffic car going round its path, wired by its traffic kind (<see cref="TrafficData"/>):
/// the kind gives its tag and what it does besides. Every car stands for the bus once its shell
/// touches it (<see cref="HoldForBus"/>), and the touch is one contact of the car's tag.
/// </summary>
public static class TrafficCars
{
    public const string Loop = LoopTrafficFeature.Name;
    public const string Yielding = YieldingTrafficFeature.Name;
    public const string Crossing = CrossingTrafficFeature.Name;

    /// <summary>Name of a yielding car's sensor, a child of the car.</summary>
    public const string SensorName = "Sensor";

    /// <summary>Length of the stretch ahead of a yielding car's nose that its sensor covers.</summary>
    public const float SensorLength = 8f;

    /// <summary>The same for the traffic kind named <paramref name="trafficKind"/>, as a level file names it.</summary>
    public static SceneObject Build(SceneObject parent, CarKind kind, Color paint, string name, string trafficKind, Vector3[] path, float speed,
        SceneObject? hold = null) =>
        Build(parent, kind, paint, name, FeatureKinds.Create<TrafficData>(trafficKind)
            ?? throw new ArgumentException($"'{trafficKind}' is not one of {string.Join(", ", FeatureKinds.Of<TrafficData>())}.", nameof(trafficKind)),
            path, speed, hold);

    /// <summary>
    /// Builds the car under <paramref name="parent"/>, standing on the first point of its
    /// <paramref name="path"/> and looking to the second, going round at <paramref name="speed"/>
    /// as <paramref name="traffic"/>'s kind does; a kind that holds its cars for the bus (a
    /// crossing) does it through the volume <paramref name="hold"/>.
    /// </summary>
    public static SceneObject Build(SceneObject parent, CarKind kind, Color paint, string name, TrafficData traffic, Vector3[] path, float speed,
        SceneObject? hold = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(traffic);
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length < 2)
        {
            throw new ArgumentException("A traffic car needs a path of two points or more.", nameof(path));
        }
        if (traffic.NeedsVolume && hold == null)
        {
            throw new ArgumentException($"A {traffic.Kind} car needs its holding volume.", nameof(hold));
        }
        SceneObject car = Prefabs.Car(parent.Scene, paint, kind);
        car.Name = name;
        car.SetParent(parent, keepWorldPose: false);
        car.Position = path[0];
        car.Rotation = RoutePath.Facing(new Vector2(path[1].X - path[0].X, path[1].Z - path[0].Z));
        car.Tag = traffic.CarTag;
        // A touch of the bus is one contact, through the car's shell, which carries the car's tag.
        SceneObject shell = car.FindChild(Prefabs.CarShellName)!;
        shell.Tag = car.Tag;
        shell.AddComponent<HoldForBus>().car = car;

        PathFollower f = car.AddComponent<PathFollower>();
        f.Points = path;
        f.Loop = true;
        f.Speed = speed;
        if (f.HasStarted)
        {
            // Added to a running scene, the follower set off at once with no path: off again from its first point.
            f.Restart();
        }

        traffic.Wire(car, parent, hold);
        return car;
    }

    internal static void Spinners<T>(SceneObject car) where T : Component, new()
    {
        foreach (SceneObject wheel in Wheels(car))
        {
            wheel.AddComponent<T>();
        }
    }

    internal static IEnumerable<SceneObject> Wheels(SceneObject car)
    {
        foreach (string n in (string[])["WheelFL", "WheelFR", "WheelRL", "WheelRR"])
        {
            if (car.FindChild(n) is { } w)
            {
                yield return w;
            }
        }
    }
}
