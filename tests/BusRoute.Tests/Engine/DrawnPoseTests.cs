/*
 * Checks the drawn pose of moving objects against the stepped one. Most tests take whole steps,
 * note the pose, then call StepThenPart to add a last step and a frame too short to step, so the
 * drawn pose should lie that share of the way between the two noted poses. Bodies, path followers,
 * hand-moved objects, their children and bus wheels are covered, as are jumps, which must not be
 * blended. A final test runs the same simulation with and without reading drawn poses and demands
 * identical paths.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Engine;

/// <summary>
/// What moves in physics steps is drawn between its last two stepped poses by the share of a
/// step the frame is past the last one, while game code keeps seeing the stepped pose. A jump
/// (a placement by code, a path started again) is drawn at once, never swept across.
/// </summary>
public sealed class DrawnPoseTests
{
    /// <summary>
    /// Seconds in one physics step. Frames of exactly this length take one step each, which lets
    /// the tests count steps by counting frames.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Moves its object by <see cref="By"/> each step, or once to <see cref="JumpTo"/> in a step when asked.</summary>
    private sealed class StepMover : Component
    {
        public Vector3 By;
        public Vector3? JumpTo;
        public bool RestartPath;

        /// <summary>
        /// Does one thing per step: a restart or a jump returns before By is added, so the landing
        /// place is exact. Both requests clear themselves, and the following step moves by By
        /// again.
        /// </summary>
        protected override void FixedUpdate()
        {
            if (RestartPath)
            {
                RestartPath = false;
                Owner.GetComponent<PathFollower>()!.Restart();
                return;
            }
            if (JumpTo is Vector3 to)
            {
                Owner.Position = to;
                JumpTo = null;
                return;
            }
            Owner.Position += By;
        }
    }

    /// <summary>Frames of one step each, then one frame of <paramref name="share"/> of a step, which takes none.</summary>
    private static void StepThenPart(Platform.Hosting.HeadlessHost host, int steps, float share)
    {
        host.Step(steps, Step);
        host.Step(1, share * Step);
        // Guards the helper's premise: had the short frame stepped, the poses noted by the caller
        // would no longer be the last two.
        Assert.True(host.Engine.Time.StepsThisFrame == 0, "the part frame took a step");
    }

    /// <summary>
    /// Zero must draw the earlier pose exactly, and 0.99 nearly the later one. A share of 1 is left
    /// out because it would be a whole step.
    /// </summary>
    public static TheoryData<float> Shares => new() { 0f, 0.25f, 0.5f, 0.8f, 0.99f };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_body_is_drawn_between_its_last_two_steps_by_the_frames_share_of_a_step(float share)
    {
        var host = Fixtures.Host();
        SceneObject? body = null;
        host.Load("fixture", s =>
        {
            body = Fixtures.Body(s, "body", new Vector3(0, 10, 0));
            // With gravity off the speed set below is the body's only motion.
            body.GetComponent<Rigidbody>()!.UseGravity = false;
        });
        Rigidbody rb = body!.GetComponent<Rigidbody>()!;
        host.Step(2, Step);
        rb.Velocity = new Vector3(5, 0, -2);
        host.Step(3, Step);
        Vector3 before = body.Position;
        StepThenPart(host, 1, share);
        Vector3 after = body.Position;
        // Keeps the test from passing on a body that stands still, where any blend looks right. At
        // (5, 0, -2) m/s a step covers about 0.108 m, well above the limit.
        Assert.True(Vector3.Distance(before, after) > 0.05f, $"the body moved only {Vector3.Distance(before, after):F3} m in a step");
        Vector3 expected = Vector3.Lerp(before, after, share);
        Assert.True(Vector3.Distance(body.DrawPosition, expected) < 1e-4f,
            $"drawn at {body.DrawPosition}, expected {expected} ({share} of the way from {before} to {after})");
        // Game code still sees the stepped pose.
        Assert.Equal(after, body.Position);
    }

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_path_follower_is_drawn_between_its_last_two_steps_and_turns_with_them(float share)
    {
        var host = Fixtures.Host();
        SceneObject? walker = null;
        host.Load("fixture", s =>
        {
            walker = s.CreateObject("walker");
            PathFollower f = walker.AddComponent<PathFollower>();
            // 10 m/s: 0.2 m a step, round a corner at (1, 0, 0) without easing the turn.
            f.Points = [Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, -10)];
            f.Speed = 10f;
            f.TurnSpeed = 0f;
        });
        // Five steps of 0.2 m bring the walker to the corner, so the next step is the one that
        // turns it.
        host.Step(5, Step);
        (Vector3 p0, Quaternion q0) = (walker!.Position, walker.Rotation);
        StepThenPart(host, 1, share);
        (Vector3 p1, Quaternion q1) = (walker.Position, walker.Rotation);
        // A quarter turn gives a dot product near 0.707, while an unturned walker gives 1 and
        // would leave the rotation blend untested.
        Assert.True(Quaternion.Dot(q0, q1) < 0.99f, "the walker did not turn the corner in this step");
        Vector3 expected = Vector3.Lerp(p0, p1, share);
        Assert.True(Vector3.Distance(walker.DrawPosition, expected) < 1e-4f, $"drawn at {walker.DrawPosition}, expected {expected}");
        float angle = AngleBetween(walker.DrawRotation, Quaternion.Slerp(q0, q1, share));
        Assert.True(angle < 0.01f, $"drawn turned {angle:F4} rad away from {share} of the turn");
    }

    [Fact]
    public void What_hangs_from_a_drawn_object_is_drawn_with_it()
    {
        var host = Fixtures.Host();
        SceneObject? walker = null, hat = null;
        host.Load("fixture", s =>
        {
            walker = s.CreateObject("walker");
            walker.AddComponent<StepMover>().By = new Vector3(0.3f, 0, 0);
            // An object moved by its own component is put under blending by this call; the tests
            // with a Rigidbody or a PathFollower get it without asking.
            walker.DrawBetweenSteps();
            hat = s.CreateObject("hat", walker);
            hat.LocalPosition = new Vector3(0, 1.8f, 0);
        });
        StepThenPart(host, 4, 0.5f);
        // The hat makes no such call itself, so it can only be right if its drawn pose is built
        // from the walker's drawn one.
        Vector3 expected = walker!.DrawPosition + new Vector3(0, 1.8f, 0);
        Assert.True(Vector3.Distance(hat!.DrawPosition, expected) < 1e-5f, $"the hat is drawn at {hat.DrawPosition}, its wearer's head at {expected}");
        // Half of the 0.3 m step is still to be shown, hence 0.15 m behind the stepped place.
        Assert.True(Vector3.Distance(walker.DrawPosition, walker.Position - new Vector3(0.15f, 0, 0)) < 1e-5f, $"half a step behind: {walker.DrawPosition} for {walker.Position}");
        Assert.Equal(walker.DrawMatrix.Translation, walker.DrawPosition);
    }

    /// <summary>
    /// The ways an object can leave its path of motion. The case decides both what is built in the
    /// scene and when the jump is made.
    /// </summary>
    public enum Jump
    {
        PlacedBetweenSteps,
        PlacedInAStep,
        BodyPlacedInAStep,
        PathStartedAgain,
    }

    [Theory]
    [InlineData(Jump.PlacedBetweenSteps, 0.5f)]
    [InlineData(Jump.PlacedInAStep, 0.5f)]
    [InlineData(Jump.BodyPlacedInAStep, 0.3f)]
    [InlineData(Jump.PathStartedAgain, 0.7f)]
    public void A_jump_is_drawn_where_it_lands_and_motion_blends_on_from_there(Jump how, float share)
    {
        var host = Fixtures.Host();
        SceneObject? mover = null;
        // Used by the two cases that place a plain mover; the others set their own landing below.
        Vector3 landing = new(40, 10, 0);
        host.Load("fixture", s =>
        {
            if (how == Jump.BodyPlacedInAStep)
            {
                // Short of the teleport distance in one step: only knowing who moved it tells a jump from motion.
                landing = new Vector3(1.5f, 10, 0);
                mover = Fixtures.Body(s, "body", new Vector3(0, 10, 0));
                mover.GetComponent<Rigidbody>()!.UseGravity = false;
                // By stays zero here, so the component only waits for JumpTo.
                mover.AddComponent<StepMover>();
            }
            else if (how == Jump.PathStartedAgain)
            {
                mover = s.CreateObject("walker");
                PathFollower f = mover.AddComponent<PathFollower>();
                f.Points = [new Vector3(0, 0, 0), new Vector3(0, 0, -30)];
                // A metre from the start when it starts again: no more than a step's motion could be.
                f.Speed = 5f;
                mover.AddComponent<StepMover>();
                landing = Vector3.Zero;
            }
            else
            {
                mover = s.CreateObject("mover");
                mover.AddComponent<StepMover>().By = new Vector3(0, 0, -0.5f);
                mover.DrawBetweenSteps();
            }
        });
        host.Step(10, Step);
        switch (how)
        {
            case Jump.PlacedBetweenSteps:
                // No whole step is taken, only the part frame, so the placement that follows falls
                // between two steps with a blend already under way.
                StepThenPart(host, 0, share);
                mover!.Position = landing;
                break;
            case Jump.PlacedInAStep:
            case Jump.BodyPlacedInAStep:
                // Only a request: the move itself happens in FixedUpdate during the step that
                // StepThenPart takes next.
                mover!.GetComponent<StepMover>()!.JumpTo = landing;
                StepThenPart(host, 1, share);
                break;
            case Jump.PathStartedAgain:
                mover!.GetComponent<StepMover>()!.RestartPath = true;
                StepThenPart(host, 1, share);
                break;
        }
        // Compared with the stepped position, not with the landing point, so it holds whatever the
        // share: a blend from the old place would leave a gap between the two.
        Assert.True(Vector3.Distance(mover!.DrawPosition, mover.Position) < 1e-4f,
            $"{how}: drawn at {mover.DrawPosition}, between the old place and {mover.Position}");
        // The next step moves on from the landing place, and is drawn blended again.
        Vector3 from = mover.Position;
        // The rest of the step that was under way, then half of the next.
        host.Step(1, (1f - host.Engine.Time.DrawAlpha) * Step);
        // With a share of 0.3 the frame before was 0.3 of a step long, so 0.7 completes exactly
        // one. Without that step there would be no new motion to blend.
        Assert.True(host.Engine.Time.StepsThisFrame == 1, $"{how}: the rest of the step took {host.Engine.Time.StepsThisFrame} steps");
        StepThenPart(host, 0, 0.5f);
        // The half-step frame takes no step of its own, so the last two stepped places are still
        // the landing place and the one reached just now.
        Vector3 expected = Vector3.Lerp(from, mover.Position, 0.5f);
        Assert.True(Vector3.Distance(mover.DrawPosition, expected) < 1e-3f, $"{how}, a step later: drawn at {mover.DrawPosition}, expected {expected}");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, true)]
    [InlineData(0.6f, false)]
    public void A_wheel_is_drawn_rolled_and_steered_between_steps_and_as_it_stands_once_its_bus_stops_stepping(float share, bool bodyOn)
    {
        var host = Fixtures.Host();
        var input = new DriveInput { Throttle = 1f, Steer = 0.6f };
        VehicleController? vc = null;
        SceneObject? wheel = null;
        host.Load("fixture", s =>
        {
            Vehicles.TestTrack.Ground(s);
            vc = Vehicles.TestTrack.Bus(s, Vector3.Zero, input: input);
            vc.DefaultWheels();
            wheel = s.CreateObject("wheel", vc.Owner);
            WheelVisual visual = wheel.AddComponent<WheelVisual>();
            visual.Controller = vc;
            visual.WheelIndex = 0;
        });
        // 1.8 seconds at full throttle get the bus moving, so that the wheel rolls visibly within
        // one step.
        host.Step(90, Step);
        Wheel w = vc!.Wheels[0];
        if (!bodyOn)
        {
            // Its chassis no longer steps the wheels: what is drawn is what the last step left.
            vc.Owner.GetComponent<Rigidbody>()!.Enabled = false;
            host.Step(3, Step);
        }
        (float steer0, float spin0) = (w.SteerAngle, w.SpinAngle);
        StepThenPart(host, 1, share);
        (float steer1, float spin1) = (w.SteerAngle, w.SpinAngle);
        float rolled = spin1 - spin0;
        // Takes the difference to the nearest whole turn, in case the spin angle wraps. From 350
        // to 5 degrees the raw difference is -345, which becomes +15. This holds while a wheel
        // rolls less than half a turn in a step.
        rolled -= 360f * MathF.Round(rolled / 360f);
        // Once the body is off no step follows for the wheel to blend towards, so its last state
        // counts in full, whatever the frame's share.
        float t = bodyOn ? share : 1f;
        if (bodyOn)
        {
            Assert.True(MathF.Abs(rolled) > 1f, $"the wheel rolled only {rolled:F2} degrees in a step at {vc.SpeedKmh:F0} km/h");
        }
        else
        {
            Assert.True(rolled == 0f && steer1 == steer0, "the wheel still turned with its body switched off");
        }
        // The right-hand factor applies first: the wheel rolls about its axle, then the rolled
        // wheel is steered about the vertical. Angles are in degrees, and both turn negatively
        // about their axes.
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -(steer0 + (steer1 - steer0) * t) * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -(spin0 + rolled * t) * MathF.PI / 180f);
        float off = AngleBetween(wheel!.LocalRotation, expected);
        Assert.True(off < 1e-3f, $"the wheel is drawn {off:F4} rad from {t} of the way through its last step");
    }

    [Fact]
    public void Reading_drawn_poses_changes_nothing_a_run_does()
    {
        // Runs the same fall onto the ground from scratch each time, so that reading the drawn
        // pose is the only difference between the two paths.
        static List<Vector3> Run(bool readDrawn)
        {
            var host = Fixtures.Host();
            SceneObject? body = null;
            host.Load("fixture", s =>
            {
                Fixtures.Ground(s);
                body = Fixtures.Body(s, "body", new Vector3(0, 3, 0));
            });
            var path = new List<Vector3>();
            for (int i = 0; i < 120; i++)
            {
                // Uneven frames, as a window gives: some with no step, some with two.
                host.Step(1, i % 3 == 0 ? 0.031f : 0.013f);
                if (readDrawn)
                {
                    // The value is thrown away; the read is there for any side effect it might
                    // have on the simulation.
                    _ = body!.DrawMatrix;
                }
                path.Add(body!.Position);
            }
            return path;
        }
        // Exact equality with no tolerance: even a difference in the last bit of one position
        // would show that drawing had disturbed the physics.
        Assert.Equal(Run(readDrawn: false), Run(readDrawn: true));
    }

    /// <summary>
    /// Angle in radians between two rotations, from 0 to pi. The absolute value is needed because q
    /// and -q are the same rotation, and the cap at 1 because rounding can push the dot product
    /// just above it, where Acos gives NaN. A quarter turn has a dot product of 0.7071, so 2 *
    /// 0.7854 = 1.5708.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d);
    }
}
