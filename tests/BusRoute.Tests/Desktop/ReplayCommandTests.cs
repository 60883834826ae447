/*
 * Runs the game as a separate process to check recording and replaying from the command line. One
 * test records an autopilot run, replays it against the same data folder and compares the JSON
 * result lines; the other offers a damaged file and checks the refusal. Both work in a temporary
 * folder that Dispose removes.
 */
using System.Text.Json;

namespace BusRoute.Tests.Desktop;

/// <summary>The program records a headless run with --record and plays it back with --replay.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-command-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The result is taken from the last non-empty line, so earlier output on stdout does not
    /// matter.
    /// </summary>
    private static JsonElement LastLine(string stdout) =>
        JsonDocument.Parse(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;

    [Fact]
    public void A_recorded_run_replays_to_the_same_line_and_pays_nothing_more()
    {
        string data = Path.Combine(_dir, "data"), file = Path.Combine(_dir, "runs", "two.busreplay");
        var rec = GameProcess.Run(["--headless", "--level", "2", "--autopilot", "--data-dir", data, "--record", file], underXvfb: false);
        // Uses the recording's data folder, so the replay starts from the coins that run had paid.
        var play = GameProcess.Run(["--headless", "--replay", file, "--data-dir", data], underXvfb: false);
        Assert.True(rec.ExitCode == 0 && play.ExitCode == 0, $"exit codes {rec.ExitCode} and {play.ExitCode}\n{rec.Stderr}\n{play.Stderr}");

        JsonElement a = LastLine(rec.Stdout), b = LastLine(play.Stdout);
        // Wall time varies between runs and the coin totals differ by design, so these are left
        // out; the remaining values must match as raw JSON text.
        foreach (JsonProperty p in a.EnumerateObject().Where(p => p.Name is not ("wallSeconds" or "coinsBefore" or "coinsAfter")))
        {
            Assert.True(p.Value.GetRawText() == b.GetProperty(p.Name).GetRawText(), $"{p.Name}: {p.Value} recorded, {b.GetProperty(p.Name)} replayed");
        }
        int paid = a.GetProperty("coinsAfter").GetInt32();
        Assert.True(paid > 0, $"the run paid {paid} coins");
        Assert.True(b.GetProperty("coinsBefore").GetInt32() == paid && b.GetProperty("coinsAfter").GetInt32() == paid,
            $"the replay shows {b.GetProperty("coinsBefore")} -> {b.GetProperty("coinsAfter")}, not {paid} -> {paid}");
        // No temporary file may stay beside the finished recording.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp-*"));
    }

    [Fact]
    public void A_damaged_replay_is_refused_on_stderr_with_status_2()
    {
        string file = Path.Combine(_dir, "bad.busreplay");
        File.WriteAllText(file, "not a replay at all");
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--replay", file, "--data-dir", Path.Combine(_dir, "data")], underXvfb: false);

        Assert.True(code == 2, $"exit code {code}\n{stderr}");
        Assert.Contains($"{file} is not a BusRoute replay file.", stderr, StringComparison.Ordinal);
        // The refusal must read as a plain message, not as an exception dump.
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
        Assert.True(string.IsNullOrWhiteSpace(stdout), $"no result line for a refused file: {stdout}");
    }
}
