/*
 * Times one bus driven by the autopilot, at one and at ten physics steps a frame. Run measures
 * each frame length twice and both passes print a line, so the second of each pair is the one to
 * read. Measure builds a fresh scene with a ground slab and a bus, gives the pilot the route from
 * FigureEight, and works out its figures from the steps the engine really took.
 */
using System.Diagnostics;
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Bench;

/// <summary>
/// Headless speed of a bus on the autopilot round a 1 km figure-of-eight on flat ground:
/// simulated seconds per wall second and bytes allocated per physics step.
/// </summary>
internal static class VehicleBench
{
    private const float Radius = 55f, HalfSpan = 155f, Step = 0.02f;

    public static void Run()
    {
        foreach ((string label, float frame) in new[] { ("one step a frame (0.02 s frames)", Step), ("ten steps a frame (0.2 s frames)", 0.2f) })
        {
            Measure(label, frame, simSeconds: 30f); // warm-up: JIT, tiering
            Measure(label, frame, simSeconds: 300f);
        }
    }

    private static void Measure(string label, float frame, float simSeconds)
    {
        var host = new HeadlessHost();
        Vector3[] route = FigureEight(out Vector3 start, out Vector3 heading);
        host.Load("bench", s =>
        {
            SceneObject ground = s.CreateObject("Ground");
            ground.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(600, 1, 300);

            SceneObject bus = s.CreateObject("Bus");
            bus.Tag = "Player";
            // The body's underside starts at 0.9 + 0.875 - 2.85 / 2 = 0.35 m above the ground,
            // whose top is at y = 0.
            bus.LocalPosition = start + new Vector3(0, 0.9f, 0);
            // Yaw that turns the local -Z axis onto the heading: for (1, 0, 0) it is atan2(-1, 0),
            // or -90 degrees.
            bus.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-heading.X, -heading.Z));
            BoxCollider body = bus.AddComponent<BoxCollider>();
            body.Size = new Vector3(2.5f, 2.85f, 11.5f);
            body.Center = new Vector3(0, 0.875f, 0);
            Rigidbody rb = bus.AddComponent<Rigidbody>();
            rb.Mass = 11_000f;
            rb.LinearDamping = 0f;
            rb.AngularDamping = 0.01f;
            bus.AddComponent<VehicleController>();
            Autopilot pilot = bus.AddComponent<Autopilot>();
            pilot.Route = route;
            pilot.Loop = true;
        });
        host.Step(5, Step);
        // 300 s make 15000 frames of 0.02 s or 1500 of 0.2 s; rounding keeps float error from
        // dropping a frame.
        int frames = (int)MathF.Round(simSeconds / frame);
        long steps0 = host.Engine.Time.FixedStepCount;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Step(frames, frame);
        clock.Stop();
        long steps = host.Engine.Time.FixedStepCount - steps0;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        double sim = steps * Step;
        Console.WriteLine($"{label}: {sim:F0} sim s in {clock.Elapsed.TotalSeconds:F3} wall s = {sim / clock.Elapsed.TotalSeconds:F0} sim s per wall s; " +
            $"{(double)bytes / steps:F0} bytes allocated per step");
    }

    /// <summary>
    /// The straights are tangents to both circles that cross at the origin, at theta = asin(55 /
    /// 155), about 20.8 degrees, to the X axis. Each arc begins where a straight ends, and the last
    /// arc ends on the first point, which closes the loop.
    /// </summary>
    private static Vector3[] FigureEight(out Vector3 start, out Vector3 heading)
    {
        float theta = MathF.Asin(Radius / HalfSpan);
        float c = MathF.Cos(theta), s = MathF.Sin(theta), reach = HalfSpan * c;
        var from = new Vector3(-reach * c, 0, -reach * s);
        heading = Vector3.Normalize(new Vector3(reach * c, 0, reach * s) - from);
        start = from + heading * 20f;
        var points = new List<Vector3> { from };
        Arc(points, new Vector3(HalfSpan, 0, 0), MathF.PI / 2 + theta, -(MathF.PI / 2 + theta));
        Arc(points, new Vector3(-HalfSpan, 0, 0), MathF.PI / 2 - theta, 3 * MathF.PI / 2 + theta);
        return [.. points];
    }

    /// <summary>
    /// Splits the arc into pieces of at most 4 m and adds both ends; the sign of to - from gives
    /// the direction. Each arc of the route is about 212.7 m long, so n = 54 and 55 points are
    /// added.
    /// </summary>
    private static void Arc(List<Vector3> points, Vector3 centre, float from, float to)
    {
        int n = (int)MathF.Ceiling(MathF.Abs(to - from) * Radius / 4f);
        for (int i = 0; i <= n; i++)
        {
            float a = from + (to - from) * i / n;
            points.Add(centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Radius);
        }
    }
}
