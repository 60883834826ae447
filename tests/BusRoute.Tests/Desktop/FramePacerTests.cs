/*
 * Tests how FramePacer stretches each frame to its target length. Most tests hand it a fake clock
 * and sleep, so time passes only when a test adds work or the pacer waits, and the results are
 * exact and immediate. Each simulated frame adds its work to the clock and then calls EndFrame,
 * which sleeps off the rest and returns the frame's whole length. The last test runs against real
 * time.
 */
using BusRoute.Desktop;

namespace BusRoute.Tests.Desktop;

public sealed class FramePacerTests
{
    /// <summary>A clock that moves only when the game works or the pacer sleeps.</summary>
    private sealed class FakeClock
    {
        public TimeSpan Now;
        /// <summary>
        /// The total of all sleeps, kept apart from Now so that a test can tell waiting from work.
        /// </summary>
        public TimeSpan Slept;

        public void Sleep(TimeSpan t)
        {
            Now += t;
            Slept += t;
        }
    }

    /// <summary>
    /// A throttled frame lasts 1000 / 15 = 66.667 ms whatever the cap. A display rate of 0 falls
    /// back to 60 a second, and work longer than the target, such as 25 ms against 16.667, sets the
    /// frame time itself.
    /// </summary>
    [Theory]
    // cap (0 the display's, -1 none), display rate, paused, focused, minimised, work a frame (ms) -> frame time (ms)
    [InlineData(0, 60, false, true, false, 2.0, 16.667)]
    [InlineData(0, 144, false, true, false, 2.0, 6.944)]
    [InlineData(0, 0, false, true, false, 2.0, 16.667)]
    [InlineData(30, 60, false, true, false, 2.0, 33.333)]
    [InlineData(60, 144, false, true, false, 2.0, 16.667)]
    [InlineData(120, 60, false, true, false, 2.0, 8.333)]
    [InlineData(144, 60, false, true, false, 2.0, 6.944)]
    [InlineData(-1, 60, false, true, false, 2.0, 2.0)]
    [InlineData(60, 60, false, true, false, 25.0, 25.0)]
    [InlineData(0, 60, true, true, false, 2.0, 66.667)]
    [InlineData(-1, 60, true, true, false, 2.0, 66.667)]
    [InlineData(144, 144, false, false, false, 2.0, 66.667)]
    [InlineData(30, 60, false, true, true, 2.0, 66.667)]
    [InlineData(0, 60, true, true, false, 80.0, 80.0)]
    public void Frames_are_held_to_the_cap_and_to_fifteen_a_second_while_nobody_watches(
        int cap, int display, bool paused, bool focused, bool minimised, double workMs, double frameMs)
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep) { Cap = cap, DisplayRate = display };
        var state = new FrameConditions(paused, focused, minimised);
        TimeSpan frame = TimeSpan.Zero;
        // Past the moment a pause takes to slow the frames.
        while (clock.Now < TimeSpan.FromSeconds(1.5))
        {
            // The work goes on the clock before EndFrame, so 2 ms of it at 60 a second leaves
            // 14.667 ms to sleep.
            clock.Now += TimeSpan.FromMilliseconds(workMs);
            frame = pacer.EndFrame(state);
        }
        Assert.True(Math.Abs(frame.TotalMilliseconds - frameMs) < 0.01, $"frame of {frame.TotalMilliseconds:F3} ms, expected {frameMs} ms");
    }

    [Fact]
    public void A_pause_slows_the_frames_only_after_half_a_second_and_play_restores_them_at_once()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep) { Cap = 0, DisplayRate = 60 };
        var playing = new FrameConditions(false, true, false);
        var paused = new FrameConditions(true, true, false);
        var times = new List<double>();
        // Sixty frames at 60 Hz last a second, twice the delay expected, so a pacer that never
        // slows ends the loop and fails the next assertion.
        for (int i = 0; i < 60; i++)
        {
            clock.Now += TimeSpan.FromMilliseconds(1);
            TimeSpan f = pacer.EndFrame(paused);
            times.Add(f.TotalMilliseconds);
            if (pacer.Throttled)
            {
                break;
            }
        }
        Assert.True(pacer.Throttled, "still at full rate after a long pause");
        // Full-rate frames until half a second has passed, then the first slow one.
        double fullRate = times.Take(times.Count - 1).Sum();
        // The last entry is the slow frame, so it is left out of the sum. The switch can only fall
        // on a frame's end, hence the leeway of 17 ms, about one frame at 60 Hz.
        Assert.True(Math.Abs(times[^1] - 1000.0 / 15) < 0.01 && fullRate >= 500 - 17 && fullRate <= 500 + 17,
            $"throttled after {fullRate:F0} ms of pause: {string.Join(", ", times.Select(t => t.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}");

        clock.Now += TimeSpan.FromMilliseconds(1);
        TimeSpan back = pacer.EndFrame(playing);
        Assert.False(pacer.Throttled);
        Assert.True(Math.Abs(back.TotalMilliseconds - 1000.0 / 60) < 0.01, $"first frame after resuming took {back.TotalMilliseconds:F2} ms");
    }

    [Fact]
    public void The_wait_is_slept_not_spun_and_a_slow_frame_waits_for_nothing()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep) { Cap = 30 };
        clock.Now += TimeSpan.FromMilliseconds(5);
        pacer.EndFrame(new FrameConditions(false, true, false));
        // At 30 a second a frame lasts 33.333 ms; 5 ms went on work, so 28.333 ms are slept.
        Assert.True(Math.Abs(clock.Slept.TotalMilliseconds - (1000.0 / 30 - 5)) < 0.01, $"slept {clock.Slept.TotalMilliseconds:F2} ms");

        TimeSpan before = clock.Slept;
        clock.Now += TimeSpan.FromMilliseconds(50);
        pacer.EndFrame(new FrameConditions(false, true, false));
        Assert.Equal(before, clock.Slept);
    }

    [Fact]
    public void The_real_clock_holds_an_idle_loop_near_its_cap()
    {
        var pacer = new FramePacer { Cap = 0, DisplayRate = 0 };
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 15; i++)
        {
            // Minimised frames must be slow from the first one, without a pause's half second of
            // grace, or fifteen of them would end far too soon.
            pacer.EndFrame(new FrameConditions(false, true, true));
        }
        double wall = sw.Elapsed.TotalSeconds;
        // Only a lower bound is checked, because a busy machine can make the loop longer but not
        // shorter.
        Assert.True(wall >= 0.95, $"15 minimised frames took {wall:F3} s; at 15 a second they take 1 s");
    }
}
