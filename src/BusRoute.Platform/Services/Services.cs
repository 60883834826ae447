namespace BusRoute.Platform;

/// <summary>Diagnostic lines at three levels. No line changes play.</summary>
public interface ILog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);

    /// <summary>
    /// A trace line for whoever is chasing a fault: kept in the log file, shown on the terminal
    /// only when asked for. A log that keeps no levels apart takes it as information.
    /// </summary>
    void Debug(string message) => Info(message);
}

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Debug,
}

/// <summary>Closes the application.</summary>
public interface IQuitService
{
    void Quit();
}

/// <summary>Opens an outward link (a web page) outside the game.</summary>
public interface ILinkOpener
{
    void Open(string url);

    /// <summary>
    /// True when the latest <see cref="Open"/> is known to have failed: the link was refused, no
    /// opener could be started, or the opener said it found nothing to open the link with. It may
    /// turn true a moment after <see cref="Open"/> returns; read it on the main thread.
    /// </summary>
    bool LastOpenFailed => false;
}

/// <summary>One short vibration pulse of the device.</summary>
public interface IVibration
{
    void Vibrate();

    /// <summary>A pulse scaled to the knock that caused it: 1 is a plain pulse, up to 2 a hard crash.</summary>
    void Vibrate(float strength) => Vibrate();
}

/// <summary>Size of the drawing surface in pixels.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}

/// <summary>How a shown advert ended.</summary>
public enum AdResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>
/// Shows adverts by placement. The outcome reaches the callback on the main thread, exactly once
/// per <see cref="Show"/>.
/// </summary>
public interface IAdsService
{
    bool IsReady(string placementId);
    void Show(string placementId, Action<AdResult> onResult);
}

/// <summary>The services a scene's components can reach through <see cref="Engine"/>.</summary>
public sealed class EngineServices
{
    public required ILog Log { get; init; }
    public required IStoredSettings Settings { get; init; }
    public IQuitService Quit { get; init; } = new NoQuit();
    public ILinkOpener Links { get; init; } = new NoLinks();
    public IVibration Vibration { get; init; } = new NoVibration();
    public IAdsService Ads { get; init; } = new NoAds();
    public IScreen Screen { get; init; } = new FixedScreen(1280, 720);

    private sealed class NoQuit : IQuitService
    {
        public void Quit() { }
    }

    private sealed class NoLinks : ILinkOpener
    {
        public void Open(string url) { }
    }

    private sealed class NoVibration : IVibration
    {
        public void Vibrate() { }
    }

    private sealed class NoAds : IAdsService
    {
        public bool IsReady(string placementId) => false;

        public void Show(string placementId, Action<AdResult> onResult) => onResult(AdResult.Failed);
    }
}

/// <summary>A screen of a fixed size (headless runs, tests).</summary>
public sealed class FixedScreen(int width, int height) : IScreen
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
}
