using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.Menus;

/// <summary>The props of the menu and boot scenes: the depot, lamps, trees, the turntable (their buses are <see cref="World.Prefabs.BusMesh"/>).</summary>
public static class MenuProps
{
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
