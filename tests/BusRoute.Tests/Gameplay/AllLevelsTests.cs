using BusRoute.Content.Levels;
using BusRoute.Content.Runs;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Tests.Content;
using Xunit.Abstractions;

namespace BusRoute.Tests.Gameplay;

/// <summary>Every shipped level is driven end to end by the autopilot, as a player would finish it.</summary>
[Collection("Process-wide flags")]
public sealed class AllLevelsTests(ITestOutputHelper output)
{
    public static TheoryData<int> Levels() => LevelFileTests.AllLevels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_finishes_the_level_in_time_with_its_stops_and_traffic(int level)
    {
        SharedFlags.ResetForNewProcess();
        var log = new MemoryLog();
        var host = new HeadlessHost(new EngineServices { Log = log, Settings = new MemorySettings() });
        LevelRunResult r = LevelRun.Play(host.Engine, level);
        string json = r.ToJson();
        output.WriteLine(json);
        foreach (var l in log.Lines.Where(l => l.Level != LogLevel.Info).Take(20))
        {
            output.WriteLine($"{l.Level}: {l.Message}");
        }
        float countdown = Level_Manager.CountdownOf(level) ?? throw new InvalidOperationException($"no countdown for level {level}");

        Assert.True(r.Completed, $"level {level} not completed: {json}");
        Assert.True(r.TimeLeft >= countdown * 0.1f, $"level {level}: {r.TimeLeft:0.0} s left of {countdown} s, under 10 %: {json}");
        // The traffic keeps out of the bus's way on every level, so the autopilot never touches a car.
        Assert.True(r.Hits == 0, $"level {level}: {r.Hits} traffic contacts: {json}");
        int pickUps = LevelData.Load(level).Stops.Count(s => s.Kind != "dropoff");
        Assert.True(r.Pickups >= 1 && r.Pickups == pickUps, $"level {level}: {r.Pickups} of {pickUps} pick-ups served: {json}");
        Assert.True(r.Dropoffs == 1, $"level {level}: {r.Dropoffs} drop-offs served: {json}");
        Assert.True(r.Tags.ContainsKey("Traffic") || r.Tags.ContainsKey("Traffic2"), $"level {level}: no traffic in the scene: {json}");
    }
}
