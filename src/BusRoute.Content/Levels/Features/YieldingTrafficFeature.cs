using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Game.Hazards;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Content.Levels;

/// <summary>
/// A car tagged "Traffic2" on a closed path with a sensor just ahead of its nose: when the bus
/// comes into it, all yielding traffic halts.
/// </summary>
[FeatureKind(Name)]
public sealed class YieldingTrafficFeature : TrafficData
{
    public const string Name = "yielding";

    public override string CarTag => Tags.Traffic2;

    internal override void Wire(SceneObject car, SceneObject parent, SceneObject? volume)
    {
        car.AddComponent<BreakONBusColision>();
        float halfLength = car.GetComponent<BoxCollider>()!.Size.Z / 2;
        SceneObject sensor = parent.Scene.CreateObject(TrafficCars.SensorName, car);
        // The stretch of road just ahead of the car's nose.
        sensor.LocalPosition = new Vector3(0, 1f, -halfLength - TrafficCars.SensorLength / 2 - 1f);
        BoxCollider sense = sensor.AddComponent<BoxCollider>();
        sense.IsTrigger = true;
        sense.Size = new Vector3(3.2f, 2f, TrafficCars.SensorLength);
        TrafficCars.Spinners<TyreRotation>(car);
    }

    internal override void Lint(FeatureLint lint, string what) => LevelLint.CheckCrossings(lint.Route, this, what, lint.Fail);
}
