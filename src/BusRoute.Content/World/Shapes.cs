using System.Globalization;
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

/// <summary>A position and rotation in world space.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void ApplyTo(SceneObject obj) => obj.SetPose(Position, Rotation);
}

/// <summary>Colour and geometry odds and ends the world builders share.</summary>
public static class Shapes
{
    /// <summary>"#rrggbb" to a colour; anything unreadable gives <paramref name="fallback"/>.</summary>
    public static Color Hex(string? hex, Color fallback)
    {
        if (hex is { Length: 7 } && hex[0] == '#'
            && int.TryParse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int v))
        {
            return Color.FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        return fallback;
    }

    public static Color Shade(Color c, float k) => new(Math.Clamp(c.R * k, 0, 1), Math.Clamp(c.G * k, 0, 1), Math.Clamp(c.B * k, 0, 1), c.A);

    public static Color Rgb(byte r, byte g, byte b) => Color.FromBytes(r, g, b);

    public static Vector3 Flat(Vector2 p, float y = 0) => new(p.X, y, p.Y);

    public static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    /// <summary>Rotation about +Y by <paramref name="yaw"/> radians (positive turns left).</summary>
    public static Quaternion Yaw(float yaw) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);

    /// <summary>Yaw that turns −Z onto the ground direction <paramref name="dir"/>.</summary>
    public static float YawOf(Vector2 dir) => MathF.Atan2(-dir.X, -dir.Y);

    public static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Distance from <paramref name="p"/> to segment a–b.</summary>
    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1) : 0;
        return Vector2.Distance(p, a + ab * t);
    }

    public static float PolylineDistance(Vector2 p, IReadOnlyList<Vector2> line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            best = MathF.Min(best, SegmentDistance(p, line[i], line[i + 1]));
        }
        return best;
    }

    /// <summary>As above over a span: the same sums, without a call per point through the list interface.</summary>
    public static float PolylineDistance(Vector2 p, ReadOnlySpan<Vector2> line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            best = MathF.Min(best, SegmentDistance(p, line[i], line[i + 1]));
        }
        return best;
    }

    /// <summary>Adds a mesh renderer with a static mesh to a new child of <paramref name="parent"/>.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Vector3 at, Quaternion? rotation = null, Color? tint = null, bool isStatic = false)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent);
        o.LocalPosition = at;
        o.LocalRotation = rotation ?? Quaternion.Identity;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Color = tint ?? Color.White;
        r.IsStatic = isStatic;
        return o;
    }

    /// <summary>Adds a renderer to <paramref name="obj"/> itself.</summary>
    public static MeshRenderer Draw(SceneObject obj, Mesh? mesh, bool isStatic, Color? tint = null)
    {
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.IsStatic = isStatic;
        r.Color = tint ?? Color.White;
        return r;
    }

    /// <summary>A flat quad lying on the ground plane at height <paramref name="y"/>, corners given in order round the edge.</summary>
    public static void GroundQuad(MeshBuilder b, Vector2 a, Vector2 c1, Vector2 c2, Vector2 d, float y, Color color) =>
        b.AddQuad(Flat(a, y), Flat(c1, y), Flat(c2, y), Flat(d, y), Vector3.UnitY, color);

    /// <summary>A ground rectangle centred at <paramref name="centre"/>, <paramref name="along"/> long in <paramref name="dir"/> and <paramref name="across"/> wide.</summary>
    public static void GroundRect(MeshBuilder b, Vector2 centre, Vector2 dir, float along, float across, float y, Color color)
    {
        Vector2 f = dir * (along / 2);
        Vector2 r = new Vector2(-dir.Y, dir.X) * (across / 2);
        GroundQuad(b, centre - f - r, centre - f + r, centre + f + r, centre + f - r, y, color);
    }

    /// <summary>
    /// A box with its bottom centre at <paramref name="baseCentre"/>, turned by <paramref name="yaw"/>
    /// about +Y. Most of the world is boxes standing on the ground.
    /// </summary>
    public static void StandingBox(MeshBuilder b, Vector3 baseCentre, Vector3 size, float yaw, Color color) =>
        b.AddBox(baseCentre + new Vector3(0, size.Y / 2, 0), size, color, yaw == 0 ? null : Yaw(yaw));
}
