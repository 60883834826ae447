using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Game.Hazards;
using BusRoute.Platform;

namespace BusRoute.Content.Levels;

/// <summary>Cars tagged "Traffic" going round a closed path; a touch of the bus damages it.</summary>
[FeatureKind(Name)]
public sealed class LoopTrafficFeature : TrafficData
{
    public const string Name = "loop";

    internal override void Wire(SceneObject car, SceneObject parent, SceneObject? volume) => TrafficCars.Spinners<tyrerotate>(car);

    internal override void Lint(FeatureLint lint, string what)
    {
        RoutePath route = lint.Route;
        // Damaging cars may share the route's street only on the other lane.
        float lane = lint.Level.RoadWidth / 4;
        foreach (Vector2 p in LevelLint.Around(Path, 2f))
        {
            (float along, float off) = route.Nearest(p);
            Vector2 right = route.RightAt(along);
            float side = Vector2.Dot(p - route.PointAt(along), right);
            if (off < lane * 0.6f || side > 0 && off < lane * 1.6f)
            {
                lint.Fail($"{what}: 'path' runs in the bus's lane near {along:0} m along the route.");
                break;
            }
        }
        // The bus cuts the inside of a left turn: a car waiting round that corner gets clipped.
        foreach (Vector2 p in LevelLint.Around(Path, 1f))
        {
            (float along, float gap) = lint.BusLane.Nearest(p);
            if (gap < LevelLint.LaneClearance)
            {
                lint.Fail($"{what}: 'path' comes within {gap:0.0} m of the bus's lane near {along:0} m (keep {LevelLint.LaneClearance} m; no loop inside a left turn of the route).");
                break;
            }
        }
    }
}
