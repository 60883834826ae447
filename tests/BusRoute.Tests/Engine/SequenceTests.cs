/*
 * Checks how a component's sequences and delayed calls follow game time, frame order and the life
 * of their owner. Most tests take a host and a waiter from the shared setup, start a wait or a
 * delayed call, step the host by a set number of frames and read the waiter's counters. The
 * end-of-frame test loads its own probe instead, whose log records the order of events within one
 * frame.
 */
using System.Collections;
using BusRoute.Platform;

namespace BusRoute.Tests.Engine;

public sealed class SequenceTests
{
    private sealed class Waiter : Component
    {
        public float Seconds = 3f;
        public int Resumed;
        public float ResumedAt = -1;

        public void Begin() => StartSequence(Run());

        private IEnumerator Run()
        {
            yield return Wait.Seconds(Seconds);
            Resumed++;
            ResumedAt = Time.Now;
        }

        public int Called;

        public void Ring() => Called++;
    }

    /// <summary>
    /// Steps one frame before returning, so the frames a test counts begin after the waiter's first
    /// one.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost Host, Waiter Waiter) Setup()
    {
        var host = Fixtures.Host();
        Waiter? w = null;
        host.Load("fixture", s => w = s.CreateObject("waiter").AddComponent<Waiter>());
        host.Step();
        return (host, w!);
    }

    [Fact]
    public void A_three_second_wait_resumes_after_three_seconds_of_game_time_and_not_before()
    {
        var (host, w) = Setup();
        w.Begin();
        // 149 frames of 0.02 s make 2.98 s, just short of the wait; the 150th brings it to 3 s.
        host.Step(149, 0.02f);
        Assert.Equal(0, w.Resumed);
        host.Step(1, 0.02f);
        Assert.Equal(1, w.Resumed);
        // Two more seconds would show a sequence that resumed again.
        host.Step(100, 0.02f);
        Assert.Equal(1, w.Resumed);
    }

    [Theory]
    [InlineData(0f, 10_000)]
    [InlineData(0.00001f, 10_000)]
    public void A_frozen_or_paused_time_scale_holds_the_wait(float scale, int frames)
    {
        var (host, w) = Setup();
        w.Begin();
        host.Engine.Time.TimeScale = scale;
        // 10 000 frames of 0.02 s = 200 s of real time; at 1e-5 that is 2 ms of game time.
        host.Step(frames, 0.02f);
        Assert.Equal(0, w.Resumed);
        host.Engine.Time.TimeScale = 1f;
        // Slightly over the full 3 s, so the wait ends even at scale 0, where none of it had
        // elapsed.
        host.StepSeconds(3.1f);
        Assert.Equal(1, w.Resumed);
    }

    [Fact]
    public void Deactivating_the_owner_drops_the_sequence_for_good()
    {
        var (host, w) = Setup();
        w.Begin();
        host.Step(50);
        w.Owner.SetActive(false);
        host.Step(10);
        w.Owner.SetActive(true);
        // Longer than the whole wait, so a sequence that had merely paused, or begun again on
        // reactivation, would be caught.
        host.StepSeconds(5);
        Assert.Equal(0, w.Resumed);
    }

    [Fact]
    public void Destroying_the_owner_drops_its_delayed_calls()
    {
        var (host, w) = Setup();
        w.Invoke(nameof(Waiter.Ring), 1f);
        w.Owner.Destroy();
        host.StepSeconds(2);
        Assert.Equal(0, w.Called);
    }

    [Fact]
    public void A_delayed_call_runs_once_at_its_time()
    {
        var (host, w) = Setup();
        w.Invoke(nameof(Waiter.Ring), 1f);
        // With the default step, the 50th frame is the one that reaches 1 s.
        host.Step(49);
        Assert.Equal(0, w.Called);
        host.Step(1);
        Assert.Equal(1, w.Called);
        host.StepSeconds(5);
        Assert.Equal(1, w.Called);
    }

    [Fact]
    public void A_sequence_waiting_for_the_end_of_the_frame_resumes_in_the_same_frame()
    {
        var host = Fixtures.Host();
        EndOfFrameProbe? p = null;
        host.Load("fixture", s => p = s.CreateObject("p").AddComponent<EndOfFrameProbe>());
        host.Step();
        // Equal frame numbers prove the same frame; the order proves the sequence resumed after
        // the update.
        Assert.Equal(new[] { "update 1", "end 1" }, p!.Log);
    }

    private sealed class EndOfFrameProbe : Component
    {
        public List<string> Log { get; } = [];

        protected override void Start() => StartSequence(Run());

        protected override void Update() => Log.Add($"update {Time.FrameCount}");

        private IEnumerator Run()
        {
            yield return Wait.EndOfFrame;
            Log.Add($"end {Time.FrameCount}");
        }
    }
}
