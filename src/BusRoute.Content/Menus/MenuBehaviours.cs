using System.Numerics;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Menus;

/// <summary>Lets the menu's backdrop preview the night-mode switch: lamps on and a dark sky while it is on.</summary>
public sealed class NightPreview : Component
{
    public Toggle? Switch;
    public SceneLighting? Lighting;

    protected override void Start() => Apply();

    public void Apply()
    {
        if (Switch == null || Lighting == null)
        {
            return;
        }
        if (Switch.isOn)
        {
            Lighting.UseNight();
        }
        else
        {
            Lighting.UseDay();
        }
    }
}

/// <summary>Names the bus the showcase shows and says whether it is the one the player drives.</summary>
public sealed class BusChoiceCaption : Component
{
    public Text? Caption;
    public SceneObject? Bus1;
    public SceneObject? Bus2;
    public string Bus1Name = "City bus";
    public string Bus2Name = "Coach";

    protected override void Update()
    {
        if (Caption == null || Bus1 == null || Bus2 == null)
        {
            return;
        }
        int shown = Bus2.ActiveSelf && !Bus1.ActiveSelf ? 2 : 1;
        // Nothing stored drives the first bus, as the gameplay scene sets it up.
        int chosen = Engine.Settings.GetInt(StoredKeys.Bus) == 2 ? 2 : 1;
        string name = shown == 2 ? Bus2Name : Bus1Name;
        Caption.text = shown == chosen ? name + " — your bus" : name;
    }
}

/// <summary>
/// The coin reward: a "+1000" and a few coins rise and fade, with a jingle. Each switch-on plays
/// it from the start; it switches itself off at the end.
/// </summary>
public sealed class CoinBurst : Component
{
    public const float Seconds = 1.8f;

    public RectTransform? Rise;
    private readonly List<(Graphic Graphic, float Alpha)> _graphics = [];
    private float _t;

    protected override void Awake()
    {
        foreach (Graphic g in Owner.GetComponentsInChildren<Graphic>())
        {
            _graphics.Add((g, g.Color.A));
        }
    }

    protected override void OnEnable()
    {
        _t = 0f;
        Owner.GetComponent<AudioSource>()?.Play();
        Pose();
    }

    protected override void Update()
    {
        // Real time: the reward shows even if something froze the game clock.
        _t += Time.UnscaledDeltaTime;
        Pose();
        if (_t >= Seconds)
        {
            Owner.SetActive(false);
        }
    }

    private void Pose()
    {
        float u = Math.Clamp(_t / Seconds, 0f, 1f);
        if (Rise != null)
        {
            Rise.AnchoredPosition = new Vector2(0, 140f * (1f - (1f - u) * (1f - u)));
            float pop = u < 0.15f ? 0.6f + u / 0.15f * 0.5f : 1.1f - MathF.Min(0.1f, (u - 0.15f) * 0.4f);
            Rise.Owner.LocalScale = new Vector3(pop, pop, 1f);
        }
        float fade = u < 0.6f ? 1f : 1f - (u - 0.6f) / 0.4f;
        foreach ((Graphic g, float a) in _graphics)
        {
            g.Color = g.Color.WithAlpha(a * fade);
        }
    }
}

/// <summary>Gives a control the keyboard focus each time its panel opens: a dialog's safe answer.</summary>
public sealed class FocusOnShow : Component
{
    public Selectable? Target;

    protected override void OnEnable()
    {
        if (Target != null)
        {
            Engine.Ui.SetFocus(Target);
        }
    }
}

/// <summary>
/// The level the menu should point at when a level is left for the level list (the next one
/// after a completion, the same one after a failure), kept per engine across the scene load
/// and taken by the menu that opens next.
/// </summary>
public static class MenuReturn
{
    private sealed class Slot
    {
        public int Level;
        public bool Mark;
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Slot> Slots = new();

    /// <param name="engine">The engine whose next menu takes it.</param>
    /// <param name="level">The level to point at.</param>
    /// <param name="mark">Whether its tile shows as the one up next (not when the player only watched a run of it).</param>
    public static void Set(Engine engine, int level, bool mark = true)
    {
        Slot slot = Slots.GetOrCreateValue(engine);
        slot.Level = level;
        slot.Mark = mark;
    }

    /// <summary>The level asked for, once: 0 when none was, or it was taken already.</summary>
    public static int Take(Engine engine) => TakeMarked(engine).Level;

    /// <summary>As <see cref="Take"/>, with whether its tile is marked as up next.</summary>
    public static (int Level, bool Mark) TakeMarked(Engine engine)
    {
        Slot slot = Slots.GetOrCreateValue(engine);
        (int level, bool mark) = (slot.Level, slot.Mark);
        slot.Level = 0;
        return (level, mark);
    }
}

/// <summary>
/// Back from a level to the list: opens the list of the route set that holds the level
/// <see cref="MenuReturn"/> names, marks that level's tile and gives it the focus (its lock,
/// while it is still to be bought), so Enter goes where the player was heading.
/// </summary>
public sealed class NextLevelFocus : Component
{
    public Main_Menu? Menu;

    /// <summary>The tile of every level, entry n for level n + 1.</summary>
    public List<Button> Tiles = [];

    private int _level;
    private bool _mark;

    public int Level => _level;

    /// <summary>Whether the level's tile shows as up next.</summary>
    public bool Marked => _mark;

    protected override void Awake()
    {
        (_level, _mark) = MenuReturn.TakeMarked(Engine);
        if (_level < 1 || _level > Tiles.Count)
        {
            _level = 0;
        }
    }

    // After every start-up of the menu (panels, locks): the list and the locks are as the player will see them.
    protected override void Update()
    {
        if (_level == 0 || Menu == null)
        {
            return;
        }
        int level = _level;
        _level = 0;
        bool city = RouteSets.IsCity(level);
        Menu.MainPannel.SetActive(false);
        if (city)
        {
            Menu.Mode1();
            Menu.Levels2.SetActive(false);
        }
        else
        {
            Menu.Mode2();
            Menu.Levels.SetActive(false);
        }
        Button tile = Tiles[level - 1];
        tile.Owner.FindChild("Next badge")?.SetActive(_mark);
        Button? lockButton = tile.Owner.FindChild("Lock") is { ActiveSelf: true } l ? l.GetComponent<Button>() : null;
        Engine.Ui.SetFocus(lockButton ?? tile);
    }
}

/// <summary>A short note that fades in when a link could not be opened in a browser.</summary>
public sealed class LinkNotice : Component
{
    public const float WatchSeconds = 6f;
    public const float ShowSeconds = 4f;
    public const string Message = "No web browser could be opened for this link.";

    public SceneObject? Panel;

    private float _watch;
    private float _shown;

    /// <summary>Bound after a link control's open: watches the opener's answer for a while.</summary>
    public void Watch()
    {
        _watch = WatchSeconds;
        Check();
    }

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (_watch > 0)
        {
            _watch -= dt;
            Check();
        }
        if (_shown > 0)
        {
            _shown -= dt;
            if (_shown <= 0)
            {
                Panel?.SetActive(false);
            }
        }
    }

    private void Check()
    {
        if (Engine.Services.Links.LastOpenFailed)
        {
            _watch = 0;
            _shown = ShowSeconds;
            Panel?.SetActive(true);
        }
    }
}

/// <summary>Fills the privacy panel with where this machine keeps the progress file.</summary>
public sealed class PrivacyStatement : Component
{
    public Text? Body;

    public const string Intro =
        "BusRoute collects nothing about you and sends nothing anywhere. It has no account, no analytics " +
        "and no tracking; its reward videos are made inside the game, and it goes online only when you press a link.";

    protected override void OnEnable()
    {
        if (Body != null)
        {
            Body.text = Compose(Engine.Settings is FileSettings file ? file.FilePath : null);
        }
    }

    /// <summary>The statement, with the progress file's place (null: this run keeps it in memory only).</summary>
    public static string Compose(string? progressFile) => progressFile == null
        ? Intro + "\n\nYour coins, routes and settings stay on this computer; this run keeps them in memory only."
        : Intro + "\n\nYour coins, routes and settings are one file on this computer, with the game's log beside it:\n"
            + progressFile + "\nDelete that folder to start afresh.";
}
