/*
 * Pins down what both kinds of IStoredSettings share and what FileSettings adds on disk. Tests of
 * shared behaviour run on either store through Open; the others work in a temporary folder, which
 * the store creates when it is missing. Values set on a file store stay in memory until Flush or
 * Dispose writes them, so several tests open a second store on the folder to see what was saved.
 * The last test does so after killing a separate process that was writing there.
 */
using System.Diagnostics;
using System.Text;
using BusRoute.Platform;

namespace BusRoute.Tests.Settings;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each case, so each row of a theory also gets an
    /// unused folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string SettingsFile => Path.Combine(_dir, FileSettings.FileName);

    public static TheoryData<string> Stores => new() { "memory", "file" };

    private IStoredSettings Open(string kind, MemoryLog? log = null) =>
        kind == "memory" ? new MemorySettings() : new FileSettings(_dir, log ?? new MemoryLog());

    [Theory]
    [MemberData(nameof(Stores))]
    public void An_absent_key_reads_zero(string kind)
    {
        IStoredSettings s = Open(kind);
        Assert.Equal(0, s.GetInt("Levels"));
        Assert.Equal(0f, s.GetFloat("Minutes3"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Keys_differing_only_in_case_are_separate(string kind)
    {
        IStoredSettings s = Open(kind);
        s.SetInt("unlock", 4);
        s.SetInt("Unlock", 7);
        Assert.Equal(4, s.GetInt("unlock"));
        Assert.Equal(7, s.GetInt("Unlock"));
    }

    [Fact]
    public void Values_survive_reopening_with_their_types()
    {
        // No Flush is called: leaving the block disposes the store, and that has to save.
        // int.MaxValue also shows that ints are not stored as floats, which cannot hold it
        // exactly.
        using (var first = new FileSettings(_dir, new MemoryLog()))
        {
            first.SetInt("TotalCoins", 1798);
            first.SetInt("Level-1", -5);
            first.SetFloat("Seconds4", 42f);
            first.SetFloat("Minutes4", 1.25f);
            first.SetInt("max", int.MaxValue);
            first.SetInt("min", int.MinValue);
        }
        var log = new MemoryLog();
        using var again = new FileSettings(_dir, log);
        Assert.Equal(1798, again.GetInt("TotalCoins"));
        Assert.Equal(-5, again.GetInt("Level-1"));
        Assert.Equal(42f, again.GetFloat("Seconds4"));
        Assert.Equal(1.25f, again.GetFloat("Minutes4"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_write_reaches_the_disk_only_on_flush_and_the_engine_flushes_each_frame()
    {
        var store = new FileSettings(_dir, new MemoryLog());
        var host = new Platform.Hosting.HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        host.Load("fixture", _ => { });
        store.SetInt("TotalCoins", 899);
        // Until the step the value is in memory alone; Step is what makes the engine flush it.
        Assert.False(File.Exists(SettingsFile));
        host.Step();
        Assert.Contains("\"TotalCoins\": 899", File.ReadAllText(SettingsFile), StringComparison.Ordinal);
    }

    [UnixFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_folder_and_file_are_private_to_the_user()
    {
        using (var s = new FileSettings(_dir, new MemoryLog()))
        {
            s.SetInt("a", 1);
        }
        // These are modes 0700 for the folder and 0600 for the file, so group and others get no
        // access.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(_dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsFile));
    }

    /// <summary>
    /// None of these holds an entry that can be recovered. In the truncated one the number breaks
    /// off after 89, which might be the start of 899, so it must not be read as 89 coins.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "garbage", [0x00, 0xFF, 0x13, 0x37, 0x80, 0x7F] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"TotalCoins\": 89") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_and_play_starts_from_zero_with_one_warning(string what, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(SettingsFile, content);
        var log = new MemoryLog();
        using var store = new FileSettings(_dir, log);
        Assert.Equal(0, store.GetInt("TotalCoins"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        // With nothing to salvage, no repaired file is written, and the path stays free until the
        // Flush below creates a new one.
        Assert.False(File.Exists(SettingsFile), $"{what}: the damaged file should have moved aside");

        store.SetInt("TotalCoins", 5);
        store.Flush();
        using var reopened = new FileSettings(_dir, new MemoryLog());
        Assert.Equal(5, reopened.GetInt("TotalCoins"));
    }

    [Fact]
    public void Entries_that_are_not_numbers_are_skipped_and_the_rest_kept()
    {
        Directory.CreateDirectory(_dir);
        // Two entries are unusable: a text, and 99999999999, which is beyond int.MaxValue
        // (2147483647). Both read as zero, like absent keys, and share one warning.
        File.WriteAllText(SettingsFile, """{ "TotalCoins": 100, "Levels": "three", "big": 99999999999, "Unlock": 4 }""");
        var log = new MemoryLog();
        using var store = new FileSettings(_dir, log);
        Assert.Equal(100, store.GetInt("TotalCoins"));
        Assert.Equal(4, store.GetInt("Unlock"));
        Assert.Equal(0, store.GetInt("Levels"));
        Assert.Equal(0, store.GetInt("big"));
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_folder_where_the_file_should_be_is_set_aside()
    {
        Directory.CreateDirectory(SettingsFile);
        var log = new MemoryLog();
        using var store = new FileSettings(_dir, log);
        store.SetInt("a", 1);
        store.Flush();
        Assert.True(File.Exists(SettingsFile));
        Assert.Equal(1, log.Count(LogLevel.Warning));
    }

    [Fact]
    public void A_child_killed_while_writing_always_leaves_a_whole_file()
    {
        string probe = Path.Combine(AppContext.BaseDirectory, "BusRoute.KillProbe.dll");
        Assert.True(File.Exists(probe), $"missing {probe}");
        var random = new Random(1234);
        int lastGeneration = 0;
        const int Kills = 40;
        for (int round = 0; round < Kills; round++)
        {
            using (var child = Process.Start(new ProcessStartInfo("dotnet")
            {
                ArgumentList = { probe, _dir },
                RedirectStandardOutput = true,
                UseShellExecute = false,
            }.Killable())!)
            {
                // Waits for the child to report that it has started, so the sleep of 1 to 39 ms is
                // not used up while the runtime loads.
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(1, 40));
                child.Kill();
                // The child must be gone before the store opens the same folder.
                child.WaitForExit();
            }

            var log = new MemoryLog();
            using var store = new FileSettings(_dir, log);
            Assert.True(log.Lines.Count == 0, $"round {round}: {string.Join("; ", log.Lines)}");
            int gen = store.GetInt("gen");
            // The three values have to come from one write: with gen at 7, copy is 7 and half is
            // 3.5. A file mixed from two generations would break one of these equalities.
            Assert.Equal(gen, store.GetInt("copy"));
            Assert.Equal(gen / 2f, store.GetFloat("half"));
            Assert.True(gen >= lastGeneration, $"round {round}: generation went back from {lastGeneration} to {gen}");
            lastGeneration = gen;
        }
        // The rounds share _dir, so the counter carries on from one child to the next, and one
        // write per round brings it to at least 40. Without this check, children that never wrote
        // would pass the others with gen at 0.
        Assert.True(lastGeneration >= Kills, $"every child writes at least once before it is killed; the counter reached {lastGeneration}");
    }
}
