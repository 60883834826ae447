namespace BusRoute.Platform;

/// <summary>Writes log lines to standard error and, if given, to a log file.</summary>
public sealed class StandardLog : ILog, IDisposable
{
    private const long MaxFileBytes = 1 << 20;
    private readonly StreamWriter? _file;
    private readonly TextWriter _console;

    public StandardLog(string? filePath, TextWriter? console = null, bool quiet = false)
    {
        _console = quiet ? TextWriter.Null : console ?? Console.Error;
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

    private void Write(string level, string message)
    {
        string line = $"[{level}] {message}";
        _console.WriteLine(line);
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
}
