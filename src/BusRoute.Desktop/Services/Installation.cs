/*
 * Turns parsed command-line flags into one action: print the version, or export, install or remove
 * the desktop entry. Run tries them in that order and stops at the first match, leaving the file
 * work to DesktopEntry. Results go to the output writer, refusals and caught failures to the error
 * writer.
 */
using BusRoute.Platform;

namespace BusRoute.Desktop.Services;

/// <summary>The flags that answer and exit before any window or data folder: the version and the desktop entry.</summary>
public static class Installation
{
    public static string VersionLine => $"BusRoute {AppVersion.Current}";

    /// <summary>Carries out the flag and returns the exit code: 0 done, 1 could not write, 2 not for this system.</summary>
    public static int Run(CommandLine options, TextWriter output, TextWriter error, Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        if (options.ShowVersion)
        {
            output.WriteLine(VersionLine);
            return 0;
        }
        try
        {
            // Tested ahead of the system check, so an export works on Windows and macOS too; it
            // reads no environment variables. An empty folder name makes GetFullPath throw
            // ArgumentException, which ends as exit code 1.
            if (options.ExportDesktopEntry is string folder)
            {
                DesktopEntry.Export(Path.GetFullPath(folder));
                output.WriteLine($"Wrote {DesktopEntry.FileName} and {DesktopEntry.IconName}.png to {Path.GetFullPath(folder)}.");
                return 0;
            }
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                error.WriteLine("Desktop entries are for Linux and the BSDs; on this system, start the game from its folder.");
                return 2;
            }
            string dataHome = DesktopEntry.DataHome(getEnv);
            // Anything but true falls through to removal, so call Run only when one of its flags
            // was given.
            if (options.DesktopEntry == true)
            {
                (string entry, string icon) = DesktopEntry.Install(dataHome, DesktopEntry.CurrentCommand());
                output.WriteLine($"Installed {entry}");
                output.WriteLine($"Installed {icon}");
                output.WriteLine("BusRoute is now among the applications; move the game's folder and run this again to follow it.");
            }
            else
            {
                // Remove skips absent files, so repeating it still returns 0.
                IReadOnlyList<string> removed = DesktopEntry.Remove(dataHome);
                output.WriteLine(removed.Count == 0 ? "No desktop entry of BusRoute was installed." : string.Join(Environment.NewLine, removed.Select(p => $"Removed {p}")));
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // Also reached when the program's own path is unknown or holds a control character.
            error.WriteLine($"The desktop entry could not be written: {e.Message}");
            return 1;
        }
    }
}
