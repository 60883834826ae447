using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using BusRoute.Platform.Rendering;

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
public sealed class UiSystem
{
    // Asked for every component under the pointer each frame, from every engine's thread: read without a lock.
    private static readonly ConcurrentDictionary<Type, bool> HandlesPointer = new();

    private readonly Engine _engine;
    private readonly List<Node> _nodes = [];
    private readonly List<Graphic> _graphics = [];
    private readonly List<int> _graphicNode = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<int> _selectableNode = [];
    // Filled from the nodes on the first look-up after they change: most frames look nothing up by object.
    private readonly Dictionary<SceneObject, int> _nodeIndex = [];
    private bool _nodeIndexFresh;
    private readonly List<IMeshModifier> _modifierScratch = [];
    private (IMeshModifier? Modifier, List<UiVertex>? Mesh) _modifying;
    private Action? _modifyAction;
    private readonly List<Canvas> _canvasScratch = [];
    private readonly List<UiVertex> _ringScratch = [];
    private readonly UiDrawList _drawList = new();
    private IFontMetrics _fonts = HeadlessFontMetrics.Instance;
    private Vector2 _window;
    private SceneObject? _pressTarget;
    private Slider? _drag;
    private Selectable? _focus;
    // What the last layout was made of: the same scene at the same version, window and writer
    // gives the same layout again (see Scene.InterfaceVersion).
    private Scene? _laidOutScene;
    private int _laidOutVersion;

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

    /// <summary>The control with keyboard focus, if any.</summary>
    public Selectable? Focused => _focus is { IsActiveAndEnabled: true } ? _focus : null;

    /// <summary>The object that took the last pointer press and has not had its release yet.</summary>
    public SceneObject? PressTarget => _pressTarget;

    /// <summary>
    /// True when, at this frame's input, the pointer was over a graphic that takes it: input
    /// mapping can leave such clicks to the interface instead of steering with them.
    /// </summary>
    public bool PointerOverInterface { get; private set; }

    /// <summary>
    /// While set and active, the interface leaves the keys alone (no focus moves, presses or
    /// shortcuts): a control waiting for a key to bind takes the next one, whatever it is.
    /// </summary>
    public Component? KeyCapture { get; set; }

    /// <summary>Gives a control keyboard focus (null clears it).</summary>
    public void SetFocus(Selectable? selectable)
    {
        if (_focus != null)
        {
            _focus.IsFocused = false;
        }
        _focus = selectable;
        if (selectable != null)
        {
            selectable.IsFocused = true;
        }
    }

    // ---- Frame ------------------------------------------------------------------------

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

    /// <summary>
    /// Lays every active canvas out for a window of <paramref name="windowSize"/> pixels and
    /// rebuilds the meshes that need it; updates <see cref="RectTransform.ScreenRect"/>. When
    /// nothing the layout reads changed since the last one (same scene and window, no rectangle,
    /// canvas, activation, parent, scale or component of a laid-out object changed), that one is
    /// kept and only the meshes are brought up to date.
    /// </summary>
    public void UpdateLayout(Scene scene, Vector2 windowSize)
    {
        if (CanReuseLayout(scene, windowSize))
        {
            ReusedLayouts++;
            RefreshMeshes();
            return;
        }
        FullLayouts++;
        LayOut(scene, windowSize);
    }

    private void LayOut(Scene scene, Vector2 windowSize)
    {
        // Taken before the walk: whatever the walk itself changes (a slider's fill, a modifier's
        // doing) is laid out again next time. A walk cut short by a fault is never reused.
        int version = scene.InterfaceVersion;
        _laidOutScene = null;
        scene.InterfaceLaidOutBy = this;
        _nodes.Clear();
        _graphics.Clear();
        _graphicNode.Clear();
        _selectables.Clear();
        _selectableNode.Clear();
        if (_nodeIndex.Count > 0)
        {
            _nodeIndex.Clear();
        }
        _nodeIndexFresh = false;
        _window = windowSize;
        if (windowSize.X <= 0 || windowSize.Y <= 0)
        {
            LaidOut(scene, version);
            return;
        }
        // Laid out every frame (twice when drawn): one list kept, not a new one each time.
        List<Canvas> canvases = _canvasScratch;
        canvases.Clear();
        List<Component> live = scene.LiveCanvases;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i] is Canvas c && c.IsActiveAndEnabled)
            {
                canvases.Add(c);
            }
        }
        canvases.RemoveAll(static c => c.Owner.Parent?.GetComponentInParent<Canvas>() is { IsActiveAndEnabled: true });
        canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Owner.Id.CompareTo(b.Owner.Id));
        foreach (Canvas canvas in canvases)
        {
            float k = canvas.ScaleFor(windowSize);
            Vector2 size = windowSize / k;
            var map = new UiMapping(Vector2.Zero, Vector2.One, k, windowSize.Y);
            Visit(canvas.Owner, canvas.Owner.GetComponent<RectTransform>(), canvas, map, size, Vector2.Zero, canvas.Owner, canvas.Owner.GetComponent<NoKeyboardFocus>() != null);
        }
        LaidOut(scene, version);
    }

    private void LaidOut(Scene scene, int version)
    {
        _laidOutScene = scene;
        _laidOutVersion = version;
    }

    /// <summary>How many layouts were made afresh, and how many reused the last one as it stood.</summary>
    public long FullLayouts { get; private set; }

    /// <inheritdoc cref="FullLayouts"/>
    public long ReusedLayouts { get; private set; }

    private bool CanReuseLayout(Scene scene, Vector2 windowSize)
    {
        if (scene != _laidOutScene || scene.InterfaceVersion != _laidOutVersion || scene.InterfaceLaidOutBy != this
            || scene.IsUnloaded || windowSize != _window)
        {
            return false;
        }
        // A slider or toggle whose value moved would switch or move a part of itself: that is a
        // change to lay out, seen here without making it.
        for (int i = 0; i < _selectables.Count; i++)
        {
            switch (_selectables[i])
            {
                case Slider slider when SliderMoved(slider):
                    return false;
                case Toggle toggle when toggle.Checkmark != null && toggle.Checkmark.Enabled != toggle.isOn:
                    return false;
            }
        }
        return true;
    }

    // Each graphic of the layout, in the walk's order: texts and colours change without a layout.
    // Its modifiers are those of its last build: the layout made sure of that, and switching one
    // since would have made this a full layout.
    private void RefreshMeshes()
    {
        for (int i = 0; i < _graphics.Count; i++)
        {
            Graphic g = _graphics[i];
            Node node = _nodes[_graphicNode[i]];
            MeshKey key = g.CurrentKey(node.Size, node.Pivot, _fonts);
            if (g.Dirty || key != g.BuiltKey)
            {
                try
                {
                    _modifierScratch.AddRange(g.BuiltModifiers);
                    RebuildMesh(g, key, node.Size, node.Pivot);
                }
                finally
                {
                    _modifierScratch.Clear();
                }
            }
        }
    }

    /// <summary>Lays out for the window and returns what to draw, in order.</summary>
    public UiDrawList BuildDrawList(Scene scene, Vector2 windowSize)
    {
        UpdateLayout(scene, windowSize);
        _drawList.Clear();
        // Room for all the graphics' meshes could hold, so a mesh that grows into the room it
        // keeps (a map showing more streets) does not make the list copy itself mid-drive.
        int room = 0;
        for (int g = 0; g < _graphics.Count; g++)
        {
            room += _graphics[g].Mesh.Capacity;
        }
        _drawList.Vertices.EnsureCapacity(room);
        Selectable? focus = Focused;
        for (int n = 0; n < _nodes.Count; n++)
        {
            Node node = _nodes[n];
            for (int g = node.FirstGraphic; g < node.FirstGraphic + node.GraphicCount; g++)
            {
                Graphic graphic = _graphics[g];
                _drawList.Add(graphic.Texture, graphic.Mesh, node.Map, TintOf(graphic, node.Object));
            }
            if (focus != null && focus.Owner == node.Object)
            {
                AddFocusRing(node, focus);
            }
            else if (HoveredControl(node.Object) is { } hovered)
            {
                AddHoverRing(node, hovered);
            }
        }
        return _drawList;
    }

    // ---- Layout -----------------------------------------------------------------------

    /// <summary>The objects' node indexes as of the last layout.</summary>
    private Dictionary<SceneObject, int> NodeOf
    {
        get
        {
            if (!_nodeIndexFresh)
            {
                _nodeIndex.Clear();
                for (int n = 0; n < _nodes.Count; n++)
                {
                    _nodeIndex[_nodes[n].Object] = n;
                }
                _nodeIndexFresh = true;
            }
            return _nodeIndex;
        }
    }

    // The object's rect transform comes from the parent's walk, which has just looked it up.
    private void Visit(SceneObject obj, RectTransform? own, Canvas canvas, UiMapping map, Vector2 size, Vector2 pivot, SceneObject panel, bool noFocus)
    {
        obj.InInterface = true;
        int index = _nodes.Count;
        Vector2 min = -pivot * size;
        Vector2 a = map.ToScreen(min);
        Vector2 b = map.ToScreen(min + size);
        var rect = new UiRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        var node = new Node
        {
            Object = obj,
            Canvas = canvas,
            Map = map,
            Size = size,
            Pivot = pivot,
            Rect = rect,
            Panel = panel,
            NoFocus = noFocus,
            FirstGraphic = _graphics.Count,
        };
        if (own != null)
        {
            own.Size = size;
            own.ScreenRect = rect;
        }

        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            switch (c)
            {
                case Slider slider:
                    ApplySlider(slider);
                    _selectables.Add(slider);
                    _selectableNode.Add(index);
                    break;
                case Toggle toggle:
                    toggle.ShowCheckmark();
                    _selectables.Add(toggle);
                    _selectableNode.Add(index);
                    break;
                case Selectable selectable:
                    _selectables.Add(selectable);
                    _selectableNode.Add(index);
                    break;
            }
        }
        // Checkmarks switched just above must be seen as they now are.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                EnsureMesh(g, size, pivot);
                _graphics.Add(g);
                _graphicNode.Add(index);
            }
        }
        node.GraphicCount = _graphics.Count - node.FirstGraphic;
        _nodes.Add(node);
        _nodeIndexFresh = false;

        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneObject child = children[i];
            if (!child.ActiveInHierarchy)
            {
                continue;
            }
            RectTransform? rt = RectOf(child);
            Vector2 anchorMin = rt?.AnchorMin ?? Vector2.Zero;
            Vector2 anchorMax = rt?.AnchorMax ?? Vector2.One;
            Vector2 childPivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
            Vector2 offset = rt?.AnchoredPosition ?? Vector2.Zero;
            Vector2 delta = rt?.SizeDelta ?? Vector2.Zero;
            Vector2 from = min + anchorMin * size;
            Vector2 to = min + anchorMax * size;
            Vector2 childSize = Vector2.Max(Vector2.Zero, to - from + delta);
            Vector2 pivotAt = from + (to - from) * childPivot + offset;
            Vector3 scale = child.LocalScale;
            var childMap = new UiMapping(map.ToCanvas(pivotAt), map.Scale * new Vector2(scale.X, scale.Y), map.CanvasScale, map.WindowHeight);
            Visit(child, rt, canvas, childMap, childSize, childPivot, obj == canvas.Owner ? child : panel,
                noFocus || NoFocusOf(child) is { Enabled: true });
        }
    }

    // These two are the generic look-up, which casts through a shared helper for each component
    // it passes: the layout asks them of every object every frame.
    private static RectTransform? RectOf(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is RectTransform rt && !rt.IsDestroyed)
            {
                return rt;
            }
        }
        return null;
    }

    private static NoKeyboardFocus? NoFocusOf(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is NoKeyboardFocus n && !n.IsDestroyed)
            {
                return n;
            }
        }
        return null;
    }

    private static bool SliderMoved(Slider slider)
    {
        float t = slider.NormalizedValue;
        return slider.FillRect is { } fill && !RectTransform.SameBits(new Vector2(0f, t), new Vector2(fill.AnchorMin.X, fill.AnchorMax.X))
            || slider.HandleRect is { } handle && !RectTransform.SameBits(new Vector2(t, t), new Vector2(handle.AnchorMin.X, handle.AnchorMax.X));
    }

    private static void ApplySlider(Slider slider)
    {
        float t = slider.NormalizedValue;
        if (slider.FillRect is { } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0f };
            fill.AnchorMax = fill.AnchorMax with { X = t };
        }
        if (slider.HandleRect is { } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = t };
            handle.AnchorMax = handle.AnchorMax with { X = t };
        }
    }

    private void EnsureMesh(Graphic g, Vector2 size, Vector2 pivot)
    {
        try
        {
            EnsureMeshWith(g, size, pivot);
        }
        finally
        {
            // The scratch list must not keep the last modifier (and through it its scene) alive.
            _modifierScratch.Clear();
        }
    }

    private void EnsureMeshWith(Graphic g, Vector2 size, Vector2 pivot)
    {
        MeshKey key = g.CurrentKey(size, pivot, _fonts);
        _modifierScratch.Clear();
        IReadOnlyList<Component> components = g.Owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is IMeshModifier m && components[i].IsActiveAndEnabled)
            {
                _modifierScratch.Add(m);
            }
        }
        if (!g.Dirty && key == g.BuiltKey && SameModifiers(g.BuiltModifiers, _modifierScratch))
        {
            return;
        }
        RebuildMesh(g, key, size, pivot);
    }

    // A readout that changes every frame rebuilds every frame: one kept delegate runs the
    // modifiers, and the list of those applied is copied only when it changes.
    private void RebuildMesh(Graphic g, MeshKey key, Vector2 size, Vector2 pivot)
    {
        g.Mesh.Clear();
        g.BuildMesh(g.Mesh, size, pivot, _fonts);
        _modifyAction ??= ApplyModifier;
        foreach (IMeshModifier m in _modifierScratch)
        {
            _modifying = (m, g.Mesh);
            try
            {
                _engine.Guard((Component)m, "mesh modifier", _modifyAction);
            }
            finally
            {
                _modifying = default;
            }
        }
        g.BuiltKey = key;
        if (!SameModifiers(g.BuiltModifiers, _modifierScratch))
        {
            g.BuiltModifiers = [.. _modifierScratch];
        }
        g.Dirty = false;
        g.RebuildCount++;
    }

    private void ApplyModifier() => _modifying.Modifier?.ModifyMesh(_modifying.Mesh!);

    private static bool SameModifiers(IMeshModifier[] built, List<IMeshModifier> now)
    {
        if (built.Length != now.Count)
        {
            return false;
        }
        for (int i = 0; i < built.Length; i++)
        {
            if (!ReferenceEquals(built[i], now[i]))
            {
                return false;
            }
        }
        return true;
    }

    private Color TintOf(Graphic graphic, SceneObject obj)
    {
        // The control on the graphic's own object is the usual case; a control naming another
        // graphic as its target is found among the laid-out controls.
        // Indexed: a foreach over the interface would box its enumerator for every graphic drawn.
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s && s.IsActiveAndEnabled && s.ResolvedTarget == graphic)
            {
                return s.CurrentTint;
            }
        }
        foreach (Selectable s in _selectables)
        {
            if (s.TargetGraphic == graphic)
            {
                return s.CurrentTint;
            }
        }
        return Color.White;
    }

    // Two bands, light inside dark, so the ring reads on the yellow buttons and the dark cards alike.
    private static readonly Color RingLight = new(1f, 1f, 1f);
    private static readonly Color RingDark = new(0.02f, 0.03f, 0.08f, 0.92f);
    private static readonly Color HoverEdge = new(1f, 1f, 1f, 0.7f);

    private void AddFocusRing(Node node, Selectable s)
    {
        float radius = CornerRadiusOf(node, s);
        _ringScratch.Clear();
        Ring(node.Rect, 4f, radius + 4f, 3f, RingLight);
        Ring(node.Rect, 6.5f, radius + 6.5f, 2.5f, RingDark);
        _drawList.Add(UiTexture.Solid, _ringScratch, new UiMapping(Vector2.Zero, Vector2.One, 1f, _window.Y), Color.White);
    }

    // A thin edge just inside the control: a tint alone hardly shows on the dark HUD buttons.
    private void AddHoverRing(Node node, Selectable s)
    {
        float radius = CornerRadiusOf(node, s);
        _ringScratch.Clear();
        Ring(node.Rect, 0f, radius, 2.5f, HoverEdge);
        _drawList.Add(UiTexture.Solid, _ringScratch, new UiMapping(Vector2.Zero, Vector2.One, 1f, _window.Y), Color.White);
    }

    private Selectable? HoveredControl(SceneObject obj)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable { IsHovered: true, interactable: true } s && s.IsActiveAndEnabled && s is Button or Toggle)
            {
                return s;
            }
        }
        return null;
    }

    // The ring follows the control's own rounding, in window pixels.
    private static float CornerRadiusOf(Node node, Selectable s) =>
        s.ResolvedTarget is Image { CornerRadius: > 0 } image && image.Owner == node.Object
            ? image.CornerRadius * MathF.Abs(node.Map.Scale.X) * node.Map.CanvasScale
            : 0f;

    /// <summary>A ring round a rectangle grown by <paramref name="by"/> pixels each side, built in y-up window pixels.</summary>
    private void Ring(UiRect r, float by, float radius, float width, Color color) =>
        ShapeMesh.RoundedRing(_ringScratch, new Vector2(r.X - by, _window.Y - r.Bottom - by),
            new Vector2(r.Width + 2 * by, r.Height + 2 * by), radius, width, color);

    // ---- Hit tests --------------------------------------------------------------------

    /// <summary>The topmost graphic that takes the pointer at a window pixel, as of the last layout.</summary>
    public Graphic? RaycastGraphic(Vector2 windowPixel)
    {
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            Graphic g = _graphics[i];
            if (g.RaycastTarget && _nodes[_graphicNode[i]].Rect.Contains(windowPixel))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>
    /// The object a press at a window pixel goes to: from the topmost graphic there up to the
    /// first object with a control or a pointer handler; the graphic's own object when none has
    /// one (a panel that only blocks); null over empty space.
    /// </summary>
    public SceneObject? HandlerAt(Vector2 windowPixel)
    {
        Graphic? hit = RaycastGraphic(windowPixel);
        if (hit == null)
        {
            return null;
        }
        Canvas canvas = _nodes[NodeOf[hit.Owner]].Canvas;
        for (SceneObject? o = hit.Owner; o != null; o = o.Parent)
        {
            if (TakesPointer(o))
            {
                return o;
            }
            if (o == canvas.Owner)
            {
                break;
            }
        }
        return hit.Owner;
    }

    private static bool TakesPointer(SceneObject o)
    {
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (c is Selectable || OverridesPointer(c.GetType()))
            {
                return true;
            }
        }
        return false;
    }

    private static bool OverridesPointer(Type type) => HandlesPointer.GetOrAdd(type, static t =>
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return t.GetMethod(nameof(Component.OnPointerDown), flags)?.DeclaringType != typeof(Component)
            || t.GetMethod(nameof(Component.OnPointerUp), flags)?.DeclaringType != typeof(Component);
    });

    /// <summary>True when the control is shown, interactable and not covered at its centre.</summary>
    public bool IsReachable(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.interactable || !NodeOf.TryGetValue(s.Owner, out int n))
        {
            return false;
        }
        UiRect r = _nodes[n].Rect;
        return r.Width > 0 && r.Height > 0 && HandlerAt(r.Center) == s.Owner;
    }

    // ---- Pointer ----------------------------------------------------------------------

    private void Press(SceneObject? over, Vector2 pointer)
    {
        SetFocus(null);
        _pressTarget = over;
        _drag = null;
        if (over == null)
        {
            return;
        }
        foreach (Component c in over.Components.ToArray())
        {
            if (c is Selectable s && c.IsActiveAndEnabled)
            {
                s.IsPressed = true;
                if (s is Slider slider && slider.interactable)
                {
                    _drag = slider;
                }
            }
        }
        SendPointer(over, pointer, down: true);
    }

    private void Release(SceneObject? over, Vector2 pointer)
    {
        SceneObject? target = _pressTarget;
        _pressTarget = null;
        _drag = null;
        if (target == null)
        {
            return;
        }
        foreach (Component c in target.Components)
        {
            if (c is Selectable s)
            {
                s.IsPressed = false;
            }
        }
        if (!target.ActiveInHierarchy || target.IsDestroyed)
        {
            return;
        }
        SendPointer(target, pointer, down: false);
        if (over == target)
        {
            Activate(target);
        }
    }

    private void DragTo(Slider slider, Vector2 pointer)
    {
        if (!slider.IsActiveAndEnabled || !slider.interactable || !NodeOf.TryGetValue(slider.Owner, out int n))
        {
            _drag = null;
            return;
        }
        UiRect r = _nodes[n].Rect;
        if (r.Width > 0)
        {
            slider.NormalizedValue = (pointer.X - r.X) / r.Width;
        }
    }

    private void SendPointer(SceneObject target, Vector2 windowPixel, bool down)
    {
        float k = NodeOf.TryGetValue(target, out int n) ? _nodes[n].Map.CanvasScale : 1f;
        var e = new PointerEvent(windowPixel.X / k, (_window.Y - windowPixel.Y) / k);
        foreach (Component c in target.Components.ToArray())
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            if (down)
            {
                _engine.Guard(c, "pointer press", () => c.OnPointerDown(e));
            }
            else
            {
                _engine.Guard(c, "pointer release", () => c.OnPointerUp(e));
            }
        }
    }

    /// <summary>What a click does to the controls of an object: buttons click, toggles flip.</summary>
    private static void Activate(SceneObject target)
    {
        foreach (Component c in target.Components.ToArray())
        {
            switch (c)
            {
                case Button button:
                    button.Click();
                    break;
                case Toggle toggle when toggle.IsActiveAndEnabled && toggle.interactable:
                    toggle.isOn = !toggle.isOn;
                    break;
            }
        }
    }

    // ---- Keys -------------------------------------------------------------------------

    private static readonly GameKey[] NavigationKeys = [GameKey.Tab, GameKey.Up, GameKey.Down, GameKey.Left, GameKey.Right, GameKey.Enter, GameKey.Escape];

    private void Keys(InputState input)
    {
        if (KeyCapture is { IsActiveAndEnabled: true })
        {
            // Every key this frame belongs to the component waiting for one.
            return;
        }
        bool anyShortcut = false;
        foreach (Selectable s in _selectables)
        {
            if (s is Button { KeyShortcut: GameKey k } && input.WasPressed(k))
            {
                anyShortcut = true;
                break;
            }
        }
        bool anyNavigation = false;
        foreach (GameKey k in NavigationKeys)
        {
            anyNavigation |= input.WasPressed(k);
        }
        if (_focus == null && !anyShortcut && !anyNavigation)
        {
            return;
        }

        List<Selectable> nav = Navigable();
        // A control focused since the last layout (a dialog that opened this frame) is not laid
        // out yet: it keeps the focus until a layout can tell whether it is within reach.
        if (_focus != null && (!_focus.IsActiveAndEnabled || NodeOf.ContainsKey(_focus.Owner)) && !nav.Contains(_focus))
        {
            SetFocus(null);
        }
        var consumed = new HashSet<GameKey>();
        if (nav.Count > 0)
        {
            if (input.WasPressed(GameKey.Tab))
            {
                consumed.Add(GameKey.Tab);
                int at = _focus == null ? -1 : nav.IndexOf(_focus);
                SetFocus(nav[(at + 1) % nav.Count]);
            }
            foreach ((GameKey key, Vector2 dir) in (ReadOnlySpan<(GameKey, Vector2)>)[
                (GameKey.Up, new Vector2(0, -1)), (GameKey.Down, new Vector2(0, 1)),
                (GameKey.Left, new Vector2(-1, 0)), (GameKey.Right, new Vector2(1, 0))])
            {
                if (!input.WasPressed(key))
                {
                    continue;
                }
                consumed.Add(key);
                if (_focus == null)
                {
                    SetFocus(nav[0]);
                }
                else if (_focus is Slider slider && dir.Y == 0)
                {
                    float step = (slider.MaxValue - slider.MinValue) * slider.KeyStep;
                    slider.value += dir.X * step;
                }
                else
                {
                    Move(nav, dir);
                }
            }
            if (input.WasPressed(GameKey.Enter) && _focus != null)
            {
                consumed.Add(GameKey.Enter);
                Submit(_focus);
            }
        }

        if (anyShortcut || input.WasPressed(GameKey.Enter) || input.WasPressed(GameKey.Escape))
        {
            Shortcuts(input, consumed);
        }
        if (input.WasPressed(GameKey.Enter) && !consumed.Contains(GameKey.Enter) && nav.Count > 0 && _focus == null)
        {
            // Enter with nothing to press shows where it would go; the next Enter presses it.
            SetFocus(nav[0]);
        }
    }

    private void Shortcuts(InputState input, HashSet<GameKey> consumed)
    {
        for (int i = _selectables.Count - 1; i >= 0; i--)
        {
            if (_selectables[i] is not Button { KeyShortcut: GameKey key } button)
            {
                continue;
            }
            if (!input.WasPressed(key) || consumed.Contains(key) || !IsReachable(button))
            {
                continue;
            }
            consumed.Add(key);
            Submit(button);
        }
    }

    /// <summary>
    /// The controls focus may move across: reachable, interactable, not under
    /// <see cref="NoKeyboardFocus"/>, in the panel of the topmost of them, in draw order.
    /// </summary>
    private List<Selectable> Navigable()
    {
        var reachable = new List<(Selectable S, SceneObject Panel)>();
        for (int i = 0; i < _selectables.Count; i++)
        {
            Selectable s = _selectables[i];
            Node node = _nodes[_selectableNode[i]];
            if (node.NoFocus || !IsReachable(s))
            {
                continue;
            }
            // A control that is itself a child of the canvas belongs to the canvas as a whole.
            reachable.Add((s, node.Panel == s.Owner ? node.Canvas.Owner : node.Panel));
        }
        var nav = new List<Selectable>();
        if (reachable.Count == 0)
        {
            return nav;
        }
        SceneObject top = reachable[^1].Panel;
        foreach ((Selectable s, SceneObject panel) in reachable)
        {
            if (panel == top)
            {
                nav.Add(s);
            }
        }
        return nav;
    }

    private void Move(List<Selectable> nav, Vector2 dir)
    {
        Vector2 from = _nodes[NodeOf[_focus!.Owner]].Rect.Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (Selectable s in nav)
        {
            if (s == _focus)
            {
                continue;
            }
            Vector2 d = _nodes[NodeOf[s.Owner]].Rect.Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }
            // Straight ahead wins over nearer but far off to the side.
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best != null)
        {
            SetFocus(best);
        }
    }

    /// <summary>A key press of a control: a tap for its pointer handlers (a click sound), then its action.</summary>
    private void Submit(Selectable s)
    {
        SceneObject target = s.Owner;
        Vector2 center = NodeOf.TryGetValue(target, out int n) ? _nodes[n].Rect.Center : Vector2.Zero;
        SendPointer(target, center, down: true);
        if (target.ActiveInHierarchy && !target.IsDestroyed)
        {
            SendPointer(target, center, down: false);
        }
        if (target.ActiveInHierarchy && !target.IsDestroyed)
        {
            Activate(target);
        }
    }
}
