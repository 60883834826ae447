/*
 * Tests WindowManners against a fake window that records the calls it receives and imitates a
 * window system's own moves on a full-screen switch. Each test sets up the fake's size, place and
 * monitor, drives WindowManners through Toggle, Restore or SizeToKeep, and then reads the fake
 * back. Toggling twice has to return the windowed size and place, fitted to the monitor. One
 * WindowManners must serve both toggles of a round trip, since it is what carries the windowed
 * state across.
 */
using BusRoute.Desktop;

namespace BusRoute.Tests.Desktop;

/// <summary>A window on a desktop of one monitor, as the window system would move it.</summary>
internal sealed class FakeWindow((int W, int H) monitor) : IDesktopWindow
{
    public bool IsFullscreen { get; private set; }

    public (int X, int Y) Position { get; set; } = (100, 80);

    public (int Width, int Height) Size { get; set; } = (1280, 720);

    public (int Width, int Height) MonitorSize { get; } = monitor;

    /// <summary>
    /// Filled by the methods only: setting Size or Position in an initialiser leaves no entry, so a
    /// test's own setup never shows up in the list.
    /// </summary>
    public List<string> Calls { get; } = [];

    public void SetSize(int width, int height)
    {
        Size = (width, height);
        Calls.Add($"size {width}x{height}");
    }

    public void SetPosition(int x, int y)
    {
        Position = (x, y);
        Calls.Add($"place {x},{y}");
    }

    /// <summary>
    /// Moves the window but leaves Size alone in both directions, so a size seen after a switch was
    /// asked for by the code under test.
    /// </summary>
    public void ToggleFullscreen()
    {
        IsFullscreen = !IsFullscreen;
        if (IsFullscreen)
        {
            Position = (0, 0);
        }
        else
        {
            // What the fault looked like: the window system leaves the window where it put it,
            // at the size it had in full screen.
            Position = (320, 180);
        }
        Calls.Add(IsFullscreen ? "full screen" : "windowed");
    }
}

public sealed class WindowMannersTests
{
    [Theory]
    [InlineData(1280, 720, 100, 80)]
    [InlineData(800, 600, 0, 0)]
    [InlineData(1600, 900, 300, 150)]
    public void Full_screen_and_back_restores_the_size_and_place_the_window_had(int w, int h, int x, int y)
    {
        var window = new FakeWindow((1920, 1080)) { Size = (w, h), Position = (x, y) };
        var manners = new WindowManners(window);

        manners.Toggle();
        Assert.True(window.IsFullscreen);
        Assert.Equal((1920, 1080), window.Size);

        manners.Toggle();
        Assert.False(window.IsFullscreen);
        Assert.Equal((w, h), window.Size);
        Assert.Equal((x, y), window.Position);
    }

    [Fact]
    public void Going_full_screen_takes_the_monitors_size_before_switching()
    {
        var window = new FakeWindow((1920, 1080));
        new WindowManners(window).Toggle();
        // The whole list is compared, so order counts, and an extra resize or placement on the way
        // in would fail too.
        Assert.Equal(["size 1920x1080", "full screen"], window.Calls);
    }

    [Fact]
    public void A_window_placed_partly_off_the_monitor_comes_back_inside_it()
    {
        var window = new FakeWindow((1920, 1080)) { Size = (1280, 720), Position = (1500, 900) };
        var manners = new WindowManners(window);
        manners.Toggle();
        manners.Toggle();
        Assert.Equal((1280, 720), window.Size);
        // At 1500,900 the window would reach 2780 by 1620. The furthest place that still shows all
        // of it is 1920 - 1280 = 640 across and 1080 - 720 = 360 down.
        Assert.Equal((640, 360), window.Position);
    }

    [Theory]
    // stored size, monitor -> size after restore (0 x 0: nothing stored, the window stays as opened)
    [InlineData(1600, 900, 1920, 1080, 1600, 900)]
    [InlineData(2560, 1440, 1920, 1080, 1920, 1080)]
    [InlineData(800, 600, 1920, 1080, 800, 600)]
    [InlineData(0, 0, 1920, 1080, 1280, 720)]
    [InlineData(1600, 900, 0, 0, 1600, 900)]
    public void A_remembered_window_size_comes_back_at_start_within_the_monitor(int w, int h, int mw, int mh, int ew, int eh)
    {
        var window = new FakeWindow((mw, mh));
        var manners = new WindowManners(window);
        // A stored size larger than the monitor is cut to it, 2560x1440 to 1920x1080. With 0x0
        // stored the fake keeps its opening 1280x720, and a monitor reported as 0x0 sets no limit,
        // so 1600x900 comes back whole.
        manners.Restore(w, h);
        Assert.Equal((ew, eh), window.Size);
        Assert.True(window.Position.X >= 0 && window.Position.Y >= 0, $"placed at {window.Position}");
    }

    [Fact]
    public void The_size_kept_for_the_next_start_is_the_windowed_one_even_in_full_screen()
    {
        var window = new FakeWindow((1920, 1080)) { Size = (1024, 600) };
        var manners = new WindowManners(window);
        Assert.Equal((1024, 600), manners.SizeToKeep());
        manners.Toggle();
        // The window itself is now at the monitor's size, so the answer has to come from what was
        // remembered before the switch.
        Assert.Equal((1024, 600), manners.SizeToKeep());
    }
}
