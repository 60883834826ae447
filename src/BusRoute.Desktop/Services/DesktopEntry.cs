using System.Text;
using BusRoute.Desktop.Ui;

namespace BusRoute.Desktop.Services;

/// <summary>
/// The Linux desktop entry: a launcher file and the icon, put in the user's XDG data folders
/// so the game shows among the applications with its own icon.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "busroute.desktop";
    public const string IconName = "busroute";

    /// <summary>The XDG data home: <c>$XDG_DATA_HOME</c> when absolute, else <c>~/.local/share</c>.</summary>
    public static string DataHome(Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        string? xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return xdg;
        }
        string? home = getEnv("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return Path.Combine(home, ".local", "share");
    }

    public static string EntryPath(string dataHome) => Path.Combine(dataHome, "applications", FileName);

    public static string IconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", $"{GameIcon.Size}x{GameIcon.Size}", "apps", IconName + ".png");

    /// <summary>
    /// The entry's text. <paramref name="command"/> is the program and its leading arguments
    /// (the dotnet host and the game's assembly when run that way); each is quoted as the
    /// desktop entry rules ask, so a path with spaces or quotes stays one argument and cannot
    /// add lines or keys to the file.
    /// </summary>
    public static string Text(IReadOnlyList<string> command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (command.Count == 0)
        {
            throw new ArgumentException("The entry needs a program to start.", nameof(command));
        }
        var exec = new StringBuilder();
        foreach (string arg in command)
        {
            if (exec.Length > 0)
            {
                exec.Append(' ');
            }
            exec.Append(QuoteArgument(arg));
        }
        var sb = new StringBuilder();
        sb.Append("[Desktop Entry]\n");
        sb.Append("Type=Application\n");
        sb.Append("Version=1.4\n");
        sb.Append("Name=BusRoute\n");
        sb.Append("GenericName=Bus driving game\n");
        sb.Append("Comment=Drive a bus through twenty city and off-road routes against the clock\n");
        sb.Append("Exec=").Append(EscapeValue(exec.ToString())).Append('\n');
        if (command.Count == 1 && Path.IsPathFullyQualified(command[0]))
        {
            // Menus hide the launcher once the program it names is gone.
            sb.Append("TryExec=").Append(EscapeValue(command[0])).Append('\n');
        }
        sb.Append("Icon=").Append(IconName).Append('\n');
        sb.Append("Terminal=false\n");
        sb.Append("Categories=Game;Simulation;\n");
        sb.Append("Keywords=bus;driving;game;\n");
        sb.Append("StartupWMClass=BusRoute\n");
        return sb.ToString();
    }

    /// <summary>One argument of Exec: as it is when plain, else in double quotes with the four reserved characters escaped.</summary>
    public static string QuoteArgument(string arg)
    {
        ArgumentNullException.ThrowIfNull(arg);
        if (arg.Any(char.IsControl))
        {
            throw new ArgumentException("A launcher cannot start a program whose path holds a line break or another control character.", nameof(arg));
        }
        // '%' starts a field code wherever it stands, quoted or not.
        string text = arg.Replace("%", "%%", StringComparison.Ordinal);
        const string reserved = " \t\"'\\><~|&;$*?#()`=";
        if (text.Length > 0 && text.IndexOfAny(reserved.ToCharArray()) < 0)
        {
            return text;
        }
        var sb = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is '"' or '`' or '$' or '\\')
            {
                sb.Append('\\');
            }
            sb.Append(c);
        }
        return sb.Append('"').ToString();
    }

    /// <summary>A string value of the key file: backslashes doubled (control characters are refused earlier).</summary>
    private static string EscapeValue(string value)
    {
        if (value.Any(char.IsControl))
        {
            throw new ArgumentException("A desktop entry value cannot hold a line break or another control character.", nameof(value));
        }
        return value.Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    /// <summary>
    /// How to start this very program: the native launcher alone, or the dotnet host followed by
    /// the game's assembly when the game was started through dotnet.
    /// </summary>
    public static IReadOnlyList<string> CurrentCommand()
    {
        string process = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is unknown.");
        string name = Path.GetFileNameWithoutExtension(process);
        if (string.Equals(name, "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            string assembly = Path.Combine(AppContext.BaseDirectory, typeof(DesktopEntry).Assembly.GetName().Name + ".dll");
            return [process, assembly];
        }
        return [process];
    }

    /// <summary>Writes the entry and the icon under <paramref name="dataHome"/>; returns the two paths written.</summary>
    public static (string Entry, string Icon) Install(string dataHome, IReadOnlyList<string> command)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataHome);
        string text = Text(command);
        string entry = EntryPath(dataHome);
        string icon = IconPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        WriteIcon(icon);
        // The entry last: a launcher is never left pointing at an icon that is not there yet.
        string temp = entry + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, entry, overwrite: true);
        return (entry, icon);
    }

    /// <summary>Removes what <see cref="Install"/> wrote; returns the paths that were there.</summary>
    public static IReadOnlyList<string> Remove(string dataHome)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataHome);
        var removed = new List<string>();
        foreach (string path in new[] { EntryPath(dataHome), IconPath(dataHome) })
        {
            if (File.Exists(path))
            {
                File.Delete(path);
                removed.Add(path);
            }
        }
        return removed;
    }

    /// <summary>Writes the entry (for a program found on PATH) and the icon into <paramref name="folder"/>, as the archives ship them.</summary>
    public static void Export(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, FileName), Text(["BusRoute"]), new UTF8Encoding(false));
        WriteIcon(Path.Combine(folder, IconName + ".png"));
    }

    private static void WriteIcon(string path)
    {
        if (!GameIcon.WritePng(path))
        {
            throw new IOException($"The icon could not be written to {path}.");
        }
    }
}
