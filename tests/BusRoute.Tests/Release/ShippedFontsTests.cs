/*
 * Checks how SystemFonts.Bundled looks a font up in a folder, giving its full path when the file
 * is there and null when it isn't, and where the default folder lies. The one-byte files are no
 * real fonts, so the lookup must go by the file's presence and not by its content.
 */
using BusRoute.Desktop.Ui;

namespace BusRoute.Tests.Release;

public sealed class ShippedFontsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "busroute-fonts-" + Guid.NewGuid().ToString("N"));

    public ShippedFontsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_font_shipped_in_the_folder_is_found_and_a_missing_one_is_not()
    {
        File.WriteAllBytes(Path.Combine(_dir, "DejaVuSans.ttf"), [0]);
        Assert.Equal(Path.Combine(_dir, "DejaVuSans.ttf"), SystemFonts.Bundled("DejaVuSans.ttf", _dir));
        Assert.Null(SystemFonts.Bundled("DejaVuSans-Bold.ttf", _dir));
    }

    [Fact]
    public void Only_the_file_name_counts_so_a_name_cannot_reach_outside_the_folder()
    {
        // The file really exists beside _dir, so simply joining the folder and the "../" name
        // would find it. Were it missing, a null result would prove nothing.
        string outside = Path.Combine(Path.GetDirectoryName(_dir)!, $"busroute-outside-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(outside, [0]);
        try
        {
            Assert.Null(SystemFonts.Bundled("../" + Path.GetFileName(outside), _dir));
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void The_shipped_folder_sits_beside_the_program()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "fonts"), SystemFonts.BundledFolder);
    }
}
