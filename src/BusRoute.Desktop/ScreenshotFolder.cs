using System.Globalization;

namespace BusRoute.Desktop;

/// <summary>
/// Screenshots the player takes: PNG files in a <c>screenshots</c> folder beside the saved
/// progress, named by the local date and time, never written over. A name already taken (two
/// in one second, or a file put there by hand) gets a number after it.
/// </summary>
public sealed class ScreenshotFolder(string dataDir)
{
    public const string FolderName = "screenshots";

    public string Folder { get; } = Path.Combine(Path.GetFullPath(dataDir), FolderName);

    /// <summary>The file name for a screenshot taken at <paramref name="time"/>, the <paramref name="attempt"/>th of that name (from 1).</summary>
    public static string FileName(DateTime time, int attempt) =>
        "busroute-" + time.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture)
        + (attempt > 1 ? "-" + attempt.ToString(CultureInfo.InvariantCulture) : "") + ".png";

    /// <summary>Writes <paramref name="png"/> under a new name and returns its path.</summary>
    /// <exception cref="IOException">The folder or file cannot be written.</exception>
    public string Save(ReadOnlySpan<byte> png, DateTime time)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Folder);
        }
        else
        {
            Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        for (int attempt = 1; attempt <= 1000; attempt++)
        {
            string path = Path.Combine(Folder, FileName(time, attempt));
            FileStream file;
            try
            {
                // CreateNew fails on a taken name, so nothing is ever written over, even by a race.
                file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(path))
            {
                continue;
            }
            using (file)
            {
                file.Write(png);
            }
            return path;
        }
        throw new IOException($"No free screenshot name in {Folder} for {time:yyyy-MM-dd HH:mm:ss}.");
    }
}
