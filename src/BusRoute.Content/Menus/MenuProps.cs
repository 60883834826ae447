using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.Menus;

/// <summary>A bus's paint: body, the band along its flanks and the roof.</summary>
public readonly record struct BusLivery(Color Body, Color Band, Color Roof)
{
    public static readonly BusLivery City = new(Color.FromBytes(246, 190, 40), Color.FromBytes(200, 60, 40), Color.FromBytes(226, 226, 220));
    public static readonly BusLivery Coach = new(Color.FromBytes(40, 110, 196), Color.FromBytes(240, 240, 244), Color.FromBytes(28, 60, 120));
    public static readonly BusLivery Green = new(Color.FromBytes(70, 150, 90), Color.FromBytes(236, 220, 120), Color.FromBytes(210, 220, 210));
    public static readonly BusLivery Red = new(Color.FromBytes(196, 48, 44), Color.FromBytes(250, 250, 250), Color.FromBytes(120, 30, 28));
    public static readonly BusLivery Silver = new(Color.FromBytes(188, 194, 204), Color.FromBytes(60, 120, 200), Color.FromBytes(150, 156, 166));
}

/// <summary>The props of the menu and boot scenes: buses, the depot, lamps, the turntable.</summary>
public static class MenuProps
{
    /// <summary>A bus, front towards −Z, wheels on y = 0. The coach is longer, taller and has a raked windscreen.</summary>
    public static Mesh Bus(BusLivery livery, bool coach = false)
    {
        var b = new MeshBuilder();
        Color glass = Color.FromBytes(38, 52, 70);
        Color dark = Color.FromBytes(30, 30, 34);
        float len = coach ? 12.2f : 11f, wid = 2.5f, h = coach ? 2.9f : 2.5f;
        b.AddBox(new Vector3(0, 0.5f + h / 2, 0), new Vector3(wid, h, len), livery.Body);
        b.AddBox(new Vector3(0, 0.5f + h + 0.08f, 0.3f), new Vector3(wid - 0.3f, 0.18f, len - 2.5f), livery.Roof);
        b.AddBox(new Vector3(0, 1.05f, 0), new Vector3(wid + 0.02f, 0.22f, len + 0.02f), livery.Band);
        float winY = coach ? 2.45f : 2.2f, winH = coach ? 1.2f : 1.0f;
        foreach (float x in new[] { -wid / 2 - 0.01f, wid / 2 + 0.01f })
        {
            b.AddBox(new Vector3(x, winY, 0.4f), new Vector3(0.04f, winH, len - 2.2f), glass);
            // Pillars between the side windows.
            for (float z = -len / 2 + 2f; z < len / 2 - 1f; z += 1.8f)
            {
                b.AddBox(new Vector3(x + MathF.Sign(x) * 0.015f, winY, z), new Vector3(0.03f, winH, 0.14f), livery.Body);
            }
        }
        if (coach)
        {
            var rake = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f);
            b.AddBox(new Vector3(0, 2.3f, -len / 2 - 0.05f), new Vector3(wid - 0.2f, 1.9f, 0.06f), glass, rake);
        }
        else
        {
            b.AddBox(new Vector3(0, 2.1f, -len / 2 - 0.01f), new Vector3(wid - 0.25f, 1.4f, 0.04f), glass);
        }
        b.AddBox(new Vector3(0, winY + 0.1f, len / 2 + 0.01f), new Vector3(wid - 0.5f, 0.8f, 0.04f), glass);
        b.AddBox(new Vector3(wid / 2 + 0.015f, 1.55f, -len / 2 + 1.3f), new Vector3(0.04f, 2.1f, 1.2f), glass);
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            b.AddBox(new Vector3(x, 0.85f, -len / 2 - 0.02f), new Vector3(0.4f, 0.2f, 0.04f), Color.FromBytes(255, 250, 225));
            b.AddBox(new Vector3(x, 0.9f, len / 2 + 0.02f), new Vector3(0.35f, 0.25f, 0.04f), Color.FromBytes(210, 30, 30));
        }
        b.AddBox(new Vector3(0, 0.55f, -len / 2 - 0.05f), new Vector3(wid, 0.3f, 0.12f), dark);
        b.AddBox(new Vector3(0, 0.55f, len / 2 + 0.05f), new Vector3(wid, 0.3f, 0.12f), dark);
        b.AddBox(new Vector3(0, 0.5f + h + 0.02f - 0.22f, -len / 2 - 0.02f), new Vector3(1.6f, 0.3f, 0.06f), Color.FromBytes(255, 150, 30));
        var wheelTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Mesh wheel = MeshFactory.Cylinder(0.52f, 0.36f, 14, dark);
        Mesh hub = MeshFactory.Cylinder(0.25f, 0.38f, 10, Color.FromBytes(170, 170, 176));
        var parts = new List<MeshPart> { new(b.Build(), Matrix4x4.Identity, Color.White) };
        float[] axles = coach ? [-len / 2 + 2.3f, len / 2 - 3.4f, len / 2 - 2.2f] : [-len / 2 + 2.1f, len / 2 - 2.4f];
        foreach (float z in axles)
        {
            foreach (float x in new[] { -wid / 2 + 0.15f, wid / 2 - 0.15f })
            {
                Matrix4x4 m = Matrix4x4.CreateFromQuaternion(wheelTurn) * Matrix4x4.CreateTranslation(x, 0.52f, z);
                parts.Add(new MeshPart(wheel, m, Color.White));
                parts.Add(new MeshPart(hub, m, Color.White));
            }
        }
        return MeshFactory.Merge(parts, coach ? "coach" : "bus");
    }

    /// <summary>
    /// The depot shed: a long hall open to the front (towards +Z) with <paramref name="bays"/>
    /// bays between pillars, a roof with a gold sign band, and a small office at one end.
    /// </summary>
    public static Mesh Depot(int bays, float bayWidth)
    {
        var b = new MeshBuilder();
        float w = bays * bayWidth, d = 16f, h = 6.5f;
        Color wall = Color.FromBytes(196, 190, 178), pillar = Color.FromBytes(120, 126, 136);
        Color roof = Color.FromBytes(70, 76, 88), floor = Color.FromBytes(92, 94, 100);
        b.AddBox(new Vector3(0, 0.03f, 0), new Vector3(w, 0.06f, d), floor);
        b.AddBox(new Vector3(0, h / 2, -d / 2), new Vector3(w + 0.6f, h, 0.5f), wall);
        foreach (float x in new[] { -w / 2, w / 2 })
        {
            b.AddBox(new Vector3(x, h / 2, 0), new Vector3(0.5f, h, d), wall);
        }
        for (int i = 0; i <= bays; i++)
        {
            float x = -w / 2 + i * bayWidth;
            b.AddBox(new Vector3(x, h / 2, d / 2 - 0.3f), new Vector3(0.6f, h, 0.6f), pillar);
            if (i < bays)
            {
                // Painted bay lines and a number board over each bay.
                b.AddBox(new Vector3(x + 0.15f, 0.07f, 0), new Vector3(0.15f, 0.02f, d - 1f), Color.FromBytes(236, 200, 60));
                b.AddBox(new Vector3(x + bayWidth / 2, h - 0.9f, d / 2 - 0.2f), new Vector3(1.2f, 0.8f, 0.1f), Color.FromBytes(30, 60, 120));
                b.AddBox(new Vector3(x + bayWidth / 2, h - 0.9f, d / 2 - 0.14f), new Vector3(0.5f, 0.5f, 0.05f), Color.FromBytes(240, 240, 240));
            }
        }
        b.AddBox(new Vector3(0, h + 0.2f, 0), new Vector3(w + 1.2f, 0.4f, d + 1.2f), roof);
        b.AddBox(new Vector3(0, h - 0.1f, d / 2 + 0.35f), new Vector3(w + 1.2f, 1.0f, 0.1f), Color.FromBytes(246, 180, 30));
        // Skylights along the roof.
        for (int i = 0; i < bays; i++)
        {
            float x = -w / 2 + (i + 0.5f) * bayWidth;
            b.AddBox(new Vector3(x, h + 0.45f, 0), new Vector3(bayWidth * 0.5f, 0.12f, d * 0.6f), Color.FromBytes(150, 190, 214));
        }
        // Office with windows at the right end.
        float ox = w / 2 + 4f;
        b.AddBox(new Vector3(ox, 2f, -d / 2 + 4f), new Vector3(7f, 4f, 8f), Color.FromBytes(226, 222, 210));
        b.AddBox(new Vector3(ox, 4.1f, -d / 2 + 4f), new Vector3(7.4f, 0.25f, 8.4f), roof);
        for (int i = 0; i < 3; i++)
        {
            b.AddBox(new Vector3(ox - 2.2f + i * 2.2f, 2.4f, -d / 2 + 8.03f), new Vector3(1.5f, 1.3f, 0.06f), Color.FromBytes(70, 96, 122));
        }
        b.AddBox(new Vector3(ox + 2.6f, 1.1f, -d / 2 + 8.03f), new Vector3(1f, 2.2f, 0.06f), Color.FromBytes(92, 60, 40));
        return b.Build("depot");
    }

    /// <summary>The turntable: a low steel disc with a ring of studs and a yellow edge.</summary>
    public static Mesh TurntableDisc(float radius)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, 0, 0), radius + 0.4f, 0.12f, 48, Color.FromBytes(60, 62, 68));
        b.AddCylinder(new Vector3(0, 0.12f, 0), radius, 0.1f, 48, Color.FromBytes(140, 146, 156));
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            b.AddBox(new Vector3(MathF.Cos(a) * (radius - 0.5f), 0.24f, MathF.Sin(a) * (radius - 0.5f)), new Vector3(0.3f, 0.04f, 0.3f), Color.FromBytes(246, 190, 40),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
        // Rails the bus stands on.
        foreach (float x in new[] { -0.9f, 0.9f })
        {
            b.AddBox(new Vector3(x, 0.25f, 0), new Vector3(0.2f, 0.06f, radius * 1.8f), Color.FromBytes(96, 100, 108));
        }
        return b.Build("turntable");
    }

    public static Mesh Lamp()
    {
        var b = new MeshBuilder();
        Color pole = Color.FromBytes(54, 58, 64);
        b.AddCylinder(Vector3.Zero, 0.28f, 0.4f, 10, pole);
        b.AddCylinder(Vector3.Zero, 0.1f, 6.4f, 8, pole);
        b.AddBox(new Vector3(0, 6.35f, 0.65f), new Vector3(0.12f, 0.12f, 1.4f), pole);
        b.AddBox(new Vector3(0, 6.25f, 1.35f), new Vector3(0.5f, 0.16f, 0.8f), Color.FromBytes(250, 236, 190));
        return b.Build("lamp");
    }

    public static Mesh Tree(Random rng)
    {
        var b = new MeshBuilder();
        float s = 0.8f + rng.NextSingle() * 0.6f;
        b.AddCylinder(Vector3.Zero, 0.22f * s, 2.2f * s, 8, Color.FromBytes(96, 70, 48));
        Color leaf = Color.Lerp(Color.FromBytes(58, 118, 52), Color.FromBytes(96, 150, 60), rng.NextSingle());
        b.AddSphere(new Vector3(0, 3.4f * s, 0), 1.9f * s, 7, 10, leaf);
        b.AddSphere(new Vector3(0.7f * s, 4.3f * s, 0.3f * s), 1.2f * s, 6, 9, Color.Lerp(leaf, Color.White, 0.08f));
        return b.Build("tree");
    }

    /// <summary>A mesh on an object of its own; static unless it moves.</summary>
    public static SceneObject Place(Scene scene, string name, Mesh mesh, Vector3 position, float yaw = 0f, SceneObject? parent = null, bool isStatic = true, bool shadow = false)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.LocalPosition = position;
        o.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.IsStatic = isStatic;
        r.CastsBlobShadow = shadow;
        return o;
    }

    /// <summary>A street lamp with its night light.</summary>
    public static void PlaceLamp(Scene scene, Mesh lamp, Vector3 at, float yaw)
    {
        SceneObject o = Place(scene, "Lamp", lamp, at, yaw);
        SceneObject bulb = scene.CreateObject("Lamp light", o);
        bulb.LocalPosition = new Vector3(0, 6.1f, 1.35f);
        PointLight light = bulb.AddComponent<PointLight>();
        light.Range = 18f;
        light.Intensity = 1.8f;
    }

    /// <summary>Puts a camera at <paramref name="eye"/> looking at <paramref name="target"/>.</summary>
    public static void Aim(SceneObject camera, Vector3 eye, Vector3 target) =>
        camera.SetPose(eye, ChaseCamera.LookRotation(target - eye));
}
