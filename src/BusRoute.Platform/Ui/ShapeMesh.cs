/*
 * Turns flat and rounded rectangles, rounded outlines and glyph boxes into vertices appended to
 * the caller's list, always four per quad; Shadow, which counts vertices in whole quads, depends
 * on that grouping. Rectangle and RoundedRing first bring their radius into range, then send the
 * straight parts through Quad and a quarter turn per corner through Corner or Arc. TextLayout
 * calls Quad directly with atlas coordinates. No state is kept between calls.
 */
using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

/// <summary>Quads for flat shapes, in a graphic's local space (y up).</summary>
internal static class ShapeMesh
{
    /// <summary>
    /// Corners go bottom left, top left, top right, bottom right. Nothing here checks that min lies
    /// below and left of max, so callers see to it; without atlas coordinates all four corners get
    /// (0, 0).
    /// </summary>
    public static void Quad(List<UiVertex> into, Vector2 min, Vector2 max, Color color, Vector2 uvMin = default, Vector2 uvMax = default)
    {
        // Atlas v runs down while y runs up: the quad's top takes the glyph's top row.
        into.Add(new UiVertex { Position = new Vector2(min.X, min.Y), Color = color, Uv = new Vector2(uvMin.X, uvMax.Y) });
        into.Add(new UiVertex { Position = new Vector2(min.X, max.Y), Color = color, Uv = new Vector2(uvMin.X, uvMin.Y) });
        into.Add(new UiVertex { Position = new Vector2(max.X, max.Y), Color = color, Uv = new Vector2(uvMax.X, uvMin.Y) });
        into.Add(new UiVertex { Position = new Vector2(max.X, min.Y), Color = color, Uv = new Vector2(uvMax.X, uvMax.Y) });
    }

    /// <summary>
    /// A rectangle from <paramref name="min"/> spanning <paramref name="size"/>; with a radius, a
    /// cross of three quads plus a fan per corner whose wedges are quads with a doubled vertex.
    /// </summary>
    public static void Rectangle(List<UiVertex> into, Vector2 min, Vector2 size, float radius, Color color)
    {
        if (size.X <= 0 || size.Y <= 0)
        {
            return;
        }
        Vector2 max = min + size;
        // A negative radius counts as 0, and half the shorter side is the ceiling so opposite
        // corners can't overlap: 100 × 40 with radius 30 gives 20.
        float r = MathF.Min(MathF.Max(radius, 0f), MathF.Min(size.X, size.Y) * 0.5f);
        if (r < 0.5f)
        {
            Quad(into, min, max, color);
            return;
        }
        // The full-height middle column and the two side strips meet without overlapping, so a
        // translucent colour is not blended twice.
        Quad(into, new Vector2(min.X + r, min.Y), new Vector2(max.X - r, max.Y), color);
        Quad(into, new Vector2(min.X, min.Y + r), new Vector2(min.X + r, max.Y - r), color);
        Quad(into, new Vector2(max.X - r, min.Y + r), new Vector2(max.X, max.Y - r), color);
        // About one segment per 3 units of radius: 20 gives 7, anything up to 9 gives 3, and above
        // 45 it stays at 16.
        int segments = Math.Clamp((int)MathF.Ceiling(r / 3f), 3, 16);
        // Angles run counterclockwise from +x, so each centre must keep its own start: top right
        // 0, then a quarter turn more for each next corner.
        Corner(into, new Vector2(max.X - r, max.Y - r), r, 0f, segments, color);
        Corner(into, new Vector2(min.X + r, max.Y - r), r, MathF.PI * 0.5f, segments, color);
        Corner(into, new Vector2(min.X + r, min.Y + r), r, MathF.PI, segments, color);
        Corner(into, new Vector2(max.X - r, min.Y + r), r, MathF.PI * 1.5f, segments, color);
    }

    private static void Corner(List<UiVertex> into, Vector2 center, float r, float start, int segments, Color color)
    {
        float step = MathF.PI * 0.5f / segments;
        for (int i = 0; i < segments; i++)
        {
            float a0 = start + i * step;
            float a1 = a0 + step;
            Vector2 p0 = center + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
            Vector2 p1 = center + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
            into.Add(new UiVertex { Position = center, Color = color });
            into.Add(new UiVertex { Position = p0, Color = color });
            into.Add(new UiVertex { Position = p1, Color = color });
            // Repeating p1 folds the quad into a triangle while keeping four vertices per wedge.
            into.Add(new UiVertex { Position = p1, Color = color });
        }
    }

    /// <summary>
    /// The band of <paramref name="width"/> just inside the edge of a rectangle with rounded
    /// corners: four straight runs and a curved run at each corner.
    /// </summary>
    public static void RoundedRing(List<UiVertex> into, Vector2 min, Vector2 size, float radius, float width, Color color)
    {
        if (size.X <= 0 || size.Y <= 0 || width <= 0)
        {
            return;
        }
        Vector2 max = min + size;
        // This cap must come before the clamp below, since Math.Clamp throws when its minimum
        // exceeds its maximum.
        width = MathF.Min(width, MathF.Min(size.X, size.Y) * 0.5f);
        // A radius of at least the width keeps Arc's inner radius from going negative; radius 5
        // with width 8 becomes 8, so even radius 0 gives rounded outer corners.
        float r = Math.Clamp(radius, width, MathF.Min(size.X, size.Y) * 0.5f);
        Quad(into, new Vector2(min.X + r, max.Y - width), new Vector2(max.X - r, max.Y), color);
        Quad(into, new Vector2(min.X + r, min.Y), new Vector2(max.X - r, min.Y + width), color);
        Quad(into, new Vector2(min.X, min.Y + r), new Vector2(min.X + width, max.Y - r), color);
        Quad(into, new Vector2(max.X - width, min.Y + r), new Vector2(max.X, max.Y - r), color);
        int segments = Math.Clamp((int)MathF.Ceiling(r / 3f), 3, 16);
        Arc(into, new Vector2(max.X - r, max.Y - r), r, width, 0f, segments, color);
        Arc(into, new Vector2(min.X + r, max.Y - r), r, width, MathF.PI * 0.5f, segments, color);
        Arc(into, new Vector2(min.X + r, min.Y + r), r, width, MathF.PI, segments, color);
        Arc(into, new Vector2(max.X - r, min.Y + r), r, width, MathF.PI * 1.5f, segments, color);
    }

    private static void Arc(List<UiVertex> into, Vector2 center, float r, float width, float start, int segments, Color color)
    {
        float step = MathF.PI * 0.5f / segments;
        float inner = r - width;
        for (int i = 0; i < segments; i++)
        {
            float a0 = start + i * step;
            float a1 = a0 + step;
            Vector2 d0 = new(MathF.Cos(a0), MathF.Sin(a0));
            Vector2 d1 = new(MathF.Cos(a1), MathF.Sin(a1));
            // When r equals width, inner is 0 and both inner points fall on the centre, leaving a
            // solid wedge.
            into.Add(new UiVertex { Position = center + d0 * inner, Color = color });
            into.Add(new UiVertex { Position = center + d0 * r, Color = color });
            into.Add(new UiVertex { Position = center + d1 * r, Color = color });
            into.Add(new UiVertex { Position = center + d1 * inner, Color = color });
        }
    }
}
