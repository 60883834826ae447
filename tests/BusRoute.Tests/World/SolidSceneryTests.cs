/*
 * Boots a level without a window, places the bus square in front of a roadside object and drives
 * it in under throttle. The test passes only if the bus's nose is held at the object and BusCrash
 * has counted a knock.
 */
using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;
using BusRoute.Tests.Experience;

namespace BusRoute.Tests.World;

/// <summary>What looks solid beside the road stops the bus, in a run with no window as in one with.</summary>
[Collection("Process-wide flags")]
public sealed class SolidSceneryTests
{
    [Theory]
    [InlineData(11, "FencePanel")]
    [InlineData(16, "FencePanel")]
    [InlineData(1, "LampPost")]
    [InlineData(3, "BeaconPost")]
    public void Driving_square_at_it_the_bus_stops_against_it_and_knocks(int level, string name)
    {
        var rig = new GameplayRig(level: level);
        rig.One<Game_UI>().Instruction_Ok();
        rig.One<Level_Manager>().instructionOk();
        LevelLayout layout = rig.Scene.FindComponents<LevelRoot>().Single().Content!.Layout;
        SceneObject bus = rig.Scene.FindWithTag(Tags.Player)!;
        Rigidbody body = bus.GetComponent<Rigidbody>()!;
        BusCrash crash = bus.GetComponent<BusCrash>()!;
        var hits = new List<Collider>();

        // The first one with open ground before it, as seen from the road.
        SceneObject? target = null;
        Vector3 dir = default, start = default;
        foreach (SceneObject o in layout.Root.GetComponentsInChildren<BoxCollider>().Select(c => c.Owner).Where(o => o.Name == name))
        {
            Vector2 at = Shapes.Ground(o.Position);
            (float along, _) = layout.Route.Nearest(at);
            Vector2 away = at - layout.Route.PointAt(along);
            // Within a metre of the route the offset is too short to give a dependable direction
            // to normalize, so the object is passed over.
            if (away.LengthSquared() < 1f)
            {
                continue;
            }
            dir = Shapes.Flat(Vector2.Normalize(away), 0);
            start = o.Position with { Y = 0 } - dir * 16f;
            start.Y = layout.HeightAt(start.X, start.Z) + 1f;
            Quaternion facing = RoutePathFacing(dir);
            rig.Scene.Physics.OverlapBox(start + new Vector3(0, 0.9f, 0), new Vector3(3f, 2.6f, 12f), facing, hits, body);
            // Adding 1 cancels the lift given to start.Y, leaving the difference in ground height:
            // ground at 3 by the object and 2 at the start gives |3 - 3 + 1| = 1, which passes.
            float rise = MathF.Abs(layout.HeightAt(o.Position.X, o.Position.Z) - start.Y + 1f);
            if (hits.Count == 0 && rise < 1.5f)
            {
                target = o;
                body.Teleport(start, facing);
                break;
            }
        }
        Assert.True(target != null, $"level {level} has no {name} with room before it");
        // The bus was placed 1 above the ground, so it gets a second to drop before the throttle
        // opens.
        rig.Host.StepSeconds(1f);
        rig.Engine.Input.Drive.Throttle = 0.6f;
        // Signed distance of the nose past the object's position along dir; it begins near -16 +
        // 5.75 = -10.25 and turns positive once the nose is beyond.
        float Ahead() => Vector3.Dot(bus.Position - target.Position, dir) + 5.75f;
        rig.Host.RunUntil(() => crash.Knocks > 0 || Ahead() > 1f, 0.02f, 1000);
        // Throttle stays on after the knock, so the object must hold the bus, not merely register
        // a touch.
        rig.Host.StepSeconds(2f);
        rig.Engine.Input.Drive.Throttle = 0;

        Assert.True(Ahead() < 0.5f, $"the bus's nose went {Ahead():F2} m past the {name} at {target.Position}");
        Assert.True(crash.Knocks >= 1, $"driving into the {name} made no knock");
    }

    /// <summary>
    /// Yaw that turns forward, -Z, onto dir: (1, 0, 0) gives -90 degrees.
    /// </summary>
    private static Quaternion RoutePathFacing(Vector3 dir) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-dir.X, -dir.Z));
}
