namespace BusRoute.Desktop;

/// <summary>What <see cref="WindowManners"/> needs of a window: raylib's in the game, a stand-in in tests.</summary>
public interface IDesktopWindow
{
    bool IsFullscreen { get; }

    /// <summary>Top-left corner on the desktop, in pixels.</summary>
    (int X, int Y) Position { get; }

    (int Width, int Height) Size { get; }

    /// <summary>The size of the monitor the window is on.</summary>
    (int Width, int Height) MonitorSize { get; }

    void SetSize(int width, int height);

    void SetPosition(int x, int y);

    /// <summary>Switches between full screen and windowed, and nothing more.</summary>
    void ToggleFullscreen();
}

/// <summary>
/// Full screen and back. Going full screen, the window first takes the monitor's size; coming
/// back, it gets the size and place it had before, kept inside the monitor, so no part of the
/// interface is left off screen.
/// </summary>
public sealed class WindowManners(IDesktopWindow window)
{
    private (int X, int Y)? _place;

    /// <summary>The size the window has when windowed (its size before full screen while in it).</summary>
    public (int Width, int Height) WindowedSize { get; private set; } = (DesktopHost.DefaultWidth, DesktopHost.DefaultHeight);

    public bool IsFullscreen => window.IsFullscreen;

    /// <summary>Switches between full screen and the window as it was.</summary>
    public void Toggle()
    {
        if (!window.IsFullscreen)
        {
            WindowedSize = window.Size;
            _place = window.Position;
            (int mw, int mh) = window.MonitorSize;
            window.SetSize(mw, mh);
            window.ToggleFullscreen();
            return;
        }
        window.ToggleFullscreen();
        (int w, int h) = Fit(WindowedSize, window.MonitorSize);
        window.SetSize(w, h);
        (int x, int y) = _place ?? Centred((w, h), window.MonitorSize);
        (int mw2, int mh2) = window.MonitorSize;
        window.SetPosition(Math.Clamp(x, 0, Math.Max(0, mw2 - w)), Math.Clamp(y, 0, Math.Max(0, mh2 - h)));
    }

    /// <summary>A stored windowed size, made to fit the monitor, and the window centred on it.</summary>
    public void Restore(int width, int height)
    {
        if (width <= 0 || height <= 0 || window.IsFullscreen)
        {
            return;
        }
        (int w, int h) = Fit((width, height), window.MonitorSize);
        if ((w, h) == window.Size)
        {
            return;
        }
        window.SetSize(w, h);
        (int x, int y) = Centred((w, h), window.MonitorSize);
        window.SetPosition(x, y);
        WindowedSize = (w, h);
    }

    /// <summary>The windowed size to keep for the next start: the current one, or the one from before full screen.</summary>
    public (int Width, int Height) SizeToKeep() => window.IsFullscreen ? WindowedSize : window.Size;

    /// <summary><paramref name="size"/> no larger than the monitor (a monitor of 0 × 0, unknown, limits nothing).</summary>
    public static (int Width, int Height) Fit((int Width, int Height) size, (int Width, int Height) monitor) =>
        (monitor.Width > 0 ? Math.Min(size.Width, monitor.Width) : size.Width,
         monitor.Height > 0 ? Math.Min(size.Height, monitor.Height) : size.Height);

    private static (int X, int Y) Centred((int Width, int Height) size, (int Width, int Height) monitor) =>
        (Math.Max(0, (monitor.Width - size.Width) / 2), Math.Max(0, (monitor.Height - size.Height) / 2));
}

/// <summary>The game's raylib window.</summary>
public sealed class RaylibWindow : IDesktopWindow
{
    public bool IsFullscreen => Raylib_cs.Raylib.IsWindowFullscreen();

    public (int X, int Y) Position
    {
        get
        {
            System.Numerics.Vector2 p = Raylib_cs.Raylib.GetWindowPosition();
            return ((int)p.X, (int)p.Y);
        }
    }

    public (int Width, int Height) Size => (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());

    public (int Width, int Height) MonitorSize
    {
        get
        {
            int m = Raylib_cs.Raylib.GetCurrentMonitor();
            return (Raylib_cs.Raylib.GetMonitorWidth(m), Raylib_cs.Raylib.GetMonitorHeight(m));
        }
    }

    public void SetSize(int width, int height) => Raylib_cs.Raylib.SetWindowSize(width, height);

    public void SetPosition(int x, int y) => Raylib_cs.Raylib.SetWindowPosition(x, y);

    public void ToggleFullscreen() => Raylib_cs.Raylib.ToggleFullscreen();
}
