/*
 * Moves colliders that have no Rigidbody by writing Position, then checks that the next step has
 * carried the move into the physics world. The first test asks by raycast, both at the new place
 * and at the old one. The second asks through the Entered and Left lists of a TriggerProbe. Each
 * builds its scene in host.Load and steps before the first move, so the colliders are already
 * known to the physics when they go elsewhere.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

/// <summary>
/// A collider without a body is static, yet game code may still move it (a barrier, a gate),
/// directly or by moving an object above it: after the next step the physics has it there.
/// </summary>
public sealed class MovedStaticColliderTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_static_box_moved_itself_or_through_its_parents_is_found_where_it_went(int parents)
    {
        var host = Fixtures.Host();
        SceneObject? top = null, box = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s);
            SceneObject? parent = null;
            for (int i = 0; i < parents; i++)
            {
                parent = s.CreateObject($"parent {i}", parent);
                // Keeps the outermost object only: with two parents top stays "parent 0", and with
                // none the box itself is taken after the loop.
                top ??= parent;
            }
            box = s.CreateObject("box", parent);
            box.LocalPosition = new Vector3(0, 2, 0);
            box.AddComponent<BoxCollider>();
            top ??= box;
        });
        host.Step(2);
        PhysicsWorld physics = host.Scene.Physics;
        // Three moves in a row, so a sync that works only for the first one fails.
        for (int move = 1; move <= 3; move++)
        {
            Vector3 before = box!.Position;
            top!.Position += new Vector3(5, 0, 0);
            host.Step();
            Assert.True(physics.Raycast(box.Position + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out RaycastHit hit) && hit.Collider.Owner == box,
                $"move {move} with {parents} parents: the box is not under its new place");
            // The ray runs from y = 7 down to y = -3, so with the box gone it must reach the
            // ground.
            Assert.True(physics.Raycast(before + new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out RaycastHit old) && old.Collider.Owner.Name == "Ground",
                $"move {move} with {parents} parents: the box is still found where it was, hit {old.Collider.Owner.Name}");
        }
    }

    [Fact]
    public void A_static_volume_moved_onto_a_standing_body_reports_it_and_moved_away_lets_it_go()
    {
        var host = Fixtures.Host();
        TriggerProbe? volume = null;
        host.Load("fixture", s =>
        {
            volume = Fixtures.Volume(s, "volume", new Vector3(10, 0, 0), new Vector3(2, 2, 2)).AddComponent<TriggerProbe>();
            Fixtures.Body(s, "car", Vector3.Zero, kinematic: true, tag: "Traffic");
        });
        host.Step(3);
        Assert.Empty(volume!.Entered);
        // The volume is 2 m wide, so centred at x = 0.5 it covers -0.5 to 1.5 and the car at the
        // origin.
        volume.Owner.Position = new Vector3(0.5f, 0, 0);
        host.Step();
        Assert.Equal(new[] { "Traffic" }, volume.Entered);
        volume.Owner.Position = new Vector3(-10, 0, 0);
        host.Step();
        Assert.Equal(new[] { "Traffic" }, volume.Left);
    }
}
