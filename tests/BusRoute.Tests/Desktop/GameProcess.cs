using System.Diagnostics;

namespace BusRoute.Tests.Desktop;

/// <summary>Runs the built game executable, optionally under a virtual X display.</summary>
public static class GameProcess
{
    public const string XvfbScreen = "-screen 0 1280x720x24";

    public static bool XvfbAvailable { get; } = FindOnPath("xvfb-run") != null;

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }
        return null;
    }

    /// <summary>The game's main assembly, copied beside the tests by the project reference.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "BusRoute.dll");

    private static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";

    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> gameArgs, bool underXvfb,
        IDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        var psi = new ProcessStartInfo(underXvfb ? "xvfb-run" : DotnetHost)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        }.Killable(); // a run past its time is killed
        // Our own auth file: xvfb-run's own temporary folder fails its clean-up now and then on a
        // loaded machine and turns the game's exit status into its own 5.
        string? auth = underXvfb ? Path.Combine(Path.GetTempPath(), $"busroute-xauth-{Guid.NewGuid():N}") : null;
        if (auth != null)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add(auth);
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add(XvfbScreen);
            psi.ArgumentList.Add(DotnetHost);
        }
        psi.ArgumentList.Add(GameDll);
        foreach (string a in gameArgs)
        {
            psi.ArgumentList.Add(a);
        }
        if (environment != null)
        {
            foreach ((string key, string? value) in environment)
            {
                if (value == null)
                {
                    psi.Environment.Remove(key);
                }
                else
                {
                    psi.Environment[key] = value;
                }
            }
        }
        try
        {
            using Process p = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
            Task<string> stdout = p.StandardOutput.ReadToEndAsync();
            Task<string> stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"The game did not finish within {timeoutSeconds} s.");
            }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            if (auth != null)
            {
                DeleteAuthFiles(auth);
            }
        }
    }

    /// <summary>The auth file and the lock files xauth may leave beside it.</summary>
    public static void DeleteAuthFiles(string auth)
    {
        foreach (string f in new[] { auth, auth + "-c", auth + "-l", auth + "-n" })
        {
            try
            {
                File.Delete(f);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A fact that needs a virtual X display; skipped (not failed) where xvfb-run is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!GameProcess.XvfbAvailable)
        {
            Skip = "xvfb-run is not installed";
        }
    }
}
