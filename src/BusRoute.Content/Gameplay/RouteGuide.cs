using System.Numerics;
using BusRoute.Content.Levels;

namespace BusRoute.Content.Gameplay;

/// <summary>A bend of the route worth an arrow: where it starts and ends, and which way it goes.</summary>
/// <param name="At">Distance along the route where the bend starts.</param>
/// <param name="End">Distance along the route where it ends.</param>
/// <param name="Angle">Signed turn in radians: positive to the right.</param>
public readonly record struct RouteTurn(float At, float End, float Angle)
{
    public bool Right => Angle > 0;
}

/// <summary>What the guide tells the driver above everything else.</summary>
public enum GuidePrompt
{
    None,
    WrongWay,
    MissedStop,
}

/// <summary>
/// Follows the bus along its route from where it is and how it moves, and works out what the
/// driver needs to hear: the next bend and how far off it is, the way to the next stop, and
/// whether the bus is heading away from the route or has left a stop unserved behind it. It
/// tracks its own progress instead of taking the nearest point every time, so a route that
/// doubles back near itself does not make the readouts jump to the other leg.
/// </summary>
public sealed class RouteGuide
{
    /// <summary>Turns below this (radians) are a kink in the road, not a turn to announce.</summary>
    public const float MinTurn = 30f * MathF.PI / 180f;

    /// <summary>How far ahead a bend is announced, metres.</summary>
    public const float AnnounceDistance = 80f;

    // Seconds a sign must hold before the prompt shows, and before it clears: no flicker while
    // the bus swings through a junction or reverses past its line.
    private const float PromptHold = 1.0f;
    private const float PromptRelease = 0.6f;

    private readonly RoutePath _route;
    private readonly RouteTurn[] _turns;
    private readonly float _roadHalf;
    private bool _placed;
    private Vector2 _last;
    private float _lastOff;
    private float _awayFor, _clearFor;
    private float _missedFor, _caughtFor;

    public RouteGuide(RoutePath route, float roadWidth)
    {
        ArgumentNullException.ThrowIfNull(route);
        _route = route;
        _roadHalf = roadWidth / 2;
        _turns = FindTurns(route);
    }

    public RoutePath Route => _route;
    public IReadOnlyList<RouteTurn> Turns => _turns;

    /// <summary>Distance along the route of the bus's place on it.</summary>
    public float Along { get; private set; }

    /// <summary>How far the bus is from the route's centre line, metres.</summary>
    public float Off { get; private set; }

    /// <summary>True while the bus is on the route's road (its width and a little more).</summary>
    public bool OnRoute => Off <= _roadHalf + 3f;

    public bool WrongWay { get; private set; }

    /// <summary>True while the stop given to the last <see cref="Update"/> lies unserved behind the bus.</summary>
    public bool MissedStop { get; private set; }

    public GuidePrompt Prompt => MissedStop ? GuidePrompt.MissedStop : WrongWay ? GuidePrompt.WrongWay : GuidePrompt.None;

    /// <summary>
    /// Metres to the next stop the way the bus has to go: along the route from the bus's place on
    /// it, plus the way back to the route when the bus has left it. Never negative; a stop behind
    /// the bus counts the way back.
    /// </summary>
    public float ToStop { get; private set; }

    /// <summary>The next bend within <see cref="AnnounceDistance"/> ahead, if any, and the metres to its start (0 while in it).</summary>
    public (RouteTurn Turn, float Distance)? NextTurn { get; private set; }

    /// <summary>
    /// Takes the bus's ground-plane position and heading (its forward, unit length) after
    /// <paramref name="dt"/> seconds, and the route distance of the next stop it must serve
    /// (null when none is left). <paramref name="missedMargin"/> is how far past the stop's
    /// mark the bus's centre can be before the stop counts as missed.
    /// </summary>
    public void Update(Vector2 position, Vector2 forward, float dt, float? stopAt, float missedMargin)
    {
        float searchBack = 40f, searchAhead = 80f;
        (float along, float off) = _placed
            ? _route.Nearest(position, Along - searchBack, Along + searchAhead)
            : _route.Nearest(position);
        if (_placed && off > _roadHalf + 3f)
        {
            // Lost from the window (a short cut, a reset, a long detour): take the nearest leg
            // anywhere when it is clearly nearer.
            (float a, float o) = _route.Nearest(position);
            if (o < off * 0.5f)
            {
                (along, off) = (a, o);
            }
        }
        Vector2 moved = _placed ? position - _last : Vector2.Zero;
        float offBefore = _placed ? _lastOff : off;
        _placed = true;
        _last = position;
        _lastOff = off;
        Along = along;
        Off = off;

        UpdateWrongWay(moved, forward, off - offBefore, dt);
        UpdateMissed(stopAt, missedMargin, dt);

        if (stopAt is float at)
        {
            float way = MathF.Abs(at - along);
            ToStop = way + (OnRoute ? 0 : off);
        }
        else
        {
            ToStop = 0;
        }

        NextTurn = null;
        foreach (RouteTurn t in _turns)
        {
            if (t.End < along)
            {
                continue;
            }
            float d = MathF.Max(0, t.At - along);
            if (d <= AnnounceDistance)
            {
                NextTurn = (t, d);
            }
            break;
        }
    }

    private void UpdateWrongWay(Vector2 moved, Vector2 forward, float offGrowth, float dt)
    {
        float step = moved.Length();
        bool moving = dt > 0 && step > 1.5f * dt;
        Vector2 tangent = _route.TangentAt(Along);
        bool away;
        if (!OnRoute)
        {
            // Off the route: away is any move that takes the bus farther from it.
            away = moving && offGrowth > 0.5f * step;
        }
        else
        {
            // On it: driving nose first against the route. Reversing with the nose along the
            // route (back to a missed stop) is not the wrong way.
            bool forwards = Vector2.Dot(moved, forward) > 0;
            away = moving && forwards && Vector2.Dot(forward, tangent) < -0.35f;
        }
        if (away)
        {
            _awayFor += dt;
            _clearFor = 0;
            if (_awayFor >= PromptHold)
            {
                WrongWay = true;
            }
        }
        else if (moving || !WrongWay)
        {
            // A bus standing still keeps its prompt: it has not found the way yet.
            _clearFor += dt;
            _awayFor = 0;
            if (_clearFor >= PromptRelease)
            {
                WrongWay = false;
            }
        }
    }

    private void UpdateMissed(float? stopAt, float margin, float dt)
    {
        bool past = stopAt is float at && Along > at + margin;
        if (past)
        {
            _caughtFor = 0;
            _missedFor += dt;
            if (_missedFor >= PromptHold * 0.5f)
            {
                MissedStop = true;
            }
        }
        else
        {
            _missedFor = 0;
            _caughtFor += dt;
            // A served stop (the next one is ahead) clears at once.
            if (_caughtFor >= PromptRelease || stopAt is not float a || Along < a)
            {
                MissedStop = false;
            }
        }
    }

    /// <summary>Runs of the route's samples that bend one way, kept where the whole run turns by at least <see cref="MinTurn"/>.</summary>
    public static RouteTurn[] FindTurns(RoutePath route)
    {
        ArgumentNullException.ThrowIfNull(route);
        IReadOnlyList<Vector2> p = route.Points;
        var turns = new List<RouteTurn>();
        float distance = 0;
        float runStart = 0, runEnd = 0, runAngle = 0;
        int runSign = 0;
        for (int i = 1; i < p.Count - 1; i++)
        {
            Vector2 a = p[i] - p[i - 1], b = p[i + 1] - p[i];
            float la = a.Length(), lb = b.Length();
            distance += la;
            if (la < 1e-4f || lb < 1e-4f)
            {
                continue;
            }
            a /= la;
            b /= lb;
            // Positive when b lies to the right of a (x right, z toward the viewer, forward −z).
            float cross = a.X * b.Y - a.Y * b.X;
            float angle = MathF.Atan2(cross, Vector2.Dot(a, b));
            int sign = MathF.Abs(angle) < 0.004f ? 0 : MathF.Sign(angle);
            // A run breaks on a straight of any length or a bend the other way.
            bool joins = sign != 0 && sign == runSign && la < 6f;
            if (!joins)
            {
                Close();
                if (sign != 0)
                {
                    runSign = sign;
                    runStart = distance;
                    runAngle = 0;
                }
            }
            if (sign != 0)
            {
                runAngle += angle;
                runEnd = distance;
            }
        }
        Close();
        return [.. turns];

        void Close()
        {
            if (runSign != 0 && MathF.Abs(runAngle) >= MinTurn)
            {
                turns.Add(new RouteTurn(runStart, runEnd, runAngle));
            }
            runSign = 0;
            runAngle = 0;
        }
    }
}
