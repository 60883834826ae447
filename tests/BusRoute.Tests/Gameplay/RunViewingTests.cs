/*
 * Plays recorded runs back on headless engines and compares the player's state before and after.
 * In the replay tests a RunRecorder takes down a level as it is driven, a ReplayShelf in a
 * temporary folder may keep it, and RunViewing or ReplayRun plays it again. The control tests
 * build a menu or level scene with AskedViewer in place of a real viewer, click a watch button and
 * read the request it noted. The game keeps state in process-wide statics, so NewPlayer resets
 * them before building an engine, and the shared collection keeps these tests from running beside
 * others that use them.
 */
using BusRoute.Content;
using BusRoute.Content.Gameplay;
using BusRoute.Content.Menus;
using BusRoute.Content.Runs;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Gameplay;

/// <summary>Kept runs are watched from the game's own screens on the player's engine, and watching leaves the player's things alone.</summary>
[Collection("Process-wide flags")]
public sealed class RunViewingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a shelf starts empty and no
    /// test sees another's files.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("run-viewing-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Stands in for the window: notes what the screens ask for.</summary>
    private sealed class AskedViewer(params int[] withBest) : IRunViewer
    {
        public List<WatchRequest> Asked { get; } = [];

        public bool HasBest(int level) => withBest.Contains(level);

        public void Watch(WatchRequest request) => Asked.Add(request);
    }

    private sealed record Player(HeadlessHost Host, MemorySettings Store, RunRecorder Recorder, ContentOptions Content);

    /// <summary>A player's engine as the window has it: scenes registered for a driver at the keys, a recorder on every level.</summary>
    private static Player NewPlayer(int coins, bool autopilot)
    {
        // The reset reaches engines built earlier in the same test too, since the flags are
        // static. A test with two players must therefore finish with the first before it makes the
        // second.
        SharedFlags.ResetForNewProcess();
        var store = new MemorySettings();
        store.SetInt(StoredKeys.TotalCoins, coins);
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        var content = new ContentOptions { Headless = true, Autopilot = autopilot };
        GameScenes.Register(host.Engine, content);
        // RunnerPressesOk is on for levels started through LevelRun; DriveAndLeave turns it off
        // because there a key press starts the level.
        return new Player(host, store, new RunRecorder(host.Engine, autopilot) { RunnerPressesOk = true }, content);
    }

    /// <summary>
    /// Copies the entries into a new dictionary, so a later write to the store shows up as a
    /// difference instead of changing the snapshot with it.
    /// </summary>
    private static Dictionary<string, StoredValue> Snapshot(MemorySettings store) => new(store.All, StringComparer.Ordinal);

    /// <summary>
    /// Reads whole files by name, so a rewrite with other bytes is noticed as well as a new or
    /// missing file. The shelf's folder must already exist, because EnumerateFiles throws on a
    /// missing one.
    /// </summary>
    private Dictionary<string, byte[]> ShelfFiles() =>
        Directory.EnumerateFiles(Path.Combine(_dir, ReplayShelf.FolderName)).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void Watching_the_best_run_to_its_end_pays_nothing_opens_nothing_and_records_over_nothing()
    {
        // The best was driven by the autopilot; the watching engine's scenes are a key driver's, as in the window.
        Player driver = NewPlayer(250, autopilot: true);
        // The recorder made in NewPlayer listens on this engine, so playing the level is what
        // fills Recorder.Current.
        LevelRunResult driven = LevelRun.Play(driver.Host.Engine, 1);
        var shelf = new ReplayShelf(_dir);
        Assert.True(driven.Completed, driven.ToJson());
        Assert.True(shelf.Keep(driver.Recorder.Current!, driven), "the first completed run is the best");

        Player player = NewPlayer(250, autopilot: false);
        Platform.Engine engine = player.Host.Engine;
        Game.Level.Game_UI.x = 5;
        // The baselines are taken after NewPlayer, which itself resets flags and writes coins, and
        // before RunViewing.Start. A difference found later can then only come from the watching.
        ProcessFlags flagsBefore = ProcessFlags.Now();
        Dictionary<string, StoredValue> stored = Snapshot(player.Store);
        Dictionary<string, byte[]> kept = ShelfFiles();
        // The count catches what the snapshot can't: coins written as 1149 and then put back to
        // 250 would leave equal entries but a higher count.
        int writes = player.Store.WriteCount;

        RunViewing viewing = RunViewing.Start(engine, shelf.Best(1)!, returnTo: 1, player.Recorder, player.Content);
        // Made after Start, because it takes the scene that is active once the replay has been set
        // up.
        var watch = new RunWatch(engine, engine.ActiveScene!, 1, 0);
        Assert.False(player.Recorder.IsRecording, "a watched run is not recorded");
        // Stops at whichever comes first, the feed running out or the level ending. The feed
        // supplies the length of each frame, and the check follows the frame so that an ending is
        // seen in the frame that brings it.
        while (!viewing.Feed.Finished && !watch.Ended)
        {
            engine.Frame(viewing.Feed.NextDelta);
            watch.Check();
        }
        // Taken before the extra frames below, so they have no part in the result that is
        // compared.
        LevelRunResult watched = watch.Result(0);
        // A few frames on the panel, where a click could have been recorded.
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(0.02f);
        }

        Assert.True(watched.Completed, $"the watched run completes as it did when driven: {watched.ToJson()}");
        // The replay starts from 250 coins and the level pays 899, so its own store must read 1149
        // while the player's still reads 250.
        Assert.True(viewing.Store.GetInt(StoredKeys.TotalCoins) == 250 + 899, $"the replay paid {viewing.Store.GetInt(StoredKeys.TotalCoins) - 250} coins into its own store");
        Assert.Equal(stored, Snapshot(player.Store));
        Assert.True(player.Store.WriteCount == writes, $"the player's store took {player.Store.WriteCount - writes} writes while watching");
        Assert.Null(player.Recorder.Current);
        Assert.Empty(engine.ActiveScene!.FindComponents<GhostBus>());

        // End hands back the menu scene; the checks after it cover what must be the player's
        // again: the settings object, the flags, the time scale and the shelf.
        Scene menu = viewing.End();

        Assert.Same(player.Store, engine.Settings);
        Assert.Equal(Scenes.Menu, menu.BuildIndex);
        NextLevelFocus focus = menu.FindComponents<NextLevelFocus>().Single();
        Assert.True(focus.Level == 1, $"back on the list at level {focus.Level}, not at the watched level");
        Assert.False(focus.Marked, "a level only watched is not marked as up next");
        Assert.Equal(flagsBefore, ProcessFlags.Now());
        Assert.True(engine.Time.TimeScale == 1f, $"the menu runs at time scale {engine.Time.TimeScale}");
        // Names are compared first because the byte check below walks only the files kept before,
        // and would miss an added one. They are sorted since the file system promises no order.
        Assert.Equal(kept.Keys.Order(), ShelfFiles().Keys.Order());
        Assert.All(kept, f => Assert.Equal(f.Value, ShelfFiles()[f.Key]));
        SharedFlags.ResetForNewProcess();
    }

    [Fact]
    public void After_watching_the_next_level_played_is_recorded_again()
    {
        Player player = NewPlayer(0, autopilot: true);
        // Three simulated seconds are too few to finish the level, so the run ends as failed, yet
        // it still leaves a recording to watch.
        LevelRunResult first = LevelRun.Play(player.Host.Engine, 2, maxSimSeconds: 3f);
        // Held in a local because playing level 3 replaces Recorder.Current, and the test later
        // checks that the two are different objects.
        RunRecording run = player.Recorder.Current!;

        // From a panel: the list marks the level the player was heading for.
        RunViewing viewing = RunViewing.Start(player.Host.Engine, run, 3, player.Recorder, player.Content, markReturn: true);
        // Only one frame is shown before End, so this also covers leaving a replay long before its
        // recording runs out.
        player.Host.Engine.Frame(0.02f);
        NextLevelFocus focus = viewing.End().FindComponents<NextLevelFocus>().Single();
        LevelRun.Play(player.Host.Engine, 3, maxSimSeconds: 3f);

        Assert.True(first.Failed, "the short run did not finish");
        Assert.True(focus.Level == 3 && focus.Marked, $"the list points at level {focus.Level}, marked {focus.Marked}");
        Assert.NotSame(run, player.Recorder.Current);
        Assert.Equal(3, player.Recorder.Current!.Level);
        // A recording for level 3 could exist and still be empty; asking for more than 100 frames
        // shows that input was being taken down throughout the play.
        Assert.True(player.Recorder.Current.Frames.Count > 100, $"the run after the watch has {player.Recorder.Current.Frames.Count} frames recorded");
        SharedFlags.ResetForNewProcess();
    }

    /// <summary>A player's run: the input presses START and drives on, then the player leaves it as <paramref name="leave"/> does.</summary>
    private static (LevelRunResult Result, RunRecording Run) DriveAndLeave(Player player, int level, Action<Game_UI> leave)
    {
        Platform.Engine engine = player.Host.Engine;
        player.Recorder.RunnerPressesOk = false;
        int frame = 0;
        // Enter is down on frame 2 alone, which makes it a single press. The throttle is held on
        // frames 11 to 199, about 3.15 s at 60 frames a second, and is released for the last 100
        // of the 300 frames driven below.
        engine.InputPhase += () =>
        {
            engine.Input.LastDevice = InputDevice.Keyboard;
            engine.Input.SetKey(GameKey.Enter, frame == 2);
            engine.Input.Drive.Throttle = frame is > 10 and < 200 ? 1f : 0f;
            frame++;
        };
        // The recorder takes each frame's input after the host's handler.
        player.Recorder.HookInput();
        // The gameplay scene picks its level from this setting while it is built, so it has to be
        // stored before the load.
        engine.Settings.SetInt(StoredKeys.Levels, level);
        Scene scene = engine.LoadSceneNow(Scenes.Gameplay);
        var watch = new RunWatch(engine, scene, level, 0);
        for (int i = 0; i < 300; i++)
        {
            engine.Frame(1f / 60f);
            watch.Check();
        }
        // Fetched before the player leaves, so the test still holds this run if leaving makes the
        // recorder move on to another.
        RunRecording run = player.Recorder.Current!;
        Assert.True(Level_Manager.timer, "the input pressed START and the clock runs");
        leave(scene.FindComponents<Game_UI>().Single());
        // Leaving happens outside the loop above, so one more frame and check are needed for the
        // watch to notice it and end the run as quit.
        engine.Frame(1f / 60f);
        watch.Check();
        return (watch.Result(0), run);
    }

    /// <summary>
    /// These are names of public Game_UI methods, looked up by reflection in the test. Renaming one
    /// there compiles, but the lookup then gives null and the test throws.
    /// </summary>
    public static TheoryData<string> Leaving => ["Replay", "Home", "Next"];

    [Theory]
    [MemberData(nameof(Leaving))]
    public void A_run_the_player_leaves_ends_as_quit_replays_as_quit_and_is_not_kept(string control)
    {
        Player player = NewPlayer(0, autopilot: false);
        var shelf = new ReplayShelf(_dir);
        // Puts a failed run of the same level on the shelf first, so there is a last-run file that
        // the quit run could wrongly replace.
        shelf.Keep(new RunRecording { Level = 4, Bus = 1, Frames = [new RecordedFrame(0.02f, default)] },
            new LevelRunResult { Level = 4, Failed = true, Reason = "timeout", SimSeconds = 1 });
        byte[] last = File.ReadAllBytes(shelf.LastPath(4));

        (LevelRunResult left, RunRecording run) = DriveAndLeave(player, 4, ui => typeof(Game_UI).GetMethod(control)!.Invoke(ui, null));
        bool kept = shelf.Keep(run, left);
        // Goes through the file bytes and back rather than replaying the object in hand, so the
        // way a run was left must survive being saved.
        LevelRunResult replayed = ReplayRun.Play(ReplayFile.FromBytes(ReplayFile.ToBytes(run)), 0);

        Assert.Equal(RunWatch.Quit, left.Reason);
        Assert.True(left.Failed && !left.Completed, left.ToJson());
        Assert.Equal(RunWatch.Quit, replayed.Reason);
        // The tolerance of 0.05 s is three frames at 60 a second.
        Assert.True(Math.Abs(replayed.TimeLeft - left.TimeLeft) < 0.05f, $"the replay stops with {replayed.TimeLeft} s left, the run with {left.TimeLeft}");
        Assert.False(kept, "a quit run is nobody's best");
        Assert.Equal(last, File.ReadAllBytes(shelf.LastPath(4)));
        SharedFlags.ResetForNewProcess();
    }

    [Fact]
    public void A_level_list_offers_the_best_run_only_on_the_tiles_of_levels_that_have_one()
    {
        var viewer = new AskedViewer(3, 12);
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Viewer = viewer });
        Scene menu = host.Engine.LoadSceneNow(Scenes.Menu);
        List<Button> tiles = menu.FindComponents<NextLevelFocus>().Single().Tiles;

        // Tiles are indexed from 0 and levels from 1, so level n sits at n - 1: level 3 is
        // tiles[2], whose label is read below.
        int[] offering = [.. Enumerable.Range(1, 20).Where(n => tiles[n - 1].Owner.FindChild(MenuScene.WatchBestName) != null)];

        Assert.Equal([3, 12], offering);
        Assert.Equal(MenuScene.WatchBestLabel, tiles[2].Owner.FindChild(MenuScene.WatchBestName)!.FindChild("Text")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_tiles_watch_control_asks_for_the_best_run_and_does_not_start_the_level()
    {
        // Level 1 is open from the start: a locked level's lock covers its tile and all on it.
        var viewer = new AskedViewer(1);
        var store = new MemorySettings();
        // Seven differs from the level of the tile clicked, so a press that fell through to tile 1
        // would show as a changed value.
        store.SetInt(StoredKeys.Levels, 7);
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Viewer = viewer });
        Scene menu = host.Engine.LoadSceneNow(Scenes.Menu);
        host.Engine.Frame(0.02f);
        Assert.True(MenuScene.OpenPanel(menu, "city"), "the city list opens");
        for (int i = 0; i < 40; i++)
        {
            host.Engine.Frame(0.02f);
        }
        SceneObject watch = menu.FindComponents<NextLevelFocus>().Single().Tiles[0].Owner.FindChild(MenuScene.WatchBestName)!;

        host.ClickOn(watch.GetComponent<Button>()!);
        // Four seconds of frames (200 of 0.02 s) give a level start that comes with a delay time
        // to show itself before the checks.
        for (int i = 0; i < 200; i++)
        {
            host.Engine.Frame(0.02f);
        }

        // Comparing the whole list also proves that one click made exactly one request.
        Assert.Equal([new WatchRequest(1, WatchedRun.Best, 1)], viewer.Asked);
        Assert.True(store.GetInt(StoredKeys.Levels) == 7, $"the level chosen reads {store.GetInt(StoredKeys.Levels)}: the tile under the control was pressed");
        Assert.Same(menu, host.Engine.ActiveScene);
    }

    [Fact]
    public void No_watch_controls_without_a_viewer()
    {
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        Scene menu = host.Engine.LoadSceneNow(Scenes.Menu);
        Assert.DoesNotContain(menu.Objects, o => o.Name == MenuScene.WatchBestName);

        host.Engine.Settings.SetInt(StoredKeys.Levels, 1);
        Scene level = host.Engine.LoadSceneNow(Scenes.Gameplay);
        // The menu must not contain the control, but a level may, provided it is switched off; a
        // level without one passes as well.
        Assert.All(level.Objects.Where(o => o.Name == GameplayScene.WatchName), o => Assert.False(o.ActiveSelf, "a watch control is shown"));
    }

    /// <summary>
    /// Columns are the panel, the level driven and the level the list should point at. Completing
    /// level 4 leads to 5, completing 20 stays at 20 as the last, and failing leads back to the
    /// same level.
    /// </summary>
    public static TheoryData<string, int, int> EndPanels => new()
    {
        { "Level_Complete", 4, 5 },
        { "Level_Complete", 20, 20 },
        { "Fail_panel", 4, 4 },
        { "FailPenal", 13, 13 },
    };

    [Theory]
    [MemberData(nameof(EndPanels))]
    public void An_end_panels_watch_control_asks_for_the_run_just_driven_and_points_the_list_where_the_panel_would(string panel, int level, int returnTo)
    {
        var viewer = new AskedViewer();
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = new MemorySettings() });
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Viewer = viewer });
        host.Engine.Settings.SetInt(StoredKeys.Levels, level);
        Scene scene = host.Engine.LoadSceneNow(Scenes.Gameplay);
        SceneObject shown = scene.Objects.Single(o => o.Name == panel);

        Button watch = shown.FindChild("Card")!.FindChild(GameplayScene.WatchName)!.GetComponent<Button>()!;
        // The panel is switched on directly, which spares driving the level to that ending; the
        // request must then carry the level from the settings.
        shown.SetActive(true);
        host.Engine.Frame(0.02f);
        host.ClickOn(watch);

        Assert.Equal(GameplayScene.WatchLabel, watch.Owner.FindChild("Text")!.GetComponent<Text>()!.text);
        Assert.Equal([new WatchRequest(level, WatchedRun.JustDriven, returnTo)], viewer.Asked);
        SharedFlags.ResetForNewProcess();
    }
}
