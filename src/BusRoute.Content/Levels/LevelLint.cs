/*
 * Collects the faults of a parsed level as sentences instead of stopping at the first, so one run
 * can report several. Check starts with the level's own numbers, then builds the route and
 * measures stops, checkpoints, gates, traffic and water against it. Stops, traffic and water also
 * run their own Lint, which reaches the route, the area test and the shared Fail through a
 * FeatureLint; yielding traffic calls back into CheckCrossings that way. Around turns a traffic
 * path into evenly spaced points, and the drop-off, water and crossing tests walk those points.
 */
using System.Numerics;

namespace BusRoute.Content.Levels;

/// <summary>
/// Checks a level file before anything is built from it. Each problem is a sentence that names
/// the level and the field, so a bad file fails with a message that says where to look.
/// </summary>
public static class LevelLint
{
    /// <summary>How far outside the route's bounding box scenery and traffic may reach.</summary>
    public const float Margin = 320f;

    /// <summary>
    /// Returns the problems in the order found; an empty list means the level passed. Bad waypoints
    /// end the check early, because nothing after them can be measured without a route.
    /// </summary>
    public static List<string> Check(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problems = new List<string>();
        string who = $"level {level.Level}";
        void Fail(string what) => problems.Add($"{who}: {what}");

        if (level.Level is < 1 or > 20)
        {
            Fail($"'level' is {level.Level}, not 1–20.");
        }
        bool city = level.Set == "city";
        if (!city && level.Set != "offroad")
        {
            Fail($"'set' is '{level.Set}', not 'city' or 'offroad'.");
        }
        // The range pattern binds tighter than !=, so this compares two truths: "city" and a
        // number from 1 to 10. Level 12 marked "city" gives true against false and fails. A
        // misspelt set counts as not city, so on level 3 it is reported here as well as above.
        if (city != level.Level is >= 1 and <= 10)
        {
            Fail($"'set' {level.Set} does not match the level number (1–10 city, 11–20 off-road).");
        }
        // BuildRoute reads two numbers from each waypoint and RoutePath throws below two points,
        // so this must pass before the route is built.
        if (level.Waypoints.Length < 2 || level.Waypoints.Any(p => p.Length != 2 || !float.IsFinite(p[0]) || !float.IsFinite(p[1])))
        {
            Fail("'waypoints' needs at least two [x, z] pairs of finite numbers.");
            return problems;
        }
        RoutePath route = level.BuildRoute();
        float length = route.Length;
        if (level.RoadWidth is < 6 or > 16)
        {
            Fail($"'roadWidth' {level.RoadWidth} is not a drivable width (6–16 m).");
        }
        // At least 50 m must remain after the start: a 300 m route allows 0 to 250, and a route
        // under 50 m fails whatever the start.
        if (level.StartAt < 0 || level.StartAt > length - 50)
        {
            Fail($"'startAt' {level.StartAt} leaves the bus no road ahead (route is {length:0} m).");
        }

        StopData[] stops = level.Stops;
        if (!stops.Any(s => s.BoardsPassengers))
        {
            Fail("'stops' has no pick-up.");
        }
        // Later tests use drops[0] only after checking that there is exactly one, so a wrong count
        // is reported once here and those tests are skipped.
        StopData[] drops = [.. stops.Where(s => s.EndsLevel)];
        if (drops.Length != 1)
        {
            Fail($"'stops' has {drops.Length} drop-offs; a level ends at exactly one.");
        }
        // The smallest distance the next stop may have. With the default start of 6 the first stop
        // may stand at 36 or later; a stop at 100 then raises the limit to 130, so one at 125
        // fails. Sorting by distance makes the order of rows in the file irrelevant.
        float previous = level.StartAt + 30;
        foreach (StopData s in stops.OrderBy(s => s.At))
        {
            if (s.At < previous)
            {
                Fail($"stop at {s.At}: too close to the start or to the stop before it (keep 30 m between).");
            }
            // Leaves 8 m of route past the stop, the same reach StopsClearOfJunctions samples on
            // either side of it.
            if (s.At > length - 8)
            {
                Fail($"stop at {s.At}: beyond the end of the route ({length:0} m).");
            }
            if (s.Walkers is < 0 or > 6)
            {
                Fail($"stop at {s.At}: 'walkers' {s.Walkers} is not 0–6.");
            }
            previous = s.At + 30;
        }
        if (drops.Length == 1 && stops.Any(s => s.At > drops[0].At))
        {
            Fail("'stops': the drop-off must be the last stop, the level ends there.");
        }

        foreach (float c in level.Checkpoints)
        {
            if (c <= level.StartAt || c >= length)
            {
                Fail($"checkpoint at {c} is not on the route (0–{length:0} m).");
            }
        }
        foreach (GateData g in level.Gates)
        {
            if (g.At <= level.StartAt + 20 || g.At >= length - 10)
            {
                Fail($"gate at {g.At} is not on the route, with room to see it coming.");
            }
        }

        (Vector2 min, Vector2 max) = Bounds(route);
        // Vector2.Y holds the ground plane's z here. The box is that of the route, widened by
        // Margin on all four sides, edges included.
        bool Inside(Vector2 p) => p.X >= min.X - Margin && p.X <= max.X + Margin && p.Y >= min.Y - Margin && p.Y <= max.Y + Margin;
        var lint = new FeatureLint(level, route, Inside, Fail);
        foreach (StopData s in stops)
        {
            s.Lint(lint, $"stop at {s.At}");
        }

        for (int i = 0; i < level.Traffic.Length; i++)
        {
            TrafficData t = level.Traffic[i];
            string what = $"traffic {i + 1} ({t.Kind})";
            // The remaining tests treat the path as a closed loop, so a shorter one is reported
            // and skipped.
            if (t.Path.Length < 3)
            {
                Fail($"{what}: 'path' needs at least three points to close a loop.");
                continue;
            }
            if (t.Path.Select(p => new Vector2(p[0], p[1])).Any(p => !Inside(p)))
            {
                Fail($"{what}: 'path' leaves the level area.");
            }
            if (t.Cars is < 1 or > 6 || t.Speed is <= 0 or > 20)
            {
                Fail($"{what}: 'cars' 1–6 and 'speed' 0–20 m/s.");
            }
            t.Lint(lint, what);
            if (drops.Length == 1)
            {
                float dropAt = drops[0].At;
                foreach (Vector2 p in Around(t.Path, 1f))
                {
                    (float along, float off) = route.Nearest(p);
                    float side = Vector2.Dot(p - route.PointAt(along), route.RightAt(along));
                    // Side is positive to the right of travel. On a 9 m road this catches points
                    // under 5.5 m from the line and not more than 1.125 m to its left, so a car
                    // keeping well into the left-hand lane may pass a standing bus.
                    if (MathF.Abs(along - dropAt) < DropOffReach && off < level.RoadWidth / 2 + 1 && side > -level.RoadWidth / 8)
                    {
                        Fail($"{what}: 'path' crosses the drop-off at {dropAt:0} m; the bus stands there at the end.");
                        break;
                    }
                }
            }
            if (InWater(level, t.Path) is float wet)
            {
                Fail($"{what}: 'path' drives through water near [{t.Path[0][0]:0}, {t.Path[0][1]:0}] ({wet:0} m along the path).");
            }
        }
        // These two compare features with one another, so they run once for the level, outside the
        // traffic loop.
        SharedLanes(level, Fail);
        StopsClearOfJunctions(level, route, Fail);

        for (int i = 0; i < level.Water.Length; i++)
        {
            WaterData w = level.Water[i];
            string what = $"water {i + 1} ({w.Kind})";
            w.Lint(lint, what);
        }
        return problems;
    }

    /// <summary>Closest a damaging car may come to the centre of the bus's lane (half a bus, half a car and a margin).</summary>
    public const float LaneClearance = 3.5f;

    /// <summary>Steepest angle off the perpendicular at which a yielding or crossing car may cross the route.</summary>
    public const float CrossingSkew = 30f;

    /// <summary>Route distance either side of a drop-off kept free of cars crossing.</summary>
    public const float DropOffReach = 18f;

    /// <summary>A yielding or crossing car must cut straight across the road, where it can see and be seen.</summary>
    internal static void CheckCrossings(RoutePath route, TrafficData t, string what, Action<string> fail)
    {
        // Walks the loop metre by metre and looks for the point where it changes from one side of
        // the route to the other.
        List<Vector2> pts = Around(t.Path, 1f);
        float? lastSide = null;
        for (int i = 0; i < pts.Count; i++)
        {
            (float along, float off) = route.Nearest(pts[i]);
            // Nearest clamps points beyond the route's ends to distance 0 or Length, so the half
            // metre cut off at both ends keeps a car that rounds the end from counting as
            // crossing.
            bool onRoute = along > 0.5f && along < route.Length - 0.5f && off < 6f;
            float side = Vector2.Dot(pts[i] - route.PointAt(along), route.RightAt(along));
            if (onRoute && lastSide is float was && MathF.Sign(was) != MathF.Sign(side) && i > 0)
            {
                Vector2 dir = Vector2.Normalize(pts[i] - pts[i - 1]);
                // The absolute value folds both directions of travel into 0–90°, where 90 is
                // straight across. The clamp keeps rounding from pushing the cosine above 1, which
                // would make Acos return NaN. A cosine of 0.6 gives about 53° and fails, as the
                // limit is 90 − 30 = 60°.
                float angle = MathF.Acos(Math.Clamp(MathF.Abs(Vector2.Dot(dir, route.TangentAt(along))), 0, 1)) * 180 / MathF.PI;
                if (angle < 90 - CrossingSkew)
                {
                    fail($"{what}: 'path' crosses the route at {angle:0}° near {along:0} m; cross at right angles (at least {90 - CrossingSkew:0}°).");
                    return;
                }
            }
            // Forgetting the side off the route means that leaving on one side and coming back on
            // the other is not taken for a crossing.
            lastSide = onRoute ? side : null;
        }
    }

    /// <summary>Two cars on one lane in one direction drive through each other.</summary>
    private static void SharedLanes(LevelData level, Action<string> fail)
    {
        // Uses the same 8 m corners as Around, so lanes are compared along the line the other
        // tests see.
        var paths = level.Traffic.Where(t => t.Path.Length >= 3).Select(t => new RoutePath(LevelData.ToVectors(t.Path), 8f, closed: true)).ToList();
        for (int a = 0; a < paths.Count; a++)
        {
            for (int b = a + 1; b < paths.Count; b++)
            {
                int run = 0;
                for (float d = 0; d < paths[a].Length; d += 2f)
                {
                    Vector2 p = paths[a].PointAt(d);
                    (float along, float off) = paths[b].Nearest(p);
                    // Same lane means under 1.5 m apart and headings within about 45°. Oncoming
                    // cars give a negative product and never match.
                    bool same = off < 1.5f && Vector2.Dot(paths[a].TangentAt(d), paths[b].TangentAt(along)) > 0.7f;
                    run = same ? run + 1 : 0;
                    // Five matches in a row at 2 m steps make a shared stretch of about 8 m; a
                    // brief touch where paths cross resets the run before that.
                    if (run >= 5)
                    {
                        fail($"traffic {a + 1} and traffic {b + 1}: 'path's share a lane in the same direction near [{p.X:0}, {p.Y:0}].");
                        // Ends the loop over b as well, so a path is reported against the first
                        // partner found and the search moves on to the next a.
                        b = paths.Count;
                        break;
                    }
                }
            }
        }
    }

    /// <summary>A stop in a junction puts waiting walkers and the standing bus across the side road.</summary>
    private static void StopsClearOfJunctions(LevelData level, RoutePath route, Action<string> fail)
    {
        for (int r = 0; r < level.Roads.Length; r++)
        {
            RoadData road = level.Roads[r];
            if (road.Points.Length < 2)
            {
                continue;
            }
            // Radius 0 keeps the side road's corners sharp.
            var line = new RoutePath(LevelData.ToVectors(road.Points), 0f, road.Closed);
            foreach (StopData s in level.Stops)
            {
                // The painted zone, where the bus stands.
                for (float d = s.At - 8; d <= s.At + 8; d += 1f)
                {
                    (float _, float off) = line.Nearest(route.PointAt(d));
                    // Both half widths plus 1.5 m: two 9 m roads need their centre lines at least
                    // 10.5 m apart along the whole zone.
                    if (off < (level.RoadWidth + road.Width) / 2 + 1.5f)
                    {
                        fail($"stop at {s.At}: inside the junction with road {r + 1}; move it along the route.");
                        break;
                    }
                }
            }
        }
    }

    /// <summary>A traffic path once round, as the cars drive it (corners rounded), every <paramref name="step"/> metres.</summary>
    internal static List<Vector2> Around(float[][] path, float step)
    {
        // On a closed path the distance Length wraps to 0, so the last sample repeats the first
        // point and the seam of the loop is covered too.
        var loop = new RoutePath(LevelData.ToVectors(path), 8f, closed: true);
        return loop.Sample(0, loop.Length, step);
    }

    /// <summary>How far along a traffic path it first enters water, or null if it stays dry.</summary>
    private static float? InWater(LevelData level, float[][] path)
    {
        List<Vector2> points = Around(path, 1f);
        for (int d = 0; d < points.Count; d++)
        {
            foreach (WaterData w in level.Water)
            {
                if (w.Wets(points[d], 2f))
                {
                    // Samples are 1 m apart, so the index is also the distance in metres. Water
                    // counts from 2 m outside its edge.
                    return d;
                }
            }
        }
        return null;
    }

    public static (Vector2 Min, Vector2 Max) Bounds(RoutePath route)
    {
        // Starting from an inverted box lets the first point set both corners. The points are
        // those of the rounded route, so a corner waypoint that was cut off can lie outside the
        // box.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (Vector2 p in route.Points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
