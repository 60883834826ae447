/*
 * Starts real game processes in parallel, kills each one at a random moment and inspects the store
 * it leaves behind. Every worker owns one folder and reuses it for all its rounds, so each new
 * child also has to open what the last kill left. RunAndKill does the killing and counts finished
 * levels; Check then reads the files and returns a Snapshot, which becomes the lower bound for the
 * next round. Workers share only the failure queue and the counters, and a first failure stops the
 * others at their next round. The closing asserts demand that enough kills, completions and
 * purchases took place for the result to mean something.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using BusRoute.Content.Menus;
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Tests.Desktop;
using Xunit.Abstractions;

namespace BusRoute.Tests.Reliability;

/// <summary>
/// The real game, headless, plays, buys and watches videos through the menu in a loop while it
/// is killed with SIGKILL at random moments; after every kill the store and its last good copy
/// must open whole.
/// </summary>
public sealed class FileSettingsKillTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Workers times KillsPerWorker is 14 × 15 = 210, just above the 200 kills asserted at the end;
    /// lowering either number must keep the product at 200 or more.
    /// </summary>
    private const int Workers = 14;
    private const int KillsPerWorker = 15;

    /// <summary>
    /// Only a name at this point: the folder is not created here, which is why Dispose looks for it
    /// first.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "busroute-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>What one opening of a worker's store showed.</summary>
    private sealed record Snapshot(int Coins, HashSet<int> Bought, int CityStatus, int OffRoadStatus);

    [Fact]
    public void A_game_killed_at_random_moments_always_leaves_a_whole_store_with_values_it_wrote()
    {
        Assert.True(File.Exists(GameProcess.GameDll), $"missing {GameProcess.GameDll}");
        var failures = new ConcurrentQueue<string>();
        int kills = 0, completions = 0, purchases = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            string dir = Path.Combine(_root, "w" + worker);
            // A fixed seed for each worker repeats its choice of levels and delays from run to
            // run, though the exact instruction a kill hits still varies.
            var random = new Random(9100 + worker);
            // A folder with no store yet: no coins, no bought levels, no progress.
            Snapshot before = new(0, [], 0, 0);
            for (int round = 0; round < KillsPerWorker && failures.IsEmpty; round++)
            {
                int first = random.Next(1, 21);
                int lines = RunAndKill(dir, first, random);
                Interlocked.Increment(ref kills);
                Interlocked.Add(ref completions, lines);
                string where = $"worker {worker} (data {dir}), kill {round + 1}, levels from {first}";
                Snapshot? after = Check(dir, before, where, failures);
                if (after == null)
                {
                    // Check has already queued the reason, and later rounds would have no sound
                    // snapshot to compare with.
                    return;
                }
                // Never negative, because Check fails any store that lost a bought level.
                Interlocked.Add(ref purchases, after.Bought.Count - before.Bought.Count);
                before = after;
            }
        });
        output.WriteLine($"{kills} kills over {Workers} children at a time; {completions} level results printed before the kills, {purchases} levels bought.");
        // Comes before the counts, as a failure cuts the rounds short and would otherwise show up
        // as too few kills.
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
        Assert.True(kills >= 200, $"only {kills} kills");
        Assert.True(completions > 0, "no child completed a level before it was killed; the kills test nothing");
        Assert.True(purchases > 0, "no child bought a level before it was killed; the kills test nothing");
    }

    // Starts the soak run and kills it at a random moment: either at a random time after start,
    // or a random time after a level ended (inside the bookkeeping, the menu, a purchase).
    private static int RunAndKill(string dir, int first, Random random)
    {
        // Prefers the dotnet host that runs the tests; an unset or empty variable falls back to
        // the one on the path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // With first = 7 the child plays levels 7-20, and 100 rounds of that give it work well
        // beyond the waits below.
        foreach (string a in new[] { GameProcess.GameDll, "--headless", "--autopilot", "--levels", $"{first}-20", "--rounds", "100", "--data-dir", dir })
        {
            psi.ArgumentList.Add(a);
        }
        using Process child = Process.Start(psi.Killable()) ?? throw new InvalidOperationException("The game did not start.");
        int lines = 0;
        // Released once for each result line, so a single Wait returns at the first finished
        // level, even if that came before the wait began.
        using var levelEnded = new SemaphoreSlim(0);
        child.OutputDataReceived += (_, e) =>
        {
            // A finished level is recognised by the start of its JSON line. The handler runs on
            // another thread, hence the interlocked count.
            if (e.Data?.StartsWith("{\"level\"", StringComparison.Ordinal) == true)
            {
                Interlocked.Increment(ref lines);
                levelEnded.Release();
            }
        };
        // Error output is read and dropped so that a full pipe cannot stall the child.
        child.ErrorDataReceived += (_, _) => { };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        if (random.Next(2) == 0)
        {
            Thread.Sleep(random.Next(50, 2500));
        }
        else
        {
            // The result is ignored on purpose of the flow: if no level ends within 20 seconds the
            // child is killed all the same, and the round counts as a kill without a completion.
            levelEnded.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(random.Next(0, 400));
        }
        if (!child.HasExited)
        {
            child.Kill(); // SIGKILL on Unix: no handler, no flush on the way out.
        }
        // Without a timeout this also waits for the redirected output to reach its end, so the
        // count returned next includes the last lines printed before the kill.
        child.WaitForExit();
        return Volatile.Read(ref lines);
    }

    /// <summary>
    /// Judges the store after a kill and returns its new snapshot, or null once a failure is
    /// queued. The raw bytes are read and parsed before a FileSettings opens the folder, because an
    /// opening may set files aside and so change the evidence.
    /// </summary>
    private static Snapshot? Check(string dir, Snapshot before, string where, ConcurrentQueue<string> failures)
    {
        string file = Path.Combine(dir, FileSettings.FileName);
        // A .bad- file means that a child, on starting, found the store left by an earlier kill to
        // be damaged.
        string[] aside = Directory.Exists(dir) ? Directory.GetFiles(dir, FileSettings.FileName + ".bad-*") : [];
        if (aside.Length > 0)
        {
            failures.Enqueue($"{where}: a damaged store was set aside: {string.Join(", ", aside)}");
            return null;
        }
        if (!File.Exists(file))
        {
            // A missing file is fine only while no coins or purchases have been seen, as when the
            // child dies before its first save.
            return before.Coins == 0 && before.Bought.Count == 0 ? before : Fail($"{where}: the store vanished");
        }
        byte[] bytes = File.ReadAllBytes(file);
        // Parsing can succeed and still drop entries, so skipped ones count as torn too. In the
        // message, + binds before ??, so the entry count appears only when there is no error text.
        if (!FileSettings.TryParse(bytes, out var values, out int skipped, out string? error) || skipped > 0)
        {
            return Fail($"{where}: torn store ({error ?? skipped + " bad entries"}): {System.Text.Encoding.UTF8.GetString(bytes)}");
        }
        // The last good copy is written with the same care: whole, and never ahead of the file.
        string copyFile = file + FileSettings.PreviousSuffix;
        if (File.Exists(copyFile))
        {
            byte[] copyBytes = File.ReadAllBytes(copyFile);
            if (!FileSettings.TryParse(copyBytes, out var copy, out int copySkipped, out string? copyError) || copySkipped > 0)
            {
                return Fail($"{where}: torn last good copy ({copyError ?? copySkipped + " bad entries"}): {System.Text.Encoding.UTF8.GetString(copyBytes)}");
            }
            int CopyInt(string k) => copy.TryGetValue(k, out StoredValue v) ? v.Int : 0;
            int MainInt(string k) => values.TryGetValue(k, out StoredValue v) ? v.Int : 0;
            // The copy may lag but not lead: a progress of 3 in the copy against 4 in the file
            // passes, 4 against 3 fails, and so does a level bought only in the copy. Missing keys
            // read as 0.
            if (CopyInt(StoredKeys.UnlockStatus) > MainInt(StoredKeys.UnlockStatus) || CopyInt(StoredKeys.UnlockStatus1) > MainInt(StoredKeys.UnlockStatus1)
                || Enumerable.Range(0, RouteSets.LevelCount).Any(n => CopyInt(StoredKeys.LevelKey(n)) == StoredKeys.Bought && MainInt(StoredKeys.LevelKey(n)) != StoredKeys.Bought))
            {
                return Fail($"{where}: the last good copy is ahead of the file");
            }
        }
        var log = new MemoryLog();
        using (var store = new FileSettings(dir, log))
        {
            // A whole store opens without a word, so any log line is a failure, whatever its
            // level.
            if (log.Lines.Count > 0)
            {
                return Fail($"{where}: opening the store logged {string.Join("; ", log.Lines.Select(l => l.Message))}");
            }
        }
        foreach ((string key, StoredValue v) in values)
        {
            if (ValueProblem(key, v) is { } problem)
            {
                return Fail($"{where}: {key} = {(v.IsFloat ? v.Float : v.Int)}: {problem}");
            }
        }
        int Int(string k) => values.TryGetValue(k, out StoredValue v) ? v.Int : 0;
        var bought = new HashSet<int>(Enumerable.Range(0, RouteSets.LevelCount).Where(n => Int(StoredKeys.LevelKey(n)) == StoredKeys.Bought));
        var after = new Snapshot(Int(StoredKeys.TotalCoins), bought, Int(StoredKeys.UnlockStatus), Int(StoredKeys.UnlockStatus1));
        if (!after.Bought.IsSupersetOf(before.Bought))
        {
            return Fail($"{where}: a bought level went back to locked");
        }
        if (after.CityStatus < before.CityStatus || after.OffRoadStatus < before.OffRoadStatus)
        {
            return Fail($"{where}: progress went back ({before.CityStatus}/{before.OffRoadStatus} to {after.CityStatus}/{after.OffRoadStatus})");
        }
        // Coins only move by whole rewards and by the prices of the levels bought since the last
        // look; a value from a torn or mixed write would not fit.
        int spent = after.Bought.Except(before.Bought).Sum(n => MenuScene.LevelPrices[n]);
        // Adding the spending back gives what was earned: going from 900 coins to 400 while buying
        // a level for 700 means 200 were gained.
        if (!IsRewardSum(after.Coins - before.Coins + spent))
        {
            return Fail($"{where}: coins went from {before.Coins} to {after.Coins} with {spent} spent, which no run of completions ({LevelComplete.Reward}) and videos ({LevelSelect.VideoReward}) explains");
        }
        return after;

        // Queues the message and hands back null, so that each check can report and leave in one
        // statement.
        Snapshot? Fail(string message)
        {
            failures.Enqueue(message);
            return null;
        }
    }

    /// <summary>
    /// Tells whether gained is a sum of whole level rewards and whole video rewards, by trying each
    /// possible number of videos and testing the rest for divisibility. If a level paid 500 and a
    /// video 200, then 900 would pass at two videos, with 500 left; 300 would not pass at all. Zero
    /// passes at once. Both rewards must be above zero, or the loop and the remainder break down.
    /// </summary>
    private static bool IsRewardSum(int gained)
    {
        if (gained < 0)
        {
            return false;
        }
        for (int videos = 0; videos * LevelSelect.VideoReward <= gained; videos++)
        {
            if ((gained - videos * LevelSelect.VideoReward) % LevelComplete.Reward == 0)
            {
                return true;
            }
        }
        return false;
    }

    // Every key the soak run's play can write, with the values the game gives it.
    private static string? ValueProblem(string key, StoredValue v)
    {
        if (key.StartsWith("Minutes", StringComparison.Ordinal) || key.StartsWith("Seconds", StringComparison.Ordinal))
        {
            // Both halves of a best time must be floats, with seconds below 60 and minutes below
            // 1000. NaN fails as well, since its comparisons are false.
            return v.IsFloat && v.Float >= 0 && v.Float < (key[0] == 'S' ? 60f : 1000f) ? null : "not a best time";
        }
        if (v.IsFloat)
        {
            return "a float where the game writes whole numbers";
        }
        int i = v.Int;
        // Takes "Level" followed by a number, such as Level7; when the rest is no number, the key
        // goes on to the switch. The lower bound matters because TryParse would also accept "-1".
        if (key.StartsWith("Level", StringComparison.Ordinal) && int.TryParse(key.AsSpan(5), out int n) && key != StoredKeys.Levels)
        {
            return n is >= 0 and < RouteSets.LevelCount && i == StoredKeys.Bought ? null : "not a bought mark of a listed level";
        }
        // Unknown keys are failures, so a new key written during the soak run needs its own case
        // and range here.
        return key switch
        {
            StoredKeys.TotalCoins => i >= 0 ? null : "negative coins",
            StoredKeys.Levels => i is >= 1 and <= RouteSets.LevelCount ? null : "not a level number",
            StoredKeys.Level => i is >= 0 and < RouteSets.LevelCount ? null : "not a level index",
            StoredKeys.Unlock or StoredKeys.Unlock1 or StoredKeys.UnlockStatus or StoredKeys.UnlockStatus1 => i is >= 0 and <= 10 ? null : "not a progress mark",
            StoredKeys.ClickNext => i is 0 or 1 ? null : "not a flag",
            StoredKeys.Bus => i is 1 or 2 ? null : "not a bus",
            StoredKeys.NightMode => i is 0 or 3 ? null : "not a night-mode value",
            StoredKeys.ModeSelect => i is >= 0 and <= 2 ? null : "not a control mode",
            _ => "a key the game never writes",
        };
    }
}
