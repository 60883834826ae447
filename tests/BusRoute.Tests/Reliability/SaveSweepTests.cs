using BusRoute.Bench;
using Xunit.Abstractions;

namespace BusRoute.Tests.Reliability;

/// <summary>
/// Single-byte changes of a save the game wrote (levels 1–20 played through the menu): none
/// stops the start, and the entries a change does not reach are read back. The bench's
/// <c>saves</c> mode runs the whole sweep, through the store, at every position.
/// </summary>
public sealed class SaveSweepTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-sweep-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Every_byte_value_at_every_position_is_read_without_a_crash_keeping_the_untouched_entries()
    {
        SaveSweepResult r = SaveSweep.Run(SaveSweep.PlayedSave, SaveSweep.AllSubstitutes);

        output.WriteLine(r.Summary("reader"));
        Assert.True(r.Variants == SaveSweep.PlayedSave.Length * 255, $"{r.Variants} changes swept");
        Assert.True(r.Crashes == 0, string.Join("\n", r.CrashSamples));
        Assert.True(r.KeptShare >= 0.999, r.Summary("reader"));
    }

    [Fact]
    public void A_sample_through_the_store_starts_and_leaves_a_clean_file_every_time()
    {
        SaveSweepResult r = SaveSweep.Run(SaveSweep.PlayedSave, SaveSweep.TypicalSubstitutes, Path.Combine(_dir, "store"), stride: 11);

        output.WriteLine(r.Summary("store"));
        Assert.True(r.Variants > 1000, $"only {r.Variants} changes swept");
        Assert.True(r.Crashes == 0, string.Join("\n", r.CrashSamples));
        Assert.True(r.UncleanAfter == 0, r.Summary("store"));
        Assert.True(r.KeptShare >= 0.99, r.Summary("store"));
    }
}
