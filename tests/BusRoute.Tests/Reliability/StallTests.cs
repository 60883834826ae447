/*
 * Feeds the engine uneven frame times and checks that physics stays bounded and play still
 * finishes. DeltaOf gives frames 0, 4, 8 and so on the odd delta, and two theories use it: one on
 * a small fixture with a moving body, a thin gate and a falling crate, the other on a whole level
 * driven by the autopilot. A third theory plays level 1 at a constant low or high frame rate.
 */
using System.Diagnostics;
using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Reliability;

/// <summary>Odd real frame deltas (stalls, a stopped clock, a clock that went back) against the physics cap, the ground and triggers.</summary>
[Collection("Process-wide flags")]
public sealed class StallTests
{
    /// <summary>
    /// The 1/60 entry is the control: with it no frame is odd, so a failure there has another cause
    /// than the delta.
    /// </summary>
    public static TheoryData<float> Deltas => [0f, 1e-6f, 1f / 60f, 0.25f, 1f, 3600f, -1f, float.NaN];

    // Every fourth frame has the odd delta; the rest are ordinary 60 Hz frames.
    private static float DeltaOf(int frame, float odd) => frame % 4 == 0 ? odd : 1f / 60f;

    [Theory]
    [MemberData(nameof(Deltas))]
    public void A_fast_body_crosses_a_thin_trigger_and_a_falling_one_lands_whatever_the_frame_delta(float odd)
    {
        HeadlessHost host = Fixtures.Host();
        SceneObject? runner = null, faller = null;
        TriggerProbe? gate = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s, 400);
            // At 25 m/s the runner covers about 0.42 m in 1/60 s, more than the 0.1 given for the
            // gate along X.
            gate = Fixtures.Volume(s, "gate", new Vector3(10, 1, 0), new Vector3(0.1f, 4, 4)).AddComponent<TriggerProbe>();
            runner = Fixtures.Body(s, "bus", new Vector3(-20, 1, 0), kinematic: true, tag: Tags.Player);
            faller = Fixtures.Body(s, "crate", new Vector3(0, 6, 8));
        });
        runner!.AddComponent<Mover>().Speed = 25f;
        GameTime time = host.Engine.Time;
        // The frame limit turns a body that stops into a failed assertion instead of an endless
        // loop. From −20 to 60 at 25 m/s takes 3.2 s, about 192 ordinary frames, or about 256 when
        // every fourth adds no time.
        for (int frame = 0; runner.Position.X < 60 && frame < 10_000; frame++)
        {
            host.Engine.Frame(DeltaOf(frame, odd));
            Assert.True(time.StepsThisFrame <= time.MaxStepsPerFrame, $"delta {odd}: {time.StepsThisFrame} steps in one frame");
            // Checked after each frame, so a crate that sinks and is pushed up again is still
            // caught.
            Assert.True(faller!.Position.Y > 0.3f, $"delta {odd}: the crate sank to {faller.Position.Y}");
        }
        Assert.True(runner.Position.X >= 60, $"delta {odd}: the body stalled at {runner.Position.X}");
        // Exactly one entry: zero means the body jumped over the gate, and two that a single
        // crossing was reported twice.
        Assert.True(gate!.Entered.Count == 1, $"delta {odd}: the gate saw {gate.Entered.Count} entries of a body that crossed it once");
        Assert.InRange(faller!.Position.Y, 0.4f, 0.6f);
    }

    [Theory]
    [MemberData(nameof(Deltas))]
    public void The_autopilot_completes_a_level_through_stalls_on_the_ground(float odd)
    {
        SharedFlags.ResetForNewProcess();
        HeadlessHost host = Fixtures.Host();
        Platform.Engine engine = host.Engine;
        GameScenes.Register(engine, new ContentOptions { Headless = true, Autopilot = true });
        engine.Settings.SetInt(StoredKeys.Levels, 1);
        Scene scene = engine.LoadSceneNow(Scenes.Gameplay);
        SceneObject bus = scene.FindWithTag(Tags.Player)!;
        Rigidbody body = bus.GetComponent<Rigidbody>()!;
        int worst = 0;
        LevelRunResult r = LevelRun.PlayLoaded(engine, scene, 1, 0, Stopwatch.StartNew(), 420f, f => DeltaOf(f, odd), () =>
        {
            worst = Math.Max(worst, engine.Time.StepsThisFrame);
            // The ray starts 1 m above the bus's position and reaches 30 m down. The bus's own
            // body is ignored, as a hit on it would pass for ground.
            bool ground = scene.Physics.Raycast(bus.Position + new Vector3(0, 1, 0), -Vector3.UnitY, 30f, out _, ignore: body);
            Assert.True(ground, $"delta {odd}: no ground under the bus at {bus.Position}");
        });
        Assert.True(worst <= engine.Time.MaxStepsPerFrame, $"delta {odd}: {worst} steps in one frame");
        Assert.True(r.Completed, $"delta {odd}: {r.ToJson()}");
        Assert.True(r.Pickups > 0 && r.Dropoffs > 0, $"delta {odd}: stops skipped: {r.ToJson()}");
    }

    [Theory]
    [InlineData(20)]
    [InlineData(1000)]
    public void The_same_level_ends_completed_at_20_and_at_1000_frames_a_second(int fps)
    {
        SharedFlags.ResetForNewProcess();
        HeadlessHost host = Fixtures.Host();
        // The constant deltas are 0.05 s and 0.001 s, so one case cuts the same level time into
        // frames fifty times finer than the other.
        LevelRunResult r = LevelRun.Play(host.Engine, 1, frameDelta: 1f / fps);
        Assert.True(r.Completed, $"{fps} fps: {r.ToJson()}");
    }

    /// <summary>Carries a kinematic body along +X each physics step, as game code moves one.</summary>
    private sealed class Mover : Component
    {
        public float Speed;

        /// <summary>
        /// Speed is in metres per second. Moving in the physics step ties the distance to the steps
        /// run, not to the frames drawn.
        /// </summary>
        protected override void FixedUpdate() => Owner.LocalPosition += new Vector3(Speed * Time.DeltaTime, 0, 0);
    }
}
