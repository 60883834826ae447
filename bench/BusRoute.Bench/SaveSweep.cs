using System.Diagnostics;
using System.Globalization;
using System.Text;
using BusRoute.Platform;

namespace BusRoute.Bench;

/// <summary>What one sweep of single-byte changes over a save found.</summary>
public sealed record SaveSweepResult
{
    public int Positions { get; init; }
    public int Variants { get; init; }

    /// <summary>Changes that made the read throw (the game would not start).</summary>
    public int Crashes { get; init; }

    /// <summary>Entries a change left byte for byte as they were, summed over all changes.</summary>
    public long UntouchedEntries { get; init; }

    /// <summary>Of those, the ones read back with their key and value.</summary>
    public long UntouchedKept { get; init; }

    /// <summary>Entries read with a value the file never held, or under a key it never had (a changed digit or letter).</summary>
    public long Changed { get; init; }

    /// <summary>Changes after which the store, reopened, did not read cleanly (through the store only).</summary>
    public int UncleanAfter { get; init; }

    public List<string> CrashSamples { get; init; } = [];

    public double KeptShare => UntouchedEntries == 0 ? 1 : (double)UntouchedKept / UntouchedEntries;

    public string Summary(string what) =>
        $"{what}: {Variants} changes over {Positions} bytes: {Crashes} crashes, "
        + $"{UntouchedKept}/{UntouchedEntries} untouched entries kept ({KeptShare * 100:F3} %), "
        + $"{Changed} entries read with a changed key or value, {UncleanAfter} stores not clean when reopened.";
}

/// <summary>
/// Every single-byte change of a save the game wrote, read back as the game reads it at start.
/// An entry is untouched when no byte from its key's opening quote to the comma (or line break)
/// after its value changed; the share of those read back whole is the figure that matters.
/// </summary>
public static class SaveSweep
{
    /// <summary>Bytes that stand for the usual kinds of damage: a zero, a high byte, each kind of structure, a digit, a letter.</summary>
    public static readonly byte[] TypicalSubstitutes = [0x00, 0xFF, (byte)'"', (byte)',', (byte)'{', (byte)'}', (byte)'[', (byte)'\n', (byte)'\\', (byte)':', (byte)'9', (byte)'x'];

    /// <summary>Every byte value.</summary>
    public static byte[] AllSubstitutes => [.. Enumerable.Range(0, 256).Select(static b => (byte)b)];

    /// <summary>
    /// Sweeps <paramref name="save"/>: at every <paramref name="stride"/>-th position, each
    /// substitute that differs from the byte there. Through the reader alone, or (with a
    /// <paramref name="scratch"/> folder) through the store as the game opens it, writes it back
    /// and opens it again.
    /// </summary>
    public static SaveSweepResult Run(byte[] save, IReadOnlyList<byte> substitutes, string? scratch = null, int stride = 1)
    {
        ArgumentNullException.ThrowIfNull(save);
        ArgumentNullException.ThrowIfNull(substitutes);
        List<Entry> entries = Entries(save);
        Dictionary<string, StoredValue> original = SettingsReader.Read(save).Values;
        int variants = 0, crashes = 0, unclean = 0;
        long untouched = 0, kept = 0, changed = 0;
        var samples = new List<string>();
        byte[] buffer = (byte[])save.Clone();
        for (int at = 0; at < save.Length; at += stride)
        {
            foreach (byte b in substitutes)
            {
                if (b == save[at])
                {
                    continue;
                }
                buffer[at] = b;
                variants++;
                IReadOnlyDictionary<string, StoredValue>? read;
                try
                {
                    read = scratch == null ? SettingsReader.Read(buffer).Values : ThroughStore(buffer, scratch, ref unclean);
                }
                catch (Exception e)
                {
                    crashes++;
                    if (samples.Count < 10)
                    {
                        samples.Add($"byte {at} -> 0x{b:X2}: {e.GetType().Name}: {e.Message}");
                    }
                    read = null;
                }
                if (read != null)
                {
                    foreach (Entry e in entries)
                    {
                        if (at < e.Start || at > e.End)
                        {
                            untouched++;
                            if (read.TryGetValue(e.Key, out StoredValue v) && v == e.Value)
                            {
                                kept++;
                            }
                        }
                    }
                    foreach ((string key, StoredValue v) in read)
                    {
                        if (!original.TryGetValue(key, out StoredValue was) || was != v)
                        {
                            changed++;
                        }
                    }
                }
                buffer[at] = save[at];
            }
        }
        return new SaveSweepResult
        {
            Positions = (save.Length + stride - 1) / stride,
            Variants = variants,
            Crashes = crashes,
            UntouchedEntries = untouched,
            UntouchedKept = kept,
            Changed = changed,
            UncleanAfter = unclean,
            CrashSamples = samples,
        };
    }

    // The start as the game makes it, then the file it leaves opened again: it must read cleanly.
    private static Dictionary<string, StoredValue> ThroughStore(byte[] bytes, string scratch, ref int unclean)
    {
        if (Directory.Exists(scratch))
        {
            Directory.Delete(scratch, recursive: true);
        }
        Directory.CreateDirectory(scratch);
        File.WriteAllBytes(Path.Combine(scratch, FileSettings.FileName), bytes);
        Dictionary<string, StoredValue> values;
        using (var store = new FileSettings(scratch, new MemoryLog()))
        {
            values = new Dictionary<string, StoredValue>(store.All, StringComparer.Ordinal);
        }
        var again = new MemoryLog();
        using (var reopened = new FileSettings(scratch, again))
        {
            if (again.Lines.Count > 0 || reopened.All.Count != values.Count)
            {
                unclean++;
            }
        }
        return values;
    }

    private sealed record Entry(string Key, StoredValue Value, int Start, int End);

    // The game writes one entry a line: from the key's opening quote to the comma after the
    // value, or to the line break after the last one.
    private static List<Entry> Entries(byte[] save)
    {
        var list = new List<Entry>();
        int lineStart = 0;
        while (lineStart < save.Length)
        {
            int lineEnd = Array.IndexOf(save, (byte)'\n', lineStart);
            if (lineEnd < 0)
            {
                lineEnd = save.Length;
            }
            int quote = Array.IndexOf(save, (byte)'"', lineStart, lineEnd - lineStart);
            if (quote >= 0)
            {
                byte[] one = [(byte)'{', .. save.AsSpan(quote, lineEnd - quote).TrimEnd((byte)','), (byte)'}'];
                (string key, StoredValue value) = SettingsReader.Read(one).Values.Single();
                int end = save[lineEnd - 1] == ',' ? lineEnd - 1 : Math.Min(lineEnd, save.Length - 1);
                list.Add(new Entry(key, value, quote, end));
            }
            lineStart = lineEnd + 1;
        }
        return list;
    }

    /// <summary>
    /// The bench mode: writes a real save by having the game play levels 1–20 headless (or takes
    /// <paramref name="file"/>), then sweeps it through the reader with every byte value, through
    /// the store with the typical substitutes, and through the game itself for a sample.
    /// </summary>
    public static int RunBench(string? file, int processSamples)
    {
        string work = Directory.CreateTempSubdirectory("busroute-sweep-").FullName;
        try
        {
            byte[] save = file != null ? File.ReadAllBytes(file) : PlayForSave(work);
            Console.WriteLine($"save: {save.Length} bytes, {Entries(save).Count} entries{(file != null ? " from " + file : ", written by the game playing levels 1-20")}");
            var clock = Stopwatch.StartNew();
            SaveSweepResult reader = Run(save, AllSubstitutes);
            Console.WriteLine(reader.Summary("reader, every byte value") + $" ({clock.Elapsed.TotalSeconds:F1} s)");
            clock.Restart();
            SaveSweepResult store = Run(save, TypicalSubstitutes, Path.Combine(work, "store"));
            Console.WriteLine(store.Summary($"store, {TypicalSubstitutes.Length} substitutes a byte") + $" ({clock.Elapsed.TotalSeconds:F1} s)");
            foreach (string s in reader.CrashSamples.Concat(store.CrashSamples))
            {
                Console.WriteLine("  crash: " + s);
            }
            int processCrashes = processSamples > 0 ? ThroughGame(save, processSamples, work) : 0;
            return reader.Crashes + store.Crashes + processCrashes == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static byte[] PlayForSave(string work)
    {
        string data = Path.Combine(work, "play");
        Run(GameDll(), ["--headless", "--autopilot", "--levels", "1-20", "--data-dir", data], out _);
        return File.ReadAllBytes(Path.Combine(data, FileSettings.FileName));
    }

    // The real start: the game opens each damaged save and runs a few menu frames; any exit
    // other than 0 is a crash.
    private static int ThroughGame(byte[] save, int samples, string work)
    {
        var random = new Random(22);
        int crashes = 0;
        var clock = Stopwatch.StartNew();
        for (int n = 0; n < samples; n++)
        {
            int at = random.Next(save.Length);
            byte b = TypicalSubstitutes[random.Next(TypicalSubstitutes.Length)];
            string data = Path.Combine(work, "game" + n.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(data);
            byte[] damaged = (byte[])save.Clone();
            damaged[at] = b;
            File.WriteAllBytes(Path.Combine(data, FileSettings.FileName), damaged);
            int code = Run(GameDll(), ["--headless", "--scene", "menu", "--frames", "5", "--data-dir", data], out string stderr);
            if (code != 0)
            {
                crashes++;
                Console.WriteLine($"  game exit {code} with byte {at} -> 0x{b:X2}: {stderr.Split('\n').FirstOrDefault()}");
            }
        }
        Console.WriteLine($"game, {samples} random changes: {crashes} crashes ({clock.Elapsed.TotalSeconds:F1} s)");
        return crashes;
    }

    private static string GameDll() => Path.Combine(AppContext.BaseDirectory, "BusRoute.dll");

    private static int Run(string dll, string[] args, out string stderr)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        using Process child = Process.Start(info) ?? throw new InvalidOperationException("The game did not start.");
        Task<string> err = child.StandardError.ReadToEndAsync();
        _ = child.StandardOutput.ReadToEndAsync();
        child.WaitForExit();
        stderr = err.Result;
        return child.ExitCode;
    }

    /// <summary>A save the game wrote after playing levels 1–20 headless through its menu, kept for the fast sweep in the tests.</summary>
    public static byte[] PlayedSave => Encoding.UTF8.GetBytes(PlayedSaveText + "\n");

    private const string PlayedSaveText = """
{
  "ClickNext": 1,
  "Levels": 20,
  "Minutes0": 1.0,
  "Minutes1": 0.0,
  "Minutes10": 1.0,
  "Minutes11": 0.0,
  "Minutes12": 1.0,
  "Minutes13": 1.0,
  "Minutes14": 1.0,
  "Minutes15": 1.0,
  "Minutes16": 1.0,
  "Minutes17": 1.0,
  "Minutes18": 1.0,
  "Minutes19": 1.0,
  "Minutes2": 1.0,
  "Minutes3": 1.0,
  "Minutes4": 1.0,
  "Minutes5": 1.0,
  "Minutes6": 1.0,
  "Minutes7": 1.0,
  "Minutes8": 1.0,
  "Minutes9": 1.0,
  "Seconds0": 16.17923,
  "Seconds1": 56.00109,
  "Seconds10": 15.199394,
  "Seconds11": 51.680992,
  "Seconds12": 55.25267,
  "Seconds13": 20.81845,
  "Seconds14": 15.979263,
  "Seconds15": 14.1195755,
  "Seconds16": 17.778961,
  "Seconds17": 22.13823,
  "Seconds18": 32.85643,
  "Seconds19": 54.53279,
  "Seconds2": 37.01573,
  "Seconds3": 18.878777,
  "Seconds4": 41.994896,
  "Seconds5": 29.896927,
  "Seconds6": 24.897766,
  "Seconds7": 50.293503,
  "Seconds8": 26.377518,
  "Seconds9": 43.074715,
  "TotalCoins": 17980,
  "Unlock": 10,
  "Unlock1": 10,
  "UnlockStatus": 10,
  "UnlockStatus1": 9
}
""";
}
