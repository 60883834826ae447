using BusRoute.Content.Runs;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Desktop;

/// <summary>The window's part in replays: recording the player's run (--record) and playing one back (--replay).</summary>
public sealed partial class DesktopHost
{
    private RunRecorder? _recorder;
    private RunWatch? _watch;
    private bool _recordWritten;
    private ReplayFeed? _feed;
    private ReplayShelf? _shelf;

    /// <summary>The replay the window plays; null for a normal game.</summary>
    internal RunRecording? Replaying { get; }

    /// <summary>Before the first scene is built: the recorder must see its build. Every run the player drives is recorded; a watched one is not.</summary>
    private void PrepareRecording(string dataDir)
    {
        if (Replaying != null)
        {
            return;
        }
        _shelf = new ReplayShelf(dataDir, _log);
        _recorder = new RunRecorder(_engine, _options.Autopilot, hookInput: false);
        _engine.SceneLoaded += scene =>
        {
            _watch = _recorder.IsRecording
                ? new RunWatch(_engine, scene, _engine.Settings.GetInt(StoredKeys.Levels), _engine.Settings.GetInt(StoredKeys.TotalCoins))
                : null;
        };
    }

    /// <summary>After the window's own input handler: the recorder takes what it reported, a replay puts its own in place.</summary>
    private void HookReplayInput()
    {
        _recorder?.HookInput();
        if (Replaying is { } run)
        {
            _feed = new ReplayFeed(_engine, run);
            // The level was built beside the window's opening, before the feed was there to see it.
            _feed.StartWithBuiltScene();
        }
    }

    /// <summary>Loads the replay's level, with the flags its run started from.</summary>
    private bool StartReplay()
    {
        Replaying!.Flags.Restore();
        _engine.LoadSceneNow(Scenes.Gameplay);
        _log.Info($"Watching a replay of level {Replaying.Level} ({Replaying.Frames.Count} frames).");
        return true;
    }

    /// <summary>A replay runs each frame with its recorded delta, so it plays as it was driven.</summary>
    private float FrameDelta(float dt) => _feed is { Frame: >= 0, Finished: false } feed ? feed.NextDelta : dt;

    /// <summary>After each frame: once the level ends, the run is kept beside the save (and, with --record, its result line printed and the run written there).</summary>
    private void AfterFrame()
    {
        if (_watch is { Ended: false } watch && watch.Check() && _recorder?.Current is { } run)
        {
            LevelRunResult result = watch.Result(0);
            if (_shelf!.Keep(run, result))
            {
                _log.Info($"A new best run of level {run.Level}: {result.SimSeconds:0.00} s.");
            }
            if (_options.Record != null)
            {
                Console.Out.WriteLine(result.ToJson());
                Console.Out.Flush();
                WriteRecording();
            }
        }
    }

    private void WriteRecording()
    {
        if (_options.Record != null && _recorder?.Current is { } run && !_recordWritten)
        {
            _recordWritten = Program.TryWriteReplay(_options.Record!, run);
            if (_recordWritten)
            {
                _log.Info($"Wrote the run of level {run.Level} ({run.Frames.Count} frames) to {_options.Record}.");
            }
        }
    }

    private void EndReplays()
    {
        // A run left before its end is kept as far as it went.
        WriteRecording();
        _recorder?.Dispose();
        _feed?.Dispose();
    }
}
