/*
 * Tests how PathFollower moves an object along a list of points: event order, looping, pausing,
 * switching off and on, turning, trigger contact and ground following. Walker builds the usual
 * scene, with a mover whose point events are bound to a Recorder, so a test can compare the
 * arrivals with the distance covered. Time advances only through the host, mostly in steps of 0.02
 * s, which at the default 2 m/s is 0.04 m a step. With the mover enabled, loading already places
 * it on point 0 and raises that event.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Paths;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Paths;

public sealed class PathFollowerTests
{
    /// <summary>
    /// Passed to the host explicitly, since the expected distances are worked out from it.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Records the operations a path binds, as a scene component such as a boarding completion would receive them.</summary>
    public sealed class Recorder : Component
    {
        public List<int> Arrivals { get; } = [];
        public int Picked;

        public void Arrived(int point) => Arrivals.Add(point);

        /// <summary>
        /// Bound by name to the last point only, so Picked counts how often the end of the path was
        /// reached.
        /// </summary>
        public void picked() => Picked++;
    }

    // A 2 m square walked at 2 m/s: one point a second.
    private static readonly Vector3[] Square = [new(0, 0, 0), new(2, 0, 0), new(2, 0, -2), new(0, 0, -2)];

    /// <summary>
    /// The walker stands at (-5, 0, 5), off every path used here, so a jump to point 0 is visible.
    /// Needs at least one point, because the last event is addressed with [^1].
    /// </summary>
    private static (HeadlessHost Host, PathFollower Mover, Recorder Recorder) Walker(Vector3[] points, bool loop = false, bool enabled = true, bool body = false)
    {
        var host = Fixtures.Host();
        PathFollower? mover = null;
        Recorder? recorder = null;
        host.Load("path", s =>
        {
            recorder = s.CreateObject("level").AddComponent<Recorder>();
            SceneObject walker = s.CreateObject("walker");
            walker.Tag = "Pessener";
            walker.LocalPosition = new Vector3(-5, 0, 5);
            if (body)
            {
                walker.AddComponent<CapsuleCollider>();
                walker.AddComponent<Rigidbody>().IsKinematic = true;
            }
            mover = walker.AddComponent<PathFollower>();
            mover.Points = points;
            mover.Speed = 2f;
            mover.Loop = loop;
            // Runs parallel to Points: the event at index i belongs to point i.
            mover.PointEvents = new SceneEvent[points.Length];
            for (int i = 0; i < points.Length; i++)
            {
                mover.PointEvents[i] = new SceneEvent().Bind(recorder, nameof(Recorder.Arrived), i);
            }
            // Adds a second operation to the last event, which then calls both Arrived and picked.
            mover.PointEvents[^1].Bind(recorder, nameof(Recorder.picked));
            // Setting this inside the load callback is early enough: a mover switched off here has
            // not started, and point 0 has raised nothing.
            mover.Enabled = enabled;
        });
        return (host, mover!, recorder!);
    }

    [Fact]
    public void Walking_a_path_once_raises_each_point_event_once_in_order_the_last_included()
    {
        (HeadlessHost host, PathFollower mover, Recorder rec) = Walker(Square);
        // No step has run yet; point 0 was reached during the load.
        Assert.Equal([0], rec.Arrivals);
        Assert.Equal(Square[0], mover.Owner.Position);
        host.StepSeconds(1.5f, Step);
        Assert.Equal([0, 1], rec.Arrivals);
        host.StepSeconds(10f, Step);
        Assert.Equal([0, 1, 2, 3], rec.Arrivals);
        Assert.Equal(1, rec.Picked);
        Assert.True(mover.IsFinished);
        Assert.True(Vector3.Distance(Square[^1], mover.Owner.Position) < 1e-5f, $"the walker should rest on the last point, is at {mover.Owner.Position}");
    }

    [Fact]
    public void A_looping_path_raises_every_point_once_per_pass()
    {
        (HeadlessHost host, PathFollower mover, Recorder rec) = Walker(Square, loop: true);
        // Four 2 m sides at 2 m/s: a pass every 4 s. Stop halfway through the third.
        host.StepSeconds(10f, Step);
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0, 1], rec.Arrivals);
        // The last point is reached at 3 s and again at 7 s. The second pass closes back at point
        // 0 at 8 s, which gives the two passes checked next.
        Assert.Equal(2, rec.Picked);
        Assert.Equal(2, mover.Passes);
        Assert.False(mover.IsFinished);
    }

    /// <summary>
    /// One step covers 0.04 m and so runs past the points at 0.01, 0.02 and 0.03 m. All of them
    /// must raise their events within that step, not one per frame.
    /// </summary>
    [Fact]
    public void Points_closer_than_one_step_each_still_raise_their_event_in_order()
    {
        Vector3[] dense = [new(0, 0, 0), new(0.01f, 0, 0), new(0.02f, 0, 0), new(0.03f, 0, 0), new(1, 0, 0)];
        (HeadlessHost host, _, Recorder rec) = Walker(dense);
        host.Step(1, Step);
        Assert.Equal([0, 1, 2, 3], rec.Arrivals);
        host.StepSeconds(1f, Step);
        Assert.Equal([0, 1, 2, 3, 4], rec.Arrivals);
    }

    /// <summary>
    /// Half a second puts the walker 1 m along the first side. The paused 6 s must not count
    /// towards its progress, or it would jump ahead on resuming.
    /// </summary>
    [Fact]
    public void Pause_and_resume_keep_the_position_and_repeating_either_changes_nothing()
    {
        (HeadlessHost host, PathFollower mover, Recorder rec) = Walker(Square);
        host.StepSeconds(0.5f, Step);
        mover.Pause();
        Vector3 held = mover.Owner.Position;
        host.StepSeconds(3f, Step);
        mover.Pause();
        host.StepSeconds(3f, Step);
        Assert.Equal(held, mover.Owner.Position);
        Assert.Equal([0], rec.Arrivals);

        mover.Resume();
        host.Step(1, Step);
        float moved = Vector3.Distance(held, mover.Owner.Position);
        Assert.True(MathF.Abs(moved - 2f * Step) < 1e-4f, $"after resuming the walker should go on from where it was held, moved {moved:F4} m");
        mover.Resume();
        // With the step already taken, this makes 0.5 s since the first resume: the remaining 1 m,
        // ending on point 1.
        host.StepSeconds(0.5f - Step, Step);
        Assert.True(Vector3.Distance(Square[1], mover.Owner.Position) < 1e-3f, $"a second resume must not skip ahead, at {mover.Owner.Position}");
    }

    [Fact]
    public void Switched_off_before_its_first_switch_on_it_stays_put_and_starts_when_switched_on()
    {
        (HeadlessHost host, PathFollower mover, Recorder rec) = Walker(Square, enabled: false);
        host.StepSeconds(2f, Step);
        Assert.Equal(new Vector3(-5, 0, 5), mover.Owner.Position);
        Assert.Empty(rec.Arrivals);
        Assert.False(mover.HasStarted);

        // Switching on starts the path at once: point 0 is raised before any further step.
        mover.Enabled = true;
        Assert.Equal([0], rec.Arrivals);
        host.StepSeconds(1.5f, Step);
        Assert.Equal([0, 1], rec.Arrivals);
    }

    /// <summary>
    /// After 1.5 s the walker is 3 m along, at (2, 0, -1), halfway down the second side. The five
    /// seconds spent switched off must neither move it nor restart the path.
    /// </summary>
    [Fact]
    public void Switched_off_midway_it_holds_and_switched_on_again_it_goes_on_from_there()
    {
        (HeadlessHost host, PathFollower mover, Recorder rec) = Walker(Square);
        host.StepSeconds(1.5f, Step);
        mover.Enabled = false;
        Vector3 held = mover.Owner.Position;
        host.StepSeconds(5f, Step);
        Assert.Equal(held, mover.Owner.Position);
        mover.Enabled = true;
        host.StepSeconds(0.6f, Step);
        // 1 m left to point 2 at 2 m/s: there after 0.5 s, 0.2 m beyond it after 0.6 s.
        Assert.Equal([0, 1, 2], rec.Arrivals);
        Assert.True(Vector3.Distance(Square[2] + new Vector3(-0.2f, 0, 0), mover.Owner.Position) < 1e-3f, $"at {mover.Owner.Position}");
    }

    [Fact]
    public void The_walker_faces_along_its_way_and_turns_smoothly_at_a_corner()
    {
        (HeadlessHost host, PathFollower mover, _) = Walker(Square);
        mover.TurnSpeed = 180f;
        host.StepSeconds(0.9f, Step);
        Assert.True(Vector3.Dot(mover.Owner.Forward, Vector3.UnitX) > 0.999f, $"on the first side it should face +x, faces {mover.Owner.Forward}");
        // The corner comes at 1.0 s, so this is 0.1 s past it. At 180 degrees a second that is
        // about 18 of the 90 degrees, a dot of roughly 0.31, well inside the limits.
        host.StepSeconds(0.2f, Step);
        float turning = Vector3.Dot(mover.Owner.Forward, -Vector3.UnitZ);
        Assert.True(turning > 0.05f && turning < 0.95f, $"just past the corner it should be part-way round, dot {turning:F2}");
        host.StepSeconds(0.5f, Step);
        Assert.True(Vector3.Dot(mover.Owner.Forward, -Vector3.UnitZ) > 0.999f, $"on the second side it should face −z, faces {mover.Owner.Forward}");
        Assert.True(MathF.Abs(mover.Owner.Up.Y - 1f) < 1e-5f, "turning keeps the walker upright");
    }

    /// <summary>
    /// The legs lie about 3 degrees to one side of +z and 6 to the other, a turn of under 9
    /// degrees. Going the long way round, the walker would swing far from +z, and the lowest dot
    /// over the 15 steps catches that even if it ended up facing correctly.
    /// </summary>
    [Fact]
    public void A_turn_across_the_back_of_the_compass_goes_the_short_way_round()
    {
        // Heading along +z the yaw sits by ±180°: the second leg is a few degrees the other side.
        Vector3[] path = [new(0, 0, 0), new(0.5f, 0, 10), new(-0.5f, 0, 20)];
        (HeadlessHost host, PathFollower mover, _) = Walker(path);
        mover.TurnSpeed = 90f;
        Vector3 second = Vector3.Normalize(path[2] - path[1]);
        // TargetIndex becomes 2 when the walker passes the middle point, which is where the turn
        // begins.
        host.RunUntil(() => mover.TargetIndex == 2, Step);
        float least = 1f;
        for (int i = 0; i < 15; i++)
        {
            host.Step(1, Step);
            least = MathF.Min(least, Vector3.Dot(mover.Owner.Forward, Vector3.UnitZ));
        }
        Assert.True(least > 0.98f, $"turning a few degrees it should keep facing up the road, came round to a dot of {least:F3}");
        Assert.True(Vector3.Dot(mover.Owner.Forward, second) > 0.9999f, $"0.3 s on it should face along the second leg, faces {mover.Owner.Forward}");
    }

    /// <summary>
    /// The path moves the object, not a velocity, yet physics must still report one entry and one
    /// exit. At 5 m/s the 20 m take 4 s, so after 5 s the walker is through the volume and at rest.
    /// </summary>
    [Fact]
    public void A_kinematic_walker_moved_along_its_path_enters_and_leaves_a_trigger_volume()
    {
        Vector3[] line = [new(0, 1, 0), new(20, 1, 0)];
        (HeadlessHost host, PathFollower mover, _) = Walker(line, body: true);
        TriggerProbe? volume = null;
        mover.Speed = 5f;
        // Gravity is on so that a body wrongly treated as dynamic would fall away from the line.
        host.Scene.Physics.Gravity = new Vector3(0, -9.81f, 0);
        volume = Fixtures.Volume(host.Scene, "bus", new Vector3(10, 1, 0), new Vector3(2, 3, 2)).AddComponent<TriggerProbe>();
        host.StepSeconds(5f, Step);
        Assert.Equal(["Pessener"], volume.Entered);
        Assert.Equal(["Pessener"], volume.Left);
        Assert.True(Vector3.Distance(line[^1], mover.Owner.Position) < 1e-4f, "physics must not push a kinematic walker off its path");
    }

    /// <summary>
    /// The points lie at height 0, so any height above that comes from the ground below plus
    /// GroundOffset.
    /// </summary>
    [Fact]
    public void Following_the_ground_keeps_the_walker_on_a_raised_step()
    {
        Vector3[] line = [new(0, 0, 0), new(10, 0, 0)];
        var host = Fixtures.Host();
        PathFollower? mover = null;
        host.Load("ground", s =>
        {
            Fixtures.Ground(s);
            SceneObject step = s.CreateObject("kerb");
            step.LocalPosition = new Vector3(7, 0.25f, 0);
            // The box reaches from x = 5 to x = 9 with its top at 0.5. The walker is at x = 2
            // after 1 s, on the road at height 1, and at x = 6 after 3 s, on the kerb at 0.5 + 1 =
            // 1.5.
            step.AddComponent<BoxCollider>().Size = new Vector3(4, 0.5f, 4);
            SceneObject walker = s.CreateObject("walker");
            walker.AddComponent<CapsuleCollider>();
            walker.AddComponent<Rigidbody>().IsKinematic = true;
            mover = walker.AddComponent<PathFollower>();
            mover.Points = line;
            mover.Speed = 2f;
            mover.FollowGround = true;
            mover.GroundOffset = 1f;
        });
        host.StepSeconds(1f, Step);
        Assert.True(MathF.Abs(mover!.Owner.Position.Y - 1f) < 1e-3f, $"on the road the walker stands at {mover.Owner.Position.Y:F3}");
        host.StepSeconds(2f, Step);
        Assert.True(MathF.Abs(mover.Owner.Position.Y - 1.5f) < 1e-3f, $"on the kerb the walker stands at {mover.Owner.Position.Y:F3}");
    }
}
