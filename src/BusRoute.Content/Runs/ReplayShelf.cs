using System.Globalization;
using BusRoute.Platform;

namespace BusRoute.Content.Runs;

/// <summary>
/// The kept replays of each level, in a <c>replays</c> folder beside the save: the last run
/// (<c>level-07-last.busreplay</c>) and the best, the quickest completed one
/// (<c>level-07-best.busreplay</c>).
/// </summary>
public sealed class ReplayShelf(string dataFolder, ILog? log = null)
{
    public const string FolderName = "replays";

    public string Folder { get; } = Path.Combine(dataFolder ?? throw new ArgumentNullException(nameof(dataFolder)), FolderName);

    public string LastPath(int level) => Path.Combine(Folder, Name(level, "last"));

    public string BestPath(int level) => Path.Combine(Folder, Name(level, "best"));

    private static string Name(int level, string which) =>
        string.Create(CultureInfo.InvariantCulture, $"level-{level:00}-{which}{ReplayFile.Extension}");

    /// <summary>The level's best run, or null when there is none or it cannot be read (the reason goes to the log).</summary>
    public RunRecording? Best(int level) => TryRead(BestPath(level));

    private readonly Dictionary<int, (long Length, DateTime Written, uint Crc, GhostTrack Track)> _ghosts = [];

    /// <summary>
    /// The ghost's track of the level's best run, or null when there is no readable best. Making
    /// one plays the run headless (about a second); it is kept while the best file stays as it
    /// was, so a level's loads after the first, and every restart, find it ready.
    /// </summary>
    public GhostTrack? BestGhost(int level)
    {
        var file = new FileInfo(BestPath(level));
        if (!file.Exists)
        {
            _ghosts.Remove(level);
            return null;
        }
        // The header's checksum as well: a clock that counts whole seconds would miss a new best written in the same one.
        uint crc = ReplayFile.HeaderChecksum(file.FullName);
        if (_ghosts.TryGetValue(level, out var kept) && kept.Length == file.Length && kept.Written == file.LastWriteTimeUtc && kept.Crc == crc)
        {
            return kept.Track;
        }
        RunRecording? best = Best(level);
        if (best == null)
        {
            _ghosts.Remove(level);
            return null;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        GhostTrack track = GhostTrack.Record(best);
        log?.Debug($"The ghost of level {level} took {clock.Elapsed.TotalMilliseconds:0} ms to make.");
        _ghosts[level] = (file.Length, file.LastWriteTimeUtc, crc, track);
        return track;
    }

    /// <summary>
    /// Takes the track of a run just kept as the level's best, noted while it was driven (see
    /// <see cref="GhostTrack.Sampler"/>), so the next load of the level need not play it again.
    /// </summary>
    public void SeedGhost(int level, GhostTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var file = new FileInfo(BestPath(level));
        if (file.Exists)
        {
            _ghosts[level] = (file.Length, file.LastWriteTimeUtc, ReplayFile.HeaderChecksum(file.FullName), track);
        }
    }

    /// <summary>The level's last run, or null.</summary>
    public RunRecording? Last(int level) => TryRead(LastPath(level));

    /// <summary>
    /// Keeps an ended run as the level's last, and as its best when it completed quicker than
    /// the best kept (or no readable best is kept). True when it became the best. A run the
    /// player left before its level ended is not kept: the last run that came to an end stays.
    /// </summary>
    public bool Keep(RunRecording run, LevelRunResult result)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(result);
        if (result.Reason == RunWatch.Quit)
        {
            return false;
        }
        run.Outcome = RunOutcome.Of(result);
        bool best = false;
        try
        {
            ReplayFile.Write(LastPath(run.Level), run);
            if (result.Completed)
            {
                RunOutcome? kept = Best(run.Level)?.Outcome;
                best = kept is not { Completed: true } k || result.SimSeconds < k.SimSeconds;
                if (best)
                {
                    ReplayFile.Write(BestPath(run.Level), run);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The replay of level {run.Level} could not be kept in {Folder}: {e.Message}");
            return false;
        }
        return best;
    }

    private RunRecording? TryRead(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            return ReplayFile.Read(path);
        }
        catch (ReplayFileException e)
        {
            log?.Warning(e.Message);
            return null;
        }
    }
}
