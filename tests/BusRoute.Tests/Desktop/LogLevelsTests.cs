/*
 * Checks where log lines end up and at which level. StandardLog is tested against a real file in a
 * temporary folder and a StringWriter as terminal, GameTraceLog against an in-memory log, and the
 * ILog default for Debug through a minimal implementation.
 */
using BusRoute.Platform;

namespace BusRoute.Tests.Desktop;

public sealed class LogLevelsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-log-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_go_to_the_file_always_and_to_the_terminal_only_when_verbose(bool verbose)
    {
        string file = Path.Combine(_dir, "busroute.log");
        var terminal = new StringWriter();
        // The block disposes the log before the file is read below, so its lines are written out
        // and the file is closed.
        using (var log = new StandardLog(file, terminal, verbose: verbose))
        {
            log.Debug("trace");
            log.Info("said");
            log.Warning("careful");
        }
        string shown = terminal.ToString();
        string kept = File.ReadAllText(file);

        Assert.Contains("[debug] trace", kept, StringComparison.Ordinal);
        Assert.Contains("[info] said", kept, StringComparison.Ordinal);
        // Comparing with the flag covers both cases: the line must be present when verbose is true
        // and absent when it is false.
        Assert.Equal(verbose, shown.Contains("[debug] trace", StringComparison.Ordinal));
        Assert.Contains("[info] said", shown, StringComparison.Ordinal);
        Assert.Contains("[warning] careful", shown, StringComparison.Ordinal);
    }

    [Fact]
    public void The_games_information_lines_are_traced_as_debug_and_its_warnings_and_errors_pass_as_they_are()
    {
        var inner = new MemoryLog();
        ILog game = new GameTraceLog(inner);
        game.Info("a = 3");
        game.Warning("Sequence not started");
        game.Error("Video failed! No Internet Connection");
        game.Debug("deep");

        Assert.Equal(
            [(LogLevel.Debug, "a = 3"), (LogLevel.Warning, "Sequence not started"), (LogLevel.Error, "Video failed! No Internet Connection"), (LogLevel.Debug, "deep")],
            inner.Lines);
    }

    [Fact]
    public void A_log_that_keeps_no_debug_level_takes_debug_lines_as_information()
    {
        var plain = new InfoOnly();
        ((ILog)plain).Debug("trace");
        Assert.Equal(["trace"], plain.Lines);
    }

    /// <summary>
    /// Declares no Debug of its own, so the call above must go through an ILog reference to reach
    /// the interface's default body. The prefixes on warnings and errors show which method that
    /// body calls: a bare "trace" means Info.
    /// </summary>
    private sealed class InfoOnly : ILog
    {
        public List<string> Lines { get; } = [];

        public void Info(string message) => Lines.Add(message);

        public void Warning(string message) => Lines.Add("warning " + message);

        public void Error(string message) => Lines.Add("error " + message);
    }
}
