/*
 * Tests the flags that print the version and that install or remove the desktop entry. Most tests
 * stay in process: Run parses the arguments and calls Installation.Run with string writers and an
 * environment lookup supplied by the test, so that _dir serves as the data home instead of the
 * user's own. The last test starts the game as a process, to show that its real command line leads
 * to the same results.
 */
using BusRoute.Desktop;
using BusRoute.Desktop.Services;
using BusRoute.Platform;
using BusRoute.Tests.Desktop;

namespace BusRoute.Tests.Release;

public sealed class InstallationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-install-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static (int Code, string Out, string Err) Run(string[] args, Func<string, string?> env)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Installation.Run(CommandLine.Parse(args), output, error, env);
        return (code, output.ToString(), error.ToString());
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--install-desktop-entry")]
    [InlineData("--remove-desktop-entry")]
    public void The_installation_flags_take_no_value(string flag)
    {
        // The flag is the last argument, so a parser that wanted a value after it would find none.
        // Either property may be set, which lets one check serve the version flag and both entry
        // flags.
        CommandLine o = CommandLine.Parse([flag]);
        Assert.True(o.ShowVersion || o.DesktopEntry != null, $"{flag} was not read");
    }

    [Fact]
    public void The_hidden_export_needs_a_folder()
    {
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(["--export-desktop-entry"]));
    }

    /// <summary>
    /// The environment lookup throws, so reading any variable through it would fail the test. The
    /// output is compared whole, including its single line end.
    /// </summary>
    [Fact]
    public void Version_prints_one_line_with_the_number_and_touches_nothing()
    {
        (int code, string output, string error) = Run(["--version"], _ => throw new InvalidOperationException("the environment was read"));
        Assert.Equal(0, code);
        Assert.Equal($"BusRoute {AppVersion.Current}{Environment.NewLine}", output);
        Assert.Empty(error);
    }

    [Fact]
    public void Install_and_remove_follow_XDG_DATA_HOME()
    {
        // HOME points elsewhere, so falling back to it would not put the entry at the path checked
        // below.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _dir, ["HOME"] = "/nonexistent-home" };
        (int code, string output, _) = Run(["--install-desktop-entry"], k => env.GetValueOrDefault(k));
        Assert.Equal(0, code);
        string entry = Path.Combine(_dir, "applications", "busroute.desktop");
        Assert.True(File.Exists(entry), $"no entry at {entry}: {output}");
        Assert.Contains(entry, output, StringComparison.Ordinal);

        (code, output, _) = Run(["--remove-desktop-entry"], k => env.GetValueOrDefault(k));
        Assert.Equal(0, code);
        Assert.False(File.Exists(entry), "the entry is still there");
        Assert.Contains("Removed", output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_that_cannot_be_written_fails_with_a_reason_instead_of_reporting_success()
    {
        // A file where the applications folder should be.
        Directory.CreateDirectory(_dir);
        // A file of that name blocks the folder for every user. Taking away write permission would
        // not stop a test run as root.
        File.WriteAllText(Path.Combine(_dir, "applications"), "");
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _dir };
        (int code, string output, string error) = Run(["--install-desktop-entry"], k => env.GetValueOrDefault(k));
        // The failure has to come back as exit code 1 with the reason on the error writer; an
        // exception leaving Run would fail the test.
        Assert.Equal(1, code);
        Assert.DoesNotContain("Installed", output, StringComparison.Ordinal);
        Assert.Contains("could not be written", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both runs go without Xvfb and the second also passes null for DISPLAY, so these flags have
    /// to finish without needing a window.
    /// </summary>
    [Fact]
    public void The_game_prints_its_version_and_installs_its_entry_from_the_command_line()
    {
        (int code, string stdout, string stderr) = GameProcess.Run(["--version"], underXvfb: false);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.Equal($"BusRoute {AppVersion.Current}", stdout.Trim());

        (code, stdout, stderr) = GameProcess.Run(["--install-desktop-entry"], underXvfb: false,
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = _dir, ["DISPLAY"] = null });
        Assert.True(code == 0, $"exit {code}: {stderr}");
        // XDG_DATA_HOME reaches the child process through its environment, so the entry appears
        // under _dir just as in the tests above.
        string text = File.ReadAllText(Path.Combine(_dir, "applications", "busroute.desktop"));
        // Started through dotnet here, so the entry starts the host with the game's assembly.
        Assert.Contains(Path.Combine(AppContext.BaseDirectory, "BusRoute.dll"), text, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(_dir, "icons", "hicolor", "256x256", "apps", "busroute.png")), "no icon was installed");
    }
}
