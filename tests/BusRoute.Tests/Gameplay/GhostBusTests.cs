/*
 * Checks a level's best run as a ghost, from recorded input to the text on the HUD. A run is
 * recorded as input frames, GhostTrack replays them into poses and stop times on a clock,
 * ReplayShelf keeps the track with the best run, and GhostBus drives along it in the gameplay
 * scene. The scene tests build a headless host over in-memory settings, register the scenes, then
 * load or play a level. The flags in SharedFlags outlive a host, so they are reset before a new
 * one is made, and a best run is recorded before the scene that shows it is set up.
 */
using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Gameplay;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Gameplay;

/// <summary>The best run drives again as a see-through bus beside the player's, and the HUD says how the player stands against it.</summary>
[Collection("Process-wide flags")]
public sealed class GhostBusTests
{
    /// <summary>
    /// Plays a level under the autopilot and hands back its recording. The recorder is attached
    /// before the play starts, and Current is read before the using disposes it.
    /// </summary>
    private static RunRecording AutopilotRun(int level)
    {
        SharedFlags.ResetForNewProcess();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });
        using var recorder = new RunRecorder(host.Engine, autopilot: true) { RunnerPressesOk = true };
        LevelRun.Play(host.Engine, level);
        return recorder.Current!;
    }

    /// <summary>
    /// The sample count is checked first, because All over an empty list is true and the clock
    /// check below would then prove nothing.
    /// </summary>
    [Fact]
    public void The_track_follows_the_run_from_its_start_through_every_stop_in_order()
    {
        RunRecording run = AutopilotRun(2);
        GhostTrack track = GhostTrack.Record(run);

        Assert.True(track.Samples.Count > 1000, $"{track.Samples.Count} samples");
        // Finiteness needs its own check: clocks of 10, 20 and infinity would still pass the order
        // test that follows.
        Assert.True(track.StopClocks.Count > 1 && track.StopClocks.All(double.IsFinite), $"stop clocks: {string.Join(", ", track.StopClocks)}");
        // Pairs each stop with the next, so 10, 20, 30 gives (10, 20) and (20, 30). The comparison
        // is strict: two stops at the same clock fail, while samples may share one.
        Assert.True(track.StopClocks.Zip(track.StopClocks.Skip(1)).All(p => p.First < p.Second), $"stops out of order: {string.Join(", ", track.StopClocks)}");
        // This is the straight line from first pose to last, not the length of the route, so the
        // level used must end well away from its start.
        float travelled = Vector3.Distance(track.Samples[0].Position, track.Samples[^1].Position);
        Assert.True(travelled > 50f, $"the ghost ends {travelled:0} m from where it started");
        Assert.True(track.Samples.Zip(track.Samples.Skip(1)).All(p => p.First.Clock <= p.Second.Clock), "the clock never runs back");
    }

    /// <summary>
    /// One drive is noted twice: live.Sample takes poses while the bus moves, and the recorder
    /// keeps the input that GhostTrack.Record later replays. The two agree only if the simulation
    /// gives the same result for the same input.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(13)]
    public void A_track_noted_while_the_run_is_driven_is_the_one_its_replay_gives(int level)
    {
        SharedFlags.ResetForNewProcess();
        var store = new MemorySettings();
        // LoadSceneNow is told only which scene to load, so the level number has to be in the
        // store before it runs.
        store.SetInt(StoredKeys.Levels, level);
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true });
        using var recorder = new RunRecorder(host.Engine, autopilot: true) { RunnerPressesOk = true };
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        var live = new GhostTrack.Sampler(host.Engine);
        // Loading and playing are separate calls here so that the sampler can be made between
        // them, before the first played frame. Each frame gets the same FrameDelta.
        LevelRun.PlayLoaded(host.Engine, scene, level, 0, System.Diagnostics.Stopwatch.StartNew(), 420f, _ => LevelRun.FrameDelta, live.Sample);

        GhostTrack driven = live.Finish();
        GhostTrack replayed = GhostTrack.Record(recorder.Current!);

        Assert.True(driven.Samples.Count > 1000, $"{driven.Samples.Count} samples noted");
        // Compared element by element with no tolerance, so the smallest drift between the drive
        // and its replay fails.
        Assert.Equal(replayed.Samples, driven.Samples);
        Assert.Equal(replayed.StopClocks, driven.StopClocks);
    }

    /// <summary>
    /// A seed counts only beside a kept best run: the first one leaves BestGhost null, the one
    /// after Keep is handed out. Assert.Same shows that the seeded object itself comes back, not a
    /// track worked out from the one-frame recording.
    /// </summary>
    [Fact]
    public void A_best_runs_track_seeded_on_the_shelf_is_what_the_next_load_takes()
    {
        string dir = Directory.CreateTempSubdirectory("ghost-seed-").FullName;
        try
        {
            var shelf = new ReplayShelf(dir);
            var run = new RunRecording { Level = 6, Bus = 1, Frames = [new RecordedFrame(0.02f, default)] };
            var seeded = new GhostTrack([new GhostTrack.Sample(0, Vector3.One, Quaternion.Identity)], []);
            shelf.SeedGhost(6, seeded);
            Assert.Null(shelf.BestGhost(6));

            shelf.Keep(run, new LevelRunResult { Level = 6, Completed = true, SimSeconds = 50 });
            shelf.SeedGhost(6, seeded);

            Assert.Same(seeded, shelf.BestGhost(6));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The same recording is kept three times and only its time changes, 90, then 95, then 80
    /// seconds, so a new ghost can come only from the ranking.
    /// </summary>
    [Fact]
    public void The_shelf_makes_a_best_runs_ghost_once_and_again_only_when_a_new_best_is_kept()
    {
        string dir = Directory.CreateTempSubdirectory("ghost-shelf-").FullName;
        try
        {
            var shelf = new ReplayShelf(dir);
            RunRecording run = AutopilotRun(2);
            LevelRunResult Done(double seconds) => new() { Level = 2, Completed = true, SimSeconds = seconds, TimeLeft = 5f };
            Assert.Null(shelf.BestGhost(2));

            shelf.Keep(run, Done(90));
            GhostTrack first = shelf.BestGhost(2)!;
            GhostTrack again = shelf.BestGhost(2)!;
            // 95 is slower than 90, so the best stays and the ghost already made must be handed
            // out again.
            shelf.Keep(run, Done(95));
            GhostTrack slower = shelf.BestGhost(2)!;
            shelf.Keep(run, Done(80));
            GhostTrack quicker = shelf.BestGhost(2)!;
            // Removed while a ghost has already been made, to show that BestGhost still answers
            // null once the best run's file is gone.
            File.Delete(shelf.BestPath(2));

            Assert.True(first.Samples.Count > 1000, $"{first.Samples.Count} samples");
            Assert.Same(first, again);
            Assert.Same(first, slower);
            Assert.NotSame(first, quicker);
            // A new object with equal samples: the ghost was made again, but from the same input.
            Assert.Equal(first.Samples, quicker.Samples);
            Assert.Null(shelf.BestGhost(2));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_level_takes_its_ghost_from_the_shelf_when_one_is_given()
    {
        // Recorded before the reset below, because this run drives a host of its own in the same
        // process.
        GhostTrack track = GhostTrack.Record(AutopilotRun(2));
        SharedFlags.ResetForNewProcess();
        var store = new MemorySettings();
        store.SetInt(StoredKeys.Levels, 2);
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        // BestRun is left unset, so the ghost can come only from this function, and a load asking
        // for any level but 2 would get null.
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true, Ghost = n => n == 2 ? track : null });

        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);

        Assert.Same(track, Assert.Single(scene.FindComponents<GhostBus>()).Track);
    }

    /// <summary>
    /// The samples are unevenly spaced to show that blending goes by clock, not by index. Clock 2
    /// lies halfway between 1 and 3, so z is -20 * (2 - 1) / (3 - 1) = -10. Clocks -4 and 99 fall
    /// outside and take the first and last pose.
    /// </summary>
    [Fact]
    public void A_pose_between_samples_is_blended_and_held_at_the_ends()
    {
        var track = new GhostTrack(
        [
            new GhostTrack.Sample(0, new Vector3(0, 0, 0), Quaternion.Identity),
            new GhostTrack.Sample(1, new Vector3(10, 0, 0), Quaternion.Identity),
            new GhostTrack.Sample(3, new Vector3(10, 0, -20), Quaternion.Identity),
        ], []);

        Assert.Equal(new Vector3(5, 0, 0), track.PoseAt(0.5).Position);
        Assert.Equal(new Vector3(10, 0, -10), track.PoseAt(2).Position);
        Assert.Equal(Vector3.Zero, track.PoseAt(-4).Position);
        Assert.Equal(new Vector3(10, 0, -20), track.PoseAt(99).Position);
    }

    /// <summary>
    /// The sign picks the wording and the number is shown without it. A gap that rounds to 0.0,
    /// such as -0.04, reads as level. 61.25 is an exact tie and goes up to 61.3, and it stays in
    /// seconds past the minute.
    /// </summary>
    [Theory]
    [InlineData(2.44, "2.4 s behind your best")]
    [InlineData(-1.0, "1.0 s ahead of your best")]
    [InlineData(0.01, "Level with your best")]
    [InlineData(-0.04, "Level with your best")]
    [InlineData(61.25, "61.3 s behind your best")]
    public void The_split_reads_as_ahead_or_behind(double behind, string text) => Assert.Equal(text, GhostBus.SplitText(behind));

    /// <summary>
    /// Loads a level with a given best run, or none. Both the level and the hide setting are stored
    /// before the load. Callers pass AutopilotRun as an argument, so it has finished before the
    /// flags are reset here.
    /// </summary>
    private static (HeadlessHost Host, Scene Scene) Level(int level, RunRecording? best, bool hidden = false)
    {
        SharedFlags.ResetForNewProcess();
        var store = new MemorySettings();
        store.SetInt(StoredKeys.Levels, level);
        store.SetInt(StoredKeys.SettingsHideGhost, hidden ? 1 : 0);
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = true, BestRun = n => n == level ? best : null });
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        return (host, scene);
    }

    [Fact]
    public void A_level_with_a_best_run_has_a_see_through_ghost_without_a_collider_that_drives_it()
    {
        RunRecording best = AutopilotRun(2);
        var (host, scene) = Level(2, best);
        GhostBus ghost = Assert.Single(scene.FindComponents<GhostBus>());
        Vector3 start = ghost.Owner.Position;
        host.Engine.Frame(0.02f);
        LevelRun.PressOk(scene);
        // 500 frames of 0.02 s make 10 s of game time, of which the ghost's clock needs to show
        // more than 5.
        host.Step(500, 0.02f);

        List<MeshRenderer> meshes = ghost.Owner.GetComponentsInChildren<MeshRenderer>();
        // The count comes first because TrueForAll is true for an empty list, so a ghost with no
        // meshes would pass as see-through.
        Assert.True(meshes.Count > 3 && meshes.TrueForAll(m => m.Color.A < 0.5f), $"{meshes.Count} meshes, alphas {string.Join(", ", meshes.Select(m => m.Color.A))}");
        Assert.Empty(ghost.Owner.GetComponentsInChildren<Collider>());
        Assert.True(ghost.Clock > 5, $"the ghost's clock reads {ghost.Clock:0.0} s after 10 s of countdown");
        float moved = Vector3.Distance(start, ghost.Owner.Position);
        Assert.True(moved > 20f, $"the ghost moved {moved:0.0} m");
        // Makes the track afresh from the same recording and asks it for the ghost's own clock, so
        // the bus is held to within a centimetre of an independent answer.
        Vector3 ghostAt = GhostTrack.Record(best).PoseAt(ghost.Clock).Position;
        Assert.True(Vector3.Distance(ghostAt, ghost.Owner.Position) < 0.01f, "the ghost stands where its track says");
    }

    [Fact]
    public void Driving_the_best_run_again_is_level_with_it_at_the_first_stop()
    {
        // The autopilot drives as it did in the kept run, so the first stop comes at the same clock.
        var (host, scene) = Level(2, AutopilotRun(2));
        GhostBus ghost = Assert.Single(scene.FindComponents<GhostBus>());
        host.Engine.Frame(0.02f);
        LevelRun.PressOk(scene);
        // Stops at the first split shown. The limit of 20,000 frames is 400 s of game time; if no
        // split appears by then, ShownSplit is still null and the check fails.
        int frames = host.RunUntil(() => ghost.ShownSplit != null, 0.02f, 20_000);

        Assert.True(ghost.ShownSplit == "Level with your best", $"after {frames} frames the HUD shows \"{ghost.ShownSplit}\"");
    }

    /// <summary>
    /// Both changes are applied to the loaded scene without a reload. The second uses default
    /// PlayerSettings, so it also relies on the ghost being shown by default.
    /// </summary>
    [Fact]
    public void Hiding_the_ghost_in_the_settings_while_driving_stops_drawing_it_and_showing_it_draws_it_again()
    {
        var (_, scene) = Level(2, AutopilotRun(2));
        GhostBus ghost = Assert.Single(scene.FindComponents<GhostBus>());

        SettingsApply.Apply(scene, new PlayerSettings { ShowGhost = false });
        // Inactive objects are searched too, so a renderer left enabled under a switched-off
        // object counts as still drawn.
        bool hiddenDrawn = ghost.Owner.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Exists(m => m.Enabled);
        SettingsApply.Apply(scene, new PlayerSettings());
        bool shownDrawn = ghost.Owner.GetComponentsInChildren<MeshRenderer>().TrueForAll(m => m.Enabled);

        Assert.False(hiddenDrawn, "a hidden ghost still draws a mesh");
        Assert.True(shownDrawn, "the ghost shown again draws every mesh");
        Assert.True(PlayerSettings.Load(Stored(new PlayerSettings { ShowGhost = false })).ShowGhost == false, "the choice is stored");
    }

    /// <summary>
    /// Saves the settings to an empty store, so that loading them from it tests the whole round
    /// trip.
    /// </summary>
    private static MemorySettings Stored(PlayerSettings p)
    {
        var store = new MemorySettings();
        p.Save(store);
        return store;
    }

    /// <summary>
    /// Each case has a single reason for no ghost: hidden with a best run at hand, or shown with
    /// none.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void No_ghost_drives_when_hidden_or_without_a_best_run(bool hidden, bool withBest)
    {
        RunRecording? best = withBest ? AutopilotRun(4) : null;
        var (_, scene) = Level(4, best, hidden);

        Assert.Empty(scene.FindComponents<GhostBus>());
    }
}
