using System.Diagnostics;

namespace BusRoute.Bench;

/// <summary>
/// Runs the game executable (built beside this program through its project reference) as a
/// child process on a display, with a data folder of its own, and collects its output lines.
/// </summary>
internal sealed class GameProcess
{
    private readonly string _display;

    public GameProcess(string display)
    {
        _display = display;
        Path = System.IO.Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "BusRoute.exe" : "BusRoute");
        if (!File.Exists(Path))
        {
            throw new FileNotFoundException($"The game executable is not beside the benchmark: {Path}");
        }
    }

    public string Path { get; }

    public string Display => _display;

    /// <summary>Wall-clock time (UTC) just before the last child was started.</summary>
    public DateTime LastLaunch { get; private set; }

    /// <summary>Runs the game with <paramref name="args"/> and a fresh data folder; its stdout lines, or an exception with its stderr.</summary>
    public List<string> Run(IEnumerable<string> args, TimeSpan timeout) => Run(args, timeout, out _);

    /// <summary>As <see cref="Run(IEnumerable{string}, TimeSpan)"/>, with the log lines the game wrote to stderr.</summary>
    public List<string> Run(IEnumerable<string> args, TimeSpan timeout, out List<string> log)
    {
        string data = Directory.CreateTempSubdirectory("busroute-bench-").FullName;
        try
        {
            var info = new ProcessStartInfo(Path)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(data);
            // The renderer's name and the merge figures are debug lines.
            info.ArgumentList.Add("--verbose");
            foreach (string a in args)
            {
                info.ArgumentList.Add(a);
            }
            info.Environment["DISPLAY"] = _display;
            var lines = new List<string>();
            var errors = new List<string>();
            LastLaunch = DateTime.UtcNow;
            using Process child = Process.Start(info) ?? throw new InvalidOperationException("The game did not start.");
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (lines)
                    {
                        lines.Add(e.Data);
                    }
                }
            };
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data != null)
                {
                    lock (errors)
                    {
                        errors.Add(e.Data);
                    }
                }
            };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!child.WaitForExit(timeout))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                throw new TimeoutException($"The game ran longer than {timeout.TotalSeconds:F0} s: {string.Join(' ', info.ArgumentList)}");
            }
            child.WaitForExit(); // drains the redirected streams
            if (child.ExitCode != 0)
            {
                throw new InvalidOperationException($"The game exited with {child.ExitCode} ({string.Join(' ', info.ArgumentList)}): {string.Join(Environment.NewLine, errors.TakeLast(10))}");
            }
            log = errors;
            return lines;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>A virtual display for the drawn measurements: the one already named by DISPLAY, else an Xvfb of our own.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    private VirtualDisplay(string name, Process? xvfb)
    {
        Name = name;
        _xvfb = xvfb;
    }

    public string Name { get; }

    /// <summary>True when this program started the display server itself.</summary>
    public bool Owned => _xvfb != null;

    public static VirtualDisplay Open(int width, int height)
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new VirtualDisplay(existing, null);
        }
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }
            var info = new ProcessStartInfo("Xvfb")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            foreach (string a in new[] { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" })
            {
                info.ArgumentList.Add(a);
            }
            Process xvfb;
            try
            {
                xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start.");
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("No DISPLAY is set and Xvfb cannot be started (apt-get install xvfb xauth libgl1-mesa-dri).", e);
            }
            xvfb.BeginErrorReadLine();
            xvfb.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed.TotalSeconds < 10 && !xvfb.HasExited)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new VirtualDisplay($":{n}", xvfb);
                }
                Thread.Sleep(50);
            }
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
            }
            xvfb.Dispose();
        }
        throw new InvalidOperationException("Xvfb did not come up on any display from :90 to :139.");
    }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }
        _xvfb?.Dispose();
        if (_xvfb != null)
        {
            // Killed outright, the server leaves its lock and socket behind; they are ours to clear.
            string n = Name.TrimStart(':');
            File.Delete($"/tmp/.X{n}-lock");
            File.Delete($"/tmp/.X11-unix/X{n}");
        }
    }
}
