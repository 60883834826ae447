/*
 * Measures the allocations and speed of a gameplay level run headless on the autopilot, and prints
 * them to the console. Run makes two passes through Measure, each with its own engine host: a
 * silent one, then the reported one. The reported pass takes its baselines once the level is under
 * way, steps the frames, then prints the differences. With sampling on, a nested event listener
 * counts allocation events by type name while those frames run.
 */
using System.Diagnostics;
using System.Diagnostics.Tracing;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Bench;

/// <summary>
/// Where a headless level spends its allocations: bytes a frame while driving, and the types
/// the runtime's allocation sampler saw most (one sample about every 100 KB).
/// </summary>
internal static class ProfileBench
{
    public static void Run(int level, int frames, bool sample)
    {
        // The first pass warms the JIT up (a cold process runs several times slower); the second is measured.
        Measure(level, Math.Min(frames, 2000), sample: false, print: false);
        Measure(level, frames, sample, print: true);
    }

    private static void Measure(int level, int frames, bool sample, bool print)
    {
        var host = new HeadlessHost();
        host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        BusRoute.Content.GameScenes.Register(host.Engine, new BusRoute.Content.ContentOptions { Headless = true, Autopilot = true });
        var load = Stopwatch.StartNew();
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        if (!print)
        {
            host.Step(frames, LevelRun.FrameDelta);
            return;
        }
        Console.WriteLine($"level {level}: scene built in {load.Elapsed.TotalMilliseconds:F0} ms, {scene.Objects.Count} objects");
        // These 102 frames, with the OK press between them, run before the counters are read, so
        // the start of the level stays out of the figures.
        host.Step(2, LevelRun.FrameDelta);
        LevelRun.PressOk(scene);
        host.Step(100, LevelRun.FrameDelta);
        // Baselines per component: only rebuilds during the measured frames are reported, and a
        // graphic created during them has no entry here.
        var rebuilds = scene.FindAllComponents<BusRoute.Platform.Ui.Graphic>().ToDictionary(g => g, g => g.RebuildCount);
        using AllocationSampler? sampler = sample ? new AllocationSampler() : null;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Step(frames, LevelRun.FrameDelta);
        clock.Stop();
        // The counter covers the calling thread alone, and is read before the report is formatted
        // so that its strings are not counted.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"{frames} frames of 0.02 s: {clock.Elapsed.TotalMilliseconds / frames:F3} ms a frame " +
            $"({frames * LevelRun.FrameDelta / clock.Elapsed.TotalSeconds:F0} sim s per wall s), {(double)bytes / frames:F0} bytes a frame");
        foreach ((BusRoute.Platform.Ui.Graphic g, int before) in rebuilds.OrderByDescending(kv => kv.Key.RebuildCount - kv.Value).Take(5))
        {
            if (g.RebuildCount > before)
            {
                Console.WriteLine($"  interface mesh of '{g.Owner.Name}' ({g.GetType().Name}) rebuilt {g.RebuildCount - before} times");
            }
        }
        foreach ((string type, long n) in sampler?.Top(15) ?? [])
        {
            Console.WriteLine($"  {n,6} samples  {type}{Closures(type)}");
        }
    }

    // A closure's class is named after its number only: name the types that declare one so named.
    private static string Closures(string type)
    {
        if (!type.StartsWith("<>c__DisplayClass", StringComparison.Ordinal))
        {
            return "";
        }
        // Several types can each declare a closure class of the same name, so this lists them all
        // as candidates.
        var owners = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("BusRoute", StringComparison.Ordinal) == true)
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsNested && t.Name == type && t.DeclaringType != null)
            .Select(t => t.DeclaringType!.FullName);
        return " (in " + string.Join(", ", owners) + ")";
    }

    private sealed class AllocationSampler : EventListener
    {
        /// <summary>
        /// Set by an initializer, which C# runs before the base constructor: EventListener's
        /// constructor already calls back for existing event sources, so an event could arrive
        /// before a constructor body here had run.
        /// </summary>
        private readonly Dictionary<string, long> _counts = [];

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The runtime adds a version suffix to the event's name, as in GCAllocationTick_V4, so
            // only the start is compared.
            if (e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.Payload == null)
            {
                return;
            }
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (_counts)
            {
                _counts[type] = _counts.GetValueOrDefault(type) + 1;
            }
        }

        /// <summary>
        /// Copies inside the lock, so the caller can go through the result while events still
        /// arrive on other threads.
        /// </summary>
        public List<(string, long)> Top(int n)
        {
            lock (_counts)
            {
                return [.. _counts.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value))];
            }
        }
    }
}
