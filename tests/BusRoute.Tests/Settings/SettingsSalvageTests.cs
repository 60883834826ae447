/*
 * Feeds damaged settings to SettingsReader and FileSettings and checks what survives. One table of
 * edits, Damage, drives both theories: Damaged applies a row to the good text, and
 * AssertKeptAllBut compares what was read with GoodValues, so the text and the dictionary must be
 * changed together. The store theory also follows the file through opening, setting aside, repair
 * and reopening. Two more tests cover the size limit: far above it the file is moved away unread,
 * exactly at it the file is still read.
 */
using System.Text;
using BusRoute.Platform;

namespace BusRoute.Tests.Settings;

/// <summary>
/// Damaged settings files: whatever the damage, the start does not throw, every entry the damage
/// did not reach is read back with its value, none is read with a value the file never held,
/// and the damaged file stays aside as it was.
/// </summary>
public sealed class SettingsSalvageTests : IDisposable
{
    // As the game writes it: sorted keys, one a line.
    private const string Good = "{\n  \"ClickNext\": 0,\n  \"Level3\": 3,\n  \"Levels\": 4,\n  \"Minutes2\": 1.5,\n  \"TotalCoins\": 5000,\n  \"Unlock\": 4,\n  \"UnlockStatus\": 7\n}\n";

    /// <summary>
    /// Holds the seven entries of Good, typed as they should be read: the number with a fraction as
    /// a float, the rest as ints.
    /// </summary>
    private static readonly Dictionary<string, StoredValue> GoodValues = new(StringComparer.Ordinal)
    {
        ["ClickNext"] = StoredValue.Of(0),
        ["Level3"] = StoredValue.Of(3),
        ["Levels"] = StoredValue.Of(4),
        ["Minutes2"] = StoredValue.Of(1.5f),
        ["TotalCoins"] = StoredValue.Of(5000),
        ["Unlock"] = StoredValue.Of(4),
        ["UnlockStatus"] = StoredValue.Of(7),
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-salvage-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Brackets nested this deep can overflow the stack of a parser that recurses once per level,
    /// and that would end the test process instead of failing one test.
    /// </summary>
    private static readonly string Deep = new('[', 100_000);
    private static readonly string DeepClosed = new string('[', 100_000) + new string(']', 100_000);

    /// <summary>
    /// Each row changes the good file (text to find, what replaces it; characters U+0080–U+00FF
    /// stand for single raw bytes) and names the entries the change reaches, which may be lost.
    /// </summary>
    public static TheoryData<string, string, string, string> Damage => new()
    {
        { "NaN for a value", "\"Levels\": 4", "\"Levels\": NaN", "Levels" },
        { "Infinity for a value", "\"Levels\": 4", "\"Levels\": -Infinity", "Levels" },
        { "a trailing comma", "\"UnlockStatus\": 7\n", "\"UnlockStatus\": 7,\n", "" },
        { "a byte-order mark", "{", "\u00ef\u00bb\u00bf{", "" },
        { "truncated inside the last number", ": 7\n}\n", ": 7", "UnlockStatus" },
        { "truncated inside a key", "\"UnlockStatus\": 7\n}\n", "\"UnlockSt", "UnlockStatus" },
        { "truncated after a comma", ",\n  \"UnlockStatus\": 7\n}\n", ",\n", "UnlockStatus" },
        { "invalid UTF-8 in a key", "\"Unlock\"", "\"Unl\u00ffck\"", "Unlock" },
        { "a lone surrogate escaped in a key", "\"Unlock\"", "\"Unlock\\ud800\"", "Unlock" },
        { "a lone low surrogate escaped in a key", "\"Unlock\"", "\"\\udc00Unlock\"", "Unlock" },
        { "a surrogate encoded as raw bytes in a key", "\"Unlock\"", "\"Unlock\u00ed\u00a0\u0080\"", "Unlock" },
        { "invalid UTF-8 in a value", "\"Levels\": 4", "\"Levels\": 4\u00ff", "Levels" },
        { "a lone surrogate in a text value", "\"Levels\": 4", "\"Levels\": \"\\udc00\"", "Levels" },
        { "nesting 100000 deep that never closes", "\"Levels\": 4", "\"Levels\": " + Deep, "Levels" },
        { "nesting 100000 deep that closes", "\"Levels\": 4,", "\"Deep\": " + DeepClosed + ",\n  \"Levels\": 4,", "" },
        { "a bracket that opens a list to the end of the file", "\"Level3\": 3,", "\"Level3\": [3,", "Level3" },
        { "a brace typed over a comma", "\"Levels\": 4,", "\"Levels\": 4}", "" },
        { "a missing comma", "\"Levels\": 4,", "\"Levels\": 4", "" },
        { "a lost closing quote", "\"TotalCoins\": 5000", "\"TotalCoins: 5000", "TotalCoins" },
        { "a stray quote before a key", "  \"Unlock\"", " \"\"Unlock\"", "" },
        { "a letter in a number", "\"TotalCoins\": 5000", "\"TotalCoins\": 50x0", "TotalCoins" },
        { "a line break in a number", "\"TotalCoins\": 5000", "\"TotalCoins\": 50\n00", "TotalCoins" },
        { "a line of zero bytes", "  \"Unlock\": 4,\n", "\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\u0000\n", "Unlock" },
        { "no braces at all", "{\n", "\n", "" },
    };

    /// <summary>
    /// Replaces the first match, so the text to find has to be specific: "Unlock" with its closing
    /// quote does not match "UnlockStatus". Latin-1 turns each character up to U+00FF into one byte
    /// of the same value, so U+00FF becomes the single byte FF, which valid UTF-8 never contains.
    /// Encoding the text as UTF-8 would give the valid pair C3 BF and no damage.
    /// </summary>
    private static byte[] Damaged(string find, string replace)
    {
        // A row whose text is not in Good stops here with a clear message, before an index of -1
        // reaches the slices.
        Assert.Contains(find, Good, StringComparison.Ordinal);
        int at = Good.IndexOf(find, StringComparison.Ordinal);
        return Encoding.Latin1.GetBytes(Good[..at] + replace + Good[(at + find.Length)..]);
    }

    /// <summary>
    /// Holds entries to two standards. One the damage did not reach must be there with its exact
    /// value; one it reached may be missing, but if it is there its value must still be right.
    /// </summary>
    private static void AssertKeptAllBut(string what, IReadOnlyDictionary<string, StoredValue> read, string reached)
    {
        // Names are separated by commas without spaces, as they are not trimmed. When no name is
        // given the set is empty and every good entry must come back.
        HashSet<string> mayLose = [.. reached.Split(',', StringSplitOptions.RemoveEmptyEntries)];
        foreach ((string key, StoredValue value) in GoodValues)
        {
            if (!mayLose.Contains(key))
            {
                Assert.True(read.TryGetValue(key, out StoredValue got), $"{what}: the untouched entry {key} was lost");
                Assert.True(got == value, $"{what}: {key} read as {got}, the file held {value}");
            }
            else if (read.TryGetValue(key, out StoredValue got))
            {
                // With 50x0 for the coins, a reader that stopped at the x and returned 50 would
                // fail here, while one that drops the entry passes.
                Assert.True(got == value, $"{what}: the damaged entry {key} was read as {got}; it should be dropped rather than read wrong");
            }
        }
        // Catches keys made up from broken text, and also the added "Deep" entry, whose value is a
        // nested list and not a number.
        Assert.True(read.Keys.All(GoodValues.ContainsKey), $"{what}: entries the file never had: {string.Join(", ", read.Keys.Where(k => !GoodValues.ContainsKey(k)))}");
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_reader_keeps_every_entry_the_damage_did_not_reach(string what, string find, string replace, string reached)
    {
        SettingsReadResult read = SettingsReader.Read(Damaged(find, replace));

        AssertKeptAllBut(what, read.Values, reached);
        // The reader may flag a row as Damaged or count it under Mismatched; either will do, but
        // silence will not.
        Assert.True(read.Damaged || read.Mismatched > 0, $"{what}: the damage went unnoticed");
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_store_starts_repairs_the_file_in_place_and_keeps_the_damaged_one_aside(string what, string find, string replace, string reached)
    {
        byte[] damaged = Damaged(find, replace);
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, FileSettings.FileName);
        File.WriteAllBytes(file, damaged);
        var log = new MemoryLog();

        using (var store = new FileSettings(_dir, log))
        {
            AssertKeptAllBut(what, store.All, reached);
            Assert.True(log.Count(LogLevel.Warning) == 1, $"{what}: {string.Join(" | ", log.Lines)}");
            Assert.True(store.SetAsidePath != null && File.ReadAllBytes(store.SetAsidePath).AsSpan().SequenceEqual(damaged), $"{what}: the damaged file was not kept aside as it was");
            Assert.True(store.IsPersisting, $"{what}: the repaired store should save");
            // The notice with the number of entries kept is required when the reader calls the
            // file Damaged. Rows it reports through Mismatched alone need just the warning and the
            // copy aside.
            if (SettingsReader.Read(damaged).Damaged)
            {
                string kept = $"{store.All.Count} entries kept";
                Assert.True(store.StartupNotice?.Contains(kept, StringComparison.Ordinal) == true, $"{what}: the player is not told '{kept}': {store.StartupNotice}");
                Assert.Contains(kept, log.Messages(LogLevel.Warning).Single(), StringComparison.Ordinal);
            }
        }

        // Written back at once: the next start reads a clean file with the same entries and says nothing.
        Assert.True(FileSettings.TryParse(File.ReadAllBytes(file), out _, out int skipped, out string? error) && skipped == 0, $"{what}: the repaired file is not clean: {error}");
        var again = new MemoryLog();
        using var reopened = new FileSettings(_dir, again);
        AssertKeptAllBut(what, reopened.All, reached);
        Assert.True(again.Lines.Count == 0, $"{what}: the second start logged {string.Join(" | ", again.Lines)}");
        Assert.Null(reopened.StartupNotice);
    }

    [Fact]
    public void A_file_over_the_size_limit_is_set_aside_unread()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, FileSettings.FileName);
        const long Size = 64L << 20;
        using (var f = new FileStream(file, FileMode.CreateNew))
        {
            // The opening is readable on purpose: had the file been read, TotalCoins could turn up
            // in the store, so the empty store below speaks for it being left unread.
            f.Write("{\"TotalCoins\": 5000, \"pad\": \""u8);
            f.SetLength(Size); // sparse: no need to write 64 MB to show that they are not read
        }
        var log = new MemoryLog();
        // Counts bytes allocated on this thread, so it has to be taken right before and right
        // after the constructor. Loading the whole file into memory here would add at least
        // 67,108,864 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();

        using var store = new FileSettings(_dir, log);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 2 * FileSettings.MaxFileBytes, $"reading the start allocated {allocated} bytes for a {Size}-byte file");
        Assert.Empty(store.All);
        Assert.Contains("larger than 4 MB", log.Messages(LogLevel.Warning).Single(), StringComparison.Ordinal);
        Assert.True(store.SetAsidePath != null && new FileInfo(store.SetAsidePath).Length == Size, "the oversized file was not kept aside whole");
        // With no entries read there is nothing to write back, so the settings path is left empty,
        // whereas the rows of Damage get a repaired file there.
        Assert.False(File.Exists(file), "the oversized file should have moved aside");
    }

    [Fact]
    public void A_file_exactly_at_the_size_limit_is_still_read()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, FileSettings.FileName);
        byte[] head = "{\"TotalCoins\": 5000,\n"u8.ToArray();
        // The head, spaces, a brace and a line break fill exactly MaxFileBytes, so the limit
        // itself must still be accepted. A new array holds zero bytes, which are not JSON
        // whitespace, hence the fill with spaces; the 2 taken off its length leaves room for the
        // last two bytes.
        byte[] content = new byte[FileSettings.MaxFileBytes];
        head.CopyTo(content, 0);
        content.AsSpan(head.Length, content.Length - head.Length - 2).Fill((byte)' ');
        content[^2] = (byte)'}';
        content[^1] = (byte)'\n';
        File.WriteAllBytes(file, content);

        using var store = new FileSettings(_dir, new MemoryLog());

        Assert.True(store.GetInt("TotalCoins") == 5000, $"coins {store.GetInt("TotalCoins")} from a file of exactly {FileSettings.MaxFileBytes} bytes");
    }
}
