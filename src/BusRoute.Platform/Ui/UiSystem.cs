using System.Numerics;

namespace BusRoute.Platform.Ui;

/// <summary>
/// The retained interface: lays out every active canvas, rebuilds graphics' meshes when what they
/// depend on changed, routes the pointer, keyboard and gamepad to the controls and produces the
/// draw list. The engine runs <see cref="Process"/> right after the input phase of each frame, in
/// real time (menus work while game time is frozen); the drawer calls <see cref="BuildDrawList"/>.
/// <para>
/// Order: canvases by <see cref="Canvas.SortOrder"/> (then creation), within a canvas the
/// hierarchy depth first, parent before children. Later draws over earlier and takes the pointer
/// first. Inactive objects, and everything below them, are neither drawn nor hit.
/// </para>
/// <para>
/// The pointer: a press goes to the topmost graphic with <see cref="Graphic.RaycastTarget"/>
/// under it, then up its parents to the first object with a control or a pointer handler
/// (<see cref="Component.OnPointerDown"/>); that object's components get the press and, wherever
/// the pointer is by then, the release. A release over the same object clicks its button or flips
/// its toggle, if interactable; a slider follows the pointer while held.
/// </para>
/// <para>
/// Keys: Tab and the arrows move a focus across the reachable controls of the topmost panel (the
/// top-level child of its canvas; a control covered by another graphic at its centre is out of
/// reach), Left and Right step a focused slider, Enter presses the focused control; with nothing
/// focused Enter first looks for a button whose <see cref="Button.KeyShortcut"/> is Enter.
/// Shortcut keys click the topmost reachable button bound to them.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Node> _nodes = [];
    private readonly List<Graphic> _graphics = [];
    private readonly List<int> _graphicNode = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<int> _selectableNode = [];
    private IFontMetrics _fonts = HeadlessFontMetrics.Instance;
    private Vector2 _window;

    private struct Node
    {
        public SceneObject Object;
        public Canvas Canvas;
        public UiMapping Map;
        public Vector2 Size;
        public Vector2 Pivot;
        public UiRect Rect;
        public SceneObject Panel;
        public bool NoFocus;
        public int FirstGraphic;
        public int GraphicCount;
    }

    public UiSystem(Engine engine)
    {
        _engine = engine;
        // A press, drag or focus never carries over into a freshly loaded scene.
        engine.SceneLoaded += _ =>
        {
            SetFocus(null);
            _pressTarget = null;
            _drag = null;
        };
    }

    /// <summary>The metrics text is laid out with; the desktop sets its loaded fonts' here.</summary>
    public IFontMetrics Fonts
    {
        get => _fonts;
        set => _fonts = value ?? HeadlessFontMetrics.Instance;
    }

    /// <summary>One frame of interface input, from <see cref="Engine.Input"/>.</summary>
    public void Process(Scene scene)
    {
        InputState input = _engine.Input;
        UpdateLayout(scene, input.WindowSize);
        Vector2 pointer = input.Pointer;
        SceneObject? over = HandlerAt(pointer);
        PointerOverInterface = over != null;
        for (int i = 0; i < _selectables.Count; i++)
        {
            _selectables[i].IsHovered = over != null && _selectables[i].Owner == over;
        }
        if (input.PointerPressed)
        {
            Press(over, pointer);
        }
        if (_drag != null)
        {
            DragTo(_drag, pointer);
        }
        if (input.PointerReleased)
        {
            Release(over, pointer);
        }
        Keys(input);
    }
}
