using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using BusRoute.Desktop.Rendering;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>Median, 99th percentile and mean of a run of frame times, in milliseconds.</summary>
public sealed record FrameTimes
{
    [JsonPropertyName("medianMs")] public double MedianMs { get; init; }
    [JsonPropertyName("p99Ms")] public double P99Ms { get; init; }
    [JsonPropertyName("meanMs")] public double MeanMs { get; init; }

    /// <summary>Nearest-rank percentiles of <paramref name="ms"/> (sorted in place).</summary>
    public static FrameTimes Of(double[] ms)
    {
        ArgumentNullException.ThrowIfNull(ms);
        if (ms.Length == 0)
        {
            return new FrameTimes();
        }
        Array.Sort(ms);
        return new FrameTimes { MedianMs = Rank(ms, 0.5), P99Ms = Rank(ms, 0.99), MeanMs = ms.Average() };
    }

    private static double Rank(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}

/// <summary>What <c>--fps-report</c> measured; the last line it prints, as JSON.</summary>
public sealed record FpsReportResult
{
    [JsonPropertyName("scene")] public string Scene { get; init; } = "";
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("frames")] public int Frames { get; init; }
    [JsonPropertyName("msaa")] public bool Msaa { get; init; }
    [JsonPropertyName("frameTimes")] public FrameTimes SceneTimes { get; init; } = new();
    [JsonPropertyName("emptyFrameTimes")] public FrameTimes EmptyTimes { get; init; } = new();
    [JsonPropertyName("drawCalls")] public int DrawCalls { get; init; }
    [JsonPropertyName("triangles")] public int Triangles { get; init; }
    [JsonPropertyName("allocFrames")] public int AllocFrames { get; init; }
    [JsonPropertyName("allocatedBytesPerFrame")] public double AllocatedBytesPerFrame { get; init; }
    [JsonPropertyName("gen0Collections")] public int Gen0Collections { get; init; }
    /// <summary>Peak resident memory over the timed frames (from process start where the peak cannot be reset).</summary>
    [JsonPropertyName("peakResidentBytes")] public long PeakResidentBytes { get; init; }
    /// <summary>Peak resident memory from process start to the end of the warm-up: the load's own peak.</summary>
    [JsonPropertyName("loadPeakResidentBytes")] public long LoadPeakResidentBytes { get; init; }
    /// <summary>Whether <see cref="PeakResidentBytes"/> covers the timed frames only.</summary>
    [JsonPropertyName("peakSinceWarmUp")] public bool PeakSinceWarmUp { get; init; }
    [JsonPropertyName("managedHeapBytes")] public long ManagedHeapBytes { get; init; }
    /// <summary>How unevenly the bus stepped across the screen between drawn frames (see <see cref="FramePacing"/>).</summary>
    [JsonPropertyName("pacingCv")] public double PacingCv { get; init; }
    [JsonPropertyName("pacingFrames")] public int PacingFrames { get; init; }
    [JsonPropertyName("pacingMeanStepPx")] public double PacingMeanStepPx { get; init; }
}

// Hidden measuring modes of the window, for the benchmark program.
public sealed partial class DesktopHost
{
    /// <summary>Frames whose allocations are averaged (or all timed frames, when fewer).</summary>
    public const int AllocationFrames = 1000;

    private static readonly JsonSerializerOptions ReportJson = new() { WriteIndented = false };

    private readonly bool _marks;
    private Scene? _lastDrawn;

    /// <summary>
    /// Times each of <c>--frames</c> frames (default 600) of the scene, stepped 1/60 s, once the
    /// level's pieces are all up, then as many empty frames (clear and present) in the same
    /// window, uncapped; also bytes allocated per frame over the first
    /// <see cref="AllocationFrames"/> scene frames, and the peak resident memory over the timed
    /// frames and, apart, that of the load. Prints a summary and, as the last line, the figures
    /// as JSON.
    /// </summary>
    private int FpsReport()
    {
        int frames = _options.Frames ?? 600;
        // Warm-up: the JIT, the first uploads of meshes and glyphs, and the rest of the level's
        // pieces coming up behind the first frame (quick, but slower on a busy machine): the
        // timed frames are steady driving, not the load's tail.
        for (int i = 0; i < Math.Min(60, frames) || (_renderer.Streaming && i < 600); i++)
        {
            Step(1f / 60f);
        }
        long loadPeak = PeakResident();
        bool peakReset = ResetPeakResident();
        var scene = new double[frames];
        int allocFrames = Math.Min(frames, AllocationFrames);
        long bytes = 0;
        int gen0 = GC.CollectionCount(0);
        var pacing = new FramePacing(frames);
        long frequency = Stopwatch.Frequency;
        for (int i = 0; i < frames; i++)
        {
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Step(1f / 60f);
            scene[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / frequency;
            if (i < allocFrames)
            {
                bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            }
            SamplePacing(pacing);
        }
        double pacingCv = pacing.Cv();
        gen0 = GC.CollectionCount(0) - gen0;
        RenderStats stats = _renderer.Stats;

        _drawScene = false;
        var empty = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            empty[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / frequency;
        }
        using var self = Process.GetCurrentProcess();
        var result = new FpsReportResult
        {
            Scene = _engine.ActiveScene?.Name ?? "",
            Width = Raylib.GetScreenWidth(),
            Height = Raylib.GetScreenHeight(),
            Frames = frames,
            Msaa = Multisampled,
            SceneTimes = FrameTimes.Of(scene),
            EmptyTimes = FrameTimes.Of(empty),
            DrawCalls = stats.DrawCalls,
            Triangles = stats.Triangles,
            AllocFrames = allocFrames,
            AllocatedBytesPerFrame = (double)bytes / allocFrames,
            Gen0Collections = gen0,
            PeakResidentBytes = self.PeakWorkingSet64,
            LoadPeakResidentBytes = loadPeak,
            PeakSinceWarmUp = peakReset,
            ManagedHeapBytes = GC.GetTotalMemory(forceFullCollection: false),
            PacingCv = pacingCv,
            PacingFrames = pacing.Frames,
            PacingMeanStepPx = pacing.MeanStep,
        };
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "{0}x{1}, {2} frames each, {3}", result.Width, result.Height, frames,
            result.Msaa ? "4x multisampling" : "no multisampling"));
        Console.WriteLine(string.Format(inv, "scene: median {0:F2} ms, 99th percentile {1:F2} ms ({2} draw calls, {3} triangles, {4} static cells, {5} culled)",
            result.SceneTimes.MedianMs, result.SceneTimes.P99Ms, stats.DrawCalls, stats.Triangles, stats.StaticCells, stats.Culled));
        Console.WriteLine(string.Format(inv, "empty frame: median {0:F2} ms, 99th percentile {1:F2} ms", result.EmptyTimes.MedianMs, result.EmptyTimes.P99Ms));
        Console.WriteLine(string.Format(inv, "{0:F0} bytes allocated a frame over {1} frames; peak resident {2:F0} MB{3} (loading included: {4:F0} MB), managed heap {5:F0} MB",
            result.AllocatedBytesPerFrame, allocFrames, result.PeakResidentBytes / 1048576.0, peakReset ? " while driving" : "",
            result.LoadPeakResidentBytes / 1048576.0, result.ManagedHeapBytes / 1048576.0));
        Console.WriteLine(string.Format(inv, "pacing: the bus stepped {0:F2} px a frame on average, coefficient of variation {1:F3} over {2} frames",
            result.PacingMeanStepPx, result.PacingCv, result.PacingFrames));
        Console.WriteLine(JsonSerializer.Serialize(result, ReportJson));
        return 0;
    }

    /// <summary>Where the bus was drawn this frame, for the pacing figure; it counts while under way (over 2 m/s) in the driving view.</summary>
    private void SamplePacing(FramePacing pacing)
    {
        if (_engine.ActiveScene?.FindWithTag(Tags.Player) is not SceneObject bus)
        {
            return;
        }
        bool moving = bus.GetComponent<BusRoute.Platform.Physics.Rigidbody>() is { } body && body.Velocity.Length() > 2f;
        bool driving = BusRoute.Platform.Rendering.Camera.Current(_engine.ActiveScene)?.Owner.Tag == Tags.MainCamera;
        pacing.Sample(bus.DrawPosition, _renderer.ViewProjection, _renderer.ViewSize, moving && driving);
    }

    private static long PeakResident()
    {
        using var self = Process.GetCurrentProcess();
        return self.PeakWorkingSet64;
    }

    /// <summary>
    /// Starts the peak resident figure afresh (Linux: "5" to clear_refs resets the high-water
    /// mark), so the timed frames' peak is not the load's; false where that cannot be done.
    /// </summary>
    private static bool ResetPeakResident()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// In the menu: once it has drawn a few frames, buys and presses the level of
    /// <c>--press-level</c> as a player would, then runs until the level has drawn a few frames.
    /// Marks the press, the start of the scene load, the end of its build and each scene's first drawn frame.
    /// </summary>
    private int PressLevelReport()
    {
        int level = _options.PressLevel ?? 1;
        _engine.SceneUnloading += s => Mark("load", s.Name);
        _engine.SceneLoaded += s => Mark("built", s.Name);
        int menuFrames = 0, levelFrames = 0;
        bool pressed = false;
        var budget = Stopwatch.StartNew();
        while (levelFrames < 10)
        {
            if (Raylib.WindowShouldClose() || _quit.Requested || budget.Elapsed.TotalSeconds > 60)
            {
                Console.Error.WriteLine($"Level {level} did not draw within a minute of the menu.");
                return 1;
            }
            Step(Raylib.GetFrameTime());
            Scene? scene = _engine.ActiveScene;
            if (scene?.BuildIndex == Scenes.Menu && !pressed && ++menuFrames >= 10)
            {
                LevelSelect? select = scene.FindAllComponents<LevelSelect>().FirstOrDefault();
                if (select == null)
                {
                    Console.Error.WriteLine("The menu has no level select.");
                    return 1;
                }
                _engine.Settings.SetInt(StoredKeys.LevelKey(level - 1), StoredKeys.Bought);
                Mark("press", scene.Name);
                select.SelectLevel(level);
                pressed = true;
            }
            else if (scene?.BuildIndex == Scenes.Gameplay)
            {
                levelFrames++;
            }
        }
        return 0;
    }

    /// <summary>One line "mark {json}": what happened, in which scene, and when (Unix ms; ms since the process started).</summary>
    private static void Mark(string what, string? scene)
    {
        DateTime now = DateTime.UtcNow;
        using var self = Process.GetCurrentProcess();
        double sinceStart = (now - self.StartTime.ToUniversalTime()).TotalMilliseconds;
        double unixMs = (now - DateTime.UnixEpoch).TotalMilliseconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"mark {{\"mark\":\"{what}\",\"scene\":\"{scene}\",\"unixMs\":{unixMs:F3},\"sinceStartMs\":{sinceStart:F1}}}"));
    }
}
