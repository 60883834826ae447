/*
 * Covers the benchmark report and the statistics fed into it. Figures go into a BenchReport, which
 * is read back as JSON and as a table, and each figure decides for itself whether its target is
 * met. FrameTimes is tested apart from the report, with small lists whose percentiles can be
 * worked out by hand.
 */
using System.Text.Json;
using BusRoute.Bench;
using BusRoute.Desktop;

namespace BusRoute.Tests.Bench;

public sealed class BenchReportTests
{
    [Fact]
    public void Json_holds_value_target_and_met_for_every_figure()
    {
        var report = new BenchReport();
        // The three figures stand for the three outcomes: an upper limit kept, a lower limit
        // missed, and a value that was never measured, given as NaN.
        report.Add(new Figure("drawing.city.p99Ms", "p99", 12.5, 16.7, AtMost: true, "ms"));
        report.Add(new Figure("simulation.simSecondsPerWallSecond", "sim", 420, 500, AtMost: false, "x"));
        report.Add(new Figure("steady.peakResidentMB", "rss", double.NaN, 250, AtMost: true, "MB"));
        report.Details["note"] = "context";

        using JsonDocument doc = JsonDocument.Parse(report.ToJson());
        JsonElement targets = doc.RootElement.GetProperty("targets");
        Assert.Equal(3, targets.EnumerateObject().Count());

        JsonElement p99 = targets.GetProperty("drawing.city.p99Ms");
        Assert.Equal(12.5, p99.GetProperty("value").GetDouble());
        Assert.Equal(16.7, p99.GetProperty("target").GetDouble());
        Assert.True(p99.GetProperty("met").GetBoolean(), "12.5 ms is within a 16.7 ms target");

        JsonElement sim = targets.GetProperty("simulation.simSecondsPerWallSecond");
        Assert.False(sim.GetProperty("met").GetBoolean(), "420 falls short of at least 500");
        Assert.Equal(">=", sim.GetProperty("comparison").GetString());

        JsonElement rss = targets.GetProperty("steady.peakResidentMB");
        // JSON has no number for NaN, so an unmeasured value is written as null and the report
        // still parses.
        Assert.Equal(JsonValueKind.Null, rss.GetProperty("value").ValueKind);
        Assert.False(rss.GetProperty("met").GetBoolean(), "a figure that was not measured is never met");

        Assert.Equal("context", doc.RootElement.GetProperty("details").GetProperty("note").GetString());
    }

    /// <summary>
    /// The bound itself counts as met on both sides: 16.7 passes "at most 16.7" and 500 passes "at
    /// least 500".
    /// </summary>
    [Theory]
    [InlineData(16.7, true, true)]
    [InlineData(16.71, true, false)]
    [InlineData(500, false, true)]
    [InlineData(499.9, false, false)]
    public void A_target_is_met_on_its_own_side_including_the_bound(double value, bool atMost, bool met)
    {
        double target = atMost ? 16.7 : 500;
        Assert.Equal(met, new Figure("k", "label", value, target, atMost, "").Met);
    }

    [Fact]
    public void A_figure_is_added_once_and_the_table_names_each()
    {
        var report = new BenchReport();
        report.Add(new Figure("a", "first figure", 1, 2, true, "ms"));
        // The label differs but the key does not, and it is the key that must be unique, as it
        // names the figure in the JSON.
        Assert.Throws<ArgumentException>(() => report.Add(new Figure("a", "again", 1, 2, true, "ms")));
        string table = report.ToTable();
        Assert.Contains("first figure", table, StringComparison.Ordinal);
        Assert.Contains("yes", table, StringComparison.Ordinal);
    }

    /// <summary>
    /// Nearest rank picks a value from the sorted list and never averages two. For five times the
    /// median is at rank 3 and the 99th percentile at rank 4.95 rounded up to 5. The input is out
    /// of order, so sorting is tested as well.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 5, 1, 3, 2, 4 }, 3, 5)]
    [InlineData(new double[] { 7 }, 7, 7)]
    public void Frame_times_take_nearest_rank_percentiles(double[] ms, double median, double p99)
    {
        FrameTimes t = FrameTimes.Of(ms);
        Assert.Equal(median, t.MedianMs);
        Assert.Equal(p99, t.P99Ms);
    }

    [Fact]
    public void The_99th_percentile_of_a_hundred_frames_is_the_second_slowest()
    {
        double[] ms = [.. Enumerable.Range(1, 100).Select(i => (double)i)];
        FrameTimes t = FrameTimes.Of(ms);
        // 99% of 100 is rank 99, the value 99. The median is rank 50, so 50 and not 50.5, while
        // the mean is 5050 / 100 = 50.5.
        Assert.Equal(99, t.P99Ms);
        Assert.Equal(50, t.MedianMs);
        Assert.Equal(50.5, t.MeanMs, 6);
    }
}
