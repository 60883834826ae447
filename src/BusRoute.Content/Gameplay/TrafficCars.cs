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
/// One scripted traffic car, wired for its kind: "loop" cars go round, "yielding" cars halt all
/// yielding traffic when the bus comes into the sensor ahead of them, "crossing" cars stop
/// while the bus is in their crossing. Every car stands for the bus once its shell touches it
/// (<see cref="HoldForBus"/>), and the touch is one contact of the car's tag.
/// </summary>
public static class TrafficCars
{
    public const string Loop = "loop";
    public const string Yielding = "yielding";
    public const string Crossing = "crossing";

    /// <summary>Name of a yielding car's sensor, a child of the car.</summary>
    public const string SensorName = "Sensor";

    /// <summary>Length of the stretch ahead of a yielding car's nose that its sensor covers.</summary>
    public const float SensorLength = 8f;

    /// <summary>
    /// Builds the car under <paramref name="parent"/>, standing on the first point of its
    /// <paramref name="path"/> and looking to the second, going round at <paramref name="speed"/>
    /// as <paramref name="trafficKind"/> does; a <see cref="Crossing"/> car is held by its
    /// <paramref name="crossing"/>'s volume while the bus is in it.
    /// </summary>
    public static SceneObject Build(SceneObject parent, CarKind kind, Color paint, string name, string trafficKind, Vector3[] path, float speed,
        SceneObject? crossing = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length < 2)
        {
            throw new ArgumentException("A traffic car needs a path of two points or more.", nameof(path));
        }
        if (trafficKind == Crossing && crossing == null)
        {
            throw new ArgumentException("A crossing car needs its crossing's volume.", nameof(crossing));
        }
        SceneObject car = Prefabs.Car(parent.Scene, paint, kind);
        car.Name = name;
        car.SetParent(parent, keepWorldPose: false);
        car.Position = path[0];
        car.Rotation = RoutePath.Facing(new Vector2(path[1].X - path[0].X, path[1].Z - path[0].Z));
        car.Tag = trafficKind == Yielding ? Tags.Traffic2 : Tags.Traffic;
        // A touch of the bus is one contact, through the car's shell, which carries the car's tag.
        SceneObject shell = car.FindChild(Prefabs.CarShellName)!;
        shell.Tag = car.Tag;
        shell.AddComponent<HoldForBus>().car = car;
        float halfLength = car.GetComponent<BoxCollider>()!.Size.Z / 2;

        PathFollower f = car.AddComponent<PathFollower>();
        f.Points = path;
        f.Loop = true;
        f.Speed = speed;
        if (f.HasStarted)
        {
            // Added to a running scene, the follower set off at once with no path: off again from its first point.
            f.Restart();
        }

        switch (trafficKind)
        {
            case Yielding:
                car.AddComponent<BreakONBusColision>();
                SceneObject sensor = parent.Scene.CreateObject(SensorName, car);
                // The stretch of road just ahead of the car's nose.
                sensor.LocalPosition = new Vector3(0, 1f, -halfLength - SensorLength / 2 - 1f);
                BoxCollider sense = sensor.AddComponent<BoxCollider>();
                sense.IsTrigger = true;
                sense.Size = new Vector3(3.2f, 2f, SensorLength);
                Spinners<TyreRotation>(car);
                break;
            case Crossing:
                avoidtrafic hold = crossing!.AddComponent<avoidtrafic>();
                hold.car = car;
                foreach (SceneObject wheel in Wheels(car))
                {
                    wheel.AddComponent<rotatetyre>().mycar = crossing;
                }
                break;
            default:
                Spinners<tyrerotate>(car);
                break;
        }
        return car;
    }

    private static void Spinners<T>(SceneObject car) where T : Component, new()
    {
        foreach (SceneObject wheel in Wheels(car))
        {
            wheel.AddComponent<T>();
        }
    }

    private static IEnumerable<SceneObject> Wheels(SceneObject car)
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
