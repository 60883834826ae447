/*
 * Describes an elliptical lake and answers the world builder's questions about it: how far the
 * shore is, what is wet, which ground is taken and where the park goes. Nearly all of them scale a
 * point by the two radii, which turns the ellipse into a unit circle. Building draws a flat
 * surface mesh and fills the ellipse with box volumes, while the lint step reports a malformed
 * lake or one too near the route.
 */
using System.Numerics;
using BusRoute.Content.World;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.Levels;

/// <summary>A lake: an ellipse of water round a point, with a park round it in town.</summary>
[FeatureKind(Name)]
public sealed class LakeFeature : WaterData
{
    public const string Name = "lake";

    /// <summary>Lake centre [x, z].</summary>
    public float[] Center { get; set; } = [0, 0];

    /// <summary>Radii [rx, rz].</summary>
    public float[] Radius { get; set; } = [20, 20];

    /// <summary>
    /// Guards the bounds, the wet test and the lint. The other members index both arrays directly,
    /// so they need two numbers in each.
    /// </summary>
    private bool Shaped => Center.Length == 2 && Radius.Length == 2;

    private Vector2 C => new(Center[0], Center[1]);

    private Vector2 R => new(Radius[0], Radius[1]);

    internal override (Vector2 Min, Vector2 Max)? Bounds => Shaped ? (C - R, C + R) : null;

    /// <summary>
    /// Negative inside, zero on the shore. It is exact along the shorter axis and an underestimate
    /// along the longer: with radii 20 and 10, a point 30 out along x gives (1.5 - 1) * 10 = 5,
    /// though the shore is 10 away.
    /// </summary>
    internal override float? ShoreDistance(Vector2 p)
    {
        float e = ((p - C) / R).Length();
        return (e - 1) * MathF.Min(R.X, R.Y);
    }

    /// <summary>
    /// The pad widens both radii, and a point exactly on the padded edge counts as dry.
    /// </summary>
    internal override bool Wets(Vector2 p, float pad) =>
        Shaped && ((p - C) / (R + new Vector2(pad))).LengthSquared() < 1;

    internal override void MarkOccupied(Occupancy occupied, float pad)
    {
        float rx = Radius[0] + pad, rz = Radius[1] + pad;
        // Samples lie 2 apart and each marks a disc of 1.5. The middle of a grid square is about
        // 1.41 from its corners, so neighbouring discs leave no holes.
        for (float x = -rx; x <= rx; x += 2)
        {
            for (float z = -rz; z <= rz; z += 2)
            {
                if (x * x / (rx * rx) + z * z / (rz * rz) <= 1)
                {
                    occupied.MarkDisc(C + new Vector2(x, z), 1.5f);
                }
            }
        }
    }

    public override bool HasPark => true;

    /// <summary>
    /// A reach of 1 is on the shore and larger values scale outwards. With radii 20 and 10, a reach
    /// of 1.5 lands 10 beyond the shore at angle 0 but only 5 beyond at a quarter turn.
    /// </summary>
    internal override Vector2 ParkSpot(float angle, float reach) =>
        C + new Vector2(MathF.Cos(angle) * Radius[0], MathF.Sin(angle) * Radius[1]) * reach;

    internal override void BuildWorld(WaterBuild build)
    {
        Vector2 c = C;
        float rx = Radius[0], rz = Radius[1];
        // Only the drawn surface depends on having a display; the volumes below are built either
        // way.
        if (!build.Headless)
        {
            Surface(build.Surface, c, rx, rz);
            build.Check();
        }
        // Strips across the ellipse, 3 m deep each, cover it without spilling far past the shore.
        const float strip = 3f;
        for (float z = -rz + strip / 2; z < rz; z += strip)
        {
            float zc = MathF.Min(z, rz - 0.01f);
            // Half the ellipse's width at the strip's centre line. With both radii 20 the first
            // centre is -18.5, giving about 7.6 and a box 15.2 wide.
            float half = rx * MathF.Sqrt(MathF.Max(0, 1 - zc * zc / (rz * rz)));
            if (half < 0.5f)
            {
                continue;
            }
            build.Volume($"Lake{build.Index}", new Vector3(c.X, build.Bottom + build.Height / 2, c.Y + zc), new Vector3(half * 2, build.Height, strip), 0);
        }
    }

    internal override void Lint(FeatureLint lint, string what)
    {
        if (!Shaped)
        {
            lint.Fail($"{what}: 'center' and 'radius' need two numbers each.");
            return;
        }
        if (!lint.Inside(C))
        {
            lint.Fail($"{what}: 'center' is outside the level area.");
        }
        float clearance = lint.Level.RoadWidth / 2 + 3;
        // Stops at the first wet sample, so a lake lying along the route gives one message and not
        // one for every 2 m.
        foreach (Vector2 p in lint.Route.Sample(0, lint.Route.Length, 2f))
        {
            if (Wets(p, clearance))
            {
                lint.Fail($"{what}: lies on the route near {lint.Route.Nearest(p).Along:0} m.");
                break;
            }
        }
    }

    private static void Surface(MeshBuilder b, Vector2 c, float rx, float rz)
    {
        const int seg = 48;
        int centre = b.AddVertex(Shapes.Flat(c, LevelWorld.WaterLevel), Vector3.UnitY, WaterBuild.Deep);
        // Indices start from the builder's current count, so the mesh may already hold other
        // vertices.
        int inner = b.VertexCount;
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            b.AddVertex(Shapes.Flat(c + dir * new Vector2(rx - 3, rz - 3), LevelWorld.WaterLevel), Vector3.UnitY, Color.Lerp(WaterBuild.Deep, WaterBuild.Edge, 0.35f));
        }
        int outer = b.VertexCount;
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The outer ring reaches 2 past the nominal radii, and the inner one sits 3 inside
            // them.
            b.AddVertex(Shapes.Flat(c + dir * new Vector2(rx + 2, rz + 2), LevelWorld.WaterLevel), Vector3.UnitY, WaterBuild.Edge);
        }
        for (int i = 0; i < seg; i++)
        {
            // Wraps the last segment back to vertex 0, closing the ring.
            int j = (i + 1) % seg;
            b.AddTriangle(centre, inner + i, inner + j, Vector3.UnitY);
            b.AddTriangle(inner + i, outer + i, outer + j, Vector3.UnitY);
            b.AddTriangle(inner + i, outer + j, inner + j, Vector3.UnitY);
        }
    }
}
