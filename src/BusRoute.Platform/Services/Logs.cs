namespace BusRoute.Platform;

/// <summary>
/// Writes log lines to standard error and, if given, to a log file. The log never ends the game:
/// a write to the file that fails (a full or read-only disk) turns file logging off with one
/// warning on standard error, and the lines go on to standard error alone.
/// </summary>
public sealed class StandardLog : ILog, IDisposable
{
    private const long MaxFileBytes = 1 << 20;
    private readonly Lock _fileGate = new();
    private readonly string _fileName;
    private StreamWriter? _file;
    private readonly TextWriter _console;
    private readonly bool _verbose;

    /// <summary>Logs to <paramref name="file"/> (a seam for tests: any stream, say one that fails) and the console.</summary>
    public StandardLog(Stream file, TextWriter console)
    {
        ArgumentNullException.ThrowIfNull(file);
        _console = console ?? throw new ArgumentNullException(nameof(console));
        _fileName = "the log file";
        _file = new StreamWriter(file) { AutoFlush = true };
    }

    /// <summary>False once a write to the log file has failed, or when there never was one.</summary>
    public bool IsWritingFile => _file != null;

    /// <param name="filePath">The log file, or null for none.</param>
    /// <param name="console">Where lines are shown (standard error unless given).</param>
    /// <param name="quiet">Show nothing.</param>
    /// <param name="verbose">Show debug lines too; the file has them either way.</param>
    public StandardLog(string? filePath, TextWriter? console = null, bool quiet = false, bool verbose = false)
    {
        _console = quiet ? TextWriter.Null : console ?? Console.Error;
        _verbose = verbose;
        _fileName = filePath ?? "";
        if (filePath == null)
        {
            return;
        }
        try
        {
            string? dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                if (OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(dir);
                }
                else
                {
                    Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }
            // Keep one session's worth: a long-lived log is of no use to a player.
            var mode = File.Exists(filePath) && new FileInfo(filePath).Length > MaxFileBytes ? FileMode.Create : FileMode.Append;
            // No buffer of the stream's own: a line the disk refuses fails at once, and closing
            // after such a failure has nothing left to flush.
            var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite, BufferSize = 0 };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            _file = new StreamWriter(new FileStream(filePath, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ToConsole($"[warning] Log file {filePath} cannot be written: {e.Message}");
        }
    }

    public void Info(string message) => Write("info", message);

    public void Warning(string message) => Write("warning", message);

    public void Error(string message) => Write("error", message);

    public void Debug(string message) => Write("debug", message, shown: _verbose);

    private void Write(string level, string message, bool shown = true)
    {
        string line = $"[{level}] {message}";
        if (shown)
        {
            ToConsole(line);
        }
        if (_file == null)
        {
            return;
        }
        lock (_fileGate)
        {
            StreamWriter? file = _file;
            if (file == null)
            {
                return;
            }
            try
            {
                file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                _file = null;
                Close(file);
                ToConsole($"[warning] Log file {_fileName} cannot be written ({e.Message}); logging to the terminal only from now on.");
            }
        }
    }

    private void ToConsole(string line)
    {
        try
        {
            _console.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // A terminal that went away takes its lines with it; the game goes on.
        }
    }

    // The writer still holds the line that failed and would try it again on closing.
    private static void Close(StreamWriter file)
    {
        try
        {
            file.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            try
            {
                file.BaseStream.Dispose();
            }
            catch (Exception inner) when (inner is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // Nothing more to be done with a file the disk refuses.
            }
        }
    }

    public void Dispose()
    {
        lock (_fileGate)
        {
            if (_file is { } file)
            {
                _file = null;
                Close(file);
            }
        }
    }
}

/// <summary>Keeps every line in memory; tests read it back.</summary>
public sealed class MemoryLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public IEnumerable<string> Messages(LogLevel level) => _lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(LogLevel level, string message) => _lines.Contains((level, message));

    public int Count(LogLevel level) => _lines.Count(l => l.Level == level);

    public void Clear() => _lines.Clear();

    public void Info(string message) => _lines.Add((LogLevel.Info, message));

    public void Warning(string message) => _lines.Add((LogLevel.Warning, message));

    public void Error(string message) => _lines.Add((LogLevel.Error, message));

    public void Debug(string message) => _lines.Add((LogLevel.Debug, message));
}

/// <summary>
/// The log the game's components write to: their information lines trace what the game did
/// ("a = 3" at a level's start) and matter to whoever chases a fault, not to the player, so they
/// go on as debug lines; warnings and errors pass as they are.
/// </summary>
public sealed class GameTraceLog(ILog inner) : ILog
{
    public void Info(string message) => inner.Debug(message);

    public void Warning(string message) => inner.Warning(message);

    public void Error(string message) => inner.Error(message);

    public void Debug(string message) => inner.Debug(message);
}
