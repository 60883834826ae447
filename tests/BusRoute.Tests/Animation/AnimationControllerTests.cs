/*
 * Steps a headless host and reads back the rotations an AnimationController has written, to pin
 * when it poses its objects and when it leaves them alone. Door builds the one-leaf scene that the
 * door tests share, while the walker, loop and parameter tests build their own. Objects are
 * created inside the host.Load callback and captured in locals, so they can be used only after
 * that call returns. YawOf serves where a small tolerance is enough, and Bits where a pose must
 * match exactly.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Animation;

public sealed class AnimationControllerTests
{
    /// <summary>
    /// Fifty steps make one second, so the 2 s door clips last 100 frames and the walk test's 100
    /// frames cover two periods.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>Angle in degrees of a leaf's turn about +y away from where it was built.</summary>
    private static float YawOf(SceneObject leaf)
    {
        // Forward is −Z, and a turn of θ about +y carries it to (−sin θ, 0, −cos θ), so negating
        // both parts gives θ back. At 90° the leaf's forward is (−1, 0, 0) and Atan2(1, 0) reads
        // 90.
        Vector3 f = leaf.LocalRotation.ToForward();
        return MathF.Atan2(-f.X, -f.Z) * 180f / MathF.PI;
    }

    /// <summary>
    /// Puts the controller on the frame and lets it turn the child leaf, 0° to 90° in one state and
    /// back in the other, 2 s each. Pass false to get a controller that has not yet entered its
    /// default state.
    /// </summary>
    private static (HeadlessHost Host, AnimationController Door, SceneObject Leaf) Door(bool enabled = true)
    {
        var host = Fixtures.Host();
        AnimationController? door = null;
        SceneObject? leaf = null;
        host.Load("door", s =>
        {
            SceneObject frame = s.CreateObject("door");
            leaf = s.CreateObject("leaf");
            leaf.SetParent(frame);
            door = frame.AddComponent<AnimationController>();
            // Both clips are built while the leaf is still at rest, so their angles count from the
            // same zero. A clip built on a turned leaf adds its angles to that turn, as the "clip
            // replaced" case below shows.
            door.AddState("Door22", new AnimationClip().Rotate(leaf, Vector3.UnitY, 0f, 90f, 2f));
            door.AddState("door22close", new AnimationClip().Rotate(leaf, Vector3.UnitY, 90f, 0f, 2f));
            door.DefaultState = "Door22";
            door.Enabled = enabled;
        });
        return (host, door!, leaf!);
    }

    /// <summary>
    /// At half time only a band of 30° to 60° is asked for, so the curve between the end poses
    /// stays free; the end angle itself is held to 0.01°.
    /// </summary>
    [Fact]
    public void A_door_clip_swings_its_leaf_to_the_end_angle_in_its_time_and_holds_it()
    {
        (HeadlessHost host, AnimationController door, SceneObject leaf) = Door();
        Assert.Equal("Door22", door.CurrentState);
        Assert.True(MathF.Abs(YawOf(leaf)) < 1e-3f, "the clip starts from its first pose");
        host.StepSeconds(1f, Step);
        Assert.InRange(YawOf(leaf), 30f, 60f);
        Assert.False(door.IsAtEnd);
        // The two runs of one second add up to the clip's whole 2 s, so the end has to be reported
        // by now, not some frames later. The 5 s that follow show that a clip without Looping
        // neither wraps nor drifts.
        host.StepSeconds(1f, Step);
        Assert.True(MathF.Abs(YawOf(leaf) - 90f) < 0.01f, $"after 2 s the leaf should stand at 90°, is at {YawOf(leaf):F2}°");
        Assert.True(door.IsAtEnd);
        host.StepSeconds(5f, Step);
        Assert.True(MathF.Abs(YawOf(leaf) - 90f) < 0.01f, $"the leaf should hold at 90°, is at {YawOf(leaf):F2}°");
    }

    /// <summary>
    /// After 3 s the 2 s opening clip is over and the leaf stands at 90°, which is also the closing
    /// clip's first pose, so the change of state makes no visible jump.
    /// </summary>
    [Fact]
    public void Play_jumps_to_a_state_at_once_and_starts_its_clip()
    {
        (HeadlessHost host, AnimationController door, SceneObject leaf) = Door();
        host.StepSeconds(3f, Step);
        door.Play("door22close");
        Assert.True(MathF.Abs(YawOf(leaf) - 90f) < 0.01f, "the closing clip starts from the open pose");
        host.StepSeconds(2f, Step);
        Assert.True(MathF.Abs(YawOf(leaf)) < 0.01f, $"closed, the leaf should be back at 0°, is at {YawOf(leaf):F2}°");
        // The default state entered by itself counts as played too, so the list starts with it and
        // keeps the order of entry.
        Assert.Equal(["Door22", "door22close"], door.PlayedStates);
    }

    [Fact]
    public void A_controller_switched_off_holds_its_pose_and_plays_its_default_state_from_the_start_when_switched_on()
    {
        (HeadlessHost host, AnimationController door, SceneObject leaf) = Door(enabled: false);
        // Time passes while the controller is off, and none of it may count towards the clip that
        // starts later.
        host.StepSeconds(1f, Step);
        Assert.Equal("", door.CurrentState);
        Assert.True(MathF.Abs(YawOf(leaf)) < 1e-3f);
        door.Enabled = true;
        host.StepSeconds(1f, Step);
        door.Enabled = false;
        float held = YawOf(leaf);
        host.StepSeconds(3f, Step);
        // Compared without a tolerance: a controller that is off must not write the rotation at
        // all, not even a nearly equal one.
        Assert.Equal(held, YawOf(leaf));
        // One second of play gives a half-open leaf. Had the second spent switched off counted as
        // well, the clip would have reached 2 s and the leaf 90°.
        Assert.InRange(held, 30f, 60f);
    }

    [Fact]
    public void Boolean_parameters_select_looping_walk_and_idle_clips()
    {
        var host = Fixtures.Host();
        AnimationController? anim = null;
        SceneObject? leftLeg = null;
        host.Load("walker", s =>
        {
            SceneObject body = s.CreateObject("walker");
            // The offset is set after parenting and is local, so it places the limb relative to
            // the body.
            SceneObject MakeLimb(string name, float x, float y)
            {
                SceneObject limb = s.CreateObject(name);
                limb.SetParent(body);
                limb.LocalPosition = new Vector3(x, y, 0);
                return limb;
            }
            leftLeg = MakeLimb("leftLeg", -0.15f, 0.9f);
            SceneObject rightLeg = MakeLimb("rightLeg", 0.15f, 0.9f);
            SceneObject leftArm = MakeLimb("leftArm", -0.3f, 1.5f);
            SceneObject rightArm = MakeLimb("rightArm", 0.3f, 1.5f);
            anim = body.AddComponent<AnimationController>();
            anim.AddState("Walk", AnimationClip.Walk(leftArm, rightArm, leftLeg, rightLeg, stepPeriod: 1f));
            anim.AddState("Idle", new AnimationClip { Looping = true }.Swing(leftArm, Vector3.UnitZ, 3f, 3f));
            anim.BindBool("walk", "Walk").BindBool("idle", "Idle");
        });
        // No frame is stepped before the check, so a true value has to change the state within
        // SetBool itself.
        anim!.SetBool("idle", false);
        anim.SetBool("walk", true);
        Assert.Equal("Walk", anim.CurrentState);

        var swing = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            host.Step(1, Step);
            // The same values are written again on each frame. That must not restart the walk, or
            // PlayedStates below would hold more than one entry and the leg would stay near its
            // first pose.
            anim.SetBool("idle", false);
            anim.SetBool("walk", true);
            // Follows the direction in which the leg hangs: straight down reads 0, and a turn of
            // +35° about +x reads −35. The reversed sign does no harm, because the check looks for
            // a swing beyond 30° on both sides.
            Vector3 down = Vector3.Transform(-Vector3.UnitY, leftLeg!.LocalRotation);
            swing.Add(MathF.Atan2(down.Z, -down.Y) * 180f / MathF.PI);
        }
        Assert.Equal(["Walk"], anim.PlayedStates);
        Assert.True(swing.Max() > 30f && swing.Min() < -30f, $"the leg should swing ±35°, went {swing.Min():F0}° to {swing.Max():F0}°");
        // Index 49 is the pose after 50 steps, or 1 s, and index 99 the pose after 2 s, exactly
        // one stepPeriod apart.
        Assert.True(MathF.Abs(swing[49] - swing[99]) < 0.5f, "the walk repeats every second");

        // The old parameter is cleared before the new one is set, so the two are never true
        // together and the outcome does not depend on which binding would win.
        anim.SetBool("walk", false);
        anim.SetBool("idle", true);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.True(anim.GetBool("idle") && !anim.GetBool("walk"));
    }

    /// <summary>
    /// Writes the raw bits of the four components, so that even values that compare as equal are
    /// told apart: 0 and −0 give 00000000 and 80000000.
    /// </summary>
    private static string Bits(Quaternion q) =>
        $"{BitConverter.SingleToInt32Bits(q.X):X8} {BitConverter.SingleToInt32Bits(q.Y):X8} {BitConverter.SingleToInt32Bits(q.Z):X8} {BitConverter.SingleToInt32Bits(q.W):X8}";

    /// <summary>
    /// Each case disturbs a door that already holds its end pose, then allows a single frame to
    /// bring the right pose back. A controller that stops writing once its clip has ended would
    /// fail the cases that move the leaf from outside.
    /// </summary>
    [Theory]
    [InlineData("moved by hand")]
    [InlineData("track applied by hand")]
    [InlineData("paused, moved by hand")]
    [InlineData("clip replaced")]
    [InlineData("replayed")]
    [InlineData("switched off and on")]
    public void A_held_pose_is_put_back_or_left_for_the_new_one_whatever_touched_it(string how)
    {
        (HeadlessHost host, AnimationController door, SceneObject leaf) = Door();
        host.StepSeconds(3f, Step);
        Assert.True(door.IsAtEnd);
        string held = Bits(leaf.LocalRotation);
        // 0.3 radians is about 17°, well away from both the closed and the open pose, so a leaf
        // left there cannot pass for either.
        Quaternion elsewhere = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        float expectedYaw = 90f;
        switch (how)
        {
            case "moved by hand":
                leaf.LocalRotation = elsewhere;
                break;
            case "track applied by hand":
                // Turns the leaf to the pose the clip has at 0.5 s by way of the track itself, so
                // the controller is not told that its leaf has moved.
                door.ClipOf("Door22")!.Tracks[0].Apply(0.5f);
                break;
            case "paused, moved by hand":
                // At speed 0 the clip's time stands still, yet the held pose must still be written
                // back after the leaf is moved.
                door.Speed = 0f;
                host.Step(3, Step);
                leaf.LocalRotation = elsewhere;
                break;
            case "clip replaced":
                // Built on the open leaf, the new clip turns on from there.
                door.AddState("Door22", new AnimationClip().Rotate(leaf, Vector3.UnitY, 0f, 45f, 2f));
                // The leaf stood at 90° when the clip was built, and the clip adds 45°. One frame
                // is enough to get there because the state keeps its time, 3 s, which is already
                // past the new clip's 2 s.
                expectedYaw = 135f;
                break;
            case "replayed":
                door.Play("Door22");
                Assert.True(MathF.Abs(YawOf(leaf)) < 1e-3f, $"replayed, the clip starts from its first pose, is at {YawOf(leaf):F2}°");
                host.StepSeconds(1f, Step);
                Assert.InRange(YawOf(leaf), 30f, 60f);
                // With the second before it this makes 2.5 s, beyond the clip's end, so the leaf
                // is held again when the common checks run.
                host.StepSeconds(1.5f, Step);
                break;
            default:
                // Off, the controller has to leave the foreign pose untouched for three frames. On
                // again, it has to pose the leaf within the setter, since no frame runs before the
                // next check.
                door.Enabled = false;
                leaf.LocalRotation = elsewhere;
                host.Step(3, Step);
                Assert.True(Bits(leaf.LocalRotation) == Bits(elsewhere), "switched off, the controller leaves the leaf alone");
                door.Enabled = true;
                Assert.True(MathF.Abs(YawOf(leaf)) < 1e-3f, "switched on, the default state starts from its first pose");
                host.StepSeconds(2.5f, Step);
                break;
        }
        host.Step(1, Step);
        Assert.True(MathF.Abs(YawOf(leaf) - expectedYaw) < 0.01f, $"{how}: the leaf should stand at {expectedYaw}°, is at {YawOf(leaf):F2}°");
        // The replaced clip ends in another pose, so the bits saved at the start apply only to the
        // cases that return to 90°.
        if (expectedYaw == 90f)
        {
            Assert.True(Bits(leaf.LocalRotation) == held, $"{how}: the held pose should come back to the bit");
        }
        // More frames follow because a pose could be right once and then be lost or added to
        // again.
        host.Step(5, Step);
        Assert.True(MathF.Abs(YawOf(leaf) - expectedYaw) < 0.01f, $"{how}: the leaf should hold at {expectedYaw}°, is at {YawOf(leaf):F2}°");
    }

    /// <summary>
    /// Each target of the looping clip has a twin turned by an equal track outside the clip.
    /// Sampling the clip at any time must give the same bits as applying the twin's track at the
    /// remainder of its own length.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(1.1f)]
    [InlineData(0.37f)]
    [InlineData(1e-3f)]
    public void A_looping_clip_poses_each_track_at_the_remainder_of_its_length(float length)
    {
        var host = Fixtures.Host();
        var clip = new AnimationClip { Looping = true };
        var twins = new List<(SceneObject Target, AnimationTrack Reference)>();
        host.Load("loop", s =>
        {
            // Two lengths, the odd one between equal ones, as a clip mixing limbs might have.
            float[] lengths = [length, length, length * 1.5f, length];
            for (int i = 0; i < lengths.Length; i++)
            {
                SceneObject a = s.CreateObject("a" + i), b = s.CreateObject("b" + i);
                // The last argument differs from track to track, so tracks of equal length do not
                // share one swing. The reference below takes exactly the same arguments.
                clip.Swing(a, Vector3.UnitX, 35f, lengths[i], 0.25f * i);
                twins.Add((a, new SwingTrack(b, Vector3.UnitX, 35f, lengths[i], 0.25f * i)));
            }
        });
        // Covers zero of both signs, whole multiples of the length, and the nearest floats on
        // either side of one, where the remainder jumps from almost the full length to almost
        // nothing. The largest times test coarse floats: near 3e7 neighbouring values lie 2 s
        // apart.
        float[] times = [0f, 1e-7f, length, length * 2f, MathF.BitDecrement(length * 3f), MathF.BitIncrement(length * 3f),
            0.02f * 4999, 61.3f, 1234.567f, MathF.BitDecrement(length * 1000f), length * 1000f, 4e5f, 3e7f, -0f];
        foreach (float t in times)
        {
            clip.Sample(t);
            foreach ((SceneObject target, AnimationTrack reference) in twins)
            {
                // The remainder uses the track's own Duration, so the track of 1.5 lengths wraps
                // later than the others. For −0 the remainder is −0 too, as % keeps the sign of
                // its left side.
                reference.Apply(t % reference.Duration);
                Assert.True(Bits(target.LocalRotation) == Bits(reference.Target.LocalRotation),
                    $"length {length}, time {t:R}: clip pose {target.LocalRotation} should equal the pose at {t % reference.Duration:R}, {reference.Target.LocalRotation}");
            }
        }
    }

    /// <summary>
    /// A bound parameter that is true must win within one frame, however the controller came to be
    /// in another state, and must then leave that state alone.
    /// </summary>
    [Theory]
    [InlineData("played over")]
    [InlineData("played over, set again")]
    [InlineData("bound late")]
    [InlineData("set while off")]
    public void A_true_parameter_takes_the_controller_back_to_its_state_on_the_next_frame(string how)
    {
        var host = Fixtures.Host();
        AnimationController? anim = null;
        host.Load("bools", s =>
        {
            anim = s.CreateObject("door").AddComponent<AnimationController>();
            // The states have no clip at all, so the test is about choosing a state and nothing
            // needs a pose.
            anim.AddState("Open", null).AddState("Shut", null);
            anim.DefaultState = "Shut";
            if (how != "bound late")
            {
                anim.BindBool("open", "Open");
            }
        });
        host.Step(2);
        switch (how)
        {
            case "played over":
                anim!.SetBool("open", true);
                host.Step(2);
                // Jumped away by hand while the parameter still holds: the binding wins again.
                anim.Play("Shut");
                break;
            case "played over, set again":
                anim!.SetBool("open", true);
                host.Step(2);
                anim.Play("Shut");
                // The parameter's own value again, yet the state it selects is no longer the current one.
                anim.SetBool("open", true);
                // Checked before any frame runs: writing true selects the state even when the
                // stored value does not change.
                Assert.True(anim.CurrentState == "Open", $"{how}: in '{anim.CurrentState}' right after the write");
                break;
            case "bound late":
                anim!.SetBool("open", true);
                // Nothing is bound to the parameter yet, so its value is only stored. The binding
                // added next has to find it already true.
                Assert.Equal("Shut", anim.CurrentState);
                anim.BindBool("open", "Open");
                break;
            default:
                anim!.Enabled = false;
                anim.SetBool("open", true);
                // While off, the controller keeps the value but does not act on it, and the state
                // changes only once it is on again.
                Assert.Equal("Shut", anim.CurrentState);
                anim.Enabled = true;
                break;
        }
        host.Step(1);
        Assert.True(anim.CurrentState == "Open", $"{how}: in '{anim.CurrentState}' a frame later, with the parameter true");
        // Counted after the state has settled: a parameter that stays true must not enter its
        // state anew on each of the next five frames.
        int played = anim.PlayedStates.Count;
        host.Step(5);
        Assert.True(anim.PlayedStates.Count == played, $"{how}: played {string.Join(", ", anim.PlayedStates.Skip(played))} with nothing changed");
    }
}

internal static class QuaternionForward
{
    /// <summary>
    /// The identity rotation gives (0, 0, −1), the zero direction that YawOf measures from.
    /// </summary>
    public static Vector3 ToForward(this Quaternion q) => Vector3.Transform(-Vector3.UnitZ, q);
}
