using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace BusRoute.Platform;

/// <summary>
/// The settings file: one JSON object of key → number in <c>settings.json</c>. Integers are
/// written as plain integers and floats always with a decimal point or exponent, so the type
/// survives a round trip. A write goes to a temporary file that is flushed to disk and renamed
/// over the old one, then the folder is flushed: a kill at any moment leaves the old or the new
/// file, never a torn one. A file that cannot be read is kept aside under a new name and play
/// starts from an empty store with one warning.
/// </summary>
public sealed partial class FileSettings : MemorySettings, IDisposable
{
    public const string FileName = "settings.json";

    // After a failed write, wait this long before trying again, so an unwritable folder does
    // not cost an exception every frame.
    private static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    private readonly ILog _log;
    private readonly Stopwatch _sinceFailure = new();
    private bool _dirty;
    private bool _failing;
    private bool _toldNotSaving;

    public FileSettings(string directory, ILog log)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        _log = log;
        Load();
        ProbeWritable();
    }

    public string Directory { get; }
    public string FilePath { get; }

    /// <summary>Where an unreadable file was put aside at start-up, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public override bool IsPersisting => !_failing;

    public bool HasPendingWrites => _dirty;

    protected override void OnChanged() => _dirty = true;

    /// <summary>Writes pending changes. Never throws: a failure is logged once and retried later.</summary>
    public override void Flush()
    {
        if (!_dirty)
        {
            return;
        }
        if (_failing && _sinceFailure.Elapsed < RetryAfter)
        {
            return;
        }
        try
        {
            WriteAtomically(Serialize(Values));
            _dirty = false;
            if (_failing || _toldNotSaving)
            {
                _failing = false;
                _toldNotSaving = false;
                _log.Info($"Settings are being saved again to {FilePath}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TellNotSaving(e);
            _sinceFailure.Restart();
        }
    }

    public void Dispose()
    {
        _sinceFailure.Reset();
        if (_failing)
        {
            // One last try on the way out.
            _failing = false;
            Flush();
            return;
        }
        Flush();
    }

    // Tells at start, not at the first save, that the folder cannot take the file (one that
    // cannot be created, say because a file stands where it should be), so the player is told
    // before playing.
    private void ProbeWritable()
    {
        string probe = FilePath + ".tmp";
        try
        {
            EnsureDirectory();
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TellNotSaving(e);
        }
    }

    // One warning while the writes keep failing, the last try on the way out included.
    private void TellNotSaving(Exception e)
    {
        if (!_failing && !_toldNotSaving)
        {
            _log.Warning($"Progress is not being saved: cannot write {FilePath} ({e.Message}).");
        }
        _toldNotSaving = true;
        _failing = true;
        _sinceFailure.Restart();
    }

    // ---- Reading ----------------------------------------------------------------------------

    private void Load()
    {
        string tmp = FilePath + ".tmp";
        try
        {
            if (File.Exists(tmp))
            {
                // Left by a write that was cut short; the real file is still whole.
                File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: it is overwritten by the next write.
        }

        if (System.IO.Directory.Exists(FilePath))
        {
            SetAside("a folder stands where the settings file should be");
            return;
        }
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        if (!TryParse(bytes, out Dictionary<string, StoredValue>? values, out int skipped, out string? error))
        {
            SetAside(error ?? "unreadable");
            return;
        }
        foreach ((string key, StoredValue value) in values)
        {
            Values[key] = value;
        }
        if (skipped > 0)
        {
            // The next save drops those entries: a copy of the file as it was stays aside.
            string entries = $"{skipped} entr{(skipped == 1 ? "y" : "ies")} with a value that is not a 32-bit number ignored";
            string aside = AsideName();
            try
            {
                File.Copy(FilePath, aside);
                SetAsidePath = aside;
                _log.Warning($"Settings file {FilePath}: {entries}; a copy is kept as {aside}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"Settings file {FilePath}: {entries}; no copy could be kept ({e.Message}).");
            }
        }
    }

    private string AsideName()
    {
        string aside = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (int n = 1; File.Exists(aside) || System.IO.Directory.Exists(aside); n++)
        {
            aside = $"{FilePath}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        }
        return aside;
    }

    private void SetAside(string why)
    {
        string aside = AsideName();
        try
        {
            if (System.IO.Directory.Exists(FilePath))
            {
                System.IO.Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside);
            }
            SetAsidePath = aside;
            _log.Warning($"Settings file could not be read ({why}); kept aside as {aside}. Starting from fresh settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings file could not be read ({why}) nor set aside ({e.Message}). Starting from fresh settings.");
        }
    }

    /// <summary>Parses the file format. Entries that are not 32-bit numbers are skipped and counted.</summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, StoredValue> values, out int skipped, out string? error)
    {
        values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        skipped = 0;
        error = null;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
            using JsonDocument doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return false;
            }
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number)
                {
                    skipped++;
                    continue;
                }
                string raw = p.Value.GetRawText();
                bool isFloat = raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0;
                if (!isFloat && int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i))
                {
                    values[p.Name] = StoredValue.Of(i);
                }
                else if (isFloat && float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                {
                    values[p.Name] = StoredValue.Of(f);
                }
                else
                {
                    skipped++;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            error = "not valid JSON: " + e.Message;
            return false;
        }
    }

    // ---- Writing ----------------------------------------------------------------------------

    public static byte[] Serialize(IReadOnlyDictionary<string, StoredValue> values)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach ((string key, StoredValue v) in values.OrderBy(static kv => kv.Key, StringComparer.Ordinal))
            {
                w.WritePropertyName(key);
                if (v.IsFloat)
                {
                    float f = float.IsFinite(v.Float) ? v.Float : 0f;
                    string text = f.ToString("R", CultureInfo.InvariantCulture);
                    if (text.AsSpan().IndexOfAny('.', 'E', 'e') < 0)
                    {
                        text += ".0";
                    }
                    w.WriteRawValue(text, skipInputValidation: true);
                }
                else
                {
                    w.WriteNumberValue(v.Int);
                }
            }
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    private void WriteAtomically(byte[] content)
    {
        EnsureDirectory();
        string tmp = FilePath + ".tmp";
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(content);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
        SyncDirectory(Directory);
    }

    private void EnsureDirectory()
    {
        if (System.IO.Directory.Exists(Directory))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            System.IO.Directory.CreateDirectory(Directory);
        }
        else
        {
            System.IO.Directory.CreateDirectory(Directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>Flushes a folder's entries to disk, so that a rename survives a power cut.</summary>
    private static void SyncDirectory(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        int fd = Native.open(Encoding.UTF8.GetBytes(directory + "\0"), 0 /* O_RDONLY */);
        if (fd < 0)
        {
            return;
        }
        _ = Native.fsync(fd);
        _ = Native.close(fd);
    }

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true)]
        internal static partial int open(byte[] path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport("libc", SetLastError = true)]
        internal static partial int close(int fd);
    }
}
