using BusRoute.Content.Gameplay;
using BusRoute.Content.Runs;
using Raylib_cs;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Desktop;

/// <summary>
/// The window's part in replays: recording the player's run (--record), playing one back
/// (--replay), and watching kept runs from the level list and the end panels.
/// </summary>
public sealed partial class DesktopHost : IRunViewer
{
    private RunRecorder? _recorder;
    private RunWatch? _watch;
    private bool _recordWritten;
    private ReplayFeed? _feed;
    private ReplayShelf? _shelf;
    private RunViewing? _viewing;
    private WatchRequest? _watchWanted;
    private RunRecording? _justEnded;
    private GhostTrack.Sampler? _sampler;

    /// <summary>The replay the window plays; null for a normal game.</summary>
    internal RunRecording? Replaying { get; }

    /// <summary>The run on screen: a --replay, or one watched from the game's screens; null while the player plays.</summary>
    private RunRecording? Watched => _viewing?.Run ?? Replaying;

    /// <summary>The watched run's input, frame by frame.</summary>
    private ReplayFeed? Feed => _viewing?.Feed ?? _feed;

    bool IRunViewer.HasBest(int level) => _shelf?.Best(level) != null;

    void IRunViewer.Watch(WatchRequest request) => _watchWanted = request;

    /// <summary>Between frames: starts a watch a screen asked for during the last one.</summary>
    private void HonourWatchRequest()
    {
        if (_watchWanted is not { } request || _shelf == null)
        {
            _watchWanted = null;
            return;
        }
        _watchWanted = null;
        RunRecording? run = request.Run == WatchedRun.Best ? _shelf.Best(request.Level)
            : _justEnded is { } just && just.Level == request.Level ? just
            : _shelf.Last(request.Level);
        if (run == null)
        {
            _log.Warning($"There is no kept run of level {request.Level} to watch.");
            return;
        }
        _viewing = RunViewing.Start(_engine, run, request.ReturnTo, _recorder, _content, markReturn: request.Run == WatchedRun.JustDriven);
        StartedWatching();
        _log.Info($"Watching the {(request.Run == WatchedRun.Best ? "best" : "last")} run of level {run.Level} ({run.Frames.Count} frames).");
    }

    /// <summary>A fresh watch starts at 1x, playing, with its own clock.</summary>
    private void StartedWatching()
    {
        _speedIndex = 1;
        _replayPaused = false;
        _halfFrameHeld = false;
        _clockAt = null;
        _replayPressed.Clear();
        _replayClick = null;
    }

    /// <summary>Escape: a watch from the game's screens goes back to the level list; a --replay closes the window.</summary>
    private void LeaveWatch()
    {
        if (_viewing is { } viewing)
        {
            _viewing = null;
            _clockAt = null;
            _audio.StopAll();
            viewing.End();
            _log.Info($"Back from watching a run of level {viewing.Run.Level}.");
        }
        else
        {
            _quit.Quit();
        }
    }

    /// <summary>Before the first scene is built: the recorder must see its build. Every run the player drives is recorded; a watched one is not.</summary>
    private void PrepareRecording()
    {
        if (Replaying != null)
        {
            return;
        }
        _recorder = new RunRecorder(_engine, _options.Autopilot, hookInput: false);
        // A level left before its end (restart, menu) is seen off as its scene goes.
        _engine.SceneUnloading += _ =>
        {
            if (_watch is { Ended: false } watch)
            {
                watch.Leave();
                RunEnded(watch);
            }
        };
        _engine.SceneLoaded += scene =>
        {
            _watch = _recorder.IsRecording
                ? new RunWatch(_engine, scene, _engine.Settings.GetInt(StoredKeys.Levels), _engine.Settings.GetInt(StoredKeys.TotalCoins))
                : null;
            // The drive's own track, should it become the best: the ghost then needs no replay to make.
            _sampler = _watch != null ? new GhostTrack.Sampler(_engine, _recorder.Current!.Frames.Capacity) : null;
        };
    }

    /// <summary>After the window's own input handler: the recorder takes what it reported, a replay puts its own in place.</summary>
    private void HookReplayInput()
    {
        _recorder?.HookInput();
        // Before any feed puts the recorded input in place: the watcher's own keys and clicks.
        _engine.InputPhase += () => CollectReplayInput(_engine.Input);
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

    private static readonly float[] Speeds = [0.5f, 1f, 2f, 4f];
    private static readonly KeyboardKey[] ReplayKeyList =
        [KeyboardKey.Space, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.V, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Home, KeyboardKey.Escape];
    private readonly HashSet<KeyboardKey> _replayPressed = [];
    private readonly InputState _watcherInput = new();
    private System.Numerics.Vector2? _replayClick;

    private void CollectReplayInput(InputState from)
    {
        if (Feed is not { Frame: >= 0 })
        {
            return;
        }
        foreach (KeyboardKey k in ReplayKeyList)
        {
            if (_input.WentDown(k))
            {
                _replayPressed.Add(k);
            }
        }
        if (from.PointerPressed)
        {
            _replayClick = from.Pointer;
        }
    }

    private int _speedIndex = 1;
    private bool _replayPaused;
    private bool _halfFrameHeld;
    private double[]? _clockAt;

    /// <summary>Game seconds from the replay's start to the start of each frame (one more entry: its end).</summary>
    private double[] ClockAt
    {
        get
        {
            if (_clockAt == null)
            {
                RunRecording run = Watched!;
                _clockAt = new double[run.Frames.Count + 1];
                for (int i = 0; i < run.Frames.Count; i++)
                {
                    _clockAt[i + 1] = _clockAt[i] + Math.Clamp(run.Frames[i].Delta, 0f, GameTime.MaxRealDelta);
                }
            }
            return _clockAt;
        }
    }

    /// <summary>
    /// One shown frame. A replay runs its recorded frames with their recorded deltas, as many a
    /// shown frame as the speed asks (at 0.5x one every other shown frame); paused or at its
    /// end, the scene is drawn as it stands.
    /// </summary>
    private void RunFrames(float dt)
    {
        HonourWatchRequest();
        if (Feed is not { Frame: >= 0 } feed)
        {
            _engine.Frame(dt);
            AfterFrame();
            return;
        }
        if (_replayPaused || feed.Finished)
        {
            // No frame runs, so nothing reads the devices: read them here.
            _watcherInput.Apply(default);
            _input.Feed(_watcherInput);
            CollectReplayInput(_watcherInput);
        }
        if (ReplayKeys(feed))
        {
            // Left: the menu is up and plays its frames from the next one.
            return;
        }
        float speed = Speeds[_speedIndex];
        int frames = _replayPaused || feed.Finished ? 0
            : speed < 1f ? ((_halfFrameHeld = !_halfFrameHeld) ? 0 : 1)
            : (int)speed;
        if (frames == 0)
        {
            Draw();
            return;
        }
        for (int i = 0; i < frames && !feed.Finished; i++)
        {
            bool shown = i == frames - 1 || feed.Frame == Watched!.Frames.Count - 1;
            _skipDrawing = !shown;
            _engine.Frame(feed.NextDelta);
        }
        _skipDrawing = false;
    }

    /// <summary>
    /// Space pauses, 1 to 4 choose 0.5x to 4x, V the next view, the arrows and Home jump, a click
    /// on the bar jumps there, Escape leaves. True when the watch was left.
    /// </summary>
    private bool ReplayKeys(ReplayFeed feed)
    {
        bool Pressed(KeyboardKey k) => _replayPressed.Contains(k);
        System.Numerics.Vector2? click = _replayClick;
        _replayClick = null;
        try
        {
            if (Pressed(KeyboardKey.Escape))
            {
                LeaveWatch();
                return true;
            }
            ReplayKeys(feed, Pressed, click);
            return false;
        }
        finally
        {
            _replayPressed.Clear();
        }
    }

    private void ReplayKeys(ReplayFeed feed, Func<KeyboardKey, bool> pressed, System.Numerics.Vector2? click)
    {
        if (pressed(KeyboardKey.Space))
        {
            _replayPaused = !_replayPaused;
        }
        for (int i = 0; i < Speeds.Length; i++)
        {
            if (pressed(KeyboardKey.One + i))
            {
                _speedIndex = i;
            }
        }
        if (pressed(KeyboardKey.V))
        {
            _engine.ActiveScene?.FindComponents<CameraViews>().FirstOrDefault()?.Next();
        }
        double now = ClockAt[Math.Min(feed.Frame, ClockAt.Length - 1)];
        if (pressed(KeyboardKey.Right))
        {
            JumpTo(FrameAtClock(now + 10));
        }
        else if (pressed(KeyboardKey.Left))
        {
            JumpTo(FrameAtClock(now - 10));
        }
        else if (pressed(KeyboardKey.Home))
        {
            JumpTo(0);
        }
        else if (click is { } m)
        {
            var (x, y, w, h) = BarRect(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (m.X >= x && m.X <= x + w && m.Y >= y - 8 && m.Y <= y + h + 8)
            {
                JumpTo(FrameAtClock((m.X - x) / w * ClockAt[^1]));
            }
        }
    }

    private int FrameAtClock(double clock)
    {
        int i = Array.BinarySearch(ClockAt, Math.Clamp(clock, 0, ClockAt[^1]));
        return Math.Clamp(i >= 0 ? i : ~i, 0, Watched!.Frames.Count);
    }

    /// <summary>
    /// A jump plays the run again from its start, undrawn and as fast as it goes, up to the
    /// frame asked for: only that way does every later frame meet the state it was recorded in.
    /// </summary>
    private void JumpTo(int frame)
    {
        _audio.StopAll();
        if (_viewing is { } viewing)
        {
            viewing.Restart();
        }
        else
        {
            (_engine.Settings as ReplayStore)?.Reset();
            Replaying!.Flags.Restore();
            _engine.LoadSceneNow(Scenes.Gameplay);
        }
        ReplayFeed feed = Feed!;
        _skipDrawing = true;
        while (feed.Frame < frame && !feed.Finished)
        {
            _engine.Frame(feed.NextDelta);
        }
        _skipDrawing = false;
    }

    private static (float X, float Y, float W, float H) BarRect(int w, int h) => (w * 0.2f, h - 34f, w * 0.6f, 10f);

    /// <summary>The replay's bar over the frame: what plays, its speed, and how far along it is.</summary>
    private void DrawReplayBar(int w, int h)
    {
        if (Feed is not { Frame: >= 0 } feed)
        {
            return;
        }
        var (x, y, bw, bh) = BarRect(w, h);
        double now = ClockAt[Math.Min(feed.Frame, ClockAt.Length - 1)], end = ClockAt[^1];
        Raylib.DrawRectangleRounded(new Rectangle(x - 16, y - 40, bw + 32, bh + 56), 0.3f, 8, new Raylib_cs.Color(10, 12, 20, 200));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, bw, bh), 1f, 8, new Raylib_cs.Color(70, 76, 92, 255));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, (float)(bw * (end > 0 ? now / end : 0)), bh), 1f, 8, new Raylib_cs.Color(255, 196, 40, 255));
        string state = feed.Finished ? "END" : _replayPaused ? "PAUSED" : $"{Speeds[_speedIndex]:0.#}x";
        string line = $"REPLAY  {state}   {Clock(now)} / {Clock(end)}   SPACE pause  1-4 speed  V view  ← → jump  ESC {(_viewing != null ? "back" : "close")}";
        _ui.DrawPlainText(line, x, y - 30, 18, new Raylib_cs.Color(235, 238, 245, 255));
    }

    private static string Clock(double s) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)s / 60}:{(int)s % 60:00}");

    /// <summary>After each frame: once the level ends, the run is kept beside the save (and, with --record, its result line printed and the run written there).</summary>
    private void AfterFrame()
    {
        if (_watch is { Ended: false } watch)
        {
            _sampler?.Sample();
            if (watch.Check())
            {
                RunEnded(watch);
            }
        }
    }

    /// <summary>
    /// A run came to its end: kept as the level's last (and maybe best), unless the player left
    /// it before the level ended, which keeps nothing over the last run that came to an end.
    /// </summary>
    private void RunEnded(RunWatch watch)
    {
        if (_recorder?.Current is not { } run)
        {
            return;
        }
        LevelRunResult result = watch.Result(0);
        if (_shelf!.Keep(run, result))
        {
            _log.Info($"A new best run of level {run.Level}: {result.SimSeconds:0.00} s.");
            if (_sampler != null)
            {
                _shelf.SeedGhost(run.Level, _sampler.Finish());
            }
        }
        if (result.Reason != RunWatch.Quit)
        {
            // The panel's watch control plays the run as far as it ended, not the frames on the panel after it.
            _justEnded = RunRecording.Copy(run);
        }
        if (_options.Record != null)
        {
            Console.Out.WriteLine(result.ToJson());
            Console.Out.Flush();
            WriteRecording();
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
        // A run left before its end by closing the window: --record keeps it as far as it went.
        if (_watch is { Ended: false } watch && _engine.ActiveScene != null)
        {
            watch.Leave();
            RunEnded(watch);
        }
        WriteRecording();
        _recorder?.Dispose();
        _feed?.Dispose();
    }
}
