using System.Numerics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

public static partial class Prefabs
{
    private static readonly Color WindowDay = Shapes.Rgb(58, 74, 92);
    private static readonly Color WindowSky = Shapes.Rgb(96, 120, 142);
    private static readonly Color WindowLit = Shapes.Rgb(255, 214, 140);

    /// <summary>
    /// A building block: walls in <paramref name="color"/>, shop fronts on the ground floor of
    /// the −Z face, window rows on every face, a cornice and roof plant. Origin at the base centre.
    /// </summary>
    public static Mesh BuildingMesh(Vector3 size, Color color, int floors, int seed, bool night) =>
        BuildingMeshes(size, color, floors, seed, night).Near;

    /// <summary>The building as a plain block with its roof, for where its windows would be a pixel each.</summary>
    public static Mesh DistantBuildingMesh(Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, size.Y / 2, 0), size, color, bottom: false);
        return b.Build("building distant");
    }

    /// <summary>
    /// The building of <see cref="BuildingMesh"/> and its stand-in for the distance: the same
    /// walls and windows, without the plinth, the roof plant and the awning's depth.
    /// </summary>
    public static (Mesh Near, Mesh Far) BuildingMeshes(Vector3 size, Color color, int floors, int seed, bool night)
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        var far = new MeshBuilder();
        float w = size.X, h = size.Y, d = size.Z;
        b.AddBox(new Vector3(0, 0.25f, 0), new Vector3(w + 0.1f, 0.5f, d + 0.1f), Shapes.Shade(color, 0.6f), bottom: false);
        Color trim = Color.Lerp(color, Color.White, 0.45f);
        b.AddBox(new Vector3(0, h - 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f), trim);
        b.AddBox(new Vector3(0, h + 0.01f, 0), new Vector3(w - 0.2f, 0.02f, d - 0.2f), Shapes.Rgb(92, 92, 96), bottom: false);
        // Afar: the walls (below), the cornice and the roof, without the plinth and roof plant.
        far.AddBox(new Vector3(0, h - 0.3f, 0), new Vector3(w + 0.3f, 0.6f, d + 0.3f), trim, bottom: false);
        far.AddQuad(new Vector3(-w / 2 + 0.1f, h + 0.02f, -d / 2 + 0.1f), new Vector3(w / 2 - 0.1f, h + 0.02f, -d / 2 + 0.1f),
            new Vector3(w / 2 - 0.1f, h + 0.02f, d / 2 - 0.1f), new Vector3(-w / 2 + 0.1f, h + 0.02f, d / 2 - 0.1f), Vector3.UnitY, Shapes.Rgb(92, 92, 96));
        // Roof plant.
        int units = rnd.Next(1, 4);
        for (int i = 0; i < units; i++)
        {
            var s = new Vector3((float)(1.5 + rnd.NextDouble() * 3), (float)(0.8 + rnd.NextDouble() * 1.4), (float)(1.5 + rnd.NextDouble() * 3));
            var c = new Vector3((float)((rnd.NextDouble() - 0.5) * (w - s.X - 1)), h + s.Y / 2, (float)((rnd.NextDouble() - 0.5) * (d - s.Z - 1)));
            b.AddBox(c, s, Shapes.Rgb(150, 150, 146), bottom: false);
        }
        bool shops = rnd.NextDouble() < 0.75;
        Color awning = ((Color[])[Shapes.Rgb(180, 40, 40), Shapes.Rgb(40, 110, 70), Shapes.Rgb(40, 70, 140), Shapes.Rgb(200, 140, 30)])[rnd.Next(4)];
        float windowW = 1.3f + (float)rnd.NextDouble() * 0.5f;
        float spacing = windowW + 1.2f + (float)rnd.NextDouble() * 0.8f;
        // Faces: outward normal, along-face axis, face half-width, distance of the face from the centre.
        (Vector3 N, Vector3 U, float Half, float Dist)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, w / 2, d / 2),
            (Vector3.UnitZ, -Vector3.UnitX, w / 2, d / 2),
            (Vector3.UnitX, Vector3.UnitZ, d / 2, w / 2),
            (-Vector3.UnitX, -Vector3.UnitZ, d / 2, w / 2),
        ];
        for (int f = 0; f < faces.Length; f++)
        {
            (Vector3 n, Vector3 u, float half, float dist) = faces[f];
            int count = Math.Max(1, (int)((half * 2 - 1.2f) / spacing));
            Vector3 facePoint = n * (dist + 0.03f);
            bool shopFront = f == 0 && shops;
            if (shopFront)
            {
                // Shop front: a wide glass band with a door and an awning above.
                float y0 = 0.5f;
                Vector3 c = facePoint + new Vector3(0, y0 + 1.4f, 0);
                Quad(b, c, u, half * 2 - 1.2f, 2.4f, n, night ? WindowLit : WindowSky);
                Quad(b, c + n * 0.01f + new Vector3(0, -0.2f, 0), u, 1.2f, 2.0f, n, Shapes.Rgb(70, 52, 40));
                Vector3 awningAt = facePoint + n * 0.6f + new Vector3(0, y0 + 2.85f, 0), awningSize = (u * (half * 2 - 1f)).Abs() + n.Abs() * 1.2f + new Vector3(0, 0.12f, 0);
                b.AddBox(awningAt, awningSize, awning);
                Quad(far, c, u, half * 2 - 1.2f, 2.4f, n, night ? WindowLit : WindowSky);
                // The awning afar: its front and its top.
                Vector3 ah = awningSize / 2;
                Quad(far, awningAt + n * Vector3.Dot(ah, n.Abs()), u, half * 2 - 1f, 0.12f, n, awning);
                far.AddQuad(awningAt + Vector3.UnitY * ah.Y - u * (half - 0.5f) - n * 0.6f, awningAt + Vector3.UnitY * ah.Y + u * (half - 0.5f) - n * 0.6f,
                    awningAt + Vector3.UnitY * ah.Y + u * (half - 0.5f) + n * 0.6f, awningAt + Vector3.UnitY * ah.Y - u * (half - 0.5f) + n * 0.6f, Vector3.UnitY, awning);
            }
            // The wall draws its own windows: one quad whatever their number, near and afar.
            int lowest = shopFront ? 1 : 0;
            float gridHalf = count * spacing / 2, gridBase = 0.5f + lowest * FloorHeight;
            var grid = new Vector4(spacing, windowW, floors - lowest, count + (float)rnd.NextDouble() * 0.999f);
            Vector3 wall = n * dist;
            Vector3 P(float along, float y) => wall + u * along + new Vector3(0, y, 0);
            ReadOnlySpan<Vector3> corners = [P(-half, 0), P(half, 0), P(half, h), P(-half, h)];
            ReadOnlySpan<Vector2> onGrid =
            [
                new(gridHalf - half, -gridBase), new(gridHalf + half, -gridBase), new(gridHalf + half, h - gridBase), new(gridHalf - half, h - gridBase),
            ];
            b.AddWindowQuad(corners, onGrid, n, color, grid);
            far.AddWindowQuad(corners, onGrid, n, color, grid);
        }
        // The cornice's top is the block's roof.
        return (b.Build("building"), far.Build("building far"));
    }

    private static Vector3 Abs(this Vector3 v) => Vector3.Abs(v);

    /// <summary>A vertical rectangle facing <paramref name="n"/>, <paramref name="width"/> along <paramref name="u"/>.</summary>
    private static void Quad(MeshBuilder b, Vector3 centre, Vector3 u, float width, float height, Vector3 n, Color colour)
    {
        Vector3 hu = u * (width / 2), hv = new(0, height / 2, 0);
        b.AddQuad(centre - hu - hv, centre + hu - hv, centre + hu + hv, centre - hu + hv, n, colour);
    }

    /// <summary>A tree about 5–9 m tall, origin at the foot of the trunk.</summary>
    public static Mesh TreeMesh(TreeKind kind, Color leaf, int seed) => TreeMesh(kind, leaf, seed, far: false);

    /// <summary>The radius of a tree's trunk at its foot, as <see cref="TreeMesh(TreeKind, Color, int)"/> draws it.</summary>
    public static float TrunkRadius(TreeKind kind) => kind switch
    {
        TreeKind.Pine => 0.2f,
        TreeKind.Poplar => 0.18f,
        _ => 0.22f,
    };

    /// <summary>
    /// The box a tree is solid in: its trunk's width, and up into the crown, past anything that
    /// drives. A square no wider than the trunk keeps its corners, however the tree is turned,
    /// within a few centimetres of the bark.
    /// </summary>
    public static Vector3 TrunkExtent(TreeKind kind) => new(2 * TrunkRadius(kind), 3f, 2 * TrunkRadius(kind));

    /// <summary>The tree of <paramref name="seed"/>; with <paramref name="far"/> its stand-in for the distance, the same shape with fewer facets.</summary>
    public static Mesh TreeMesh(TreeKind kind, Color leaf, int seed, bool far)
    {
        var rnd = new Random(seed);
        int trunkSides = far ? 4 : 7, coneSides = far ? 6 : 9, rings = far ? 4 : 6, sides = far ? 6 : 9, smallRings = far ? 3 : 5, smallSides = far ? 5 : 7;
        var b = new MeshBuilder();
        Color bark = Shapes.Rgb(96, 70, 48);
        float F() => (float)rnd.NextDouble();
        switch (kind)
        {
            case TreeKind.Pine:
            {
                float trunk = 1.6f + F();
                b.AddCylinder(Vector3.Zero, TrunkRadius(kind), trunk + 1, trunkSides, bark, 0.12f);
                Color needles = Shapes.Shade(Color.Lerp(leaf, Shapes.Rgb(40, 80, 50), 0.5f), 0.9f);
                float y = trunk, r = 2.2f + F() * 0.4f;
                for (int i = 0; i < 3; i++)
                {
                    b.AddCylinder(new Vector3(0, y, 0), r, 2.6f, coneSides, Shapes.Shade(needles, 0.9f + i * 0.08f), 0f);
                    y += 1.5f;
                    r *= 0.74f;
                }
                break;
            }
            case TreeKind.Poplar:
            {
                b.AddCylinder(Vector3.Zero, TrunkRadius(kind), 2.2f, trunkSides, bark, 0.14f);
                b.AddSphere(new Vector3(0, 4.6f, 0), 1.3f, rings, sides, leaf, new Vector3(1, 2.3f + F() * 0.5f, 1));
                break;
            }
            default:
            {
                float trunk = 2.2f + F() * 0.6f;
                b.AddCylinder(Vector3.Zero, TrunkRadius(kind), trunk + 0.8f, trunkSides, bark, 0.15f);
                b.AddSphere(new Vector3(0, trunk + 1.4f, 0), 1.9f + F() * 0.4f, rings, sides, leaf);
                for (int i = 0; i < 3; i++)
                {
                    float a = MathF.Tau * (i / 3f + F() * 0.2f);
                    b.AddSphere(new Vector3(MathF.Cos(a) * 1.1f, trunk + 0.9f + F() * 1.2f, MathF.Sin(a) * 1.1f), 1.2f + F() * 0.4f, smallRings, smallSides, Shapes.Shade(leaf, 0.85f + F() * 0.25f));
                }
                break;
            }
        }
        return b.Build(far ? "tree far" : "tree");
    }

    /// <summary>
    /// The tree of <paramref name="seed"/> past the far ring, where it is a dozen pixels tall: its
    /// crown alone in a handful of facets, the same size and colour as the nearer ones.
    /// </summary>
    public static Mesh DistantTreeMesh(TreeKind kind, Color leaf, int seed)
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        float F() => (float)rnd.NextDouble();
        switch (kind)
        {
            case TreeKind.Pine:
            {
                float trunk = 1.6f + F();
                Color needles = Shapes.Shade(Color.Lerp(leaf, Shapes.Rgb(40, 80, 50), 0.5f), 0.9f);
                float r = 2.2f + F() * 0.4f;
                // The three tiers as one cone from the lowest tier's foot to the top one's tip.
                b.AddCylinder(new Vector3(0, trunk, 0), r, 2 * 1.5f + 2.6f, 5, Shapes.Shade(needles, 0.98f), 0f);
                break;
            }
            case TreeKind.Poplar:
                b.AddSphere(new Vector3(0, 4.6f, 0), 1.3f, 3, 5, leaf, new Vector3(1, 2.3f + F() * 0.5f, 1));
                break;
            default:
            {
                float trunk = 2.2f + F() * 0.6f;
                b.AddSphere(new Vector3(0, trunk + 1.4f, 0), 2.2f + F() * 0.4f, 3, 5, leaf);
                break;
            }
        }
        return b.Build("tree distant");
    }

    /// <summary>A faceted boulder about <paramref name="size"/> across, its base sunk a little.</summary>
    /// <summary>The box a rock of <paramref name="size"/> from <see cref="RockMesh"/> stands in, as wide as its flattened sphere's middle.</summary>
    public static Vector3 RockExtent(float size) => new(size * 1.4f, size * 0.8f, size * 1.1f);

    public static Mesh RockMesh(float size, int seed)
    {
        var rnd = new Random(seed);
        var round = new MeshBuilder();
        round.AddSphere(Vector3.Zero, size / 2, 4, 7, Color.White, new Vector3(1.3f, 0.75f, 1f));
        Mesh m = round.Build();
        // Jitter each distinct position once so the faces stay closed, then shade every face flat.
        var moved = new Dictionary<Vector3, Vector3>();
        Color stone = Shapes.Shade(Shapes.Rgb(132, 126, 118), 0.85f + (float)rnd.NextDouble() * 0.3f);
        var b = new MeshBuilder();
        Vector3 J(Vector3 p)
        {
            if (!moved.TryGetValue(p, out Vector3 q))
            {
                q = p * (0.8f + (float)rnd.NextDouble() * 0.4f) + new Vector3(0, size * 0.25f, 0);
                moved[p] = q;
            }
            return q;
        }
        for (int i = 0; i + 2 < m.Indices.Length; i += 3)
        {
            Vector3 a = J(m.Vertices[m.Indices[i]]), c = J(m.Vertices[m.Indices[i + 1]]), e = J(m.Vertices[m.Indices[i + 2]]);
            Vector3 n = Vector3.Cross(c - a, e - a);
            if (n.LengthSquared() < 1e-12f)
            {
                continue;
            }
            n = Vector3.Normalize(n);
            Color col = Shapes.Shade(stone, 0.9f + 0.15f * n.Y);
            int ia = b.AddVertex(a, n, col), ic = b.AddVertex(c, n, col), ie = b.AddVertex(e, n, col);
            b.AddTriangle(ia, ic, ie);
        }
        return b.Build("rock");
    }

    /// <summary>A plank bridge deck with rails, its top at the origin, running along Z.</summary>
    public static Mesh BridgeMesh(float length, float width)
    {
        var b = new MeshBuilder();
        Color plank = Shapes.Rgb(136, 104, 72), beam = Shapes.Rgb(90, 70, 52), stone = Shapes.Rgb(140, 136, 128);
        for (float z = -length / 2; z < length / 2 - 0.01f; z += 0.6f)
        {
            float zl = MathF.Min(0.6f, length / 2 - z);
            int k = (int)((z + length) / 0.6f);
            b.AddBox(new Vector3(0, -0.1f, z + zl / 2), new Vector3(width, 0.2f, zl - 0.04f), Shapes.Shade(plank, k % 3 == 0 ? 0.88f : k % 3 == 1 ? 1f : 0.94f));
        }
        b.AddBox(new Vector3(0, -0.4f, 0), new Vector3(width - 0.2f, BridgeDeckDepth - 0.2f, length), beam);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (width / 2 + BridgeRailOut);
            b.AddBox(new Vector3(x, BridgeRailHeight - 0.05f, 0), new Vector3(0.16f, 0.12f, length), beam);
            b.AddBox(new Vector3(x, 0.55f, 0), new Vector3(0.1f, 0.1f, length), beam);
            for (float z = -length / 2; z <= length / 2; z += 2.5f)
            {
                b.AddBox(new Vector3(x, 0.5f, z), new Vector3(0.2f, BridgeRailHeight, 0.2f), Shapes.Shade(beam, 0.85f));
            }
            // Stone abutments under both ends of the deck.
            b.AddBox(new Vector3(x * 0.6f, -2.4f, -length / 2 + 1.5f), new Vector3(1.2f, 4f, 2.4f), stone);
            b.AddBox(new Vector3(x * 0.6f, -2.4f, length / 2 - 1.5f), new Vector3(1.2f, 4f, 2.4f), stone);
        }
        for (float z = -length / 2 + 8; z < length / 2 - 6; z += 8)
        {
            b.AddBox(new Vector3(0, -2.4f, z), new Vector3(width * 0.7f, 3.6f, 1f), stone);
        }
        return b.Build("bridge");
    }

    /// <summary>Footprint (x, z) and height (y) of a farm building.</summary>
    public static Vector3 FarmSize(FarmKind kind) => kind switch
    {
        FarmKind.Barn => new Vector3(14, 8, 9),
        FarmKind.Farmhouse => new Vector3(10, 7.5f, 8),
        _ => new Vector3(4.5f, 11, 4.5f),
    };

    /// <summary>A barn, farmhouse or silo, origin at the base centre, front on −Z.</summary>
    public static Mesh FarmMesh(FarmKind kind, int seed)
    {
        var rnd = new Random(seed);
        var b = new MeshBuilder();
        Vector3 s = FarmSize(kind);
        switch (kind)
        {
            case FarmKind.Silo:
                b.AddCylinder(Vector3.Zero, s.X / 2, s.Y - 1.5f, 16, Shapes.Rgb(190, 192, 196));
                b.AddCylinder(new Vector3(0, s.Y - 1.5f, 0), s.X / 2 + 0.1f, 1.5f, 16, Shapes.Rgb(150, 60, 50), 0.3f);
                for (float y = 1.5f; y < s.Y - 2; y += 1.5f)
                {
                    b.AddCylinder(new Vector3(0, y, 0), s.X / 2 + 0.03f, 0.08f, 16, Shapes.Rgb(160, 162, 166));
                }
                break;
            default:
            {
                bool barn = kind == FarmKind.Barn;
                float wall = barn ? 4.5f : 4.2f;
                Color walls = barn ? Shapes.Rgb(160, 48, 40) : Shapes.Rgb(232, 226, 210);
                Color roof = barn ? Shapes.Rgb(86, 86, 90) : Shapes.Rgb(168, 70, 48);
                b.AddBox(new Vector3(0, wall / 2, 0), new Vector3(s.X, wall, s.Z), walls);
                GableRoof(b, s.X, s.Z, wall, s.Y - wall, walls, roof);
                Color white = Shapes.Rgb(240, 238, 230);
                if (barn)
                {
                    Quad(b, new Vector3(0, 1.9f, -s.Z / 2 - 0.03f), Vector3.UnitX, 4f, 3.8f, -Vector3.UnitZ, Shapes.Rgb(120, 36, 30));
                    Quad(b, new Vector3(0, 1.9f, -s.Z / 2 - 0.05f), Vector3.UnitX, 4.3f, 0.16f, -Vector3.UnitZ, white);
                    Quad(b, new Vector3(0, 3.8f, -s.Z / 2 - 0.04f), Vector3.UnitX, 4.3f, 0.16f, -Vector3.UnitZ, white);
                }
                else
                {
                    Quad(b, new Vector3(0, 1.1f, -s.Z / 2 - 0.03f), Vector3.UnitX, 1.1f, 2.2f, -Vector3.UnitZ, Shapes.Rgb(90, 60, 40));
                    foreach (float x in new[] { -3f, 3f })
                    {
                        foreach (float y in new[] { 1.5f, 3.3f })
                        {
                            Quad(b, new Vector3(x, y, -s.Z / 2 - 0.03f), Vector3.UnitX, 1.2f, 1.2f, -Vector3.UnitZ, rnd.NextDouble() < 0.5 ? WindowDay : WindowSky);
                        }
                    }
                    b.AddBox(new Vector3(s.X * 0.3f, s.Y - 0.5f, 1f), new Vector3(0.7f, 2f, 0.7f), Shapes.Rgb(150, 90, 70));
                }
                break;
            }
        }
        return b.Build("farm");
    }

    /// <summary>A roof over a box of <paramref name="w"/> × <paramref name="d"/>, ridge along x, with gable ends in the wall colour.</summary>
    private static void GableRoof(MeshBuilder b, float w, float d, float eave, float rise, Color walls, Color roof)
    {
        float hw = w / 2 + 0.3f, hd = d / 2 + 0.4f;
        var ridgeL = new Vector3(-hw, eave + rise, 0);
        var ridgeR = new Vector3(hw, eave + rise, 0);
        foreach (float s in new[] { -1f, 1f })
        {
            var eL = new Vector3(-hw, eave - 0.15f, s * hd);
            var eR = new Vector3(hw, eave - 0.15f, s * hd);
            Vector3 n = Vector3.Normalize(new Vector3(0, hd, s * rise));
            b.AddQuad(eL, eR, ridgeR, ridgeL, n, roof);
            b.AddQuad(eL - new Vector3(0, 0.02f, 0), eR - new Vector3(0, 0.02f, 0), ridgeR - new Vector3(0, 0.02f, 0), ridgeL - new Vector3(0, 0.02f, 0), -n, Shapes.Shade(roof, 0.6f));
        }
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * w / 2;
            int a = b.AddVertex(new Vector3(x, eave, -d / 2), new Vector3(s, 0, 0), walls);
            int c = b.AddVertex(new Vector3(x, eave, d / 2), new Vector3(s, 0, 0), walls);
            int e = b.AddVertex(new Vector3(x, eave + rise - 0.1f, 0), new Vector3(s, 0, 0), walls);
            b.AddTriangle(a, c, e, new Vector3(s, 0, 0));
        }
    }

    /// <summary>A park bench with its seat facing −Z turned by <paramref name="yaw"/>, added in world space.</summary>
    public static void AddBench(MeshBuilder b, Vector3 at, float yaw)
    {
        ArgumentNullException.ThrowIfNull(b);
        Quaternion q = Shapes.Yaw(yaw);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), q);
        Color wood = Shapes.Rgb(140, 96, 58), iron = Shapes.Rgb(50, 52, 56);
        b.AddBox(P(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f), wood, q);
        b.AddBox(P(0, 0.75f, 0.22f), new Vector3(1.8f, 0.3f, 0.05f), wood, q);
        foreach (float x in new[] { -0.75f, 0.75f })
        {
            b.AddBox(P(x, 0.22f, 0), new Vector3(0.06f, 0.44f, 0.42f), iron, q);
        }
    }

    /// <summary>
    /// A zebra crossing's beacon: a striped post with an amber globe, added in world space. It
    /// marks where walkers have the way; unlike a signal it asks no driver to stop on a colour.
    /// </summary>
    public static void AddCrossingBeacon(MeshBuilder b, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(b);
        Color black = Shapes.Rgb(28, 28, 30), white = Shapes.Rgb(235, 235, 230);
        // Few faces: a city has dozens of these, and the post is a finger's width on screen.
        const int bands = 4;
        const float band = BeaconPostHeight / bands;
        for (int i = 0; i < bands; i++)
        {
            b.AddBox(at + new Vector3(0, (i + 0.5f) * band, 0), new Vector3(0.1f, band, 0.1f), i % 2 == 0 ? black : white);
        }
        b.AddSphere(at + new Vector3(0, BeaconPostHeight + 0.17f, 0), 0.17f, 4, 8, Shapes.Rgb(255, 170, 30));
    }

    /// <summary>A crossing beacon's striped post: half its width, and its height under the globe.</summary>
    public const float BeaconPostRadius = 0.05f, BeaconPostHeight = 2.4f;

    /// <summary>A litter bin, added in world space.</summary>
    public static void AddBin(MeshBuilder b, Vector3 at)
    {
        ArgumentNullException.ThrowIfNull(b);
        b.AddCylinder(at, 0.26f, 0.85f, 10, Shapes.Rgb(40, 90, 60));
        b.AddCylinder(at + new Vector3(0, 0.85f, 0), 0.28f, 0.06f, 10, Shapes.Rgb(30, 60, 40));
    }
}
