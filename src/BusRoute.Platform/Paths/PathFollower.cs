using System.Numerics;

namespace BusRoute.Platform.Paths;

/// <summary>
/// Moves its object along a path of world points at a speed. It starts its move the first time
/// it is switched on; <see cref="Pause"/> and <see cref="Resume"/> hold and release it in
/// place; switched off it does not move. At each point it raises that point's event.
/// </summary>
public sealed class PathFollower : Component
{
    /// <summary>The path, in world space.</summary>
    public Vector3[] Points = [];

    /// <summary>Metres per game second.</summary>
    public float Speed = 1.5f;

    /// <summary>Go round and round (true) or stop at the last point (false).</summary>
    public bool Loop;

    /// <summary>One event per point, raised on arrival (the last point included).</summary>
    public SceneEvent[] PointEvents = [];

    public bool IsPaused { get; private set; }

    public void Pause() => IsPaused = true;

    public void Resume() => IsPaused = false;
}
