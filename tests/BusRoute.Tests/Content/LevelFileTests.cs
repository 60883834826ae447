/*
 * Checks the shipped levels and the route geometry under them. Levels 1 to 20 are loaded and
 * linted, and a table of deliberately broken levels goes through LevelData.Parse and the same
 * LevelLint.Check, where each must yield a problem containing a given phrase. The second class
 * builds RoutePath objects from corner points and a corner radius, then compares length, facing
 * and nearest-point answers with values worked out in the test. Each test builds its own data, so
 * they can run in any order.
 */
using System.Numerics;
using BusRoute.Content.Levels;

namespace BusRoute.Tests.Content;

public sealed class LevelFileTests
{
    /// <summary>
    /// The bound of 20 is repeated in Twenty_level_files_are_shipped. When a level is added both
    /// must change, or the new file is counted but never linted here.
    /// </summary>
    public static TheoryData<int> AllLevels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 20; n++)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_file_loads_and_passes_the_lint(int level)
    {
        LevelData data = LevelData.Load(level);
        List<string> problems = LevelLint.Check(data);
        // The joined problems become the failure message, so one run shows everything wrong with a
        // level instead of the first fault alone.
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void Twenty_level_files_are_shipped()
    {
        // Catches a surplus file, which the numbered theory above would never open.
        Assert.Equal(20, LevelData.ShippedFiles().Count());
    }

    /// <summary>
    /// Pairs a level with a phrase its lint must report. Most routes run straight from (0,0) to
    /// (0,-400), so they are 400 long and a drop-off at 450 lies past the end. The bus heads
    /// towards negative y, which puts x = 2.2 on its right: a loop running down that line is in its
    /// lane. In the drop-off row the traffic crosses at y = -295, only 5 short of the stop at 300.
    /// </summary>
    public static TheoryData<string, string> BrokenLevels => new()
    {
        { """{"level": 3, "set": "offroad", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}]}""", "does not match the level number" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"dropoff","at":300}]}""", "no pick-up" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300},{"kind":"pickup","at":360}]}""", "drop-off must be the last stop" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":450}]}""", "beyond the end of the route" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "water": [{"kind":"lake","center":[0,-200],"radius":[10,10]}]}""", "lies on the route" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "water": [{"kind":"river","line":[[-100,-200],[100,-200]]}]}""", "no bridge" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "traffic": [{"kind":"loop","path":[[2.2,-10],[2.2,-300],[40,-300],[40,-10]]}]}""", "runs in the bus's lane" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "traffic": [{"kind":"loop","path":[[-2.2,-10],[-2.2,-300],[-5000,-300]]}]}""", "leaves the level area" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-200],[-200,-200]], "stops": [{"kind":"pickup","at":60},{"kind":"dropoff","at":330}], "traffic": [{"kind":"loop","path":[[-2.2,-197.8],[-2.2,-102.2],[-97.8,-102.2],[-97.8,-197.8]]}]}""", "of the bus's lane near" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":60},{"kind":"dropoff","at":350}], "traffic": [{"kind":"yielding","path":[[-40,-100],[40,-180],[60,-180],[-20,-100]]}]}""", "cross at right angles" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "roads": [{"points":[[-60,-100],[60,-100]]}]}""", "inside the junction with road 1" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "traffic": [{"kind":"crossing","at":270,"path":[[40,-295],[-40,-295],[-40,-250],[40,-250]]}]}""", "crosses the drop-off" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "traffic": [{"kind":"loop","path":[[-2.2,-10],[-2.2,-300],[-40,-300],[-40,-10]]},{"kind":"loop","path":[[-2.2,-10],[-2.2,-300],[-40,-300],[-40,-10]]}]}""", "share a lane in the same direction" },
        { """{"level": 3, "set": "city", "waypoints": [[0,0],[0,-400]], "stops": [{"kind":"pickup","at":100},{"kind":"dropoff","at":300}], "water": [{"kind":"lake","center":[-60,-150],"radius":[15,15]}], "traffic": [{"kind":"loop","path":[[-2.2,-10],[-2.2,-300],[-60,-300],[-60,-10]]}]}""", "drives through water" },
    };

    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_fails_with_a_sentence_naming_the_field(string json, string expected)
    {
        // Parse has to accept these levels, because rule breaks are reported as a list by the lint
        // and not thrown.
        List<string> problems = LevelLint.Check(LevelData.Parse(json));
        // One matching problem is enough, since a broken level may break further rules as well.
        // The match is case-sensitive, so rewording a lint message means updating its row.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void An_unknown_field_in_a_level_file_is_refused()
    {
        // A misspelled key fails while parsing, before any lint. System.Text.Json skips unknown
        // members by default, so without strict handling "stopz" would vanish silently.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LevelData.Parse("""{"level": 1, "stopz": []}"""));
    }
}

public sealed class RoutePathTests
{
    [Fact]
    public void A_rounded_right_angle_is_shorter_than_its_legs_by_the_corner_cut()
    {
        var path = new RoutePath([new Vector2(0, 0), new Vector2(0, -100), new Vector2(100, -100)], 10f);
        // Two legs of 100 lose 2r and gain a quarter circle of radius r.
        float expected = 200 - 20 + MathF.PI * 10 / 2;
        // Here that is 200 - 20 + 15.71, about 195.71. The tolerance of half a unit leaves room
        // for an arc made of short straight pieces.
        Assert.True(MathF.Abs(path.Length - expected) < 0.5f, $"length {path.Length}, expected about {expected}");
    }

    [Fact]
    public void Facing_turns_an_object_forward_onto_the_path()
    {
        var path = new RoutePath([new Vector2(0, 0), new Vector2(100, 0)], 0f);
        // An unrotated object looks along -Z, so turning that vector by the facing must give the
        // path's direction, +X.
        Vector3 forward = Vector3.Transform(-Vector3.UnitZ, path.FacingAt(50));
        Assert.True(Vector3.Distance(forward, Vector3.UnitX) < 1e-4f, $"forward {forward}");
        // The second component of a path point stands for world Z. Facing +X with Y up, the
        // right-hand side is +Z, hence (0, 1).
        Vector2 right = path.RightAt(50);
        Assert.True(Vector2.Distance(right, new Vector2(0, 1)) < 1e-4f, $"right {right}");
    }

    [Fact]
    public void Nearest_finds_distance_along_and_offset()
    {
        var path = new RoutePath([new Vector2(0, 0), new Vector2(0, -100)], 0f);
        (float along, float off) = path.Nearest(new Vector2(3, -40));
        // The point (3, -40) projects onto the leg 40 from its start and lies 3 to the side.
        Assert.Equal(40f, along, 3);
        Assert.Equal(3f, off, 3);
    }

    [Fact]
    public void Nearest_picks_the_same_segment_and_distances_as_measuring_every_one()
    {
        // A route that doubles back, so many points lie about as near two stretches of it.
        var path = new RoutePath([new Vector2(0, 0), new Vector2(0, -120), new Vector2(30, -120), new Vector2(30, -10), new Vector2(60, -10)], 12f);
        // The rounded corners are already part of these points, so the reference below measures
        // the very segments the path is made of.
        IReadOnlyList<Vector2> pts = path.Points;
        // A fixed seed gives the same 3000 points each run, so a failure can be repeated.
        var rnd = new Random(11);
        for (int n = 0; n < 3000; n++)
        {
            // Every fourth point sits halfway between the two long legs: a near tie.
            Vector2 p = n % 4 == 0
                ? new Vector2(15f, -rnd.NextSingle() * 130f)
                : new Vector2(rnd.NextSingle() * 90f - 15f, rnd.NextSingle() * -140f + 10f);
            float best = float.MaxValue, along = 0, walked = 0;
            for (int i = 0; i < pts.Count - 1; i++)
            {
                Vector2 ab = pts[i + 1] - pts[i];
                float len2 = ab.LengthSquared();
                // Projects p onto the segment and clamps to its ends. A segment of zero length
                // takes t = 0, which avoids dividing by zero.
                float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - pts[i], ab) / len2, 0, 1) : 0;
                float dist = Vector2.Distance(p, pts[i] + ab * t);
                // The strict comparison keeps the earlier segment on an exact tie, and Nearest has
                // to settle ties the same way.
                if (dist < best)
                {
                    best = dist;
                    along = walked + MathF.Sqrt(len2) * t;
                }
                walked += Vector2.Distance(pts[i], pts[i + 1]);
            }
            (float gotAlong, float gotOff) = path.Nearest(p);
            // Equality is exact, with no tolerance. Rearranging the arithmetic in Nearest, even
            // into a mathematically equal form, can change the last bit and fail here.
            Assert.True(gotAlong.Equals(along) && gotOff.Equals(best), $"at {p}: got {gotAlong:R} along, {gotOff:R} off; every segment measured gives {along:R}, {best:R}");
        }
    }
}
