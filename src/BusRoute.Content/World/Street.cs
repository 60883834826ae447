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

    private const float GridCell = 16f;
    private Dictionary<(int, int), List<int>>? _segments;

    /// <summary>
    /// Whether <paramref name="p"/> is nearer than <paramref name="reach"/> to the line: the same
    /// answer as <see cref="DistanceTo"/>, but looking only at the segments that pass near, as the
    /// world's build asks it for every metre of every street.
    /// </summary>
    public bool IsWithin(Vector2 p, float reach)
    {
        if (SurelyFartherThan(p, reach))
        {
            return false;
        }
        if (reach > GridCell * 2)
        {
            return DistanceTo(p) < reach;
        }
        _segments ??= SegmentGrid();
        int x0 = (int)MathF.Floor((p.X - reach) / GridCell), x1 = (int)MathF.Floor((p.X + reach) / GridCell);
        int z0 = (int)MathF.Floor((p.Y - reach) / GridCell), z1 = (int)MathF.Floor((p.Y + reach) / GridCell);
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_segments.TryGetValue((x, z), out List<int>? list))
                {
                    continue;
                }
                foreach (int i in list)
                {
                    if (Shapes.SegmentDistance(p, Coarse[i], Coarse[i + 1]) < reach)
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    private Dictionary<(int, int), List<int>> SegmentGrid()
    {
        var grid = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i + 1 < Coarse.Length; i++)
        {
            Vector2 min = Vector2.Min(Coarse[i], Coarse[i + 1]), max = Vector2.Max(Coarse[i], Coarse[i + 1]);
            for (int x = (int)MathF.Floor(min.X / GridCell); x <= (int)MathF.Floor(max.X / GridCell); x++)
            {
                for (int z = (int)MathF.Floor(min.Y / GridCell); z <= (int)MathF.Floor(max.Y / GridCell); z++)
                {
                    if (!grid.TryGetValue((x, z), out List<int>? list))
                    {
                        list = [];
                        grid[(x, z)] = list;
                    }
                    list.Add(i);
                }
            }
        }
        return grid;
    }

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
