namespace BusRoute.Platform;

/// <summary>
/// One running game per save folder. The lock is the operating system's own on an open file
/// (<c>flock</c> on Linux and macOS, a sharing lock on Windows), so it ends with the process:
/// a crash or a kill never leaves the folder locked, and the lock file itself means nothing
/// once no process holds it open.
/// </summary>
public sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "busroute.lock";

    /// <summary>What a second copy of the game says before it exits.</summary>
    public const string AlreadyRunning = "BusRoute is already running with this save";

    // The lock file names the process that holds it, so a player can tell which one it is.
    private readonly FileStream _stream;

    private SaveFolderLock(FileStream stream, string path)
    {
        _stream = stream;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// Takes the lock on <paramref name="directory"/>. Returns the lock, or null when another
    /// process holds it (<paramref name="heldElsewhere"/> true) or the folder cannot take a lock
    /// file at all (a read-only disk: <paramref name="problem"/> says why, and the game may run,
    /// as it cannot save there either).
    /// </summary>
    public static SaveFolderLock? TryAcquire(string directory, out bool heldElsewhere, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(directory);
        heldElsewhere = false;
        problem = null;
        string path = System.IO.Path.Combine(directory, FileName);
        try
        {
            if (!Directory.Exists(directory))
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(directory);
                }
                else
                {
                    Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        foreach (FileAccess access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                var options = new FileStreamOptions
                {
                    // Read alone: a lock file left on a disk that has since gone read-only still locks.
                    Mode = access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate,
                    Access = access,
                    // FileShare.None is the exclusive lock itself: flock(LOCK_EX | LOCK_NB) on Unix.
                    Share = FileShare.None,
                    // Unbuffered: a note the disk has no room for fails at once, not when closing.
                    BufferSize = 0,
                };
                if (!OperatingSystem.IsWindows() && access != FileAccess.Read)
                {
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                }
                var stream = new FileStream(path, options);
                if (access != FileAccess.Read)
                {
                    WriteOwner(stream);
                }
                problem = null;
                return new SaveFolderLock(stream, path);
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                heldElsewhere = true;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
        }
        return null;
    }

    private static void WriteOwner(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            byte[] text = System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId}\n");
            stream.Write(text);
            stream.Flush();
        }
        catch (IOException)
        {
            // A full disk: the lock holds all the same, only the note of who holds it is missing.
        }
    }

    public void Dispose()
    {
        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Closing ends the lock whatever the disk says.
        }
    }

    // Windows: ERROR_SHARING_VIOLATION. Unix: flock's EWOULDBLOCK, which .NET passes on as the
    // exception's HResult (11 on Linux, 35 on macOS and the BSDs).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);
}
