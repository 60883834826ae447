using System.Diagnostics;

namespace BusRoute.Desktop.Ui;

/// <summary>Finds installed font files through fontconfig, with fixed patterns and no shell.</summary>
internal static class SystemFonts
{
    // Once fontconfig's tool cannot be started, asking again only repeats the failure.
    private static bool _unavailable;

    /// <summary>The folder beside the program where a release keeps the fonts it ships.</summary>
    public static string BundledFolder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>The shipped font file of that name when the release has it, else null.</summary>
    public static string? Bundled(string fileName, string? folder = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string path = Path.Combine(folder ?? BundledFolder, Path.GetFileName(fileName));
        return File.Exists(path) ? path : null;
    }

    /// <summary>The file of the best installed match for <paramref name="pattern"/>, or null.</summary>
    public static string? Match(string pattern, ILogLike log)
    {
        if (_unavailable)
        {
            return null;
        }
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            start.ArgumentList.Add("--format=%{file}");
            start.ArgumentList.Add(pattern);
            using Process? p = Process.Start(start);
            if (p == null)
            {
                return null;
            }
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            string file = output.Trim();
            // raylib reads TrueType and OpenType outlines; collections and bitmap fonts it cannot.
            string ext = Path.GetExtension(file).ToLowerInvariant();
            return p.ExitCode == 0 && (ext == ".ttf" || ext == ".otf") && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _unavailable = true;
            log.Note($"fontconfig not usable: {e.Message}");
            return null;
        }
    }
}

/// <summary>Where font lookup reports what it could not do.</summary>
internal interface ILogLike
{
    void Note(string message);
}
