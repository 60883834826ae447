using System.Globalization;
using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Menus;
using BusRoute.Content.World;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Desktop.Services;

/// <summary>How the local ads service behaves: offline, how often it has a video, how long the film runs.</summary>
public sealed record LocalAdsSettings
{
    /// <summary>Every show fails, as with no connection.</summary>
    public bool Offline { get; init; }

    /// <summary>Share of shows that get a video (0..1); the rest fail for want of one.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Real seconds the film runs before the reward is earned.</summary>
    public float FilmSeconds { get; init; } = LocalRewardedVideo.DefaultFilmSeconds;

    /// <summary>Build the 3D fly-by; false (headless) shows only the overlay and its countdown.</summary>
    public bool Visual { get; init; } = true;
}

/// <summary>
/// The desktop's ads service: the rewarded placement plays a short film made in the engine on
/// an overlay canvas above the active scene, with a countdown and a close control. Closing it
/// before the end reports <see cref="AdResult.Skipped"/>, the film's end
/// <see cref="AdResult.Finished"/>; offline, no fill, an unknown placement or a show already
/// running report <see cref="AdResult.Failed"/>. Nothing goes over a network.
/// <para>
/// Outcomes are handed to the callback at the start of a later frame, on the main thread, and
/// exactly once per <see cref="Show"/>: never from inside <see cref="Show"/> itself. A scene
/// change during a film ends it as skipped, before the old scene goes.
/// </para>
/// </summary>
public sealed class LocalRewardedVideo : IAdsService
{
    public const string Placement = "rewardedVideo";
    public const float DefaultFilmSeconds = 15f;

    private readonly LocalAdsSettings _settings;
    private readonly ILog _log;
    private readonly Random _random;
    private readonly List<(Action<AdResult> Callback, AdResult Result)> _outbox = [];
    private Engine? _engine;
    private ShowRequest? _current;

    public LocalRewardedVideo(LocalAdsSettings settings, ILog log, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        _settings = settings;
        _log = log;
        _random = random ?? new Random();
    }

    public LocalAdsSettings Settings => _settings;

    /// <summary>True while a film is on screen.</summary>
    public bool IsShowing => _current != null;

    /// <summary>The film on screen, if any.</summary>
    public RewardedVideoPlayer? Player => _current?.Player;

    /// <summary>Connects the service to the engine whose frames deliver outcomes and whose scene shows the film.</summary>
    public void Attach(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_engine != null)
        {
            throw new InvalidOperationException("The ads service is already attached to an engine.");
        }
        _engine = engine;
        engine.InputPhase += Deliver;
        engine.SceneUnloading += _ =>
        {
            if (_current is { } show)
            {
                // The film belongs to the scene that is going: the viewer left before the end.
                Finish(show, AdResult.Skipped);
                Deliver();
            }
        };
    }

    public bool IsReady(string placementId) =>
        _engine?.ActiveScene != null && !_settings.Offline && placementId == Placement && _current == null;

    public void Show(string placementId, Action<AdResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        var show = new ShowRequest(onResult);
        Scene? scene = _engine?.ActiveScene;
        string? refusal = scene == null ? "no scene to show it in"
            : _settings.Offline ? "the service is offline"
            : placementId != Placement ? $"there is no placement '{placementId}'"
            : _current != null ? "another video is still playing"
            : _random.NextDouble() >= _settings.FillRate ? "no video to fill the placement"
            : null;
        if (refusal != null)
        {
            _log.Warning($"Rewarded video not shown: {refusal}.");
            Finish(show, AdResult.Failed);
            return;
        }
        _current = show;
        show.Player = RewardedVideoPlayer.Build(scene!, _settings.FilmSeconds, _settings.Visual, result => Finish(show, result));
        _log.Debug("Rewarded video started.");
    }

    private void Finish(ShowRequest show, AdResult result)
    {
        if (show.Done)
        {
            return;
        }
        show.Done = true;
        if (_current == show)
        {
            _current = null;
            show.Player?.TearDown();
        }
        _outbox.Add((show.Callback, result));
    }

    private void Deliver()
    {
        if (_outbox.Count == 0)
        {
            return;
        }
        (Action<AdResult> Callback, AdResult Result)[] due = [.. _outbox];
        _outbox.Clear();
        foreach ((Action<AdResult> callback, AdResult result) in due)
        {
            try
            {
                callback(result);
            }
            catch (Exception e) when (_engine is { RethrowFaults: false })
            {
                _log.Error($"Rewarded video callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private sealed class ShowRequest(Action<AdResult> callback)
    {
        public Action<AdResult> Callback { get; } = callback;
        public bool Done { get; set; }
        public RewardedVideoPlayer? Player { get; set; }
    }
}

/// <summary>
/// The rewarded film on screen: an overlay canvas above everything, with the fly-by's camera,
/// captions, a progress bar, a "Reward in N s" countdown and a close control. Counts real time,
/// so a frozen game clock does not hold it.
/// </summary>
public sealed class RewardedVideoPlayer : Component
{
    /// <summary>Sort order of the overlay: above every canvas a scene builds.</summary>
    public const int OverlayOrder = 10_000;

    /// <summary>Far from anything a scene builds, so the fly-by's set is never in view of the scene's own camera.</summary>
    public static readonly Vector3 SetOrigin = new(0f, 0f, 6000f);

    private static readonly string[] Captions =
    [
        "Twenty routes across town and country",
        "Pick up every passenger on time",
        "Mind the traffic and keep off the water",
        "BusRoute: your depot is waiting",
    ];

    private Action<AdResult>? _report;
    private List<Canvas> _resting = [];
    private SceneObject? _set;
    private SceneObject? _cameraObj;
    private SceneObject? _lead;
    private ProgressFill? _bar;
    private Text? _countdown;
    private Text? _caption;
    private Text? _closeLabel;

    public float Seconds { get; private set; } = LocalRewardedVideo.DefaultFilmSeconds;

    /// <summary>Real seconds the film has run.</summary>
    public float Elapsed { get; private set; }

    /// <summary>The close control: before the end it skips the film.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The countdown as shown ("Reward in 12 s").</summary>
    public string CountdownText => _countdown?.text ?? "";

    public static RewardedVideoPlayer Build(Scene scene, float seconds, bool visual, Action<AdResult> report)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(report);
        // The film takes the whole window: the scene's own interfaces rest until it ends. Their
        // canvases are switched off, not their objects, so no panel drops its delayed calls.
        List<Canvas> resting = scene.FindComponents<Canvas>();
        foreach (Canvas c in resting)
        {
            c.Enabled = false;
        }
        Canvas canvas = UiBuilder.Canvas(scene, "Rewarded video", OverlayOrder);
        SceneObject root = canvas.Owner;
        RewardedVideoPlayer player = root.AddComponent<RewardedVideoPlayer>();
        player.Seconds = MathF.Max(0.1f, seconds);
        player._report = report;
        player._resting = resting;

        // The whole window takes the pointer, so nothing of the scene below can be pressed.
        Image screen = UiBuilder.Panel(root, "Screen", visual ? new Color(0, 0, 0, 0) : Color.FromBytes(12, 16, 28));
        SceneObject s = screen.Owner;
        Image topBand = UiBuilder.Panel(s, "Top band", new Color(0, 0, 0, 0.82f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000, 84));
        topBand.RaycastTarget = false;
        Image bottomBand = UiBuilder.Panel(s, "Bottom band", new Color(0, 0, 0, 0.82f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000, 120));
        bottomBand.RaycastTarget = false;

        Image badge = UiBuilder.Panel(s, "Ad badge", MenuKit.Primary, new Vector2(0f, 1f), new Vector2(24, -22), new Vector2(64, 40), 8f);
        badge.RaycastTarget = false;
        UiBuilder.Label(badge.Owner, "Text", "AD", 24f, MenuKit.PrimaryText, style: FontStyle.Bold);
        UiBuilder.Label(s, "Sponsor", "Rewarded video", new Vector2(0f, 1f), new Vector2(104, -26), new Vector2(400, 34), 24f, Color.White, TextAlign.Left);
        player._countdown = UiBuilder.Label(s, "Countdown", "", new Vector2(1f, 1f), new Vector2(-190, -26), new Vector2(360, 34), 24f, MenuKit.Coin, TextAlign.Right, FontStyle.Bold);
        Button close = UiBuilder.Button(s, "Close", "X", new Vector2(1f, 1f), new Vector2(-24, -16), new Vector2(140, 52),
            Color.FromBytes(255, 255, 255, 40), 24f, shortcut: GameKey.Escape);
        close.onClick.Bind(player, nameof(Close));
        player.CloseButton = close;
        player._closeLabel = close.Owner.FindChild("Text")?.GetComponent<Text>();

        player._caption = UiBuilder.Label(s, "Caption", Captions[0], new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(1200, 50), 36f, Color.White, style: FontStyle.Bold);
        player._bar = MenuKit.ProgressBar(s, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(1180, 14));

        if (visual)
        {
            player.BuildSet(scene);
        }
        player.Show();
        return player;
    }

    /// <summary>The close control: skipped before the end; at the end the reward is already on its way.</summary>
    public void Close()
    {
        if (Elapsed < Seconds)
        {
            End(AdResult.Skipped);
        }
    }

    protected override void Update()
    {
        Elapsed += Time.UnscaledDeltaTime;
        if (Elapsed >= Seconds)
        {
            Elapsed = Seconds;
            Show();
            End(AdResult.Finished);
            return;
        }
        Show();
        Fly();
    }

    private void End(AdResult result)
    {
        Action<AdResult>? report = _report;
        _report = null;
        report?.Invoke(result);
        TearDown();
    }

    /// <summary>Removes the overlay and the fly-by's set.</summary>
    public void TearDown()
    {
        _report = null;
        foreach (Canvas c in _resting)
        {
            if (!c.IsDestroyed)
            {
                c.Enabled = true;
            }
        }
        _resting = [];
        if (!Owner.IsDestroyed)
        {
            Owner.Destroy();
        }
        if (_set is { IsDestroyed: false })
        {
            _set.Destroy();
        }
    }

    private void Show()
    {
        float left = MathF.Max(0f, Seconds - Elapsed);
        // Summed frame times fall a hair short of whole seconds; that must not show as one more.
        int whole = (int)MathF.Ceiling(left - 1e-3f);
        if (_countdown != null)
        {
            _countdown.text = whole > 0 ? "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s" : "Reward earned";
        }
        if (_closeLabel != null)
        {
            _closeLabel.text = whole > 0 ? "Skip  X" : "Close  X";
        }
        _bar?.Set(Elapsed / Seconds);
        if (_caption != null)
        {
            int i = Math.Min(Captions.Length - 1, (int)(Elapsed / Seconds * Captions.Length));
            _caption.text = Captions[i];
        }
    }

    // ---- The fly-by ---------------------------------------------------------------------

    private void BuildSet(Scene scene)
    {
        _set = scene.CreateObject("Rewarded video set");
        _set.LocalPosition = SetOrigin;
        var rng = new Random(99);
        MenuProps.Place(scene, "Grass", MeshFactory.Plane(1600, 1600, 1, Color.FromBytes(108, 150, 78)), new Vector3(0, -0.02f, 0), parent: _set);
        Vector3[] loop = [new(-40, 0.02f, -25), new(40, 0.02f, -25), new(48, 0.02f, -15), new(48, 0.02f, 15), new(40, 0.02f, 25),
            new(-40, 0.02f, 25), new(-48, 0.02f, 15), new(-48, 0.02f, -15), new(-40, 0.02f, -25)];
        MenuProps.Place(scene, "Road", MeshFactory.RoadStrip(loop, 8f, RoadStyle.City), Vector3.Zero, parent: _set);
        Color[] walls = [Color.FromBytes(222, 196, 160), Color.FromBytes(196, 112, 86), Color.FromBytes(236, 228, 210), Color.FromBytes(150, 170, 188)];
        for (int i = 0; i < 10; i++)
        {
            float x = -32 + i * 7.2f;
            float h = 4 + rng.Next(4) * 3.2f;
            var b = new MeshBuilder();
            Color wall = walls[rng.Next(walls.Length)];
            b.AddBox(new Vector3(0, h / 2, 0), new Vector3(6f, h, 8f), wall);
            b.AddBox(new Vector3(0, h + 0.15f, 0), new Vector3(6.3f, 0.3f, 8.3f), Color.Lerp(wall, Color.Black, 0.3f));
            for (float y = 1.8f; y < h - 0.8f; y += 3.2f)
            {
                b.AddBox(new Vector3(0, y, 4.03f), new Vector3(4.2f, 1.3f, 0.06f), Color.FromBytes(70, 96, 122));
            }
            MenuProps.Place(scene, "House", b.Build("house"), new Vector3(x, 0, -6f), parent: _set);
            MenuProps.Place(scene, "Tree", MenuProps.Tree(rng), new Vector3(x + 3f, 0, 8f + rng.NextSingle() * 6f), parent: _set);
        }
        for (int i = 0; i < 30; i++)
        {
            float a = rng.NextSingle() * MathF.Tau, r = 62f + rng.NextSingle() * 60f;
            MenuProps.Place(scene, "Tree", MenuProps.Tree(rng), new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), parent: _set);
        }
        BusLivery[] liveries = [BusLivery.City, BusLivery.Red, BusLivery.Coach];
        for (int i = 0; i < liveries.Length; i++)
        {
            SceneObject bus = MenuProps.Place(scene, "Bus", Prefabs.BusMesh(i == 2 ? 2 : 1, liveries[i]), Vector3.Zero, parent: _set, isStatic: false, shadow: true);
            ShowcaseDrive drive = bus.AddComponent<ShowcaseDrive>();
            drive.Path = [.. loop.Select(p => p + SetOrigin)];
            drive.Speed = 9f;
            drive.Distance = i * 95f;
            _lead ??= bus;
        }
        _cameraObj = scene.CreateObject("Rewarded video camera", _set);
        Camera cam = _cameraObj.AddComponent<Camera>();
        cam.Priority = OverlayOrder;
        cam.FieldOfView = 50f;
        Fly();
    }

    private void Fly()
    {
        if (_cameraObj == null)
        {
            return;
        }
        // One sweep round the little town, dropping from a high view to street level and back up.
        float u = Elapsed / Seconds;
        float angle = 0.6f + u * MathF.PI * 1.3f;
        float radius = 72f - 24f * MathF.Sin(u * MathF.PI);
        float height = 36f - 21f * MathF.Sin(u * MathF.PI);
        Vector3 eye = SetOrigin + new Vector3(MathF.Cos(angle) * radius, height, MathF.Sin(angle) * radius);
        // Halfway between the town's middle and the lead bus, so the bus is in the picture.
        Vector3 look = SetOrigin + new Vector3(0, 2f, 0);
        if (_lead != null)
        {
            look = Vector3.Lerp(look, _lead.Position + new Vector3(0, 1.5f, 0), 0.6f);
        }
        MenuProps.Aim(_cameraObj, eye, look);
    }
}
