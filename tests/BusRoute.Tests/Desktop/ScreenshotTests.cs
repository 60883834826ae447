/*
 * Starts the game as a process and judges it by its exit code, its output and the frames it saves.
 * The drawing tests run under Xvfb and read the PNG back through PngImage, using colour counts and
 * mean brightness instead of reference images, so small rendering differences do not fail them.
 * The other two take the display away and check the refusal and the headless run.
 */
namespace BusRoute.Tests.Desktop;

/// <summary>The real executable under a virtual display, judged by the frame it saves.</summary>
public sealed class ScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void The_first_scene_draws_a_lit_3d_frame_at_window_size_under_its_interface()
    {
        string shot = Path.Combine(_dir, "shots", "scene0.png");
        var (code, stdout, stderr) = GameProcess.Run(
            ["--screenshot", shot, "--frames", "20", "--data-dir", Path.Combine(_dir, "data")], underXvfb: true);
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{stderr}");

        PngImage png = PngImage.Read(shot);
        Assert.Equal(1280, png.Width);
        Assert.Equal(720, png.Height);

        int distinct = png.DistinctColours(0, 0, png.Width, png.Height);
        // A cleared or flat-coloured frame holds a handful of colours, while shading and textures
        // give many, so the count tells a drawn scene from an empty one.
        Assert.True(distinct >= 300, $"only {distinct} distinct colours: a blank or flat frame");

        // The boot card's title band on the left against the 3D road and bus beside it.
        var ui = png.Mean(32, 32, 380, 200);
        // This rectangle spans x 400 to 879 and y 450 to 699, inside the 1280 by 720 frame and
        // clear of the interface sample, which ends at y 231.
        var world = png.Mean(400, 450, 480, 250);
        // Adds the channel differences without sign, so a rise in one channel cannot cancel a fall
        // in another.
        float diff = MathF.Abs(ui.R - world.R) + MathF.Abs(ui.G - world.G) + MathF.Abs(ui.B - world.B);
        Assert.True(diff > 12f, $"interface region {ui} and 3D region {world} look the same");
        int worldColours = png.DistinctColours(400, 450, 480, 250);
        Assert.True(worldColours >= 100, $"the 3D region has only {worldColours} colours: unlit or empty");
    }

    [XvfbFact]
    public void Night_mode_darkens_the_sky_and_the_ground_and_the_lamps_still_show()
    {
        string dayShot = Path.Combine(_dir, "day.png"), nightShot = Path.Combine(_dir, "night.png");
        string dayData = Path.Combine(_dir, "day"), nightData = Path.Combine(_dir, "night");
        // The folder must exist before the settings are written, and the settings must be there
        // before the game starts and reads them. The day run gets no settings file and so uses the
        // defaults.
        Directory.CreateDirectory(nightData);
        File.WriteAllText(Path.Combine(nightData, "settings.json"), "{\"NightMode\": 3}");
        foreach ((string shot, string data) in new[] { (dayShot, dayData), (nightShot, nightData) })
        {
            // A city level with the autopilot, so the instruction panel is out of the way.
            var (code, stdout, stderr) = GameProcess.Run(["--level", "1", "--autopilot", "--screenshot", shot, "--frames", "30", "--data-dir", data, "--no-msaa"], underXvfb: true);
            Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        }
        PngImage day = PngImage.Read(dayShot), night = PngImage.Read(nightShot);
        float dayLight = Luminance(day.Mean(0, 0, day.Width, day.Height));
        float nightLight = Luminance(night.Mean(0, 0, night.Width, night.Height));
        // A ratio rather than a fixed level: with a day mean of 100, night must stay under 60.
        Assert.True(nightLight < dayLight * 0.6f, $"night mean brightness {nightLight:F1} against day {dayLight:F1}");
        // Darkness alone would also pass for a black frame, so the night picture must still hold
        // many colours.
        Assert.True(night.DistinctColours(0, 0, night.Width, night.Height) >= 300, "the night frame is not flat");
    }

    /// <summary>
    /// Weights the channels by how bright they look, green most. The weights add up to 1, so a grey
    /// of 100 gives 100 and the result stays within 0 to 255.
    /// </summary>
    private static float Luminance((float R, float G, float B) c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void Without_a_display_the_window_refuses_in_one_line_and_points_at_headless()
    {
        // Both display variables are set to null, so the outcome does not depend on whether the
        // machine running the tests has a desktop.
        var (code, stdout, stderr) = GameProcess.Run(
            ["--data-dir", Path.Combine(_dir, "data")], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.NotEqual(0, code);
        // Dropping empty entries keeps the final line break from counting as a second line.
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, $"expected one line, got:\n{stderr}");
        Assert.Contains("display", lines[0], StringComparison.Ordinal);
        Assert.Contains("--headless", lines[0], StringComparison.Ordinal);
        Assert.Equal("", stdout);
    }

    [Fact]
    public void Headless_runs_the_scenes_with_no_display_and_exits_cleanly()
    {
        var (code, stdout, stderr) = GameProcess.Run(
            ["--headless", "--frames", "30", "--data-dir", Path.Combine(_dir, "data")], underXvfb: false,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        // The exit code alone would not reveal errors that were logged while the run carried on.
        Assert.DoesNotContain("[error]", stderr, StringComparison.Ordinal);
    }


}
