/*
 * Builds the game's prefabs (buses, cars, people, street objects, buildings, a bridge) and checks
 * them by measuring the result: vertices, colours, colliders and child positions. Tests share no
 * state; those that need a scene load one, call a prefab method, then compare what came back with
 * ranges in metres or with another build of the same thing. The first class deals mainly with
 * shape, paint and part names, the second with colliders that must match the drawn mesh. Measured
 * bounds are in world space while collider centres and child positions are often local, so many
 * comparisons hold only while the prefab's root stands unturned at the origin. Forward is −Z,
 * right is +X and the ground is Y = 0.
 */
using System.Numerics;
using BusRoute.Content.World;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.World;

public sealed class PrefabTests
{
    /// <summary>
    /// The setup callback is empty, so a test's objects come from the prefab calls it makes itself.
    /// </summary>
    private static Scene NewScene() => Fixtures.Host().Load("prefabs", _ => { });

    /// <summary>World-space bounds of every mesh under <paramref name="root"/>.</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(SceneObject root)
    {
        // Starting inverted lets the first vertex set both corners. With no vertices the box stays
        // inverted, and a size taken from it is negative, so range checks on it fail instead of
        // passing by luck.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (Vector3 v in r.Mesh!.Vertices)
            {
                // Each vertex goes through its own part's transform, so turned or offset parts are
                // measured exactly and not by a box around a box.
                Vector3 w = r.Owner.TransformPoint(v);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Holds a prefab to drawing alone. Colliders and bodies are searched for on inactive objects
    /// too, so a switched-off one still fails, and the last check stops an empty prefab from
    /// passing.
    /// </summary>
    private static void AssertVisualOnly(SceneObject root)
    {
        Assert.Empty(root.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.NotEmpty(root.GetComponentsInChildren<MeshRenderer>());
    }

    /// <summary>
    /// The proportions are strict ranges on the bounds of the whole bus, parts included, so
    /// anything that sticks out, a mirror for instance, counts towards the size.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_bus_has_named_wheels_and_doors_and_bus_proportions(int model)
    {
        SceneObject bus = Prefabs.Bus(NewScene(), model);
        AssertVisualOnly(bus);
        foreach (string name in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR", "Door1", "Door2" })
        {
            Assert.True(bus.FindChild(name) != null, $"bus {model} lacks {name}");
        }
        (Vector3 min, Vector3 max) = Bounds(bus);
        Vector3 size = max - min;
        Assert.True(size.Z is > 11f and < 12.6f, $"length {size.Z:0.00}");
        Assert.True(size.X is > 2.4f and < 3.0f, $"width {size.X:0.00} (mirrors included)");
        Assert.True(size.Y is > 3.0f and < 3.8f, $"height {size.Y:0.00}");
        // The wheels are the lowest parts, so the lowest vertex must lie within 5 cm of Y = 0; a
        // bus that floats or sinks further fails.
        Assert.True(MathF.Abs(min.Y) < 0.05f, $"wheels touch the ground: lowest point {min.Y:0.00}");
        // Front wheels ahead (−Z), right wheels at +X, doors on the right, Door1 ahead of Door2.
        Assert.True(bus.FindChild("WheelFL")!.LocalPosition.Z < bus.FindChild("WheelRL")!.LocalPosition.Z, "front wheels are at −Z");
        Assert.True(bus.FindChild("WheelFR")!.LocalPosition.X > 0 && bus.FindChild("WheelFL")!.LocalPosition.X < 0, "right wheels at +X");
        Assert.True(bus.FindChild("Door1")!.LocalPosition.X > 1f && bus.FindChild("Door2")!.LocalPosition.X > 1f, "doors on the right side");
        Assert.True(bus.FindChild("Door1")!.LocalPosition.Z < bus.FindChild("Door2")!.LocalPosition.Z, "Door1 is the front door");
        // One renderer with a blob shadow is enough; which part casts it is left open.
        Assert.Contains(bus.GetComponentsInChildren<MeshRenderer>(), r => r.CastsBlobShadow);
    }

    /// <summary>
    /// Compares two ways to build a bus: the prefab made of separate parts and the single mesh from
    /// BusMesh. The parts' vertices are moved to world space and matched one to one with the single
    /// mesh, so adding, dropping or reordering a part in one build alone breaks this.
    /// </summary>
    [Theory]
    [InlineData(1, "city red")]
    [InlineData(2, "coach white")]
    [InlineData(1, "green")]
    [InlineData(2, "silver")]
    public void A_standing_bus_is_the_driven_bus_in_one_mesh_in_the_paint_asked_for(int model, string paint)
    {
        // Attribute arguments must be constants, so the paint arrives as a string and is looked up
        // here. An unlisted string falls through to silver, so a new paint needs its own arm.
        BusLivery livery = paint switch
        {
            "city red" => BusLivery.CityRed,
            "coach white" => BusLivery.CoachWhite,
            "green" => BusLivery.Green,
            _ => BusLivery.Silver,
        };
        SceneObject driven = Prefabs.Bus(NewScene(), model, livery);
        Mesh standing = Prefabs.BusMesh(model, livery);

        // Part by part in build order (body, wheels, doors), each moved to where the prefab puts it.
        var expected = new List<Vector3>();
        foreach (MeshRenderer r in driven.GetComponentsInChildren<MeshRenderer>())
        {
            expected.AddRange(r.Mesh!.Vertices.Select(v => r.Owner.TransformPoint(v)));
        }
        // Counts are compared first because Zip stops at the shorter list and would hide surplus
        // vertices.
        Assert.Equal(expected.Count, standing.VertexCount);
        // Takes the largest gap between vertices of equal index; the limit of 1e-4 is a tenth of a
        // millimetre, which leaves room for rounding in the transforms.
        float worst = expected.Zip(standing.Vertices, Vector3.Distance).Max();
        Assert.True(worst < 1e-4f, $"the one-mesh bus strays {worst:F5} m from the driven bus's parts");
        // Body and band colours must each appear on at least one vertex, matched exactly, so a
        // shaded or rounded copy of the paint would not count.
        Assert.Contains(livery.Body, standing.Colors!);
        Assert.Contains(livery.Band, standing.Colors!);
        Assert.Contains(livery.Body, driven.FindChild("Body")!.GetComponent<MeshRenderer>()!.Mesh!.Colors!);
    }

    /// <summary>
    /// Builds the same model three times, with no livery, with its own livery and with green, and
    /// compares the vertex colours of the part called Body.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_bus_comes_in_its_models_own_paint_unless_told_otherwise(int model)
    {
        Scene s = NewScene();
        Color[] plain = Prefabs.Bus(s, model).FindChild("Body")!.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        Color[] own = Prefabs.Bus(s, model, BusLivery.Of(model)).FindChild("Body")!.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        Color[] green = Prefabs.Bus(s, model, BusLivery.Green).FindChild("Body")!.GetComponent<MeshRenderer>()!.Mesh!.Colors!;
        // Arrays are compared element by element, so the two bodies must agree in vertex count and
        // order as well as in paint.
        Assert.Equal(own, plain);
        // Shows that the livery reaches the mesh: if the argument were ignored, the equality above
        // would still hold.
        Assert.NotEqual(green, plain);
    }

    [Fact]
    public void The_two_bus_models_look_different()
    {
        Scene s = NewScene();
        Mesh a = Prefabs.Bus(s, 1).FindChild("Body")!.GetComponent<MeshRenderer>()!.Mesh!;
        Mesh b = Prefabs.Bus(s, 2).FindChild("Body")!.GetComponent<MeshRenderer>()!.Mesh!;
        // Looks at the first vertex of each body alone, so the test leans on build order: if both
        // bodies began with a part of the same colour it would fail, however much the rest
        // differed.
        Assert.NotEqual(a.Colors![0], b.Colors![0]);
    }

    [Theory]
    [InlineData(CarKind.Saloon)]
    [InlineData(CarKind.Van)]
    [InlineData(CarKind.Pickup)]
    public void A_car_has_four_named_wheels(CarKind kind)
    {
        SceneObject car = Prefabs.Car(NewScene(), new Color(0.2f, 0.4f, 0.8f), kind);
        Assert.NotEmpty(car.GetComponentsInChildren<MeshRenderer>());
        foreach (string name in new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" })
        {
            Assert.True(car.FindChild(name) != null, $"{kind} lacks {name}");
        }
        (Vector3 min, Vector3 max) = Bounds(car);
        // Length is measured along Z, the driving axis, over the whole car; one range has to fit
        // all three kinds.
        Assert.True(max.Z - min.Z is > 3.8f and < 5.5f, $"{kind} length {max.Z - min.Z:0.00}");
    }

    /// <summary>
    /// Checks two boxes against the drawn car: a solid one on the car itself, close to the mesh,
    /// and a trigger shell on a child that stands a little further out. Changing a car's build
    /// without its collider sizes shows up here.
    /// </summary>
    [Theory]
    [InlineData(CarKind.Saloon)]
    [InlineData(CarKind.Van)]
    [InlineData(CarKind.Pickup)]
    public void A_cars_solid_body_fits_its_own_build_within_5_percent_and_its_shell_stands_round_it(CarKind kind)
    {
        SceneObject car = Prefabs.Car(NewScene(), new Color(0.2f, 0.4f, 0.8f), kind);
        (Vector3 min, Vector3 max) = Bounds(car);
        Vector3 mesh = max - min, meshCentre = (min + max) / 2;

        // Single fails on none as well as on two, and the search covers inactive children, so no
        // part may carry a second body.
        Rigidbody body = Assert.Single(car.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        Assert.True(body.IsKinematic && body.Owner == car, $"{kind}: the car itself is one kinematic body");
        // Looks at the car object alone, not its children, so the shell's box is not counted.
        BoxCollider solid = Assert.Single(car.GetComponents<BoxCollider>());
        Assert.False(solid.IsTrigger, $"{kind}: the car's own box is solid");
        for (int axis = 0; axis < 3; axis++)
        {
            float want = mesh[axis], got = solid.Size[axis];
            // The allowance grows with the mesh: an axis of 4 m may differ by 0.20 m in size, and
            // below by the same amount in centre, while one of 1.5 m gets 0.075 m.
            Assert.True(MathF.Abs(got - want) <= want * 0.05f, $"{kind}: solid {"xyz"[axis]} {got:0.00} m against a mesh of {want:0.00} m");
            float off = MathF.Abs(solid.Center[axis] - meshCentre[axis]);
            Assert.True(off <= want * 0.05f, $"{kind}: solid centre {"xyz"[axis]} {off:0.00} m off the mesh's");
        }

        SceneObject shellObject = car.FindChild(Prefabs.CarShellName)!;
        Assert.True(shellObject != null, $"{kind} has no shell");
        BoxCollider shell = shellObject.GetComponent<BoxCollider>()!;
        Assert.True(shell.IsTrigger && !shell.ReportsToBody, $"{kind}: the shell is a trigger that reports to itself only");
        // Turns centre and size into low and high corners so that each side can be compared by
        // itself. Both boxes are read in one frame, which needs the shell's object to have no
        // offset from the car.
        Vector3 solidLow = solid.Center - solid.Size / 2, solidHigh = solid.Center + solid.Size / 2;
        Vector3 shellLow = shell.Center - shell.Size / 2, shellHigh = shell.Center + shell.Size / 2;
        // X and Z only; height follows another rule, checked after the loop.
        foreach (int axis in new[] { 0, 2 })
        {
            // Both ends are tested separately, so a shell of the right size but off centre fails.
            // Each gap must lie between 5 and 30 cm.
            Assert.True(solidLow[axis] - shellLow[axis] is > 0.05f and < 0.3f && shellHigh[axis] - solidHigh[axis] is > 0.05f and < 0.3f,
                $"{kind}: the shell stands {solidLow[axis] - shellLow[axis]:0.00} / {shellHigh[axis] - solidHigh[axis]:0.00} m out of the solid along {"xyz"[axis]}");
        }
        // The shell's foot is held to the car's lowest drawn vertex, not to the solid box, and its
        // top has merely to be higher than the solid's.
        Assert.True(shellHigh.Y > solidHigh.Y && MathF.Abs(shellLow.Y - min.Y) < 0.05f, $"{kind}: the shell runs from the ground ({shellLow.Y:0.00}) over the roof");
    }

    [Fact]
    public void A_crossing_beacon_is_a_striped_post_under_an_amber_globe_and_shows_no_signal_colour()
    {
        // The beacon is added to a mesh builder rather than a scene, so its vertices already hold
        // the final position and need no transform.
        var b = new MeshBuilder();
        Prefabs.AddCrossingBeacon(b, new Vector3(10, 0.15f, -4));
        Mesh m = b.Build("beacon");
        float top = m.Vertices.Max(v => v.Y), bottom = m.Vertices.Min(v => v.Y);
        Assert.True(MathF.Abs(bottom - 0.15f) < 0.01f && top - bottom is > 2.4f and < 3.2f, $"beacon from {bottom:0.00} to {top:0.00} m");
        // Adding 4 gives the distance from Z = −4. All vertices must stay inside a square of 0.6 m
        // round the chosen point, which shows that the offset is applied to every part.
        Assert.True(m.Vertices.All(v => MathF.Abs(v.X - 10) < 0.3f && MathF.Abs(v.Z + 4) < 0.3f), "the beacon stands where it was put");
        Color[] colours = [.. m.Colors!.Distinct()];
        // The globe is amber: neither the red nor the green a driver would read as stop or go.
        Assert.Contains(colours, c => c.R > 0.9f && c.G is > 0.5f and < 0.8f && c.B < 0.2f);
        // The && pairs bind before the ||, giving one test for red and one for green. An amber of
        // (1, 0.65, 0) passes both: its green is too high for red and too low for green.
        Assert.DoesNotContain(colours, c => c.R > 0.8f && c.G < 0.3f || c.G > 0.8f && c.R < 0.4f);
    }

    [Fact]
    public void A_person_stands_on_the_origin_with_limbs_that_swing_from_shoulders_and_hips()
    {
        SceneObject p = Prefabs.Person(NewScene(), new Color(0.8f, 0.2f, 0.2f), new Color(0.2f, 0.2f, 0.4f), new Color(0.9f, 0.75f, 0.6f));
        AssertVisualOnly(p);
        (Vector3 min, Vector3 max) = Bounds(p);
        Assert.True(MathF.Abs(min.Y) < 0.03f && max.Y is > 1.65f and < 1.85f, $"feet at {min.Y:0.00}, top of head at {max.Y:0.00}");
        foreach (string limb in new[] { "ArmL", "ArmR", "LegL", "LegR" })
        {
            SceneObject o = p.FindChild(limb)!;
            Assert.True(o != null, $"no {limb}");
            // Swinging a limb forwards moves its far end towards −Z, its pivot stays.
            Vector3 before = Bounds(o).Min;
            o.RotateLocalX(40);
            // Follows a point 0.6 m down the limb. A turn of 40 degrees moves it 0.6 × sin 40° ≈
            // 0.39 m along Z, well past the 0.2 m limit, while an unturned limb with its pivot at
            // Z = 0 leaves it at zero. Either direction is accepted.
            Vector3 tip = o.TransformPoint(new Vector3(0, -0.6f, 0));
            Assert.True(tip.Z < -0.2f || tip.Z > 0.2f, $"{limb} swings about its pivot (tip at {tip})");
            Assert.True(before.Y < o.Position.Y, $"{limb} hangs below its pivot");
        }
        Assert.True(p.FindChild("ArmL")!.LocalPosition.X < 0 && p.FindChild("LegR")!.LocalPosition.X > 0, "left is −X, right is +X");
    }

    [Fact]
    public void The_gate_boom_lifts_when_turned_about_its_z_axis()
    {
        SceneObject gate = Prefabs.Gate(NewScene(), 8f);
        AssertVisualOnly(gate);
        SceneObject boom = gate.FindChild("Boom")!;
        // Local (8, 0, 0) is the free end of an 8 m boom, whose origin is its pivot. Closed, the
        // end must be level with a pivot 1 m up.
        Vector3 tip = boom.TransformPoint(new Vector3(8f, 0, 0));
        Assert.True(tip.X > 3.5f && MathF.Abs(tip.Y - 1f) < 0.01f, $"closed boom reaches across to {tip}");
        boom.RotateLocal(Vector3.UnitZ, 80);
        Vector3 up = boom.TransformPoint(new Vector3(8f, 0, 0));
        // At 80 degrees the end rises 8 × sin 80° ≈ 7.9 m above the pivot, to about 8.9 m; a boom
        // built along another axis, or turned the other way, would not reach 7 m.
        Assert.True(up.Y > 7f, $"lifted boom tip at {up}");
    }

    [Fact]
    public void Street_prefabs_are_visual_only_and_the_lamp_shines_at_night()
    {
        Scene s = NewScene();
        foreach (SceneObject o in new[]
        {
            Prefabs.Lamp(s), Prefabs.Tree(s, TreeKind.Broadleaf), Prefabs.Tree(s, TreeKind.Pine),
            Prefabs.Tree(s, TreeKind.Poplar), Prefabs.Rock(s, 2f, 3), Prefabs.Building(s, new Vector3(14, 20, 12), new Color(0.8f, 0.6f, 0.5f)),
        })
        {
            AssertVisualOnly(o);
            // Allows parts to go less than half a metre into the ground, so a base may be sunk a
            // little.
            Assert.True(Bounds(o).Min.Y > -0.5f, $"{o.Name} sits on the ground");
        }
        // The post's height is checked through the light's world position, so a light left at the
        // foot of the lamp fails.
        PointLight light = Prefabs.Lamp(s).GetComponentInChildren<PointLight>()!;
        Assert.True(light.NightOnly && light.Owner.Position.Y > 5, "lamp light is night-only and up the post");
    }

    /// <summary>
    /// Measures the near and far meshes of a building wall by wall. For each of the four sides it
    /// gathers the triangles lying in that wall, adds up their area and collects their window
    /// grids, which shows that the wall is complete, not doubled, and described by a single grid.
    /// </summary>
    [Theory]
    [InlineData(6, 18f, 14f, false)]
    [InlineData(2, 9f, 30f, true)]
    [InlineData(1, 4f, 4f, true)]
    public void A_building_draws_its_windows_from_a_grid_on_walls_that_cover_every_face_once(int floors, float width, float depth, bool night)
    {
        var size = new Vector3(width, floors * Prefabs.FloorHeight + 1.2f, depth);
        (Mesh near, Mesh far) = Prefabs.BuildingMeshes(size, Color.White, floors, seed: 7, night);
        // Walls with their windows in a quad each, not two quads a window; afar fewer still.
        Assert.True(near.TriangleCount < 110, $"{near.TriangleCount} triangles for a {floors}-floor building");
        Assert.True(far.TriangleCount < near.TriangleCount, $"{far.TriangleCount} triangles afar, {near.TriangleCount} near");
        (Vector3 N, float Dist, float Width)[] faces =
            [(-Vector3.UnitZ, depth / 2, width), (Vector3.UnitZ, depth / 2, width), (Vector3.UnitX, width / 2, depth), (-Vector3.UnitX, width / 2, depth)];
        foreach (Mesh mesh in new[] { near, far })
        {
            Assert.NotNull(mesh.WindowGrid);
            Assert.NotNull(mesh.GridUv);
            foreach ((Vector3 n, float dist, float faceWidth) in faces)
            {
                float area = 0;
                var grids = new HashSet<Vector4>();
                for (int t = 0; t < mesh.Indices.Length; t += 3)
                {
                    Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
                    // The cross product gives two things at once: its direction is the side the
                    // triangle faces, from the winding order, and its length is twice the
                    // triangle's area.
                    Vector3 cross = Vector3.Cross(b - a, c - a);
                    bool inWall = new[] { a, b, c }.All(v => MathF.Abs(Vector3.Dot(v, n) - dist) < 1e-3f);
                    // Keeps triangles that have all corners within 1 mm of the wall's plane and
                    // face outwards. Inward-facing ones, and those with no area, add nothing.
                    if (inWall && Vector3.Dot(cross, n) > 0)
                    {
                        area += cross.Length() / 2;
                        // HasWindows is given the triangle's first position in the index array,
                        // not a vertex or triangle number.
                        Assert.True(mesh.HasWindows(t), "a wall without its grid");
                        grids.Add(mesh.WindowGrid![mesh.Indices[t]]);
                    }
                }
                // A hole makes the sum too small and overlapping quads make it too large, so
                // equality within 0.01 m² means the wall is covered once.
                Assert.True(MathF.Abs(area - faceWidth * size.Y) < 1e-2f, $"the wall facing {n} covers {area:F2} m² of {faceWidth * size.Y:F2}");
                Vector4 grid = Assert.Single(grids);
                // W is the number of columns and X their spacing in metres, so their product is
                // the width taken up by windows. Since the spacing must exceed Y, which is at
                // least 1.3, a 4 m wall has room for three columns at most.
                int columns = (int)grid.W;
                Assert.InRange(grid.Y, 1.3f, 1.8f);
                Assert.True(grid.X > grid.Y, "windows wider than their spacing");
                Assert.True(columns >= 1 && columns * grid.X <= faceWidth, $"{columns} columns of {grid.X:F2} m on a {faceWidth} m wall");
                // Every floor has windows but a shop front's ground floor.
                Assert.InRange(grid.Z, floors - 1, floors);
            }
        }
    }

    /// <summary>
    /// Checks the grid coordinates at the triangles' corners on a building 20 m wide and 10 m deep,
    /// working out from position and grid what each coordinate ought to be.
    /// </summary>
    [Fact]
    public void Grid_coordinates_measure_metres_from_the_first_column_and_the_lowest_floor_with_windows()
    {
        const int floors = 4;
        (Mesh near, _) = Prefabs.BuildingMeshes(new Vector3(20, floors * Prefabs.FloorHeight + 1.2f, 10), Color.White, floors, seed: 3, night: false);
        int grids = 0;
        for (int t = 0; t < near.Indices.Length; t += 3)
        {
            // Triangles without a window grid have no coordinates worth measuring; the count after
            // the loop makes sure that not too many are skipped.
            if (!near.HasWindows(t))
            {
                continue;
            }
            grids++;
            int i0 = near.Indices[t], i1 = near.Indices[t + 1];
            Vector4 grid = near.WindowGrid![i0];
            // Across the quad the grid moves as far as the wall does.
            float metres = Vector3.Distance(near.Vertices[i0], near.Vertices[i1]);
            Assert.Equal(metres, Vector2.Distance(near.GridUv![i0], near.GridUv[i1]), 3);
            // Height above the lowest floor with windows: the first floor's base is 0.5 m up.
            float lowest = 0.5f + (floors - grid.Z) * Prefabs.FloorHeight;
            Assert.Equal(near.Vertices[i0].Y - lowest, near.GridUv[i0].Y, 3);
            // The columns sit in the middle of the wall.
            bool facesX = MathF.Abs(near.Normals[i0].X) > 0.5f;
            float along = facesX ? near.Vertices[i0].Z : near.Vertices[i0].X;
            float half = facesX ? 5 : 10;
            Assert.Equal(half, MathF.Abs(along), 3);
            float columnsHalf = (int)grid.W * grid.X / 2;
            // The smaller coordinate belongs to the wall's left end as the grid counts. Six
            // columns 3 m apart, for example, take 18 m of a 20 m wall, so the wall starts at 9 −
            // 10 = −1, one metre before the first column. This needs the triangle's first edge to
            // span the full width.
            Assert.Equal(columnsHalf - half, MathF.Min(near.GridUv[i0].X, near.GridUv[i1].X), 3);
        }
        // Four walls of two triangles each. Without this count the loop could skip everything and
        // still pass.
        Assert.Equal(8, grids);
    }

}

/// <summary>Prefabs that carry a body make it from their own build, so the two cannot drift apart.</summary>
public sealed class PrefabBodyTests
{
    private static Scene NewScene() => Fixtures.Host().Load("prefab bodies", _ => { });

    /// <summary>
    /// Bounds of the vertices that pass the filter, or of all when it is null. The filter sees
    /// world positions and judges vertices, not triangles, so a long face crossing the region
    /// counts by those corners that lie inside. If nothing passes, the box comes back inverted.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) MeshBounds(SceneObject root, Func<Vector3, bool>? where = null)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (Vector3 v in r.Mesh!.Vertices)
            {
                Vector3 w = r.Owner.TransformPoint(v);
                if (where == null || where(w))
                {
                    min = Vector3.Min(min, w);
                    max = Vector3.Max(max, w);
                }
            }
        }
        return (min, max);
    }

    /// <summary>
    /// Holds the shelter's one collider, its back wall, to the drawn shelter on each side: foot on
    /// the ground, width, top and back edge.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shelter_stands_on_the_ground_behind_a_solid_back_wall_as_wide_and_high_as_itself(bool wooden)
    {
        SceneObject shelter = Prefabs.Shelter(NewScene(), wooden);
        BoxCollider wall = Assert.Single(shelter.GetComponentsInChildren<BoxCollider>(includeInactive: true));
        Assert.False(wall.IsTrigger, "a bus stops against the wall");
        Assert.Equal(Prefabs.ShelterColliderName, wall.Owner.Name);
        Assert.Empty(shelter.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        // The shelter's own build, its sign pole out front left aside.
        (Vector3 min, Vector3 max) = MeshBounds(shelter, v => v.Z > -1.2f && MathF.Abs(v.X) < 2.1f);
        Assert.True(min.Y > -0.05f, $"the shelter sits on the ground, its lowest point at {min.Y:0.00}");
        // The wall's centre is taken from its object's position, so the collider's own Center is
        // expected to be zero.
        Vector3 c = wall.Owner.Position, h = wall.Size / 2;
        Assert.True(MathF.Abs(c.Y - h.Y) < 0.01f, $"the wall stands on the ground: foot at {c.Y - h.Y:0.00}");
        Assert.True(wall.Size.X >= 3.5f && wall.Size.X <= max.X - min.X + 0.01f, $"wall {wall.Size.X:0.00} m wide for a shelter {max.X - min.X:0.00} m");
        // Up to the eaves (2.5 m) at least, and not over the roof.
        Assert.True(c.Y + h.Y >= 2.5f && c.Y + h.Y < max.Y + 0.3f, $"wall top {c.Y + h.Y:0.00} m for eaves at 2.5 m under a roof at {max.Y:0.00} m");
        Assert.True(MathF.Abs(c.Z + h.Z - max.Z) < 0.2f, $"wall's back {c.Z + h.Z:0.00} at the shelter's back {max.Z:0.00}");
    }

    /// <summary>
    /// Measures the drawn person, then lets WalkerBody add the body and compares the capsule with
    /// the measurements.
    /// </summary>
    [Fact]
    public void A_walkers_body_is_a_kinematic_trigger_from_its_feet_to_its_head_and_as_wide_as_its_shoulders()
    {
        SceneObject person = Prefabs.Person(NewScene(), new Color(1, 0, 0), new Color(0, 0, 1), new Color(0.9f, 0.8f, 0.7f));
        (Vector3 min, Vector3 max) = MeshBounds(person);
        CapsuleCollider cap = Prefabs.WalkerBody(person);
        Rigidbody body = Assert.Single(person.GetComponents<Rigidbody>());
        Assert.True(body.IsKinematic && cap.IsTrigger, "walkers and traffic pass through each other; only the trigger tells");
        // Height is the capsule's full length with its round ends, so half of it each way from the
        // centre gives foot and top.
        float foot = cap.Center.Y - cap.Height / 2, top = cap.Center.Y + cap.Height / 2;
        Assert.True(foot >= min.Y - 0.01f && foot < 0.1f, $"capsule foot at {foot:0.00}, feet at {min.Y:0.00}");
        Assert.True(MathF.Abs(top - max.Y) < 0.1f, $"capsule top at {top:0.00}, head at {max.Y:0.00}");
        // Half the drawn width, arms included. For a person 0.5 m wide that is 0.25, and the
        // radius may lie between 0.23 and 0.35.
        float shoulders = (max.X - min.X) / 2;
        Assert.True(cap.Radius >= shoulders - 0.02f && cap.Radius <= shoulders + 0.1f, $"radius {cap.Radius:0.00} for a half-width of {shoulders:0.00}");
    }

    [Theory]
    [InlineData(TreeKind.Broadleaf, 1)]
    [InlineData(TreeKind.Pine, 2)]
    [InlineData(TreeKind.Poplar, 3)]
    public void A_trees_solid_box_is_as_wide_as_its_trunks_foot_and_keeps_its_corners_near_the_bark(TreeKind kind, int seed)
    {
        SceneObject tree = Prefabs.Tree(NewScene(), kind, seed: seed);
        // Becomes the trunk's radius at the ground: the greatest distance from the vertical axis
        // among vertices lower than 0.3 m. Anything else drawn that low, and wider, would be taken
        // for trunk.
        float foot = 0f;
        foreach (MeshRenderer r in tree.GetComponentsInChildren<MeshRenderer>())
        {
            foreach (Vector3 v in r.Mesh!.Vertices)
            {
                Vector3 w = r.Owner.TransformPoint(v);
                if (w.Y < 0.3f)
                {
                    foot = MathF.Max(foot, MathF.Sqrt(w.X * w.X + w.Z * w.Z));
                }
            }
        }
        // The box depends on the kind alone while the tree also takes a seed, so the foot's radius
        // must come within 1 cm of the box for the seed used here.
        Vector3 box = Prefabs.TrunkExtent(kind);
        Assert.True(MathF.Abs(box.X / 2 - foot) < 0.01f && box.X == box.Z, $"{kind}: trunk {foot:0.000} m round at its foot, box {box.X:0.00} x {box.Z:0.00} m");
        // A square's corner is √2 times as far out as its side. A trunk of radius 0.20 has its
        // corner at 0.283, 0.083 m off the bark, and passes; one of 0.25 gives 0.104 and fails.
        float corner = box.X / 2 * MathF.Sqrt(2f);
        Assert.True(corner - foot < 0.1f, $"{kind}: the box's corner stands {corner - foot:0.00} m off the bark");
        Assert.True(box.Y >= 2.5f, $"{kind}: solid {box.Y:0.0} m up, into the crown");
    }

    [Fact]
    public void A_lamp_posts_collider_size_is_its_posts_foot_and_height()
    {
        SceneObject lamp = Prefabs.Lamp(NewScene());
        (Vector3 footMin, Vector3 footMax) = MeshBounds(lamp, v => v.Y < 0.4f);
        (Vector3 _, Vector3 top) = MeshBounds(lamp, v => MathF.Abs(v.Z) < 0.2f);
        Assert.True(MathF.Abs((footMax.X - footMin.X) / 2 - Prefabs.LampPostRadius) < 0.01f, $"foot {(footMax.X - footMin.X) / 2:0.000} m round, collider {Prefabs.LampPostRadius}");
        Assert.True(MathF.Abs(top.Y - Prefabs.LampPostHeight) < 0.1f, $"post {top.Y:0.00} m tall, collider {Prefabs.LampPostHeight}");
    }

    /// <summary>
    /// Compares the deck's collider, on the bridge object itself, and the two rail colliders with
    /// the vertices drawn in the same places. The second case uses fractional sizes, so rounding to
    /// whole planks or metres would show.
    /// </summary>
    [Theory]
    [InlineData(24f, 10f)]
    [InlineData(41.5f, 12.5f)]
    public void A_bridges_deck_and_rails_are_solid_where_its_planks_and_rails_are_drawn(float length, float width)
    {
        SceneObject bridge = Prefabs.Bridge(NewScene(), length, width, visuals: true);
        BoxCollider deck = bridge.GetComponent<BoxCollider>()!;
        // The deck's planks and beam: everything drawn between the rails and above the abutments.
        (Vector3 dMin, Vector3 dMax) = MeshBounds(bridge, v => MathF.Abs(v.X) <= width / 2 + 0.01f && v.Y > -0.7f && v.Y < 0.01f);
        Assert.True(MathF.Abs(deck.Center.Y + deck.Size.Y / 2) < 0.01f, $"deck top at {deck.Center.Y + deck.Size.Y / 2:0.00}, drawn at 0");
        Assert.True(MathF.Abs(deck.Center.Y - deck.Size.Y / 2 - dMin.Y) < 0.02f, $"deck foot {deck.Center.Y - deck.Size.Y / 2:0.00}, beam's foot {dMin.Y:0.00}");
        Assert.True(MathF.Abs(deck.Size.X - (dMax.X - dMin.X)) < 0.02f && MathF.Abs(deck.Size.Z - (dMax.Z - dMin.Z)) < 0.05f,
            $"deck {deck.Size.X:0.00} x {deck.Size.Z:0.00}, planks {dMax.X - dMin.X:0.00} x {dMax.Z - dMin.Z:0.00}");
        SceneObject[] rails = [.. bridge.Children.Where(c => c.Name == "Rail")];
        Assert.Equal(2, rails.Length);
        foreach (SceneObject rail in rails)
        {
            BoxCollider box = rail.GetComponent<BoxCollider>()!;
            // Is −1 or +1, so that one filter serves both rails. With a width of 10 and side −1, a
            // vertex at X = −5.1 gives 5.1 and is kept, while one at +5.1 gives −5.1 and is
            // dropped.
            float side = MathF.Sign(rail.LocalPosition.X);
            (Vector3 rMin, Vector3 rMax) = MeshBounds(bridge, v => v.X * side > width / 2 && v.Y > 0.01f);
            // The collider must enclose the drawn rail across its width, to within 1 cm; it may be
            // thicker, but not thinner or shifted inwards.
            Assert.True(rail.LocalPosition.X - box.Size.X / 2 <= rMin.X + 0.01f && rail.LocalPosition.X + box.Size.X / 2 >= rMax.X - 0.01f,
                $"rail collider {rail.LocalPosition.X - box.Size.X / 2:0.00}..{rail.LocalPosition.X + box.Size.X / 2:0.00} round a rail drawn {rMin.X:0.00}..{rMax.X:0.00}");
            Assert.True(MathF.Abs(box.Center.Y + box.Size.Y / 2 - rMax.Y) < 0.05f, $"rail collider top {box.Center.Y + box.Size.Y / 2:0.00}, rail drawn to {rMax.Y:0.00}");
        }
    }

    [Fact]
    public void A_headless_bridge_has_the_same_bodies_and_nothing_drawn()
    {
        Scene s = NewScene();
        SceneObject drawn = Prefabs.Bridge(s, 30, 10, visuals: true), bare = Prefabs.Bridge(s, 30, 10, visuals: false);
        Assert.Empty(bare.GetComponentsInChildren<MeshRenderer>());
        // Compares size, centre and local position exactly and in order, so both variants must
        // create their colliders in the same sequence and from the same numbers. A collider made
        // only when visuals are on would break this.
        Assert.Equal(drawn.GetComponentsInChildren<BoxCollider>().Select(b => (b.Size, b.Center, b.Owner.LocalPosition)),
            bare.GetComponentsInChildren<BoxCollider>().Select(b => (b.Size, b.Center, b.Owner.LocalPosition)));
    }
}
