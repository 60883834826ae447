using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace BusRoute.Platform.Ui;

// Hit tests against the last layout: what the pointer is over and which controls are in reach.
public sealed partial class UiSystem
{
    // Asked for every component under the pointer each frame, from every engine's thread: read without a lock.
    private static readonly ConcurrentDictionary<Type, bool> HandlesPointer = new();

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
}
