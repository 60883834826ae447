using BusRoute.Content;
using BusRoute.Content.Gameplay;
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
        // Only the bus reaches a stop: a walker or car in one would cut the view away or freeze.
        Assert.True(r.ServiceIntruders == 0, $"level {level}: {r.ServiceIntruders} others in the service volumes: {json}");
        Assert.True(r.Tags.ContainsKey("Traffic") || r.Tags.ContainsKey("Traffic2"), $"level {level}: no traffic in the scene: {json}");
        // A fault in a component is logged as an error: a car through the drop-off, for one, cuts the view away.
        string[] errors = [.. log.Messages(LogLevel.Error)];
        Assert.True(errors.Length == 0, $"level {level}: {errors.Length} faults, first: {errors.FirstOrDefault()}");
    }

    [Theory]
    [InlineData(3, "pickup", Tags.PickPassangers)]
    [InlineData(5, "pickup2", Tags.PickPassangers2)]
    [InlineData(13, "pickup", Tags.PickPassangers)]
    public void A_second_stop_of_a_kind_keeps_its_walkers_out_of_the_first_stop_until_the_bus_has_left_it(int level, string kind, string tag)
    {
        SharedFlags.ResetForNewProcess();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        StopData[] stops = [.. LevelData.Load(level).Stops.OrderBy(s => s.At)];
        int first = stops.Count(s => s.Kind == kind) > 1 ? stops.First(s => s.Kind == kind).Walkers : -1;
        int later = stops.Where(s => s.Kind == kind).Skip(1).Sum(s => s.Walkers);
        Assert.True(first > 0, $"level {level} has one '{kind}' stop only");

        // Only the first stop's walkers answer to the tag a stop calls.
        Assert.Equal(first, scene.FindAllWithTag(tag).Length);
        WalkerArming arming = Assert.Single(scene.FindComponents<WalkerArming>());
        Assert.Equal(later, arming.Walkers.Count);
        Assert.All(arming.Walkers, w => Assert.True(w.ActiveInHierarchy, $"{w.Name} is hidden while it waits"));

        // Driven through, every pick-up boards, so the later walkers were armed and walked.
        LevelRunResult r = LevelRun.Play(host.Engine, level);
        Assert.True(r.Completed && r.Pickups == stops.Count(s => s.Kind != "dropoff"), r.ToJson());
    }
}
