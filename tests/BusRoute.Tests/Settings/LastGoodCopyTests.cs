/*
 * Checks FileSettings against real files in a folder of its own for each test. PlayThreeSaves
 * leaves a file and a copy of different generations; a test then damages, deletes or adds files,
 * opens a new store on the folder, and tells from the values it reads which file they came from.
 * Stores are disposed before files are compared where the closing write matters, since the copy
 * must survive a repair unchanged.
 */
using System.Text;
using BusRoute.Platform;

namespace BusRoute.Tests.Settings;

/// <summary>
/// The last good copy beside the settings file: kept at every write, used when the file gives
/// nothing, and never more than one write behind.
/// </summary>
public sealed class LastGoodCopyTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. A test that writes directly has to create the folder itself, and
    /// Dispose checks for it before deleting.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-prev-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string MainFile => Path.Combine(_dir, FileSettings.FileName);

    private string CopyFile => MainFile + FileSettings.PreviousSuffix;

    // Three saves, one generation each: the file holds generation 3, the copy generation 2.
    private void PlayThreeSaves()
    {
        using var store = new FileSettings(_dir, new MemoryLog());
        for (int gen = 1; gen <= 3; gen++)
        {
            // The coins are 1000 times the generation, so either entry alone shows which save it
            // came from.
            store.SetInt("TotalCoins", gen * 1000);
            store.SetInt("gen", gen);
            // Flushing inside the loop makes three separate writes. A single write at the end
            // would leave no generation 2 to keep as the copy.
            store.Flush();
        }
    }

    [Fact]
    public void Each_write_keeps_the_file_it_replaces_as_the_copy()
    {
        PlayThreeSaves();

        Assert.True(FileSettings.TryParse(File.ReadAllBytes(MainFile), out var main, out _, out _), "the file is not clean");
        Assert.True(FileSettings.TryParse(File.ReadAllBytes(CopyFile), out var copy, out _, out _), "the copy is not clean");
        Assert.True(main["gen"].Int == 3, $"the file holds generation {main["gen"].Int}");
        Assert.True(copy["gen"].Int == 2, $"the copy holds generation {copy["gen"].Int}, one write behind the file is 2");
        // A finished write must leave only the file and its copy behind.
        Assert.False(File.Exists(CopyFile + ".tmp"), "the copy's temporary file was left behind");
        if (!OperatingSystem.IsWindows())
        {
            // The copy holds the same data as the file, so only its owner may read or write it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CopyFile));
        }
    }

    [Fact]
    public void A_flush_that_changes_nothing_writes_nothing()
    {
        PlayThreeSaves();
        byte[] copy = File.ReadAllBytes(CopyFile);
        using (var store = new FileSettings(_dir, new MemoryLog()))
        {
            store.SetInt("gen", 3); // the value it already holds
            store.Flush();
        }
        // Had the flush written, the file of generation 3 would have become the copy, and the step
        // back to generation 2 would be lost.
        Assert.Equal(copy, File.ReadAllBytes(CopyFile));
    }

    public static TheoryData<string, string> Unreadable => new()
    {
        { "empty", "" },
        { "zero bytes", "\0\0\0\0\0\0\0\0" },
        { "binary garbage", "\u00ff\u00fe\u0013\u0037\u0080\u007f" },
        { "a list, not an object", "[1, 2, 3]" },
        { "every entry damaged", "{\n  \"TotalCoins\": 5x00,\n  \"gen\": \n}\n" },
        { "a folder", "<folder>" },
        { "oversized", "<oversized>" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_gives_nothing_is_replaced_by_the_copy_one_write_behind(string what, string content)
    {
        PlayThreeSaves();
        byte[] copyBefore = File.ReadAllBytes(CopyFile);
        if (content == "<folder>")
        {
            // The file has to go before a folder can take its name. The folder inside makes it
            // non-empty, so it cannot be removed with a plain delete.
            File.Delete(MainFile);
            Directory.CreateDirectory(Path.Combine(MainFile, "inside"));
        }
        else if (content == "<oversized>")
        {
            using var f = new FileStream(MainFile, FileMode.Create);
            // Sets the length one byte past the limit without writing the content.
            f.SetLength(FileSettings.MaxFileBytes + 1L);
        }
        else
        {
            File.WriteAllBytes(MainFile, Encoding.Latin1.GetBytes(content));
        }
        var log = new MemoryLog();

        // The braces end the store before the files are compared, so whatever it writes on closing
        // is included.
        using (var store = new FileSettings(_dir, log))
        {
            Assert.True(store.GetInt("gen") == 2, $"{what}: started from generation {store.GetInt("gen")}; the copy holds 2");
            Assert.True(store.GetInt("TotalCoins") == 2000, $"{what}: coins {store.GetInt("TotalCoins")}");
            Assert.Equal("Saved progress could not be read: restored from the last good copy.", store.StartupNotice);
            string warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.Contains("Starting from the last good copy", warning, StringComparison.Ordinal);
            // The unreadable item is moved aside and not thrown away; it may be a folder, so both
            // kinds are accepted.
            Assert.True(store.SetAsidePath != null && (File.Exists(store.SetAsidePath) || Directory.Exists(store.SetAsidePath)), $"{what}: the unreadable file was not kept aside");
        }

        // The restored store is the file now; the copy is as it was, not the damage.
        Assert.Equal(copyBefore, File.ReadAllBytes(CopyFile));
        var again = new MemoryLog();
        // A second start must find a clean file, which shows that the restored values were written
        // back and the warning does not return.
        using var reopened = new FileSettings(_dir, again);
        Assert.True(reopened.GetInt("gen") == 2 && again.Lines.Count == 0, $"{what}: the next start read generation {reopened.GetInt("gen")} and logged {string.Join(" | ", again.Lines)}");
    }

    [Fact]
    public void A_damaged_file_takes_only_the_entries_it_lost_from_the_copy()
    {
        PlayThreeSaves();
        // The coins entry of generation 3 is damaged; generation 3's other entry survives.
        string text = File.ReadAllText(MainFile).Replace("\"TotalCoins\": 3000", "\"TotalCoins\": 3\u00ff00", StringComparison.Ordinal);
        File.WriteAllBytes(MainFile, Encoding.Latin1.GetBytes(text));
        var log = new MemoryLog();

        using var store = new FileSettings(_dir, log);

        Assert.True(store.GetInt("gen") == 3, $"the undamaged entry went back to generation {store.GetInt("gen")}");
        // The merge goes entry by entry: gen stays at 3 from the file, while the coins fall back
        // to 2000 from the copy.
        Assert.True(store.GetInt("TotalCoins") == 2000, $"the lost coins entry should come from the copy (2000), not {store.GetInt("TotalCoins")}");
        Assert.Contains("1 entry kept, 1 dropped, 1 entry taken from the last good copy", store.StartupNotice, StringComparison.Ordinal);
        Assert.Contains("1 entry taken from the last good copy", Assert.Single(log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_repair_does_not_put_the_damaged_file_in_the_copy()
    {
        PlayThreeSaves();
        byte[] copyBefore = File.ReadAllBytes(CopyFile);
        // The doubled comma breaks the JSON but leaves both entries readable, so the file is
        // repaired from itself and gen stays 3.
        File.WriteAllText(MainFile, "{\n  \"TotalCoins\": 3000,\n  \"gen\": 3,,\n}\n");

        using (var store = new FileSettings(_dir, new MemoryLog()))
        {
            Assert.True(store.GetInt("gen") == 3, $"generation {store.GetInt("gen")}");
        }

        // An ordinary write would have moved the file it replaces into the copy; a repair must
        // not, or the damage would displace the last good state.
        Assert.Equal(copyBefore, File.ReadAllBytes(CopyFile));
    }

    [Fact]
    public void With_no_usable_copy_a_file_that_gives_nothing_starts_afresh_and_says_so()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(MainFile, "garbage");
        // An empty copy gives nothing either, so there is no fallback left.
        File.WriteAllText(CopyFile, "");
        var log = new MemoryLog();

        using var store = new FileSettings(_dir, log);

        Assert.Empty(store.All);
        Assert.Equal("Saved progress could not be read and was kept aside: starting afresh.", store.StartupNotice);
        Assert.Contains("Starting from fresh settings", Assert.Single(log.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_file_is_a_fresh_start_even_with_a_copy_beside_it()
    {
        // A player who deletes the file to start again gets a fresh start, not last week's.
        PlayThreeSaves();
        File.Delete(MainFile);
        var log = new MemoryLog();

        using var store = new FileSettings(_dir, log);

        // A missing file is not treated as damage, so the copy is not consulted and there is
        // neither a warning nor a notice.
        Assert.Empty(store.All);
        Assert.Empty(log.Lines);
        Assert.Null(store.StartupNotice);
    }

    [Fact]
    public void Temporary_files_left_by_a_cut_write_are_removed_at_start()
    {
        PlayThreeSaves();
        // The leftovers carry generations 9 and 8, so reading either by mistake would show in the
        // value below.
        File.WriteAllText(MainFile + ".tmp", "{ \"gen\": 9");
        File.WriteAllText(CopyFile + ".tmp", "{ \"gen\": 8");

        using var store = new FileSettings(_dir, new MemoryLog());

        Assert.True(store.GetInt("gen") == 3, $"generation {store.GetInt("gen")}");
        Assert.False(File.Exists(MainFile + ".tmp") || File.Exists(CopyFile + ".tmp"), "a temporary file is still there");
    }
}
