using BusRoute.Content.Gameplay;
using BusRoute.Content.Runs;
using Raylib_cs;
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
            // Before the feed puts the recorded input in place: the watcher's own keys and clicks.
            _engine.InputPhase += () => CollectReplayInput(_engine.Input);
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
        [KeyboardKey.Space, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.V, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Home];
    private readonly HashSet<KeyboardKey> _replayPressed = [];
    private readonly InputState _watcherInput = new();
    private System.Numerics.Vector2? _replayClick;

    private void CollectReplayInput(InputState from)
    {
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
                _clockAt = new double[Replaying!.Frames.Count + 1];
                for (int i = 0; i < Replaying.Frames.Count; i++)
                {
                    _clockAt[i + 1] = _clockAt[i] + Math.Clamp(Replaying.Frames[i].Delta, 0f, GameTime.MaxRealDelta);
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
        if (_feed is not { Frame: >= 0 } feed)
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
        ReplayKeys(feed);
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
            bool shown = i == frames - 1 || feed.Frame == Replaying!.Frames.Count - 1;
            _skipDrawing = !shown;
            _engine.Frame(feed.NextDelta);
        }
        _skipDrawing = false;
    }

    /// <summary>Space pauses, 1 to 4 choose 0.5x to 4x, V the next view, the arrows and Home jump, a click on the bar jumps there.</summary>
    private void ReplayKeys(ReplayFeed feed)
    {
        bool Pressed(KeyboardKey k) => _replayPressed.Contains(k);
        System.Numerics.Vector2? click = _replayClick;
        _replayClick = null;
        try
        {
            ReplayKeys(feed, Pressed, click);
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
        return Math.Clamp(i >= 0 ? i : ~i, 0, Replaying!.Frames.Count);
    }

    /// <summary>
    /// A jump plays the run again from its start, undrawn and as fast as it goes, up to the
    /// frame asked for: only that way does every later frame meet the state it was recorded in.
    /// </summary>
    private void JumpTo(int frame)
    {
        RunRecording run = Replaying!;
        (_engine.Settings as ReplayStore)?.Reset();
        run.Flags.Restore();
        _audio.StopAll();
        _engine.LoadSceneNow(Scenes.Gameplay);
        _skipDrawing = true;
        while (_feed!.Frame < frame && !_feed.Finished)
        {
            _engine.Frame(_feed.NextDelta);
        }
        _skipDrawing = false;
    }

    private static (float X, float Y, float W, float H) BarRect(int w, int h) => (w * 0.2f, h - 34f, w * 0.6f, 10f);

    /// <summary>The replay's bar over the frame: what plays, its speed, and how far along it is.</summary>
    private void DrawReplayBar(int w, int h)
    {
        if (_feed is not { Frame: >= 0 } feed)
        {
            return;
        }
        var (x, y, bw, bh) = BarRect(w, h);
        double now = ClockAt[Math.Min(feed.Frame, ClockAt.Length - 1)], end = ClockAt[^1];
        Raylib.DrawRectangleRounded(new Rectangle(x - 16, y - 40, bw + 32, bh + 56), 0.3f, 8, new Raylib_cs.Color(10, 12, 20, 200));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, bw, bh), 1f, 8, new Raylib_cs.Color(70, 76, 92, 255));
        Raylib.DrawRectangleRounded(new Rectangle(x, y, (float)(bw * (end > 0 ? now / end : 0)), bh), 1f, 8, new Raylib_cs.Color(255, 196, 40, 255));
        string state = feed.Finished ? "END" : _replayPaused ? "PAUSED" : $"{Speeds[_speedIndex]:0.#}x";
        string line = $"REPLAY  {state}   {Clock(now)} / {Clock(end)}   SPACE pause  1-4 speed  V view  ← → jump";
        _ui.DrawPlainText(line, x, y - 30, 18, new Raylib_cs.Color(235, 238, 245, 255));
    }

    private static string Clock(double s) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{(int)s / 60}:{(int)s % 60:00}");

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
