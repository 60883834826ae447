using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

/// <summary>
/// The root of an interface: widgets are scene objects below it. Positions are in pixels of a
/// reference resolution that is scaled to the window; the canvas's own rectangle is the whole
/// window. A canvas below another canvas is laid out as a plain child of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    // Properties rather than fields: a change is what makes the interface lay out afresh.
    private Vector2 _referenceResolution = new(1280, 720);
    private int _sortOrder;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.Expand;
    private float _matchWidthOrHeight = 1f;

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => Set(ref _referenceResolution, value);
    }

    /// <summary>Canvases of higher order draw over and take the pointer before lower ones.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => Set(ref _sortOrder, value);
    }

    /// <summary>How the reference resolution is scaled to the window.</summary>
    public CanvasScaleMode ScaleMode
    {
        get => _scaleMode;
        set => Set(ref _scaleMode, value);
    }

    /// <summary>
    /// For <see cref="CanvasScaleMode.MatchWidthOrHeight"/>: 1 keeps the reference height on
    /// screen (a wider window shows more reference width), 0 keeps the width, values between
    /// blend the two on a log scale.
    /// </summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => Set(ref _matchWidthOrHeight, value);
    }

    // The same value set again changes nothing and lays nothing out afresh.
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            TouchInterface();
        }
    }

    // Listed with the scene while live, so a layout finds the canvases without walking every component.
    protected internal override void OnEnable()
    {
        Scene.LiveCanvases.Add(this);
        Scene.InterfaceVersion++;
    }

    protected internal override void OnDisable()
    {
        Scene.LiveCanvases.Remove(this);
        Scene.InterfaceVersion++;
    }

    /// <summary>Window pixels per reference pixel for a window of <paramref name="window"/> pixels.</summary>
    public float ScaleFor(Vector2 window)
    {
        Vector2 reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || window.X <= 0 || window.Y <= 0)
        {
            return 1f;
        }
        if (ScaleMode == CanvasScaleMode.Expand)
        {
            return MathF.Min(window.X / reference.X, window.Y / reference.Y);
        }
        float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float logWidth = MathF.Log2(window.X / reference.X);
        float logHeight = MathF.Log2(window.Y / reference.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}

public enum CanvasScaleMode
{
    /// <summary>
    /// The whole reference area always fits: on a wider window it keeps the reference height
    /// and corner-anchored controls move out to the sides; on a narrower one it keeps the width.
    /// Nothing laid out inside the reference resolution is ever cut off.
    /// </summary>
    Expand,

    /// <summary>Keeps the reference width, height or a blend (<see cref="Canvas.MatchWidthOrHeight"/>), cutting off what does not fit.</summary>
    MatchWidthOrHeight,
}

/// <summary>
/// Keeps the controls below this object out of keyboard and gamepad focus (their shortcut keys
/// still work): for a driving HUD whose arrow keys steer the bus rather than move a focus.
/// </summary>
public sealed class NoKeyboardFocus : Component
{
}

/// <summary>
/// A widget's rectangle: anchors (0..1 of the parent rectangle), a pivot, a position relative to
/// the anchors and a size. The anchors span a part of the parent (a point when min = max); the
/// size is that span plus <see cref="SizeDelta"/>; the pivot (0..1 of the own rectangle) sits at
/// <see cref="AnchoredPosition"/> from the point the pivot picks between the anchors. The
/// object's local scale (x, y) scales the rectangle and its children about the pivot. An object
/// without one fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    // Properties rather than fields: a change is what makes the interface lay out afresh, and
    // setting what is already there (a slider's fill each frame) is no change.
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset of the pivot from the anchor point, in reference pixels (y up).</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond what the anchors span, in reference pixels.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (!SameBits(value, field))
        {
            field = value;
            TouchInterface();
        }
    }

    // Bit for bit: a negative zero or another NaN is a change like any other.
    internal static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>The resolved size in reference pixels, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>The rectangle on screen in window pixels (origin top left), as of the last layout.</summary>
    public UiRect ScreenRect { get; internal set; }

    /// <summary>Fills the parent: anchors at its corners, no size of its own.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>
    /// Anchors the pivot to one point of the parent (0..1 each way, y up) at an offset, with a
    /// fixed size; the pivot is taken at the same point, so (1, 1) keeps the rectangle inside the
    /// parent's top right corner.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }
}

/// <summary>
/// One vertex of a graphic's mesh, as mesh modifiers see and rewrite it. Positions are reference
/// pixels relative to the rectangle's pivot, y up; <see cref="Uv"/> points into the font atlas
/// for text and is unused for flat shapes.
/// </summary>
public struct UiVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 Uv;
}

/// <summary>
/// Rewrites a graphic's vertex list after it is built and before it is drawn. Implemented by
/// components on the graphic's object; the enabled ones run in component order each time the
/// mesh is rebuilt. The list holds quads, four vertices each (bottom left, top left, top right,
/// bottom right), drawn as the triangles 0-1-2 and 2-3-0; a modifier may rewrite vertices and
/// append or drop whole quads.
/// </summary>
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

    internal readonly List<UiVertex> Mesh = [];
    internal MeshKey BuiltKey;
    internal IMeshModifier[] BuiltModifiers = [];
    internal bool Dirty = true;

    /// <summary>The mesh as last built and modified, in the graphic's local space (see <see cref="UiVertex"/>).</summary>
    public IReadOnlyList<UiVertex> Vertices => Mesh;

    /// <summary>How often the mesh has been rebuilt; it is rebuilt only when something it depends on changed.</summary>
    public int RebuildCount { get; internal set; }

    /// <summary>
    /// Asks for a rebuild on the next layout. Changes the interface can see (text, size, colour,
    /// rectangle, modifiers switched) do this by themselves; a mesh modifier whose own settings
    /// changed calls it.
    /// </summary>
    public void SetVerticesDirty() => Dirty = true;

    /// <summary>Builds the unmodified mesh for a rectangle of <paramref name="size"/> with the pivot at the origin.</summary>
    internal abstract void BuildMesh(List<UiVertex> into, Vector2 size, Vector2 pivot, IFontMetrics fonts);

    internal abstract MeshKey CurrentKey(Vector2 size, Vector2 pivot, IFontMetrics fonts);

    /// <summary>Which atlas the mesh samples.</summary>
    internal virtual UiTexture Texture => UiTexture.Solid;
}

/// <summary>What a built mesh depended on; a different key means a rebuild.</summary>
internal readonly record struct MeshKey(Vector2 Size, Vector2 Pivot, Color Color, IFontMetrics? Fonts, int Version, float A, float B, int C);

/// <summary>A flat or rounded rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>Corner radius in reference pixels (0: square corners).</summary>
    public float CornerRadius;

    internal override void BuildMesh(List<UiVertex> into, Vector2 size, Vector2 pivot, IFontMetrics fonts) =>
        ShapeMesh.Rectangle(into, -pivot * size, size, CornerRadius, Color);

    internal override MeshKey CurrentKey(Vector2 size, Vector2 pivot, IFontMetrics fonts) =>
        new(size, pivot, Color, null, 0, CornerRadius, 0, 0);
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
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
    // The text is either a string given to it, or characters copied into a kept buffer by
    // SetText (a readout that changes often); the string of the latter is made only when read.
    private string? _text = "";
    private char[] _chars = [];
    private int _length;

    public float FontSize = 28f;
    public TextAlign Align = TextAlign.Center;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
    public FontStyle Style = FontStyle.Regular;

    /// <summary>Breaks lines at spaces to fit the rectangle's width; a word wider than the line overflows it.</summary>
    public bool Wrap = true;

    /// <summary>Line distance as a multiple of the font's own.</summary>
    public float LineSpacing = 1f;

    /// <summary>Lays the text out smaller than <see cref="FontSize"/> when it would not fit the rectangle.</summary>
    public bool ShrinkToFit;

    /// <summary>Bumped on every change of the text, so layout is redone only when needed.</summary>
    public int Version { get; private set; }

    public string text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (!Chars.SequenceEqual(value))
            {
                _text = value;
                Version++;
            }
            else if (_text == null)
            {
                _text = value;
            }
        }
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => _text != null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>
    /// Sets the text from characters (such as a number formatted into a stack buffer), keeping
    /// them in a buffer of the text's own: a readout that changes every frame allocates nothing.
    /// Unchanged characters change nothing, as with <see cref="text"/>.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value))
        {
            return;
        }
        if (_chars.Length < value.Length)
        {
            _chars = new char[Math.Max(value.Length, Math.Max(16, _chars.Length * 2))];
        }
        value.CopyTo(_chars);
        _length = value.Length;
        _text = null;
        Version++;
    }

    internal override UiTexture Texture => Style == FontStyle.Bold ? UiTexture.FontBold : UiTexture.FontRegular;

    internal override void BuildMesh(List<UiVertex> into, Vector2 size, Vector2 pivot, IFontMetrics fonts) =>
        TextLayout.Build(into, fonts, this, -pivot * size, size);

    internal override MeshKey CurrentKey(Vector2 size, Vector2 pivot, IFontMetrics fonts) =>
        new(size, pivot, Color, fonts, Version, FontSize, LineSpacing,
            (int)Align | ((int)VerticalAlign << 4) | ((int)Style << 8) | (Wrap ? 1 << 12 : 0) | (ShrinkToFit ? 1 << 13 : 0));
}

/// <summary>Colour multipliers a control puts on its target graphic in each state.</summary>
public readonly record struct ColorTint(Color Normal, Color Highlighted, Color Pressed, Color Focused, Color Disabled)
{
    public static readonly ColorTint Default = new(
        Color.White,
        // Hover a fifth darker (the interface adds an edge as well), press darker still.
        new Color(0.8f, 0.8f, 0.8f),
        new Color(0.58f, 0.58f, 0.58f),
        new Color(0.88f, 0.92f, 1f),
        new Color(0.62f, 0.62f, 0.62f, 0.6f));
}

/// <summary>
/// A control the player can operate with the pointer or, through focus, the keyboard and
/// gamepad. Its look follows its state by tinting <see cref="TargetGraphic"/>.
/// </summary>
public abstract class Selectable : Component
{
    public bool interactable = true;

    /// <summary>The graphic tinted by state; null: the first graphic on the control's own object.</summary>
    public Graphic? TargetGraphic;

    public ColorTint Colors = ColorTint.Default;

    /// <summary>The pointer is over the control (and nothing above it).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the control and is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The control has keyboard focus.</summary>
    public bool IsFocused { get; internal set; }

    internal Graphic? ResolvedTarget => TargetGraphic ?? Owner.GetComponent<Graphic>();

    /// <summary>The tint the control's state gives its target graphic now.</summary>
    public Color CurrentTint =>
        !interactable ? Colors.Disabled
        : IsPressed ? Colors.Pressed
        : IsFocused ? Colors.Focused
        : IsHovered ? Colors.Highlighted
        : Colors.Normal;

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = IsFocused = false;
    }
}

/// <summary>A control that runs its click bindings when pressed and released on it.</summary>
public sealed class Button : Selectable
{
    public SceneEvent onClick { get; } = new();

    /// <summary>
    /// A key that clicks the button while it can be reached (shown and not covered), such as
    /// Escape on a back or close button or Enter on a panel's main action. Where several
    /// buttons share a key, the topmost one takes it.
    /// </summary>
    public GameKey? KeyShortcut;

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
public sealed class Slider : Selectable
{
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;

    /// <summary>Stretched from the left edge to the value (a bar's fill); may be null.</summary>
    public RectTransform? FillRect;

    /// <summary>Moved along to the value (a knob); may be null.</summary>
    public RectTransform? HandleRect;

    /// <summary>Keyboard and gamepad steps are this fraction of the range.</summary>
    public float KeyStep = 0.1f;

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue > MinValue ? (value - MinValue) / (MaxValue - MinValue) : 0f;
        set => this.value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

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
public sealed class Toggle : Selectable
{
    private bool _isOn;

    /// <summary>Shown while the toggle is on (a tick); may be null.</summary>
    public Graphic? Checkmark;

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
            ShowCheckmark();
            if (Owner.ActiveInHierarchy)
            {
                onValueChanged.Invoke(Engine);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool v)
    {
        _isOn = v;
        ShowCheckmark();
    }

    internal void ShowCheckmark()
    {
        if (Checkmark != null)
        {
            Checkmark.Enabled = _isOn;
        }
    }
}
