using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BusRoute.Platform.Physics;

/// <summary>
/// Jitter keeps one narrow-phase solver a thread and lays out its expanding polytope (some
/// 36 KB) the first time two shapes sink deep into each other. On a driving level that happens
/// minutes in, when the bus first drops hard onto a slope; laying it out on the first step
/// instead keeps the frames that follow free of allocation.
/// </summary>
internal static class SolverWarmUp
{
    [ThreadStatic]
    private static bool _warm;

    public static void OnThisThread()
    {
        if (_warm)
        {
            return;
        }
        _warm = true;
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        JQuaternion turned = JQuaternion.CreateRotationY(0.3f);
        var offset = new JVector(0.1f, 0.05f, 0.02f);
        // Both solvers a collision may take, each deep enough to need the polytope.
        NarrowPhase.Collision(a, b, turned, offset, out _, out _, out _, out _);
        NarrowPhase.MprEpa(a, b, turned, offset, out _, out _, out _, out _, 0f);
    }
}
