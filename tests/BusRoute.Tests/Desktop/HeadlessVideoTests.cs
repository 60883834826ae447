/*
 * Runs the built game headless with the video panel open and then reads the coins it saved, so the
 * reward is checked from start to stored file. The cases cover a film that ends, one cut short and
 * two that cannot be shown.
 */
using System.Text.Json;

namespace BusRoute.Tests.Desktop;

/// <summary>The headless executable's video service: deterministic, finished after its 15 s of frames.</summary>
public sealed class HeadlessVideoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so every run starts with an empty data folder and
    /// no coins from another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-video-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(new string[0], 1000, 1000)]
    [InlineData(new string[0], 800, 0)]
    [InlineData(new[] { "--ads", "offline" }, 1000, 0)]
    [InlineData(new[] { "--ads-fill", "0" }, 1000, 0)]
    public void A_video_asked_for_at_start_pays_only_when_it_runs_to_its_end(string[] flags, int frames, int coins)
    {
        // 60 frames a second: 800 frames end before the film's 15 s, 1000 after.
        string data = Path.Combine(_dir, "data");
        var (code, stdout, stderr) = GameProcess.Run(
            ["--headless", "--menu-panel", "video", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data, .. flags],
            underXvfb: false);
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        string file = Path.Combine(data, "settings.json");
        // Stays 0 when the run saved no settings or no coin total, which counts as nothing paid.
        int stored = 0;
        if (File.Exists(file) && JsonDocument.Parse(File.ReadAllText(file)).RootElement.TryGetProperty("TotalCoins", out JsonElement v))
        {
            stored = v.GetInt32();
        }
        Assert.True(stored == coins, $"stored coins {stored}, expected {coins}\n{stderr}");
        // The 800-frame run pays nothing either, but its film was merely cut short, so no failure
        // message is expected there.
        if (coins == 0 && frames == 1000)
        {
            Assert.Contains("Video failed! No Internet Connection", stderr, StringComparison.Ordinal);
        }
    }
}
