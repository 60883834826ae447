namespace BusRoute.Platform;

/// <summary>Writes log lines to standard error and, if given, to a log file.</summary>
public sealed class StandardLog : ILog, IDisposable
{
    private const long MaxFileBytes = 1 << 20;
    private readonly StreamWriter? _file;
    private readonly TextWriter _console;
    private readonly bool _verbose;

    /// <param name="filePath">The log file, or null for none.</param>
    /// <param name="console">Where lines are shown (standard error unless given).</param>
    /// <param name="quiet">Show nothing.</param>
    /// <param name="verbose">Show debug lines too; the file has them either way.</param>
    public StandardLog(string? filePath, TextWriter? console = null, bool quiet = false, bool verbose = false)
    {
        _console = quiet ? TextWriter.Null : console ?? Console.Error;
        _verbose = verbose;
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
            var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            _file = new StreamWriter(new FileStream(filePath, options)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _console.WriteLine($"[warning] Log file {filePath} cannot be written: {e.Message}");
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
            _console.WriteLine(line);
        }
        _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
    }

    public void Dispose() => _file?.Dispose();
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
