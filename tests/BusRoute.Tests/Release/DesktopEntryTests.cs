/*
 * Tests the Linux desktop entry made by DesktopEntry: how a program path is quoted, which keys the
 * text holds, which data folder is chosen, and how the files are installed, exported and removed.
 * Text takes the command as a list with the program first, and ExecLine picks the resulting
 * command out of the text again. Tests that write files do so under _dir, a folder with a random
 * name that Dispose deletes.
 */
using BusRoute.Desktop.Services;
using BusRoute.Desktop.Ui;
using BusRoute.Tests.Desktop;

namespace BusRoute.Tests.Release;

public sealed class DesktopEntryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-entry-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test framework makes a new instance for each case, and the cases that only build
        // text never create the folder, so it may be absent here.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Single throws when there is no Exec line or more than one, so each use also checks that. The
    /// value is returned as it stands in the file, with its escapes still in place.
    /// </summary>
    private static string ExecLine(string text) =>
        text.Split('\n').Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];

    /// <summary>
    /// The cases spell out the rule. A plain path stays bare, while a space, quote, dollar sign,
    /// backtick, backslash, semicolon or ampersand puts it in double quotes. Inside them the quote,
    /// dollar sign, backtick and backslash each get a backslash, but the semicolon and ampersand
    /// don't. A percent sign is doubled, because Exec reads a single one as the start of a field
    /// code, and it brings no quotes by itself.
    /// </summary>
    [Theory]
    [InlineData("/opt/BusRoute/BusRoute", "/opt/BusRoute/BusRoute")]
    [InlineData("/home/ann/My Games/BusRoute/BusRoute", "\"/home/ann/My Games/BusRoute/BusRoute\"")]
    [InlineData("/home/ann/100%/BusRoute", "/home/ann/100%%/BusRoute")]
    [InlineData("/g/\"q\"/BusRoute", "\"/g/\\\"q\\\"/BusRoute\"")]
    [InlineData("/g/$HOME/BusRoute", "\"/g/\\$HOME/BusRoute\"")]
    [InlineData("/g/`id`/BusRoute", "\"/g/\\`id\\`/BusRoute\"")]
    [InlineData("/g/a\\b/BusRoute", "\"/g/a\\\\b/BusRoute\"")]
    [InlineData("/g/a;b&c/BusRoute", "\"/g/a;b&c/BusRoute\"")]
    public void An_Exec_argument_is_quoted_so_it_stays_one_argument_and_runs_nothing_else(string path, string quoted)
    {
        Assert.Equal(quoted, DesktopEntry.QuoteArgument(path));
    }

    /// <summary>
    /// A raw line break would end the Exec value and let the rest of the path be read as a key of
    /// its own, here X-Injected. Text has to throw rather than return a shortened or altered path.
    /// </summary>
    [Theory]
    [InlineData("/g/a\nX-Injected=1/BusRoute")]
    [InlineData("/g/a\rb/BusRoute")]
    [InlineData("/g/a\tb/BusRoute")]
    public void A_path_with_a_line_break_or_control_character_is_refused_instead_of_writing_extra_keys(string path)
    {
        Assert.Throws<ArgumentException>(() => DesktopEntry.Text([path]));
    }

    [Fact]
    public void The_entry_names_the_program_and_the_icon_and_is_a_game()
    {
        string text = DesktopEntry.Text(["/opt/Bus Route/BusRoute"]);
        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[Desktop Entry]", lines[0]);
        Assert.Contains("Type=Application", lines);
        Assert.Contains("Name=BusRoute", lines);
        Assert.Contains("Icon=busroute", lines);
        // TryExec names one file and not a command line, so the path stands there without the
        // quotes that Exec needs for its space.
        Assert.Contains("TryExec=/opt/Bus Route/BusRoute", lines);
        Assert.Contains(lines, l => l.StartsWith("Categories=", StringComparison.Ordinal) && l.Contains("Game;", StringComparison.Ordinal));
        Assert.Equal("\"/opt/Bus Route/BusRoute\"", ExecLine(text));
        // Every key once: a value can never have added a line of its own.
        Assert.Equal(lines.Length, lines.Select(l => l.Split('=')[0]).Distinct().Count());
    }

    [Fact]
    public void A_backslash_in_Exec_is_escaped_once_for_the_argument_and_once_for_the_file()
    {
        // Quoted argument: "/g/a\\b" ; as a key-file string every backslash is doubled again.
        Assert.Equal("\"/g/a\\\\\\\\b\"", ExecLine(DesktopEntry.Text(["/g/a\\b"])));
    }

    [Fact]
    public void Through_dotnet_the_entry_starts_the_host_with_the_game_assembly()
    {
        string exec = ExecLine(DesktopEntry.Text(["/usr/share/dotnet/dotnet", "/src/bin/BusRoute.dll"]));
        Assert.Equal("/usr/share/dotnet/dotnet /src/bin/BusRoute.dll", exec);
        // With two parts the program is only the dotnet host, so a TryExec line could vouch for
        // the host but not for the game's assembly.
        Assert.DoesNotContain("TryExec=", DesktopEntry.Text(["/usr/share/dotnet/dotnet", "/src/bin/BusRoute.dll"]), StringComparison.Ordinal);
    }

    // Where desktop-file-utils is installed; elsewhere the quoting tests above stand for it.
    [ToolTheory("desktop-file-validate")]
    [InlineData("/opt/BusRoute/BusRoute")]
    [InlineData("/home/ann/My \"Games\" $1 100%/a\\b/BusRoute")]
    public void The_freedesktop_validator_accepts_the_entry(string program)
    {
        string validator = GameProcess.FindOnPath("desktop-file-validate")!;
        // This test writes the file itself instead of going through Install, so the folder must be
        // made first.
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, DesktopEntry.FileName);
        File.WriteAllText(file, DesktopEntry.Text([program]));
        var psi = new System.Diagnostics.ProcessStartInfo(validator) { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(file);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string said = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        // Output counts as well as the exit code, so a mere warning or hint from the validator
        // fails the test.
        Assert.True(p.ExitCode == 0 && said.Trim().Length == 0, $"the validator said: {said}");
    }

    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share")]
    [InlineData("", "/home/ann", "/home/ann/.local/share")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share")]
    public void The_data_home_is_XDG_DATA_HOME_only_when_absolute(string? xdg, string home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // The environment is passed in as a lookup, so the test doesn't depend on the real
        // variables. A relative, empty or unset XDG_DATA_HOME falls back to .local/share under
        // HOME.
        Assert.Equal(expected, DesktopEntry.DataHome(k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void Install_writes_the_entry_and_the_icon_where_desktops_look_and_remove_takes_both_away()
    {
        (string entry, string icon) = DesktopEntry.Install(_dir, ["/opt/BusRoute/BusRoute"]);
        Assert.Equal(Path.Combine(_dir, "applications", "busroute.desktop"), entry);
        Assert.Equal(Path.Combine(_dir, "icons", "hicolor", "256x256", "apps", "busroute.png"), icon);
        Assert.Equal("/opt/BusRoute/BusRoute", ExecLine(File.ReadAllText(entry)));
        PngImage png = PngImage.Read(icon);
        Assert.True(png.Width == GameIcon.Size && png.Height == GameIcon.Size, $"the icon is {png.Width} x {png.Height}");
        // No temporary file may stay beside the entry once Install has returned.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(entry)!, "*.tmp"));

        // Installed again from a moved folder, the entry follows it.
        DesktopEntry.Install(_dir, ["/games/BusRoute/BusRoute"]);
        Assert.Equal("/games/BusRoute/BusRoute", ExecLine(File.ReadAllText(entry)));

        // Remove returns the paths it deleted, the entry first. Called again with nothing left, it
        // returns an empty list and doesn't throw.
        Assert.Equal([entry, icon], DesktopEntry.Remove(_dir));
        Assert.False(File.Exists(entry) || File.Exists(icon), "a file was left behind");
        Assert.Empty(DesktopEntry.Remove(_dir));
    }

    [Fact]
    public void Export_writes_the_archives_entry_for_a_program_on_PATH_and_the_icon()
    {
        DesktopEntry.Export(_dir);
        // The exported entry holds the bare program name, which the desktop looks up on PATH. Both
        // files lie directly in the given folder, without the applications and icons folders that
        // Install uses.
        Assert.Equal("BusRoute", ExecLine(File.ReadAllText(Path.Combine(_dir, "busroute.desktop"))));
        Assert.Equal(GameIcon.Size, PngImage.Read(Path.Combine(_dir, "busroute.png")).Width);
    }
}
