/*
 * Checks the physics step loop, trigger events, body motion, raycasts and the broad phase through
 * a headless host. Each test builds a small scene in host.Load, advances it with Step or
 * StepSeconds, then reads positions or what the probes recorded. TriggerProbe lists the tag of the
 * other party, so a volume's list names the body and the body's list names the volume. The objects
 * are captured in locals by the builder lambda and are usable once Load has returned.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

public sealed class PhysicsTests
{
    /// <summary>
    /// Counts FixedUpdate calls and keeps the Time.DeltaTime seen inside the last one, which must
    /// be the step's length and not the frame's.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float LastStepLength;

        protected override void FixedUpdate()
        {
            Steps++;
            LastStepLength = Time.DeltaTime;
        }
    }

    /// <summary>
    /// Frames shorter than a step, equal to it and longer: at 0.1 s a frame must run five steps, at
    /// 1/144 s most frames run none, and all come to 1 / 0.02 = 50.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.02f)]
    [InlineData(1f / 144f)]
    [InlineData(0.1f)]
    public void One_second_of_game_time_makes_fifty_steps_of_two_hundredths(float frameDelta)
    {
        var host = Fixtures.Host();
        StepCounter? c = null;
        host.Load("fixture", s => c = s.CreateObject("c").AddComponent<StepCounter>());
        // A frame of zero length gets the scene going before the second is measured. It must add
        // no step itself, or the count below would be 51.
        host.Step(1, 0f);
        host.StepSeconds(1f, frameDelta);
        Assert.True(c!.Steps == 50, $"expected 50 steps, got {c.Steps}");
        Assert.Equal(0.02f, c.LastStepLength);
    }

    [Fact]
    public void Steps_stop_at_time_scale_zero()
    {
        var host = Fixtures.Host();
        StepCounter? c = null;
        host.Load("fixture", s => c = s.CreateObject("c").AddComponent<StepCounter>());
        host.Step();
        // The first frame may already have made steps, so the count is compared with this value
        // and not with zero.
        int before = c!.Steps;
        host.Engine.Time.TimeScale = 0;
        host.Step(500);
        Assert.Equal(before, c.Steps);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_raises_one_enter_and_one_leave_on_each_side()
    {
        var host = Fixtures.Host();
        TriggerProbe? volume = null, body = null;
        host.Load("fixture", s =>
        {
            // The slab spans y = 4.5 to 5.5 and there is no ground under it, so the box from y =
            // 10 falls clean through and has to leave as well as enter.
            volume = Fixtures.Volume(s, "volume", new Vector3(0, 5, 0), new Vector3(4, 1, 4)).AddComponent<TriggerProbe>();
            volume.Owner.Tag = "Zone";
            body = Fixtures.Body(s, "box", new Vector3(0, 10, 0), tag: "Player").AddComponent<TriggerProbe>();
        });
        host.StepSeconds(3f);
        Assert.Equal(new[] { "Player" }, volume!.Entered);
        Assert.Equal(new[] { "Player" }, volume.Left);
        Assert.Equal(new[] { "Zone" }, body!.Entered);
        Assert.Equal(new[] { "Zone" }, body.Left);
    }

    [Fact]
    public void A_kinematic_body_does_not_fall_and_a_released_one_does()
    {
        var host = Fixtures.Host();
        SceneObject? box = null;
        host.Load("fixture", s => box = Fixtures.Body(s, "box", new Vector3(0, 10, 0), kinematic: true));
        host.StepSeconds(2f);
        Assert.Equal(new Vector3(0, 10, 0), box!.Position);
        // The flag is cleared on a body already in the world. Half a second of free fall at 9.8
        // m/s² is about 1.2 m, just past the 1 m asked for below.
        box.GetComponent<Rigidbody>()!.IsKinematic = false;
        host.StepSeconds(0.5f);
        Assert.True(box.Position.Y < 9f, $"released body should fall, is at {box.Position.Y}");
    }

    [Fact]
    public void A_dynamic_body_comes_to_rest_on_static_ground()
    {
        var host = Fixtures.Host();
        SceneObject? box = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s);
            box = Fixtures.Body(s, "box", new Vector3(0, 3, 0));
        });
        host.StepSeconds(4f);
        // The ground's surface is at y = 0, so a box one metre high rests with its centre near
        // 0.5.
        Assert.InRange(box!.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_static_trigger_and_a_static_collider_never_pair()
    {
        var host = Fixtures.Host();
        TriggerProbe? probe = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s);
            // The volume reaches from y = -2 to 2 and so cuts the ground, yet with no body on
            // either side nothing may be reported.
            probe = Fixtures.Volume(s, "volume", Vector3.Zero, new Vector3(4, 4, 4)).AddComponent<TriggerProbe>();
        });
        host.StepSeconds(1f);
        Assert.Empty(probe!.Entered);
    }

    [Fact]
    public void Deactivating_an_object_inside_a_volume_sends_the_volume_a_leave()
    {
        var host = Fixtures.Host();
        TriggerProbe? volume = null;
        SceneObject? walker = null;
        host.Load("fixture", s =>
        {
            volume = Fixtures.Volume(s, "volume", Vector3.Zero, new Vector3(4, 4, 4)).AddComponent<TriggerProbe>();
            walker = Fixtures.Body(s, "walker", Vector3.Zero, kinematic: true, tag: "player");
        });
        host.Step(3);
        Assert.Equal(new[] { "player" }, volume!.Entered);
        // The walker never moves out, so the leave can come only from its deactivation. Switching
        // it on again in the same place must count as a new entry, hence two names at the end.
        walker!.SetActive(false);
        host.Step(3);
        Assert.Equal(new[] { "player" }, volume.Left);
        walker.SetActive(true);
        host.Step(3);
        Assert.Equal(new[] { "player", "player" }, volume.Entered);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_through_a_volume_is_seen()
    {
        var host = Fixtures.Host();
        TriggerProbe? volume = null;
        SceneObject? car = null;
        host.Load("fixture", s =>
        {
            volume = Fixtures.Volume(s, "volume", new Vector3(10, 0, 0), new Vector3(2, 2, 2)).AddComponent<TriggerProbe>();
            car = Fixtures.Body(s, "car", Vector3.Zero, kinematic: true, tag: "Traffic");
        });
        for (int i = 0; i < 100; i++)
        {
            // 100 moves of 0.2 m make 20 m, right through the volume from x = 9 to 11. Each move
            // is far shorter than the volume, so no step can jump over it.
            car!.Position += new Vector3(0.2f, 0, 0);
            host.Step();
        }
        Assert.Equal(new[] { "Traffic" }, volume!.Entered);
        Assert.Equal(new[] { "Traffic" }, volume.Left);
    }

    [Fact]
    public void A_ray_hits_the_ground_below()
    {
        var host = Fixtures.Host();
        host.Load("fixture", s => Fixtures.Ground(s));
        bool hit = host.Scene.Physics.Raycast(new Vector3(3, 5, 3), -Vector3.UnitY, 20f, out RaycastHit h);
        Assert.True(hit);
        Assert.Equal(5f, h.Distance, 3);
        Assert.Equal("Ground", h.Collider.Owner.Name);
    }
}

/// <summary>
/// Guards the cost of static scenery: colliders that cannot move must not be paired with each
/// other, while a moving body must still be paired with the ground it lands on.
/// </summary>
public sealed class BroadPhaseTests
{
    [Fact]
    public void Overlapping_static_scenery_makes_no_broad_phase_pairs_and_a_body_on_it_still_lands()
    {
        var host = Fixtures.Host();
        SceneObject? box = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s);
            // A village's worth of walls, kerbs and rocks, all overlapping one another and the ground.
            for (int i = 0; i < 60; i++)
            {
                SceneObject wall = s.CreateObject($"wall {i}");
                // Walls 2 m wide stand every 0.5 m, so each overlaps up to three neighbours on
                // either side: 59 + 58 + 57 = 174 pairs, and 60 more with the ground. The box
                // starts at x = 60, clear of them all.
                wall.LocalPosition = new Vector3(i * 0.5f, 0.5f, 0);
                wall.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
            }
            box = Fixtures.Body(s, "box", new Vector3(60, 3, 20));
        });
        host.Step(2, 0.02f);

        // Without the filter the overlapping walls and the ground pair up by the hundred at the
        // first step, pairs that can never make a contact and are only pruned over seconds.
        int pairs = host.Scene.Physics.BroadPhasePairCount;
        // The two allowed leave room for the falling box, which may rightly be paired with the
        // ground.
        Assert.True(pairs <= 2, $"{pairs} pairs in the broad phase: static scenery is paired with itself");
        host.StepSeconds(2f, 0.02f);
        Assert.True(Math.Abs(box!.Position.Y - 0.5f) < 0.1f, $"the box rests at y = {box.Position.Y}, not on the ground");
    }
}
