using System.Diagnostics;

namespace BusRoute.Tests.Desktop;

/// <summary>Skips where the virtual display or the tool that types into it is missing.</summary>
public sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        if (!GameProcess.XvfbAvailable || GameProcess.FindOnPath("xdotool") == null)
        {
            Skip = "xvfb-run or xdotool is not installed";
        }
    }
}

/// <summary>The real window, with keys and clicks typed into it as the window system sends them.</summary>
public sealed class DesktopMannersWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-manners-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Runs the game in <paramref name="cwd"/> under a virtual display while <paramref name="script"/> types into it.</summary>
    private (int Code, string Output) RunWithScript(string cwd, string gameArgs, string script)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        string file = Path.Combine(_dir, "drive.sh");
        File.WriteAllText(file, $"""
            cd '{cwd}'
            '{dotnet}' '{GameProcess.GameDll}' {gameArgs} > game.out 2> game.err &
            game=$!
            {script}
            wait $game
            echo "exit $?"
            """);
        var psi = new ProcessStartInfo("xvfb-run")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[] { "-a", "-s", GameProcess.XvfbScreen, "bash", file })
        {
            psi.ArgumentList.Add(a);
        }
        using Process run = Process.Start(psi)!;
        Task<string> stdout = run.StandardOutput.ReadToEndAsync();
        Task<string> stderr = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(TimeSpan.FromSeconds(180)))
        {
            run.Kill(entireProcessTree: true);
        }
        return (run.ExitCode, stdout.Result + stderr.Result);
    }

    [XdotoolFact]
    public void F12_twice_saves_two_screenshots_beside_the_save_and_nothing_in_the_working_folder()
    {
        string cwd = Path.Combine(_dir, "cwd"), data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(cwd);
        // A file of the name raylib would have written over.
        File.WriteAllText(Path.Combine(cwd, "screenshot000.png"), "mine");

        // xdotool sends each key's press and release together: a one-frame key press.
        var (code, output) = RunWithScript(cwd, $"--scene menu --frames 420 --data-dir '{data}'",
            "sleep 4; xdotool key F12; sleep 0.7; xdotool key F12");

        Assert.True(code == 0, output);
        string[] shots = Directory.Exists(Path.Combine(data, "screenshots")) ? Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png") : [];
        Assert.True(shots.Length == 2, $"{shots.Length} screenshots: {string.Join(", ", shots)}\n{output}\n{File.ReadAllText(Path.Combine(cwd, "game.err"))}");
        Assert.All(shots, s => Assert.True(PngImage.Read(s).Width == 1280, $"{s} is not a frame of the window"));
        Assert.Equal(["game.err", "game.out", "screenshot000.png"], Directory.GetFiles(cwd).Select(Path.GetFileName).Order());
        Assert.Equal("mine", File.ReadAllText(Path.Combine(cwd, "screenshot000.png")));
    }
}
