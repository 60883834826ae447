/*
 * Puts a damaged store file, a folder or a blocking file where the save data belongs, then starts
 * the headless game over it and plays level 1. Damage supplies each case with the content to lay
 * down and the Aside outcome expected for it. One store object goes through opening, coin repair,
 * menu, play and closing, and only then does a second store open the same folder, because that
 * reopening shows what really reached the disk. The last test needs no files: it plays the same
 * level on a memory store whose balance is almost at the integer limit.
 */
using System.Text;
using BusRoute.Content;
using BusRoute.Content.Runs;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Reliability;

/// <summary>The game started over a damaged or unwritable store: one warning, the damage kept aside, play goes on.</summary>
[Collection("Process-wide flags")]
public sealed class DamagedStoreTests : IDisposable
{
    // Everything a case makes, the blocker file too, lives in this one folder, so one delete takes it all.
    private readonly string _root = Directory.CreateTempSubdirectory("busroute-damaged-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Expected fate of the bad original: Moved leaves nothing under the store's name, Copied
    /// leaves the file in place beside its copy, and None is for values that parse but make no
    /// sense in the game, or for a store with no file at all.
    /// </summary>
    public enum Aside
    {
        Moved,
        Copied,
        None,
    }

    /// <summary>
    /// The two contents in angle brackets are markers that the test turns into a folder or a
    /// blocked path; the rest are written to the store file as they stand.
    /// </summary>
    public static TheoryData<string, string, Aside> Damage => new()
    {
        { "empty", "", Aside.Moved },
        { "truncated", "{\n  \"TotalCoins\": 1798,\n  \"Unl", Aside.Copied },
        { "binary garbage", "\u0000\u00ff\u0013\u0037\u0080{\u007f", Aside.Moved },
        { "wrong value types", """{ "TotalCoins": "lots", "Levels": [1], "Unlock": true, "Bus": null }""", Aside.Copied },
        { "numbers out of range", """{ "TotalCoins": 99999999999, "Minutes0": 1e999, "Levels": -1e400 }""", Aside.Copied },
        { "negative coins", """{ "TotalCoins": -500 }""", Aside.None },
        { "a level that does not exist", """{ "Levels": 99 }""", Aside.None },
        { "a folder where the file should be", "<folder>", Aside.Moved },
        { "a folder that cannot be written", "<unwritable>", Aside.None },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_game_starts_with_one_warning_and_plays_a_level(string what, string content, Aside aside)
    {
        string dir = Path.Combine(_root, "data");
        string file = Path.Combine(dir, FileSettings.FileName);
        bool unwritable = content == "<unwritable>";
        // Stays empty for the folder and unwritable cases, which never compare it.
        byte[] original = [];
        if (unwritable)
        {
            // Root ignores permission bits: a file standing where the folder should be stops
            // every write for anyone.
            string blocker = Path.Combine(_root, "blocker");
            File.WriteAllText(blocker, "not a folder");
            dir = Path.Combine(blocker, "busroute");
        }
        else if (content == "<folder>")
        {
            // One call makes the data folder, a folder bearing the store's file name and a child
            // inside it, so what has to be moved aside is not empty.
            Directory.CreateDirectory(Path.Combine(file, "inside"));
        }
        else
        {
            Directory.CreateDirectory(dir);
            original = Encoding.Latin1.GetBytes(content);
            File.WriteAllBytes(file, original);
        }

        var log = new MemoryLog();
        using (var store = new FileSettings(dir, log))
        {
            Coins.RepairStored(store, log); // as the executable does at start
            // Opening and repair share this one warning: none would hide the damage from the
            // player's log, two would report it twice.
            Assert.True(log.Count(LogLevel.Warning) == 1, $"{what}: {string.Join(" | ", log.Lines.Select(l => l.Message))}");
            switch (aside)
            {
                // Has to stand before the general case, which also matches Moved and would try to
                // read the folder as a file.
                case Aside.Moved when content == "<folder>":
                    Assert.True(Directory.Exists(store.SetAsidePath), $"{what}: the folder was not kept aside");
                    break;
                case Aside.Moved or Aside.Copied:
                    Assert.NotNull(store.SetAsidePath);
                    Assert.Equal(original, File.ReadAllBytes(store.SetAsidePath!));
                    // Checked before any play, since the next save would create the file again and
                    // hide a move.
                    Assert.Equal(aside == Aside.Copied, File.Exists(file));
                    break;
            }
            Assert.Equal(!unwritable, store.IsPersisting);

            int warnings = log.Count(LogLevel.Warning);
            SharedFlags.ResetForNewProcess();
            var host = new HeadlessHost(new EngineServices { Log = log, Settings = store });
            host.Engine.RethrowFaults = true;
            GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });
            Scene menu = host.Load(Scenes.Menu);
            host.Step(2);
            // The notice object is looked up even when inactive, so its absence from view can be
            // told apart from its absence from the scene.
            Assert.True(menu.FindIncludingInactive("Not saving")!.ActiveInHierarchy == unwritable,
                $"{what}: the notice that progress is not being saved should show exactly when it is not");

            LevelRunResult r = SoakRun.PlayOne(host.Engine, 1);
            Assert.True(r.Completed, $"{what}: {r.ToJson()}");
            // A bad balance must not eat into the reward: had -500 survived the repair, the sum
            // would be 500 short of one reward and fail here.
            Assert.True(store.GetInt(StoredKeys.TotalCoins) >= LevelComplete.Reward, $"{what}: coins {store.GetInt(StoredKeys.TotalCoins)} after a completion");
            Assert.True(log.Count(LogLevel.Warning) == warnings, $"{what}: play added warnings: {string.Join(" | ", log.Lines.Skip(warnings).Select(l => l.Message))}");
        }

        Assert.True(log.Count(LogLevel.Warning) == 1, $"{what}: closing the store added warnings: {string.Join(" | ", log.Lines.Select(l => l.Message))}");

        var again = new MemoryLog();
        using var reopened = new FileSettings(dir, again);
        if (unwritable)
        {
            // Nothing could be written, so the coins earned above lived only in the first store's
            // memory and a new one starts from zero.
            Assert.Equal(0, reopened.GetInt(StoredKeys.TotalCoins));
        }
        else
        {
            // No line of any level is allowed here, which is stricter than counting warnings.
            Assert.True(again.Lines.Count == 0, $"{what}: the store written after play should open cleanly: {string.Join(" | ", again.Lines.Select(l => l.Message))}");
            Assert.True(reopened.GetInt(StoredKeys.TotalCoins) >= LevelComplete.Reward, $"{what}: the completion was not saved");
        }
    }

    [Fact]
    public void A_completion_on_a_balance_near_the_top_saturates_instead_of_going_negative()
    {
        SharedFlags.ResetForNewProcess();
        var settings = new MemorySettings();
        // Leaves room for just 100 more coins. A larger reward added without a limit would wrap to
        // a negative number, so the balance must stop at exactly int.MaxValue.
        settings.SetInt(StoredKeys.TotalCoins, int.MaxValue - 100);
        HeadlessHost host = Fixtures.Host(settings);
        LevelRunResult r = SoakRun.PlayOne(host.Engine, 1);
        Assert.True(r.Completed, r.ToJson());
        Assert.True(settings.GetInt(StoredKeys.TotalCoins) == int.MaxValue, $"coins {settings.GetInt(StoredKeys.TotalCoins)}: the reward wrapped round");
    }
}
