using System.Numerics;

namespace BusRoute.Content.World;

/// <summary>
/// A coarse map of what ground is taken (roads, pavements, water, stops, buildings), so that
/// scenery is placed only where it stands clear of everything the player drives through.
/// </summary>
internal sealed class Occupancy
{
    private const float Cell = 2f;
    private readonly Vector2 _origin;
    private readonly int _nx, _nz;
    private readonly bool[] _used;

    public Occupancy(Vector2 min, Vector2 max)
    {
        _origin = min;
        _nx = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / Cell));
        _nz = Math.Max(1, (int)MathF.Ceiling((max.Y - min.Y) / Cell));
        _used = new bool[_nx * _nz];
    }

    /// <summary>Marks every cell whose square comes within <paramref name="radius"/> of <paramref name="p"/>.</summary>
    public void MarkDisc(Vector2 p, float radius)
    {
        // Pad by half a cell diagonal so a cell is taken when any part of it is in reach.
        float r = radius + Cell * 0.71f;
        int x0 = Math.Max(0, (int)((p.X - r - _origin.X) / Cell));
        int x1 = Math.Min(_nx - 1, (int)((p.X + r - _origin.X) / Cell));
        int z0 = Math.Max(0, (int)((p.Y - r - _origin.Y) / Cell));
        int z1 = Math.Min(_nz - 1, (int)((p.Y + r - _origin.Y) / Cell));
        float r2 = r * r;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var c = new Vector2(_origin.X + (x + 0.5f) * Cell, _origin.Y + (z + 0.5f) * Cell);
                if (Vector2.DistanceSquared(c, p) <= r2)
                {
                    _used[z * _nx + x] = true;
                }
            }
        }
    }

    /// <summary>Marks a band of half-width <paramref name="halfWidth"/> along a polyline.</summary>
    public void MarkBand(IReadOnlyList<Vector2> line, float halfWidth)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Vector2.Distance(line[i], line[i + 1]);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / Cell));
            for (int s = 0; s <= steps; s++)
            {
                MarkDisc(Vector2.Lerp(line[i], line[i + 1], s / (float)steps), halfWidth);
            }
        }
        if (line.Count == 1)
        {
            MarkDisc(line[0], halfWidth);
        }
    }

    /// <summary>True when the rectangle (centre, unit direction of its length, length, width) lies on free cells inside the map.</summary>
    public bool IsFree(Vector2 centre, Vector2 dir, float length, float width)
    {
        Vector2 side = new(-dir.Y, dir.X);
        int nl = Math.Max(1, (int)MathF.Ceiling(length / (Cell * 0.5f)));
        int nw = Math.Max(1, (int)MathF.Ceiling(width / (Cell * 0.5f)));
        for (int i = 0; i <= nl; i++)
        {
            for (int j = 0; j <= nw; j++)
            {
                Vector2 p = centre + dir * ((i / (float)nl - 0.5f) * length) + side * ((j / (float)nw - 0.5f) * width);
                if (IsTaken(p))
                {
                    return false;
                }
            }
        }
        return true;
    }

    public bool IsTaken(Vector2 p)
    {
        int x = (int)MathF.Floor((p.X - _origin.X) / Cell);
        int z = (int)MathF.Floor((p.Y - _origin.Y) / Cell);
        return x < 0 || z < 0 || x >= _nx || z >= _nz || _used[z * _nx + x];
    }

    public void MarkRect(Vector2 centre, Vector2 dir, float length, float width)
    {
        Vector2 side = new(-dir.Y, dir.X);
        int nl = Math.Max(1, (int)MathF.Ceiling(length / Cell));
        int nw = Math.Max(1, (int)MathF.Ceiling(width / Cell));
        for (int i = 0; i <= nl; i++)
        {
            for (int j = 0; j <= nw; j++)
            {
                Vector2 p = centre + dir * ((i / (float)nl - 0.5f) * length) + side * ((j / (float)nw - 0.5f) * width);
                MarkDisc(p, 0.5f);
            }
        }
    }
}
