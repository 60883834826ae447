using System.Numerics;
using BusRoute.Content.Levels;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

public static partial class LevelWorld
{
    private const float TerrainCell = 4f;
    private static readonly Color DirtColor = Shapes.Rgb(140, 112, 80);
    private static readonly Color RutColor = Shapes.Rgb(112, 88, 62);
    private static readonly Color RockColor = Shapes.Rgb(128, 122, 114);
    private static readonly Color SandColor = Shapes.Rgb(176, 160, 120);

    private static void BuildOffRoad(Context ctx)
    {
        float[] flatWeight = ShapeTerrain(ctx);
        BuildBridges(ctx);
        TerrainColliders(ctx);
        foreach (Street s in ctx.Streets)
        {
            ctx.Occupied.MarkBand(s.Line, s.Half + 4f);
        }
        MarkWater(ctx, 4f);
        foreach ((Vector2 c, Vector2 dir, float len, float width, float _) in ctx.Decks)
        {
            ctx.Occupied.MarkRect(c, dir, len + 6, width + 6);
        }
        BuildWater(ctx);
        BuildStops(ctx, ctx.Data.RoadWidth / 2 + 3.2f, city: false);
        ctx.Layout.Gates = [.. ctx.Data.Gates.Select(g => ctx.Layout.PoseAt(g.At))];
        foreach (GateData g in ctx.Data.Gates)
        {
            ctx.Occupied.MarkDisc(ctx.Route.PointAt(g.At), ctx.Data.RoadWidth + 4);
        }
        ctx.Layout.Walkways = [.. ctx.Streets.Select(s => s.Line.Where((_, i) => i % 4 == 0).Select((p, k) =>
        {
            Vector2 q = p + s.Normal[k * 4] * (s.Half + 1.5f);
            if (UnderBridge(ctx, q, 3f) || ctx.Data.Water.Length > 0 && WaterDistance(ctx.Data, q, out _) < 2f)
            {
                // Over water the verge is gone: walk on the deck's edge instead.
                q = p + s.Normal[k * 4] * (s.Half - 0.6f);
            }
            return new Vector3(q.X, ctx.HeightAt(q.X, q.Y), q.Y);
        }).ToArray())];
        Farms(ctx);
        if (!ctx.Headless)
        {
            TerrainVisual(ctx, flatWeight);
            Tracks(ctx);
            Bushes(ctx);
        }
        // Solid, so built headless too, from a generator of their own: the same fences either way.
        Fences(ctx);
        Forest(ctx);
        Rocks(ctx);
    }

    /// <summary>
    /// Rolling hills, flattened along every track (and wider at stops and gates) to a smoothed
    /// profile the bus can climb, levelled near water and carved into beds for rivers and lakes.
    /// Returns how much each sample was flattened (1 on a track), for the colours.
    /// </summary>
    private static float[] ShapeTerrain(Context ctx)
    {
        Vector2 size = ctx.Max - ctx.Min;
        // Off the round numbers the level files use, so routes seldom run exactly along a cell edge.
        var grid = new HeightGrid(ctx.Min + new Vector2(0.37f, 0.61f), TerrainCell, (int)MathF.Ceiling(size.X / TerrainCell), (int)MathF.Ceiling(size.Y / TerrainCell));
        ctx.Grid = grid;
        LevelData data = ctx.Data;
        float hills = MathF.Max(0, data.Scenery.Hills);
        HillOctave[] octaves = HillOctaves(data.Scenery.Seed);
        var water = new float[grid.Heights.Length];
        float Base(Vector2 p, float waterDistance) =>
            hills * Hill(p, octaves) * (data.Water.Length == 0 ? 1 : Shapes.SmoothStep(10, 70, waterDistance));
        // Every sample on its own, row by row: bands of rows are worked out side by side.
        InBands(grid.CellsZ + 1, (z0, z1) =>
        {
            for (int z = z0; z < z1; z++)
            {
                for (int x = 0; x <= grid.CellsX; x++)
                {
                    Vector2 p = grid.PointOf(x, z);
                    float wd = data.Water.Length == 0 ? 1e6f : WaterDistance(data, p, out _);
                    water[z * grid.Stride + x] = wd;
                    grid[x, z] = Base(p, wd);
                }
            }
        });

        var weight = new float[grid.Heights.Length];
        var target = new float[grid.Heights.Length];
        // The route last, so where tracks meet the route's profile wins.
        foreach (Street s in ctx.Streets.OrderBy(s => s.IsRoute))
        {
            float[] profile = new float[s.Line.Count];
            for (int i = 0; i < profile.Length; i++)
            {
                Vector2 p = s.Line[i];
                profile[i] = Base(p, data.Water.Length == 0 ? 1e6f : WaterDistance(data, p, out _));
            }
            profile = Smooth(Smooth(profile, 14), 10);
            var flatten = new Flatten(weight, target, grid.Stride, s.IsRoute);
            for (int i = 0; i < s.Line.Count; i += 1)
            {
                float along = s.Along[i];
                bool wide = s.IsRoute && (NearAny(data.Stops, static st => st.At, along, 16) || NearAny(data.Gates, static g => g.At, along, 10));
                flatten.Flat = s.Half + (wide ? 9f : 2f);
                flatten.Fade = flatten.Flat + 14f;
                flatten.Height = profile[i];
                grid.ForEachNear(s.Line[i], flatten.Fade, ref flatten);
            }
        }
        for (int k = 0; k < grid.Heights.Length; k++)
        {
            float h = grid.Heights[k] + (target[k] - grid.Heights[k]) * weight[k];
            float wd = water[k];
            if (wd < 7)
            {
                float shore = WaterLevel + 0.15f;
                float carved = wd >= 0 ? shore + (h - shore) * Shapes.SmoothStep(0, 7, wd) : shore - 1.9f * Shapes.SmoothStep(0, -5, wd);
                h = MathF.Min(h, carved);
            }
            grid.Heights[k] = h;
        }
        return weight;
    }

    /// <summary>Pulls the ground near a street towards its profile: the nearest street's pull wins, the route's on a tie.</summary>
    private struct Flatten(float[] weight, float[] target, int stride, bool route) : HeightGrid.INearVisitor
    {
        public float Flat, Fade, Height;

        public readonly void Visit(int x, int z, float d)
        {
            int k = z * stride + x;
            float w = 1 - Shapes.SmoothStep(Flat, Fade, d);
            if (w > weight[k] || route && w >= weight[k] - 1e-4f && w > 0)
            {
                weight[k] = w;
                target[k] = Height;
            }
        }
    }

    private static bool NearAny<T>(T[] items, Func<T, float> at, float along, float within)
    {
        foreach (T item in items)
        {
            if (MathF.Abs(at(item) - along) < within)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs <paramref name="band"/> over [0, <paramref name="count"/>) cut into bands, side by side; returns when all are done.</summary>
    private static void InBands(int count, Action<int, int> band)
    {
        int bands = Math.Clamp(Environment.ProcessorCount, 1, 8);
        int size = (count + bands - 1) / bands;
        var rest = new Task[Math.Max(0, (count - 1) / Math.Max(size, 1))];
        for (int b = 1; b * size < count; b++)
        {
            int from = b * size, to = Math.Min(count, from + size);
            rest[b - 1] = Task.Run(() => band(from, to));
        }
        band(0, Math.Min(count, size));
        Task.WaitAll(rest);
    }

    private static float[] Smooth(float[] v, int radius)
    {
        var r = new float[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float sum = 0;
            int n = 0;
            for (int j = Math.Max(0, i - radius); j <= Math.Min(v.Length - 1, i + radius); j++)
            {
                sum += v[j];
                n++;
            }
            r[i] = sum / n;
        }
        return r;
    }

    private readonly record struct HillOctave(Vector2 Direction, float Phase1, float Phase2, float Amplitude, float Frequency);

    /// <summary>The seeded swells of <see cref="Hill"/>, drawn once per level rather than once per sample.</summary>
    private static HillOctave[] HillOctaves(int seed)
    {
        var rnd = new Random(seed * 7919);
        var octaves = new HillOctave[4];
        float amp = 1, freq = 1f / 160f;
        for (int o = 0; o < octaves.Length; o++)
        {
            float a = (float)(rnd.NextDouble() * MathF.Tau), ph1 = (float)(rnd.NextDouble() * 100), ph2 = (float)(rnd.NextDouble() * 100);
            octaves[o] = new HillOctave(new Vector2(MathF.Cos(a), MathF.Sin(a)), ph1, ph2, amp, freq);
            amp *= 0.5f;
            freq *= 2.1f;
        }
        return octaves;
    }

    /// <summary>Hills 0..1: a few long swells with seeded phases.</summary>
    private static float Hill(Vector2 p, HillOctave[] octaves)
    {
        float v = 0, total = 0;
        foreach (HillOctave o in octaves)
        {
            Vector2 d = o.Direction;
            v += o.Amplitude * (MathF.Sin(Vector2.Dot(p, d) * o.Frequency * MathF.Tau + o.Phase1) * MathF.Cos(Vector2.Dot(p, new Vector2(-d.Y, d.X)) * o.Frequency * 0.8f * MathF.Tau + o.Phase2));
            total += o.Amplitude;
        }
        return Math.Clamp(v / total * 0.5f + 0.5f, 0, 1);
    }

    private static void TerrainColliders(Context ctx)
    {
        HeightGrid g = ctx.Grid!;
        SceneObject group = ctx.Group("TerrainColliders");
        const int chunk = 40;
        for (int z0 = 0; z0 < g.CellsZ; z0 += chunk)
        {
            for (int x0 = 0; x0 < g.CellsX; x0 += chunk)
            {
                (Vector3[] v, int[] idx) = g.Triangles(x0, z0, Math.Min(g.CellsX, x0 + chunk), Math.Min(g.CellsZ, z0 + chunk));
                SceneObject o = ctx.Scene.CreateObject("Terrain", group);
                MeshCollider mc = o.AddComponent<MeshCollider>();
                mc.Vertices = v;
                mc.Indices = idx;
                // Built on a worker while the rest of the level is laid out.
                mc.PrepareAhead();
            }
        }
        // A floor far below, so nothing falls forever off the edge of the map.
        SceneObject floor = ctx.Scene.CreateObject("Floor", group);
        Vector2 mid = (ctx.Min + ctx.Max) / 2, size = ctx.Max - ctx.Min;
        floor.LocalPosition = new Vector3(mid.X, -8.5f, mid.Y);
        floor.AddComponent<BoxCollider>().Size = new Vector3(size.X + 400, 1, size.Y + 400);
    }

    /// <summary>Chunks of coloured terrain with smooth normals.</summary>
    /// <summary>
    /// The ground of <paramref name="g"/> in chunks. With <paramref name="farStep"/> above 1 each
    /// chunk also gets a stand-in for the distance that keeps every <paramref name="farStep"/>-th
    /// grid line (and a distant one every <paramref name="distantStep"/>-th): for ground that is
    /// flat where it matters, so they meet without a seam.
    /// </summary>
    private static void TerrainMeshes(Context ctx, HeightGrid g, Color[] colours, string name, int farStep = 1, int distantStep = 1)
    {
        SceneObject group = ctx.Group(name);
        const int chunk = 60;
        for (int z0 = 0; z0 < g.CellsZ; z0 += chunk)
        {
            for (int x0 = 0; x0 < g.CellsX; x0 += chunk)
            {
                int x1 = Math.Min(g.CellsX, x0 + chunk), z1 = Math.Min(g.CellsZ, z0 + chunk);
                SceneObject o = ctx.Scene.CreateObject(name, group);
                MeshRenderer r = Shapes.Draw(o, TerrainChunk(g, colours, x0, z0, x1, z1, 1, name), isStatic: true);
                if (farStep > 1)
                {
                    r.FarMesh = TerrainChunk(g, colours, x0, z0, x1, z1, farStep, name + " far");
                }
                if (distantStep > farStep)
                {
                    r.DistantMesh = TerrainChunk(g, colours, x0, z0, x1, z1, distantStep, name + " distant");
                }
            }
        }
    }

    private static Mesh TerrainChunk(HeightGrid g, Color[] colours, int x0, int z0, int x1, int z1, int step, string name)
    {
        // Grid lines every step cells, and always the chunk's last line so neighbours meet.
        var xs = new List<int>();
        for (int x = x0; x < x1; x += step)
        {
            xs.Add(x);
        }
        xs.Add(x1);
        var zs = new List<int>();
        for (int z = z0; z < z1; z += step)
        {
            zs.Add(z);
        }
        zs.Add(z1);
        var b = new MeshBuilder();
        foreach (int z in zs)
        {
            foreach (int x in xs)
            {
                float dx = g[Math.Min(g.CellsX, x + 1), z] - g[Math.Max(0, x - 1), z];
                float dz = g[x, Math.Min(g.CellsZ, z + 1)] - g[x, Math.Max(0, z - 1)];
                Vector3 n = Vector3.Normalize(new Vector3(-dx, 2 * g.Cell, -dz));
                b.AddVertex(g.VertexOf(x, z), n, colours[z * g.Stride + x]);
            }
        }
        int nx = xs.Count;
        for (int z = 0; z < zs.Count - 1; z++)
        {
            for (int x = 0; x < nx - 1; x++)
            {
                int i00 = z * nx + x, i10 = i00 + 1, i01 = i00 + nx, i11 = i01 + 1;
                b.AddTriangle(i00, i01, i10);
                b.AddTriangle(i10, i01, i11);
            }
        }
        return b.Build(name);
    }

    private static void TerrainVisual(Context ctx, float[] flatWeight)
    {
        HeightGrid g = ctx.Grid!;
        var colours = new Color[g.Heights.Length];
        float hills = MathF.Max(1, ctx.Data.Scenery.Hills);
        Color grass = ctx.GroundColor, dark = Shapes.Shade(Color.Lerp(ctx.GroundColor, ctx.Palette[0], 0.4f), 0.8f);
        // A patchwork of fields (wheat, fresh green, ploughed earth) on the level ground between the tracks.
        Color[] crops = [Shapes.Rgb(196, 176, 96), Shapes.Rgb(120, 160, 70), Shapes.Rgb(128, 100, 70), Shapes.Rgb(170, 170, 90)];
        var fields = new List<(Vector2 C, Vector2 Dir, Vector2 Half, Color Colour)>();
        var fieldRandom = new Random(ctx.Data.Scenery.Seed * 31 + 7);
        for (int i = 0; i < 14; i++)
        {
            float along = (float)fieldRandom.NextDouble() * ctx.Route.Length;
            float side = (fieldRandom.Next(2) * 2 - 1) * (30 + (float)fieldRandom.NextDouble() * 90);
            Vector2 dir = ctx.Route.TangentAt(along);
            var half = new Vector2(25 + (float)fieldRandom.NextDouble() * 40, 18 + (float)fieldRandom.NextDouble() * 30);
            fields.Add((ctx.Route.OffsetAt(along, side), dir, half, crops[fieldRandom.Next(crops.Length)]));
        }
        for (int z = 0; z <= g.CellsZ; z++)
        {
            for (int x = 0; x <= g.CellsX; x++)
            {
                int k = z * g.Stride + x;
                Vector2 p = g.PointOf(x, z);
                float h = g[x, z];
                float n = Noise(p * 0.04f, ctx.Data.Scenery.Seed);
                Color c = Color.Lerp(dark, grass, Math.Clamp(0.35f + 0.5f * h / hills + 0.4f * (n - 0.5f), 0, 1));
                foreach ((Vector2 fc, Vector2 fd, Vector2 fh, Color crop) in fields)
                {
                    Vector2 q = p - fc;
                    float u = MathF.Abs(Vector2.Dot(q, fd)), v = MathF.Abs(q.X * fd.Y - q.Y * fd.X);
                    float inside = (1 - Shapes.SmoothStep(fh.X - 4, fh.X, u)) * (1 - Shapes.SmoothStep(fh.Y - 4, fh.Y, v));
                    if (inside > 0)
                    {
                        // Rows across the field catch the light.
                        float rows = 0.92f + 0.08f * MathF.Sin(Vector2.Dot(q, fd) * 1.6f);
                        c = Color.Lerp(c, Shapes.Shade(crop, rows), inside * (1 - Shapes.SmoothStep(0.1f, 0.4f, flatWeight[k])) * 0.85f);
                    }
                }
                // Worn verges beside the tracks.
                c = Color.Lerp(c, Color.Lerp(DirtColor, grass, 0.45f), Shapes.SmoothStep(0.55f, 1f, flatWeight[k]) * 0.6f);
                float dx = g[Math.Min(g.CellsX, x + 1), z] - g[Math.Max(0, x - 1), z];
                float dz = g[x, Math.Min(g.CellsZ, z + 1)] - g[x, Math.Max(0, z - 1)];
                float slope = MathF.Sqrt(dx * dx + dz * dz) / (2 * g.Cell);
                c = Color.Lerp(c, RockColor, Shapes.SmoothStep(0.35f, 0.7f, slope));
                if (h < WaterLevel + 0.9f)
                {
                    c = Color.Lerp(SandColor, c, Shapes.SmoothStep(WaterLevel - 0.2f, WaterLevel + 0.9f, h));
                }
                colours[k] = c;
            }
        }
        HillMeshes(ctx, g, colours, "terrain");
    }

    /// <summary>
    /// Hilly ground in chunks that each fill one 64 m drawing cell, so each chunk is drawn at one
    /// detail: every grid line near, every second one afar, every fourth in the distance. Where
    /// chunks of two details meet, a skirt hanging from each chunk's inner edges fills the
    /// crack their different edges leave.
    /// </summary>
    private static void HillMeshes(Context ctx, HeightGrid g, Color[] colours, string name)
    {
        SceneObject group = ctx.Group(name);
        int[] xs = CellLines(g.Origin.X, g.Cell, g.CellsX), zs = CellLines(g.Origin.Y, g.Cell, g.CellsZ);
        for (int j = 0; j + 1 < zs.Length; j++)
        {
            for (int i = 0; i + 1 < xs.Length; i++)
            {
                (int x0, int x1, int z0, int z1) = (xs[i], xs[i + 1], zs[j], zs[j + 1]);
                SceneObject o = ctx.Scene.CreateObject(name, group);
                Mesh Chunk(int step, string suffix)
                {
                    Mesh m = TerrainChunk(g, colours, x0, z0, x1, z1, step, name + suffix);
                    return WithSkirts(m, g, x0, z0, x1, z1, step);
                }
                MeshRenderer r = Shapes.Draw(o, Chunk(1, ""), isStatic: true);
                r.FarMesh = Chunk(2, " far");
                r.DistantMesh = Chunk(4, " distant");
            }
        }
    }

    /// <summary>
    /// The first grid line on or past each drawing cell's edge along one axis, first and last
    /// line included: with cells a whole number of grid cells wide, every chunk between two
    /// lines is at most one drawing cell wide, its middle in the cell it starts in.
    /// </summary>
    public static int[] CellLines(float origin, float cell, int cells)
    {
        const float size = 64f;
        var lines = new List<int> { 0 };
        for (int k = (int)MathF.Floor(origin / size) + 1; k * size < origin + cells * cell; k++)
        {
            int line = Math.Clamp((int)MathF.Ceiling((k * size - origin) / cell - 1e-4f), 0, cells);
            if (line > lines[^1])
            {
                lines.Add(line);
            }
        }
        if (lines[^1] < cells)
        {
            lines.Add(cells);
        }
        return [.. lines];
    }

    /// <summary>
    /// <paramref name="chunk"/> with a 3 m skirt hanging from each edge it shares with another
    /// chunk, facing out, lit as the ground above it.
    /// </summary>
    private static Mesh WithSkirts(Mesh chunk, HeightGrid g, int x0, int z0, int x1, int z1, int step)
    {
        const float depth = 3f;
        var b = new MeshBuilder();
        b.AddMesh(chunk, Matrix4x4.Identity, Color.White);
        int nx = CountLines(x0, x1, step);
        int nz = CountLines(z0, z1, step);
        void Skirt(Func<int, int> at, int count, Vector3 outward)
        {
            for (int k = 0; k + 1 < count; k++)
            {
                int a = at(k), c = at(k + 1);
                Vector3 pa = chunk.Vertices[a], pc = chunk.Vertices[c];
                Color ca = chunk.Colors![a], cc = chunk.Colors[c];
                int ta = b.AddVertex(pa, chunk.Normals[a], ca), tc = b.AddVertex(pc, chunk.Normals[c], cc);
                int ba = b.AddVertex(pa - new Vector3(0, depth, 0), chunk.Normals[a], ca), bc = b.AddVertex(pc - new Vector3(0, depth, 0), chunk.Normals[c], cc);
                b.AddTriangle(ta, tc, bc, outward);
                b.AddTriangle(ta, bc, ba, outward);
            }
        }
        if (x0 > 0)
        {
            Skirt(k => k * nx, nz, -Vector3.UnitX);
        }
        if (x1 < g.CellsX)
        {
            Skirt(k => k * nx + nx - 1, nz, Vector3.UnitX);
        }
        if (z0 > 0)
        {
            Skirt(k => k, nx, -Vector3.UnitZ);
        }
        if (z1 < g.CellsZ)
        {
            Skirt(k => (nz - 1) * nx + k, nx, Vector3.UnitZ);
        }
        return b.Build(chunk.Name);
    }

    /// <summary>How many grid lines <see cref="TerrainChunk"/> keeps from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static int CountLines(int from, int to, int step) => (to - from + step - 1) / step + 1;

    /// <summary>Dirt tracks laid on the terrain, lighter in the middle, with darker wheel ruts.</summary>
    private static void Tracks(Context ctx)
    {
        SceneObject group = ctx.Group("Tracks");
        var sink = new MeshSink(group, "track", withFar: true);
        foreach (Street s in ctx.Streets)
        {
            float h = s.Half;
            float[] offsets = [-h - 0.6f, -h, -h * 0.62f, -h * 0.38f, -h * 0.12f, h * 0.12f, h * 0.38f, h * 0.62f, h, h + 0.6f];
            Color edge = Color.Lerp(DirtColor, ctx.GroundColor, 0.55f);
            Color[] colours = [edge, DirtColor, DirtColor, RutColor, DirtColor, DirtColor, RutColor, DirtColor, DirtColor, edge];
            float[] lift = [0.02f, 0.07f, 0.07f, 0.07f, 0.07f, 0.07f, 0.07f, 0.07f, 0.07f, 0.02f];
            // Afar the ruts are under a pixel: the track is its edges and one band, half as often.
            float[] farOffsets = [-h - 0.6f, -h, h, h + 0.6f];
            Color band = Color.Lerp(DirtColor, RutColor, 0.25f);
            Color[] farColours = [edge, band, band, edge];
            float[] farLift = [0.02f, 0.07f, 0.07f, 0.02f];
            int run = -1, farRun = -1;
            for (int i = 0; i < s.Line.Count; i += 2)
            {
                bool onDeck = UnderBridge(ctx, s.Line[i], -1.5f);
                if (onDeck)
                {
                    run = farRun = -1;
                    continue;
                }
                run = Row(sink.B, s, i, offsets, colours, lift, run);
                if (i % 4 == 0 || i + 2 >= s.Line.Count)
                {
                    farRun = Row(sink.F, s, i, farOffsets, farColours, farLift, farRun);
                }
                if (sink.B.VertexCount > 55000)
                {
                    sink.Flush();
                    run = farRun = -1;
                }
            }
        }
        sink.Flush();

        // One row across the track at line point i, joined to the row before; the new row's first vertex.
        int Row(MeshBuilder b, Street s, int i, float[] across, Color[] colours, float[] lift, int previous)
        {
            int first = b.VertexCount;
            for (int k = 0; k < across.Length; k++)
            {
                Vector2 q = s.Line[i] + s.Normal[i] * across[k];
                float n = Noise(q * 0.3f, 7);
                b.AddVertex(new Vector3(q.X, ctx.Grid!.Sample(q.X, q.Y) + lift[k], q.Y), Vector3.UnitY, Shapes.Shade(colours[k], 0.92f + 0.16f * n));
            }
            if (previous >= 0)
            {
                for (int k = 0; k + 1 < across.Length; k++)
                {
                    b.AddTriangle(previous + k, previous + k + 1, first + k, Vector3.UnitY);
                    b.AddTriangle(previous + k + 1, first + k + 1, first + k, Vector3.UnitY);
                }
            }
            return first;
        }
    }

    // ---- Bridges ------------------------------------------------------------------------

    private static void BuildBridges(Context ctx)
    {
        SceneObject group = ctx.Group("Bridges");
        var spans = new List<(float, float)>();
        foreach (WaterData w in ctx.Data.Water)
        {
            if (w.Bridge is not (float at, List<Vector2> river, float riverWidth))
            {
                continue;
            }
            // The crossing: where the route comes nearest the river around the given distance.
            float best = at, bestD = float.MaxValue;
            for (float d = at - riverWidth - 12; d <= at + riverWidth + 12; d += 0.5f)
            {
                float rd = Shapes.PolylineDistance(ctx.Route.PointAt(d), river);
                if (rd < bestD)
                {
                    bestD = rd;
                    best = d;
                }
            }
            // The deck reaches past the carved banks on both sides.
            float from = best, to = best;
            while (from > 0 && WaterDistance(ctx.Data, ctx.Route.PointAt(from), out _) < 7.5f)
            {
                from -= 0.5f;
            }
            while (to < ctx.Route.Length && WaterDistance(ctx.Data, ctx.Route.PointAt(to), out _) < 7.5f)
            {
                to += 0.5f;
            }
            from -= 1.5f;
            to += 1.5f;
            Vector2 a = ctx.Route.PointAt(from), b = ctx.Route.PointAt(to);
            Vector2 dir = Vector2.Normalize(b - a);
            float length = Vector2.Distance(a, b);
            // A little above the track so the dirt ribbon can run under the deck's ends without showing through.
            float top = MathF.Max(ctx.Grid!.Sample(a.X, a.Y), ctx.Grid.Sample(b.X, b.Y)) + 0.09f;
            float width = ctx.Data.RoadWidth + 1f;
            Vector2 centre = (a + b) / 2;
            ctx.Decks.Add((centre, dir, length, width, top));
            spans.Add((from, to));

            SceneObject bridge = Prefabs.Bridge(ctx.Scene, length, width, visuals: !ctx.Headless);
            bridge.SetParent(group, keepWorldPose: false);
            bridge.LocalPosition = Shapes.Flat(centre, top);
            bridge.LocalRotation = Shapes.Yaw(Shapes.YawOf(dir));
            // The deck stands on the higher bank: at the lower end its edge would be a kerb the
            // bus's nose runs into, so a ramp takes the track up to it.
            Ramp(ctx, group, a, -dir, width, top);
            Ramp(ctx, group, b, dir, width, top);
        }
        ctx.Layout.Bridges = spans;
    }

    /// <summary>A solid wedge from the ground <paramref name="outward"/> of a deck's end up to its top, where the step is more than a tyre's squash.</summary>
    private static void Ramp(Context ctx, SceneObject group, Vector2 end, Vector2 outward, float width, float top)
    {
        float step = top - ctx.Grid!.Sample(end.X, end.Y);
        if (step < 0.05f)
        {
            return;
        }
        // No steeper than about 1 in 10, so the bus's overhang clears it.
        float run = Math.Clamp(step * 10f, 2f, 8f);
        Vector2 foot = end + outward * run;
        Vector3 low = Shapes.Flat(foot, ctx.Grid.Sample(foot.X, foot.Y) - 0.02f);
        Vector3 high = Shapes.Flat(end, top);
        Vector3 along = high - low;
        Vector3 f = Vector3.Normalize(along);
        Vector3 right = Vector3.Normalize(Vector3.Cross(f, Vector3.UnitY));
        Vector3 up = Vector3.Cross(right, f);
        var basis = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, -f.X, -f.Y, -f.Z, 0, 0, 0, 0, 1);
        const float thickness = 0.5f;
        SceneObject ramp = ctx.Scene.CreateObject("BridgeRamp", group);
        ramp.LocalPosition = (low + high) / 2 - up * (thickness / 2);
        ramp.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
        var size = new Vector3(width, thickness, along.Length() + 0.3f);
        ctx.Ramps.Add((foot, -outward, run, width, low.Y, top));
        ramp.AddComponent<BoxCollider>().Size = size;
        if (!ctx.Headless)
        {
            Shapes.Draw(ramp, MeshFactory.Box(size.X, size.Y, size.Z, new Color(0.42f, 0.36f, 0.3f)), isStatic: true);
        }
    }

    // ---- Scenery ------------------------------------------------------------------------

    private static void Forest(Context ctx)
    {
        SceneObject group = ctx.Group("Trees");
        int wanted = ctx.Data.Scenery.Trees, placed = 0;
        var clusters = new List<Vector2>();
        for (int i = 0; i < Math.Max(3, wanted / 18); i++)
        {
            clusters.Add(new Vector2(ctx.Range(ctx.Min.X + 20, ctx.Max.X - 20), ctx.Range(ctx.Min.Y + 20, ctx.Max.Y - 20)));
        }
        for (int attempt = 0; attempt < wanted * 25 && placed < wanted; attempt++)
        {
            // Half the trees line the drive, where the player sees them; the rest make copses.
            Vector2 p = (attempt % 4) switch
            {
                0 or 1 => ctx.Route.OffsetAt(ctx.Range(0, ctx.Route.Length), (ctx.Random.Next(2) * 2 - 1) * ctx.Range(ctx.Data.RoadWidth / 2 + 6, 60)),
                2 => ctx.Pick(clusters) + new Vector2(ctx.Range(-30, 30), ctx.Range(-30, 30)),
                _ => new Vector2(ctx.Range(ctx.Min.X, ctx.Max.X), ctx.Range(ctx.Min.Y, ctx.Max.Y)),
            };
            if (!ctx.Occupied.IsFree(p, Vector2.UnitX, 3, 3))
            {
                continue;
            }
            ctx.Occupied.MarkDisc(p, 2f);
            var kind = (TreeKind)ctx.Random.Next(3);
            PlaceTree(ctx, group, p, kind, ctx.HeightAt(p.X, p.Y) - 0.15f);
            placed++;
        }
    }

    private static void Rocks(Context ctx)
    {
        SceneObject group = ctx.Group("Rocks");
        int wanted = ctx.Data.Scenery.Rocks, placed = 0;
        for (int attempt = 0; attempt < wanted * 25 && placed < wanted; attempt++)
        {
            var p = new Vector2(ctx.Range(ctx.Min.X, ctx.Max.X), ctx.Range(ctx.Min.Y, ctx.Max.Y));
            float size = ctx.Range(0.6f, 2.6f);
            if (!ctx.Occupied.IsFree(p, Vector2.UnitX, size + 1, size + 1))
            {
                continue;
            }
            ctx.Occupied.MarkDisc(p, size);
            SceneObject r = ctx.Scene.CreateObject("Rock", group);
            r.LocalPosition = Shapes.Flat(p, ctx.HeightAt(p.X, p.Y) - size * 0.25f);
            r.LocalRotation = Shapes.Yaw(ctx.Range(0, MathF.Tau));
            if (size > 1.1f)
            {
                Solid(r, Prefabs.RockExtent(size));
            }
            if (!ctx.Headless)
            {
                Shapes.Draw(r, Prefabs.RockMesh(size, ctx.Looks.Next()), isStatic: true).DrawDistance = 170f;
            }
            placed++;
        }
    }

    /// <summary>A few farm buildings: a village by the last stop, and a farm by each other stop.</summary>
    private static void Farms(Context ctx)
    {
        SceneObject group = ctx.Group("Farms");
        var spots = new List<float>();
        foreach (StopData s in ctx.Data.Stops.OrderBy(s => s.At))
        {
            spots.Add(s.At);
        }
        spots.Add(ctx.Route.Length - 10);
        int n = 0;
        foreach (float at in spots)
        {
            int count = at >= ctx.Route.Length - 60 ? 3 : 1;
            for (int k = 0, attempt = 0; k < count && attempt < 30; attempt++)
            {
                float side = ctx.Random.Next(2) == 0 ? -1 : 1;
                float d = Math.Clamp(at + ctx.Range(-45, 45), 0, ctx.Route.Length);
                Vector2 tangent = ctx.Route.TangentAt(d);
                float off = ctx.Data.RoadWidth / 2 + ctx.Range(16, 30);
                Vector2 c = ctx.Route.OffsetAt(d, side * off);
                FarmKind kind = (FarmKind)((n + attempt) % 3);
                Vector3 size = Prefabs.FarmSize(kind);
                if (!ctx.Occupied.IsFree(c, tangent, size.X + 4, size.Z + 4))
                {
                    continue;
                }
                ctx.Occupied.MarkRect(c, tangent, size.X + 4, size.Z + 4);
                SceneObject b = ctx.Scene.CreateObject($"Farm{n++}", group);
                float ground = MathF.Min(ctx.HeightAt(c.X, c.Y), MathF.Min(ctx.HeightAt(c.X + size.X / 2, c.Y + size.Z / 2), ctx.HeightAt(c.X - size.X / 2, c.Y - size.Z / 2)));
                b.LocalPosition = Shapes.Flat(c, ground - 0.3f);
                b.LocalRotation = Shapes.Yaw(Shapes.YawOf(-ctx.Route.RightAt(d) * side));
                Solid(b, new Vector3(size.X, size.Y, size.Z));
                if (!ctx.Headless)
                {
                    Shapes.Draw(b, Prefabs.FarmMesh(kind, ctx.Looks.Next()), isStatic: true);
                }
                k++;
            }
        }
    }

    /// <summary>Low bushes and tufts scattered over the fields: visual only, one merged mesh.</summary>
    private static void Bushes(Context ctx)
    {
        var sink = new MeshSink(ctx.Group("Bushes"), "bushes", 130f);
        int wanted = ctx.Data.Scenery.Trees * 2;
        for (int i = 0, attempt = 0; i < wanted && attempt < wanted * 10; attempt++)
        {
            Vector2 p = attempt % 2 == 0
                ? ctx.Route.OffsetAt(ctx.LookRange(0, ctx.Route.Length), (ctx.Looks.Next(2) * 2 - 1) * ctx.LookRange(ctx.Data.RoadWidth / 2 + 3, 45))
                : new Vector2(ctx.LookRange(ctx.Min.X, ctx.Max.X), ctx.LookRange(ctx.Min.Y, ctx.Max.Y));
            if (ctx.Occupied.IsTaken(p))
            {
                continue;
            }
            float r = ctx.LookRange(0.5f, 1.2f);
            Color c = Shapes.Shade(ctx.LookPick(ctx.Palette), ctx.LookRange(0.75f, 1.05f));
            var at = new Vector3(p.X, ctx.HeightAt(p.X, p.Y) - r * 0.3f, p.Y);
            sink.B.AddSphere(at, r, 3, 6, c, new Vector3(1.3f, 0.8f, 1.1f));
            sink.B.AddSphere(at + new Vector3(r * 0.7f, -r * 0.1f, r * 0.3f), r * 0.7f, 3, 5, Shapes.Shade(c, 0.9f), new Vector3(1.2f, 0.8f, 1.1f));
            sink.Check();
            i++;
        }
        sink.Flush();
    }

    /// <summary>
    /// Post-and-rail fences in stretches beside the route, following the ground. Each pair of
    /// panels has one collider from the ground to the top rail, so the bus stops against them.
    /// </summary>
    private static void Fences(Context ctx)
    {
        SceneObject group = ctx.Group("Fences");
        MeshSink? sink = ctx.Headless ? null : new MeshSink(group, "fences", 160f);
        var rnd = new Random(ctx.Data.Scenery.Seed * 31 + 7);
        float Range(float a, float b) => a + (float)rnd.NextDouble() * (b - a);
        float off = ctx.Data.RoadWidth / 2 + 2.6f;
        Color wood = Shapes.Rgb(122, 92, 62);
        for (float at = Range(20, 60); at < ctx.Route.Length - 20; at += Range(60, 120))
        {
            float side = rnd.Next(2) == 0 ? -1 : 1;
            float length = Range(30, 70);
            Vector3? previous = null;
            Vector3? anchor = null;
            int panels = 0;
            for (float d = at; d < MathF.Min(at + length, ctx.Route.Length); d += 2.5f)
            {
                Vector2 p = ctx.Route.OffsetAt(d, side * off);
                bool clear = !UnderBridge(ctx, p, 6) && WaterDistance(ctx.Data, p, out _) > 3
                    && !ctx.Data.Stops.Any(s => MathF.Abs(s.At - d) < 14) && !ctx.Data.Gates.Any(g => MathF.Abs(g.At - d) < 8)
                    && !ctx.Streets.Any(s => !s.IsRoute && s.DistanceTo(p) < s.Half + 2);
                if (!clear)
                {
                    if (anchor is Vector3 from && previous is Vector3 last && panels > 0)
                    {
                        FenceCollider(ctx, group, from, last);
                    }
                    previous = anchor = null;
                    panels = 0;
                    continue;
                }
                var post = new Vector3(p.X, ctx.HeightAt(p.X, p.Y), p.Y);
                sink?.B.AddBox(post + new Vector3(0, 0.55f, 0), new Vector3(0.14f, 1.2f, 0.14f), Shapes.Shade(wood, 0.85f));
                if (previous is Vector3 q)
                {
                    foreach (float y in new[] { 0.5f, 0.95f })
                    {
                        if (sink == null)
                        {
                            break;
                        }
                        Vector3 a = q + new Vector3(0, y, 0), b = post + new Vector3(0, y, 0);
                        Vector3 mid = (a + b) / 2, dv = b - a;
                        float len = dv.Length();
                        float yaw = Shapes.YawOf(new Vector2(dv.X, dv.Z));
                        float pitch = MathF.Asin(Math.Clamp(dv.Y / len, -1, 1));
                        Quaternion rot = Shapes.Yaw(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
                        sink.B.AddBox(mid, new Vector3(0.06f, 0.1f, len), wood, rot);
                    }
                    panels++;
                    if (panels == 2 && anchor is Vector3 start)
                    {
                        FenceCollider(ctx, group, start, post);
                        anchor = post;
                        panels = 0;
                    }
                }
                else
                {
                    anchor = post;
                }
                previous = post;
            }
            if (anchor is Vector3 tailFrom && previous is Vector3 tailTo && panels > 0)
            {
                FenceCollider(ctx, group, tailFrom, tailTo);
            }
            sink?.Check();
        }
        sink?.Flush();
    }

    /// <summary>A solid slab from one fence post to another, ground to top rail.</summary>
    private static void FenceCollider(Context ctx, SceneObject group, Vector3 from, Vector3 to)
    {
        Vector3 dv = to - from;
        float run = new Vector2(dv.X, dv.Z).Length();
        if (run < 0.5f)
        {
            return;
        }
        SceneObject o = ctx.Scene.CreateObject("FencePanel", group);
        o.LocalPosition = (from + to) / 2;
        o.LocalRotation = Shapes.Yaw(Shapes.YawOf(new Vector2(dv.X, dv.Z)));
        // The slab stands level; over a slope it reaches from the lower post's foot to the higher's top.
        float rise = MathF.Abs(dv.Y);
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 1.15f + rise, run + 0.14f);
        box.Center = new Vector3(0, (1.15f + rise) / 2 - rise / 2, 0);
    }
}
