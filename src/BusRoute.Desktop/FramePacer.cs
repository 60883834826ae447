using System.Diagnostics;

namespace BusRoute.Desktop;

/// <summary>What the pacer reads of the game each frame.</summary>
public readonly record struct FrameConditions(bool Paused, bool Focused, bool Minimised);

/// <summary>
/// Holds the frame rate to the player's cap, and to <see cref="ThrottledRate"/> while nobody is
/// watching (paused, unfocused or minimised for a moment), sleeping between frames rather than
/// spinning. With vertical sync honoured the display already paces frames and the wait is nil;
/// where it is off or ignored (a virtual display, some drivers), this is what holds the rate.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames a second at most while paused, unfocused or minimised.</summary>
    public const int ThrottledRate = 15;

    /// <summary>The rate when the display's is unknown.</summary>
    public const int FallbackDisplayRate = 60;

    /// <summary>A pause or lost focus lasts this long before the rate drops, so a panel's slide-in still plays smoothly.</summary>
    public static readonly TimeSpan ThrottleAfter = TimeSpan.FromSeconds(0.5);

    private readonly Func<TimeSpan> _now;
    private readonly Action<TimeSpan> _sleep;
    private TimeSpan _frameStart;
    private TimeSpan? _idleSince;

    /// <summary>Paces by the real clock, sleeping the thread.</summary>
    public FramePacer() : this(StopwatchClock(), SleepPrecisely)
    {
    }

    /// <summary>Paces by <paramref name="now"/>, waiting through <paramref name="sleep"/> (tests give both).</summary>
    public FramePacer(Func<TimeSpan> now, Action<TimeSpan> sleep)
    {
        _now = now ?? throw new ArgumentNullException(nameof(now));
        _sleep = sleep ?? throw new ArgumentNullException(nameof(sleep));
        _frameStart = _now();
    }

    /// <summary>The player's cap (see <c>PlayerSettings.FrameCaps</c>): 0 the display's rate, −1 none.</summary>
    public int Cap { get; set; }

    /// <summary>The display's refresh rate, 0 when unknown.</summary>
    public int DisplayRate { get; set; }

    /// <summary>Whether the last <see cref="EndFrame"/> held the throttled rate.</summary>
    public bool Throttled { get; private set; }

    /// <summary>
    /// The shortest frame allowed: the cap's, or the throttle's when the game has been idle for
    /// <see cref="ThrottleAfter"/> (minimised: at once); zero with no cap.
    /// </summary>
    public static TimeSpan MinFrame(int cap, int displayRate, bool throttled)
    {
        int rate = cap switch
        {
            0 => displayRate > 0 ? displayRate : FallbackDisplayRate,
            < 0 => 0,
            _ => cap,
        };
        if (throttled)
        {
            rate = rate == 0 ? ThrottledRate : Math.Min(rate, ThrottledRate);
        }
        return rate == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds(1.0 / rate);
    }

    /// <summary>Called once a frame after it is presented: waits out the rest of the frame's time, then starts the next.</summary>
    public TimeSpan EndFrame(FrameConditions state)
    {
        TimeSpan now = _now();
        bool idle = state.Paused || !state.Focused || state.Minimised;
        if (!idle)
        {
            _idleSince = null;
        }
        else
        {
            _idleSince ??= now;
        }
        Throttled = state.Minimised || (_idleSince is TimeSpan since && now - since >= ThrottleAfter);
        TimeSpan min = MinFrame(Cap, DisplayRate, Throttled);
        TimeSpan left = min - (now - _frameStart);
        if (left > TimeSpan.Zero)
        {
            _sleep(left);
            now = _now();
        }
        TimeSpan frame = now - _frameStart;
        _frameStart = now;
        return frame;
    }

    private static Func<TimeSpan> StopwatchClock()
    {
        long start = Stopwatch.GetTimestamp();
        return () => Stopwatch.GetElapsedTime(start);
    }

    /// <summary>Sleeps most of the wait and yields through the last fraction of a millisecond, which a sleep may overshoot.</summary>
    private static void SleepPrecisely(TimeSpan wait)
    {
        long end = Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency);
        TimeSpan coarse = wait - TimeSpan.FromMilliseconds(0.5);
        if (coarse > TimeSpan.Zero)
        {
            Thread.Sleep(coarse);
        }
        while (Stopwatch.GetTimestamp() < end)
        {
            Thread.Yield();
        }
    }
}
