/*
 * Runs the game's executable for 60 frames under a virtual X display, reads back the screenshot it
 * saves, and judges regions of it by their number of colours or their mean colour. Each test
 * passes Shot the flags that choose its screen. The limits are loose, so small drawing changes
 * pass.
 */
using BusRoute.Tests.Desktop;
using Xunit;

namespace BusRoute.Tests.MenuScenes;

/// <summary>The boot card, the main menu and the video overlay as the real executable draws them.</summary>
public sealed class MenuScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-menu-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Every call writes the same file name, which is fine because xUnit gives each test its own
    /// instance and folder. The exit code is checked first, so a crash reports its output and not a
    /// missing picture.
    /// </summary>
    private PngImage Shot(params string[] args)
    {
        string shot = Path.Combine(_dir, "shot.png");
        var (code, stdout, stderr) = GameProcess.Run(
            [.. args, "--screenshot", shot, "--frames", "60", "--data-dir", Path.Combine(_dir, "data")], underXvfb: true);
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("[error]", stderr, StringComparison.Ordinal);
        return PngImage.Read(shot);
    }

    [XvfbFact]
    public void The_boot_card_shows_a_dark_title_band_beside_a_lit_road_scene()
    {
        PngImage png = Shot("--scene", "boot");
        // A blank or flatly filled area has few colours, so the count tells a drawn scene from an
        // empty one.
        Assert.True(png.DistinctColours(640, 120, 620, 480) >= 150, "the road scene on the right is drawn and lit");
        var band = png.Mean(10, 560, 300, 150);
        Assert.True(band.R < 60 && band.G < 60 && band.B < 70, $"the title band reads {band}");
        // The gold title: bright red and green, little blue.
        var title = png.Mean(90, 300, 440, 60);
        Assert.True(title.R > title.B + 40, $"the title reads {title}");
    }

    [XvfbFact]
    public void The_main_menu_stands_its_panel_beside_the_depot_showcase()
    {
        PngImage png = Shot("--scene", "menu");
        Assert.True(png.DistinctColours(500, 150, 740, 370) >= 150, "the depot and turntable are drawn");
        var play = png.Mean(100, 322, 300, 40);
        Assert.True(play.R > 200 && play.G > 140 && play.B < 80, $"the gold play button reads {play}");
    }

    [XvfbFact]
    public void The_rewarded_video_fills_the_window_with_its_film_and_bars()
    {
        PngImage png = Shot("--menu-panel", "video");
        Assert.True(png.DistinctColours(0, 100, 1280, 480) >= 150, "the fly-by is drawn");
        var bar = png.Mean(300, 10, 500, 60);
        Assert.True(bar.R < 50 && bar.G < 50 && bar.B < 60, $"the top bar reads {bar}");
    }


}
