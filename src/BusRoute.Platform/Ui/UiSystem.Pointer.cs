using System.Numerics;

namespace BusRoute.Platform.Ui;

// The pointer: a press goes to the object under it, the release clicks it when it comes back
// over the same one; a held slider follows.
public sealed partial class UiSystem
{
    private SceneObject? _pressTarget;
    private Slider? _drag;

    /// <summary>The object that took the last pointer press and has not had its release yet.</summary>
    public SceneObject? PressTarget => _pressTarget;

    /// <summary>
    /// True when, at this frame's input, the pointer was over a graphic that takes it: input
    /// mapping can leave such clicks to the interface instead of steering with them.
    /// </summary>
    public bool PointerOverInterface { get; private set; }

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
}
