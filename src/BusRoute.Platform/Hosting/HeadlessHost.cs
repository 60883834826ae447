namespace BusRoute.Platform.Hosting;

/// <summary>
/// Runs the engine with no window: tests, benchmarks and autopilot runs step it frame by frame
/// with a chosen real delta, or as fast as the CPU allows.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineServices? services = null)
    {
        Log = services?.Log as MemoryLog;
        if (services == null)
        {
            Log = new MemoryLog();
            services = new EngineServices { Log = Log, Settings = new MemorySettings() };
        }
        Engine = new Engine(services);
    }

    public Engine Engine { get; }

    /// <summary>The captured log when the host made its own (or was given a <see cref="MemoryLog"/>).</summary>
    public MemoryLog? Log { get; }

    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public Scene Load(int buildIndex) => Engine.LoadSceneNow(buildIndex);

    public Scene Load(string name, Action<Scene> build) => Engine.LoadSceneNow(name, build);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDelta"/> real seconds each.</summary>
    public void Step(int frames = 1, float realDelta = 0.02f)
    {
        for (int i = 0; i < frames; i++)
        {
            Engine.Frame(realDelta);
        }
    }

    /// <summary>Runs frames of <paramref name="realDelta"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds, float realDelta = 0.02f)
    {
        int frames = (int)MathF.Round(seconds / realDelta);
        Step(frames, realDelta);
    }

    /// <summary>Runs frames until the condition holds; returns the frames run (the budget if it never held).</summary>
    public int RunUntil(Func<bool> until, float realDelta = 0.02f, int maxFrames = 100_000) =>
        Engine.RunUntil(until, realDelta, maxFrames);
}
