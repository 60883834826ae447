/*
 * Checks how ScreenshotFolder names and writes files below a data folder. The tests pass a fixed
 * time, so names are predictable and two saves collide on purpose; a collision must lead to a new
 * name and leave the earlier file alone.
 */
using BusRoute.Desktop;

namespace BusRoute.Tests.Desktop;

public sealed class ScreenshotFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-shots-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Single-digit month, day, minute and second show that names are zero-padded, as in
    /// 2026-03-04_17-05-09.
    /// </summary>
    private static readonly DateTime At = new(2026, 3, 4, 17, 5, 9, DateTimeKind.Local);

    [Fact]
    public void Two_screenshots_in_the_same_second_make_two_files_beside_the_save()
    {
        var folder = new ScreenshotFolder(_dir);
        string first = folder.Save([1, 2, 3], At);
        string second = folder.Save([4, 5], At);

        Assert.Equal(Path.Combine(_dir, "screenshots", "busroute-2026-03-04_17-05-09.png"), first);
        Assert.Equal(Path.Combine(_dir, "screenshots", "busroute-2026-03-04_17-05-09-2.png"), second);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal([4, 5], File.ReadAllBytes(second));
    }

    [Fact]
    public void A_file_already_of_that_name_is_left_as_it_was()
    {
        var folder = new ScreenshotFolder(_dir);
        Directory.CreateDirectory(folder.Folder);
        // Takes the name a first save at this time would use, so the save below has to move on to
        // another.
        string taken = Path.Combine(folder.Folder, ScreenshotFolder.FileName(At, 1));
        File.WriteAllText(taken, "the player's own");

        string saved = folder.Save([9], At);

        Assert.NotEqual(taken, saved);
        Assert.Equal("the player's own", File.ReadAllText(taken));
        Assert.Equal([9], File.ReadAllBytes(saved));
    }

    [Fact]
    public void Nothing_is_written_into_the_working_folder()
    {
        string cwd = Environment.CurrentDirectory;
        // Compares with a listing made beforehand, as the working folder may already hold PNG
        // files.
        string[] before = Directory.GetFiles(cwd, "*.png");
        var folder = new ScreenshotFolder(Path.Combine(_dir, "data"));
        folder.Save([1], At);
        folder.Save([2], At);

        Assert.Equal(before, Directory.GetFiles(cwd, "*.png"));
        Assert.Equal(2, Directory.GetFiles(Path.Combine(_dir, "data", "screenshots")).Length);
    }

    [Fact]
    public void An_unwritable_folder_fails_with_an_error_the_host_can_report()
    {
        string blocker = Path.Combine(_dir, "blocked");
        // A file at this path makes it impossible to create a folder there, which forces the
        // failure without changing permissions.
        File.WriteAllText(blocker, "a file where the data folder should be");
        var folder = new ScreenshotFolder(blocker);
        Assert.ThrowsAny<IOException>(() => folder.Save([1], At));
    }
}
