using System.Diagnostics;

namespace BusRoute.Tests.Desktop;

/// <summary>What this machine has for the font lookup: fontconfig's tools, and the interface face.</summary>
public static class InstalledFonts
{
    /// <summary>The files of the interface face the game asks fontconfig for.</summary>
    public static readonly string[] InterfaceFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    public static bool Fontconfig { get; } = GameProcess.FindOnPath("fc-match") != null;

    /// <summary>
    /// True where fontconfig lists every file of the interface face. Asked of fc-list, not of the
    /// matcher under test, so a matcher that goes wrong on a machine with the face fails rather
    /// than skips.
    /// </summary>
    public static bool InterfaceFace { get; } = Fontconfig && ListsInterfaceFiles();

    private static bool ListsInterfaceFiles()
    {
        try
        {
            var start = new ProcessStartInfo("fc-list")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            start.ArgumentList.Add("--format=%{file}\n");
            start.ArgumentList.Add("DejaVu Sans");
            using Process p = Process.Start(start)!;
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
            var files = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(f => Path.GetFileName(f.Trim())).ToHashSet();
            return InterfaceFiles.All(files.Contains);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>Skips (not passes) where fontconfig's tools are not installed.</summary>
public sealed class FontconfigFactAttribute : FactAttribute
{
    public FontconfigFactAttribute()
    {
        if (!InstalledFonts.Fontconfig)
        {
            Skip = "fontconfig is not installed";
        }
    }
}

/// <summary>Skips (not passes) where fontconfig or the interface face is not installed.</summary>
public sealed class InterfaceFontFactAttribute : FactAttribute
{
    public InterfaceFontFactAttribute()
    {
        if (!InstalledFonts.InterfaceFace)
        {
            Skip = "fontconfig or the DejaVu Sans face is not installed";
        }
    }
}

/// <summary>The table form of <see cref="InterfaceFontFactAttribute"/>.</summary>
public sealed class InterfaceFontTheoryAttribute : TheoryAttribute
{
    public InterfaceFontTheoryAttribute()
    {
        if (!InstalledFonts.InterfaceFace)
        {
            Skip = "fontconfig or the DejaVu Sans face is not installed";
        }
    }
}
