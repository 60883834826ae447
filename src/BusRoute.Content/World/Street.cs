using System.Numerics;
using BusRoute.Content.Levels;

namespace BusRoute.Content.World;

/// <summary>One street or track: a centre line sampled about every metre, and its width.</summary>
internal sealed class Street
{
    public Street(IReadOnlyList<Vector2> line, float width, bool isRoute)
    {
        Width = width;
        IsRoute = isRoute;
        Line = Densify(line, 1f);
        Along = new float[Line.Count];
        Normal = new Vector2[Line.Count];
        for (int i = 1; i < Line.Count; i++)
        {
            Along[i] = Along[i - 1] + Vector2.Distance(Line[i - 1], Line[i]);
        }
        for (int i = 0; i < Line.Count; i++)
        {
            Vector2 d = Line[Math.Min(Line.Count - 1, i + 1)] - Line[Math.Max(0, i - 1)];
            d = d.LengthSquared() > 1e-9f ? Vector2.Normalize(d) : new Vector2(0, -1);
            Normal[i] = new Vector2(-d.Y, d.X);
        }
        Coarse = [.. line];
        _coarseMin = new Vector2(float.MaxValue);
        _coarseMax = new Vector2(float.MinValue);
        foreach (Vector2 q in Coarse)
        {
            _coarseMin = Vector2.Min(_coarseMin, q);
            _coarseMax = Vector2.Max(_coarseMax, q);
        }
    }

    private readonly Vector2 _coarseMin, _coarseMax;

    /// <summary>
    /// True when <paramref name="p"/> is surely at least <paramref name="distance"/> from the line:
    /// it lies that far (and a hair more, for rounding) outside the line's bounding box. A cheap
    /// test before <see cref="DistanceTo"/>, never a different answer.
    /// </summary>
    public bool SurelyFartherThan(Vector2 p, float distance)
    {
        Vector2 outside = Vector2.Max(Vector2.Max(_coarseMin - p, p - _coarseMax), Vector2.Zero);
        float margin = distance + 0.01f;
        return outside.LengthSquared() > margin * margin;
    }

    public List<Vector2> Line { get; }

    /// <summary>The line as given (few points), for distance queries.</summary>
    public Vector2[] Coarse { get; }

    public float[] Along { get; }

    /// <summary>Unit right-hand normal at each sample.</summary>
    public Vector2[] Normal { get; }

    public float Width { get; }
    public float Half => Width / 2;
    public bool IsRoute { get; }

    public float Length => Along[^1];

    public float DistanceTo(Vector2 p) => Shapes.PolylineDistance(p, Coarse.AsSpan());

    public Vector2 Tangent(int i) => new(Normal[i].Y, -Normal[i].X);

    public static List<Street> FromLevel(LevelData data, RoutePath route)
    {
        var list = new List<Street> { new([.. route.Points], data.RoadWidth, isRoute: true) };
        foreach (RoadData r in data.Roads)
        {
            if (r.Points.Length < 2)
            {
                continue;
            }
            var path = new RoutePath(LevelData.ToVectors(r.Points), 10f, r.Closed);
            list.Add(new Street([.. path.Points], r.Width, isRoute: false));
        }
        return list;
    }

    public static List<Vector2> Densify(IReadOnlyList<Vector2> line, float step)
    {
        var result = new List<Vector2>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int s = 0; s < n; s++)
            {
                result.Add(Vector2.Lerp(line[i], line[i + 1], s / (float)n));
            }
        }
        result.Add(line[^1]);
        return result;
    }
}
