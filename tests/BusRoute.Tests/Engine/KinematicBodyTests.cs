using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

/// <summary>
/// Kinematic bodies moved by game code every step, as traffic and walkers are: where the
/// physics world sees them after each step (rays, triggers) must be exactly where the game put
/// them, however far they move in a step.
/// </summary>
public sealed class KinematicBodyTests
{
    /// <summary>Moves its object along +x by a fixed distance each step and records the steps.</summary>
    private sealed class Mover : Component
    {
        public Vector3 Step;
        public int Steps;
        public int EnteredAtStep = -1;
        public int LeftAtStep = -1;

        protected override void FixedUpdate()
        {
            Owner.Position += Step;
            Steps++;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (EnteredAtStep < 0)
            {
                EnteredAtStep = Steps;
            }
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (LeftAtStep < 0)
            {
                LeftAtStep = Steps;
            }
        }
    }

    // Small steps stay inside the shapes' fattened boxes in the broad phase, big ones leave
    // them: both must end where the object is.
    [Theory]
    [InlineData(0.013f)]
    [InlineData(0.07f)]
    [InlineData(0.31f)]
    [InlineData(1.37f)]
    [InlineData(2.9f)]
    public void A_ray_finds_a_kinematic_box_where_it_was_put_after_every_step(float stepLength)
    {
        var host = Fixtures.Host();
        SceneObject? box = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s, 2000);
            box = Fixtures.Body(s, "box", new Vector3(0, 2, 0), kinematic: true);
            box.AddComponent<Mover>().Step = new Vector3(stepLength, 0, 0);
        });
        PhysicsWorld physics = host.Scene.Physics;
        for (int i = 0; i < 40; i++)
        {
            host.Step();
            Vector3 at = box!.Position;
            // Over the box's top near its leading and trailing faces: the box, 0.5 below its top.
            foreach (float dx in new[] { 0.45f, -0.45f, 0f })
            {
                Assert.True(physics.Raycast(at + new Vector3(dx, 3, 0), -Vector3.UnitY, 10f, out RaycastHit hit), $"step {i}: nothing under {dx} off the centre");
                Assert.True(hit.Collider.Owner == box, $"step {i}, {dx} off the centre: hit {hit.Collider.Owner.Name}, not the box");
                Assert.True(MathF.Abs(hit.Distance - 2.5f) < 1e-3f, $"step {i}: top of the box {hit.Distance} below the ray's start, expected 2.5");
            }
            // Just past its leading face the ray meets the ground.
            Assert.True(physics.Raycast(at + new Vector3(0.55f, 3, 0), -Vector3.UnitY, 10f, out RaycastHit past), $"step {i}: nothing past the box");
            Assert.True(past.Collider.Owner.Name == "Ground", $"step {i}: past the leading face the ray hit {past.Collider.Owner.Name}");
        }
    }

    /// <summary>Turns its object about +y by a fixed angle each step.</summary>
    private sealed class Turner : Component
    {
        public float Degrees;

        protected override void FixedUpdate() =>
            Owner.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, Degrees * MathF.PI / 180f) * Owner.Rotation);
    }

    // A long plank turning on the spot: a sweep along its velocity says nothing about where its
    // ends go, so its place in the broad phase must follow the turn.
    [Theory]
    [InlineData(3f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void A_ray_finds_the_ends_of_a_turning_kinematic_plank(float degreesPerStep)
    {
        var host = Fixtures.Host();
        SceneObject? plank = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s);
            plank = s.CreateObject("plank");
            plank.LocalPosition = new Vector3(0, 2, 0);
            plank.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 1f, 8f);
            plank.AddComponent<Rigidbody>().IsKinematic = true;
            plank.AddComponent<Turner>().Degrees = degreesPerStep;
        });
        PhysicsWorld physics = host.Scene.Physics;
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Vector3 along = Vector3.Transform(Vector3.UnitZ, plank!.Rotation);
            foreach (float d in new[] { 3.8f, -3.8f })
            {
                Vector3 from = plank.Position + along * d + new Vector3(0, 3, 0);
                Assert.True(physics.Raycast(from, -Vector3.UnitY, 10f, out RaycastHit hit), $"step {i}: nothing under the plank's end {d}");
                Assert.True(hit.Collider.Owner == plank, $"step {i}: under the plank's end {d} the ray hit {hit.Collider.Owner.Name}");
            }
        }
    }

    public enum Pairing
    {
        /// <summary>A solid kinematic box into a static trigger volume.</summary>
        SolidIntoStaticVolume,

        /// <summary>A kinematic trigger box into a static solid post.</summary>
        TriggerIntoStaticPost,

        /// <summary>A solid kinematic box into a standing kinematic trigger.</summary>
        SolidIntoKinematicVolume,

        /// <summary>A kinematic trigger box into a standing kinematic solid.</summary>
        TriggerIntoKinematicSolid,
    }

    // The unit box starts at x = 0 and moves +x; the other side is a unit box at x = 10, so the
    // overlap begins once the mover's centre passes x = 9 and ends once it passes x = 11. The
    // step lengths never land exactly on either, so each row has one right answer.
    [Theory]
    [InlineData(Pairing.SolidIntoStaticVolume, 0.07f)]
    [InlineData(Pairing.SolidIntoStaticVolume, 0.33f)]
    [InlineData(Pairing.TriggerIntoStaticPost, 0.07f)]
    [InlineData(Pairing.TriggerIntoStaticPost, 0.33f)]
    [InlineData(Pairing.SolidIntoKinematicVolume, 0.07f)]
    [InlineData(Pairing.SolidIntoKinematicVolume, 0.33f)]
    [InlineData(Pairing.TriggerIntoKinematicSolid, 0.07f)]
    [InlineData(Pairing.TriggerIntoKinematicSolid, 1.3f)]
    public void A_moving_kinematic_box_meets_and_leaves_the_other_side_on_the_step_its_pose_says(Pairing pairing, float stepLength)
    {
        var host = Fixtures.Host();
        Mover? mover = null;
        host.Load("fixture", s =>
        {
            bool moverIsTrigger = pairing is Pairing.TriggerIntoStaticPost or Pairing.TriggerIntoKinematicSolid;
            SceneObject m = Fixtures.Body(s, "mover", new Vector3(0, 3, 0), kinematic: true, tag: "Traffic");
            m.GetComponent<BoxCollider>()!.IsTrigger = moverIsTrigger;
            mover = m.AddComponent<Mover>();
            mover.Step = new Vector3(stepLength, 0, 0);

            SceneObject other = s.CreateObject("other");
            other.Tag = "Zone";
            other.LocalPosition = new Vector3(10, 3, 0);
            other.AddComponent<BoxCollider>().IsTrigger = !moverIsTrigger;
            if (pairing is Pairing.SolidIntoKinematicVolume or Pairing.TriggerIntoKinematicSolid)
            {
                other.AddComponent<Rigidbody>().IsKinematic = true;
            }
        });
        host.Step(20 + (int)(12f / stepLength));
        int enter = (int)MathF.Floor(9f / stepLength) + 1;
        int leave = (int)MathF.Floor(11f / stepLength) + 1;
        Assert.True(mover!.EnteredAtStep == enter, $"{pairing} at {stepLength} a step: entered at step {mover.EnteredAtStep}, expected {enter}");
        Assert.True(mover.LeftAtStep == leave, $"{pairing} at {stepLength} a step: left at step {mover.LeftAtStep}, expected {leave}");
    }

    [Fact]
    public void A_collider_rebuilt_as_solid_after_being_a_trigger_stops_a_falling_box()
    {
        var host = Fixtures.Host();
        SceneObject? floor = null, box = null;
        host.Load("fixture", s =>
        {
            floor = Fixtures.Volume(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            Fixtures.Ground(s).LocalPosition = new Vector3(0, -20.5f, 0);
        });
        host.Step(2);
        BoxCollider c = floor!.GetComponent<BoxCollider>()!;
        c.Enabled = false;
        c.IsTrigger = false;
        c.Enabled = true;
        box = Fixtures.Body(host.Scene, "box", new Vector3(0, 3, 0));
        host.StepSeconds(3f);
        Assert.True(box.Position.Y > 0.3f && box.Position.Y < 0.7f, $"the box should rest on the rebuilt floor, is at {box.Position.Y}");
    }
}
