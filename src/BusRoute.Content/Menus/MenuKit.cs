using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Game.UiEffects;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Ui;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Content.Menus;

/// <summary>The menus' look: colours and the widget short-hands the boot and menu scenes share.</summary>
public static class MenuKit
{
    public static readonly Color Ink = Color.FromBytes(16, 22, 36);
    // Opaque: what lies behind a card must never read through its text.
    public static readonly Color Card = Color.FromBytes(18, 26, 44);
    public static readonly Color CardEdge = Color.FromBytes(255, 196, 48);
    public static readonly Color Dim = Color.FromBytes(6, 10, 18, 180);
    public static readonly Color Primary = Color.FromBytes(246, 176, 28);
    public static readonly Color PrimaryText = Color.FromBytes(30, 22, 8);
    public static readonly Color Secondary = Color.FromBytes(44, 92, 168);
    public static readonly Color Quiet = Color.FromBytes(52, 62, 84);
    public static readonly Color Danger = Color.FromBytes(196, 58, 48);
    public static readonly Color Good = Color.FromBytes(54, 160, 84);
    public static readonly Color Muted = Color.FromBytes(170, 182, 204);
    public static readonly Color Coin = Color.FromBytes(255, 204, 40);

    /// <summary>Centre of a parent (anchor and pivot).</summary>
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The shared click: an object named "Button_Sound" whose source every menu control restarts.</summary>
    public static AudioSource ClickSound(Scene scene)
    {
        AudioSource source = scene.CreateObject(ObjectNames.ButtonSound).AddComponent<AudioSource>();
        source.Clip = SoundSynth.Click();
        source.Volume = 0.8f;
        return source;
    }

    /// <summary>A menu button: rounded, bold label, the click sound on press.</summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = 30f, Color? labelColor = null, GameKey? shortcut = null)
    {
        Button b = UiBuilder.Button(parent, name, label, anchor, position, size, color ?? Secondary, fontSize, labelColor, shortcut);
        b.Owner.AddComponent<Button_Sound>();
        return b;
    }

    /// <summary>A back or close control: Escape presses it.</summary>
    public static Button Back(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2? size = null) =>
        Button(parent, name, label, anchor, position, size ?? new Vector2(180, 60), Quiet, 26f, shortcut: GameKey.Escape);

    /// <summary>A text with a two-colour ramp from top to bottom.</summary>
    public static Text Title(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color32 top, Color32 bottom)
    {
        Text t = UiBuilder.Label(parent, name, text, anchor, position, size, fontSize, Color.White, style: FontStyle.Bold);
        GradientText g = t.Owner.AddComponent<GradientText>();
        g.StartColor = top;
        g.EndColor = bottom;
        return t;
    }

    public static readonly Color32 GoldTop = new(255, 240, 150);
    public static readonly Color32 GoldBottom = new(242, 140, 20);
    public static readonly Color32 IceTop = new(255, 255, 255);
    public static readonly Color32 IceBottom = new(150, 196, 255);

    /// <summary>A card: a rounded dark panel with a thin gold rim.</summary>
    public static Image CardPanel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Image rim = UiBuilder.Panel(parent, name, CardEdge, anchor, position, size, 22f);
        Image inner = UiBuilder.Panel(rim.Owner, "Face", Card, 20f);
        inner.Owner.GetComponent<RectTransform>()!.Stretch(3f);
        inner.RaycastTarget = false;
        return rim;
    }

    /// <summary>A full-window shade that blocks the pointer to what lies below: the root of a modal panel.</summary>
    public static SceneObject Modal(SceneObject canvas, string name)
    {
        Image shade = UiBuilder.Panel(canvas, name, Dim);
        return shade.Owner;
    }

    /// <summary>A coin: a gold disc with a darker rim and a stamped centre.</summary>
    public static void CoinIcon(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size)
    {
        Image outer = UiBuilder.Panel(parent, name, Color.FromBytes(214, 146, 16), anchor, position, new Vector2(size, size), size / 2);
        outer.RaycastTarget = false;
        Image face = UiBuilder.Panel(outer.Owner, "Face", Coin, size / 2 - size * 0.12f);
        face.Owner.GetComponent<RectTransform>()!.Stretch(size * 0.12f);
        face.RaycastTarget = false;
        Image mark = UiBuilder.Panel(outer.Owner, "Mark", Color.FromBytes(236, 170, 24), Middle, Vector2.Zero, new Vector2(size * 0.22f, size * 0.44f), size * 0.08f);
        mark.RaycastTarget = false;
    }

    /// <summary>A padlock drawn with rounded shapes: a shackle above a body with a keyhole.</summary>
    public static void Padlock(SceneObject parent, string name, Vector2 anchor, Vector2 position, float size, Color back)
    {
        SceneObject root = UiBuilder.Group(parent, name).Owner;
        root.GetComponent<RectTransform>()!.Place(anchor, position, new Vector2(size, size * 1.2f));
        Color steel = Color.FromBytes(226, 230, 238);
        Image shackle = UiBuilder.Panel(root, "Shackle", steel, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(size * 0.7f, size * 0.8f), size * 0.35f);
        shackle.RaycastTarget = false;
        Image hole = UiBuilder.Panel(shackle.Owner, "Inside", back, new Vector2(0.5f, 1f), new Vector2(0, -size * 0.14f), new Vector2(size * 0.38f, size * 0.62f), size * 0.19f);
        hole.RaycastTarget = false;
        Image body = UiBuilder.Panel(root, "Body", Primary, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(size, size * 0.72f), size * 0.14f);
        body.RaycastTarget = false;
        Image key = UiBuilder.Panel(body.Owner, "Keyhole", Color.FromBytes(90, 60, 10), Middle, new Vector2(0, size * 0.04f), new Vector2(size * 0.16f, size * 0.3f), size * 0.08f);
        key.RaycastTarget = false;
    }

    /// <summary>A progress bar: a dark track and a gold fill whose right edge is set by <see cref="ProgressFill"/>.</summary>
    public static ProgressFill ProgressBar(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        Image track = UiBuilder.Panel(parent, name, Color.FromBytes(10, 14, 24, 220), anchor, position, size, size.Y / 2);
        track.RaycastTarget = false;
        Image fill = UiBuilder.Panel(track.Owner, "Fill", Primary, size.Y / 2 - 3f);
        fill.RaycastTarget = false;
        RectTransform r = fill.Owner.GetComponent<RectTransform>()!;
        r.Stretch(3f);
        ProgressFill p = track.Owner.AddComponent<ProgressFill>();
        p.Fill = r;
        p.Set(0f);
        return p;
    }
}

/// <summary>A bar's fill: its right edge follows a fraction 0..1.</summary>
public sealed class ProgressFill : Component
{
    public RectTransform? Fill;

    public float Value { get; private set; }

    public void Set(float fraction)
    {
        Value = Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f);
        if (Fill != null)
        {
            Fill.AnchorMax = Fill.AnchorMax with { X = Value };
        }
    }
}

/// <summary>Fills a bar over a number of seconds of game time from each switch-on: the boot card and the loading panel.</summary>
public sealed class TimedFill : Component
{
    public ProgressFill? Bar;
    public float Seconds = 4f;
    private float _elapsed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Bar?.Set(0f);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        // Ease out, so the bar rushes at first and settles as the hand-over nears.
        float t = Seconds > 0 ? Math.Clamp(_elapsed / Seconds, 0f, 1f) : 1f;
        Bar?.Set(1f - (1f - t) * (1f - t));
    }
}

/// <summary>Shows or hides one object, for controls whose panel change no menu operation covers.</summary>
public sealed class PanelSwitch : Component
{
    public SceneObject? Target;

    public void Show() => Target?.SetActive(true);

    public void Hide() => Target?.SetActive(false);
}

/// <summary>Turns its object about +Y at a steady rate: the showcase turntable.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees a second.</summary>
    public float Speed = 14f;

    public float Angle { get; private set; }

    protected override void Update()
    {
        Angle = (Angle + Speed * Time.DeltaTime) % 360f;
        Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Angle * MathF.PI / 180f);
    }
}
