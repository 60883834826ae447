using BusRoute.Content;
using BusRoute.Content.Runs;
using BusRoute.Desktop.Services;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Desktop;

public static class Program
{
    public const string NeedsDisplay = "BusRoute needs a display to open its window; run it with --headless to play the scenes without one.";

    /// <summary>Exit status of a copy started while another runs with the same save folder.</summary>
    public const int AlreadyRunningStatus = 4;

    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.ShowVersion || options.DesktopEntry != null || options.ExportDesktopEntry != null)
        {
            return Installation.Run(options, Console.Out, Console.Error, Environment.GetEnvironmentVariable);
        }
        if (options.Levels != null && !(options.Headless && options.Autopilot))
        {
            Console.Error.WriteLine("--levels is the headless soak run: use it with --headless --autopilot.");
            return 2;
        }
        if (!options.Headless && !HasDisplay(Environment.GetEnvironmentVariable))
        {
            Console.Error.WriteLine(NeedsDisplay);
            return 3;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        // Before the log and the store are opened: a second copy must not touch either.
        using SaveFolderLock? folderLock = SaveFolderLock.TryAcquire(dataDir, out bool heldElsewhere, out string? lockProblem);
        if (heldElsewhere)
        {
            return RefuseSecondCopy(options, dataDir);
        }
        using var log = new StandardLog(Path.Combine(dataDir, "busroute.log"), verbose: options.Verbose);
        if (lockProblem != null)
        {
            log.Info($"The save folder {dataDir} cannot be locked ({lockProblem}); another copy of the game would not be stopped.");
        }
        using var settings = new FileSettings(dataDir, log);
        BusRoute.Game.State.Coins.RepairStored(settings, log);
        return options.Headless ? RunHeadless(options, log, settings) : RunWindow(options, log, settings, dataDir);
    }

    private static int RefuseSecondCopy(CommandLine options, string dataDir)
    {
        string message = SaveFolderLock.AlreadyRunning;
        Console.Error.WriteLine($"{message} ({dataDir}); this copy exits.");
        if (!options.Headless && HasDisplay(Environment.GetEnvironmentVariable))
        {
            try
            {
                AlreadyRunningWindow.Show(message, $"Save folder: {dataDir}", options.Screenshot, options.Frames);
            }
            catch (Exception e) when (e is DllNotFoundException or InvalidOperationException)
            {
                Console.Error.WriteLine($"The window to say so could not be opened: {e.Message}");
            }
        }
        return AlreadyRunningStatus;
    }

    /// <summary>
    /// Whether a window can open: on Linux and the BSDs an X or Wayland display must be named;
    /// Windows and macOS always have one.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }
        return !string.IsNullOrEmpty(getEnv("DISPLAY")) || !string.IsNullOrEmpty(getEnv("WAYLAND_DISPLAY"));
    }

    private static int RunWindow(CommandLine options, ILog log, IStoredSettings settings, string dataDir)
    {
        NativeHeap.ShareArenas();
        RunRecording? replay = null;
        if (options.Replay != null)
        {
            try
            {
                replay = ReplayFile.Read(options.Replay);
            }
            catch (ReplayFileException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            // The watched run plays on its own store: nothing it pays or sets reaches the save.
            settings = replay.CreateStore();
        }
        DesktopHost host;
        try
        {
            host = new DesktopHost(options, log, settings, dataDir, replay);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"{e.Message} {NeedsDisplay}");
            return 3;
        }
        using (host)
        {
            return host.Run();
        }
    }

    /// <summary>Writes a replay where the flag says; false (with a line on stderr) when it cannot be written.</summary>
    internal static bool TryWriteReplay(string path, RunRecording run)
    {
        try
        {
            ReplayFile.Write(path, run);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The replay could not be written to {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Plays a replay with no window and prints its result line; the player's store is only read.</summary>
    private static int ReplayHeadless(CommandLine options, ILog log, IStoredSettings settings)
    {
        RunRecording run;
        try
        {
            run = ReplayFile.Read(options.Replay!);
        }
        catch (ReplayFileException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        int coins = settings.GetInt(BusRoute.Game.State.StoredKeys.TotalCoins);
        // The same video service as a headless run, so a run that watched one plays it again.
        var ads = new LocalRewardedVideo(DesktopHost.AdsSettings(options, visual: false), log, new Random(1));
        HeadlessHost host = ReplayRun.CreateHost(run, store => new EngineServices { Log = new GameTraceLog(log), Settings = store, Ads = ads });
        ads.Attach(host.Engine);
        LevelRunResult result = ReplayRun.Play(host.Engine, run, coins);
        Console.Out.WriteLine(result.ToJson());
        return 0;
    }

    private static int RunHeadless(CommandLine options, ILog log, IStoredSettings settings)
    {
        // The same local video service, minus the fly-by: a watched video finishes after its 15 s of frames.
        var ads = new LocalRewardedVideo(DesktopHost.AdsSettings(options, visual: false), log, new Random(1));
        var services = new EngineServices { Log = new GameTraceLog(log), Settings = settings, Ads = ads };
        var host = new HeadlessHost(services);
        ads.Attach(host.Engine);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = options.Autopilot });
        if (options.Levels is (int first, int last))
        {
            // The soak run: one JSON line per level, flushed as it ends, so a reader (or a kill) sees each at once.
            SoakRun.Play(host.Engine, first, last, options.Rounds, r =>
            {
                Console.Out.WriteLine(r.ToJson());
                Console.Out.Flush();
            }, round => log.Info($"Soak round {round.Round}: {round.ManagedBytes} managed bytes, {round.SceneObjects} objects, {round.Components} components."));
            settings.Flush();
            return 0;
        }
        if (options.Replay != null)
        {
            return ReplayHeadless(options, log, settings);
        }
        if (options.Level is int level && options.Autopilot)
        {
            // A level played to its end by the autopilot; the result is the last line on stdout.
            using var recorder = options.Record != null ? new RunRecorder(host.Engine, autopilot: true) { RunnerPressesOk = true } : null;
            LevelRunResult result = LevelRun.Play(host.Engine, level);
            settings.Flush();
            int status = 0;
            if (recorder?.Current is { } run && !TryWriteReplay(options.Record!, run))
            {
                status = 1;
            }
            Console.Out.WriteLine(result.ToJson());
            return status;
        }
        if (!DesktopHost.StartScene(host.Engine, options, log))
        {
            return 2;
        }
        int frames = options.Frames ?? 600;
        host.Step(frames, 1f / 60f);
        log.Debug($"Ran {frames} frames headless.");
        return 0;
    }
}
