using System.Diagnostics;
using System.Globalization;
using BusRoute.Content;
using BusRoute.Desktop.Audio;
using BusRoute.Desktop.Input;
using BusRoute.Desktop.Rendering;
using BusRoute.Desktop.Services;
using BusRoute.Desktop.Ui;
using BusRoute.Platform;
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
    private readonly ILog _log;
    private readonly CameraShake _shake = new();
    private readonly DesktopQuit _quit = new();
    private readonly DesktopInput _input = new();
    private readonly Engine _engine;
    private readonly SceneRenderer _renderer;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private int _windowedWidth = DefaultWidth;
    private int _windowedHeight = DefaultHeight;
    private string? _captureTo;
    private bool _captured;
    private bool _drawScene = true;

    public DesktopHost(CommandLine options, ILog log, IStoredSettings settings)
    {
        _options = options;
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(options.NoMsaa ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened.");
        }
        Raylib.SetWindowMinSize(640, 360);
        // Escape belongs to the game (pause, back); the window closes by its button or a quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        bool timed = options.Screenshot != null || options.FpsReport;
        _marks = options.FrameMarks || options.PressLevel != null;
        Raylib.SetTargetFPS(timed ? 0 : 60);

        _renderer = new SceneRenderer(log, _shake);
        _ui = new UiRenderer(log);
        _audio = new RaylibAudio(log);
        var ads = new LocalRewardedVideo(AdsSettings(options, visual: true), log);
        var services = new EngineServices
        {
            Log = log,
            Settings = settings,
            Ads = ads,
            Quit = _quit,
            Links = new LinkOpener(log),
            Vibration = new DesktopVibration(_shake),
            Screen = new WindowScreen(),
        };
        _engine = new Engine(services);
        ads.Attach(_engine);
        _engine.InputPhase += () => _input.Feed(_engine.Input);
        _engine.DrawPhase += Draw;
        _engine.SceneUnloading += _ =>
        {
            _audio.StopAll();
            _renderer.ForgetScene();
        };
        GameScenes.Register(_engine, new ContentOptions { Headless = false, Autopilot = options.Autopilot });
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    public Engine Engine => _engine;

    /// <summary>Runs until the window closes or the game quits; returns the process exit code.</summary>
    public int Run()
    {
        if (!StartScene(_engine, _options, _log))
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
        // --frames ends a windowed run too (default 30 before a screenshot, else until closed).
        int frames = _options.Frames ?? (_options.Screenshot != null ? 30 : int.MaxValue);
        for (int frame = 1; frame <= frames; frame++)
        {
            if (Raylib.WindowShouldClose() || _quit.Requested)
            {
                break;
            }
            if (Raylib.IsKeyPressed(KeyboardKey.F11))
            {
                ToggleFullscreen();
            }
            bool last = frame == frames;
            _captureTo = last ? _options.Screenshot : null;
            // Screenshots step a fixed 1/60 s so a picture does not depend on the machine's speed.
            float dt = _options.Screenshot != null ? 1f / 60f : Raylib.GetFrameTime();
            Step(dt);
        }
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
        _shake.Update(dt);
        _engine.Frame(dt);
        _audio.Update(_engine.ActiveScene, _engine.MasterVolume);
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
            log.Info($"Starting level {level}.");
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

    private void Draw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        Scene? scene = _engine.ActiveScene;
        if (_drawScene)
        {
            _renderer.Draw(scene, w, h);
            if (scene != null)
            {
                _ui.Draw(scene, w, h);
            }
        }
        if (_captureTo != null)
        {
            Capture(_captureTo);
            _captureTo = null;
        }
        Raylib.EndDrawing();
        if (_marks && scene != _lastDrawn)
        {
            _lastDrawn = scene;
            Mark("first-frame", scene?.Name);
        }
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
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    public void Dispose()
    {
        _audio.Dispose();
        _ui.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
