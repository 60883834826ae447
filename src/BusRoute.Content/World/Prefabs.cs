using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Content.World;

// World building draws the kinds below by number from each level's seeded random: a number,
// once given, never changes, or every level would be laid out anew.

public enum TreeKind
{
    Broadleaf = 0,
    Pine = 1,
    Poplar = 2,
}

public enum CarKind
{
    Saloon = 0,
    Van = 1,
    Pickup = 2,
}

public enum FarmKind
{
    Barn = 0,
    Farmhouse = 1,
    Silo = 2,
}

/// <summary>
/// Prefabs: objects with mesh renderers on children and no game components (the scene builder
/// adds those). Only cars carry colliders, sized from their own build. Every prefab looks along its −Z, with its
/// origin on the ground at its footprint's centre unless said otherwise.
/// </summary>
public static partial class Prefabs
{
    public const float FloorHeight = Mesh.WindowFloorHeight;

    /// <summary>Leaf colours for city trees.</summary>
    public static readonly Color[] Foliage = [Shapes.Rgb(78, 128, 58), Shapes.Rgb(96, 142, 64), Shapes.Rgb(64, 112, 52), Shapes.Rgb(110, 150, 70)];

    private static readonly Color Glass = Shapes.Rgb(44, 58, 74);
    private static readonly Color GlassLight = Shapes.Rgb(120, 150, 172);
    private static readonly Color Rubber = Shapes.Rgb(30, 30, 32);
    private static readonly Color Steel = Shapes.Rgb(150, 154, 160);
    private static readonly Color DarkSteel = Shapes.Rgb(70, 72, 78);
    private static readonly Color Headlight = Shapes.Rgb(255, 250, 225);
    private static readonly Color Taillight = Shapes.Rgb(210, 30, 30);
    private static readonly Color Amber = Shapes.Rgb(255, 170, 40);

    private static SceneObject Root(Scene scene, string name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.CreateObject(name);
    }

    private static SceneObject Child(SceneObject parent, string name, Mesh mesh, Vector3 at) => Shapes.Part(parent, name, mesh, at);

    // ---- Bus ------------------------------------------------------------------------------

    /// <summary>Bus length, width and height by model.</summary>
    public static Vector3 BusSize(int model) => model == 2 ? new Vector3(2.5f, 3.4f, 12f) : new Vector3(2.5f, 3.15f, 11.5f);

    /// <summary>
    /// The bus: model 1 a low-floor city bus, model 2 a touring coach, in the model's own paint
    /// unless a <paramref name="livery"/> is given. Children "Body", "WheelFL", "WheelFR",
    /// "WheelRL", "WheelRR" (each spins about its local x), "Door1" (front, right side) and
    /// "Door2" (middle, right side), each hinged at its front edge so a turn about local y swings
    /// it out. Looks along −Z; origin on the ground at the centre.
    /// </summary>
    public static SceneObject Bus(Scene scene, int model, BusLivery? livery = null)
    {
        SceneObject root = Root(scene, model == 2 ? "Coach" : "Bus");
        BusBuild bus = BuildBus(model, livery ?? BusLivery.Of(model));
        SceneObject bodyObj = Child(root, "Body", bus.Body, Vector3.Zero);
        bodyObj.GetComponent<MeshRenderer>()!.CastsBlobShadow = true;
        foreach ((string name, Vector3 at) in bus.Wheels)
        {
            Wheel(root, name, bus.Wheel, at);
        }
        foreach ((string name, Vector3 at) in bus.Doors)
        {
            Child(root, name, bus.DoorLeaf, at);
        }
        return root;
    }

    /// <summary>
    /// The same bus as <see cref="Bus"/> as one mesh, wheels and closed doors in place: a bus
    /// that only stands or is carried along (the depot, the title card, the video fly-by).
    /// </summary>
    public static Mesh BusMesh(int model, BusLivery livery)
    {
        BusBuild bus = BuildBus(model, livery);
        var parts = new List<MeshPart> { new(bus.Body, Matrix4x4.Identity, Color.White) };
        foreach ((_, Vector3 at) in bus.Wheels)
        {
            parts.Add(new MeshPart(bus.Wheel, Matrix4x4.CreateTranslation(at), Color.White));
        }
        foreach ((_, Vector3 at) in bus.Doors)
        {
            parts.Add(new MeshPart(bus.DoorLeaf, Matrix4x4.CreateTranslation(at), Color.White));
        }
        return MeshFactory.Merge(parts, model == 2 ? "coach" : "bus");
    }

    /// <summary>A bus's meshes and where its wheels and door leaves go, in the bus's own space.</summary>
    private sealed record BusBuild(Mesh Body, Mesh Wheel, (string Name, Vector3 At)[] Wheels, Mesh DoorLeaf, (string Name, Vector3 At)[] Doors);

    private static BusBuild BuildBus(int model, BusLivery livery)
    {
        bool coach = model == 2;
        Vector3 size = BusSize(model);
        float w = size.X, h = size.Y, l = size.Z;
        float hw = w / 2, hl = l / 2;
        float floor = 0.38f;
        float sill = coach ? 1.55f : 1.15f, head = h - (coach ? 0.35f : 0.45f);
        Color body = livery.Body, band = livery.Band, roof = livery.Roof;
        var b = new MeshBuilder();
        // Lower body, window band, roof.
        b.AddBox(new Vector3(0, (floor + sill) / 2, 0), new Vector3(w, sill - floor, l), body);
        b.AddBox(new Vector3(0, (sill + head) / 2, 0.05f), new Vector3(w - 0.04f, head - sill, l - 0.2f), Glass);
        b.AddBox(new Vector3(0, (head + h) / 2, 0), new Vector3(w, h - head, l), roof);
        // Window pillars in the body colour.
        float pillarStep = coach ? 1.9f : 1.6f;
        for (float z = -hl + 2.4f; z < hl - 0.4f; z += pillarStep)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(side * (hw - 0.01f), (sill + head) / 2, z), new Vector3(0.04f, head - sill, 0.16f), roof);
            }
        }
        // Livery stripes along both sides.
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * (hw + 0.005f), sill - 0.18f, 0), new Vector3(0.02f, 0.22f, l - 0.3f), band);
            if (coach)
            {
                // A swoosh of steps rising to the back.
                for (int i = 0; i < 5; i++)
                {
                    float z0 = -2f + i * 1.2f, z1 = hl - 0.3f;
                    b.AddBox(new Vector3(side * (hw + 0.008f), floor + 0.35f + i * 0.12f, (z0 + z1) / 2), new Vector3(0.02f, 0.16f, z1 - z0), Shapes.Rgb(200, 30, 40));
                }
                // Luggage bay doors.
                for (float z = -2.5f; z < 3.5f; z += 2.2f)
                {
                    b.AddBox(new Vector3(side * (hw + 0.006f), floor + 0.55f, z), new Vector3(0.02f, 0.03f, 1.9f), Shapes.Shade(body, 0.8f));
                }
            }
        }
        // Front: big windscreen, destination sign, lights, bumper.
        float fz = -hl - 0.01f;
        b.AddBox(new Vector3(0, (sill - 0.15f + head) / 2, fz), new Vector3(w - 0.2f, head - sill + 0.15f, 0.03f), Glass);
        b.AddBox(new Vector3(0, head + 0.18f, fz - 0.01f), new Vector3(w - 0.6f, 0.26f, 0.03f), Rubber);
        b.AddBox(new Vector3(0, head + 0.18f, fz - 0.02f), new Vector3(w - 0.9f, 0.16f, 0.02f), Amber);
        foreach (float side in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(side * (hw - 0.35f), floor + 0.45f, fz - 0.02f), new Vector3(0.42f, 0.2f, 0.04f), Headlight);
            b.AddBox(new Vector3(side * (hw - 0.85f), floor + 0.45f, fz - 0.02f), new Vector3(0.16f, 0.12f, 0.04f), Amber);
            b.AddBox(new Vector3(side * (hw - 0.3f), floor + 0.45f, hl + 0.02f), new Vector3(0.3f, 0.38f, 0.04f), Taillight);
            b.AddBox(new Vector3(side * (hw - 0.3f), floor + 0.75f, hl + 0.02f), new Vector3(0.3f, 0.14f, 0.04f), Amber);
            // Mirrors on arms ahead of the windscreen.
            b.AddBox(new Vector3(side * (hw + 0.18f), head - 0.2f, -hl + 0.1f), new Vector3(0.08f, 0.45f, 0.2f), Rubber);
        }
        b.AddBox(new Vector3(0, floor + 0.12f, fz - 0.04f), new Vector3(w, 0.26f, 0.12f), DarkSteel);
        b.AddBox(new Vector3(0, floor + 0.12f, hl + 0.04f), new Vector3(w, 0.26f, 0.12f), DarkSteel);
        // Back: rear window (city bus) or engine grille (coach), number plate.
        b.AddBox(new Vector3(0, (sill + head) / 2 + 0.2f, hl + 0.01f), new Vector3(w - 0.5f, head - sill - 0.5f, 0.03f), Glass);
        b.AddBox(new Vector3(0, floor + 0.8f, hl + 0.02f), new Vector3(1.2f, 0.5f, 0.03f), DarkSteel);
        b.AddBox(new Vector3(0, floor + 0.4f, hl + 0.06f), new Vector3(0.52f, 0.12f, 0.02f), Shapes.Rgb(250, 220, 40));
        // Roof units and the skirt with wheel arches.
        b.AddBox(new Vector3(0, h + 0.15f, coach ? 0.5f : 1.5f), new Vector3(1.6f, 0.3f, coach ? 3f : 2.4f), Shapes.Shade(roof, 0.85f));
        b.AddBox(new Vector3(0, floor - 0.05f, 0), new Vector3(w - 0.3f, 0.2f, l - 0.6f), Rubber);
        Vector3 axle = new(hw - 0.32f, 0.52f, 0);
        float frontAxle = -hl + (coach ? 2.7f : 2.6f), rearAxle = hl - (coach ? 3.2f : 2.9f);
        foreach (float z in new[] { frontAxle, rearAxle })
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // Proud of the band and the stripes it crosses, so the two never fight for the same depth.
                b.AddBox(new Vector3(side * (hw + 0.015f), 0.75f, z), new Vector3(0.02f, 0.55f, 1.25f), Rubber);
            }
        }
        // Door openings: dark frames the leaves close into.
        float door1 = -hl + 0.35f, door2 = coach ? -0.2f : -0.9f;
        foreach (float z0 in new[] { door1, door2 })
        {
            b.AddBox(new Vector3(hw + 0.004f, (0.3f + head) / 2, z0 + 0.6f), new Vector3(0.02f, head - 0.3f, 1.3f), Rubber);
        }
        return new BusBuild(b.Build("bus"), WheelMesh(0.52f, 0.32f),
            [
                ("WheelFL", new Vector3(-axle.X, axle.Y, frontAxle)), ("WheelFR", new Vector3(axle.X, axle.Y, frontAxle)),
                ("WheelRL", new Vector3(-axle.X, axle.Y, rearAxle)), ("WheelRR", new Vector3(axle.X, axle.Y, rearAxle)),
            ],
            DoorLeaf(1.2f, head - 0.32f, body),
            [("Door1", new Vector3(hw + 0.03f, 0.32f, door1)), ("Door2", new Vector3(hw + 0.03f, 0.32f, door2))]);
    }

    private static SceneObject Wheel(SceneObject root, string name, Mesh mesh, Vector3 at) => Child(root, name, mesh, at);

    /// <summary>A tyre with a hub, its axle along x, centred on the origin.</summary>
    public static Mesh WheelMesh(float radius, float width)
    {
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0, -width / 2, 0), radius, width, 18, Rubber);
        b.AddCylinder(new Vector3(0, -width / 2 - 0.01f, 0), radius * 0.58f, width + 0.02f, 12, Steel);
        b.AddCylinder(new Vector3(0, -width / 2 - 0.02f, 0), radius * 0.18f, width + 0.04f, 8, DarkSteel);
        // Spokes show the wheel turning.
        for (int i = 0; i < 5; i++)
        {
            float a = MathF.Tau * i / 5;
            b.AddBox(new Vector3(MathF.Cos(a) * radius * 0.36f, 0, MathF.Sin(a) * radius * 0.36f), new Vector3(radius * 0.3f, width + 0.03f, 0.06f), DarkSteel,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a));
        }
        Mesh m = b.Build("wheel");
        return MeshFactory.Merge([new MeshPart(m, Matrix4x4.CreateRotationZ(MathF.PI / 2), Color.White)], "wheel");
    }

    /// <summary>A door leaf hinged at its front bottom corner, reaching back along +Z.</summary>
    private static Mesh DoorLeaf(float width, float height, Color frame)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, height / 2, width / 2), new Vector3(0.05f, height, width), frame);
        b.AddBox(new Vector3(0.02f, height * 0.58f, width / 2), new Vector3(0.03f, height * 0.7f, width - 0.2f), GlassLight);
        b.AddBox(new Vector3(0.03f, height * 0.2f, width / 2), new Vector3(0.02f, height * 0.22f, width - 0.3f), Glass);
        return b.Build("door");
    }

    // ---- Cars -----------------------------------------------------------------------------

    /// <summary>Name of a car's contact shell, a child of the car.</summary>
    public const string CarShellName = "Shell";

    /// <summary>How far a car's contact shell stands out of its solid body, on every side but the bottom.</summary>
    public const float CarShellMargin = 0.15f;

    // Bumpers stand out of the body's length by half their depth at each end.
    private const float BumperDepth = 0.14f;

    /// <summary>
    /// A car (saloon about 4.4 m, van and pickup about 5 m), wheels "WheelFL", "WheelFR", "WheelRL",
    /// "WheelRR". It is a kinematic body with a solid box the size of its build, bumpers and all,
    /// and a trigger shell <see cref="CarShellMargin"/> round it on a child named
    /// <see cref="CarShellName"/>: the shell feels a touch before the solid box pushes. The shell
    /// reports only to itself, so a car's other volumes (a sensor) are told apart from it.
    /// </summary>
    public static SceneObject Car(Scene scene, Color color, CarKind kind)
    {
        SceneObject root = Root(scene, kind.ToString());
        var b = new MeshBuilder();
        float w = 1.8f, l, h, r = 0.34f;
        Color trim = Shapes.Shade(color, 0.75f);
        switch (kind)
        {
            case CarKind.Van:
                l = 5f;
                h = 2.2f;
                b.AddBox(new Vector3(0, 1.25f, 0.3f), new Vector3(w, 1.9f, l - 0.6f), color);
                b.AddBox(new Vector3(0, 0.75f, -l / 2 + 0.4f), new Vector3(w, 0.8f, 0.8f), color);
                b.AddBox(new Vector3(0, 1.45f, -l / 2 + 0.82f), new Vector3(w - 0.1f, 0.8f, 0.5f), Glass, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.45f));
                foreach (float s in new[] { -1f, 1f })
                {
                    b.AddBox(new Vector3(s * (w / 2 + 0.005f), 1.6f, -l / 2 + 1.5f), new Vector3(0.02f, 0.6f, 0.9f), Glass);
                }
                break;
            case CarKind.Pickup:
                l = 5.1f;
                h = 2.04f;
                b.AddBox(new Vector3(0, 0.85f, 0), new Vector3(w, 0.75f, l), color);
                b.AddBox(new Vector3(0, 1.55f, -0.55f), new Vector3(w - 0.1f, 0.7f, 1.9f), color);
                b.AddBox(new Vector3(0, 1.55f, -0.55f), new Vector3(w - 0.06f, 0.5f, 1.7f), Glass);
                b.AddBox(new Vector3(0, 1.35f, 1.45f), new Vector3(w, 0.3f, 2f), trim);
                b.AddBox(new Vector3(0, 1.3f, 1.45f), new Vector3(w - 0.2f, 0.3f, 1.8f), Rubber);
                b.AddBox(new Vector3(0, 2.0f, -0.4f), new Vector3(1.2f, 0.08f, 0.1f), DarkSteel);
                r = 0.4f;
                break;
            default:
                l = 4.4f;
                h = 1.47f;
                b.AddBox(new Vector3(0, 0.68f, 0), new Vector3(w, 0.62f, l), color);
                b.AddBox(new Vector3(0, 1.22f, 0.15f), new Vector3(w - 0.16f, 0.5f, 2.3f), color);
                b.AddBox(new Vector3(0, 1.2f, 0.15f), new Vector3(w - 0.12f, 0.38f, 2.1f), Glass);
                break;
        }
        foreach (float s in new[] { -1f, 1f })
        {
            b.AddBox(new Vector3(s * (w / 2 - 0.3f), 0.78f, -l / 2 - 0.01f), new Vector3(0.36f, 0.14f, 0.04f), Headlight);
            b.AddBox(new Vector3(s * (w / 2 - 0.25f), 0.82f, l / 2 + 0.01f), new Vector3(0.3f, 0.14f, 0.04f), Taillight);
        }
        b.AddBox(new Vector3(0, 0.42f, -l / 2), new Vector3(w + 0.04f, 0.16f, BumperDepth), DarkSteel);
        b.AddBox(new Vector3(0, 0.42f, l / 2), new Vector3(w + 0.04f, 0.16f, BumperDepth), DarkSteel);
        SceneObject body = Child(root, "Body", b.Build("car"), Vector3.Zero);
        body.GetComponent<MeshRenderer>()!.CastsBlobShadow = true;
        Mesh wheel = WheelMesh(r, 0.24f);
        float ax = w / 2 - 0.16f, front = -l / 2 + 0.85f, rear = l / 2 - 0.85f;
        Wheel(root, "WheelFL", wheel, new Vector3(-ax, r, front));
        Wheel(root, "WheelFR", wheel, new Vector3(ax, r, front));
        Wheel(root, "WheelRL", wheel, new Vector3(-ax, r, rear));
        Wheel(root, "WheelRR", wheel, new Vector3(ax, r, rear));
        CarColliders(root, new Vector3(w + 0.04f, h, l + BumperDepth));
        return root;
    }

    private static void CarColliders(SceneObject car, Vector3 size)
    {
        // A collider files its shapes as it is switched on: the car stays off until every size
        // and flag is set, or a shell would go in solid and a box at its default size.
        bool wasActive = car.ActiveSelf;
        car.SetActive(false);
        Rigidbody body = car.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.Mass = 1400f;
        BoxCollider solid = car.AddComponent<BoxCollider>();
        solid.Size = size;
        solid.Center = new Vector3(0, size.Y / 2, 0);
        SceneObject shellObject = car.Scene.CreateObject(CarShellName, car);
        BoxCollider shell = shellObject.AddComponent<BoxCollider>();
        shell.IsTrigger = true;
        shell.ReportsToBody = false;
        shell.Size = size + new Vector3(2, 1, 2) * CarShellMargin;
        shell.Center = new Vector3(0, shell.Size.Y / 2, 0);
        car.SetActive(wasActive);
    }

    // ---- People ---------------------------------------------------------------------------

    /// <summary>
    /// A person about 1.75 m tall, origin at the feet, looking along −Z. Children "Body",
    /// "Head", "ArmL", "ArmR" (pivoting at the shoulders) and "LegL", "LegR" (pivoting at the
    /// hips); a turn about local x swings a limb forwards or back.
    /// </summary>
    public static SceneObject Person(Scene scene, Color shirt, Color trousers, Color skin)
    {
        SceneObject root = Root(scene, "Person");
        var body = new MeshBuilder();
        body.AddBox(new Vector3(0, 1.2f, 0), new Vector3(0.42f, 0.6f, 0.24f), shirt);
        body.AddBox(new Vector3(0, 0.96f, 0), new Vector3(0.38f, 0.14f, 0.22f), trousers);
        body.AddBox(new Vector3(0, 1.52f, 0), new Vector3(0.34f, 0.06f, 0.2f), Shapes.Shade(shirt, 0.85f));
        body.AddCylinder(new Vector3(0, 1.5f, 0), 0.06f, 0.1f, 8, skin);
        SceneObject b = Child(root, "Body", body.Build("body"), Vector3.Zero);
        b.GetComponent<MeshRenderer>()!.CastsBlobShadow = true;

        float brightness = skin.R + skin.G + skin.B;
        Color hair = brightness > 2.2f ? Shapes.Rgb(150, 110, 60) : Shapes.Rgb(40, 30, 24);
        var head = new MeshBuilder();
        head.AddSphere(new Vector3(0, 0, 0), 0.115f, 6, 10, skin, new Vector3(1, 1.12f, 1.02f));
        // Hair covers the top and the back, so the face side reads at a glance.
        head.AddSphere(new Vector3(0, 0.035f, 0.02f), 0.12f, 6, 10, hair, new Vector3(1.02f, 0.95f, 1.02f));
        head.AddBox(new Vector3(0, -0.005f, -0.112f), new Vector3(0.03f, 0.04f, 0.03f), Shapes.Shade(skin, 0.92f));
        foreach (float s in new[] { -1f, 1f })
        {
            head.AddBox(new Vector3(s * 0.042f, 0.025f, -0.108f), new Vector3(0.025f, 0.018f, 0.01f), Shapes.Rgb(30, 26, 24));
        }
        Child(root, "Head", head.Build("head"), new Vector3(0, 1.66f, 0));

        var arm = new MeshBuilder();
        arm.AddBox(new Vector3(0, -0.17f, 0), new Vector3(0.11f, 0.34f, 0.12f), shirt);
        arm.AddBox(new Vector3(0, -0.46f, 0), new Vector3(0.09f, 0.26f, 0.1f), skin);
        arm.AddSphere(new Vector3(0, -0.62f, 0), 0.055f, 4, 8, skin);
        Mesh armMesh = arm.Build("arm");
        Child(root, "ArmL", armMesh, new Vector3(-0.27f, 1.48f, 0));
        Child(root, "ArmR", armMesh, new Vector3(0.27f, 1.48f, 0));

        var leg = new MeshBuilder();
        leg.AddBox(new Vector3(0, -0.42f, 0), new Vector3(0.16f, 0.84f, 0.18f), trousers);
        leg.AddBox(new Vector3(0, -0.86f, -0.04f), new Vector3(0.15f, 0.08f, 0.28f), Shapes.Rgb(36, 32, 30));
        Mesh legMesh = leg.Build("leg");
        Child(root, "LegL", legMesh, new Vector3(-0.1f, 0.9f, 0));
        Child(root, "LegR", legMesh, new Vector3(0.1f, 0.9f, 0));
        // Farther off a person is a few pixels tall: not worth their seven draws.
        foreach (MeshRenderer part in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            part.DrawDistance = 110f;
        }
        return root;
    }

    /// <summary>How tall a person from <see cref="Person"/> stands, and how far their shoulders and swinging arms reach out.</summary>
    public const float PersonHeight = 1.75f, PersonRadius = 0.35f;

    /// <summary>
    /// Gives a person from <see cref="Person"/> a body of their own size, for one who walks among
    /// others: a kinematic trigger capsule from the feet to the top of the head, so a bus or car
    /// notices them without either pushing the other.
    /// </summary>
    public static CapsuleCollider WalkerBody(SceneObject person)
    {
        ArgumentNullException.ThrowIfNull(person);
        Rigidbody rb = person.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        CapsuleCollider cap = person.AddComponent<CapsuleCollider>();
        cap.IsTrigger = true;
        cap.Radius = PersonRadius;
        cap.Height = PersonHeight;
        // The capsule's middle sits a little above half height: its round foot clears the kerb it stands on.
        cap.Center = new Vector3(0, PersonHeight / 2 + 0.025f, 0);
        return cap;
    }

    // ---- Gate -----------------------------------------------------------------------------

    /// <summary>
    /// A boom barrier across a road <paramref name="width"/> wide: posts at x = ±width/2 and a
    /// red and white boom "Boom" pivoting at the left post (x = −width/2, 1 m up), reaching
    /// along +X. A positive turn about the boom's local z lifts it.
    /// </summary>
    public static SceneObject Gate(Scene scene, float width)
    {
        SceneObject root = Root(scene, "Gate");
        float hw = width / 2;
        var posts = new MeshBuilder();
        posts.AddBox(new Vector3(-hw - 0.35f, 0.6f, 0), new Vector3(0.6f, 1.2f, 0.6f), Shapes.Rgb(230, 190, 40));
        posts.AddBox(new Vector3(-hw - 0.35f, 1.22f, 0), new Vector3(0.66f, 0.06f, 0.66f), DarkSteel);
        posts.AddCylinder(new Vector3(hw + 0.2f, 0, 0), 0.09f, 0.95f, 10, Steel);
        posts.AddBox(new Vector3(hw + 0.2f, 0.95f, 0), new Vector3(0.24f, 0.12f, 0.2f), DarkSteel);
        posts.AddBox(new Vector3(-hw - 0.35f, 0.05f, 0), new Vector3(0.8f, 0.1f, 0.8f), Shapes.Rgb(150, 148, 140));
        Child(root, "Posts", posts.Build("gateposts"), Vector3.Zero);

        var boom = new MeshBuilder();
        float length = width + 0.3f;
        int stripes = Math.Max(4, (int)(length / 0.9f));
        for (int i = 0; i < stripes; i++)
        {
            float seg = length / stripes;
            boom.AddBox(new Vector3(seg * (i + 0.5f), 0, 0), new Vector3(seg, 0.14f, 0.1f), i % 2 == 0 ? Shapes.Rgb(220, 30, 30) : Color.White);
        }
        boom.AddBox(new Vector3(-0.55f, 0, 0), new Vector3(0.5f, 0.3f, 0.3f), DarkSteel);
        boom.AddSphere(new Vector3(length - 0.1f, 0.12f, 0), 0.06f, 4, 8, Taillight);
        Child(root, "Boom", boom.Build("boom"), new Vector3(-hw - 0.35f, 1.0f, 0));
        return root;
    }

    // ---- Street pieces --------------------------------------------------------------------

    /// <summary>
    /// A bus shelter 3.6 m wide and 1.6 m deep, open towards −Z (face it to the road), back wall
    /// at +Z; a stop sign on a pole 2.4 m in front of it (towards the road) beyond its left end.
    /// <paramref name="wooden"/>: a country shelter.
    /// </summary>
    public static SceneObject Shelter(Scene scene, bool wooden = false)
    {
        SceneObject root = Root(scene, "Shelter");
        var b = new MeshBuilder();
        float w = 3.6f, d = 1.6f, h = 2.5f;
        if (wooden)
        {
            Color wood = Shapes.Rgb(132, 96, 62), dark = Shapes.Rgb(96, 68, 44);
            foreach (float x in new[] { -w / 2, w / 2 })
            {
                b.AddBox(new Vector3(x, h / 2, d / 2 - 0.1f), new Vector3(0.14f, h, 0.14f), dark);
                b.AddBox(new Vector3(x, h / 2 - 0.1f, -d / 2 + 0.1f), new Vector3(0.14f, h - 0.2f, 0.14f), dark);
                b.AddBox(new Vector3(x, 1.2f, 0.1f), new Vector3(0.06f, 1.9f, d - 0.3f), wood);
            }
            for (int i = 0; i < 8; i++)
            {
                b.AddBox(new Vector3(0, 0.25f + i * 0.26f, d / 2 - 0.05f), new Vector3(w, 0.22f, 0.06f), i % 2 == 0 ? wood : Shapes.Shade(wood, 0.9f));
            }
            // Pitched roof.
            foreach (float s in new[] { -1f, 1f })
            {
                b.AddBox(new Vector3(0, h + 0.25f, s * 0.45f), new Vector3(w + 0.5f, 0.08f, 1.3f), Shapes.Rgb(120, 54, 40),
                    Quaternion.CreateFromAxisAngle(Vector3.UnitX, s * 0.42f));
            }
            b.AddBox(new Vector3(0, 0.45f, d / 2 - 0.35f), new Vector3(w - 0.4f, 0.06f, 0.4f), wood);
        }
        else
        {
            Color frame = Shapes.Rgb(60, 110, 80), glass = Shapes.Rgb(170, 200, 210);
            foreach (float x in new[] { -w / 2, w / 2 })
            {
                b.AddBox(new Vector3(x, h / 2, d / 2 - 0.05f), new Vector3(0.1f, h, 0.1f), frame);
                b.AddBox(new Vector3(x, h / 2, -d / 2 + 0.1f), new Vector3(0.1f, h, 0.1f), frame);
                b.AddBox(new Vector3(x, 1.3f, 0.1f), new Vector3(0.03f, 1.9f, d - 0.4f), glass);
            }
            b.AddBox(new Vector3(0, 1.3f, d / 2 - 0.05f), new Vector3(w, 1.9f, 0.03f), glass);
            b.AddBox(new Vector3(0, 0.3f, d / 2 - 0.05f), new Vector3(w, 0.08f, 0.08f), frame);
            b.AddBox(new Vector3(0, h + 0.05f, 0), new Vector3(w + 0.4f, 0.12f, d + 0.3f), frame);
            b.AddBox(new Vector3(0, h + 0.12f, 0), new Vector3(w + 0.3f, 0.04f, d + 0.2f), Shapes.Rgb(220, 224, 226));
            // An advert panel at the right end, lit from inside.
            b.AddBox(new Vector3(w / 2 - 0.02f, 1.3f, 0.1f), new Vector3(0.08f, 1.5f, 1.0f), Shapes.Rgb(250, 240, 200));
            b.AddBox(new Vector3(0, 0.48f, d / 2 - 0.35f), new Vector3(w - 0.6f, 0.06f, 0.38f), Shapes.Rgb(110, 80, 56));
            b.AddBox(new Vector3(0, 0.24f, d / 2 - 0.35f), new Vector3(0.08f, 0.46f, 0.3f), DarkSteel);
        }
        // Stop sign: a pole out by the kerb, ahead of the shelter, with a round yellow plate and a timetable.
        var pole = new Vector3(-w / 2 - 0.8f, 0, -d / 2 - 1.6f);
        b.AddCylinder(pole, 0.05f, 2.9f, 8, Steel);
        b.AddCylinder(pole + new Vector3(0, 2.7f, 0), 0.34f, 0.05f, 16, StopSign, 0.34f);
        var plate = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        b.AddBox(pole + new Vector3(0, 2.7f, 0), new Vector3(0.7f, 0.04f, 0.7f), StopSign, plate);
        b.AddBox(pole + new Vector3(0, 2.7f, -0.025f), new Vector3(0.5f, 0.16f, 0.01f), Shapes.Rgb(20, 90, 50));
        b.AddBox(pole + new Vector3(0, 1.5f, -0.06f), new Vector3(0.34f, 0.46f, 0.04f), Color.White);
        Child(root, "Shelter", b.Build("shelter"), Vector3.Zero);
        // A solid back wall, the shelter's width and a little over its height: a bus that mounts
        // the pavement stops against the shelter.
        SceneObject wall = scene.CreateObject(ShelterColliderName, root);
        float wallHeight = h + 0.1f;
        wall.LocalPosition = new Vector3(0, wallHeight / 2, d / 2 - 0.1f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(w, wallHeight, 0.4f);
        return root;
    }

    /// <summary>Name of a shelter's solid back wall, a child of the shelter.</summary>
    public const string ShelterColliderName = "ShelterCollider";

    private static readonly Color StopSign = Shapes.Rgb(250, 206, 32);

    /// <summary>How deep a bridge's deck is, planks and beam, under its top.</summary>
    public const float BridgeDeckDepth = 0.6f;

    /// <summary>Height and thickness of a bridge's side rails, and how far out of the deck's edge their middle stands.</summary>
    public const float BridgeRailHeight = 1.1f, BridgeRailThickness = 0.3f, BridgeRailOut = 0.15f;

    /// <summary>
    /// A wooden bridge <paramref name="length"/> long along Z and <paramref name="width"/> wide,
    /// origin at the middle of its deck's top: a solid deck and a solid rail either side (children
    /// "Rail"), drawn (<see cref="BridgeMesh"/>) only with <paramref name="visuals"/>.
    /// </summary>
    public static SceneObject Bridge(Scene scene, float length, float width, bool visuals)
    {
        SceneObject bridge = Root(scene, "Bridge");
        BoxCollider deck = bridge.AddComponent<BoxCollider>();
        deck.Size = new Vector3(width, BridgeDeckDepth, length);
        deck.Center = new Vector3(0, -BridgeDeckDepth / 2, 0);
        foreach (float side in new[] { -1f, 1f })
        {
            SceneObject rail = scene.CreateObject("Rail", bridge);
            rail.LocalPosition = new Vector3(side * (width / 2 + BridgeRailOut), 0, 0);
            BoxCollider box = rail.AddComponent<BoxCollider>();
            box.Size = new Vector3(BridgeRailThickness, BridgeRailHeight, length);
            box.Center = new Vector3(0, BridgeRailHeight / 2, 0);
        }
        if (visuals)
        {
            Shapes.Draw(bridge, BridgeMesh(length, width), isStatic: true);
        }
        return bridge;
    }

    /// <summary>A lamp post's foot (the widest part of it) and its height to the arm: what a bus runs into.</summary>
    public const float LampPostRadius = 0.13f, LampPostHeight = 6.1f;

    /// <summary>A street lamp 6 m tall whose arm reaches along −Z; child "Light" holds a night-only <see cref="PointLight"/>.</summary>
    public static SceneObject Lamp(Scene scene)
    {
        SceneObject root = Root(scene, "Lamp");
        var b = new MeshBuilder();
        Color post = Shapes.Rgb(64, 70, 76);
        b.AddCylinder(Vector3.Zero, LampPostRadius, 0.5f, 8, post);
        b.AddCylinder(new Vector3(0, 0.5f, 0), 0.08f, LampPostHeight - 0.5f, 6, post, 0.06f);
        b.AddBox(new Vector3(0, 6.05f, -0.8f), new Vector3(0.08f, 0.08f, 1.7f), post);
        b.AddBox(new Vector3(0, 6.0f, -1.55f), new Vector3(0.34f, 0.14f, 0.6f), post);
        b.AddBox(new Vector3(0, 5.92f, -1.55f), new Vector3(0.26f, 0.03f, 0.5f), Shapes.Rgb(255, 236, 180));
        Child(root, "Post", b.Build("lamp"), Vector3.Zero).GetComponent<MeshRenderer>()!.DrawDistance = 140f;
        SceneObject light = root.Scene.CreateObject("Light", root);
        light.LocalPosition = new Vector3(0, 5.8f, -1.55f);
        PointLight pl = light.AddComponent<PointLight>();
        pl.NightOnly = true;
        pl.Range = 18f;
        pl.Intensity = 1.6f;
        pl.Color = new Color(1f, 0.86f, 0.62f);
        return root;
    }

    public static SceneObject Tree(Scene scene, TreeKind kind, Color? leaf = null, int seed = 0)
    {
        SceneObject root = Root(scene, "Tree");
        Child(root, "Tree", TreeMesh(kind, leaf ?? Foliage[0], seed), Vector3.Zero);
        return root;
    }

    public static SceneObject Rock(Scene scene, float size, int seed = 0)
    {
        SceneObject root = Root(scene, "Rock");
        Child(root, "Rock", RockMesh(size, seed), Vector3.Zero);
        return root;
    }

    /// <summary>A city building of <paramref name="size"/> (width x, height y, depth z), entrance on its −Z face.</summary>
    public static SceneObject Building(Scene scene, Vector3 size, Color color, int seed = 0, bool night = false)
    {
        SceneObject root = Root(scene, "Building");
        int floors = Math.Max(1, (int)((size.Y - 1.2f) / FloorHeight));
        Child(root, "Building", BuildingMesh(size, color, floors, seed, night), Vector3.Zero);
        return root;
    }
}
