using System.Numerics;

namespace BusRoute.Platform.Ui;

// Keyboard focus: Tab and the arrows move it across the topmost panel's controls, Enter
// presses, shortcut keys click their buttons.
public sealed partial class UiSystem
{
    private Selectable? _focus;

    /// <summary>The control with keyboard focus, if any.</summary>
    public Selectable? Focused => _focus is { IsActiveAndEnabled: true } ? _focus : null;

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
