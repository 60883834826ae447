/*
 * Covers three ways of dealing with a body's place by hand: Rigidbody.Teleport, moving its
 * SceneObject with SetPose, and asking OverlapBox what is there. The first two check that forces
 * in the steps right after a move act about the new place and not the old one. The query test runs
 * one scene with a different target for each Thing and looks for that target among the hits.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

/// <summary>Putting a body somewhere by hand, and asking first what is there.</summary>
public sealed class PlacementTests
{
    [Fact]
    public void A_teleported_body_is_pushed_about_its_new_place_in_the_very_next_step()
    {
        var host = Fixtures.Host();
        Rigidbody? rb = null;
        host.Load("fixture", s =>
        {
            SceneObject o = s.CreateObject("Box");
            o.AddComponent<BoxCollider>().Size = Vector3.One;
            rb = o.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            // An impulse of 100 on a mass of 100 gives 1 m/s, and with gravity off nothing else
            // changes the velocity.
            rb.Mass = 100f;
        });
        host.Step(2);
        rb!.Velocity = new Vector3(5, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        rb.Teleport(new Vector3(200, 0, 0), Quaternion.Identity);
        // Read before any step: Teleport itself has to clear both velocities set just above.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // A push through the centre of where the body now is turns nothing.
        rb.ApplyImpulse(new Vector3(0, 100, 0), new Vector3(200, 0, 0));
        // One step of 0.02 s at 1 m/s lifts the body to y = 0.02. Had the push acted about the
        // origin, its arm of 200 m would have set the body spinning.
        host.Step(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-4f, $"the push spun the body at {rb.AngularVelocity.Length():F3} rad/s: it acted about the old place");
        Assert.True(MathF.Abs(rb.Velocity.Y - 1f) < 0.01f, $"the push gave {rb.Velocity.Y:F3} m/s");
        Assert.True(Vector3.Distance(rb.Owner.Position, new Vector3(200, 0.02f, 0)) < 0.01f, $"the body is at {rb.Owner.Position}");
        // The step after the teleport must not count as a second one.
        Assert.Equal(1, rb.Teleports);
    }

    [Fact]
    public void A_bus_the_game_moves_stands_on_its_wheels_where_it_is_put_without_a_jolt()
    {
        var host = Fixtures.Host();
        BusRoute.Platform.Vehicles.VehicleController? bus = null;
        host.Load("pad", s =>
        {
            BusRoute.Tests.Vehicles.TestTrack.Ground(s, 400, 400);
            bus = BusRoute.Tests.Vehicles.TestTrack.Bus(s, Vector3.Zero);
        });
        // Lets the bus settle first, so that any rocking measured later comes from the move.
        host.StepSeconds(1f);
        Rigidbody rb = bus!.Owner.GetComponent<Rigidbody>()!;
        // As a level start or a test puts the bus: the object moved, the body follows at the next step.
        bus.Owner.SetPose(new Vector3(30, bus.Owner.Position.Y, -40), bus.Owner.Rotation);
        float worst = 0;
        for (int i = 0; i < 10; i++)
        {
            host.Step(1);
            // The sum of the three absolute rates is never less than the true rate of turn, and
            // the worst of ten steps is kept, so a jolt that dies away at once still shows.
            worst = MathF.Max(worst, MathF.Abs(rb.AngularVelocity.X) + MathF.Abs(rb.AngularVelocity.Y) + MathF.Abs(rb.AngularVelocity.Z));
        }
        Assert.True(worst < 0.01f, $"the moved bus rocked at up to {worst:F3} rad/s: its wheels pushed about where it had been");
        // Height is left out, as only the place on the pad is in question.
        Assert.True(Vector3.Distance(bus.Owner.Position with { Y = 0 }, new Vector3(30, 0, -40)) < 0.05f, $"the bus is at {bus.Owner.Position}");
    }

    public enum Thing { Solid, Trigger, Ground, Itself, FarSolid }

    [Theory]
    [InlineData(Thing.Solid, true)]
    [InlineData(Thing.Trigger, true)]
    [InlineData(Thing.Ground, false)]
    [InlineData(Thing.Itself, false)]
    [InlineData(Thing.FarSolid, false)]
    public void A_box_query_finds_solids_and_triggers_it_overlaps_but_not_ground_meshes_or_the_body_asking(Thing thing, bool found)
    {
        var host = Fixtures.Host();
        Rigidbody? asking = null;
        Collider? target = null;
        Scene scene = host.Load("fixture", s =>
        {
            // The asking body stands far from the query unless the Itself case moves it.
            SceneObject me = s.CreateObject("Asking");
            me.LocalPosition = new Vector3(50, 5, 0);
            me.AddComponent<BoxCollider>().Size = Vector3.One;
            asking = me.AddComponent<Rigidbody>();
            asking.UseGravity = false;
            SceneObject o = s.CreateObject("Thing");
            switch (thing)
            {
                case Thing.Ground:
                    MeshCollider mesh = o.AddComponent<MeshCollider>();
                    // A flat sheet at y = 0.5, inside the query's span of 0.4 to 1.6: it does
                    // overlap, so its absence from the hits is a matter of kind and not of
                    // distance.
                    mesh.Vertices = [new(-20, 0.5f, -20), new(20, 0.5f, -20), new(-20, 0.5f, 20), new(20, 0.5f, 20)];
                    mesh.Indices = [0, 2, 1, 1, 2, 3];
                    target = mesh;
                    break;
                case Thing.Itself:
                    target = me.GetComponent<BoxCollider>();
                    // Puts the asking body inside the query box, so only passing it as the last
                    // argument keeps it out of the hits.
                    me.LocalPosition = new Vector3(1, 1, 0);
                    break;
                default:
                    // The near box spans x = 1 to 2. The turned query reaches 0.5 + cos 30° + sin
                    // 30° = 1.87, so they overlap, while the far box begins only at 3.5.
                    o.LocalPosition = thing == Thing.FarSolid ? new Vector3(4, 1, 0) : new Vector3(1.5f, 1, 0);
                    BoxCollider box = o.AddComponent<BoxCollider>();
                    box.Size = new Vector3(1, 1, 1);
                    box.IsTrigger = thing == Thing.Trigger;
                    target = box;
                    break;
            }
        });
        host.Step(1);
        var hits = new List<Collider>();
        // A 2 m box at (0.5, 1, 0) turned 30°: its corner reaches past x = 1.5, nowhere near x = 3.5.
        scene.Physics.OverlapBox(new Vector3(0.5f, 1, 0), new Vector3(2, 1.2f, 2),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6), hits, asking);
        // Looks for the target alone, so other hits do not fail the case but are named in the
        // message.
        Assert.True(hits.Contains(target!) == found, $"{thing}: found {string.Join(", ", hits.Select(h => h.Owner.Name))}");
    }
}
