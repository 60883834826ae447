using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Vehicles;

/// <summary>A flat test track and a bus built as a scene builder would build one.</summary>
public static class TestTrack
{
    /// <summary>Origin height of the bus above the road when its springs have settled.</summary>
    public const float RideHeight = 0.9f;

    /// <summary>A flat ground box, its top at y = 0.</summary>
    public static SceneObject Ground(Scene scene, float sizeX = 1200, float sizeZ = 1200)
    {
        SceneObject ground = scene.CreateObject("Ground");
        ground.LocalPosition = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(sizeX, 1, sizeZ);
        return ground;
    }

    /// <summary>A 12 m, 11 t bus standing at <paramref name="at"/>, facing along <paramref name="heading"/> (horizontal).</summary>
    public static VehicleController Bus(Scene scene, Vector3 at, Vector3? heading = null, DriveInput? input = null)
    {
        SceneObject bus = scene.CreateObject("Bus");
        bus.Tag = "Player";
        bus.LocalPosition = at + new Vector3(0, RideHeight, 0);
        Vector3 h = heading ?? -Vector3.UnitZ;
        bus.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-h.X, -h.Z));
        BoxCollider body = bus.AddComponent<BoxCollider>();
        body.Size = new Vector3(2.5f, 2.85f, 11.5f);
        body.Center = new Vector3(0, 0.875f, 0);
        Rigidbody rb = bus.AddComponent<Rigidbody>();
        rb.Mass = 11_000f;
        rb.LinearDamping = 0f;
        rb.AngularDamping = 0.01f;
        VehicleController vc = bus.AddComponent<VehicleController>();
        vc.Input = input ?? new DriveInput();
        return vc;
    }
}

/// <summary>
/// A figure-of-eight of about 1 km on the ground plane: two circles of radius 55 m whose centres
/// lie 310 m apart, joined by two straights that cross at the origin.
/// </summary>
public sealed class FigureEight
{
    public const float Radius = 55f;
    public const float HalfSpan = 155f;

    public FigureEight()
    {
        float theta = MathF.Asin(Radius / HalfSpan);
        float c = MathF.Cos(theta), s = MathF.Sin(theta);
        float reach = HalfSpan * c;
        // Straight 1 runs left to right through the origin, straight 2 back again.
        Straight1 = (new Vector3(-reach * c, 0, -reach * s), new Vector3(reach * c, 0, reach * s));
        Straight2 = (new Vector3(reach * c, 0, -reach * s), new Vector3(-reach * c, 0, reach * s));
        var points = new List<Vector3> { Straight1.From };
        AddArc(points, new Vector3(HalfSpan, 0, 0), MathF.PI / 2 + theta, -(MathF.PI / 2 + theta));
        AddArc(points, new Vector3(-HalfSpan, 0, 0), MathF.PI / 2 - theta, 3 * MathF.PI / 2 + theta);
        Points = [.. points];
        float length = 0;
        for (int i = 0; i < Points.Length; i++)
        {
            length += Vector3.Distance(Points[i], Points[(i + 1) % Points.Length]);
        }
        Length = length;
    }

    /// <summary>The centre line, closed (the last point joins the first).</summary>
    public Vector3[] Points { get; }

    public float Length { get; }

    public (Vector3 From, Vector3 To) Straight1 { get; }
    public (Vector3 From, Vector3 To) Straight2 { get; }

    /// <summary>Heading of straight 1.</summary>
    public Vector3 StartHeading => Vector3.Normalize(Straight1.To - Straight1.From);

    /// <summary>A point <paramref name="metres"/> along straight 1 from its start.</summary>
    public Vector3 OnStraight1(float metres) => Straight1.From + StartHeading * metres;

    /// <summary>Distance on the ground plane from the centre line.</summary>
    public float OffCentre(Vector3 p)
    {
        float best = float.MaxValue;
        for (int i = 0; i < Points.Length; i++)
        {
            best = MathF.Min(best, SegmentDistance(p, Points[i], Points[(i + 1) % Points.Length]));
        }
        return best;
    }

    /// <summary>
    /// Distance from the straight the point is on, or null when it is on neither straight's
    /// middle part (within 6 m of it) (<paramref name="margin"/> metres kept clear of each end).
    /// </summary>
    public float? OffStraight(Vector3 p, float margin)
    {
        float? best = null;
        foreach ((Vector3 a, Vector3 b) in new[] { Straight1, Straight2 })
        {
            Vector3 ab = b - a;
            float len = ab.Length();
            float t = Vector3.Dot(p with { Y = 0 } - a, ab / len);
            if (t > margin && t < len - margin)
            {
                float d = SegmentDistance(p, a, b);
                // Further out the point is on a curve that passes by, not on this straight.
                if (d < 6f)
                {
                    best = best is float x ? MathF.Min(x, d) : d;
                }
            }
        }
        return best;
    }

    private static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector2 pp = new(p.X, p.Z), aa = new(a.X, a.Z), bb = new(b.X, b.Z);
        Vector2 ab = bb - aa;
        float t = Math.Clamp(Vector2.Dot(pp - aa, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(aa + ab * t, pp);
    }

    private static void AddArc(List<Vector3> points, Vector3 centre, float from, float to)
    {
        int steps = (int)MathF.Ceiling(MathF.Abs(to - from) * Radius / 4f);
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            points.Add(centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Radius);
        }
    }
}
