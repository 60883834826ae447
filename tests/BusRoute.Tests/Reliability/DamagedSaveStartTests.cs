/*
 * Starts the game as a process of its own, headless at the menu for five frames, with a damaged or
 * oversized save in its data folder. The first test then opens the same folder with FileSettings
 * and reads the values the game left there. The second looks for the message about the size and
 * for the copy set aside. Both require exit code 0.
 */
using System.Text;
using BusRoute.Platform;
using BusRoute.Tests.Desktop;

namespace BusRoute.Tests.Reliability;

/// <summary>The game itself started on a damaged save: it starts, keeps what can be read, and keeps the damage aside.</summary>
public sealed class DamagedSaveStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-badstart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    // Characters U+0080–U+00FF stand for single raw bytes.
    public static TheoryData<string, string, int> Saves => new()
    {
        { "invalid UTF-8 in a key", "{\n  \"Level2\": 3,\n  \"TotalCoins\": 5000,\n  \"Unl\u00ffck\": 4\n}\n", 5000 },
        { "a lone surrogate in a key", "{\n  \"Level2\": 3,\n  \"TotalCoins\": 5000,\n  \"Unlock\\ud800\": 4\n}\n", 5000 },
        { "a byte-order mark and a trailing comma", "\u00ef\u00bb\u00bf{\n  \"Level2\": 3,\n  \"TotalCoins\": 5000,\n}\n", 5000 },
        { "NaN for a value", "{\n  \"Level2\": 3,\n  \"TotalCoins\": 5000,\n  \"Unlock\": NaN\n}\n", 5000 },
        { "whole numbers written as floats", "{\n  \"Level2\": 3.0,\n  \"TotalCoins\": 5000.0\n}\n", 5000 },
    };

    /// <summary>
    /// In each case the damage sits in another entry or in the notation, so Level2 and TotalCoins
    /// must survive. A loader that gave up at the first error would lose them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Saves))]
    public void The_game_starts_and_keeps_the_entries_it_can_read(string what, string save, int coins)
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, FileSettings.FileName);
        File.WriteAllBytes(file, Encoding.Latin1.GetBytes(save));

        (int code, _, string stderr) = GameProcess.Run(["--headless", "--scene", "menu", "--frames", "5", "--data-dir", _dir], underXvfb: false, timeoutSeconds: 120);

        Assert.True(code == 0, $"{what}: exit {code}: {stderr}");
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
        using var store = new FileSettings(_dir, new MemoryLog());
        Assert.True(store.GetInt("TotalCoins") == coins && store.GetInt("Level2") == 3, $"{what}: {store.GetInt("TotalCoins")} coins and Level2 = {store.GetInt("Level2")} after the start");
    }

    [Fact]
    public void The_game_starts_on_a_save_of_200_MB_without_reading_it()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, FileSettings.FileName);
        // The block closes the file before the game starts, so that the game can open or move it.
        using (var f = new FileStream(file, FileMode.CreateNew))
        {
            f.Write("{\"TotalCoins\": 5000, \"pad\": \""u8);
            // Only the first bytes are written, and setting the length extends the file to 200 *
            // 1,048,576 = 209,715,200 bytes without sending them through the test.
            f.SetLength(200L << 20);
        }

        (int code, _, string stderr) = GameProcess.Run(["--headless", "--scene", "menu", "--frames", "5", "--data-dir", _dir], underXvfb: false, timeoutSeconds: 120);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Contains("larger than 4 MB", stderr, StringComparison.Ordinal);
        // Exactly one copy must be there, so the save is set aside once and not just dropped.
        Assert.Single(Directory.GetFiles(_dir, FileSettings.FileName + ".bad-*"));
    }
}
