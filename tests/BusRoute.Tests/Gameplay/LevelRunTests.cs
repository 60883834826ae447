/*
 * Plays two levels to the end under the autopilot on a headless host and expects each to be
 * completed.
 */
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using Xunit.Abstractions;

namespace BusRoute.Tests.Gameplay;

[Collection("Process-wide flags")]
public sealed class LevelRunTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void The_autopilot_completes_the_level(int level)
    {
        SharedFlags.ResetForNewProcess();
        var log = new MemoryLog();
        var host = new HeadlessHost(new EngineServices { Log = log, Settings = new MemorySettings() });
        LevelRunResult r = LevelRun.Play(host.Engine, level);
        output.WriteLine(r.ToJson());
        // Written before the check, so a failed run still shows its first 20 log lines above Info.
        foreach (var l in log.Lines.Where(l => l.Level != LogLevel.Info).Take(20))
        {
            output.WriteLine($"{l.Level}: {l.Message}");
        }
        Assert.True(r.Completed, r.ToJson());
    }
}
