/*
 * Checks which runs ReplayShelf keeps for a level and how it copes with a best run it cannot read.
 * Keep takes a recording with its result, stores it as the last run, and returns true when it also
 * becomes the best. Each test has its own temporary folder, deleted by Dispose.
 */
using BusRoute.Content.Runs;
using BusRoute.Platform;

namespace BusRoute.Tests.Gameplay;

/// <summary>Beside the save, each level keeps its last run and its quickest completed one.</summary>
public sealed class ReplayShelfTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-shelf-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The frames are all alike; their number is what tells one kept run from another when it is
    /// read back.
    /// </summary>
    private static RunRecording Run(int level, int frames) => new()
    {
        Level = level,
        Bus = 1,
        Frames = Enumerable.Repeat(new RecordedFrame(0.02f, default), frames).ToList(),
    };

    private static LevelRunResult Result(bool completed, double seconds) =>
        new() { Completed = completed, Failed = !completed, SimSeconds = seconds, TimeLeft = completed ? 10f : 0f };

    [Fact]
    public void The_quickest_completed_run_is_the_best_and_the_latest_is_the_last()
    {
        var shelf = new ReplayShelf(_dir);
        // The calls run in order and each answer depends on the ones before: 80 s is the first
        // completed run, 95 is slower, 70.5 is quicker. The failed run of 12 s is shortest but
        // cannot be best, though it does become the last.
        bool[] best =
        [
            shelf.Keep(Run(5, 100), Result(false, 30)),
            shelf.Keep(Run(5, 200), Result(true, 80)),
            shelf.Keep(Run(5, 300), Result(true, 95)),
            shelf.Keep(Run(5, 400), Result(true, 70.5)),
            shelf.Keep(Run(5, 500), Result(false, 12)),
        ];

        Assert.Equal([false, true, false, true, false], best);
        Assert.Equal(400, shelf.Best(5)!.Frames.Count);
        Assert.Equal(new RunOutcome(true, 70.5, 10f), shelf.Best(5)!.Outcome);
        Assert.Equal(500, shelf.Last(5)!.Frames.Count);
        Assert.Null(shelf.Best(6));
        Assert.True(File.Exists(Path.Combine(_dir, "replays", "level-05-best.busreplay")), "the best run is named after its level");
    }

    [Fact]
    public void A_damaged_best_is_replaced_by_the_next_completed_run_and_said_in_the_log()
    {
        var log = new MemoryLog();
        var shelf = new ReplayShelf(_dir, log);
        shelf.Keep(Run(2, 100), Result(true, 50));
        // Keeps only the first 20 bytes, enough for the header but not the body, so the file reads
        // as cut short.
        File.WriteAllBytes(shelf.BestPath(2), [.. File.ReadAllBytes(shelf.BestPath(2))[..20]]);

        Assert.Null(shelf.Best(2));
        // 90 s is slower than the damaged run's 50 s and wins only because that run can no longer
        // be read.
        Assert.True(shelf.Keep(Run(2, 300), Result(true, 90)), "a run beats a best that cannot be read");
        Assert.Equal(300, shelf.Best(2)!.Frames.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("is cut short", StringComparison.Ordinal));
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void Kept_replays_are_private_to_the_player()
    {
        var shelf = new ReplayShelf(_dir);
        shelf.Keep(Run(1, 10), Result(true, 5));
        UnixFileMode mode = File.GetUnixFileMode(shelf.BestPath(1));

        // The mode must match exactly, so any right for the group or others fails.
        Assert.True(mode == (UnixFileMode.UserRead | UnixFileMode.UserWrite), $"the best run is {mode}");
    }
}
