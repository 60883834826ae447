using System.Numerics;

namespace BusRoute.Content.Levels;

/// <summary>
/// A driving line on the ground plane: waypoints joined by straights, each inner corner
/// rounded by an arc, sampled densely enough that distance along the path is close to the
/// arc length. Heights are added later by whoever places things on it.
/// </summary>
public sealed class RoutePath
{
    private const float ArcStep = 2f;

    private readonly Vector2[] _points;
    private readonly float[] _distance;

    public RoutePath(IReadOnlyList<Vector2> waypoints, float cornerRadius, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        if (waypoints.Count < 2)
        {
            throw new ArgumentException("A path needs at least two waypoints.", nameof(waypoints));
        }
        Closed = closed;
        _points = [.. Round(waypoints, cornerRadius, closed)];
        _distance = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++)
        {
            _distance[i] = _distance[i - 1] + Vector2.Distance(_points[i - 1], _points[i]);
        }
        Length = _distance[^1];
    }

    public bool Closed { get; }
    public float Length { get; }
    public IReadOnlyList<Vector2> Points => _points;

    /// <summary>Ground-plane point at a distance along the path (clamped to its ends).</summary>
    public Vector2 PointAt(float d)
    {
        int i = Segment(d, out float t);
        return Vector2.Lerp(_points[i], _points[i + 1], t);
    }

    /// <summary>Unit direction of travel at a distance along the path.</summary>
    public Vector2 TangentAt(float d)
    {
        int i = Segment(d, out _);
        Vector2 dir = _points[i + 1] - _points[i];
        return dir.LengthSquared() > 1e-12f ? Vector2.Normalize(dir) : new Vector2(0, -1);
    }

    /// <summary>Unit vector to the right of the direction of travel (x, z).</summary>
    public Vector2 RightAt(float d)
    {
        Vector2 t = TangentAt(d);
        return new Vector2(-t.Y, t.X);
    }

    /// <summary>A point at distance <paramref name="d"/>, offset sideways (positive: right).</summary>
    public Vector2 OffsetAt(float d, float right) => PointAt(d) + RightAt(d) * right;

    /// <summary>The rotation that makes an object look along the path at <paramref name="d"/>.</summary>
    public Quaternion FacingAt(float d) => Facing(TangentAt(d));

    /// <summary>Rotation about +Y that turns an object's forward (−Z) onto a ground direction.</summary>
    public static Quaternion Facing(Vector2 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-direction.X, -direction.Y));

    /// <summary>Distance along the path of the point nearest to <paramref name="p"/>, and how far off it lies.</summary>
    public (float Along, float Off) Nearest(Vector2 p)
    {
        float best = float.MaxValue, bestSquared = float.PositiveInfinity, along = 0;
        for (int i = 0; i < _points.Length - 1; i++)
        {
            Vector2 a = _points[i], b = _points[i + 1];
            Vector2 ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            // The root only for a segment that may be nearer: no farther square has a smaller one.
            float squared = Vector2.DistanceSquared(p, a + ab * t);
            if (!(squared < bestSquared))
            {
                continue;
            }
            float dist = MathF.Sqrt(squared);
            if (dist < best)
            {
                best = dist;
                bestSquared = squared;
                along = _distance[i] + MathF.Sqrt(len2) * t;
            }
        }
        return (along, best);
    }

    /// <summary>
    /// As <see cref="Nearest(Vector2)"/>, over the part of the path from <paramref name="from"/> to
    /// <paramref name="to"/> only (clamped to its ends; a closed path is searched whole).
    /// </summary>
    public (float Along, float Off) Nearest(Vector2 p, float from, float to)
    {
        if (Closed)
        {
            return Nearest(p);
        }
        int first = Segment(Math.Max(0, from), out _);
        int last = Segment(Math.Min(Length, to), out _);
        float bestSquared = float.PositiveInfinity, along = _distance[first];
        for (int i = first; i <= last && i < _points.Length - 1; i++)
        {
            Vector2 a = _points[i], ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
            float squared = Vector2.DistanceSquared(p, a + ab * t);
            if (squared < bestSquared)
            {
                bestSquared = squared;
                along = _distance[i] + MathF.Sqrt(len2) * t;
            }
        }
        return (along, MathF.Sqrt(bestSquared));
    }

    /// <summary>Points every <paramref name="step"/> metres from <paramref name="from"/> to <paramref name="to"/>, ends included.</summary>
    public List<Vector2> Sample(float from, float to, float step)
    {
        var list = new List<Vector2>();
        if (to < from)
        {
            (from, to) = (to, from);
        }
        for (float d = from; d < to; d += step)
        {
            list.Add(PointAt(d));
        }
        list.Add(PointAt(to));
        return list;
    }

    /// <summary>
    /// Of the points every <paramref name="step"/> metres from <paramref name="from"/> to
    /// <paramref name="to"/> (clamped to the length), the distance along of the one nearest
    /// <paramref name="p"/>; the first of equals. Walks the segments once instead of looking
    /// each point up, with the very same points as <see cref="PointAt"/>.
    /// </summary>
    public float NearestSampled(Vector2 p, float from, float to, float step)
    {
        to = MathF.Min(to, Length);
        float best = from, bestSq = float.PositiveInfinity;
        if (!(step > 0))
        {
            return best;
        }
        int last = _distance.Length - 2;
        int i = -1;
        for (float d = from; d <= to + 1e-3f; d += step)
        {
            Vector2 at;
            if (Closed || last < 0)
            {
                at = PointAt(d);
            }
            else
            {
                // The last segment starting at or before d, as Segment's search finds it; d only grows.
                float c = Math.Clamp(d, 0, Length);
                if (i < 0)
                {
                    i = Segment(c, out _);
                }
                while (i < last && _distance[i + 1] <= c)
                {
                    i++;
                }
                float seg = _distance[i + 1] - _distance[i];
                float t = seg > 0 ? (c - _distance[i]) / seg : 0;
                at = Vector2.Lerp(_points[i], _points[i + 1], t);
            }
            float sq = Vector2.DistanceSquared(at, p);
            if (sq < bestSq)
            {
                bestSq = sq;
                best = d;
            }
        }
        return best;
    }

    private int Segment(float d, out float t)
    {
        if (Closed && Length > 0)
        {
            d %= Length;
            if (d < 0)
            {
                d += Length;
            }
        }
        d = Math.Clamp(d, 0, Length);
        int lo = 0, hi = _distance.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_distance[mid] <= d)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        float seg = _distance[lo + 1] - _distance[lo];
        t = seg > 0 ? (d - _distance[lo]) / seg : 0;
        return lo;
    }

    private static List<Vector2> Round(IReadOnlyList<Vector2> w, float radius, bool closed)
    {
        var pts = new List<Vector2>();
        int n = w.Count;
        if (!closed)
        {
            pts.Add(w[0]);
        }
        int first = closed ? 0 : 1;
        int last = closed ? n : n - 1;
        for (int i = first; i < last; i++)
        {
            Vector2 prev = w[(i - 1 + n) % n], cur = w[i], next = w[(i + 1) % n];
            Vector2 inDir = cur - prev, outDir = next - cur;
            float inLen = inDir.Length(), outLen = outDir.Length();
            if (inLen < 1e-4f || outLen < 1e-4f)
            {
                continue;
            }
            inDir /= inLen;
            outDir /= outLen;
            float cos = Math.Clamp(Vector2.Dot(inDir, outDir), -1, 1);
            float turn = MathF.Acos(cos);
            if (turn < 1e-3f || radius <= 0)
            {
                pts.Add(cur);
                continue;
            }
            // Cut back along both legs so that an arc of the radius fits, but never past half a leg.
            float cut = MathF.Min(radius * MathF.Tan(turn / 2), MathF.Min(inLen, outLen) * 0.5f);
            float r = cut / MathF.Tan(turn / 2);
            Vector2 a = cur - inDir * cut;
            float side = inDir.X * outDir.Y - inDir.Y * outDir.X;
            Vector2 normal = side > 0 ? new Vector2(-inDir.Y, inDir.X) : new Vector2(inDir.Y, -inDir.X);
            Vector2 centre = a + normal * r;
            float start = MathF.Atan2(a.Y - centre.Y, a.X - centre.X);
            float sweep = turn * (side > 0 ? 1 : -1);
            int steps = Math.Max(2, (int)MathF.Ceiling(r * turn / ArcStep));
            for (int s = 0; s <= steps; s++)
            {
                float ang = start + sweep * s / steps;
                pts.Add(centre + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r);
            }
        }
        if (closed)
        {
            pts.Add(pts[0]);
        }
        else
        {
            pts.Add(w[n - 1]);
        }
        return pts;
    }
}
