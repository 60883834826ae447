using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>
/// Scenery that cameras must not pass through but that nothing collides with: a tree's crown,
/// a thin post. A ball round <see cref="Center"/>, or with a <see cref="Height"/> an upright
/// post standing on it, in the object's own space (scaled with it). Meant for things that
/// stand still: its place is taken when it is switched on.
/// </summary>
public sealed class ViewBlocker : Component
{
    /// <summary>The ball's centre, or the foot of the post, in the object's own space.</summary>
    public Vector3 Center;

    public float Radius = 0.25f;

    /// <summary>0 for a ball; else how tall the post is.</summary>
    public float Height;

    protected internal override void OnEnable() => Scene.ViewBlockers.Add(this);

    protected internal override void OnDisable() => Scene.ViewBlockers.Remove(this);
}

/// <summary>The scene's <see cref="ViewBlocker"/>s, filed in a grid on the ground for casts from a camera's pivot.</summary>
public sealed class ViewBlockers
{
    private const float CellSize = 8f;

    private readonly List<ViewBlocker> _all = [];
    private readonly Dictionary<(int, int), List<int>> _cells = [];
    private (Vector3 Foot, float Radius, float Height)[] _shapes = [];
    private float _widest;
    private bool _stale;

    public int Count => _all.Count;

    internal void Add(ViewBlocker b)
    {
        _all.Add(b);
        _stale = true;
    }

    internal void Remove(ViewBlocker b)
    {
        if (_all.Remove(b))
        {
            _stale = true;
        }
    }

    private void Refile()
    {
        _stale = false;
        _cells.Clear();
        _widest = 0;
        _shapes = new (Vector3, float, float)[_all.Count];
        for (int i = 0; i < _all.Count; i++)
        {
            ViewBlocker b = _all[i];
            Vector3 scale = Vector3.Abs(b.Owner.LossyScale);
            float radius = MathF.Max(0.01f, b.Radius * MathF.Max(scale.X, scale.Z));
            float height = MathF.Max(0f, b.Height * scale.Y);
            Vector3 foot = b.Owner.TransformPoint(b.Center);
            _shapes[i] = (foot, radius, height);
            _widest = MathF.Max(_widest, radius);
            int x0 = Cell(foot.X - radius), x1 = Cell(foot.X + radius), z0 = Cell(foot.Z - radius), z1 = Cell(foot.Z + radius);
            for (int x = x0; x <= x1; x++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out List<int>? list))
                    {
                        list = [];
                        _cells[(x, z)] = list;
                    }
                    list.Add(i);
                }
            }
        }
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>
    /// The nearest blocker a ray from <paramref name="origin"/> meets from outside within
    /// <paramref name="maxDistance"/>; one the ray starts inside does not count.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = maxDistance;
        if (_all.Count == 0 || !(maxDistance > 0) || direction.LengthSquared() < 1e-12f)
        {
            return false;
        }
        if (_stale)
        {
            Refile();
        }
        Vector3 dir = Vector3.Normalize(direction);
        Vector3 end = origin + dir * maxDistance;
        int x0 = Cell(MathF.Min(origin.X, end.X)), x1 = Cell(MathF.Max(origin.X, end.X));
        int z0 = Cell(MathF.Min(origin.Z, end.Z)), z1 = Cell(MathF.Max(origin.Z, end.Z));
        bool found = false;
        for (int x = x0; x <= x1; x++)
        {
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out List<int>? list))
                {
                    continue;
                }
                foreach (int i in list)
                {
                    (Vector3 foot, float radius, float height) = _shapes[i];
                    float t = height > 0 ? HitPost(origin, dir, foot, radius, height) : HitBall(origin, dir, foot, radius);
                    if (t >= 0 && t < distance)
                    {
                        distance = t;
                        found = true;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>Where a ray enters a ball; −1 for a miss or a start inside.</summary>
    internal static float HitBall(Vector3 origin, Vector3 dir, Vector3 centre, float radius)
    {
        Vector3 m = origin - centre;
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0)
        {
            return -1;
        }
        float b = Vector3.Dot(m, dir);
        float disc = b * b - c;
        if (b > 0 || disc < 0)
        {
            return -1;
        }
        return -b - MathF.Sqrt(disc);
    }

    /// <summary>Where a ray enters an upright post (a cylinder from <paramref name="foot"/> up); −1 for a miss or a start inside.</summary>
    internal static float HitPost(Vector3 origin, Vector3 dir, Vector3 foot, float radius, float height)
    {
        float top = foot.Y + height;
        Vector2 m = new(origin.X - foot.X, origin.Z - foot.Z);
        Vector2 d = new(dir.X, dir.Z);
        float c = m.LengthSquared() - radius * radius;
        bool insideRound = c <= 0;
        if (insideRound && origin.Y >= foot.Y && origin.Y <= top)
        {
            return -1;
        }
        float best = -1;
        // The round side.
        float a = d.LengthSquared();
        if (a > 1e-12f && !insideRound)
        {
            float b = Vector2.Dot(m, d);
            float disc = b * b - a * c;
            if (b < 0 && disc >= 0)
            {
                float t = (-b - MathF.Sqrt(disc)) / a;
                float y = origin.Y + dir.Y * t;
                if (y >= foot.Y && y <= top)
                {
                    best = t;
                }
            }
        }
        // The flat ends, for a ray from above or below.
        if (MathF.Abs(dir.Y) > 1e-6f)
        {
            foreach (float plane in stackalloc[] { top, foot.Y })
            {
                float t = (plane - origin.Y) / dir.Y;
                if (t < 0 || (best >= 0 && t >= best))
                {
                    continue;
                }
                Vector2 at = m + d * t;
                if (at.LengthSquared() <= radius * radius)
                {
                    best = t;
                }
            }
        }
        return best;
    }
}
