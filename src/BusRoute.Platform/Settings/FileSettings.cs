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
/// file, never a torn one. Before each write the file it replaces is kept, with the same care, as
/// <c>settings.json.prev</c>: the last good copy. A damaged file is kept aside under a new name
/// and salvaged (see <see cref="SettingsReader"/>); one that gives nothing is replaced by the
/// last good copy. A <c>settings.json</c> that is a link is written through to its target.
/// </summary>
public sealed partial class FileSettings : MemorySettings, IDisposable
{
    public const string FileName = "settings.json";

    /// <summary>The last good copy, beside the file.</summary>
    public const string PreviousSuffix = ".prev";

    /// <summary>A file larger than this is no save of ours: it is set aside unread.</summary>
    public const int MaxFileBytes = 4 << 20;


    private readonly ILog _log;
    private readonly Stopwatch _sinceFailure = new();
    private bool _dirty;
    private bool _failing;
    private bool _toldNotSaving;
    private bool _refused;

    // What the file and the last good copy hold now, when known: a write that would change
    // nothing is skipped, and the copy is written only when it would change.
    private byte[]? _onDisk;
    private byte[]? _lastGood;
    private byte[]? _previousOnDisk;

    public FileSettings(string directory, ILog log)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
        PreviousPath = FilePath + PreviousSuffix;
        WritePath = FilePath;
        _log = log;
        Load();
        if (!_refused)
        {
            ProbeWritable();
        }
    }

    public string Directory { get; }
    public string FilePath { get; }

    /// <summary>The last good copy: the file as it was before the latest write.</summary>
    public string PreviousPath { get; }

    /// <summary>Where saves go: <see cref="FilePath"/>, or the file it links to.</summary>
    public string WritePath { get; private set; }

    /// <summary>Where a damaged or unreadable file was kept aside at start-up, if it was.</summary>
    public string? SetAsidePath { get; private set; }

    public override bool IsPersisting => !_failing;

    /// <summary>
    /// After a failed write, how long to wait before trying again, so an unwritable folder does
    /// not cost an exception every frame, and a disk that has room again is used within moments.
    /// </summary>
    public TimeSpan RetryAfter { get; init; } = TimeSpan.FromSeconds(5);

    public bool HasPendingWrites => _dirty;

    protected override void OnChanged() => _dirty = true;

    /// <summary>Writes pending changes. Never throws: a failure is logged once and retried later.</summary>
    public override void Flush()
    {
        if (!_dirty || _refused)
        {
            return;
        }
        if (_failing && _sinceFailure.Elapsed < RetryAfter)
        {
            return;
        }
        try
        {
            byte[] content = Serialize(Values);
            if (_onDisk == null || !content.AsSpan().SequenceEqual(_onDisk))
            {
                if (_lastGood != null && (_previousOnDisk == null || !_lastGood.AsSpan().SequenceEqual(_previousOnDisk)))
                {
                    WriteAtomically(PreviousPath, _lastGood);
                    _previousOnDisk = _lastGood;
                }
                WriteAtomically(WritePath, content);
                _onDisk = content;
                _lastGood = content;
            }
            _dirty = false;
            if (_failing || _toldNotSaving)
            {
                _failing = false;
                _toldNotSaving = false;
                _log.Info($"Settings are being saved again to {WritePath}.");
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
        if (_failing && !_refused)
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
        string probe = WritePath + ".tmp";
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
            _log.Warning($"Progress is not being saved: cannot write {WritePath} ({e.Message}).");
        }
        _toldNotSaving = true;
        _failing = true;
        _sinceFailure.Restart();
    }

    /// <summary>
    /// Parses the file format strictly: false for a file that is not one clean JSON object of
    /// the format, with where it first went wrong. Entries that are not 32-bit numbers are
    /// skipped and counted; what can be read of a damaged file is in <paramref name="values"/>.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, StoredValue> values, out int skipped, out string? error)
    {
        SettingsReadResult result = SettingsReader.Read(bytes);
        values = result.Values;
        skipped = result.Mismatched;
        error = result.Problem;
        return !result.Damaged;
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
                    // A whole number read from the file keeps its exact digits, past what a float holds.
                    string text = v.Int != 0 && (float)v.Int == f
                        ? v.Int.ToString(CultureInfo.InvariantCulture)
                        : f.ToString("R", CultureInfo.InvariantCulture);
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

    // Beside the file it replaces (so the rename stays on one disk), flushed before the rename;
    // a temporary file a full disk cut short is removed at once, not left to take the room.
    private void WriteAtomically(string path, byte[] content)
    {
        EnsureDirectory();
        string tmp = path + ".tmp";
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
        try
        {
            using (var fs = new FileStream(tmp, options))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            throw;
        }
        SyncDirectory(Path.GetDirectoryName(path) ?? Directory);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: it is overwritten by the next write and removed at the next start.
        }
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
