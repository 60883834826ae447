using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Content.Levels;

/// <summary>
/// A car on a closed path across the route, held (with a horn) by a volume on the route while
/// the bus is in it.
/// </summary>
[FeatureKind(Name)]
public sealed class CrossingTrafficFeature : TrafficData
{
    public const string Name = "crossing";

    /// <summary>The route distance of the holding volume's centre.</summary>
    public float At { get; set; }

    /// <summary>The holding volume's length along the route.</summary>
    public float Length { get; set; } = 30f;

    internal override bool NeedsVolume => true;

    internal override SceneObject? BuildVolume(SceneObject root, LevelLayout layout, int index)
    {
        Pose at = layout.PoseAt(At);
        SceneObject crossing = root.Scene.CreateObject($"Crossing {index}", root);
        crossing.SetPose(at.Position + new Vector3(0, 1.5f, 0), at.Rotation);
        BoxCollider box = crossing.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(layout.Data.RoadWidth + 4f, 3f, Length);
        return crossing;
    }

    internal override void Wire(SceneObject car, SceneObject parent, SceneObject? volume)
    {
        if (volume == null)
        {
            throw new ArgumentException("A crossing car needs its crossing's volume.", nameof(volume));
        }
        avoidtrafic hold = volume.AddComponent<avoidtrafic>();
        hold.car = car;
        foreach (SceneObject wheel in TrafficCars.Wheels(car))
        {
            wheel.AddComponent<rotatetyre>().mycar = volume;
        }
    }

    internal override void Lint(FeatureLint lint, string what)
    {
        if (At <= lint.Level.StartAt || At >= lint.Route.Length)
        {
            lint.Fail($"{what}: 'at' {At} is not on the route.");
        }
        LevelLint.CheckCrossings(lint.Route, this, what, lint.Fail);
    }
}
