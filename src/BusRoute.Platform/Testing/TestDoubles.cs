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

/// <summary>When a <see cref="ScriptedAds"/> hands an outcome to its callback.</summary>
public enum AdDelivery
{
    /// <summary>At the start of the next frame of the engine it is attached to: never inside a show, as a real service does.</summary>
    NextFrame = 0,

    /// <summary>Inside <see cref="ScriptedAds.Show"/> (or <see cref="ScriptedAds.Complete"/>) itself, as a service that refuses on the spot may.</summary>
    AtOnce = 1,
}

/// <summary>
/// An ads service whose outcome the test decides, known at the show or given later on
/// <see cref="Complete"/>. Outcomes reach the callback as a real service hands them over: at
/// the start of the next frame (<see cref="AdDelivery.NextFrame"/>, the default; it needs
/// <see cref="Attach"/>), or, when asked for, inside the call (<see cref="AdDelivery.AtOnce"/>).
/// </summary>
public sealed class ScriptedAds : IAdsService
{
    private readonly List<(Action<AdResult> Callback, AdResult Result)> _due = [];
    private Action<AdResult>? _pending;
    private Engine? _engine;

    /// <summary>The outcome of the next show; null keeps it pending until <see cref="Complete"/>.</summary>
    public AdResult? NextResult { get; set; } = AdResult.Finished;

    public AdDelivery Delivery { get; set; } = AdDelivery.NextFrame;

    public bool Ready { get; set; } = true;

    public List<string> Shown { get; } = [];

    /// <summary>Outcomes decided and waiting for the next frame to be handed over.</summary>
    public int Waiting => _due.Count;

    /// <summary>Connects the service to the engine whose frames hand deferred outcomes over.</summary>
    public ScriptedAds Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_engine != null)
        {
            throw new InvalidOperationException("The scripted ads service is already attached to an engine.");
        }
        _engine = engine;
        engine.InputPhase += Deliver;
        return this;
    }

    public bool IsReady(string placementId) => Ready;

    public void Show(string placementId, Action<AdResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        Shown.Add(placementId);
        if (NextResult is AdResult r)
        {
            Report(onResult, r);
        }
        else
        {
            _pending = onResult;
        }
    }

    /// <summary>Ends the pending show with <paramref name="result"/>, as a film that ends or is closed.</summary>
    public void Complete(AdResult result)
    {
        Action<AdResult>? cb = _pending;
        _pending = null;
        if (cb != null)
        {
            Report(cb, result);
        }
    }

    private void Report(Action<AdResult> callback, AdResult result)
    {
        if (Delivery == AdDelivery.AtOnce)
        {
            callback(result);
            return;
        }
        if (_engine == null)
        {
            // Unattached, a deferred outcome would never arrive and the test would pass on nothing.
            throw new InvalidOperationException("A scripted ads service that hands outcomes over on the next frame must be attached to an engine first.");
        }
        _due.Add((callback, result));
    }

    private void Deliver()
    {
        if (_due.Count == 0)
        {
            return;
        }
        (Action<AdResult> Callback, AdResult Result)[] due = [.. _due];
        _due.Clear();
        foreach ((Action<AdResult> callback, AdResult result) in due)
        {
            callback(result);
        }
    }
}
