/*
 * Starts the game as a child process in a stripped environment and checks its exit code, output,
 * log and screenshot. One test takes away both display variables and expects a refusal; the other
 * runs under Xvfb with no usable font or sound setup and expects the menu to draw regardless. Both
 * pass a data directory with a unique name, which Dispose removes, so one run's log and files
 * cannot be mistaken for another's.
 */
using BusRoute.Desktop;
using BusRoute.Tests.Desktop;

namespace BusRoute.Tests.Reliability;

/// <summary>What the executable says and does when the machine lacks a display, fonts or sound.</summary>
public sealed class StartupErrorTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-startup-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Deleting a missing directory throws, and a child that stops early may not have created
        // it.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [LinuxFact]
    public void Without_a_display_one_line_says_so_and_how_to_run_headless_and_the_exit_code_is_not_zero()
    {
        (int code, string stdout, string stderr) = GameProcess.Run(["--data-dir", _dir], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, timeoutSeconds: 60);
        Assert.NotEqual(0, code);
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Empty pieces were dropped in the split, so the final newline does not count as a line,
        // while a stack trace under the message would.
        Assert.True(lines.Length == 1, $"expected one line, got: {stderr}");
        Assert.Equal(Program.NeedsDisplay, lines[0].Trim());
        // The equality above follows whatever the constant says; this keeps the headless hint in
        // its text.
        Assert.Contains("--headless", lines[0], StringComparison.Ordinal);
        Assert.Equal("", stdout.Trim());
    }

    [XvfbFact]
    public void Without_fonts_or_a_sound_device_the_menu_draws_in_the_built_in_font_with_one_warning_each()
    {
        string conf = Path.Combine(_dir, "fonts.conf");
        // The configuration is written before the game runs, so the test has to create the
        // directory itself.
        Directory.CreateDirectory(_dir);
        // A fontconfig that knows no font at all, and sound servers that are not there.
        File.WriteAllText(conf, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        string shot = Path.Combine(_dir, "menu.png");
        (int code, _, string stderr) = GameProcess.Run(
            ["--scene", "menu", "--screenshot", shot, "--frames", "5", "--no-msaa", "--data-dir", _dir], underXvfb: true,
            new Dictionary<string, string?>
            {
                ["FONTCONFIG_FILE"] = conf,
                ["PULSE_SERVER"] = "unix:" + Path.Combine(_dir, "no-pulse"),
                ["ALSA_CONFIG_PATH"] = Path.Combine(_dir, "no-alsa.conf"),
                ["JACK_NO_START_SERVER"] = "1",
            }, timeoutSeconds: 120);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        string[] warnings = File.ReadAllLines(Path.Combine(_dir, "busroute.log")).Where(l => l.Contains("[warning]", StringComparison.Ordinal)).ToArray();
        Assert.True(warnings.Count(w => w.Contains("built-in font", StringComparison.Ordinal)) == 1, string.Join("\n", warnings));
        Assert.True(warnings.Count(w => w.Contains("without sound", StringComparison.Ordinal)) == 1, string.Join("\n", warnings));
        // With one warning of each kind found above, a total of two leaves no room for a third,
        // unrelated one.
        Assert.True(warnings.Length == 2, $"other warnings: {string.Join("\n", warnings)}");
        PngImage png = PngImage.Read(shot);
        var colours = new HashSet<(byte, byte, byte)>();
        // Sampling every fourth pixel both ways reads about a sixteenth of the picture. A blank
        // screen would give a single colour.
        for (int y = 0; y < png.Height; y += 4)
        {
            for (int x = 0; x < png.Width; x += 4)
            {
                colours.Add(png.Pixel(x, y));
            }
        }
        Assert.True(colours.Count >= 100, $"only {colours.Count} colours: the menu did not draw");
    }
}
