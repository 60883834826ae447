using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Content.World;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Gameplay;

/// <summary>The shape of the HUD's turn sign.</summary>
public enum ArrowShape
{
    Straight,
    Left,
    Right,
}

/// <summary>
/// Draws a turn arrow in place of its graphic's rectangle, in the graphic's colour: the interface
/// has flat shapes and text only, and a font's arrow glyphs are not there on every machine.
/// </summary>
public sealed class TurnArrowIcon : Component, IMeshModifier
{
    private ArrowShape _shape = ArrowShape.Right;

    public ArrowShape Shape
    {
        get => _shape;
        set
        {
            if (value != _shape)
            {
                _shape = value;
                Owner.GetComponent<Image>()?.SetVerticesDirty();
            }
        }
    }

    public void ModifyMesh(List<UiVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Count == 0)
        {
            return;
        }
        (Vector2 min, Vector2 max) = MapDrawing.Bounds(vertices);
        Color color = vertices[0].Color;
        vertices.Clear();
        Vector2 c = (min + max) / 2, h = (max - min) / 2;
        float m = _shape == ArrowShape.Left ? -1 : 1;
        Vector2 P(float x, float y) => c + new Vector2(x * m * h.X, y * h.Y);
        if (_shape == ArrowShape.Straight)
        {
            MapDrawing.Quad(vertices, P(-0.16f, -0.95f), P(-0.16f, 0.25f), P(0.16f, 0.25f), P(0.16f, -0.95f), color);
            MapDrawing.Triangle(vertices, P(-0.6f, 0.2f), P(0f, 0.95f), P(0.6f, 0.2f), color);
            return;
        }
        // Up the stem, across the bar, out through the head.
        MapDrawing.Quad(vertices, P(-0.62f, -0.95f), P(-0.62f, 0.22f), P(-0.3f, 0.22f), P(-0.3f, -0.95f), color);
        MapDrawing.Quad(vertices, P(-0.62f, -0.12f), P(-0.62f, 0.22f), P(0.25f, 0.22f), P(0.25f, -0.12f), color);
        MapDrawing.Triangle(vertices, P(0.2f, -0.55f), P(0.2f, 0.62f), P(0.95f, 0.05f), color);
    }
}

/// <summary>
/// The corner map: the route as a line (the part driven dimmed), the other streets, the stops
/// (the next one held at the edge when it lies off the map), the drop-off and the bus in the
/// middle. North up, or turned with the bus when <see cref="HeadingUp"/> is set. The mesh is
/// rebuilt only when the bus has moved or turned enough to show.
/// </summary>
public sealed class Minimap : Component, IMeshModifier
{
    public SceneObject? Bus;

    /// <summary>Metres from the map's centre to its edge.</summary>
    public float Radius = 130f;

    private bool _headingUp;
    private LevelContent? _content;
    private RouteGuide? _guide;
    private Vector2[][] _roads = [];
    private Vector2 _builtAt = new(float.NaN);
    private float _builtHeading = float.NaN;
    private int _builtNext = -2;
    private int _next = -1;

    // Where the map last was, for whoever asks (tests, the screenshot checks).
    public Vector2 Centre { get; private set; }
    public float Heading { get; private set; }

    public bool HeadingUp
    {
        get => _headingUp;
        set
        {
            if (value != _headingUp)
            {
                _headingUp = value;
                Dirty();
            }
        }
    }

    internal void Setup(LevelContent content, RouteGuide guide)
    {
        _content = content;
        _guide = guide;
        _roads = [.. content.Layout.Data.Roads.Select(r => r.Points.Select(p => new Vector2(p[0], p[1])).ToArray())];
        Dirty();
    }

    /// <summary>Called each frame with the index of the next stop to serve (−1: none left).</summary>
    internal void Follow(int next)
    {
        if (Bus == null || !Owner.ActiveInHierarchy)
        {
            return;
        }
        Vector2 at = Shapes.Ground(Bus.Position);
        Vector3 f = Bus.Forward;
        float heading = MathF.Atan2(f.X, -f.Z);
        float turned = MathF.Abs(MathF.IEEERemainder(heading - _builtHeading, 2 * MathF.PI));
        _next = next;
        // A rebuild when the picture would move by about a pixel: 1.3 m of road, or some 0.6° of
        // turn (a pixel at the edge of a map turned with the bus).
        if (!(Vector2.DistanceSquared(at, _builtAt) < 1.7f) || !(turned < 0.0105f) || next != _builtNext)
        {
            Centre = at;
            Heading = heading;
            Dirty();
        }
    }

    private void Dirty() => Owner?.GetComponent<Image>()?.SetVerticesDirty();

    // Every street and route segment drawn (a route segment may be split in two), two quads a
    // stop, two arrowheads.
    private int MostVertices()
    {
        int quads = 4;
        foreach (Vector2[] road in _roads)
        {
            quads += Math.Max(0, road.Length - 1);
        }
        if (_content != null)
        {
            quads += 2 * Math.Max(0, _content.Layout.Route.Points.Count - 1) + 2 * _content.Stops.Count;
        }
        return quads * 4;
    }

    /// <summary>Map position (reference pixels from the map's centre, y up) of a ground point.</summary>
    public Vector2 ToMap(Vector2 world, float scale)
    {
        Vector2 d = world - Centre;
        // North (−z) is up.
        Vector2 v = new(d.X, -d.Y);
        if (_headingUp)
        {
            float s = MathF.Sin(Heading), c = MathF.Cos(Heading);
            v = new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
        }
        return v * scale;
    }

    public void ModifyMesh(List<UiVertex> vertices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        if (vertices.Count == 0)
        {
            return;
        }
        (Vector2 min, Vector2 max) = MapDrawing.Bounds(vertices);
        vertices.Clear();
        // Room for the most the map can show at once, taken on the first build: growing the
        // list as new streets come into view would hand the collector a bigger copy each time.
        vertices.EnsureCapacity(MostVertices());
        _builtAt = Centre;
        _builtHeading = Heading;
        _builtNext = _next;
        if (_content == null || _guide == null)
        {
            return;
        }
        Vector2 mid = (min + max) / 2;
        Vector2 half = (max - min) / 2;
        float scale = MathF.Min(half.X, half.Y) / Radius;
        var box = new MapDrawing.Clip(min + new Vector2(3, 3), max - new Vector2(3, 3));
        float reach = Radius * 1.5f;

        var street = new Color(0.55f, 0.6f, 0.68f, 0.55f);
        foreach (Vector2[] road in _roads)
        {
            for (int i = 0; i + 1 < road.Length; i++)
            {
                Segment(vertices, road[i], road[i + 1], 5f, street);
            }
        }

        RoutePath route = _content.Layout.Route;
        IReadOnlyList<Vector2> p = route.Points;
        float along = _guide.Along, d = 0;
        var driven = new Color(0.62f, 0.66f, 0.72f, 0.9f);
        var ahead = new Color(1f, 0.78f, 0.12f, 1f);
        for (int i = 0; i + 1 < p.Count; i++)
        {
            float len = Vector2.Distance(p[i], p[i + 1]);
            // Far segments cost nothing: skip those wholly outside the map's reach.
            if (SegmentNear(p[i], p[i + 1], reach))
            {
                if (d + len <= along)
                {
                    Segment(vertices, p[i], p[i + 1], 5f, driven);
                }
                else if (d >= along)
                {
                    Segment(vertices, p[i], p[i + 1], 6f, ahead);
                }
                else
                {
                    Vector2 split = Vector2.Lerp(p[i], p[i + 1], (along - d) / len);
                    Segment(vertices, p[i], split, 5f, driven);
                    Segment(vertices, split, p[i + 1], 6f, ahead);
                }
            }
            d += len;
        }

        for (int i = 0; i < _content.Stops.Count; i++)
        {
            StopMark stop = _content.Stops[i];
            bool served = _next < 0 || i < _next;
            bool drop = stop.Stop.EndsLevel;
            Color color = served ? new Color(0.5f, 0.52f, 0.56f, 0.9f) : drop ? new Color(0.2f, 0.85f, 0.4f) : new Color(0.3f, 0.65f, 1f);
            Vector2 at = mid + ToMap(Shapes.Ground(stop.BusPoint), scale);
            float size = drop ? 8f : 6f;
            if (i == _next)
            {
                // The stop to find is never off the map: held at its edge, pointing the way.
                at = box.Hold(at, size + 2);
                size += 2;
            }
            if (box.Contains(at, size))
            {
                MapDrawing.Quad(vertices, at + new Vector2(-size - 2, -size - 2), at + new Vector2(-size - 2, size + 2),
                    at + new Vector2(size + 2, size + 2), at + new Vector2(size + 2, -size - 2), new Color(0.02f, 0.03f, 0.05f, 0.9f));
                MapDrawing.Quad(vertices, at + new Vector2(-size, -size), at + new Vector2(-size, size),
                    at + new Vector2(size, size), at + new Vector2(size, -size), color);
            }
        }

        // The bus: a notched arrowhead at the centre, along its heading, outlined so it reads on any street.
        Vector2 fwd = _headingUp ? new Vector2(0, 1) : new Vector2(MathF.Sin(Heading), MathF.Cos(Heading));
        Vector2 right = new(fwd.Y, -fwd.X);
        Arrowhead(vertices, mid, fwd, right, 1.35f, new Color(0.02f, 0.03f, 0.05f, 1f));
        Arrowhead(vertices, mid, fwd, right, 1f, Style.Light);

        void Segment(List<UiVertex> into, Vector2 a, Vector2 b, float width, Color color)
        {
            Vector2 ma = mid + ToMap(a, scale), mb = mid + ToMap(b, scale);
            if (box.Line(ref ma, ref mb))
            {
                MapDrawing.Line(into, ma, mb, width, color);
            }
        }

        static void Arrowhead(List<UiVertex> into, Vector2 at, Vector2 fwd, Vector2 right, float k, Color color)
        {
            Vector2 tip = at + fwd * (14f * k), notch = at - fwd * (4f * k);
            Vector2 left = at - fwd * (10f * k) - right * (9f * k), rightBack = at - fwd * (10f * k) + right * (9f * k);
            MapDrawing.Triangle(into, left, tip, notch, color);
            MapDrawing.Triangle(into, notch, tip, rightBack, color);
        }

        bool SegmentNear(Vector2 a, Vector2 b, float r)
        {
            Vector2 lo = Vector2.Min(a, b) - new Vector2(r), hi = Vector2.Max(a, b) + new Vector2(r);
            return Centre.X >= lo.X && Centre.X <= hi.X && Centre.Y >= lo.Y && Centre.Y <= hi.Y;
        }
    }
}

/// <summary>Flat shapes for mesh modifiers: quads (four vertices each) and triangles as quads with a doubled corner.</summary>
internal static class MapDrawing
{
    public static (Vector2 Min, Vector2 Max) Bounds(List<UiVertex> vertices)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (UiVertex v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return (min, max);
    }

    public static void Quad(List<UiVertex> into, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        into.Add(new UiVertex { Position = a, Color = color });
        into.Add(new UiVertex { Position = b, Color = color });
        into.Add(new UiVertex { Position = c, Color = color });
        into.Add(new UiVertex { Position = d, Color = color });
    }

    public static void Triangle(List<UiVertex> into, Vector2 a, Vector2 b, Vector2 c, Color color) => Quad(into, a, b, c, c, color);

    public static void Line(List<UiVertex> into, Vector2 a, Vector2 b, float width, Color color)
    {
        Vector2 dir = b - a;
        float len = dir.Length();
        if (len < 1e-3f)
        {
            return;
        }
        // Stretched by half the width at each end, so joints of a polyline leave no notch.
        dir /= len;
        Vector2 n = new Vector2(-dir.Y, dir.X) * (width / 2);
        Vector2 e = dir * (width / 2);
        Quad(into, a - e - n, a - e + n, b + e + n, b + e - n, color);
    }

    /// <summary>An axis-aligned rectangle to keep map shapes inside.</summary>
    public readonly struct Clip(Vector2 min, Vector2 max)
    {
        public bool Contains(Vector2 p, float margin) =>
            p.X - margin >= min.X && p.X + margin <= max.X && p.Y - margin >= min.Y && p.Y + margin <= max.Y;

        /// <summary>The point, moved in toward the centre just far enough to lie <paramref name="margin"/> inside.</summary>
        public Vector2 Hold(Vector2 p, float margin)
        {
            Vector2 centre = (min + max) / 2, half = (max - min) / 2 - new Vector2(margin);
            Vector2 d = p - centre;
            float k = MathF.Max(MathF.Abs(d.X) / half.X, MathF.Abs(d.Y) / half.Y);
            return k > 1 ? centre + d / k : p;
        }

        /// <summary>Cuts a segment to the rectangle (Liang–Barsky); false when none of it lies inside.</summary>
        public bool Line(ref Vector2 a, ref Vector2 b)
        {
            float t0 = 0, t1 = 1;
            Vector2 d = b - a;
            if (!Edge(-d.X, a.X - min.X, ref t0, ref t1) || !Edge(d.X, max.X - a.X, ref t0, ref t1)
                || !Edge(-d.Y, a.Y - min.Y, ref t0, ref t1) || !Edge(d.Y, max.Y - a.Y, ref t0, ref t1))
            {
                return false;
            }
            Vector2 start = a;
            a = start + d * t0;
            b = start + d * t1;
            return true;
        }

        private static bool Edge(float p, float q, ref float t0, ref float t1)
        {
            if (MathF.Abs(p) < 1e-9f)
            {
                return q >= 0;
            }
            float r = q / p;
            if (p < 0)
            {
                if (r > t1)
                {
                    return false;
                }
                t0 = MathF.Max(t0, r);
            }
            else
            {
                if (r < t0)
                {
                    return false;
                }
                t1 = MathF.Min(t1, r);
            }
            return true;
        }
    }
}

/// <summary>
/// Keeps a layer of the HUD (the on-screen driving controls, the route guidance) off the screen
/// while it would only be in the way: during a cut-away or the final scene (another camera than
/// the driving one draws), and under the end panels given. It switches a layer of its own, so
/// whatever else shows or hides the controls within it keeps its say.
/// </summary>
public sealed class DrivingOnlyLayer : Component
{
    public SceneObject? Layer;
    public Camera? DrivingCamera;
    public SceneObject[] EndPanels = [];

    /// <summary>True while the layer is held hidden.</summary>
    public bool Hidden { get; private set; }

    protected override void LateUpdate()
    {
        bool hide = DrivingCamera != null && Camera.Current(Scene) != DrivingCamera;
        foreach (SceneObject panel in EndPanels)
        {
            hide |= panel.ActiveInHierarchy;
        }
        Hidden = hide;
        if (Layer != null && Layer.ActiveSelf == hide)
        {
            Layer.SetActive(!hide);
        }
    }
}
