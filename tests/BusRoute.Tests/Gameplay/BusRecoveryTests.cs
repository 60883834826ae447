/*
 * Checks how a bus that is stuck gets back on its lane, by the reset key or by a click on the
 * offer. Each scene test builds a Run, which loads a real level and starts the countdown, then
 * puts the bus in trouble with TipOver, a wall or a teleport. It steps the host and reads
 * BusRecovery's counters and the bus's pose. AssertOnTheRouteUprightAndAtRest holds the shared
 * idea of a good reset. The simulation moves only when the host is stepped, so the order of input,
 * steps and asserts matters.
 */
using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Vehicles;
using BusRoute.Tests.Experience;

namespace BusRoute.Tests.Gameplay;

/// <summary>
/// Classes that name the same collection do not run in parallel with each other, which matters for
/// state shared by the whole process.
/// </summary>
[Collection("Process-wide flags")]
public sealed class BusRecoveryTests
{
    /// <summary>The real level with the countdown started, as after the instruction panel's OK.</summary>
    private sealed class Run
    {
        /// <summary>
        /// The OK goes to both the interface and the level manager before the bus is looked up, and
        /// one second is then stepped so that it has settled before a test measures anything.
        /// </summary>
        public Run(int level)
        {
            Rig = new GameplayRig(level: level);
            Rig.One<Game_UI>().Instruction_Ok();
            Rig.One<Level_Manager>().instructionOk();
            Bus = Rig.Scene.FindWithTag(Tags.Player)!;
            Recovery = Bus.GetComponent<BusRecovery>()!;
            Vehicle = Bus.GetComponent<VehicleController>()!;
            Body = Bus.GetComponent<Rigidbody>()!;
            Layout = Rig.Scene.FindComponents<LevelRoot>().Single().Content!.Layout;
            Rig.Host.StepSeconds(1f);
        }

        public GameplayRig Rig { get; }
        public SceneObject Bus { get; }
        public BusRecovery Recovery { get; }
        public VehicleController Vehicle { get; }
        public Rigidbody Body { get; }
        public LevelLayout Layout { get; }
        public DriveInput Drive => Rig.Engine.Input.Drive;

        /// <summary>
        /// Worked out afresh from the bus's ground position at each read, so it follows a teleport
        /// at once and can go down as well as up.
        /// </summary>
        public float Along => Layout.Route.Nearest(Shapes.Ground(Bus.Position)).Along;

        /// <summary>Holds W until the bus has come <paramref name="metres"/> along the route.</summary>
        public void DriveOn(float metres)
        {
            // Fixed before the throttle opens, because Along changes while the bus drives. The
            // wait is capped at 3000 steps of 0.02 s, which is 60 s of driving.
            float target = Along + metres;
            Drive.Throttle = 1;
            Rig.Host.RunUntil(() => Along >= target, 0.02f, 3000);
            Drive.Throttle = 0;
            Drive.Brake = 1;
            Rig.Host.RunUntil(() => MathF.Abs(Vehicle.Speed) < 0.1f, 0.02f, 1000);
            Drive.Brake = 0;
        }

        /// <summary>Lays the bus on its side where it stands, or <paramref name="aside"/> metres to its right.</summary>
        public void TipOver(float aside = 0)
        {
            // Flat on its flank, the wheels off the ground.
            Vector3 at = Bus.Position + Vector3.Normalize(Bus.Right with { Y = 0 }) * aside;
            // The height is read after the sideways shift, so it belongs to the ground the bus
            // will land on. The last 0.1 m leaves a small drop.
            at.Y = Layout.HeightAt(at.X, at.Z) + 1.25f + 0.1f;
            // The quarter turn is applied in the bus's own frame, about its long axis, so the
            // heading stays and the roof ends up pointing to the side, with up.y near 0 on level
            // ground.
            Body.Teleport(at, Bus.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
            Rig.Host.StepSeconds(2f);
        }

        /// <summary>
        /// Call it after the bus has had time to settle: it wants all four wheels down and a speed
        /// under 0.3 m/s.
        /// </summary>
        public void AssertOnTheRouteUprightAndAtRest(string when)
        {
            (float along, float off) = Layout.Route.Nearest(Shapes.Ground(Bus.Position));
            // The offset is signed, so a bus on the wrong side of the centre line fails even at
            // the right distance.
            Assert.True(MathF.Abs(off - Layout.LaneOffset) < 0.6f, $"{when}: {off:F2} m off the centre line, the lane is {Layout.LaneOffset:F2} m");
            Assert.True(Bus.Up.Y > 0.98f, $"{when}: the bus leans, up.y {Bus.Up.Y:F3}");
            Vector2 tangent = Layout.Route.TangentAt(along);
            // Height is dropped so that a slope does not count as a wrong heading. A dot product
            // of 0.98 allows about 11 degrees either way.
            float facing = Vector2.Dot(Vector2.Normalize(new Vector2(Bus.Forward.X, Bus.Forward.Z)), tangent);
            Assert.True(facing > 0.98f, $"{when}: the bus faces {facing:F3} along the route");
            Assert.True(Body.Velocity.Length() < 0.3f, $"{when}: the bus moves at {Body.Velocity.Length():F2} m/s");
            Assert.Equal(4, Vehicle.WheelsInContact);
            Assert.False(Vehicle.InReverse, $"{when}: the reset leaves the bus in reverse");
        }
    }

    [Theory]
    [InlineData(1, 4f)]
    [InlineData(14, -4f)]
    [InlineData(20, 4f)]
    public void The_reset_key_puts_a_bus_lying_on_its_side_back_on_its_lane_upright_facing_the_route_at_rest(int level, float aside)
    {
        var run = new Run(level);
        run.DriveOn(25f);
        // Read before the bus is tipped, as the mark for how far along the route the reset may put
        // it.
        float progress = run.Recovery.FurthestAlong;
        run.TipOver(aside);
        Assert.True(run.Bus.Up.Y < 0.5f, $"the test bus should lie on its side, up.y {run.Bus.Up.Y:F2}");
        // Being stuck is true right away; the offer is what waits for five seconds.
        Assert.True(run.Recovery.IsStuck(), "a bus on its side is stuck");

        run.Rig.Press(GameKey.Reset);
        Assert.Equal(1, run.Recovery.Resets);
        Assert.True(run.Body.Velocity.Length() < 0.3f, $"just after the reset the bus moves at {run.Body.Velocity.Length():F2} m/s");
        // A jump, not a drive: the chase view is straight behind the bus, not gliding there.
        ChaseCamera chase = run.Rig.One<ChaseCamera>();
        Vector3 fwd = run.Bus.Forward with { Y = 0 };
        // The angle is 0 when the bus faces -Z. Facing +X gives Atan2(-1, 0), or -90 degrees,
        // which turns -Z onto +X. Only the yaw is used, so the bus's lean does not move the
        // expected place.
        Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-fwd.X, -fwd.Z));
        Vector3 behind = run.Bus.Position + Vector3.Transform(chase.Offset, yaw);
        Assert.True(Vector3.Distance(chase.Owner.Position, behind) < 0.5f, $"the chase view is {Vector3.Distance(chase.Owner.Position, behind):F2} m from its place behind the reset bus");
        run.Rig.Host.StepSeconds(1.5f);
        run.AssertOnTheRouteUprightAndAtRest($"level {level}");
        Assert.True(MathF.Abs(run.Along - progress) < 8f, $"put {run.Along - progress:F1} m from where the bus left the road");
        Assert.Equal(0, run.Bus.GetComponent<Bus_Colliders>()!.DamagingHits);

        run.Drive.Throttle = 1;
        run.Rig.Host.StepSeconds(2f);
        Assert.True(run.Vehicle.SpeedKmh > 8f, $"after the reset the bus drives off, {run.Vehicle.SpeedKmh:F1} km/h");
    }

    public enum Stuck { AgainstAWall, OnItsSide }

    /// <summary>
    /// The times lie 0.4 s on either side of the five-second limit, for both ways of being stuck.
    /// </summary>
    [Theory]
    [InlineData(Stuck.AgainstAWall, 4.6f, false)]
    [InlineData(Stuck.AgainstAWall, 5.4f, true)]
    [InlineData(Stuck.OnItsSide, 4.6f, false)]
    [InlineData(Stuck.OnItsSide, 5.4f, true)]
    public void The_stuck_offer_shows_after_five_seconds_stuck_and_not_before(Stuck how, float seconds, bool shown)
    {
        var run = new Run(1);
        if (how == Stuck.AgainstAWall)
        {
            // A wall hard against the nose: the throttle is held and the bus goes nowhere.
            SceneObject wall = run.Rig.Scene.CreateObject("Test wall");
            // The wall is 2 m deep, so with its centre 6.85 m ahead its near face is 5.85 m from
            // the bus's origin.
            wall.SetPose(run.Bus.Position + run.Bus.Forward * (5.75f + 1.1f), run.Bus.Rotation);
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 4f, 2f);
            run.Rig.Host.Step(2);
            run.Drive.Throttle = 1;
        }
        else
        {
            run.TipOver();
        }
        // TipOver has already stepped 2 s, part of which may be counted. With 1.5 s counted, the
        // 4.6 s case steps only 3.1 s more.
        float startedAt = run.Recovery.StuckTime;
        run.Rig.Host.StepSeconds(seconds - startedAt);
        Assert.True(run.Recovery.Offering == shown, $"{seconds:F1} s stuck ({run.Recovery.StuckTime:F2} counted): offer shown {run.Recovery.Offering}");
        if (shown)
        {
            Assert.Equal("Stuck? Press R to reset the bus", run.Rig.Scene.Find("StuckOffer")!.FindChild("Text")!.GetComponent<BusRoute.Platform.Ui.Text>()!.text);
        }
    }

    [Fact]
    public void The_offer_goes_once_the_bus_moves_again_and_waits_out_a_pause()
    {
        var run = new Run(1);
        run.TipOver();
        run.Rig.Host.StepSeconds(5.5f);
        Assert.True(run.Recovery.Offering);

        run.Rig.One<Game_UI>().Pause();
        run.Rig.Host.Step(3);
        Assert.False(run.Recovery.Offering, "the offer stays up over the pause panel");
        // The key must do nothing while the game is paused, so the count of resets stays at 0.
        run.Rig.Press(GameKey.Reset);
        Assert.Equal(0, run.Recovery.Resets);
        run.Rig.One<Game_UI>().Resume();
        run.Rig.Host.Step(3);
        // Three frames are far less than five seconds, so the stuck time must have survived the
        // pause instead of starting again.
        Assert.True(run.Recovery.Offering, "after the pause the bus is still stuck");

        run.Rig.Scene.Find("StuckOffer")!.GetComponent<BusRoute.Platform.Ui.Button>()!.Click();
        Assert.Equal(1, run.Recovery.Resets);
        Assert.False(run.Recovery.Offering);
        run.Rig.Host.StepSeconds(1.5f);
        run.AssertOnTheRouteUprightAndAtRest("after a click on the offer");
    }

    [Fact]
    public void A_bus_frozen_at_a_stop_is_not_reset()
    {
        var run = new Run(1);
        // A kinematic body is held in place by the game, and a reset would pull the bus out of
        // that hold.
        run.Body.IsKinematic = true;
        Vector3 at = run.Bus.Position;
        run.Rig.Press(GameKey.Reset);
        Assert.Equal(0, run.Recovery.Resets);
        Assert.Equal(at, run.Bus.Position);
    }

    [Fact]
    public void A_reset_never_puts_the_bus_past_a_stop_it_has_not_driven_to()
    {
        var run = new Run(1);
        StopMark first = run.Rig.Scene.FindComponents<LevelRoot>().Single().Content!.Stops[0];
        float progress = run.Recovery.FurthestAlong;
        // Guards the set-up: with the stop close by, a reset to the wrong side of it could pass
        // for a small error.
        Assert.True(first.At - progress > 40f, $"the first stop should lie ahead, {first.At - progress:F0} m");
        // Carried past the stop off the road's end, as a bus that cut across the verge would be.
        Pose beyond = run.Layout.PoseAt(first.At + 30f, run.Layout.Data.RoadWidth / 2 + 6f);
        run.Body.Teleport(beyond.Position + new Vector3(0, 2f, 0), beyond.Rotation);
        run.Rig.Host.StepSeconds(1f);
        run.Rig.Press(GameKey.Reset);
        run.Rig.Host.StepSeconds(1f);
        Assert.True(run.Along <= progress + 1.5f, $"the reset put the bus {run.Along - progress:F1} m past where it had driven");
        Assert.True(first.Volume.ActiveInHierarchy, "the stop counts as still to serve");
        run.AssertOnTheRouteUprightAndAtRest("put back short of the stop");
    }

    [Fact]
    public void A_reset_keeps_clear_of_a_car_standing_on_the_nearest_place()
    {
        var run = new Run(1);
        run.DriveOn(30f);
        // Taken before TipOver moves the bus 5 m aside, so the car stands on the lane just where a
        // reset would otherwise go.
        Pose lane = run.Layout.PoseAt(run.Along, run.Layout.LaneOffset);
        run.TipOver(aside: 5f);
        SceneObject car = run.Rig.Scene.CreateObject("Test car");
        car.Tag = Tags.Traffic;
        car.SetPose(lane.Position + new Vector3(0, 0.8f, 0), lane.Rotation);
        BoxCollider shell = car.AddComponent<BoxCollider>();
        shell.Size = new Vector3(2f, 1.6f, 4.5f);
        // A trigger pushes nothing away, so the gap measured below comes from the place the reset
        // chose and not from a collision.
        shell.IsTrigger = true;
        run.Rig.Host.Step(2);

        run.Rig.Press(GameKey.Reset);
        run.Rig.Host.StepSeconds(1f);
        // Both points are flattened to height 0, so the gap is a ground distance between centres.
        float gap = Vector3.Distance(Shapes.Flat(Shapes.Ground(run.Bus.Position), 0), Shapes.Flat(Shapes.Ground(car.Position), 0));
        Assert.True(gap > 5.75f + 2f, $"the bus was put {gap:F1} m from the car");
        Assert.Equal(0, run.Bus.GetComponent<Bus_Colliders>()!.DamagingHits);
        run.AssertOnTheRouteUprightAndAtRest("beside a car");
    }

    /// <summary>
    /// The letters arrive as their character codes, and 0 selects the wording for the pad.
    /// </summary>
    [Theory]
    [InlineData('R', "Stuck? Press R to reset the bus")]
    [InlineData('T', "Stuck? Press T to reset the bus")]
    [InlineData(0, "Stuck? Press the pad's Back button to reset the bus")]
    public void The_offer_names_the_key_bound_to_reset(int key, string words)
    {
        Assert.Equal(words, BusRecovery.OfferWording(key));
    }
}
