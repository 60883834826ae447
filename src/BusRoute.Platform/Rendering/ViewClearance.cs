using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>
/// Keeps a following camera out of solid scenery: casts from a pivot on what it follows to the
/// place the camera wants, and where something stands in between, brings the camera in to just
/// short of it. The camera never stands past what is in the way; the last of the margin is
/// eased in quickly and the way back out slowly, so it does not pop. Scenery means static colliders and
/// <see cref="ViewBlocker"/>s; moving bodies (traffic, the bus itself) never push the view.
/// </summary>
public sealed class ViewClearance
{
    /// <summary>How far the camera keeps from what it would otherwise sit in, metres.</summary>
    public float Margin = 0.45f;

    /// <summary>The camera comes no nearer to the pivot than this.</summary>
    public float MinDistance = 1.5f;

    /// <summary>Seconds to cover most of a pull-in.</summary>
    public float InLag = 0.04f;

    /// <summary>Seconds to cover most of the way back out.</summary>
    public float OutLag = 0.5f;

    private float _reach = -1f;

    /// <summary>The distance from the pivot the camera is kept at now; negative before the first call.</summary>
    public float Reach => _reach;

    /// <summary>Whether something stood in the way at the last call.</summary>
    public bool Blocked { get; private set; }

    /// <summary>Starts afresh (a new target, a teleport): the next call takes its reach at once.</summary>
    public void Reset() => _reach = -1f;

    /// <summary>
    /// Where the camera goes, given the <paramref name="pivot"/> it looks from and the place it
    /// <paramref name="wanted"/>, over <paramref name="dt"/> real seconds.
    /// </summary>
    public Vector3 Place(Scene scene, Vector3 pivot, Vector3 wanted, float dt)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Vector3 toward = wanted - pivot;
        float full = toward.Length();
        if (full < 1e-4f)
        {
            return wanted;
        }
        Vector3 dir = toward / full;
        float clear = Clear(scene, pivot, dir, full + Margin);
        Blocked = clear < full + Margin;
        float allowed = Blocked ? MathF.Max(MathF.Min(MinDistance, full), clear - Margin) : full;
        if (_reach < 0f || !float.IsFinite(_reach))
        {
            _reach = allowed;
        }
        else
        {
            float lag = allowed < _reach ? InLag : OutLag;
            _reach += (allowed - _reach) * (1f - MathF.Exp(-MathF.Max(dt, 0f) / MathF.Max(lag, 1e-3f)));
        }
        // Never past what is in the way, whatever the easing: the last of the margin is eased, the rest is not.
        float limit = Blocked ? MathF.Max(MathF.Min(MinDistance, full), clear - 0.05f) : full;
        _reach = MathF.Min(_reach, limit);
        return pivot + dir * _reach;
    }

    /// <summary>How far the way from the pivot is clear, up to <paramref name="max"/>: the nearest of three rays, one each side of the middle one a margin off, so a thin post is met before the camera's edge is past it.</summary>
    private float Clear(Scene scene, Vector3 pivot, Vector3 dir, float max)
    {
        float clear = max;
        Vector3 side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        for (int i = -1; i <= 1; i++)
        {
            Vector3 from = pivot + side * (i * Margin * 0.6f);
            if (scene.Physics.RaycastScenery(from, dir, clear, out Physics.RaycastHit hit) && hit.Distance < clear)
            {
                clear = hit.Distance;
            }
            if (scene.ViewBlockers.Raycast(from, dir, clear, out float d) && d < clear)
            {
                clear = d;
            }
        }
        return clear;
    }
}
