/*
 * Plays runs of levels through the menu and checks the results, coins, purchases and, over a
 * longer run, memory. The in-process tests build a headless host on an in-memory store, let
 * SoakRun.Play drive the engine and hand over each LevelRunResult, then read from the store what
 * the run left behind. The process test starts the game as a child, and takes the level results
 * from its standard output and the round figures from its log. The in-process tests reset the
 * shared flags before building a host, because earlier tests in the same process may have changed
 * them.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using BusRoute.Content.Runs;
using BusRoute.Desktop.Services;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Tests.Desktop;
using Xunit.Abstractions;

namespace BusRoute.Tests.Reliability;

[Collection("Process-wide flags")]
public sealed class SoakRunTests
{
    private static (HeadlessHost Host, MemoryLog Log) Game(MemorySettings settings)
    {
        SharedFlags.ResetForNewProcess();
        var log = new MemoryLog();
        var ads = new LocalRewardedVideo(new LocalAdsSettings { Visual = false }, log, new Random(1));
        var host = new HeadlessHost(new EngineServices { Log = log, Settings = settings, Ads = ads });
        host.Engine.RethrowFaults = true;
        // The host takes the video service when it is built and the service takes the host's
        // engine, so this link can only be made afterwards.
        ads.Attach(host.Engine);
        return (host, log);
    }

    [Fact]
    public void Levels_play_back_to_back_through_the_menu_from_a_fresh_store()
    {
        var settings = new MemorySettings();
        (HeadlessHost host, _) = Game(settings);
        var results = new List<LevelRunResult>();
        SoakRun.Play(host.Engine, 1, 2, 1, results.Add);
        Assert.Equal([1, 2], results.Select(r => r.Level));
        Assert.All(results, r => Assert.True(r.Completed, r.ToJson()));
        // The store began empty, so the total must be exactly two rewards; a level paid twice or
        // not at all fails.
        Assert.Equal(2 * LevelComplete.Reward, settings.GetInt(StoredKeys.TotalCoins));
        // Next leads back to the menu, where the run picked the following tile.
        Assert.Equal(Scenes.Menu, host.Engine.ActiveScene!.BuildIndex);
    }

    [Theory]
    [InlineData(5, 5000, 0, "bought with coins in hand")]
    [InlineData(3, 0, 2, "short of coins: two videos, then bought")]
    public void A_locked_level_is_bought_through_its_lock_and_then_played(int level, int coins, int videos, string why)
    {
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.TotalCoins, coins);
        (HeadlessHost host, _) = Game(settings);
        var results = new List<LevelRunResult>();
        SoakRun.Play(host.Engine, level, level, 1, results.Add);
        LevelRunResult r = Assert.Single(results);
        Assert.True(r.Completed, $"{why}: {r.ToJson()}");
        // Keys and prices count from zero: level 5 is bought under LevelKey(4) and costs
        // LevelPrices[4].
        Assert.Equal(StoredKeys.Bought, settings.GetInt(StoredKeys.LevelKey(level - 1)));
        int price = global::BusRoute.Content.Menus.MenuScene.LevelPrices[level - 1];
        // The exact balance also pins the number of videos. Level 3 starts with 0 coins, gains two
        // video rewards, loses its price and gains one completion reward, so a third video or a
        // second charge breaks the sum.
        Assert.True(coins + videos * LevelSelect.VideoReward - price + LevelComplete.Reward == settings.GetInt(StoredKeys.TotalCoins),
            $"{why}: {coins} + {videos} videos - {price} + one completion, not {settings.GetInt(StoredKeys.TotalCoins)}");
    }

    [Fact]
    public void A_level_that_cannot_be_paid_for_is_reported_locked_and_the_run_goes_on()
    {
        SharedFlags.ResetForNewProcess();
        var settings = new MemorySettings();
        HeadlessHost host = Fixtures.Host(settings); // no video service: every video fails
        var results = new List<LevelRunResult>();
        // Two rounds of level 3 alone: a second result can only come from a run that went on after
        // finding the level locked.
        SoakRun.Play(host.Engine, 3, 3, 2, results.Add);
        Assert.Equal(2, results.Count);
        Assert.All(results, r => Assert.True(r is { Completed: false, Reason: "locked" }, r.ToJson()));
        Assert.Equal(0, settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal(0, settings.GetInt(StoredKeys.LevelKey(2)));
    }
}

/// <summary>The soak run in a process of its own, beside the other tests.</summary>
public sealed partial class SoakProcessTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The soak run itself, in a process of its own so that other tests do not disturb its
    /// memory figures. The same run by hand:
    /// <c>BusRoute --headless --autopilot --levels 1-20 --rounds 3 --data-dir DIR</c>, then read
    /// the "Soak round" lines of DIR/busroute.log.
    /// </summary>
    [Fact]
    public void Three_rounds_of_every_level_hold_memory_and_object_count_steady()
    {
        (int code, string stdout, string stderr) = GameProcess.Run(
            ["--headless", "--autopilot", "--levels", "1-20", "--rounds", "3", "--data-dir", _dir], underXvfb: false, timeoutSeconds: 300);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // Lines that do not open with the level property are skipped, so other output of the game
        // does not reach the deserializer.
        var results = stdout.Split('\n').Where(l => l.StartsWith("{\"level\"", StringComparison.Ordinal))
            .Select(l => JsonSerializer.Deserialize<LevelRunResult>(l)!).ToList();
        // 20 levels in 3 rounds give 60 results.
        Assert.Equal(60, results.Count);
        Assert.All(results, r => Assert.True(r.Completed, JsonSerializer.Serialize(r)));

        var rounds = RoundLine().Matches(File.ReadAllText(Path.Combine(_dir, "busroute.log")))
            .Select(m => (Bytes: long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Objects: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.Equal(3, rounds.Count);
        foreach (var (bytes, objects) in rounds)
        {
            output.WriteLine($"{bytes / 1e6:F1} MB managed, {objects} objects");
        }
        // The baseline is the end of round one, so whatever that round loads and keeps is not
        // counted as growth. From 100 MB to 109 MB gives 0.09 and passes; 111 MB fails, and so
        // does a fall to 89 MB, because the size of the change is what is tested.
        double growth = (rounds[2].Bytes - rounds[0].Bytes) / (double)rounds[0].Bytes;
        Assert.True(Math.Abs(growth) <= 0.10, $"managed memory went from {rounds[0].Bytes} to {rounds[2].Bytes} bytes ({growth:P1}) between the first and third round");
        // Objects get no tolerance: the count may fall, but one more than in round one fails.
        Assert.True(rounds[2].Objects <= rounds[0].Objects, $"objects grew from {rounds[0].Objects} to {rounds[2].Objects}");
    }

    /// <summary>
    /// Group 2 is the bytes and group 3 the objects. The pattern must follow the wording of the log
    /// line, or nothing matches and the count of three rounds fails.
    /// </summary>
    [GeneratedRegex(@"Soak round (\d+): (\d+) managed bytes, (\d+) objects")]
    private static partial Regex RoundLine();
}
