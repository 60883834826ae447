/*
 * Describes a river as a fixed-width band along a polyline, with an optional bridge where the
 * route crosses. Distance and wetness queries run on cached conversions of the line, and a line of
 * fewer than two points makes the river count as absent. Building lays a banded surface mesh along
 * the whole path and a chain of box volumes that breaks off under the bridge. The lint step
 * rejects any approach to the route that the bridge does not cover.
 */
using System.Numerics;
using BusRoute.Content.World;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.Levels;

/// <summary>A river: a band of water along a line, which the route crosses on a bridge at <see cref="BridgeAt"/>.</summary>
[FeatureKind(Name)]
public sealed class RiverFeature : WaterData
{
    public const string Name = "river";

    /// <summary>River line, [x, z] each.</summary>
    public float[][] Line { get; set; } = [];

    /// <summary>Where the river passes under the route, a bridge is built (route distance), or null.</summary>
    public float? BridgeAt { get; set; }

    private bool Drawn => Line.Length >= 2;

    // The terrain asks for the distance to water at every sample: the line is converted once.
    private Vector2[]? _points;
    /// <summary>
    /// Both caches fill on first use and are never cleared, so the line must be final before the
    /// first query. A later change would reach only the bridge and occupancy code, which convert it
    /// afresh.
    /// </summary>
    private RoutePath? _path;

    private ReadOnlySpan<Vector2> Points => _points ??= [.. LevelData.ToVectors(Line)];

    private RoutePath Path => _path ??= new RoutePath(LevelData.ToVectors(Line), 20f);

    /// <summary>
    /// Negative within the band, zero at its edge, and null when there is no usable line.
    /// </summary>
    internal override float? ShoreDistance(Vector2 p) => Drawn ? Shapes.PolylineDistance(p, Points) - Width / 2 : null;

    internal override bool Wets(Vector2 p, float pad) => Drawn && Path.Nearest(p).Off < Width / 2 + pad;

    internal override void MarkOccupied(Occupancy occupied, float pad)
    {
        if (Drawn)
        {
            // The line is filled in to closely spaced points first, as level files may give only a
            // few distant ones.
            occupied.MarkBand(Street.Densify(LevelData.ToVectors(Line), 2f), Width / 2 + pad);
        }
    }

    /// <summary>
    /// Needs both a bridge distance and a usable line; otherwise the route gets no bridge here.
    /// </summary>
    internal override (float At, List<Vector2> Line, float Width)? Bridge =>
        BridgeAt is float at && Drawn ? (at, LevelData.ToVectors(Line), Width) : null;

    internal override void BuildWorld(WaterBuild build)
    {
        if (!Drawn)
        {
            return;
        }
        RoutePath path = Path;
        if (!build.Headless)
        {
            Surface(build.Surface, path, Width);
            build.Check();
        }
        const float piece = 3f;
        // Pieces are placed by their centres, at 1.5, 4.5, 7.5 and so on along the path.
        for (float d = piece / 2; d < path.Length; d += piece)
        {
            Vector2 p = path.PointAt(d);
            // Leaves a gap in the volumes where the bridge crosses; the surface above is still
            // drawn through it.
            if (build.UnderBridge(p, 3f))
            {
                continue;
            }
            // Each box is 3.4 long on a spacing of 3, so neighbours overlap and small bends open
            // no gaps.
            build.Volume($"River{build.Index}", new Vector3(p.X, build.Bottom + build.Height / 2, p.Y),
                new Vector3(Width, build.Height, piece + 0.4f), Shapes.YawOf(path.TangentAt(d)));
        }
    }

    internal override void Lint(FeatureLint lint, string what)
    {
        if (!Drawn)
        {
            lint.Fail($"{what}: 'line' needs at least two points.");
            return;
        }
        RoutePath route = lint.Route;
        float clearance = lint.Level.RoadWidth / 2 + 3;
        foreach (Vector2 p in route.Sample(0, route.Length, 2f))
        {
            (float _, float off) = Path.Nearest(p);
            float along = route.Nearest(p).Along;
            // The bridge excuses a stretch of route on both sides of it. With a width of 10 and a
            // bridge at 200, samples between 178 and 222 pass; with no bridge none do.
            bool bridged = BridgeAt is float b && MathF.Abs(along - b) < Width + 12;
            if (off < Width / 2 + clearance && !bridged)
            {
                lint.Fail($"{what}: crosses the route near {along:0} m with no bridge there ('bridgeAt').");
                break;
            }
        }
    }

    private static void Surface(MeshBuilder b, RoutePath path, float width)
    {
        // Three bands across: light edge, deep middle, light edge; a little wider than the bed so the banks cut it.
        float[] offsets = [-width / 2 - 2, -width / 2 + 2.5f, width / 2 - 2.5f, width / 2 + 2];
        Color[] colours = [WaterBuild.Edge, WaterBuild.Deep, WaterBuild.Deep, WaterBuild.Edge];
        List<Vector2> pts = path.Sample(0, path.Length, 3f);
        int first = b.VertexCount;
        for (int i = 0; i < pts.Count; i++)
        {
            // Mirrors the 3 m sampling step to find each point's distance, capped because the last
            // step may overshoot the path's end.
            float d = MathF.Min(path.Length, i * 3f);
            Vector2 r = path.RightAt(d);
            for (int k = 0; k < offsets.Length; k++)
            {
                b.AddVertex(Shapes.Flat(pts[i] + r * offsets[k], LevelWorld.WaterLevel), Vector3.UnitY, colours[k]);
            }
        }
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            for (int k = 0; k + 1 < offsets.Length; k++)
            {
                // Each row has four vertices, so a + 4 is the same column one row on. The 4 must
                // change with the number of offsets.
                int a = first + i * 4 + k, c = a + 4;
                b.AddTriangle(a, c, a + 1, Vector3.UnitY);
                b.AddTriangle(a + 1, c, c + 1, Vector3.UnitY);
            }
        }
    }
}
