/*
 * Runs StandardLog against outputs that fail and checks that logging goes on with the one that
 * still works. The log writes to a file and a terminal: FullDiskStream and /dev/full make the file
 * fail, BrokenWriter the terminal. The tests then look at what reached the other side, since a
 * failure must not become an exception in the caller.
 */
using BusRoute.Platform;

namespace BusRoute.Tests.Settings;

/// <summary>The log on a disk that refuses its writes: it turns file logging off, says so once, and never throws.</summary>
public sealed class StandardLogTests
{
    [Theory]
    [InlineData(0)] // full from the start
    [InlineData(200)] // full after the first lines
    public void A_full_disk_turns_file_logging_off_with_one_warning_and_the_lines_go_on(int room)
    {
        var stream = new FullDiskStream(room);
        var console = new StringWriter();
        var log = new StandardLog(stream, console);

        for (int i = 0; i < 10; i++)
        {
            log.Info($"line {i} of a session, long enough to count: {new string('.', 40)}");
            log.Warning($"warning {i}");
            log.Error($"error {i}");
        }
        log.Dispose();

        string[] lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Ten rounds of three lines make 30, and the notice makes 31.
        Assert.True(lines.Length == 31, $"{lines.Length} lines on the terminal; every line should reach it, and one more saying file logging stopped");
        string notice = Assert.Single(lines, l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains("No space left on device", notice, StringComparison.Ordinal);
        Assert.False(log.IsWritingFile, "the log still writes to a file that refused a line");
        // Bytes must arrive when there was room and none when there was not, so a log that gives
        // up before trying the file fails too.
        Assert.True(stream.Written <= room && (room == 0) == (stream.Written == 0), $"{stream.Written} bytes reached a file with room for {room}");
        Assert.True(stream.Refused <= 2, $"the file was tried {stream.Refused} times after it refused a line");
    }

    [DeviceFact("/dev/full")]
    public void A_log_file_on_a_device_that_is_always_full_never_throws()
    {
        var console = new StringWriter();
        using var log = new StandardLog("/dev/full", console);

        log.Info("first");
        log.Warning("second");

        Assert.False(log.IsWritingFile);
        Assert.Single(console.ToString().Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Contains("[warning] second", console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_whose_terminal_went_away_still_writes_its_file()
    {
        var stream = new FullDiskStream(1 << 20);
        var log = new StandardLog(stream, new BrokenWriter());

        // The log is not disposed before the check, so the line has to reach the stream within
        // this call.
        log.Warning("the terminal is gone");

        Assert.True(stream.Written > 0, "the line should still reach the file");
    }

    /// <summary>
    /// Overrides Write(char), where the other Write overloads of TextWriter end up by default, and
    /// WriteLine(string) directly, so output through either fails like a closed pipe.
    /// </summary>
    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("Broken pipe");

        public override void WriteLine(string? value) => throw new IOException("Broken pipe");
    }
}
