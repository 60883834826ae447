using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// Applies the player's settings to a scene: volume levels on the engine, steering tuning on
/// every vehicle controller, the text and control sizes on the scalers. Called when a scene
/// starts (<see cref="SettingsAtStart"/>) and after each change in the settings panel; window
/// settings, shake and key bindings are the desktop's and follow <see cref="PlayerSettings.Changed"/>.
/// </summary>
public static class SettingsApply
{
    public static void Apply(Scene scene, PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(settings);
        settings.ApplyTo(scene.Engine);
        foreach (VehicleController vc in scene.FindAllComponents<VehicleController>())
        {
            vc.SteerSensitivity = settings.SteerSensitivity;
            vc.SteerAssist = settings.SteerAssist;
            vc.InvertSteer = settings.InvertSteer;
        }
        foreach (TextScaler t in scene.FindAllComponents<TextScaler>())
        {
            t.Apply(settings.TextSize);
        }
        foreach (ControlScaler c in scene.FindAllComponents<ControlScaler>())
        {
            c.Apply(settings.ControlSize);
        }
        foreach (Minimap m in scene.FindAllComponents<Minimap>())
        {
            m.HeadingUp = settings.MapHeadingUp;
        }
        foreach (GhostBus g in scene.FindAllComponents<GhostBus>())
        {
            g.Shown = settings.ShowGhost;
        }
        foreach (OnScreenControls c in scene.FindAllComponents<OnScreenControls>())
        {
            c.Mode = settings.OnScreenControls;
        }
    }
}

/// <summary>Applies the stored settings once, before the scene's first frame.</summary>
public sealed class SettingsAtStart : Component
{
    protected override void Awake() => SettingsApply.Apply(Scene, PlayerSettings.Load(Engine.Settings));
}

/// <summary>
/// Scales every text under its object by the player's text size. The sizes the scene was built
/// with are remembered the first time, so applying again never compounds. Enlarged texts may
/// shrink back to fit their rectangles: larger where there is room, never spilling out of a
/// button or over a neighbour.
/// </summary>
public sealed class TextScaler : Component
{
    private readonly Dictionary<Text, (float Size, bool Shrink)> _built = new(ReferenceEqualityComparer.Instance);

    public float Scale { get; private set; } = 1f;

    public void Apply(float scale)
    {
        Scale = float.IsFinite(scale) ? Math.Clamp(scale, PlayerSettings.MinTextSize, PlayerSettings.MaxTextSize) : 1f;
        Visit(Owner);
    }

    private void Visit(SceneObject o)
    {
        foreach (Component c in o.Components)
        {
            if (c is Text t)
            {
                if (!_built.TryGetValue(t, out var built))
                {
                    built = (t.FontSize, t.ShrinkToFit);
                    _built[t] = built;
                }
                t.FontSize = built.Size * Scale;
                t.ShrinkToFit = built.Shrink || Scale > 1f;
            }
        }
        foreach (SceneObject child in o.Children)
        {
            Visit(child);
        }
    }
}

/// <summary>
/// Scales the on-screen driving controls (its object's direct children and any <see cref="Extra"/>
/// rectangle). Sizes scale, and so do the gaps between controls sharing an anchor, measured from
/// the one nearest the screen's edge: a row grows away from the edge and from the fixed panels
/// beside it, and bigger buttons never overlap.
/// </summary>
public sealed class ControlScaler : Component
{
    public RectTransform[] Extra = [];

    private readonly Dictionary<RectTransform, (Vector2 Position, Vector2 Size)> _built = new(ReferenceEqualityComparer.Instance);

    /// <summary>The narrowest the canvas can be in reference pixels: the controls' bottom row must fit it.</summary>
    public float RowWidth = 1280f;

    /// <summary>The least room kept between the controls of the two bottom corners.</summary>
    public const float RowGap = 24f;

    /// <summary>The size asked for.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>
    /// The size applied: the one asked for, or, where the two bottom corners' controls would
    /// meet at that size, the largest at which they keep <see cref="RowGap"/> between them.
    /// </summary>
    public float AppliedScale { get; private set; } = 1f;

    public void Apply(float scale)
    {
        Scale = float.IsFinite(scale) ? Math.Clamp(scale, PlayerSettings.MinControlSize, PlayerSettings.MaxControlSize) : 1f;
        var rects = Owner.Children.Select(c => c.GetComponent<RectTransform>()).OfType<RectTransform>().Concat(Extra).ToList();
        foreach (RectTransform r in rects)
        {
            if (!_built.ContainsKey(r))
            {
                _built[r] = (r.AnchoredPosition, r.SizeDelta);
            }
        }
        float applied = Scale;
        while (applied > PlayerSettings.MinControlSize && !RowFits(rects, applied))
        {
            applied = MathF.Max(PlayerSettings.MinControlSize, applied - 0.01f);
        }
        AppliedScale = applied;
        foreach (var group in rects.GroupBy(r => r.AnchorMin))
        {
            foreach ((RectTransform r, Vector2 position, Vector2 size) in Placed(group, applied))
            {
                r.AnchoredPosition = position;
                r.SizeDelta = size;
            }
        }
    }

    private IEnumerable<(RectTransform Rect, Vector2 Position, Vector2 Size)> Placed(IEnumerable<RectTransform> group, float scale)
    {
        List<RectTransform> list = [.. group];
        Vector2 origin = new(
            list.Select(r => _built[r].Position.X).MinBy(MathF.Abs),
            list.Select(r => _built[r].Position.Y).MinBy(MathF.Abs));
        foreach (RectTransform r in list)
        {
            (Vector2 position, Vector2 size) = _built[r];
            yield return (r, origin + (position - origin) * scale, size * scale);
        }
    }

    // The controls anchored bottom left and bottom right share the bottom row; at the row's
    // narrowest they must not meet.
    private bool RowFits(List<RectTransform> rects, float scale)
    {
        float left = 0, right = 0;
        foreach (var group in rects.GroupBy(r => r.AnchorMin))
        {
            if (group.Key.Y != 0f || group.Key.X is not (0f or 1f))
            {
                continue;
            }
            foreach ((RectTransform r, Vector2 position, Vector2 size) in Placed(group, scale))
            {
                if (group.Key.X == 0f)
                {
                    left = MathF.Max(left, position.X + size.X * (1f - r.Pivot.X));
                }
                else
                {
                    right = MathF.Max(right, -position.X + size.X * r.Pivot.X);
                }
            }
        }
        return left + right + RowGap <= RowWidth;
    }
}
