using System.Globalization;

namespace BusRoute.Platform;

public sealed partial class FileSettings
{
    private const string NoticeRepaired = "Saved progress was damaged and has been repaired";
    private const string NoticeRestored = "Saved progress could not be read: restored from the last good copy.";
    private const string NoticeFresh = "Saved progress could not be read and was kept aside: starting afresh.";

    private HashSet<string>? _toldMismatch;
    private string? _mismatchCopy;

    // ---- Reading ----------------------------------------------------------------------------

    private void Load()
    {
        // Left by a write that was cut short; the real files are still whole.
        TryDelete(FilePath + ".tmp");
        TryDelete(PreviousPath + ".tmp");
        if (!FollowLink())
        {
            return;
        }
        if (WritePath != FilePath)
        {
            TryDelete(WritePath + ".tmp");
        }
        _previousOnDisk = ReadCapped(PreviousPath, out _);

        if (System.IO.Directory.Exists(WritePath))
        {
            if (WritePath != FilePath)
            {
                Refuse($"{FilePath} links to a folder");
                return;
            }
            Unreadable("a folder stands where the settings file should be", folder: true);
            return;
        }
        if (!File.Exists(WritePath))
        {
            // A missing file is a fresh start (or a player who deleted it to start afresh), not damage.
            return;
        }
        byte[]? bytes = ReadCapped(WritePath, out string? why);
        if (bytes == null)
        {
            Unreadable(why ?? "unreadable", folder: false);
            return;
        }
        SettingsReadResult read = SettingsReader.Read(bytes);
        if (!read.Damaged)
        {
            Take(read.Values);
            if (read.Mismatched == 0)
            {
                _onDisk = bytes;
                _lastGood = bytes;
                return;
            }
            // The entries go at the next write; a copy of the file as it was stays aside, and the
            // write is made now so that the warning is given once, not at every start.
            string entries = $"{Entries(read.Mismatched)} with a value that is not a 32-bit number ignored";
            string? aside = CopyAside(out string? failure);
            _log.Warning(aside != null
                ? $"Settings file {WritePath}: {entries}; a copy is kept as {aside}."
                : $"Settings file {WritePath}: {entries}; no copy could be kept ({failure}).");
            SaveNow();
            return;
        }
        if (read.Values.Count == 0)
        {
            Unreadable($"nothing in it could be read: {read.Problem}", folder: false);
            return;
        }
        Salvage(read);
    }

    // A damaged file that still gave entries: they are kept, keys it lost are taken from the
    // last good copy, and the repaired store is written at once over the damaged file (a copy of
    // which stays aside).
    private void Salvage(SettingsReadResult read)
    {
        string? aside = CopyAside(out string? failure);
        Take(read.Values);
        int kept = read.Values.Count;
        int fromCopy = 0;
        if (ReadPrevious() is { } previous)
        {
            foreach ((string key, StoredValue value) in previous.Values)
            {
                if (Values.TryAdd(key, value))
                {
                    fromCopy++;
                }
            }
        }
        string counts = $"{Entries(kept)} kept, {read.Dropped.ToString(CultureInfo.InvariantCulture)} dropped"
            + (fromCopy > 0 ? $", {Entries(fromCopy)} taken from the last good copy" : "")
            + (read.Mismatched > 0 ? $", {Entries(read.Mismatched)} with a value that is not a 32-bit number ignored" : "");
        _log.Warning($"Settings file {WritePath} was damaged ({read.Problem}): {counts}; "
            + (aside != null ? $"the damaged file is kept as {aside}." : $"no copy of the damaged file could be kept ({failure})."));
        StartupNotice = $"{NoticeRepaired}: {counts}.";
        SaveNow();
    }

    // Nothing could be read: start from the last good copy if there is one, else afresh.
    private void Unreadable(string why, bool folder)
    {
        SettingsReadResult? previous = ReadPrevious();
        string? aside;
        string? failure;
        bool link = WritePath != FilePath;
        if (!link && (previous == null || folder || !CanCopy()))
        {
            aside = MoveAside(out failure);
        }
        else
        {
            // Copied, not moved, so that a kill before the restored file is written leaves a
            // file to start from; a link is never moved, or its target would be left behind.
            aside = CopyAside(out failure);
            if (aside == null && !link)
            {
                aside = MoveAside(out failure);
            }
        }
        string kept = aside != null ? $"kept aside as {aside}" : $"not set aside ({failure})";
        if (previous != null)
        {
            Take(previous.Values);
            _log.Warning($"Settings file {WritePath} could not be read ({why}); {kept}. Starting from the last good copy {PreviousPath} ({Entries(previous.Values.Count)}).");
            StartupNotice = NoticeRestored;
            SaveNow();
            return;
        }
        _log.Warning($"Settings file {WritePath} could not be read ({why}); {kept}. Starting from fresh settings.");
        StartupNotice = NoticeFresh;
        if (WritePath != FilePath)
        {
            // The link stays; what it points at is replaced by the fresh store.
            SaveNow();
        }
    }

    private bool CanCopy()
    {
        try
        {
            return new FileInfo(WritePath).Length <= MaxFileBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private SettingsReadResult? ReadPrevious()
    {
        if (_previousOnDisk == null)
        {
            return null;
        }
        SettingsReadResult read = SettingsReader.Read(_previousOnDisk);
        if (read.Values.Count == 0)
        {
            return null;
        }
        if (!read.Damaged)
        {
            _lastGood = _previousOnDisk;
        }
        return read;
    }

    private void Take(Dictionary<string, StoredValue> values)
    {
        foreach ((string key, StoredValue value) in values)
        {
            Values[key] = value;
        }
    }

    private void SaveNow()
    {
        _dirty = true;
        Flush();
    }

    /// <summary>At most <see cref="MaxFileBytes"/> of a file, or null (and why) when it is larger or cannot be read.</summary>
    private static byte[]? ReadCapped(string path, out string? why)
    {
        why = null;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            // Read to the cap and one byte past it, whatever the length says: a device or a file
            // still growing reports a length that need not hold.
            byte[] buffer = new byte[(int)Math.Min(MaxFileBytes + 1L, stream.CanSeek ? stream.Length + 1 : MaxFileBytes + 1L)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > MaxFileBytes)
                    {
                        why = $"larger than {MaxFileBytes >> 20} MB";
                        return null;
                    }
                    Array.Resize(ref buffer, Math.Min(MaxFileBytes + 1, buffer.Length * 2));
                }
                int n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }
                total += n;
            }
            Array.Resize(ref buffer, total);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    // A settings.json that is a link: saves go to the file it names, so a linked copy (a sync or
    // backup folder) keeps being updated. One that cannot be followed is left alone, unsaved.
    private bool FollowLink()
    {
        try
        {
            var info = new FileInfo(FilePath);
            if (info.LinkTarget == null)
            {
                return true;
            }
            FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null)
            {
                return true;
            }
            WritePath = target.FullName;
            _log.Info($"Settings file {FilePath} is a link: saves go to {WritePath}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refuse($"{FilePath} is a link that cannot be followed ({e.Message})");
            return false;
        }
    }

    private void Refuse(string why)
    {
        _refused = true;
        _failing = true;
        _log.Warning($"Progress is not being saved: {why}; the link is left as it is.");
    }

    private string AsideName()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.bad-{stamp}";
        for (int n = 1; File.Exists(aside) || System.IO.Directory.Exists(aside); n++)
        {
            aside = $"{FilePath}.bad-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }
        return aside;
    }

    private string? CopyAside(out string? failure)
    {
        failure = null;
        string aside = AsideName();
        try
        {
            File.Copy(WritePath, aside);
            SetAsidePath = aside;
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(aside);
            failure = e.Message;
            return null;
        }
    }

    private string? MoveAside(out string? failure)
    {
        failure = null;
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
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return null;
        }
    }

    // A whole number read from a key that holds a fraction: the entry stays as it is (and in a
    // copy of the file kept aside, as the next write of that key replaces it), told once.
    protected override void OnTypeMismatch(string key, StoredValue value)
    {
        if (!(_toldMismatch ??= new HashSet<string>(StringComparer.Ordinal)).Add(key))
        {
            return;
        }
        string? failure = null;
        if (_mismatchCopy == null && File.Exists(WritePath))
        {
            _mismatchCopy = CopyAside(out failure);
        }
        string number = value.Float.ToString("R", CultureInfo.InvariantCulture);
        _log.Warning($"Settings entry \"{key}\" holds {number} where a whole number is read; it reads as 0"
            + (_mismatchCopy != null ? $", and the file as it was is kept as {_mismatchCopy}." : failure != null ? $" (no copy of the file could be kept: {failure})." : "."));
    }

    private static string Entries(int n) => n == 1 ? "1 entry" : $"{n.ToString(CultureInfo.InvariantCulture)} entries";
}
