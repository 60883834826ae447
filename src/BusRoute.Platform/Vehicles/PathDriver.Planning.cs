using System.Numerics;

namespace BusRoute.Platform.Vehicles;

// Planning, once per path: the evenly spaced samples, the speed limit at each, and nearest-point searches.
public sealed partial class PathDriver
{
    private Vector3[] _samples = [];
    private float[] _speedLimit = [];
    private float _spacing = 1f;
    private int _index;

    /// <summary>
    /// Takes a new path (its centre line in world space, in driving order): resamples it at
    /// <see cref="SampleSpacing"/> and plans the speeds. Follow with <see cref="Locate"/>.
    /// </summary>
    public void Plan(Vector3[] path, bool loop)
    {
        ArgumentNullException.ThrowIfNull(path);
        Loop = loop;
        Resample(path);
        if (_samples.Length >= 2)
        {
            PlanSpeeds();
        }
    }

    /// <summary>Distance along the path of the sample nearest a point (on the ground plane).</summary>
    public float DistanceAlong(Vector3 point) => Nearest(point) * _spacing;

    /// <summary>The nearest sample where the path runs the way the vehicle faces (so a crossing is not mistaken), else the nearest.</summary>
    private int NearestAlong(Vector3 p, Vector3 heading)
    {
        int n = _samples.Length, best = -1;
        float bestSq = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            int next = Loop ? (i + 1) % n : Math.Min(i + 1, n - 1);
            int prev = next == i ? i - 1 : i;
            Vector3 dir = _samples[next] - _samples[prev];
            if (dir.X * heading.X + dir.Z * heading.Z <= 0f)
            {
                continue;
            }
            float dx = _samples[i].X - p.X, dz = _samples[i].Z - p.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        return best >= 0 ? best : Nearest(p);
    }

    private int Nearest(Vector3 p)
    {
        int best = 0;
        float bestSq = float.MaxValue;
        for (int i = 0; i < _samples.Length; i++)
        {
            float dx = _samples[i].X - p.X, dz = _samples[i].Z - p.Z;
            float sq = dx * dx + dz * dz;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = i;
            }
        }
        return best;
    }

    private void Resample(Vector3[] pts)
    {
        int count = pts.Length;
        if (count < 2)
        {
            _samples = count == 1 ? [pts[0]] : [];
            Length = 0;
            return;
        }
        int segments = Loop ? count : count - 1;
        float total = 0;
        for (int i = 0; i < segments; i++)
        {
            total += Vector3.Distance(pts[i], pts[(i + 1) % count]);
        }
        float wanted = MathF.Max(SampleSpacing, 0.1f);
        int n = Math.Max(2, (int)MathF.Round(total / wanted));
        _spacing = total / (Loop ? n : n - 1);
        Length = total;
        _samples = new Vector3[n];
        int seg = 0;
        float segStart = 0, segLength = Vector3.Distance(pts[0], pts[1 % count]);
        for (int k = 0; k < n; k++)
        {
            float s = k * _spacing;
            while (seg < segments - 1 && s > segStart + segLength)
            {
                segStart += segLength;
                seg++;
                segLength = Vector3.Distance(pts[seg], pts[(seg + 1) % count]);
            }
            float t = segLength > 1e-6f ? Math.Clamp((s - segStart) / segLength, 0f, 1f) : 0f;
            _samples[k] = Vector3.Lerp(pts[seg], pts[(seg + 1) % count], t);
        }
    }

    private void PlanSpeeds()
    {
        int n = _samples.Length;
        float cruise = CruiseSpeedKmh / 3.6f;
        _speedLimit = new float[n];
        int k = Math.Max(1, (int)MathF.Round(6f / _spacing));
        for (int i = 0; i < n; i++)
        {
            int a = i - k, b = i + k;
            if (Loop)
            {
                a = ((a % n) + n) % n;
                b %= n;
            }
            else
            {
                a = Math.Max(a, 0);
                b = Math.Min(b, n - 1);
            }
            float curvature = Curvature(_samples[a], _samples[i], _samples[b]);
            float v = curvature > 1e-5f ? MathF.Sqrt(CornerAcceleration / curvature) : cruise;
            _speedLimit[i] = MathF.Min(v, cruise);
        }
        // Brake ahead of each corner: no limit may be above what the planned deceleration reaches from the next.
        float twoA = 2f * PlannedDeceleration * _spacing;
        int passes = Loop ? 2 : 1;
        for (int p = 0; p < passes; p++)
        {
            for (int i = n - 1; i >= 0; i--)
            {
                int next = i + 1;
                if (next >= n)
                {
                    if (!Loop)
                    {
                        continue;
                    }
                    next = 0;
                }
                _speedLimit[i] = MathF.Min(_speedLimit[i], MathF.Sqrt(_speedLimit[next] * _speedLimit[next] + twoA));
            }
        }
    }

    /// <summary>1 / radius of the circle through three points, on the ground plane.</summary>
    private static float Curvature(Vector3 a, Vector3 b, Vector3 c)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z, bcx = c.X - b.X, bcz = c.Z - b.Z, cax = a.X - c.X, caz = a.Z - c.Z;
        float cross = MathF.Abs(abx * bcz - abz * bcx);
        float la = MathF.Sqrt(abx * abx + abz * abz), lb = MathF.Sqrt(bcx * bcx + bcz * bcz), lc = MathF.Sqrt(cax * cax + caz * caz);
        float denom = la * lb * lc;
        return denom > 1e-9f ? 2f * cross / denom : 0f;
    }
}
