/*
 * Checks RoutePath.NearestSampled against a plain search that calls PointAt for each sampled
 * distance on the same route. Both must return exactly the same float, so the walk has to visit
 * the same distances and settle ties the same way. A second test pins the answers for windows in
 * which nothing can be sampled.
 */
using System.Numerics;
using BusRoute.Content.Levels;

namespace BusRoute.Tests.Paths;

public sealed class RoutePathTests
{
    // A bent route with rounded corners, a doubled waypoint (a zero-length piece) and a sharp turn back.
    private static RoutePath Route(bool closed = false) => new(
        [new(0, 0), new(0, -80), new(0, -80), new(60, -120), new(60, -30), new(140, -30)], 12f, closed);

    private static float BruteNearest(RoutePath route, Vector2 p, float from, float to, float step)
    {
        to = MathF.Min(to, route.Length);
        float best = from, bestSq = float.PositiveInfinity;
        // The small slack keeps the window's end as a sample when adding up step rounds slightly
        // past it: 0..5 at step 1 tests 0, 1, 2, 3, 4 and 5.
        for (float d = from; d <= to + 1e-3f; d += step)
        {
            float sq = Vector2.DistanceSquared(route.PointAt(d), p);
            // The strict comparison keeps the earliest of equally near distances.
            if (sq < bestSq)
            {
                bestSq = sq;
                best = d;
            }
        }
        return best;
    }

    [Theory]
    [InlineData(5f, -40f, 0f, 1000f, 1f, false)]
    [InlineData(30f, -100f, 20f, 70f, 1f, false)]
    [InlineData(60f, -75f, 0f, 400f, 0.5f, false)]
    [InlineData(200f, -30f, 300f, 2000f, 1f, false)]
    [InlineData(-10f, 5f, 0f, 5f, 1f, false)]
    [InlineData(58f, -60f, 90f, 260f, 3f, false)]
    [InlineData(58f, -60f, 0f, 600f, 1f, true)]
    public void The_walked_nearest_point_is_the_one_looking_each_point_up_finds(float x, float y, float from, float to, float step, bool closed)
    {
        RoutePath route = Route(closed);
        var p = new Vector2(x, y);
        float expected = BruteNearest(route, p, from, to, step);
        float walked = route.NearestSampled(p, from, to, step);
        Assert.True(expected == walked, $"nearest of the points every {step} m over {from}..{to}: {walked} m along, looked up one by one {expected} m");
    }

    [Fact]
    public void A_window_past_the_end_or_no_step_keeps_the_start()
    {
        RoutePath route = Route();
        // The start comes back as given, not clamped to Length.
        Assert.Equal(route.Length + 5f, route.NearestSampled(new Vector2(0, 0), route.Length + 5f, route.Length + 40f, 1f));
        // A zero step would keep BruteNearest looping for ever, so the expected value is written
        // out here.
        Assert.Equal(12f, route.NearestSampled(new Vector2(0, 0), 12f, 50f, 0f));
    }
}
