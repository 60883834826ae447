using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

/// <summary>
/// Short-hands for scene builders: a canvas, panels, labels and controls with their rectangle
/// set in one call. Positions and sizes are reference pixels (1280 × 720 unless the canvas says
/// otherwise), y up; anchor arguments are a point of the parent (0..1, y up),
/// also used as the pivot, so <c>new(1, 1)</c> with a negative offset sits inside the top right.
/// </summary>
public static class UiBuilder
{
    public static Canvas Canvas(Scene scene, string name, int sortOrder = 0)
    {
        SceneObject obj = scene.CreateObject(name);
        obj.AddComponent<RectTransform>().Stretch();
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An object with a rectangle and nothing drawn: a group that lays out its children.</summary>
    public static RectTransform Group(SceneObject parent, string name)
    {
        SceneObject obj = parent.Scene.CreateObject(name, parent);
        return obj.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>A full-size panel of flat colour that blocks the pointer to what lies below.</summary>
    public static Image Panel(SceneObject parent, string name, Color color, float cornerRadius = 0f)
    {
        SceneObject obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A panel of a fixed size placed at an anchor point of its parent.</summary>
    public static Image Panel(SceneObject parent, string name, Color color, Vector2 anchor, Vector2 position, Vector2 size, float cornerRadius = 0f)
    {
        Image image = Panel(parent, name, color, cornerRadius);
        image.Owner.GetComponent<RectTransform>()!.Place(anchor, position, size);
        return image;
    }

    /// <summary>Text filling its parent (or placed, with a size); it lets the pointer through.</summary>
    public static Text Label(SceneObject parent, string name, string text, float fontSize = 28f, Color? color = null,
        TextAlign align = TextAlign.Center, FontStyle style = FontStyle.Regular)
    {
        SceneObject obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Stretch();
        Text t = obj.AddComponent<Text>();
        t.text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Align = align;
        t.Style = style;
        t.RaycastTarget = false;
        return t;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 28f, Color? color = null, TextAlign align = TextAlign.Center, FontStyle style = FontStyle.Regular)
    {
        Text t = Label(parent, name, text, fontSize, color, align, style);
        t.Owner.GetComponent<RectTransform>()!.Place(anchor, position, size);
        return t;
    }

    /// <summary>
    /// A button: a rounded image with a centred bold label child named "Text". Bind its click
    /// with <c>button.onClick.Bind(component, "Operation")</c>.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = 30f, Color? labelColor = null, GameKey? shortcut = null)
    {
        SceneObject obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        Image image = obj.AddComponent<Image>();
        image.Color = color ?? new Color(0.16f, 0.45f, 0.85f);
        image.CornerRadius = MathF.Min(size.X, size.Y) * 0.2f;
        Button button = obj.AddComponent<Button>();
        button.KeyShortcut = shortcut;
        if (label.Length > 0)
        {
            Label(obj, "Text", label, fontSize, labelColor ?? Color.White, style: FontStyle.Bold);
        }
        return button;
    }

    /// <summary>A horizontal slider: a track, a fill child "Fill" and, if asked, a knob "Handle".</summary>
    public static Slider Slider(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0f, Color? track = null, Color? fill = null, bool handle = true)
    {
        SceneObject obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        Image back = obj.AddComponent<Image>();
        back.Color = track ?? new Color(0.15f, 0.15f, 0.18f, 0.9f);
        back.CornerRadius = size.Y * 0.5f;
        Slider slider = obj.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        slider.TargetGraphic = back;

        Image fillImage = Panel(obj, "Fill", fill ?? new Color(0.2f, 0.8f, 0.3f), size.Y * 0.5f);
        fillImage.RaycastTarget = false;
        RectTransform fillRect = fillImage.Owner.GetComponent<RectTransform>()!;
        fillRect.Pivot = new Vector2(0f, 0.5f);
        slider.FillRect = fillRect;
        if (handle)
        {
            Image knob = Panel(obj, "Handle", Color.White, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(size.Y * 1.4f, size.Y * 1.4f), size.Y * 0.7f);
            knob.RaycastTarget = false;
            RectTransform knobRect = knob.Owner.GetComponent<RectTransform>()!;
            knobRect.Pivot = new Vector2(0.5f, 0.5f);
            slider.HandleRect = knobRect;
        }
        return slider;
    }

    /// <summary>A toggle: a box with a tick child "Checkmark" shown while on, and a label to its right.</summary>
    public static Toggle Toggle(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, bool isOn = false)
    {
        SceneObject obj = parent.Scene.CreateObject(name, parent);
        obj.AddComponent<RectTransform>().Place(anchor, position, size);
        Image box = obj.AddComponent<Image>();
        box.Color = new Color(0.95f, 0.95f, 0.95f);
        box.CornerRadius = size.Y * 0.2f;
        Toggle toggle = obj.AddComponent<Toggle>();
        Image tick = Panel(obj, "Checkmark", new Color(0.2f, 0.7f, 0.25f), size.Y * 0.15f);
        tick.RaycastTarget = false;
        tick.Owner.GetComponent<RectTransform>()!.Stretch(size.Y * 0.2f);
        toggle.Checkmark = tick;
        toggle.SetIsOnWithoutNotify(isOn);
        if (label.Length > 0)
        {
            Text t = Label(obj, "Label", label, size.Y * 0.8f, align: TextAlign.Left);
            RectTransform r = t.Owner.GetComponent<RectTransform>()!;
            r.AnchorMin = new Vector2(1f, 0f);
            r.AnchorMax = new Vector2(1f, 1f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.AnchoredPosition = new Vector2(size.Y * 0.4f, 0f);
            r.SizeDelta = new Vector2(size.X * 8f, 0f);
        }
        return toggle;
    }
}
