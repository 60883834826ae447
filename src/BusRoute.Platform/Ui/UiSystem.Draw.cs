using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

// The draw list: the laid-out graphics in order, tinted by their controls, with the focus and
// hover rings.
public sealed partial class UiSystem
{
    private readonly List<UiVertex> _ringScratch = [];
    private readonly UiDrawList _drawList = new();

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
}
