using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Platform.Ui;

/// <summary>Quads for flat shapes, in a graphic's local space (y up).</summary>
internal static class ShapeMesh
{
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
        float r = MathF.Min(MathF.Max(radius, 0f), MathF.Min(size.X, size.Y) * 0.5f);
        if (r < 0.5f)
        {
            Quad(into, min, max, color);
            return;
        }
        Quad(into, new Vector2(min.X + r, min.Y), new Vector2(max.X - r, max.Y), color);
        Quad(into, new Vector2(min.X, min.Y + r), new Vector2(min.X + r, max.Y - r), color);
        Quad(into, new Vector2(max.X - r, min.Y + r), new Vector2(max.X, max.Y - r), color);
        int segments = Math.Clamp((int)MathF.Ceiling(r / 3f), 3, 16);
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
            into.Add(new UiVertex { Position = p1, Color = color });
        }
    }
}
