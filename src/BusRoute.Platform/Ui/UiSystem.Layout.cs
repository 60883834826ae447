using System.Numerics;

namespace BusRoute.Platform.Ui;

// The layout: the walk over the active canvases that places every object, and the check that
// lets an unchanged interface keep the last one.
public sealed partial class UiSystem
{
    // Filled from the nodes on the first look-up after they change: most frames look nothing up by object.
    private readonly Dictionary<SceneObject, int> _nodeIndex = [];
    private bool _nodeIndexFresh;
    private readonly List<Canvas> _canvasScratch = [];
    // What the last layout was made of: the same scene at the same version, window and writer
    // gives the same layout again (see Scene.InterfaceVersion).
    private Scene? _laidOutScene;
    private int _laidOutVersion;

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
}
