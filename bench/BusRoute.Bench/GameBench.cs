using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using BusRoute.Content.Runs;
using BusRoute.Desktop;
using BusRoute.Platform.Hosting;

namespace BusRoute.Bench;

/// <summary>Settings of one benchmark run, from the command line.</summary>
internal sealed record GameBenchOptions
{
    public string? JsonPath { get; init; }

    /// <summary>Timed frames per drawn level (and empty frames beside them).</summary>
    public int Frames { get; init; } = 1200;

    /// <summary>Repetitions of each start-up measurement; the median is reported.</summary>
    public int StartupRuns { get; init; } = 3;

    /// <summary>Multisampling forced on or off; null leaves it to the game, which turns it off on a software renderer.</summary>
    public bool? Msaa { get; init; }

    /// <summary>The simulation of this one level only (to profile it); null for all twenty.</summary>
    public int? SimLevel { get; init; }

    /// <summary>The level of the profile mode.</summary>
    public int ProfileLevel { get; init; } = 1;

    /// <summary>The profile mode without its allocation sampler, which would skew a CPU profile.</summary>
    public bool NoSampler { get; init; }
}

/// <summary>
/// The whole benchmark on one machine in one run: frame times of the heaviest city and off-road
/// level against an empty frame (the game executable under a virtual display), headless
/// simulation speed, start-up times, allocations a frame and peak resident memory.
/// </summary>
internal static class GameBench
{
    public const int Width = DesktopHost.DefaultWidth, Height = DesktopHost.DefaultHeight;
    private const int CityLevels = 10, Levels = 20;

    public static int Run(GameBenchOptions o)
    {
        var report = new BenchReport();
        JsonObject d = report.Details;
        d["machine"] = new JsonObject
        {
            ["os"] = RuntimeInformation.OSDescription,
            ["cpu"] = Cpu(),
            ["logicalCores"] = Environment.ProcessorCount,
            ["runtime"] = RuntimeInformation.FrameworkDescription,
            ["loadAverageAtStart"] = LoadAverage(),
        };

        using VirtualDisplay display = VirtualDisplay.Open(Width, Height);
        var game = new GameProcess(display.Name);
        d["display"] = display.Owned ? $"Xvfb {display.Name} ({Width}x{Height}x24), started by the benchmark" : $"DISPLAY={display.Name}";
        d["renderer"] = Renderer(game);
        Console.WriteLine($"display {display.Name}; renderer: {d["renderer"]}");

        // Which levels are heaviest: draw calls and triangles of the start view, no multisampling.
        Console.WriteLine("scanning the levels' draw calls and triangles...");
        var scan = new FpsReportResult[Levels];
        Parallel.For(0, Levels, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
            scan[i] = FpsReport(game, i + 1, frames: 5, msaa: o.Msaa));
        int city = Heaviest(scan, 1, CityLevels), offroad = Heaviest(scan, CityLevels + 1, Levels);
        var scanned = new JsonObject();
        for (int i = 0; i < Levels; i++)
        {
            scanned[(i + 1).ToString(CultureInfo.InvariantCulture)] = new JsonObject { ["drawCalls"] = scan[i].DrawCalls, ["triangles"] = scan[i].Triangles };
        }
        d["levelScan"] = scanned;
        Console.WriteLine($"heaviest city level {city} ({scan[city - 1].Triangles} triangles), off-road level {offroad} ({scan[offroad - 1].Triangles} triangles)");

        // Drawing.
        double peak = 0, alloc = 0;
        foreach ((string key, string label, int level) in new[] { ("city", "city", city), ("offroad", "off-road", offroad) })
        {
            Console.WriteLine($"drawing level {level}: {o.Frames} frames of autopilot driving and {o.Frames} empty frames...");
            FpsReportResult r = FpsReport(game, level, o.Frames, o.Msaa, out string? renderer);
            if (renderer != null && d["renderer"]?.ToString().StartsWith("unknown", StringComparison.Ordinal) != false)
            {
                d["renderer"] = renderer;
            }
            string sampling = r.Msaa ? "4x multisampling" : "no multisampling";
            report.Add(new Figure($"drawing.{key}.p99Ms", $"frame time p99, {label} level {level} ({sampling})", r.SceneTimes.P99Ms, 16.7, true, "ms"));
            report.Add(new Figure($"drawing.{key}.medianOverEmpty", $"median / empty frame, {label} level {level}",
                r.SceneTimes.MedianMs / r.EmptyTimes.MedianMs, 4, true, "x"));
            report.Add(new Figure($"drawing.{key}.pacingCv", $"bus's step on screen a frame, coefficient of variation, {label} level {level}",
                r.PacingCv, 0.05, true, ""));
            d[$"drawing.{key}"] = JsonSerializer.SerializeToNode(r);
            peak = Math.Max(peak, r.PeakResidentBytes / 1048576.0);
            alloc = Math.Max(alloc, r.AllocatedBytesPerFrame);
        }

        // Simulation, headless in this process.
        Console.WriteLine("simulating every level headless...");
        AddSimulation(report);

        // Start-up.
        Console.WriteLine("start-up...");
        Startup(game, o.StartupRuns, city, report, d);

        report.Add(new Figure("steady.allocatedBytesPerFrame", "bytes allocated a frame while driving", alloc, Ratios.AllocationAllowance, true, "B"));
        report.Add(new Figure("steady.peakResidentMB", "peak resident memory while driving", peak, 250, true, "MB"));

        ((JsonObject)d["machine"]!)["loadAverageAtEnd"] = LoadAverage();
        Console.WriteLine();
        Console.Write(report.ToTable());
        Console.WriteLine("Drawn under a virtual display: with Mesa's software rasteriser the frame times say little about a real GPU.");
        if (o.JsonPath != null)
        {
            File.WriteAllText(o.JsonPath, report.ToJson());
            Console.WriteLine($"wrote {o.JsonPath}");
        }
        return 0;
    }

    /// <summary>Only the headless simulation part, for quick rounds while mending it.</summary>
    public static int RunSimulation(GameBenchOptions o)
    {
        var report = new BenchReport();
        AddSimulation(report, o.SimLevel);
        Console.Write(report.ToTable());
        if (o.JsonPath != null)
        {
            File.WriteAllText(o.JsonPath, report.ToJson());
        }
        return 0;
    }

    private static void AddSimulation(BenchReport report, int? onlyLevel = null)
    {
        (double step, double capped) = Simulate(report.Details, onlyLevel, out int slowStep, out int slowCapped);
        report.Add(new Figure("simulation.simSecondsPerWallSecond", $"sim speed, 0.25 s frames, slowest level ({slowCapped})", capped, 500, false, "x"));
        report.Add(new Figure("simulation.oneStepFrames.simSecondsPerWallSecond", $"sim speed, 0.02 s frames, slowest level ({slowStep})", step, 500, false, "x"));
    }

    private static FpsReportResult FpsReport(GameProcess game, int level, int frames, bool? msaa) => FpsReport(game, level, frames, msaa, out _);

    private static FpsReportResult FpsReport(GameProcess game, int level, int frames, bool? msaa, out string? renderer)
    {
        var args = new List<string> { "--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot", "--fps-report", "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (msaa is bool on)
        {
            args.AddRange(["--msaa", on ? "on" : "off"]);
        }
        List<string> lines = game.Run(args, TimeSpan.FromMinutes(30), out List<string> log);
        // The game names the driver in its log: "OpenGL renderer: NAME; ..." or "NAME, a software renderer; ...".
        string? said = log.FirstOrDefault(l => l.Contains("OpenGL renderer: ", StringComparison.Ordinal));
        renderer = said?[(said.IndexOf("OpenGL renderer: ", StringComparison.Ordinal) + 17)..].Split(';')[0].Split(", a software")[0].Trim();
        string json = lines.LastOrDefault(l => l.StartsWith('{')) ?? throw new InvalidOperationException($"Level {level} printed no report.");
        return JsonSerializer.Deserialize<FpsReportResult>(json) ?? throw new InvalidOperationException("An empty report.");
    }

    /// <summary>The level from <paramref name="first"/> to <paramref name="last"/> with the most triangles, then draw calls.</summary>
    public static int Heaviest(IReadOnlyList<FpsReportResult> scan, int first, int last)
    {
        int best = first;
        for (int level = first; level <= last; level++)
        {
            FpsReportResult r = scan[level - 1], b = scan[best - 1];
            if (r.Triangles > b.Triangles || (r.Triangles == b.Triangles && r.DrawCalls > b.DrawCalls))
            {
                best = level;
            }
        }
        return best;
    }

    /// <summary>
    /// Every level played to its end by the autopilot, headless, at two frame deltas: 0.02 s
    /// (one physics step a frame, what the game's headless runs use) and the engine's cap of
    /// 0.25 s (12.5 steps a frame). Returns the slowest level's speed at each.
    /// </summary>
    // Timed runs of each level at each delta; the level's figure is their median.
    private const int SimRuns = 5;

    private static (double Step, double Capped) Simulate(JsonObject d, int? onlyLevel, out int slowestStep, out int slowestCapped)
    {
        float[] deltas = [LevelRun.FrameDelta, BusRoute.Platform.GameTime.MaxRealDelta];
        // Warm-up: the figure is the steady speed of the simulation, not of the JIT. A short
        // stretch of every level measured, at both deltas, twice over, so the code each level
        // and delta runs is compiled (and recompiled optimised by the runtime's tiering) before
        // any level is timed; the timed runs still start from their scene load.
        for (int round = 0; round < 2; round++)
        {
            foreach (float delta in deltas)
            {
                for (int level = onlyLevel ?? 1; level <= (onlyLevel ?? Levels); level++)
                {
                    LevelRun.Play(new HeadlessHost().Engine, level, maxSimSeconds: 8f, frameDelta: delta);
                }
            }
        }
        // The tiering compiles on a background thread after a short delay: let it finish.
        Thread.Sleep(500);
        var sims = new JsonObject();
        var slowest = new double[2];
        var slowestLevel = new int[2];
        for (int k = 0; k < deltas.Length; k++)
        {
            var levels = new JsonObject();
            slowest[k] = double.PositiveInfinity;
            double sim = 0, wall = 0;
            for (int level = onlyLevel ?? 1; level <= (onlyLevel ?? Levels); level++)
            {
                // Five runs of the level, its figure their median: one run of a level is a tenth
                // of a second or two, and a collection of the whole heap or the machine's other
                // work landing in it moves it by a fifth. Every run plays the same level the same way.
                var runs = new List<(LevelRunResult Result, int Gen0, int Gen2, double PauseMs)>();
                for (int i = 0; i < SimRuns; i++)
                {
                    int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
                    TimeSpan pause = GC.GetTotalPauseDuration();
                    LevelRunResult run = LevelRun.Play(new HeadlessHost().Engine, level, frameDelta: deltas[k]);
                    runs.Add((run, GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, (GC.GetTotalPauseDuration() - pause).TotalMilliseconds));
                }
                runs.Sort(static (a, b) => a.Result.WallSeconds.CompareTo(b.Result.WallSeconds));
                LevelRunResult r = runs[runs.Count / 2].Result;
                double speed = r.SimSeconds / r.WallSeconds;
                sim += r.SimSeconds;
                wall += r.WallSeconds;
                var each = new JsonArray();
                foreach ((LevelRunResult run, int gen0, int gen2, double pauseMs) in runs)
                {
                    each.Add(new JsonObject
                    {
                        ["wallSeconds"] = run.WallSeconds,
                        ["simSecondsPerWallSecond"] = Math.Round(run.SimSeconds / run.WallSeconds, 1),
                        ["collections"] = gen0,
                        ["fullCollections"] = gen2,
                        ["gcPauseMs"] = Math.Round(pauseMs, 2),
                    });
                }
                levels[level.ToString(CultureInfo.InvariantCulture)] = new JsonObject
                {
                    ["simSeconds"] = r.SimSeconds,
                    ["wallSeconds"] = r.WallSeconds,
                    ["simSecondsPerWallSecond"] = Math.Round(speed, 1),
                    ["completed"] = r.Completed,
                    ["reason"] = r.Reason,
                    ["runsFastestFirst"] = each,
                };
                if (speed < slowest[k])
                {
                    slowest[k] = speed;
                    slowestLevel[k] = level;
                }
            }
            sims[deltas[k].ToString("0.00", CultureInfo.InvariantCulture)] = new JsonObject
            {
                ["frameDeltaSeconds"] = deltas[k],
                ["allLevelsSimSecondsPerWallSecond"] = Math.Round(sim / wall, 1),
                ["levels"] = levels,
            };
        }
        d["simulation"] = new JsonObject
        {
            ["note"] = "a full level each, from the scene load to completion or failure, autopilot driving, no drawing; " +
                "each level run five times, its figure the median run's, " +
                "after a warm-up of 8 s of every level at both deltas, twice; " +
                "the frame delta is the real time of each frame (0.02 s: one physics step and one component update a frame; " +
                "0.25 s, the engine's cap: 12.5 steps a frame)",
            ["byFrameDelta"] = sims,
        };
        slowestStep = slowestLevel[0];
        slowestCapped = slowestLevel[1];
        return (slowest[0], slowest[1]);
    }

    private static void Startup(GameProcess game, int runs, int level, BenchReport report, JsonObject d)
    {
        var boot = new List<double>();
        var menu = new List<double>();
        var load = new List<double>();
        var press = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            List<Mark> marks = Mark.Parse(game.Run(["--frame-marks", "--frames", "5"], TimeSpan.FromMinutes(2)));
            boot.Add(Mark.Find(marks, "first-frame", "Boot").UnixMs - Unix(game.LastLaunch));

            marks = Mark.Parse(game.Run(["--press-level", level.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromMinutes(2)));
            double launch = Unix(game.LastLaunch);
            menu.Add(Mark.Find(marks, "first-frame", "Menu").UnixMs - launch);
            double first = Mark.Find(marks, "first-frame", "Scene1").UnixMs;
            load.Add(first - Mark.Find(marks, "load", "Menu").UnixMs);
            press.Add(first - Mark.Find(marks, "press", "Menu").UnixMs);
        }
        report.Add(new Figure("startup.menuSeconds", "process start to first menu frame", Median(menu) / 1000, 1.0, true, "s"));
        report.Add(new Figure("startup.levelSeconds", $"level {level}: scene load to first frame", Median(load) / 1000, 0.5, true, "s"));
        d["startup"] = new JsonObject
        {
            ["runs"] = runs,
            ["processStartToFirstBootFrameSeconds"] = Median(boot) / 1000,
            ["processStartToFirstMenuFrameSeconds"] = Median(menu) / 1000,
            ["levelPressToFirstFrameSeconds"] = Median(press) / 1000,
            ["levelLoadToFirstFrameSeconds"] = Median(load) / 1000,
            ["note"] = "process start is taken just before the benchmark starts the game; the menu run starts with --scene menu " +
                $"(the boot card stays {BusRoute.Game.Menus.Adsintialization.BootSeconds} s by design); a pressed level shows its loading screen " +
                $"{BusRoute.Game.Menus.LevelSelect.StartDelaySeconds} s by design before the scene load, which the level figure times",
        };
    }

    private static double Unix(DateTime utc) => (utc - DateTime.UnixEpoch).TotalMilliseconds;

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    // Other work on the machine skews every figure here; the load average says how much there was.
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static string Cpu()
    {
        try
        {
            string? line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line?[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim() ?? "unknown";
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static string Renderer(GameProcess game)
    {
        // glxinfo is optional; without it the renderer is left unnamed.
        try
        {
            var info = new ProcessStartInfo("glxinfo") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            info.ArgumentList.Add("-B");
            info.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } x ? x : game.Display;
            using Process p = Process.Start(info)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            string? line = output.Split('\n').FirstOrDefault(l => l.Contains("OpenGL renderer string", StringComparison.Ordinal));
            return line?[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim() ?? "unknown";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "unknown (no glxinfo)";
        }
    }
}

/// <summary>Targets that are not a plain number of the brief.</summary>
internal static class Ratios
{
    /// <summary>
    /// Bytes a frame allowed for the countdown text: "m:ss" changes once a second, and a new
    /// string and its glyph run cost well under a hundred bytes spread over 60 frames.
    /// </summary>
    public const double AllocationAllowance = 16;
}

/// <summary>A "mark {json}" line of the game's <c>--frame-marks</c>.</summary>
internal sealed record Mark(string What, string Scene, double UnixMs)
{
    public static List<Mark> Parse(IEnumerable<string> lines)
    {
        var marks = new List<Mark>();
        foreach (string l in lines)
        {
            if (!l.StartsWith("mark {", StringComparison.Ordinal))
            {
                continue;
            }
            using JsonDocument doc = JsonDocument.Parse(l[5..]);
            JsonElement e = doc.RootElement;
            marks.Add(new Mark(e.GetProperty("mark").GetString() ?? "", e.GetProperty("scene").GetString() ?? "", e.GetProperty("unixMs").GetDouble()));
        }
        return marks;
    }

    public static Mark Find(List<Mark> marks, string what, string scene) =>
        marks.FirstOrDefault(m => m.What == what && m.Scene == scene) ?? throw new InvalidOperationException($"No '{what}' mark for the scene {scene}.");
}
