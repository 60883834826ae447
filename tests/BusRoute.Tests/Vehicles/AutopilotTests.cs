/*
 * Drives a simulated bus with the Autopilot component and checks that it keeps to its route,
 * serves stops, ends an open route at rest and repeats exactly. OnFigureEight builds most of the
 * scenes: ground, a bus on straight 1, a looping pilot and, if asked, a stop volume with
 * FreezeOnEntry. The tests advance the host in fixed steps and sample the bus pose and the pilot's
 * state after them. Freezing works through the rigidbody: making it kinematic puts the pilot in
 * its Frozen mode, and clearing the flag lets it drive on.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Vehicles;

public sealed class AutopilotTests
{
    /// <summary>
    /// Seconds per simulation step, so 50 steps make one second. The step limits and pass marks
    /// below are counted in it.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Freezes the bus the moment it enters, as a pick-up stop does.</summary>
    private sealed class FreezeOnEntry : Component
    {
        public bool Freezes = true;
        public int Entries;
        public Vector3 FrozenAt;
        public float SpeedAtEntry;

        protected override void OnTriggerEnter(Collider other)
        {
            // Ignores colliders that are not tagged as the player or have no body to freeze.
            if (other.Tag != "Player" || other.AttachedRigidbody == null)
            {
                return;
            }
            Entries++;
            // Metres per second times 3.6 gives km/h. The speed is read before the body is made
            // kinematic.
            SpeedAtEntry = other.AttachedRigidbody.Velocity.Length() * 3.6f;
            // Only the first entry freezes, so a bus released inside the volume cannot be caught
            // by it again.
            if (Freezes && Entries == 1)
            {
                other.AttachedRigidbody.IsKinematic = true;
                FrozenAt = other.Owner.Position;
            }
        }
    }

    /// <summary>
    /// Stop is null unless the scene was built with a stop, so only tests that asked for one may
    /// use it.
    /// </summary>
    private sealed record Run(HeadlessHost Host, FigureEight Track, VehicleController Bus, Autopilot Pilot, FreezeOnEntry? Stop);

    /// <summary>The bus 20 m into straight 1 of the figure-of-eight, the autopilot on it; optionally a stop volume 200 m in.</summary>
    private static Run OnFigureEight(bool withStop = false, bool stopFreezes = true)
    {
        var host = Fixtures.Host();
        var track = new FigureEight();
        VehicleController? bus = null;
        Autopilot? pilot = null;
        FreezeOnEntry? stop = null;
        host.Load("figure-eight", s =>
        {
            TestTrack.Ground(s, 600, 300);
            bus = TestTrack.Bus(s, track.OnStraight1(20), track.StartHeading);
            pilot = bus.Owner.AddComponent<Autopilot>();
            pilot.Route = track.Points;
            pilot.Loop = true;
            if (withStop)
            {
                SceneObject volume = Fixtures.Volume(s, "stop", StopCentre(track), new Vector3(6, 4, 20));
                // An unrotated object faces -Z. A yaw of atan2(-x, -z) turns that onto the
                // heading, so the volume's 20 m side lies along the road; a heading of +X gives
                // -90°.
                volume.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-track.StartHeading.X, -track.StartHeading.Z));
                stop = volume.AddComponent<FreezeOnEntry>();
                stop.Freezes = stopFreezes;
                // The pilot aims for the centre of the volume, which leaves 10 m of it on either
                // side along the road.
                pilot.StopPoints = [volume.Position];
            }
        });
        return new Run(host, track, bus!, pilot!, stop);
    }

    /// <summary>
    /// The volume is 4 m high, so raising its centre by 2 m puts its floor level with the track
    /// point.
    /// </summary>
    private static Vector3 StopCentre(FigureEight track) => track.OnStraight1(200) + new Vector3(0, 2, 0);

    /// <summary>True when the bus origin lies inside the stop volume's footprint (20 m along the road, 6 m across).</summary>
    private static bool InsideStop(FigureEight track, Vector3 p)
    {
        Vector3 d = (p - StopCentre(track)) with { Y = 0 };
        float along = Vector3.Dot(d, track.StartHeading);
        // What remains of the squared distance after the part along the road is the part across
        // it. Rounding can make the difference slightly negative, and Max keeps the square root
        // from returning NaN.
        float across = MathF.Sqrt(MathF.Max(d.LengthSquared() - along * along, 0f));
        return MathF.Abs(along) <= 10f && across <= 3f;
    }

    [Fact]
    public void Drives_a_1_km_figure_of_eight_on_the_centre_line_at_a_fair_pace()
    {
        Run run = OnFigureEight();
        // The lap detection below uses fixed distances of 500 m and 50 m, which suit a track of
        // about this length.
        Assert.InRange(run.Track.Length, 950f, 1050f);
        float worstOff = 0, worstStraight = 0, travelled = 0;
        int straightSamples = 0, steps = 0;
        Vector3 last = run.Bus.Owner.Position;
        bool leftStart = false;
        // One lap: until the rear axle comes round past where it started.
        float start = -1;
        // The limit of 10,000 steps is 200 s of simulated time.
        while (steps < 10_000)
        {
            run.Host.Step(1, Step);
            steps++;
            if (start < 0)
            {
                // Taken after the first step, when the pilot has worked out where it is on the
                // route. The -1 marks it as not yet taken.
                start = run.Pilot.Progress;
            }
            Vector3 p = run.Bus.Owner.Position;
            travelled += Vector3.Distance(p, last);
            last = p;
            worstOff = MathF.Max(worstOff, run.Track.OffCentre(p));
            // Yields null when the position does not count as being on a straight, so bends are
            // judged only by the wider 2.5 m limit.
            if (run.Track.OffStraight(p, 15f) is float d)
            {
                worstStraight = MathF.Max(worstStraight, d);
                straightSamples++;
            }
            float gone = run.Pilot.Progress - start;
            if (gone > 500f)
            {
                leftStart = true;
            }
            // Progress falls back at the end of the loop, which makes gone negative until the bus
            // passes its starting point. With a start at 15 m, progress 5 gives -10 and the lap
            // goes on, while 16 gives 1 and ends it. Without leftStart the loop would end on its
            // first step.
            if (leftStart && gone >= 0 && gone < 50f)
            {
                break;
            }
        }
        float seconds = steps * Step;
        float meanKmh = travelled / seconds * 3.6f;
        Assert.True(leftStart && steps < 10_000, $"the lap was not completed in {seconds:F0} s");
        // Without enough samples worstStraight would stay near 0 and the next check would pass
        // without testing anything.
        Assert.True(straightSamples > 500, $"only {straightSamples} steps were on the straights");
        Assert.True(worstStraight <= 1.5f, $"on the straights the bus strayed {worstStraight:F2} m from the centre line");
        Assert.True(worstOff <= 2.5f, $"the bus strayed {worstOff:F2} m from the centre line, off an 8 m road");
        Assert.True(meanKmh >= 30f, $"mean speed over the lap {meanKmh:F1} km/h");
        Assert.True(run.Bus.Owner.Up.Y > 0.99f, "the bus should end the lap upright");
    }

    [Fact]
    public void Stops_inside_a_marked_volume_waits_while_frozen_and_goes_on_after_release()
    {
        Run run = OnFigureEight(withStop: true);
        Rigidbody rb = run.Bus.Owner.GetComponent<Rigidbody>()!;
        // Runs for at most 5000 steps, or 100 s. It can also end by reaching that limit, hence the
        // check that follows.
        int frames = run.Host.RunUntil(() => rb.IsKinematic, Step, 5000);
        Assert.True(rb.IsKinematic, $"the bus never reached the stop in {frames * Step:F0} s");
        // The trigger fires as the bus's nose enters; by then it is braking for the stop.
        Assert.True(run.Stop!.SpeedAtEntry < 35f, $"the bus entered the stop at {run.Stop.SpeedAtEntry:F1} km/h, not slowing for it");
        // The trigger fires while the bus origin is still behind the volume, so the test places
        // the nose 5.75 m ahead of it and checks that point.
        Vector3 nose = run.Stop.FrozenAt + run.Track.StartHeading * 5.75f;
        Assert.True(InsideStop(run.Track, nose), $"the bus was frozen with its nose at {nose}, outside the volume");

        // t = 0 frozen; 10 s waiting; then released.
        Vector3 frozenAt = run.Bus.Owner.Position;
        run.Host.StepSeconds(10f, Step);
        Assert.Equal(Autopilot.Mode.Frozen, run.Pilot.State);
        float creep = Vector3.Distance(frozenAt, run.Bus.Owner.Position);
        Assert.True(creep <= 0.001f, $"the frozen bus moved {creep * 1000:F2} mm");
        // A stop counts as served only once the bus is released, so the count is still 0 after ten
        // seconds of waiting.
        Assert.Equal(0, run.Pilot.StopsServed);

        rb.IsKinematic = false;
        run.Host.StepSeconds(15f, Step);
        float onward = Vector3.Distance(frozenAt, run.Bus.Owner.Position);
        Assert.True(onward > 40f, $"after release the bus went only {onward:F1} m");
        Assert.Equal(1, run.Pilot.StopsServed);
        Assert.Equal(1, run.Pilot.Releases);
        Assert.Equal(Autopilot.Mode.Driving, run.Pilot.State);
        // Driving off through the rest of the volume must not register as a second entry.
        Assert.Equal(1, run.Stop.Entries);
    }

    [Fact]
    public void At_a_stop_that_does_not_freeze_the_bus_it_comes_to_rest_inside_the_volume_then_drives_on()
    {
        Run run = OnFigureEight(withStop: true, stopFreezes: false);
        int frames = run.Host.RunUntil(() => run.Pilot.State == Autopilot.Mode.AtStop, Step, 5000);
        Assert.Equal(Autopilot.Mode.AtStop, run.Pilot.State);
        // Half a second more lets the bus settle after the mode changes, so that the resting
        // position is read and not the last of the braking.
        run.Host.Step(25, Step);
        Vector3 restedAt = run.Bus.Owner.Position;
        Assert.True(InsideStop(run.Track, restedAt), $"the bus rested at {restedAt} after {frames * Step:F0} s, outside the volume");
        // Signed distance along the road: negative when the bus halts short of the stop point,
        // positive when it runs past.
        float along = Vector3.Dot((restedAt - StopCentre(run.Track)) with { Y = 0 }, run.Track.StartHeading);
        Assert.True(MathF.Abs(along) <= run.Pilot.StopTolerance + 0.5f, $"the bus stopped {along:F2} m from the stop point");
        Assert.True(MathF.Abs(run.Bus.Speed) < 0.1f, $"the bus should stand, speed {run.Bus.Speed:F2} m/s");
        Assert.False(run.Bus.InReverse, "holding at a stop must not select reverse");

        // The wait is read from the pilot, so the ten seconds left for driving away do not depend
        // on its setting.
        run.Host.StepSeconds(run.Pilot.StopWait + 10f, Step);
        Assert.Equal(1, run.Pilot.StopsServed);
        Assert.True(Vector3.Distance(restedAt, run.Bus.Owner.Position) > 30f, "the bus should leave the stop after its wait");
    }

    [Fact]
    public void On_an_open_route_it_takes_a_tight_corner_and_comes_to_rest_at_the_end()
    {
        var host = Fixtures.Host();
        VehicleController? bus = null;
        Autopilot? pilot = null;
        // 120 m east, a quarter circle of 25 m radius to the north, 80 m north.
        var route = new List<Vector3>();
        for (int i = 0; i <= 12; i++)
        {
            route.Add(new Vector3(i * 10f, 0, 0));
        }
        // Starts at 1 because the straight already ends at (120, 0, 0), and a repeated point would
        // give OffPolyline a segment of zero length. North is -Z: the last point, at 90°, is 120 +
        // 25 = 145 in X and -25 in Z, where the next straight begins.
        for (int i = 1; i <= 10; i++)
        {
            float a = i / 10f * MathF.PI / 2;
            route.Add(new Vector3(120 + 25 * MathF.Sin(a), 0, -25 + 25 * MathF.Cos(a) - 0f) with { Z = -(25 - 25 * MathF.Cos(a)) });
        }
        for (int i = 1; i <= 8; i++)
        {
            route.Add(new Vector3(145, 0, -25 - i * 10f));
        }
        Vector3[] points = [.. route];
        host.Load("open route", s =>
        {
            TestTrack.Ground(s, 500, 500);
            bus = TestTrack.Bus(s, new Vector3(5, 0, 0), Vector3.UnitX);
            pilot = bus.Owner.AddComponent<Autopilot>();
            pilot.Route = points;
            pilot.StopAtEnd = true;
        });
        float worstOff = 0;
        // Allows up to 3000 steps, or 60 s, and stops sampling as soon as the pilot reports
        // Finished.
        for (int i = 0; i < 3000 && pilot!.State != Autopilot.Mode.Finished; i++)
        {
            host.Step(1, Step);
            worstOff = MathF.Max(worstOff, OffPolyline(points, bus!.Owner.Position));
        }
        Assert.Equal(Autopilot.Mode.Finished, pilot!.State);
        // Finished may be reported before the bus stands still, so three more seconds pass before
        // its position and speed are judged.
        host.StepSeconds(3f, Step);
        float fromEnd = Vector3.Distance(bus!.Owner.Position with { Y = 0 }, points[^1]);
        Assert.True(fromEnd < 4f, $"the bus came to rest {fromEnd:F1} m from the route end");
        Assert.True(worstOff < 2f, $"the bus strayed {worstOff:F2} m from the route");
        Assert.True(MathF.Abs(bus.Speed) < 0.1f, $"the bus should stand at the end, speed {bus.Speed:F2} m/s");
    }

    [Fact]
    public void A_bus_moved_onto_the_crossing_mid_run_follows_the_straight_it_faces()
    {
        Run run = OnFigureEight();
        // Gives the pilot a place on straight 1 first, which it must give up once the bus has been
        // moved.
        run.Host.StepSeconds(2f, Step);
        // As a level start does: the bus is put on a marker, here the crossing, facing along straight 2.
        Vector3 along2 = Vector3.Normalize(run.Track.Straight2.To - run.Track.Straight2.From);
        Rigidbody rb = run.Bus.Owner.GetComponent<Rigidbody>()!;
        // 3.5 m out along straight 1, so that straight is nearer the rear axle than the one the bus faces.
        Vector3 at = run.Track.StartHeading * 3.5f + new Vector3(0, TestTrack.RideHeight, 0);
        run.Bus.Owner.SetPose(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-along2.X, -along2.Z)));
        // Setting the pose leaves the motion of the body alone. Without clearing both velocities
        // the bus would slide off in its old direction.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        float worstOff = 0, settledOff = 0;
        for (int i = 0; i < 500; i++)
        {
            run.Host.Step(1, Step);
            float off = run.Track.OffCentre(run.Bus.Owner.Position);
            worstOff = MathF.Max(worstOff, off);
            // The first 250 steps, or 5 s, are left for steering back to the line, under the
            // looser 3 m limit only.
            if (i >= 250)
            {
                settledOff = MathF.Max(settledOff, off);
            }
        }
        Vector3 moved = run.Bus.Owner.Position with { Y = 0 };
        // The crossing is at the origin, so the dot product with the unit direction is the
        // distance driven along straight 2.
        Assert.True(Vector3.Dot(moved, along2) > 60f, $"the bus should have driven on along straight 2, is at {moved}");
        Assert.True(worstOff < 3f, $"the bus strayed {worstOff:F2} m from the centre line");
        Assert.True(settledOff < 0.5f, $"after 5 s the bus was still {settledOff:F2} m off the centre line");
    }

    [Fact]
    public void The_same_run_twice_gives_the_same_bus_pose_at_every_step()
    {
        List<ulong> first = HashRun(), second = HashRun();
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            // Comparing step by step names the first step at which the runs differ, which a
            // comparison of the final hashes alone could not do.
            Assert.True(first[i] == second[i], $"the runs part at step {i}");
        }
        // Pinned: a change here means the vehicle, the autopilot or the physics changed behaviour.
        Assert.Equal(15521376310554452193UL, first[^1]);
    }

    /// <summary>30 s of the figure-of-eight with a freezing stop released at 25 s; an FNV-1a hash of the bus pose, chained per step.</summary>
    private static List<ulong> HashRun()
    {
        Run run = OnFigureEight(withStop: true);
        Rigidbody rb = run.Bus.Owner.GetComponent<Rigidbody>()!;
        var hashes = new List<ulong>();
        ulong h = 14695981039346656037UL;
        for (int i = 0; i < 1500; i++)
        {
            // Step 1250 at 0.02 s is 25 s. The flag is cleared before that step is simulated, so
            // its pose is already that of a released bus.
            if (i == 1250)
            {
                rb.IsKinematic = false;
            }
            run.Host.Step(1, Step);
            Vector3 p = run.Bus.Owner.Position;
            Quaternion q = run.Bus.Owner.Rotation;
            foreach (float f in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                // Takes the raw 32 bits of the float in one go, where standard FNV-1a works byte
                // by byte. Even the smallest change in a coordinate alters the hash, and since h
                // carries over, the last entry depends on every pose before it.
                h = (h ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
            hashes.Add(h);
        }
        return hashes;
    }

    /// <summary>
    /// Shortest distance from p to the route seen from above, ignoring height. Neighbouring points
    /// must differ, because the squared segment length is a divisor.
    /// </summary>
    private static float OffPolyline(Vector3[] points, Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            Vector2 a = new(points[i].X, points[i].Z), b = new(points[i + 1].X, points[i + 1].Z), q = new(p.X, p.Z);
            Vector2 ab = b - a;
            // The clamp keeps the nearest point on the segment. On one from 0 to 10, a position at
            // 14 gives 1.4, held to 1, so the distance is measured from the end point.
            float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(a + ab * t, q));
        }
        return best;
    }
}
