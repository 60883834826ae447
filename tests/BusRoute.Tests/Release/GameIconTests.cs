/*
 * Checks the icon that GameIcon draws: sampled colours, smoothed edges, the PNG written from it,
 * and the size check before it goes to the window. Pixels is drawn once and only read by the
 * tests, and At looks up single pixels in it.
 */
using BusRoute.Desktop.Ui;
using BusRoute.Tests.Desktop;

namespace BusRoute.Tests.Release;

public sealed class GameIconTests
{
    private static readonly byte[] Pixels = GameIcon.Rgba();

    private static (byte R, byte G, byte B, byte A) At(int x, int y)
    {
        // Rows follow one another from the top with four bytes to a pixel, so (0, 1) starts at
        // Size * 4.
        int i = (y * GameIcon.Size + x) * 4;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    [Theory]
    [InlineData(0, 0, "corner", 0, 0, 0, 0)]
    [InlineData(255, 255, "corner", 0, 0, 0, 0)]
    [InlineData(128, 8, "gold rim", 255, 196, 48, 255)]
    [InlineData(128, 40, "dark card", 24, 33, 54, 255)]
    [InlineData(128, 100, "yellow body", 246, 176, 28, 255)]
    [InlineData(72, 164, "wheel hub", 180, 180, 186, 255)]
    public void The_icon_shows_the_yellow_bus_on_the_dark_card_with_clear_corners(int x, int y, string what, int r, int g, int b, int a)
    {
        var p = At(x, y);
        // Colours must match exactly, so the sampled points have to lie in flat areas, away from
        // smoothed edges.
        Assert.True(p == ((byte)r, (byte)g, (byte)b, (byte)a), $"{what} at ({x}, {y}) is {p}");
    }

    [Fact]
    public void Its_edges_are_smoothed_rather_than_stepped()
    {
        int partial = 0;
        // Starting at 3 in steps of 4 visits only the alpha bytes. Hard edges would leave them all
        // at 0 or 255 and the count at zero.
        for (int i = 3; i < Pixels.Length; i += 4)
        {
            partial += Pixels[i] is > 0 and < 255 ? 1 : 0;
        }
        Assert.True(partial > 100, $"only {partial} pixels are partly covered");
    }

    [Fact]
    public void The_png_holds_exactly_the_pixels_the_window_gets()
    {
        string path = Path.Combine(Path.GetTempPath(), $"busroute-icon-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(GameIcon.WritePng(path), "the icon was not written");
            PngImage png = PngImage.Read(path);
            Assert.True(png.Width == GameIcon.Size && png.Height == GameIcon.Size, $"the file is {png.Width} x {png.Height}");
            Assert.Equal(Pixels, png.Rgba);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_window_refuses_pixels_of_another_size()
    {
        // No window is opened here, so the size has to be checked before any window call.
        Assert.Throws<ArgumentException>(() => GameIcon.ApplyToWindow(new byte[16 * 16 * 4]));
    }
}
