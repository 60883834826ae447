/*
 * Checks that a headless level run, recorded as its inputs, plays back to the same end. Record
 * plays a level with a RunRecorder attached and hands back the result, the recording and where the
 * bus stopped; Replay sends that recording through its byte form, plays it on a second host and
 * reports the same two things. The tests then compare result lines and bus positions, with a
 * counter-test whose driving input is zeroed. SharedFlags outlives a single run, so Record resets
 * it before building its host.
 */
using BusRoute.Game.Level;
using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Gameplay;

/// <summary>A run recorded as its inputs plays back to the very same end, and watching it stores nothing.</summary>
[Collection("Process-wide flags")]
public sealed class ReplayTests
{
    private sealed record Recorded(LevelRunResult Result, RunRecording Run, Vector3 BusAt, MemorySettings Store);

    /// <summary>Plays a level headless with a recorder attached; <paramref name="keys"/>, when given, drives instead of the autopilot.</summary>
    private static Recorded Record(int level, Action<Platform.Engine, int>? keys = null, float maxSimSeconds = 420f)
    {
        // Flags left by an earlier test in this process would otherwise become part of this run's
        // starting state.
        SharedFlags.ResetForNewProcess();
        var store = new MemorySettings();
        store.SetInt(StoredKeys.TotalCoins, 250);
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        // One value feeds both the scenes and the recorder, so the recording names the driver that
        // really drove.
        bool autopilot = keys == null;
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true, Autopilot = autopilot });
        // Captured by the handler below and raised once per input phase, so the first call to the
        // keys sees frame 0.
        int frame = 0;
        if (keys != null)
        {
            // The host's part: it reports the keys before the recorder takes the frame.
            host.Engine.InputPhase += () => keys(host.Engine, frame++);
        }
        using var recorder = new RunRecorder(host.Engine, autopilot) { RunnerPressesOk = true };
        LevelRunResult result = LevelRun.Play(host.Engine, level, maxSimSeconds);
        // Read while the recorder is still alive, since the using declaration disposes it on
        // return; a run that recorded nothing fails here and not in a later comparison.
        RunRecording run = recorder.Current ?? throw new InvalidOperationException("nothing was recorded");
        return new Recorded(result, run, BusPosition(host.Engine), store);
    }

    /// <summary>
    /// Throws when the bus is missing, so two scenes without one can't pass as equal positions.
    /// </summary>
    private static Vector3 BusPosition(Platform.Engine engine) =>
        engine.ActiveScene?.FindWithTag(Tags.Player)?.Position ?? throw new InvalidOperationException("no bus in the scene");

    /// <summary>The result line with the fields a replay may differ in taken out.</summary>
    private static string Comparable(LevelRunResult r) => (r with { WallSeconds = 0, CoinsBefore = 0, CoinsAfter = 0 }).ToJson();

    private static (LevelRunResult Result, Vector3 BusAt) Replay(RunRecording run, int coinsNow)
    {
        // Through the file's bytes, as a player's replay would come back.
        RunRecording back = ReplayFile.FromBytes(ReplayFile.ToBytes(run));
        // The host is made here and not inside Play because the bus position has to be read from
        // its engine afterwards.
        HeadlessHost host = ReplayRun.CreateHost(back);
        LevelRunResult result = ReplayRun.Play(host.Engine, back, coinsNow);
        return (result, BusPosition(host.Engine));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void A_whole_run_is_recorded_into_the_room_taken_at_the_load_so_driving_allocates_nothing_for_it(int level)
    {
        Recorded original = Record(level);
        // The level's countdown plus 60 spare seconds, at 60 frames a second: a countdown of 120 s
        // would give (120 + 60) * 60 = 10800 frames.
        int roomAtLoad = (int)((Level_Manager.CountdownOf(level)!.Value + 60f) * 60f);
        Assert.True(original.Result.Completed, original.Result.ToJson());
        // A list that grew mid-drive would have doubled its room: the copy is garbage in the frames the player sees.
        Assert.True(original.Run.Frames.Capacity == roomAtLoad,
            $"the frame list grew to {original.Run.Frames.Capacity} for {original.Run.Frames.Count} frames (room at load {roomAtLoad})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void An_autopilot_run_replays_to_the_same_result_line(int level)
    {
        Recorded original = Record(level);
        var (replayed, busAt) = Replay(original.Run, 250);

        Assert.True(original.Result.Completed, $"level {level} should finish: {original.Result.ToJson()}");
        Assert.Equal(Comparable(original.Result), Comparable(replayed));
        Assert.True(Vector3.Distance(original.BusAt, busAt) < 1e-4f, $"the bus ends at {busAt}, not at {original.BusAt}");
        // The limit is 16384 bytes for the whole run, measured on the same byte form that Replay
        // reads back.
        Assert.True(ReplayFile.ToBytes(original.Run).Length < 16 * 1024,
            $"a {original.Run.Frames.Count}-frame run takes {ReplayFile.ToBytes(original.Run).Length} bytes");
    }

    /// <summary>Throttle with a few turns, a view change and the horn: the host's keys, not the autopilot.</summary>
    private static void DriveByKeys(Platform.Engine engine, int frame)
    {
        InputState input = engine.Input;
        input.LastDevice = InputDevice.Keyboard;
        // Both bounds are exclusive: full throttle runs from frame 21 to 399, and the brake takes
        // over at 400 without a gap.
        input.Drive.Throttle = frame is > 20 and < 400 ? 1f : 0f;
        input.Drive.Brake = frame is >= 400 and < 460 ? 1f : 0f;
        input.Drive.Steer = frame switch
        {
            > 120 and < 170 => -0.8f,
            > 250 and < 300 => 0.6f,
            _ => 0f,
        };
        input.SetKey(GameKey.Up, input.Drive.Throttle > 0f);
        // Down for frame 90 alone, so a replay that lost or shifted a single frame would lose the
        // view change.
        input.SetKey(GameKey.Camera, frame == 90);
        input.SetKey(GameKey.Horn, frame is > 200 and < 230);
    }

    [Fact]
    public void A_run_driven_by_keys_replays_to_the_same_result_and_the_same_place()
    {
        // The cap of 20 s ends the drive early, so this test compares the two ends without asking
        // that the level be completed.
        Recorded original = Record(3, DriveByKeys, maxSimSeconds: 20f);
        var (replayed, busAt) = Replay(original.Run, 250);

        Assert.False(original.Run.Autopilot, "the run was driven by keys");
        // Without some throttle on record, two buses standing still would also match.
        Assert.True(original.Run.Frames.Exists(f => f.Input.Throttle > 0f), "the recording keeps the throttle");
        Assert.Equal(Comparable(original.Result), Comparable(replayed));
        Assert.True(Vector3.Distance(original.BusAt, busAt) < 1e-4f, $"the bus ends at {busAt}, not at {original.BusAt}");
    }

    [Fact]
    public void A_replay_left_without_its_keys_ends_elsewhere()
    {
        // The keys matter: with the frames' input dropped the bus stays put, so the match above is not luck.
        Recorded original = Record(3, DriveByKeys, maxSimSeconds: 20f);
        // Frame count, settings and flags stay as recorded and only throttle, steering and brake
        // go to zero. ConvertAll builds a new list, so the original recording is left as it was.
        var still = new RunRecording
        {
            Level = original.Run.Level,
            Bus = original.Run.Bus,
            Autopilot = false,
            RunnerPressedOk = true,
            Settings = original.Run.Settings,
            Flags = original.Run.Flags,
            Frames = original.Run.Frames.ConvertAll(f => f with { Input = f.Input with { Throttle = 0f, Steer = 0f, Brake = 0f } }),
        };
        var (_, busAt) = Replay(still, 250);

        Assert.True(Vector3.Distance(original.BusAt, busAt) > 5f, $"the bus driven by keys ends {Vector3.Distance(original.BusAt, busAt):0.0} m from one left alone");
    }

    [Fact]
    public void Watching_a_replay_pays_nothing_and_stores_nothing()
    {
        Recorded original = Record(1);
        var player = new MemorySettings();
        player.SetInt(StoredKeys.TotalCoins, 40);
        // Taken after the seeding write above, so the final check counts later writes only.
        int writes = player.WriteCount;

        LevelRunResult replayed = ReplayRun.Play(ReplayFile.FromBytes(ReplayFile.ToBytes(original.Run)), player.GetInt(StoredKeys.TotalCoins));

        // The original must have earned coins, or a replay that pays nothing would prove nothing.
        Assert.True(original.Result.CoinsAfter > original.Result.CoinsBefore, "the recorded run was paid");
        Assert.True(replayed.CoinsBefore == 40 && replayed.CoinsAfter == 40, $"the replay shows {replayed.CoinsBefore} -> {replayed.CoinsAfter} coins, not 40 -> 40");
        Assert.Equal(writes, player.WriteCount);
    }

    [Fact]
    public void A_replay_starts_from_the_flags_its_run_had_and_gives_the_players_back()
    {
        Recorded original = Record(2);
        SharedFlags.ResetForNewProcess();
        // Set after the recording was made, so the replay has to put it aside for the run's own
        // flags and bring it back at the end.
        Game.Level.Game_UI.x = 7;

        LevelRunResult replayed = ReplayRun.Play(original.Run, 0);

        Assert.Equal(Comparable(original.Result), Comparable(replayed));
        Assert.True(Game.Level.Game_UI.x == 7, $"the flag reads {Game.Level.Game_UI.x} after the replay, not the 7 it had");
        // Keeps the 7 from reaching the next test in this process.
        SharedFlags.ResetForNewProcess();
    }
}
