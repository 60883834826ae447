namespace BusRoute.Platform.Testing;

/// <summary>Records the links handed to it instead of opening them.</summary>
public sealed class RecordingLinks : ILinkOpener
{
    public List<string> Opened { get; } = [];

    /// <summary>What <see cref="LastOpenFailed"/> reports: set it to play a machine with no browser.</summary>
    public bool Fails { get; set; }

    public bool LastOpenFailed => Fails;

    public void Open(string url) => Opened.Add(url);
}

/// <summary>Counts vibration pulses.</summary>
public sealed class CountingVibration : IVibration
{
    public int Pulses { get; private set; }

    /// <summary>The strength of the last pulse (1 for a plain one).</summary>
    public float LastStrength { get; private set; }

    public void Vibrate() => Vibrate(1f);

    public void Vibrate(float strength)
    {
        Pulses++;
        LastStrength = strength;
    }
}

/// <summary>Counts quit requests.</summary>
public sealed class RecordingQuit : IQuitService
{
    public int Requests { get; private set; }

    public void Quit() => Requests++;
}

/// <summary>An ads service whose outcome the test decides, delivered at once or on <see cref="Complete"/>.</summary>
public sealed class ScriptedAds : IAdsService
{
    private Action<AdResult>? _pending;

    /// <summary>The outcome of the next show; null keeps it pending until <see cref="Complete"/>.</summary>
    public AdResult? NextResult { get; set; } = AdResult.Finished;

    public bool Ready { get; set; } = true;

    public List<string> Shown { get; } = [];

    public bool IsReady(string placementId) => Ready;

    public void Show(string placementId, Action<AdResult> onResult)
    {
        Shown.Add(placementId);
        if (NextResult is AdResult r)
        {
            onResult(r);
        }
        else
        {
            _pending = onResult;
        }
    }

    public void Complete(AdResult result)
    {
        Action<AdResult>? cb = _pending;
        _pending = null;
        cb?.Invoke(result);
    }
}
