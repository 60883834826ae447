using System.Diagnostics;
using System.Globalization;
using BusRoute.Content;
using BusRoute.Desktop.Audio;
using BusRoute.Desktop.Input;
using BusRoute.Desktop.Rendering;
using BusRoute.Desktop.Services;
using BusRoute.Desktop.Ui;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Rendering;
using Raylib_cs;

namespace BusRoute.Desktop;

/// <summary>
/// The game's window: a raylib window, and each frame input → <see cref="Engine.Frame"/> →
/// drawing in the engine's draw phase (sky and 3D scene, then the interface).
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "BusRoute";

    private readonly CommandLine _options;

    /// <summary>The player's store, for the window's own entries: a watched run plays on a stand-in.</summary>
    private readonly IStoredSettings _store;

    /// <summary>What the game's scenes are registered with.</summary>
    private readonly ContentOptions _content;
    private readonly ILog _log;
    private readonly CameraShake _shake = new();
    private readonly DesktopQuit _quit = new();
    private readonly DesktopInput _input = new();
    private readonly Engine _engine;
    private readonly SceneRenderer _renderer;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly WindowManners _window = new(new RaylibWindow());
    private readonly FramePacer _pacer = new();
    private readonly ScreenshotFolder _screenshots;
    private bool _screenshotWanted;
    private bool _fullscreenWanted;
    private (int Width, int Height) _keptSize;
    private bool _f12Held;
    private string? _captureTo;
    private bool _captured;
    private bool _drawScene = true;
    private PlayerSettings _player = new();
    private RenderTexture2D? _lowRes;
    private RenderTexture2D? _mirror;
    private readonly bool _firstSceneStarted;
    private bool _clipsWarming;

    /// <param name="options">The flags.</param>
    /// <param name="log">The game's log.</param>
    /// <param name="settings">The store; for a replay, the run's own.</param>
    /// <param name="dataDir">The save folder.</param>
    /// <param name="replay">A run to watch, or null.</param>
    public DesktopHost(CommandLine options, ILog log, IStoredSettings settings, string dataDir, BusRoute.Content.Runs.RunRecording? replay = null)
    {
        _options = options;
        _store = settings;
        Replaying = replay;
        _screenshots = new ScreenshotFolder(dataDir);
        // The first scene is built on a worker while the window opens, and both may log.
        log = new LockedLog(log);
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Rasterised while the window and its GL context come up, which take the longest.
        Task<UiRenderer.PreparedFonts> fonts = UiRenderer.PrepareFonts();
        Task<byte[]> icon = Task.Run(GameIcon.Rgba);
        bool timed = options.Screenshot != null || options.FpsReport;
        _marks = options.FrameMarks || options.PressLevel != null;

        var ads = new LocalRewardedVideo(AdsSettings(options, visual: true), log);
        var services = new EngineServices
        {
            Log = new GameTraceLog(log),
            Settings = settings,
            Ads = ads,
            Quit = _quit,
            Links = new LinkOpener(log),
            Vibration = new DesktopVibration(_shake),
            Screen = new WindowScreen(),
        };
        _engine = new Engine(services);
        ads.Attach(_engine);
        // A watched run has no ghost; a played level races its kept best.
        _shelf = replay == null ? new BusRoute.Content.Runs.ReplayShelf(dataDir, log) : null;
        _content = new ContentOptions
        {
            Headless = false,
            Autopilot = options.Autopilot,
            Ghost = _shelf != null ? _shelf.BestGhost : null,
            // A --replay plays on the run's own store and has no kept runs of the player's to offer.
            Viewer = replay == null ? this : null,
        };
        GameScenes.Register(_engine, _content);
        PlayerSettings player = PlayerSettings.Load(settings);
        player.ApplyTo(_engine);
        // The scene needs no window and the window no scene: the build runs beside the window's
        // opening. Until it is joined below, this thread leaves the engine and the settings alone.
        PrepareRecording();
        Task<bool> firstScene = Task.Run(() => Replaying != null ? StartReplay() : StartScene(_engine, options, log));
        // The sound device opens beside the window as well; it shares nothing with it.
        Task<RaylibAudio> audio = Task.Run(() => new RaylibAudio(log));
        try
        {
            Multisampled = OpenWindow(options.Msaa, log);
            GameIcon.ApplyToWindow(icon.GetAwaiter().GetResult());
            Raylib.SetWindowMinSize(640, 360);
            // Escape belongs to the game (pause, back); the window closes by its button or a quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            // Frames are paced by the game's own pacer, which sleeps rather than spins.
            Raylib.SetTargetFPS(0);
            _f12Held = HoldF12();
            int monitor = Raylib.GetCurrentMonitor();
            log.Debug($"Monitor {monitor}: {Raylib.GetMonitorWidth(monitor)}x{Raylib.GetMonitorHeight(monitor)} at {Raylib.GetMonitorRefreshRate(monitor)} Hz.");
            // Holding the key from rest queues it as pressed once; that press is not the player's.
            while (Raylib.GetKeyPressed() != 0)
            {
            }
            if (!MouseClickHook.TryInstall(out string? noHook))
            {
                log.Debug($"Clicks are read once a frame ({noHook}).");
            }

            _renderer = new SceneRenderer(log, _shake);
            _ui = new UiRenderer(log, fonts);
        }
        finally
        {
            // A failed window still waits for the workers, so nothing runs on behind the exit.
            _audio = audio.GetAwaiter().GetResult();
            _firstSceneStarted = firstScene.GetAwaiter().GetResult();
        }
        _ui.UploadFonts();
        // The font images, made on workers and let go now, would stay resident under the level.
        NativeHeap.ReturnFreePages();
        _engine.InputPhase += () =>
        {
            _input.Feed(_engine.Input);
            _screenshotWanted |= _input.ScreenshotPressed;
            _fullscreenWanted |= _input.WentDown(KeyboardKey.F11);
        };
        HookReplayInput();
        _engine.DrawPhase += Draw;
        _engine.SceneUnloading += _ =>
        {
            _audio.StopAll();
            _renderer.ForgetScene();
        };
        if (!timed && !options.Fullscreen && !player.Fullscreen)
        {
            // The size kept from last time, or the default; either made to fit a smaller monitor.
            bool kept = player.WindowWidth > 0 && player.WindowHeight > 0;
            _keptSize = (player.WindowWidth, player.WindowHeight);
            _window.Restore(kept ? player.WindowWidth : DefaultWidth, kept ? player.WindowHeight : DefaultHeight);
        }
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
        ApplyPlayerSettings(player, starting: true);
        PlayerSettings.Changed += OnPlayerSettings;
    }

    /// <summary>Whether the window draws with 4x multisampling.</summary>
    public bool Multisampled { get; }

    /// <summary>
    /// Opens the window. Multisampling is fixed when the window is made, and whether it is worth
    /// having depends on the driver, which only an open context tells: unless asked for one way
    /// or the other, the window first opens without it and reopens with it on a hardware GPU. A
    /// software rasteriser pays for every sample on the CPU, which halves the frame rate there.
    /// </summary>
    private static bool OpenWindow(bool? msaa, ILog log)
    {
        bool want = msaa ?? true;
        bool probe = msaa == null;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (want && !probe ? ConfigFlags.Msaa4xHint : 0) | (probe ? ConfigFlags.HiddenWindow : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        string? renderer = GlInfo.Renderer();
        if (!probe)
        {
            log.Debug($"OpenGL renderer: {renderer ?? "unknown"}; multisampling {(want ? "on" : "off")}, as asked.");
            return want;
        }
        if (GlInfo.IsSoftware(renderer))
        {
            log.Debug($"OpenGL renderer: {renderer}, a software renderer; multisampling off (--msaa on turns it on).");
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return false;
        }
        log.Debug($"OpenGL renderer: {renderer ?? "unknown"}; multisampling on.");
        Raylib.CloseWindow();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        return true;
    }

    /// <summary>
    /// Whether the window must switch between full screen and windowed for the stored setting:
    /// at start the command line's --fullscreen wins over a stored "windowed"; later the setting rules.
    /// </summary>
    public static bool FullscreenChange(bool wanted, bool isFullscreen, bool starting, bool commandLineFullscreen) =>
        wanted != isFullscreen && !(starting && commandLineFullscreen);

    private void OnPlayerSettings(PlayerSettings p) => ApplyPlayerSettings(p, starting: false);

    /// <summary>The window's share of the player's settings: full screen, vsync, resolution scale, shake and keys.</summary>
    private void ApplyPlayerSettings(PlayerSettings p, bool starting)
    {
        _player = p;
        _shake.Enabled = p.CameraShake;
        _input.Keys = p.Keys;
        _input.ScreenshotKey = p.Keys.TryGetValue(BusRoute.Game.State.DriveAction.Screenshot, out int shot) ? shot : PlayerSettings.DefaultScreenshotKey;
        _pacer.Cap = p.FrameCap;
        p.ApplyTo(_engine);
        // Screenshot and frame-rate runs keep a fixed window and an unlocked frame rate.
        bool timed = _options.Screenshot != null || _options.FpsReport;
        if (timed)
        {
            return;
        }
        if (p.Vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (p.Vsync)
            {
                // raylib's SetWindowState toggles full screen whenever the flags it is given differ
                // from the window's in that bit, so a full-screen window names it too or drops out.
                Raylib.SetWindowState(ConfigFlags.VSyncHint | (Raylib.IsWindowFullscreen() ? ConfigFlags.FullscreenMode : 0));
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
        if (FullscreenChange(p.Fullscreen, Raylib.IsWindowFullscreen(), starting, _options.Fullscreen))
        {
            ToggleFullscreen();
        }
    }

    public Engine Engine => _engine;

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run()
    {
        if (!_firstSceneStarted)
        {
            return 2;
        }
        if (_options.FpsReport)
        {
            return FpsReport();
        }
        if (_options.PressLevel != null)
        {
            return PressLevelReport();
        }
        // Play through undrawn to a later moment, so a screenshot can show it.
        _skipDrawing = true;
        for (float t = 0; t < _options.SkipSeconds; t += 1f / 60f)
        {
            Step(1f / 60f);
        }
        _skipDrawing = false;
        // --frames ends a windowed run too (default 30 before a screenshot, else until closed).
        int frames = _options.Frames ?? (_options.Screenshot != null ? 30 : int.MaxValue);
        for (int frame = 1; frame <= frames; frame++)
        {
            if (Raylib.WindowShouldClose() || _quit.Requested)
            {
                break;
            }
            if (_fullscreenWanted)
            {
                _fullscreenWanted = false;
                ToggleFullscreen();
                // Kept for the next start, as if switched in the settings.
                (PlayerSettings.Load(_store) with { Fullscreen = Raylib.IsWindowFullscreen() }).Save(_store);
            }
            bool last = frame == frames;
            _captureTo = last ? _options.Screenshot : null;
            // Screenshots step a fixed 1/60 s so a picture does not depend on the machine's speed.
            float dt = _options.Screenshot != null ? 1f / 60f : Raylib.GetFrameTime();
            Step(dt);
            if (_options.Screenshot == null)
            {
                _pacer.DisplayRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                bool wasThrottled = _pacer.Throttled;
                _pacer.EndFrame(new FrameConditions(Paused(_engine), Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()));
                // Checked now and then, so a size set by dragging survives even a killed process.
                if (frame % 30 == 0)
                {
                    KeepWindowSize();
                }
                if (_pacer.Throttled != wasThrottled)
                {
                    _log.Debug(_pacer.Throttled
                        ? $"Frames held to {FramePacer.ThrottledRate} a second while paused, unfocused or minimised."
                        : "Frames back to the full rate.");
                }
            }
        }
        KeepWindowSize();
        if (_options.Screenshot != null)
        {
            if (!_captured)
            {
                Console.Error.WriteLine($"No frame was saved to {_options.Screenshot}.");
                return 1;
            }
            _log.Info($"Saved {_options.Screenshot} after {frames} frames.");
        }
        return 0;
    }

    private void Step(float dt)
    {
        // Hidden while the keys drive, back as soon as the pointer moves.
        if (_input.DrivingWithKeys != Raylib.IsCursorHidden())
        {
            if (_input.DrivingWithKeys)
            {
                Raylib.HideCursor();
            }
            else
            {
                Raylib.ShowCursor();
            }
        }
        _shake.Update(dt);
        RunFrames(dt);
        _audio.Update(_engine.ActiveScene, _engine.MasterVolume, _engine.Mix);
    }

    /// <summary>Loads the first scene the flags ask for; false (with a line on stderr) when it does not exist.</summary>
    public static bool StartScene(Engine engine, CommandLine options, ILog log)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        int index = options.SceneIndex ?? 0;
        if (!engine.SceneNames.Values.Contains(index))
        {
            Console.Error.WriteLine($"Scene {index} ({options.Scene ?? "game"}) is not part of this build yet.");
            return false;
        }
        if (options.Level is int level)
        {
            engine.Settings.SetInt(BusRoute.Game.State.StoredKeys.Levels, level);
            engine.Settings.Flush();
            log.Debug($"Starting level {level}.");
        }
        Scene scene = engine.LoadSceneNow(index);
        if (options.MenuPanel is string panel && !BusRoute.Content.Menus.MenuScene.OpenPanel(scene, panel))
        {
            Console.Error.WriteLine($"The panel '{panel}' is not in scene {index}.");
            return false;
        }
        return true;
    }

    /// <summary>The ads service's settings from the flags; <paramref name="visual"/> false for a host that draws nothing.</summary>
    public static LocalAdsSettings AdsSettings(CommandLine options, bool visual)
    {
        ArgumentNullException.ThrowIfNull(options);
        return new LocalAdsSettings { Offline = options.AdsOffline, FillRate = options.AdsFill, Visual = visual };
    }

    private bool _skipDrawing;

    private void Draw()
    {
        if (_skipDrawing)
        {
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Scene? scene = _engine.ActiveScene;
        if (_drawScene)
        {
            DrawWorld(scene, w, h);
            DrawMirror(scene, w, h);
            if (scene != null)
            {
                _ui.Draw(scene, w, h);
            }
        }
        DrawReplayBar(w, h);
        if (_captureTo != null)
        {
            Capture(_captureTo);
            _captureTo = null;
        }
        if (_screenshotWanted)
        {
            _screenshotWanted = false;
            SaveScreenshot();
        }
        if (_f12Held)
        {
            HoldF12();
        }
        Raylib.EndDrawing();
        if (!_clipsWarming)
        {
            // Once the first frame is up, every sound is made on a worker, so that a level's
            // first frame and its first stop find their clips ready.
            _clipsWarming = true;
            _ = Task.Run(SoundSynth.All);
        }
        if (_marks && scene != _lastDrawn)
        {
            _lastDrawn = scene;
            Mark("first-frame", scene?.Name);
        }
    }

    /// <summary>The 3D scene at the window's size, or below it into a texture stretched over the window.</summary>
    private void DrawWorld(Scene? scene, int w, int h)
    {
        float scale = _player.ResolutionScale;
        if (scale >= 0.99f)
        {
            _renderer.OffscreenSize = null;
            _renderer.Draw(scene, w, h);
            return;
        }
        int rw = Math.Max(64, (int)(w * scale)), rh = Math.Max(36, (int)(h * scale));
        if (_lowRes is not RenderTexture2D rt || rt.Texture.Width != rw || rt.Texture.Height != rh)
        {
            if (_lowRes is RenderTexture2D old)
            {
                Raylib.UnloadRenderTexture(old);
            }
            rt = Raylib.LoadRenderTexture(rw, rh);
            Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
            _lowRes = rt;
        }
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.OffscreenSize = (rw, rh);
        _renderer.Draw(scene, rw, rh);
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up: a negative source height flips them.
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>The cockpit's rear-view mirror: the scene from the mirror's object, flipped left to right, in a framed strip.</summary>
    private void DrawMirror(Scene? scene, int w, int h)
    {
        if (scene == null || MirrorView.Showing(scene) is not MirrorView m)
        {
            return;
        }
        int mw = Math.Max(32, (int)(w * m.Width)), mh = Math.Max(16, (int)(h * m.Height));
        if (_mirror is not RenderTexture2D rt || rt.Texture.Width != mw || rt.Texture.Height != mh)
        {
            if (_mirror is RenderTexture2D old)
            {
                Raylib.UnloadRenderTexture(old);
            }
            rt = Raylib.LoadRenderTexture(mw, mh);
            _mirror = rt;
        }
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.OffscreenSize = (mw, mh);
        _renderer.ViewOverride = (m.Owner.DrawPosition, m.Owner.DrawRotation, m.FieldOfView);
        try
        {
            _renderer.Draw(scene, mw, mh);
        }
        finally
        {
            _renderer.ViewOverride = null;
            _renderer.OffscreenSize = null;
        }
        Raylib.EndTextureMode();
        float x = w * m.CentreX - mw / 2f, y = h * m.Top;
        Raylib.DrawRectangleRounded(new Rectangle(x - 6, y - 6, mw + 12, mh + 12), 0.35f, 8, new Raylib_cs.Color(20, 20, 24, 255));
        // Negative width mirrors; negative height undoes the texture's bottom-up rows.
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, -mw, -mh), new Rectangle(x, y, mw, mh), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private void Capture(string path)
    {
        // Read the back buffer before it is presented; TakeScreenshot would drop the folder.
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            _captured = Raylib.ExportImage(image, full);
            if (!_captured)
            {
                _log.Error($"The screenshot could not be written to {full}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ToggleFullscreen()
    {
        _window.Toggle();
        var w = new RaylibWindow();
        _log.Debug($"Window: {(w.IsFullscreen ? "full screen" : "windowed")}, {w.Size.Width}x{w.Size.Height} at {w.Position.X},{w.Position.Y}.");
    }

    /// <summary>Paused, timed out or on a frozen panel: game time all but stopped.</summary>
    private static bool Paused(Engine engine) => engine.Time.TimeScale < 0.001f;

    /// <summary>
    /// raylib saves <c>screenshot000.png</c> into the working folder whenever F12 goes down, and
    /// has no switch for it. It looks for the key's edge just after reading input, so F12 is kept
    /// down in its eyes: a real press then makes no edge. The game still sees each press, through
    /// raylib's queue of pressed keys. False when the library did not take the key.
    /// </summary>
    private static unsafe bool HoldF12()
    {
        var e = new AutomationEvent { Type = 2 };
        e.Params[0] = (int)KeyboardKey.F12;
        Raylib.PlayAutomationEvent(e);
        return Raylib.IsKeyDown(KeyboardKey.F12);
    }

    /// <summary>The player's screenshot: the frame as drawn, into the screenshots folder.</summary>
    private unsafe void SaveScreenshot()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* png = Raylib.ExportImageToMemory(image, ext, &size);
            if (png == null || size <= 0)
            {
                _log.Error("The screenshot could not be encoded.");
                return;
            }
            try
            {
                string path = _screenshots.Save(new ReadOnlySpan<byte>(png, size), DateTime.Now);
                _log.Info($"Screenshot saved: {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.Error($"The screenshot could not be saved in {_screenshots.Folder} ({e.Message}).");
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Stores the windowed size for the next start, when it changed.</summary>
    private void KeepWindowSize()
    {
        bool timed = _options.Screenshot != null || _options.FpsReport;
        if (timed)
        {
            return;
        }
        (int w, int h) = _window.SizeToKeep();
        if ((w, h) == _keptSize || w <= 0 || h <= 0)
        {
            return;
        }
        _keptSize = (w, h);
        (PlayerSettings.Load(_store) with { WindowWidth = w, WindowHeight = h }).Save(_store);
    }

    public void Dispose()
    {
        EndReplays();
        PlayerSettings.Changed -= OnPlayerSettings;
        if (_lowRes is RenderTexture2D rt)
        {
            Raylib.UnloadRenderTexture(rt);
        }
        if (_mirror is RenderTexture2D mirror)
        {
            Raylib.UnloadRenderTexture(mirror);
        }
        _audio.Dispose();
        _ui.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
