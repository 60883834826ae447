using System.Text.Json;

namespace BusRoute.Tests.Desktop;

/// <summary>
/// Meshes sent to the GPU keep no arrays of their own in main memory and are freed by our own
/// unload: a scene change frees one scene's meshes and uploads the next's, as the real executable does.
/// </summary>
public sealed class GpuMeshLifetimeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("busroute-gpu-mesh-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [XvfbFact]
    public void Pressing_a_level_lets_the_menus_meshes_go_and_draws_the_level_merged()
    {
        var (code, stdout, stderr) = GameProcess.Run(["--press-level", "2", "--frame-marks", "--verbose", "--data-dir", Path.Combine(_dir, "data")], underXvfb: true);
        // A mesh freed twice, or through raylib's unload with our shared index mark, ends the process on the spot.
        Assert.True(code == 0, $"exit code {code}\n{stdout}\n{stderr}");
        Assert.DoesNotContain("[error]", stderr, StringComparison.Ordinal);
        List<string> firstFrames = [.. stdout.Split('\n')
            .Where(l => l.StartsWith("mark ", StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l[5..]).RootElement)
            .Where(m => m.GetProperty("mark").GetString() == "first-frame")
            .Select(m => m.GetProperty("scene").GetString() ?? "")];
        Assert.True(firstFrames.Count >= 2, $"first frames drawn: {string.Join(", ", firstFrames)}");
        Assert.NotEqual(firstFrames[0], firstFrames[^1]);
        // Both scenes merged their static geometry and sent it up, the level's after the menu's were freed.
        int merges = stderr.Split('\n').Count(l => l.Contains("static renderers into", StringComparison.Ordinal));
        Assert.True(merges >= 2, $"{merges} merges in\n{stderr}");
    }
}
