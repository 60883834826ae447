/*
 * Plays a level while both the log and the save folder refuse writes, then clears the way and
 * expects the progress to be saved after all. The store is blocked by a file standing where its
 * parent folder should be, and the log by a stream that acts as a full disk, with a StringWriter
 * catching what goes to the terminal instead. The order matters: coins are earned while blocked,
 * the blocker is deleted, the retry time passes, and only then is the store flushed.
 */
using BusRoute.Content;
using BusRoute.Content.Runs;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Tests.Settings;

namespace BusRoute.Tests.Reliability;

/// <summary>A disk that is full or will not be written: the game plays on, says it is not saving, and saves once it can.</summary>
[Collection("Process-wide flags")]
public sealed class FullDiskTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "busroute-full-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void A_level_plays_to_its_end_with_the_log_on_a_full_disk_and_the_store_saves_when_there_is_room()
    {
        // A file where the save folder should be: every write fails, as on a full or read-only
        // disk, until it goes.
        Directory.CreateDirectory(_root);
        string blocker = Path.Combine(_root, "data");
        File.WriteAllText(blocker, "in the way");
        var console = new StringWriter();
        using var log = new StandardLog(new FullDiskStream(0), console);
        // The short retry time keeps the test quick; the pause further down must stay longer than
        // it.
        using var store = new FileSettings(Path.Combine(blocker, "busroute"), log) { RetryAfter = TimeSpan.FromMilliseconds(50) };
        Assert.False(store.IsPersisting, "the store should know it cannot save");

        SharedFlags.ResetForNewProcess();
        var host = new HeadlessHost(new EngineServices { Log = log, Settings = store });
        host.Engine.RethrowFaults = true;
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });
        Scene menu = host.Load(Scenes.Menu);
        host.Step(2);
        Assert.True(menu.FindIncludingInactive("Not saving")!.ActiveInHierarchy, "the not-saving notice should show");

        LevelRunResult r = SoakRun.PlayOne(host.Engine, 1);

        Assert.True(r.Completed, r.ToJson());
        Assert.False(log.IsWritingFile, "the log should have stopped writing to its full disk");
        // The switch to the terminal is announced once, not at each failed write.
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("logging to the terminal only", StringComparison.Ordinal));

        File.Delete(blocker);
        // Twice the 50 ms retry time, so the flush is not held back as too early.
        Thread.Sleep(100);
        store.Flush();

        Assert.True(store.IsPersisting, "the store should save again once it can");
        // The first store is still open here, so the coins found must come from the flush and not
        // from its closing.
        using var reopened = new FileSettings(Path.Combine(blocker, "busroute"), new MemoryLog());
        Assert.True(reopened.GetInt(StoredKeys.TotalCoins) >= LevelComplete.Reward, $"the completion was not saved once there was room: {reopened.GetInt(StoredKeys.TotalCoins)} coins");
        Assert.Contains("Settings are being saved again", console.ToString(), StringComparison.Ordinal);
    }
}
