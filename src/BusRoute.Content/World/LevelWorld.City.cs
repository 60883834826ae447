using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

public static partial class LevelWorld
{
    private static readonly Color Asphalt = Shapes.Rgb(62, 64, 70);
    private static readonly Color PavementColor = Shapes.Rgb(176, 172, 164);
    private static readonly Color KerbColor = Shapes.Rgb(206, 204, 198);
    private static readonly Color LineWhite = Shapes.Rgb(236, 234, 226);

    private static void BuildCity(Context ctx)
    {
        if (ctx.Data.Roads.Length == 0)
        {
            SideStreets(ctx);
        }
        CityGround(ctx);
        // The map is coarse (2 m cells); placements also test the streets exactly (ClearOfStreets).
        foreach (Street s in ctx.Streets)
        {
            ctx.Occupied.MarkBand(s.Line, s.Half + PavementWidth - 2.2f);
        }
        MarkWater(ctx, 5f);
        BuildWater(ctx);
        // The shelter backs onto the pavement's outer edge, leaving the walkway in front of it clear.
        BuildStops(ctx, ctx.Data.RoadWidth / 2 + PavementWidth - 0.85f, city: true);
        if (!ctx.Headless)
        {
            Streets(ctx);
        }
        ctx.Layout.Walkways = [.. ctx.Streets.SelectMany(s => new[] { -1f, 1f }.Select(side =>
            s.Line.Where((_, i) => i % 4 == 0).Select((p, k) => Shapes.Flat(p + s.Normal[k * 4] * side * (s.Half + PavementWidth * 0.38f), KerbHeight)).ToArray()))];
        CityBuildings(ctx);
        CityTrees(ctx);
        if (!ctx.Headless)
        {
            StreetFurniture(ctx);
        }
        StreetPosts(ctx);
    }

    /// <summary>
    /// A route given alone gets side streets off its straights, so it runs through a street
    /// grid rather than a corridor of buildings. They carry no traffic; they are townscape.
    /// </summary>
    private static void SideStreets(Context ctx)
    {
        RoutePath route = ctx.Route;
        float width = ctx.Data.RoadWidth, reach = 70f;
        float last = -1000;
        for (float d = 60; d < route.Length - 40; d += 10)
        {
            Vector2 t = route.TangentAt(d);
            bool straight = Vector2.Dot(route.TangentAt(d - 18), t) > 0.999f && Vector2.Dot(route.TangentAt(d + 18), t) > 0.999f;
            if (!straight || d - last < 110 || ctx.Data.Stops.Any(st => MathF.Abs(st.At - d) < StopZoneLength / 2 + 14)
                || ctx.Data.Gates.Any(g => MathF.Abs(g.At - d) < 20) || MathF.Abs(d - ctx.Data.StartAt) < 30)
            {
                continue;
            }
            foreach (float side in new[] { -1f, 1f })
            {
                Vector2 from = route.OffsetAt(d, side * width / 2), to = route.OffsetAt(d, side * reach);
                // Keep clear of the route's other legs and of water.
                bool clear = true;
                for (float k = width; k <= reach + 10 && clear; k += 4)
                {
                    Vector2 p = route.OffsetAt(d, side * k);
                    (float along, float off) = route.Nearest(p);
                    clear = MathF.Abs(along - d) < 1 || off > width * 2.5f;
                    clear &= ctx.Data.Water.Length == 0 || WaterDistance(ctx.Data, p, out _) > width;
                }
                if (clear)
                {
                    ctx.Streets.Add(new Street([from, to], width, isRoute: false));
                    last = d;
                }
            }
        }
    }

    private static void CityGround(Context ctx)
    {
        Vector2 size = ctx.Max - ctx.Min;
        Vector2 mid = (ctx.Min + ctx.Max) / 2;
        SceneObject ground = ctx.Scene.CreateObject("Ground", ctx.Static);
        // Far larger than the streets, so a bus that leaves the city still has ground under it.
        ground.LocalPosition = new Vector3(mid.X, -0.5f, mid.Y);
        ground.AddComponent<BoxCollider>().Size = new Vector3(size.X + 600, 1, size.Y + 600);
        if (ctx.Headless)
        {
            return;
        }
        var grid = new HeightGrid(ctx.Min - new Vector2(300), 6f, (int)((size.X + 600) / 6), (int)((size.Y + 600) / 6));
        var colours = new Color[grid.Heights.Length];
        for (int z = 0; z <= grid.CellsZ; z++)
        {
            for (int x = 0; x <= grid.CellsX; x++)
            {
                Vector2 p = grid.PointOf(x, z);
                float wd = WaterDistance(ctx.Data, p, out _);
                // Grass sits just under the asphalt; lake beds drop below the water.
                grid[x, z] = ctx.Data.Water.Length > 0 && wd < 4 ? -0.05f - 2.2f * Shapes.SmoothStep(4, -4, wd) : -0.05f;
                float n = Noise(p * 0.05f, ctx.Data.Scenery.Seed);
                Color c = Shapes.Shade(ctx.GroundColor, 0.9f + 0.2f * n);
                colours[z * grid.Stride + x] = wd < 2 ? Color.Lerp(Shapes.Rgb(150, 140, 110), c, Shapes.SmoothStep(-1, 2, wd)) : c;
            }
        }
        // The city is flat but for its lake beds: far off, a grid of twice (then four times) the spacing does.
        TerrainMeshes(ctx, grid, colours, "ground", farStep: 2, distantStep: 4);
    }

    private static void MarkWater(Context ctx, float pad)
    {
        foreach (WaterData w in ctx.Data.Water)
        {
            w.MarkOccupied(ctx.Occupied, pad);
        }
    }

    /// <summary>True when <paramref name="p"/> lies on the asphalt of a street other than <paramref name="self"/> (widened by <paramref name="pad"/>).</summary>
    private static bool OnOtherStreet(Context ctx, Street self, Vector2 p, float pad)
    {
        foreach (Street s in ctx.Streets)
        {
            if (s != self && s.IsWithin(p, s.Half + pad))
            {
                return true;
            }
        }
        return false;
    }

    private static bool InStopZone(Context ctx, Vector2 p)
    {
        (float along, float off) = ctx.Route.Nearest(p);
        if (off > ctx.Data.RoadWidth)
        {
            return false;
        }
        return ctx.Data.Stops.Any(s => MathF.Abs(s.At - along) < StopZoneLength / 2 + 1);
    }

    /// <summary>Asphalt, junction patches, pavements with kerbs, and paint that stops short of every junction.</summary>
    private static void Streets(Context ctx)
    {
        SceneObject group = ctx.Group("Streets");
        var asphalt = new MeshSink(group, "asphalt");
        var pavement = new MeshSink(group, "pavement");
        // The joints are a few centimetres wide: past the near ring they are under a pixel.
        var joints = new MeshSink(group, "paving joints", MeshRenderer.LodDistance);
        // Paint and signals are small: past a couple of cells they would only shimmer.
        var paint = new MeshSink(group, "markings", 150f);
        var signals = new MeshSink(group, "signals", 160f);
        foreach (Street s in ctx.Streets)
        {
            // Asphalt: one flat band. All asphalt has one colour and one height, so overlaps at junctions never flicker.
            Ribbon(asphalt.B, s, 0, s.Line.Count - 1, -s.Half, s.Half, _ => 0f, Asphalt);
            asphalt.Check();
            if (!s.IsRoute)
            {
                // End patches fill the corner a rounded route bend leaves where a side street meets it.
                foreach (int end in new[] { 0, s.Line.Count - 1 })
                {
                    Vector2 dir = s.Tangent(end);
                    Shapes.GroundRect(asphalt.B, s.Line[end], dir, s.Width + 1, s.Width + 1, -0.001f, Asphalt);
                }
            }

            foreach (float side in new[] { -1f, 1f })
            {
                // Pavement runs: break wherever the pavement would lie on another street's asphalt.
                Runs(s, i => !OnOtherStreet(ctx, s, s.Line[i] + s.Normal[i] * side * (s.Half + 0.3f), 0.2f)
                             && !OnOtherStreet(ctx, s, s.Line[i] + s.Normal[i] * side * (s.Half + PavementWidth - 0.2f), 0.2f),
                    (a, b) =>
                    {
                        Kerbed(pavement.B, joints.B, s, a, b, side);
                        pavement.Check();
                        joints.Check();
                    });
            }

            // Paint keeps a metre clear of any other street's asphalt.
            float dashOn = 3f, period = 8f;
            Runs(s, i => !OnOtherStreet(ctx, s, s.Line[i], 1.5f) && (s.Along[i] % period) < dashOn,
                (a, b) => Ribbon(paint.B, s, a, b, -0.075f, 0.075f, _ => Paint, LineWhite));
            foreach (float side in new[] { -1f, 1f })
            {
                float o = side * (s.Half - 0.35f);
                Runs(s, i => !OnOtherStreet(ctx, s, s.Line[i] + s.Normal[i] * o, 1.5f) && !(s.IsRoute && side > 0 && InStopZone(ctx, s.Line[i])),
                    (a, b) => Ribbon(paint.B, s, a, b, o - 0.07f, o + 0.07f, _ => Paint, LineWhite));
            }
            Crossings(ctx, s, paint.B, signals.B);
            paint.Check();
            signals.Check();
        }
        RouteArrows(ctx, paint.B);
        asphalt.Flush();
        pavement.Flush();
        joints.Flush();
        paint.Flush();
        signals.Flush();
    }

    /// <summary>
    /// Lane arrows on the bus's lane every so often and before each turn, pointing the way the
    /// route goes next, so the grid never leaves the player guessing.
    /// </summary>
    private static void RouteArrows(Context ctx, MeshBuilder b)
    {
        Street route = ctx.Streets[0];
        float lane = ctx.Data.RoadWidth / 4;
        float last = -1000;
        for (float d = ctx.Data.StartAt + 20; d < ctx.Route.Length - 20; d += 2)
        {
            // The turn ahead: heading change between here and 30 m on.
            Vector2 t0 = ctx.Route.TangentAt(d), t1 = ctx.Route.TangentAt(d + 30);
            float turn = MathF.Atan2(t0.X * t1.Y - t0.Y * t1.X, Vector2.Dot(t0, t1));
            bool turning = MathF.Abs(turn) > 0.6f;
            if (d - last < (turning ? 25 : 70))
            {
                continue;
            }
            Vector2 c = ctx.Route.OffsetAt(d, lane);
            if (MathF.Abs(Vector2.Dot(ctx.Route.TangentAt(d - 6), t0)) < 0.99f || MathF.Abs(Vector2.Dot(ctx.Route.TangentAt(d + 6), t0)) < 0.99f
                || OnOtherStreet(ctx, route, c, 4f) || OnOtherStreet(ctx, route, ctx.Route.OffsetAt(d + 6, lane), 4f) || OnOtherStreet(ctx, route, ctx.Route.OffsetAt(d - 6, lane), 4f)
                || ctx.Data.Stops.Any(st => MathF.Abs(st.At - d) < StopZoneLength / 2 + 8))
            {
                continue;
            }
            // Turning right in right-hand traffic: the cross product is positive for a right turn here (x right, z back).
            Arrow(b, c, t0, turning ? MathF.Sign(turn) : 0);
            last = d;
        }
    }

    /// <summary>A painted arrow 5 m long at <paramref name="c"/> along <paramref name="f"/>, bending right (+1), left (−1) or straight (0).</summary>
    private static void Arrow(MeshBuilder b, Vector2 c, Vector2 f, float bend)
    {
        Vector2 r = new(-f.Y, f.X);
        // Drawn long, as road arrows are, so they read foreshortened from the driving seat.
        Vector2 P(float x, float y) => c + r * x + f * (y * 1.8f);
        void Rect(float x0, float y0, float x1, float y1) =>
            Shapes.GroundQuad(b, P(x0, y0), P(x1, y0), P(x1, y1), P(x0, y1), Paint, LineWhite);
        void Tri(Vector2 a, Vector2 p1, Vector2 p2)
        {
            int i0 = b.AddVertex(Shapes.Flat(a, Paint), Vector3.UnitY, LineWhite);
            int i1 = b.AddVertex(Shapes.Flat(p1, Paint), Vector3.UnitY, LineWhite);
            int i2 = b.AddVertex(Shapes.Flat(p2, Paint), Vector3.UnitY, LineWhite);
            b.AddTriangle(i0, i1, i2, Vector3.UnitY);
        }
        const float w = 0.18f;
        if (bend == 0)
        {
            Rect(-w, -2.5f, w, 1f);
            Tri(P(-0.6f, 1f), P(0.6f, 1f), P(0, 2.5f));
            return;
        }
        // Stem, then a sideways arm ending in a head that points across the lane.
        Rect(-w, -2.5f, w, 1.2f);
        float x1 = bend * 1.0f;
        Rect(MathF.Min(0, x1) - (bend < 0 ? 0 : w), 0.8f, MathF.Max(0, x1) + (bend > 0 ? 0 : w), 1.2f);
        Tri(P(x1, 0.35f), P(x1, 1.65f), P(x1 + bend * 0.8f, 1f));
    }

    /// <summary>Zebra crossings a few metres before each junction a street runs into, with a beacon on each kerb.</summary>
    private static void Crossings(Context ctx, Street s, MeshBuilder b, MeshBuilder signals)
    {
        foreach ((Vector2 c, Vector2 dir, Vector2 across, bool draws) in JunctionCrossings(ctx, s))
        {
            for (float o = -s.Half + 0.8f; o < s.Half - 0.5f; o += 1.0f)
            {
                Shapes.GroundRect(b, c + across * (o + 0.25f), dir, 3f, 0.5f, Paint, LineWhite);
            }
            // A zebra is marked by a beacon on each kerb, not by signals: nobody here stops for a
            // colour, so nothing shows one. The draw keeps the scenery's sequence as it was when a
            // signal stood here and picked its colour.
            if (draws)
            {
                _ = ctx.LookRange(0, 1);
            }
            foreach (Vector2 at in Beacons(ctx, s, c, across))
            {
                Prefabs.AddCrossingBeacon(signals, Shapes.Flat(at, KerbHeight));
            }
        }
    }

    /// <summary>
    /// Where the zebra crossings go, a few metres before each junction a street runs into, and
    /// whether the scenery's random sequence takes a draw there.
    /// </summary>
    private static IEnumerable<(Vector2 Centre, Vector2 Dir, Vector2 Across, bool Draws)> JunctionCrossings(Context ctx, Street s)
    {
        bool previous = OnOtherStreet(ctx, s, s.Line[0], 1.5f);
        for (int i = 1; i < s.Line.Count; i++)
        {
            bool now = OnOtherStreet(ctx, s, s.Line[i], 1.5f);
            if (now != previous)
            {
                // Step back from the junction's edge, away from the junction.
                int back = now ? Math.Max(0, i - 4) : Math.Min(s.Line.Count - 1, i + 3);
                Vector2 c = s.Line[back];
                Vector2 dir = s.Tangent(back);
                if (!OnOtherStreet(ctx, s, c, 1.5f) && !InStopZone(ctx, c))
                {
                    Vector2 across = s.Normal[back];
                    // Where a signal stood, on the kerb to the right of whoever drove up to the junction.
                    float side = now ? 1 : -1;
                    Vector2 signal = c - dir * side * 2.5f + across * side * (s.Half + 0.55f);
                    yield return (c, dir, across, !OnOtherStreet(ctx, s, signal, 0.5f));
                }
            }
            previous = now;
        }
    }

    /// <summary>The kerbs of a zebra crossing at <paramref name="c"/> that have room for a beacon.</summary>
    private static IEnumerable<Vector2> Beacons(Context ctx, Street s, Vector2 c, Vector2 across)
    {
        foreach (float side in new[] { -1f, 1f })
        {
            Vector2 at = c + across * side * (s.Half + 1.0f);
            if (!OnOtherStreet(ctx, s, at, 0.5f))
            {
                yield return at;
            }
        }
    }

    /// <summary>
    /// The solid part of the street furniture: lamp posts and crossing beacons. Built headless
    /// too, so a run without a window meets the same posts; the lamps and beacons themselves are
    /// drawn only with one.
    /// </summary>
    private static void StreetPosts(Context ctx)
    {
        SceneObject group = ctx.Group("Posts");
        foreach (Street s in ctx.Streets)
        {
            foreach ((Vector2 p, float _) in LampSpots(ctx, s))
            {
                Post(ctx, group, "LampPost", p, Prefabs.LampPostRadius, Prefabs.LampPostHeight);
            }
            foreach ((Vector2 c, Vector2 _, Vector2 across, bool _) in JunctionCrossings(ctx, s))
            {
                foreach (Vector2 at in Beacons(ctx, s, c, across))
                {
                    // Twice the striped post's width, and up to the globe.
                    Post(ctx, group, "BeaconPost", at, Prefabs.BeaconPostRadius * 2, Prefabs.BeaconPostHeight + 0.2f);
                }
            }
        }
    }

    private static void Post(Context ctx, SceneObject group, string name, Vector2 at, float radius, float height)
    {
        SceneObject o = ctx.Scene.CreateObject(name, group);
        o.LocalPosition = Shapes.Flat(at, KerbHeight);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(radius * 2, height, radius * 2);
        box.Center = new Vector3(0, height / 2, 0);
    }

    /// <summary>The lamp posts along a street's pavements, alternately either side, clear of junctions and stops.</summary>
    private static IEnumerable<(Vector2 At, float Yaw)> LampSpots(Context ctx, Street s)
    {
        const float spacing = 34f;
        for (float at = 8; at < s.Length - 4; at += spacing / 2)
        {
            int i = Index(s, at);
            float side = (int)(at / (spacing / 2)) % 2 == 0 ? 1 : -1;
            Vector2 p = s.Line[i] + s.Normal[i] * side * (s.Half + PavementWidth - 0.45f);
            if (OnOtherStreet(ctx, s, p, 2.5f) || StopNear(ctx, p, 9))
            {
                continue;
            }
            yield return (p, Shapes.YawOf(-s.Normal[i] * side));
        }
    }

    /// <summary>Calls <paramref name="emit"/> for each maximal run [a, b] of samples where <paramref name="keep"/> holds.</summary>
    private static void Runs(Street s, Func<int, bool> keep, Action<int, int> emit)
    {
        int start = -1;
        for (int i = 0; i <= s.Line.Count; i++)
        {
            bool k = i < s.Line.Count && keep(i);
            if (k && start < 0)
            {
                start = i;
            }
            else if (!k && start >= 0)
            {
                if (i - 1 > start)
                {
                    emit(start, i - 1);
                }
                start = -1;
            }
        }
    }

    /// <summary>A flat band between two side offsets over samples a..b, at the height <paramref name="y"/> gives for a point.</summary>
    private static void Ribbon(MeshBuilder b, Street s, int a, int end, float from, float to, Func<Vector2, float> y, Color colour)
    {
        int first = b.VertexCount, count = 0;
        for (int i = a; ; i = NextBend(s, i, end))
        {
            Vector2 p0 = s.Line[i] + s.Normal[i] * from, p1 = s.Line[i] + s.Normal[i] * to;
            b.AddVertex(Shapes.Flat(p0, y(p0)), Vector3.UnitY, colour);
            b.AddVertex(Shapes.Flat(p1, y(p1)), Vector3.UnitY, colour);
            count++;
            if (i >= end)
            {
                break;
            }
        }
        for (int i = 0; i < count - 1; i++)
        {
            int v = first + i * 2;
            b.AddTriangle(v, v + 1, v + 2, Vector3.UnitY);
            b.AddTriangle(v + 1, v + 3, v + 2, Vector3.UnitY);
        }
    }

    /// <summary>
    /// The next point of the street's line after <paramref name="i"/> (at most <paramref name="end"/>)
    /// where it bends: a straight run needs no vertices in between, and most of a city is straight.
    /// </summary>
    private static int NextBend(Street s, int i, int end, int maxSpan = 24)
    {
        int j = i + 1;
        while (j < end && j - i < maxSpan && Vector2.Dot(s.Normal[j], s.Normal[i]) > 0.99999f && Vector2.Dot(s.Normal[j + 1], s.Normal[i]) > 0.99999f)
        {
            j++;
        }
        return Math.Min(j, end);
    }

    /// <summary>A pavement slab on one side, with a lighter kerb stone along the road and faces down to the road and the grass.</summary>
    private static void Kerbed(MeshBuilder b, MeshBuilder joints, Street s, int a, int end, float side)
    {
        float inner = s.Half, kerb = s.Half + 0.3f, outer = s.Half + PavementWidth;
        for (int i = a, next; i < end; i = next)
        {
            next = NextBend(s, i, end);
            Vector2 n0 = s.Normal[i] * side, n1 = s.Normal[next] * side;
            Vector2 p0 = s.Line[i], p1 = s.Line[next];
            Vector3 At(Vector2 p, Vector2 n, float o, float y) => Shapes.Flat(p + n * o, y);
            b.AddQuad(At(p0, n0, inner, KerbHeight), At(p0, n0, kerb, KerbHeight), At(p1, n1, kerb, KerbHeight), At(p1, n1, inner, KerbHeight), Vector3.UnitY, KerbColor);
            b.AddQuad(At(p0, n0, kerb, KerbHeight), At(p0, n0, outer, KerbHeight), At(p1, n1, outer, KerbHeight), At(p1, n1, kerb, KerbHeight), Vector3.UnitY, PavementColor);
            var toRoad = Vector3.Normalize(Shapes.Flat(-n0));
            b.AddQuad(At(p0, n0, inner, 0), At(p0, n0, inner, KerbHeight), At(p1, n1, inner, KerbHeight), At(p1, n1, inner, 0), toRoad, Shapes.Shade(KerbColor, 0.8f));
            b.AddQuad(At(p0, n0, outer, -0.06f), At(p0, n0, outer, KerbHeight), At(p1, n1, outer, KerbHeight), At(p1, n1, outer, -0.06f), -toRoad, Shapes.Shade(PavementColor, 0.8f));
            // Paving joints every few metres keep a long pavement from reading as one grey band.
            for (int k = i; k < next; k++)
            {
                if (k % 3 != 0)
                {
                    continue;
                }
                Vector2 q = s.Line[k] + n0 * kerb;
                Vector2 r = s.Line[k] + n0 * outer;
                Vector2 t = (s.Line[k + 1] - s.Line[k]) * 0.04f;
                joints.AddQuad(Shapes.Flat(q, KerbHeight + 0.004f), Shapes.Flat(r, KerbHeight + 0.004f), Shapes.Flat(r + t, KerbHeight + 0.004f), Shapes.Flat(q + t, KerbHeight + 0.004f), Vector3.UnitY, Shapes.Shade(PavementColor, 0.86f));
            }
        }
        // End caps where a run stops at a junction.
        foreach (int i in new[] { a, end })
        {
            Vector2 n = s.Normal[i] * side, p = s.Line[i];
            Vector2 t = s.Tangent(i) * (i == a ? -1 : 1);
            b.AddQuad(Shapes.Flat(p + n * inner, 0), Shapes.Flat(p + n * inner, KerbHeight), Shapes.Flat(p + n * outer, KerbHeight), Shapes.Flat(p + n * outer, 0), Shapes.Flat(t), Shapes.Shade(KerbColor, 0.85f));
        }
    }

    // ---- Buildings ----------------------------------------------------------------------

    private static void CityBuildings(Context ctx)
    {
        SceneObject group = ctx.Group("Buildings");
        float density = Math.Clamp(ctx.Data.Scenery.Buildings, 0, 1);
        if (density <= 0)
        {
            return;
        }
        int n = 0;
        foreach (Street s in ctx.Streets)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // A street front, then rows behind it that fill the blocks.
                float behind = 0;
                for (int row = 0; row < 3; row++)
                {
                    float at = ctx.Range(0, 6);
                    float rowDepth = row == 0 ? 16 : 20;
                    while (at < s.Length)
                    {
                        float width = ctx.Range(11, 22), depth = ctx.Range(11, rowDepth);
                        int i = Index(s, at + width / 2);
                        Vector2 dir = s.Tangent(i);
                        float setback = s.Half + PavementWidth + ctx.Range(0.5f, 1.4f) + behind;
                        Vector2 c = s.Line[i] + s.Normal[i] * side * (setback + depth / 2);
                        bool place = ctx.Random.NextDouble() < density;
                        if (place && ctx.Occupied.IsFree(c, dir, width - 1, depth - 1) && ClearOfStreets(ctx, c, dir, width, depth, 0.4f))
                        {
                            int floors = row == 0 ? ctx.Random.Next(2, 8) : ctx.Random.Next(4, 13);
                            if (ctx.Random.NextDouble() < 0.08)
                            {
                                floors += ctx.Random.Next(6, 12);
                            }
                            PlaceBuilding(ctx, group, $"Building{n++}", c, dir * side, width, depth, floors);
                            at += width + ctx.Range(0.3f, 1.5f);
                        }
                        else
                        {
                            at += place ? 2f : ctx.Range(4, 9);
                        }
                    }
                    behind += rowDepth + ctx.Range(3, 6);
                }
            }
        }
    }

    /// <summary>True when a rectangle keeps at least <paramref name="extra"/> metres off every street's pavement.</summary>
    private static bool ClearOfStreets(Context ctx, Vector2 centre, Vector2 dir, float length, float width, float extra)
    {
        Vector2 side = new(-dir.Y, dir.X);
        for (int i = 0; i <= 4; i++)
        {
            for (int j = 0; j <= 4; j++)
            {
                Vector2 p = centre + dir * ((i / 4f - 0.5f) * length) + side * ((j / 4f - 0.5f) * width);
                foreach (Street s in ctx.Streets)
                {
                    if (s.IsWithin(p, s.Half + PavementWidth + extra))
                    {
                        return false;
                    }
                }
            }
        }
        return true;
    }

    private static int Index(Street s, float along)
    {
        int i = Array.BinarySearch(s.Along, along);
        if (i < 0)
        {
            i = ~i;
        }
        return Math.Clamp(i, 0, s.Line.Count - 1);
    }

    private static void PlaceBuilding(Context ctx, SceneObject group, string name, Vector2 centre, Vector2 front, float width, float depth, int floors)
    {
        ctx.Occupied.MarkRect(centre, front, width + 1, depth + 1);
        float height = floors * Prefabs.FloorHeight + 1.2f;
        SceneObject b = ctx.Scene.CreateObject(name, group);
        b.LocalPosition = Shapes.Flat(centre, 0);
        // The facade with the entrance faces the street: the building's −Z looks at the road.
        Vector2 toRoad = new(front.Y, -front.X);
        b.LocalRotation = Shapes.Yaw(Shapes.YawOf(toRoad));
        Solid(b, new Vector3(width, height, depth));
        if (!ctx.Headless)
        {
            Color colour = ctx.LookPick(ctx.Palette);
            int seed = ctx.Looks.Next();
            MeshRenderer r = Shapes.Draw(b, null, isStatic: true);
            ctx.Later(() =>
            {
                (Mesh near, Mesh far) = Prefabs.BuildingMeshes(new Vector3(width, height, depth), colour, floors, seed, ctx.Night);
                // A paved forecourt joins the building to the pavement, so no strip of lawn shows at the door.
                var forecourt = new MeshBuilder();
                forecourt.AddMesh(near, Matrix4x4.Identity, Color.White);
                forecourt.AddBox(new Vector3(0, KerbHeight / 2 - 0.01f, -1.6f), new Vector3(width + 1.2f, KerbHeight - 0.02f, depth + 3.2f), Shapes.Shade(PavementColor, 0.94f), bottom: false);
                r.Mesh = forecourt.Build("building");
                // Afar the forecourt is a strip a pixel high: the stand-in goes without it.
                r.FarMesh = far;
                r.DistantMesh = Prefabs.DistantBuildingMesh(new Vector3(width, height, depth), colour);
            });
        }
    }

    private static void CityTrees(Context ctx)
    {
        SceneObject group = ctx.Group("Trees");
        int wanted = ctx.Data.Scenery.Trees, placed = 0;
        var lakes = ctx.Data.Water.Where(w => w.HasPark).ToArray();
        for (int attempt = 0; attempt < wanted * 30 && placed < wanted; attempt++)
        {
            Vector2 p;
            if (lakes.Length > 0 && attempt % 2 == 0)
            {
                // Parks round the lakes.
                WaterData w = ctx.Pick(lakes);
                float a = ctx.Range(0, MathF.Tau), k = ctx.Range(1.15f, 1.9f);
                p = w.ParkSpot(a, k);
            }
            else
            {
                p = new Vector2(ctx.Range(ctx.Min.X, ctx.Max.X), ctx.Range(ctx.Min.Y, ctx.Max.Y));
            }
            if (!ctx.Occupied.IsFree(p, Vector2.UnitX, 4, 4) || !ClearOfStreets(ctx, p, Vector2.UnitX, 1, 1, 1f))
            {
                continue;
            }
            ctx.Occupied.MarkDisc(p, 2.5f);
            PlaceTree(ctx, group, p, ctx.Random.Next(2) == 0 ? TreeKind.Broadleaf : (TreeKind)ctx.Random.Next(3), 0);
            placed++;
        }
    }

    private static void PlaceTree(Context ctx, SceneObject group, Vector2 p, TreeKind kind, float y)
    {
        SceneObject t = ctx.Scene.CreateObject("Tree", group);
        t.LocalPosition = Shapes.Flat(p, y);
        float scale = ctx.Data.IsCity ? ctx.Range(0.8f, 1.3f) : ctx.Range(1.0f, 1.7f);
        t.LocalScale = new Vector3(scale);
        t.LocalRotation = Shapes.Yaw(ctx.Range(0, MathF.Tau));
        Solid(t, Prefabs.TrunkExtent(kind));
        if (!ctx.Headless)
        {
            Color leaf = ctx.LookPick(ctx.Data.IsCity ? Prefabs.Foliage : ctx.Palette);
            int seed = ctx.Looks.Next();
            ViewBlocking.Crown(t, kind);
            MeshRenderer r = Shapes.Draw(t, null, isStatic: true);
            ctx.Later(() =>
            {
                r.Mesh = Prefabs.TreeMesh(kind, leaf, seed);
                r.FarMesh = Prefabs.TreeMesh(kind, leaf, seed, far: true);
                r.DistantMesh = Prefabs.DistantTreeMesh(kind, leaf, seed);
            });
        }
    }

    private static void StreetFurniture(Context ctx)
    {
        SceneObject group = ctx.Group("Furniture");
        var sink = new MeshSink(group, "furniture", 130f);
        foreach (Street s in ctx.Streets)
        {
            foreach ((Vector2 p, float yaw) in LampSpots(ctx, s))
            {
                SceneObject lamp = Prefabs.Lamp(ctx.Scene);
                lamp.SetParent(group, keepWorldPose: false);
                lamp.LocalPosition = Shapes.Flat(p, KerbHeight);
                lamp.LocalRotation = Shapes.Yaw(yaw);
                MarkStatic(lamp);
            }
            // Benches and bins here and there along the pavement's back edge.
            for (float at = ctx.LookRange(10, 30); at < s.Length - 4; at += ctx.LookRange(35, 70))
            {
                int i = Index(s, at);
                float side = ctx.Looks.Next(2) == 0 ? -1 : 1;
                Vector2 n = s.Normal[i] * side;
                Vector2 p = s.Line[i] + n * (s.Half + PavementWidth - 0.6f);
                if (OnOtherStreet(ctx, s, p, 2.5f) || StopNear(ctx, p, 10))
                {
                    continue;
                }
                float yaw = Shapes.YawOf(-n);
                Prefabs.AddBench(sink.B, Shapes.Flat(p, KerbHeight), yaw);
                Vector2 bin = p + s.Tangent(i) * 1.8f;
                Prefabs.AddBin(sink.B, Shapes.Flat(bin, KerbHeight));
                sink.Check();
            }
        }
        // Benches and a bin by each shelter.
        foreach (StopSite site in ctx.Layout.Stops)
        {
            Vector3 along = Vector3.Transform(Vector3.UnitX, site.Shelter.Rotation);
            Prefabs.AddBin(sink.B, site.Shelter.Position + along * 2.6f);
        }
        sink.Flush();
    }

    private static bool StopNear(Context ctx, Vector2 p, float radius) =>
        ctx.Layout.Stops.Any(s => Vector2.Distance(Shapes.Ground(s.Shelter.Position), p) < radius);

    /// <summary>Smooth value noise in 0..1 from sines, cheap and seeded.</summary>
    private static float Noise(Vector2 p, int seed)
    {
        float s = seed * 0.618f;
        float v = MathF.Sin(p.X * 1.7f + s) * MathF.Cos(p.Y * 1.3f - s * 0.7f)
            + 0.5f * MathF.Sin(p.X * 3.1f - p.Y * 2.3f + s * 1.3f)
            + 0.25f * MathF.Cos(p.X * 5.3f + p.Y * 4.7f + s * 2.1f);
        return Math.Clamp(v / 1.75f * 0.5f + 0.5f, 0, 1);
    }
}
