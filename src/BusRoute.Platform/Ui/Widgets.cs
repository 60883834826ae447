using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

/// <summary>
/// The root of an interface: widgets are scene objects below it. Positions are in pixels of a
/// reference resolution that is scaled to the window.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);

    /// <summary>Canvases of higher order draw over and take the pointer before lower ones.</summary>
    public int SortOrder;
}

/// <summary>
/// A widget's rectangle: anchors (0..1 of the parent rectangle), a pivot, a position relative to
/// the anchors and a size.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y up).</summary>
    public Vector2 AnchoredPosition;

    /// <summary>Size beyond what the anchors span, in reference pixels.</summary>
    public Vector2 SizeDelta = new(100, 100);
}

/// <summary>One vertex of a graphic's mesh, as mesh modifiers see and rewrite it.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 Uv;
}

/// <summary>Rewrites a graphic's vertex list after it is built and before it is drawn.</summary>
public interface IMeshModifier
{
    void ModifyMesh(List<UiVertex> vertices);
}

/// <summary>Something drawn by the interface: a colour and whether it takes the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;

    /// <summary>False: the pointer passes through to what lies below.</summary>
    public bool RaycastTarget = true;
}

/// <summary>A flat or rounded rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in reference pixels (0: square corners).</summary>
    public float CornerRadius;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line or block of text.</summary>
public sealed class Text : Graphic
{
    private string _text = "";

    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Bumped on every change of the text, so layout is redone only when needed.</summary>
    public int Version { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value != _text)
            {
                _text = value;
                Version++;
            }
        }
    }
}

/// <summary>A control that runs its click bindings when pressed and released on it.</summary>
public sealed class Button : Component
{
    public bool interactable = true;

    public SceneEvent onClick { get; } = new();

    /// <summary>Clicks the button as a player would; a non-interactable or inactive button ignores it.</summary>
    public bool Click()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        onClick.Invoke(Engine);
        return true;
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging.</summary>
public sealed class Slider : Component
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool interactable = true;

    public SceneEvent onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(float.IsFinite(value) ? value : MinValue, MinValue, MaxValue);
            if (v == _value)
            {
                return;
            }
            _value = v;
            if (Owner.ActiveInHierarchy)
            {
                onValueChanged.Invoke(Engine);
            }
        }
    }

    /// <summary>Sets the value without raising the change event (scene building).</summary>
    public void SetValueWithoutNotify(float v) => _value = Math.Clamp(v, MinValue, MaxValue);
}

/// <summary>An on / off switch.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;

    public bool interactable = true;

    public SceneEvent onValueChanged { get; } = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn)
            {
                return;
            }
            _isOn = value;
            if (Owner.ActiveInHierarchy)
            {
                onValueChanged.Invoke(Engine);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool v) => _isOn = v;
}
