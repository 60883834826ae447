using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using Raylib_cs;

namespace BusRoute.Desktop.Services;

/// <summary>Asks the window loop to close after the current frame.</summary>
public sealed class DesktopQuit : IQuitService
{
    public bool Requested { get; private set; }

    public void Quit() => Requested = true;
}

/// <summary>The window's drawing size in pixels.</summary>
public sealed class WindowScreen : IScreen
{
    public int Width => Raylib.IsWindowReady() ? Raylib.GetScreenWidth() : 1280;
    public int Height => Raylib.IsWindowReady() ? Raylib.GetScreenHeight() : 720;
}

/// <summary>A vibration pulse: gamepad rumble where a pad is connected, and a short camera shake.</summary>
public sealed class DesktopVibration(CameraShake shake) : IVibration
{
    public const float RumbleSeconds = 0.25f;

    public void Vibrate() => Vibrate(1f);

    public void Vibrate(float strength)
    {
        float k = float.IsFinite(strength) ? Math.Clamp(strength, 0.25f, 2f) : 1f;
        shake.Kick(0.12f * k, 0.3f + 0.15f * k);
        if (!Raylib.IsWindowReady())
        {
            return;
        }
        for (int pad = 0; pad < 4; pad++)
        {
            if (Raylib.IsGamepadAvailable(pad))
            {
                Raylib.SetGamepadVibration(pad, Math.Min(1f, 0.8f * k), Math.Min(1f, 0.6f * k), RumbleSeconds * MathF.Max(1f, k));
            }
        }
    }
}

/// <summary>A log that several threads may write to: one line at a time goes to the log it wraps.</summary>
public sealed class LockedLog(ILog inner) : ILog
{
    private readonly Lock _lock = new();

    public void Info(string message)
    {
        lock (_lock)
        {
            inner.Info(message);
        }
    }

    public void Warning(string message)
    {
        lock (_lock)
        {
            inner.Warning(message);
        }
    }

    public void Error(string message)
    {
        lock (_lock)
        {
            inner.Error(message);
        }
    }

    public void Debug(string message)
    {
        lock (_lock)
        {
            inner.Debug(message);
        }
    }
}
