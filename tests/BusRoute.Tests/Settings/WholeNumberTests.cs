/*
 * Checks how GetInt treats stored numbers with a decimal point or an exponent. A number that is
 * whole and fits an int is returned as that int; for others GetInt gives zero while GetFloat still
 * returns the value, and a file store also warns and keeps the file aside. Open writes a settings
 * file with the number spelled as given and starts a store on it. The last test checks the same
 * rule in MemorySettings, without a file.
 */
using BusRoute.Platform;

namespace BusRoute.Tests.Settings;

/// <summary>Numbers written with a decimal point where the game reads whole numbers (an edited or foreign file).</summary>
public sealed class WholeNumberTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-whole-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// The text goes into the JSON unquoted and unchanged, because its spelling (5000.0 or 5e3) is
    /// what is tested. Level4 is a sound neighbour that must stay readable.
    /// </summary>
    private FileSettings Open(string value, MemoryLog log)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, FileSettings.FileName), $"{{\n  \"Level4\": 3,\n  \"TotalCoins\": {value}\n}}\n");
        return new FileSettings(_dir, log);
    }

    [Theory]
    [InlineData("5000.0", 5000)]
    [InlineData("5e3", 5000)]
    [InlineData("5.000E+3", 5000)]
    [InlineData("-3.0", -3)]
    [InlineData("0.0", 0)]
    [InlineData("-0.0", 0)]
    [InlineData("16777217.0", 16777217)] // past what a float holds exactly
    [InlineData("2147483647.0", int.MaxValue)]
    [InlineData("-2147483648.0", int.MinValue)]
    public void A_whole_float_reads_as_its_whole_number_and_survives_a_save(string written, int expected)
    {
        var log = new MemoryLog();
        using (FileSettings store = Open(written, log))
        {
            Assert.True(store.GetInt("TotalCoins") == expected, $"{written} read as {store.GetInt("TotalCoins")}");
            Assert.Empty(log.Lines);
            store.SetInt("Level5", 3); // a save that leaves the coins as they are
        }
        using var reopened = new FileSettings(_dir, new MemoryLog());
        Assert.True(reopened.GetInt("TotalCoins") == expected, $"{written} read as {reopened.GetInt("TotalCoins")} after a save");
        // The int is converted to float for this comparison, so both sides round alike: 16777217
        // becomes 16777216 on each.
        Assert.True(reopened.GetFloat("TotalCoins") == expected, $"{written} read as the float {reopened.GetFloat("TotalCoins")}");
    }

    /// <summary>
    /// 3e10 is a whole number but beyond the int range, so it falls under the same rule as the
    /// fractions.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("-0.25")]
    [InlineData("3e10")]
    [InlineData("1e-7")]
    public void A_fraction_where_a_whole_number_is_read_reads_as_zero_is_told_once_and_kept_aside(string written)
    {
        var log = new MemoryLog();
        using FileSettings store = Open(written, log);

        Assert.True(store.GetInt("TotalCoins") == 0, $"{written} read as {store.GetInt("TotalCoins")}");
        // The second read shows that the warning comes once for the entry, not once per read.
        Assert.True(store.GetInt("TotalCoins") == 0, $"{written} read as {store.GetInt("TotalCoins")} the second time");
        Assert.True(store.GetInt("Level4") == 3, "the other entry should read as ever");

        string warning = Assert.Single(log.Messages(LogLevel.Warning));
        Assert.Contains("\"TotalCoins\"", warning, StringComparison.Ordinal);
        Assert.True(store.SetAsidePath != null && File.ReadAllText(store.SetAsidePath).Contains(written, StringComparison.Ordinal), "the file as it was should be kept aside");
        Assert.NotEqual(0f, store.GetFloat("TotalCoins"));
    }

    [Fact]
    public void A_float_set_in_play_reads_as_a_whole_number_when_it_is_one()
    {
        var store = new MemorySettings();
        store.SetFloat("Seconds3", 42f);
        store.SetFloat("Seconds4", 42.5f);

        Assert.Equal(42, store.GetInt("Seconds3"));
        // Zero and not 42: a fraction is refused, never cut off or rounded.
        Assert.Equal(0, store.GetInt("Seconds4"));
        Assert.Equal(42.5f, store.GetFloat("Seconds4"));
    }
}
