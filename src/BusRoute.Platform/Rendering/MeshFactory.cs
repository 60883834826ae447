using System.Numerics;

namespace BusRoute.Platform.Rendering;

/// <summary>How a road strip looks across: asphalt between optional kerbs, painted lines.</summary>
public sealed record RoadStyle
{
    public Color Asphalt { get; init; } = Color.FromBytes(58, 60, 66);
    public Color Kerb { get; init; } = Color.FromBytes(170, 168, 160);
    public Color Line { get; init; } = Color.FromBytes(235, 232, 220);

    /// <summary>Width of each kerb beside the asphalt (0: no kerbs).</summary>
    public float KerbWidth { get; init; } = 0.5f;
    public float KerbHeight { get; init; } = 0.15f;

    /// <summary>Width of the solid line painted along each edge (0: none).</summary>
    public float EdgeLineWidth { get; init; } = 0.15f;

    /// <summary>Width of the dashed centre line (0: none).</summary>
    public float CentreLineWidth { get; init; } = 0.15f;
    public float DashLength { get; init; } = 3f;
    public float GapLength { get; init; } = 3f;

    public static RoadStyle City { get; } = new();

    /// <summary>A track with no kerbs and no paint (off-road routes).</summary>
    public static RoadStyle Dirt { get; } = new()
    {
        Asphalt = Color.FromBytes(128, 104, 76),
        KerbWidth = 0,
        EdgeLineWidth = 0,
        CentreLineWidth = 0,
    };
}

/// <summary>One mesh placed and tinted, for <see cref="MeshFactory.Merge"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Tint);

/// <summary>
/// Builds meshes in code: primitives, road strips and terrain. Every mesh comes with unit normals
/// and vertex colours, centred on the object's origin unless said otherwise.
/// </summary>
public static class MeshFactory
{
    /// <summary>Lift of painted lines above the asphalt, enough to win the depth test at a distance.</summary>
    public const float PaintLift = 0.02f;

    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, color ?? Color.White);
        return b.Build("box");
    }

    public static Mesh Box(float x, float y, float z, Color? color = null) => Box(new Vector3(x, y, z), color);

    /// <summary>A cylinder along +Y, centred on the origin.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -height / 2, 0), radius, height, segments, color ?? Color.White);
        return b.Build("cylinder");
    }

    /// <summary>A cone along +Y from its base at the origin (a cylinder with a top radius of 0).</summary>
    public static Mesh Cone(float radius, float height, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddCylinder(Vector3.Zero, radius, height, segments, color ?? Color.White, topRadius: 0f);
        return b.Build("cone");
    }

    public static Mesh Sphere(float radius, int rings = 12, int segments = 16, Color? color = null)
    {
        var b = new MeshBuilder();
        b.AddSphere(Vector3.Zero, radius, rings, segments, color ?? Color.White);
        return b.Build("sphere");
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, split into cells.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1, Color? color = null)
    {
        int n = Math.Max(1, subdivisions);
        return Terrain(n, n, (_, _) => 0f, (_, _) => color ?? Color.White, width / n, depth / n, "plane");
    }

    /// <summary>
    /// A road along a polyline (points in the object's space, at least two), <paramref name="width"/>
    /// metres of asphalt across, with the kerbs and paint of <paramref name="style"/>. Corners are
    /// mitred so the width holds through a bend.
    /// </summary>
    public static Mesh RoadStrip(IReadOnlyList<Vector3> points, float width, RoadStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 2)
        {
            throw new ArgumentException("A road needs at least two points.", nameof(points));
        }
        if (!(width > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A road needs a positive width.");
        }
        RoadStyle s = style ?? RoadStyle.City;
        int count = points.Count;
        var forward = new Vector3[count];
        var right = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            Vector3 prev = points[Math.Max(0, i - 1)];
            Vector3 next = points[Math.Min(count - 1, i + 1)];
            Vector3 f = next - prev;
            forward[i] = f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : -Vector3.UnitZ;
            var flat = new Vector3(forward[i].X, 0, forward[i].Z);
            flat = flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : -Vector3.UnitZ;
            Vector3 r = new(-flat.Z, 0, flat.X);
            // Mitre: widen at a corner by 1/cos of half the turn, so both sides stay parallel.
            if (i > 0 && i < count - 1)
            {
                Vector3 seg = points[i + 1] - points[i];
                var segFlat = Vector3.Normalize(new Vector3(seg.X, 0, seg.Z) + new Vector3(1e-9f, 0, 0));
                float cos = Vector3.Dot(r, new Vector3(-segFlat.Z, 0, segFlat.X));
                r /= MathF.Max(cos, 0.5f);
            }
            right[i] = r;
        }

        var b = new MeshBuilder();
        float half = width / 2;
        // Bands across the road, left to right: offsets from the centre line, heights, colour, facing.
        void Band(float from, float to, float yFrom, float yTo, Color color, bool vertical)
        {
            for (int i = 0; i + 1 < count; i++)
            {
                Vector3 a0 = points[i] + right[i] * from + new Vector3(0, yFrom, 0);
                Vector3 a1 = points[i] + right[i] * to + new Vector3(0, yTo, 0);
                Vector3 b0 = points[i + 1] + right[i + 1] * from + new Vector3(0, yFrom, 0);
                Vector3 b1 = points[i + 1] + right[i + 1] * to + new Vector3(0, yTo, 0);
                Vector3 n = Vector3.Cross(a1 - a0, b0 - a0);
                if (n.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                n = Vector3.Normalize(n);
                // Bands face up; kerb faces face the road.
                Vector3 want = vertical ? (from < 0 ? Vector3.Normalize(right[i]) : -Vector3.Normalize(right[i])) : Vector3.UnitY;
                if (Vector3.Dot(n, want) < 0)
                {
                    n = -n;
                }
                b.AddQuad(a0, a1, b1, b0, n, color);
            }
        }

        if (s.KerbWidth > 0)
        {
            Band(-half - s.KerbWidth, -half, s.KerbHeight, s.KerbHeight, s.Kerb, vertical: false);
            Band(-half, -half, s.KerbHeight, 0, s.Kerb, vertical: true);
            Band(half, half, 0, s.KerbHeight, s.Kerb, vertical: true);
            Band(half, half + s.KerbWidth, s.KerbHeight, s.KerbHeight, s.Kerb, vertical: false);
        }
        float edge = Math.Clamp(s.EdgeLineWidth, 0, half / 2);
        if (edge > 0)
        {
            Band(-half, -half + edge, 0, 0, s.Line, vertical: false);
            Band(-half + edge, half - edge, 0, 0, s.Asphalt, vertical: false);
            Band(half - edge, half, 0, 0, s.Line, vertical: false);
        }
        else
        {
            Band(-half, half, 0, 0, s.Asphalt, vertical: false);
        }
        if (s.CentreLineWidth > 0 && s.DashLength > 0)
        {
            AddDashes(b, points, right, s);
        }
        return b.Build("road");
    }

    private static void AddDashes(MeshBuilder b, IReadOnlyList<Vector3> points, Vector3[] right, RoadStyle s)
    {
        float period = s.DashLength + Math.Max(0, s.GapLength);
        float hw = s.CentreLineWidth / 2;
        float travelled = 0;
        var lift = new Vector3(0, PaintLift, 0);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            Vector3 p0 = points[i], p1 = points[i + 1];
            float len = Vector3.Distance(p0, p1);
            if (len < 1e-6f)
            {
                continue;
            }
            Vector3 r = Vector3.Normalize(right[i] + right[i + 1]);
            float t = 0;
            while (t < len)
            {
                float phase = (travelled + t) % period;
                if (phase < s.DashLength)
                {
                    float end = MathF.Min(len, t + (s.DashLength - phase));
                    Vector3 a = Vector3.Lerp(p0, p1, t / len) + lift;
                    Vector3 c = Vector3.Lerp(p0, p1, end / len) + lift;
                    Vector3 n = Vector3.Normalize(Vector3.Cross(r, c - a));
                    if (n.Y < 0)
                    {
                        n = -n;
                    }
                    b.AddQuad(a - r * hw, a + r * hw, c + r * hw, c - r * hw, n, s.Line);
                    t = end;
                }
                else
                {
                    t = MathF.Min(len, t + (period - phase));
                }
            }
            travelled += len;
        }
    }

    /// <summary>Default terrain colours: sand near the bottom, grass, rock on steep ground, snow on top.</summary>
    public static Color TerrainColor(float height01, float slope)
    {
        Color sand = Color.FromBytes(196, 180, 132);
        Color grass = Color.FromBytes(92, 142, 64);
        Color darkGrass = Color.FromBytes(62, 110, 50);
        Color rock = Color.FromBytes(120, 112, 104);
        Color snow = Color.FromBytes(236, 238, 242);
        Color c = height01 < 0.08f ? Color.Lerp(sand, grass, height01 / 0.08f)
            : height01 < 0.6f ? Color.Lerp(grass, darkGrass, (height01 - 0.08f) / 0.52f)
            : height01 < 0.85f ? Color.Lerp(darkGrass, rock, (height01 - 0.6f) / 0.25f)
            : Color.Lerp(rock, snow, Math.Min(1f, (height01 - 0.85f) / 0.1f));
        // Slope: 0 flat, 1 vertical. Steep ground shows bare rock whatever its height.
        float steep = Math.Clamp((slope - 0.25f) / 0.3f, 0f, 1f);
        return Color.Lerp(c, rock, steep);
    }

    /// <summary>
    /// Terrain from a height grid <c>heights[x, z]</c> (at least 2 × 2 samples) spaced
    /// <paramref name="cellSize"/> apart, centred on the origin, with smooth normals and colours by
    /// height and slope (<paramref name="colorize"/> receives height 0..1 of the grid's range and
    /// slope 0..1; <see cref="TerrainColor"/> by default).
    /// </summary>
    public static Mesh Terrain(float[,] heights, float cellSize, Func<float, float, Color>? colorize = null)
    {
        ArgumentNullException.ThrowIfNull(heights);
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2)
        {
            throw new ArgumentException("A terrain needs at least 2 × 2 height samples.", nameof(heights));
        }
        return Terrain(nx - 1, nz - 1, (x, z) => heights[x, z], colorize, cellSize, cellSize, "terrain");
    }

    /// <summary>Terrain of <paramref name="cellsX"/> × <paramref name="cellsZ"/> cells whose heights come from a function of the sample index.</summary>
    public static Mesh Terrain(int cellsX, int cellsZ, float cellSize, Func<int, int, float> height, Func<float, float, Color>? colorize = null) =>
        Terrain(cellsX, cellsZ, height, colorize, cellSize, cellSize, "terrain");

    private static Mesh Terrain(int cellsX, int cellsZ, Func<int, int, float> height, Func<float, float, Color>? colorize,
        float stepX, float stepZ, string name)
    {
        if (cellsX < 1 || cellsZ < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(cellsX), "A terrain needs at least one cell each way.");
        }
        colorize ??= TerrainColor;
        int nx = cellsX + 1, nz = cellsZ + 1;
        var h = new float[nx, nz];
        float min = float.MaxValue, max = float.MinValue;
        for (int x = 0; x < nx; x++)
        {
            for (int z = 0; z < nz; z++)
            {
                float v = height(x, z);
                h[x, z] = float.IsFinite(v) ? v : 0f;
                min = MathF.Min(min, h[x, z]);
                max = MathF.Max(max, h[x, z]);
            }
        }
        float range = max - min;
        float ox = -cellsX * stepX / 2, oz = -cellsZ * stepZ / 2;
        var b = new MeshBuilder();
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                // Central differences (one-sided at the border) give the smooth normal.
                float dx = (h[Math.Min(nx - 1, x + 1), z] - h[Math.Max(0, x - 1), z]) / (stepX * (Math.Min(nx - 1, x + 1) - Math.Max(0, x - 1)));
                float dz = (h[x, Math.Min(nz - 1, z + 1)] - h[x, Math.Max(0, z - 1)]) / (stepZ * (Math.Min(nz - 1, z + 1) - Math.Max(0, z - 1)));
                Vector3 n = Vector3.Normalize(new Vector3(-dx, 1, -dz));
                float h01 = range > 1e-6f ? (h[x, z] - min) / range : 0f;
                b.AddVertex(new Vector3(ox + x * stepX, h[x, z], oz + z * stepZ), n, colorize(h01, 1 - n.Y));
            }
        }
        for (int z = 0; z < cellsZ; z++)
        {
            for (int x = 0; x < cellsX; x++)
            {
                int i00 = z * nx + x, i10 = i00 + 1, i01 = i00 + nx, i11 = i01 + 1;
                b.AddTriangle(i00, i01, i10, Vector3.UnitY);
                b.AddTriangle(i10, i01, i11, Vector3.UnitY);
            }
        }
        return b.Build(name);
    }

    /// <summary>One mesh from several placed and tinted ones (tints baked into the vertex colours).</summary>
    public static Mesh Merge(IEnumerable<MeshPart> parts, string name = "merged")
    {
        ArgumentNullException.ThrowIfNull(parts);
        var b = new MeshBuilder();
        foreach (MeshPart p in parts)
        {
            b.AddMesh(p.Mesh, p.Transform, p.Tint);
        }
        return b.Build(name);
    }

    /// <summary>
    /// Merges the meshes of the renderers below <paramref name="root"/> (not its own) into one
    /// mesh in the root's space, for a prefab drawn as one piece. With
    /// <paramref name="disableChildren"/> the merged renderers are switched off.
    /// </summary>
    public static Mesh MergeChildren(SceneObject root, bool disableChildren = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        Matrix4x4.Invert(root.WorldMatrix, out Matrix4x4 toRoot);
        var parts = new List<MeshPart>();
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (r.Owner == root || r.Mesh == null || !r.Enabled)
            {
                continue;
            }
            parts.Add(new MeshPart(r.Mesh, r.Owner.WorldMatrix * toRoot, r.Color));
            if (disableChildren)
            {
                r.Enabled = false;
            }
        }
        return Merge(parts, root.Name);
    }
}
