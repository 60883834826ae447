using System.Numerics;
using System.Reflection;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

/// <summary>
/// A large static mesh is put into the physics world tile by tile near moving bodies and rays
/// (<see cref="MeshCollider.Streamed"/>): whatever touches it must meet it as if it were whole.
/// </summary>
public sealed class StreamedMeshTests
{
    // 120 m square, 1.5 m cells: 12800 triangles of rolling ground, well past the streaming threshold.
    private const int Cells = 80;
    private const float Cell = 1.5f;
    private const float Half = Cells * Cell / 2;

    private static float HeightAt(float x, float z) => 1.2f * MathF.Sin(x * 0.11f) * MathF.Cos(z * 0.07f) + 0.02f * x;

    private static MeshCollider Terrain(Scene s, bool streamed, Vector3? at = null)
    {
        var v = new Vector3[(Cells + 1) * (Cells + 1)];
        for (int z = 0; z <= Cells; z++)
        {
            for (int x = 0; x <= Cells; x++)
            {
                float px = x * Cell - Half, pz = z * Cell - Half;
                v[z * (Cells + 1) + x] = new Vector3(px, HeightAt(px, pz), pz);
            }
        }
        var idx = new List<int>();
        for (int z = 0; z < Cells; z++)
        {
            for (int x = 0; x < Cells; x++)
            {
                int a = z * (Cells + 1) + x, b = a + 1, c = a + Cells + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        }
        SceneObject o = s.CreateObject("Terrain");
        o.Tag = "Ground";
        o.LocalPosition = at ?? Vector3.Zero;
        MeshCollider mc = o.AddComponent<MeshCollider>();
        mc.Vertices = v;
        mc.Indices = [.. idx];
        mc.Streamed = streamed;
        return mc;
    }

    private static SceneObject Ball(Scene s, Vector3 at, Vector3 velocity)
    {
        SceneObject o = s.CreateObject("ball");
        o.LocalPosition = at;
        o.AddComponent<SphereCollider>().Radius = 0.6f;
        Rigidbody rb = o.AddComponent<Rigidbody>();
        rb.Mass = 20;
        rb.Velocity = velocity;
        return o;
    }

    [Fact]
    public void Rays_anywhere_hit_a_streamed_terrain_where_they_hit_the_whole_one()
    {
        var whole = Fixtures.Host();
        var streamed = Fixtures.Host();
        whole.Load("whole", s => Terrain(s, streamed: false));
        streamed.Load("streamed", s => Terrain(s, streamed: true));
        whole.Step(2);
        streamed.Step(2);
        Assert.True(streamed.Scene.Physics.LoadedMeshTiles == 0, $"{streamed.Scene.Physics.LoadedMeshTiles} tiles in the world with nothing near them");

        var rnd = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var from = new Vector3((float)(rnd.NextDouble() * 2 - 1) * Half * 1.1f, 8f, (float)(rnd.NextDouble() * 2 - 1) * Half * 1.1f);
            // Mostly straight down, some slanted across several tiles.
            Vector3 dir = i % 3 == 0 ? new Vector3((float)rnd.NextDouble() - 0.5f, -0.4f, (float)rnd.NextDouble() - 0.5f) : -Vector3.UnitY;
            bool a = whole.Scene.Physics.Raycast(from, dir, 40f, out RaycastHit ha);
            bool b = streamed.Scene.Physics.Raycast(from, dir, 40f, out RaycastHit hb);
            Assert.True(a == b, $"ray {i} from {from} along {dir}: whole {(a ? "hit" : "missed")}, streamed {(b ? "hit" : "missed")}");
            if (a)
            {
                Assert.True(Vector3.Distance(ha.Point, hb.Point) < 1e-5f, $"ray {i}: whole hit {ha.Point}, streamed {hb.Point}");
                Assert.True(Vector3.Distance(ha.Normal, hb.Normal) < 1e-5f, $"ray {i}: normals {ha.Normal} and {hb.Normal}");
            }
        }
        Assert.True(streamed.Scene.Physics.LoadedMeshTiles < streamed.Scene.Physics.MeshTileCount,
            $"the rays brought in {streamed.Scene.Physics.LoadedMeshTiles} of {streamed.Scene.Physics.MeshTileCount} tiles");
    }

    [Fact]
    public void A_ball_rolling_across_tile_edges_stays_on_the_ground_and_ends_where_it_does_on_the_whole_terrain()
    {
        List<Vector3> Roll(bool stream, out PhysicsWorld physics)
        {
            var host = Fixtures.Host();
            SceneObject? ball = null;
            host.Load("roll", s =>
            {
                Terrain(s, stream);
                ball = Ball(s, new Vector3(-40, HeightAt(-40, -10) + 1.5f, -10), new Vector3(9, 0, 4));
            });
            var path = new List<Vector3>();
            for (int i = 0; i < 500; i++)
            {
                host.Step(1);
                path.Add(ball!.Position);
            }
            physics = host.Scene.Physics;
            return path;
        }

        List<Vector3> whole = Roll(false, out _), streamed = Roll(true, out PhysicsWorld p);
        // The same contacts, but not in the same order: the broad phase files pairs by where
        // their shapes sit in its tree, and streamed tiles sit elsewhere. Contacts solved in
        // another order part the runs by rounding, which the ball's bouncing from triangle to
        // triangle then grows (Jitter's pair hash is seeded per process, so even two processes
        // of the whole terrain part like this). A missed contact would drop the ball into the ground.
        for (int i = 0; i < streamed.Count; i++)
        {
            Vector3 b = streamed[i];
            Assert.True(b.Y - HeightAt(b.X, b.Z) > 0.6f - 0.1f, $"step {i}: the ball sank into the streamed ground at {b}");
        }
        Vector3 end = whole[^1];
        Assert.True(end.X > -25, $"the ball should have rolled across several tiles, ended at {end}");
        // Rounding grown by bounces moves the end a little, and only a little: the same slopes carry the ball.
        Assert.True(Vector3.Distance(end, streamed[^1]) < 3f, $"the ball ends at {streamed[^1]} on the streamed terrain, {end} on the whole one");
        Assert.True(p.LoadedMeshTiles < p.MeshTileCount / 4, $"{p.LoadedMeshTiles} of {p.MeshTileCount} tiles loaded for one ball's track");
    }

    [Fact]
    public void Tiles_left_behind_leave_the_world_and_come_back_when_a_body_returns()
    {
        var host = Fixtures.Host();
        SceneObject? ball = null;
        host.Load("leave", s =>
        {
            Terrain(s, streamed: true);
            ball = Ball(s, new Vector3(-45, HeightAt(-45, -45) + 0.7f, -45), Vector3.Zero);
        });
        host.StepSeconds(1f);
        PhysicsWorld physics = host.Scene.Physics;
        int atStart = physics.LoadedMeshTiles, shapesAtStart = physics.ShapeCount;
        Assert.True(atStart > 0 && atStart < 12, $"{atStart} tiles round a resting ball");

        // Put across the map: the tiles there come in before the step, so it lands on the ground there.
        var far = new Vector3(45, HeightAt(45, 45) + 0.7f, 45);
        ball!.SetPose(far, Quaternion.Identity);
        host.StepSeconds(1f);
        Assert.True(MathF.Abs(ball.Position.Y - HeightAt(ball.Position.X, ball.Position.Z) - 0.6f) < 0.3f,
            $"the ball fell through the far ground, is at {ball.Position}");
        // Held there (the ground slopes) past the time a tile is kept unwanted.
        ball.GetComponent<Rigidbody>()!.IsKinematic = true;
        host.StepSeconds(65f);
        Assert.True(physics.LoadedMeshTiles <= atStart + 2, $"{physics.LoadedMeshTiles} tiles loaded: those at the start were not released");
        Assert.True(physics.ShapeCount <= shapesAtStart + 200, $"{physics.ShapeCount} shapes in the world, {shapesAtStart} at the start");

        ball.GetComponent<Rigidbody>()!.IsKinematic = false;
        ball.SetPose(new Vector3(-45, HeightAt(-45, -45) + 0.7f, -45), Quaternion.Identity);
        host.StepSeconds(1f);
        Assert.True(MathF.Abs(ball.Position.Y - HeightAt(ball.Position.X, ball.Position.Z) - 0.6f) < 0.3f,
            $"back at the start the ball found no ground, is at {ball.Position}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_carried_over_the_terrain_meets_it_and_leaves_it(bool stream)
    {
        var host = Fixtures.Host();
        SceneObject? car = null;
        TriggerProbe? probe = null;
        host.Load("trigger", s =>
        {
            Terrain(s, stream);
            car = s.CreateObject("car");
            car.LocalPosition = new Vector3(-30, 10, 20);
            BoxCollider shell = car.AddComponent<BoxCollider>();
            shell.Size = new Vector3(2, 1, 4);
            shell.IsTrigger = true;
            car.AddComponent<Rigidbody>().IsKinematic = true;
            probe = car.AddComponent<TriggerProbe>();
        });
        host.Step(2);
        Assert.Empty(probe!.Entered);
        // Lowered onto the ground and driven along it, then lifted clear.
        for (int i = 0; i < 200; i++)
        {
            float x = -30 + i * 0.3f;
            car!.LocalPosition = new Vector3(x, HeightAt(x, 20) + 0.2f, 20);
            host.Step(1);
        }
        Assert.True(probe.Entered.Count == 1 && probe.Entered[0] == "Ground", $"enters: {string.Join(", ", probe.Entered)}");
        car!.LocalPosition += new Vector3(0, 10, 0);
        host.Step(2);
        Assert.True(probe.Left.Count == 1, $"{probe.Left.Count} leaves after lifting the car clear");
    }

    [Fact]
    public void Rays_follow_a_streamed_terrain_that_is_moved()
    {
        var host = Fixtures.Host();
        MeshCollider? terrain = null;
        host.Load("moved", s => terrain = Terrain(s, streamed: true, at: new Vector3(0, 0, 0)));
        host.Step(2);
        Assert.True(host.Scene.Physics.Raycast(new Vector3(10, 20, 10), -Vector3.UnitY, 40f, out RaycastHit before));
        terrain!.Owner.LocalPosition = new Vector3(0, 3, 0);
        host.Step(1);
        Assert.True(host.Scene.Physics.Raycast(new Vector3(10, 20, 10), -Vector3.UnitY, 40f, out RaycastHit after));
        Assert.True(MathF.Abs(after.Point.Y - before.Point.Y - 3f) < 1e-4f, $"the hit rose from {before.Point.Y} to {after.Point.Y}, not by 3 m");
    }

    [Fact]
    public void Rays_round_a_moving_body_hit_a_streamed_terrain_as_the_whole_one_and_see_a_terrain_laid_under_it_at_once()
    {
        // The wheels' rays start inside the region streamed round their body: the same answers as the whole mesh's.
        var whole = Fixtures.Host();
        var streamed = Fixtures.Host();
        SceneObject? cartWhole = null, cartStreamed = null;
        SceneObject Cart(Scene s)
        {
            SceneObject cart = s.CreateObject("cart");
            cart.LocalPosition = new Vector3(-40, HeightAt(-40, 5) + 1f, 5);
            cart.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            cart.AddComponent<Rigidbody>().IsKinematic = true;
            return cart;
        }
        whole.Load("whole", s =>
        {
            Terrain(s, streamed: false);
            cartWhole = Cart(s);
        });
        streamed.Load("streamed", s =>
        {
            Terrain(s, streamed: true);
            cartStreamed = Cart(s);
        });

        (bool Hit, RaycastHit At)[] Rays(HeadlessHost host, SceneObject cart)
        {
            var hits = new (bool, RaycastHit)[18];
            for (int k = 0; k < hits.Length; k++)
            {
                // Under the cart, at its corners and past the streamed margin; short rays stay inside it, long ones leave it.
                var offset = new Vector3((k % 3 - 1) * 1.4f * (1 + k / 9), 0, (k / 3 % 3 - 1) * 2.5f * (1 + k / 9));
                float length = k % 2 == 0 ? 1.8f : 4f;
                hits[k].Item1 = host.Scene.Physics.Raycast(cart.Position + offset, -Vector3.UnitY, length, out hits[k].Item2, cart.GetComponent<Rigidbody>());
            }
            return hits;
        }

        void Same(int step)
        {
            var a = Rays(whole, cartWhole!);
            var b = Rays(streamed, cartStreamed!);
            for (int k = 0; k < a.Length; k++)
            {
                Assert.True(a[k].Hit == b[k].Hit, $"step {step}, ray {k}: whole {(a[k].Hit ? "hit" : "missed")}, streamed {(b[k].Hit ? "hit" : "missed")}");
                Assert.True(!a[k].Hit || Vector3.Distance(a[k].At.Point, b[k].At.Point) < 1e-5f, $"step {step}, ray {k}: whole hit {a[k].At.Point}, streamed {b[k].At.Point}");
            }
        }

        for (int i = 0; i < 120; i++)
        {
            float x = -40 + i * 0.6f;
            foreach ((HeadlessHost host, SceneObject cart) in new[] { (whole, cartWhole!), (streamed, cartStreamed!) })
            {
                cart.LocalPosition = new Vector3(x, HeightAt(x, 5) + 1f, 5);
                host.Step(1);
            }
            Same(i);
        }

        // Ground laid under the cart during play is met by the very next ray, before any step streams it in.
        MeshCollider raised = Terrain(streamed.Scene, streamed: true, at: new Vector3(0, 0.4f, 0));
        Terrain(whole.Scene, streamed: false, at: new Vector3(0, 0.4f, 0));
        Same(120);
        Vector3 under = cartStreamed!.Position;
        Assert.True(streamed.Scene.Physics.Raycast(under, -Vector3.UnitY, 1.8f, out RaycastHit top, cartStreamed.GetComponent<Rigidbody>()) && top.Collider == raised,
            $"the ray from {under} met {(top.Collider == null ? "nothing" : top.Collider.Owner.Name)} at {top.Point}, not the raised ground");
    }

    // Gap between a trigger's lowest (or, sunk, highest) point and a sloping triangle's plane:
    // clear gaps are settled by the plane alone, touching and near ones by the full test.
    [Theory]
    [InlineData("box", 0.3f, false)]
    [InlineData("box", 0.004f, false)]
    [InlineData("box", -0.03f, true)]
    [InlineData("box", -0.6f, true)]
    [InlineData("box", -3f, false)]
    [InlineData("capsule", 0.3f, false)]
    [InlineData("capsule", 0.004f, false)]
    [InlineData("capsule", -0.03f, true)]
    [InlineData("capsule", -3f, false)]
    public void A_trigger_over_a_sloping_triangle_meets_it_only_when_it_reaches_the_plane(string kind, float gap, bool meets)
    {
        var host = Fixtures.Host();
        TriggerProbe? probe = null;
        host.Load("slope", s => probe = SlopeTrigger(s, kind, gap).Probe);
        host.Step(3);
        Assert.True(probe!.Entered.Contains("Ground") == meets,
            $"a {kind} {gap} m off the plane {(meets ? "did not meet" : "met")} the ground; enters: {string.Join(", ", probe.Entered)}");
    }

    [Theory]
    [InlineData("box", 0.3f)]
    [InlineData("box", 0.004f)]
    [InlineData("capsule", 0.05f)]
    public void A_trigger_lifted_just_off_a_sloping_triangle_it_met_leaves_it(string kind, float gap)
    {
        // Lifted along the normal, the trigger stays well inside the triangle's box: only the
        // full test can tell it has left, on the very triangle it met the ground on.
        var host = Fixtures.Host();
        (SceneObject trigger, TriggerProbe probe, Func<float, Vector3> at) = (null!, null!, null!);
        host.Load("slope", s => (trigger, probe, at) = SlopeTrigger(s, kind, -0.03f));
        host.Step(3);
        Assert.True(probe.Entered.Contains("Ground"), $"the {kind} did not meet the ground it sits in");
        trigger.LocalPosition = at(gap);
        host.Step(2);
        Assert.True(probe.Left.Contains("Ground"), $"the {kind} lifted {gap} m off the plane did not leave the ground");
    }

    // The plane y = 0.25 x + 2 (the mesh is raised a metre), seen from above; the trigger is turned
    // about two axes and set the gap off the plane, measured from its nearest point. Returns where a
    // gap puts it.
    private static (SceneObject Trigger, TriggerProbe Probe, Func<float, Vector3> At) SlopeTrigger(Scene s, string kind, float gap)
    {
        Vector3 normal = Vector3.Normalize(new Vector3(-0.25f, 1, 0));
        Quaternion turn = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0f);
        SceneObject ramp = s.CreateObject("ramp");
        ramp.Tag = "Ground";
        MeshCollider mc = ramp.AddComponent<MeshCollider>();
        mc.Vertices = [new(-20, -4, -20), new(20, 6, -20), new(-20, -4, 20), new(20, 6, 20)];
        mc.Indices = [0, 2, 1, 1, 2, 3];
        ramp.LocalPosition = new Vector3(0, 1, 0);

        SceneObject trigger = s.CreateObject("trigger");
        float reach;
        if (kind == "box")
        {
            var half = new Vector3(1f, 0.4f, 2f);
            BoxCollider box = trigger.AddComponent<BoxCollider>();
            box.Size = half * 2;
            box.IsTrigger = true;
            reach = MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, turn), normal)) * half.X +
                MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, turn), normal)) * half.Y +
                MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, turn), normal)) * half.Z;
        }
        else
        {
            CapsuleCollider cap = trigger.AddComponent<CapsuleCollider>();
            cap.Radius = 0.35f;
            cap.Height = 1.75f;
            cap.IsTrigger = true;
            reach = cap.Radius + MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitY, turn), normal)) * (cap.Height / 2 - cap.Radius);
        }
        // Sunk past its own depth, the trigger lies wholly under the plane by the gap's overshoot.
        Vector3 At(float g) => new Vector3(3, 0.25f * 3 + 2, 2) + normal * (g >= 0 ? reach + g : g < -2 * reach ? g - reach : reach + g);
        trigger.LocalPosition = At(gap);
        trigger.LocalRotation = turn;
        trigger.AddComponent<Rigidbody>().IsKinematic = true;
        return (trigger, trigger.AddComponent<TriggerProbe>(), At);
    }

    [Fact]
    public void Terrain_chunks_that_go_in_together_meet_rays_as_whole_meshes_do_scaled_ones_included()
    {
        // Chunks put in by one step have their triangle meshes built side by side.
        void Chunks(Scene s, bool streamed)
        {
            SceneObject tall = s.CreateObject("tall");
            tall.LocalScale = new Vector3(1, 1.5f, 1);
            for (int i = 0; i < 4; i++)
            {
                MeshCollider chunk = Terrain(s, streamed, at: new Vector3((i % 2) * 130f, 0, (i / 2) * 130f));
                if (i == 3)
                {
                    chunk.Owner.SetParent(tall, keepWorldPose: false);
                    chunk.Owner.LocalPosition = new Vector3(130, 0, 130);
                }
            }
        }
        var whole = Fixtures.Host();
        var streamed = Fixtures.Host();
        whole.Load("whole", s => Chunks(s, false));
        streamed.Load("streamed", s => Chunks(s, true));
        whole.Step(1);
        streamed.Step(1);
        Assert.True(streamed.Scene.Physics.MeshTileCount > 4 * 100, $"{streamed.Scene.Physics.MeshTileCount} tiles: the chunks did not go in streamed");
        // Their triangles' boxes, worked out ahead of the shapes, are the shapes' own: every one of them.
        Assert.True(streamed.Scene.Physics.MeshesLaidOutAgain == 0, $"{streamed.Scene.Physics.MeshesLaidOutAgain} chunks had their boxes worked out again");
        MethodInfo allMatch = typeof(MeshCollider).Assembly.GetType("BusRoute.Platform.Physics.MeshTiles+Source")!
            .GetMethod("AllBoxesMatch", BindingFlags.NonPublic | BindingFlags.Static)!;
        foreach (MeshCollider chunk in streamed.Scene.FindAllComponents<MeshCollider>())
        {
            Vector3 scale = chunk.Owner.LossyScale;
            Vector3[] scaled = [.. chunk.Vertices.Select(v => v * scale)];
            Assert.True((bool)allMatch.Invoke(null, [scaled, chunk.Indices])!, $"'{chunk.Owner.Name}': some triangle's box worked out ahead is not its own");
        }

        var rnd = new Random(11);
        for (int i = 0; i < 200; i++)
        {
            var from = new Vector3((float)rnd.NextDouble() * 260f - 65f, 12f, (float)rnd.NextDouble() * 260f - 65f);
            bool a = whole.Scene.Physics.Raycast(from, -Vector3.UnitY, 40f, out RaycastHit ha);
            bool b = streamed.Scene.Physics.Raycast(from, -Vector3.UnitY, 40f, out RaycastHit hb);
            Assert.True(a == b, $"ray {i} from {from}: whole {(a ? "hit" : "missed")}, streamed {(b ? "hit" : "missed")}");
            Assert.True(!a || Vector3.Distance(ha.Point, hb.Point) < 1e-4f, $"ray {i} from {from}: whole hit {ha.Point}, streamed {hb.Point}");
        }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(35f, 20f)]
    public void A_tilted_offset_box_dropped_on_the_terrain_comes_to_rest_on_it(float yaw, float roll)
    {
        // Pairs whose shapes lie clear of a triangle's plane skip the full contact test: one that
        // touches must never be among them, at any turn or offset of the shape on its body.
        var host = Fixtures.Host();
        SceneObject crate = null!;
        host.Load("drop", s =>
        {
            Terrain(s, streamed: true);
            crate = s.CreateObject("crate");
            crate.LocalPosition = new Vector3(10, HeightAt(10, 10) + 4f, 10);
            crate.LocalRotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, 0, roll * MathF.PI / 180);
            BoxCollider box = crate.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 1, 3);
            box.Center = new Vector3(0, 0.5f, 0);
            crate.AddComponent<Rigidbody>().Mass = 50;
        });
        host.StepSeconds(4f);
        Vector3 at = crate.Position;
        float ground = HeightAt(at.X, at.Z);
        Assert.True(at.Y > ground - 0.2f, $"the crate fell through the ground: at {at.Y}, the ground at {ground}");
        Assert.True(at.Y < ground + 2.5f, $"the crate hangs above the ground: at {at.Y}, the ground at {ground}");
        Vector3 v = crate.GetComponent<Rigidbody>()!.Velocity;
        Assert.True(v.Length() < 0.5f, $"the crate has not come to rest: moving at {v.Length()} m/s");
    }

    [Theory]
    [InlineData("left as it was")]
    [InlineData("vertices replaced")]
    [InlineData("indices replaced")]
    [InlineData("parent scaled")]
    public void A_mesh_built_ahead_goes_in_as_it_stands_when_it_goes_in(string change)
    {
        // The terrain is built ahead from its arrays as they are, then changed before the world
        // takes it in: the ground a ray meets is the changed one.
        var host = Fixtures.Host();
        host.Load("ahead", s =>
        {
            SceneObject parent = s.CreateObject("parent");
            MeshCollider mc = Terrain(s, streamed: true);
            mc.Owner.SetParent(parent, keepWorldPose: false);
            mc.PrepareAhead();
            switch (change)
            {
                case "vertices replaced":
                    mc.Vertices = [.. mc.Vertices.Select(v => v + new Vector3(0, 5, 0))];
                    break;
                case "indices replaced":
                    // Each cell's diagonal flipped: the ground is the same but for the dips between.
                    int[] idx = mc.Indices;
                    var flipped = new int[idx.Length];
                    for (int t = 0; t < idx.Length; t += 6)
                    {
                        int a = idx[t], c = idx[t + 1], b = idx[t + 2], d = idx[t + 5];
                        flipped[t] = a; flipped[t + 1] = c; flipped[t + 2] = d;
                        flipped[t + 3] = a; flipped[t + 4] = d; flipped[t + 5] = b;
                    }
                    mc.Indices = flipped;
                    break;
                case "parent scaled":
                    parent.LocalScale = new Vector3(1, 3, 1);
                    break;
            }
        });
        var whole = Fixtures.Host();
        whole.Load("whole", s =>
        {
            SceneObject parent = s.CreateObject("parent");
            MeshCollider mc = Terrain(s, streamed: false);
            mc.Owner.SetParent(parent, keepWorldPose: false);
            Vector3[] v = mc.Vertices;
            mc.Vertices = change == "vertices replaced" ? [.. v.Select(p => p + new Vector3(0, 5, 0))] : v;
            mc.Indices = change == "indices replaced" ? host.Scene.FindAllComponents<MeshCollider>()[0].Indices : mc.Indices;
            parent.LocalScale = change == "parent scaled" ? new Vector3(1, 3, 1) : Vector3.One;
        });
        host.Step(1);
        whole.Step(1);
        var rnd = new Random(5);
        for (int i = 0; i < 100; i++)
        {
            var from = new Vector3((float)(rnd.NextDouble() * 2 - 1) * Half * 0.9f, 30f, (float)(rnd.NextDouble() * 2 - 1) * Half * 0.9f);
            Assert.True(whole.Scene.Physics.Raycast(from, -Vector3.UnitY, 60f, out RaycastHit expected), $"ray {i} from {from} missed the whole terrain");
            Assert.True(host.Scene.Physics.Raycast(from, -Vector3.UnitY, 60f, out RaycastHit hit), $"{change}: ray {i} from {from} missed the terrain built ahead");
            Assert.True(MathF.Abs(hit.Point.Y - expected.Point.Y) < 1e-4f, $"{change}: ray {i} met the ground at {hit.Point.Y}, the terrain as it stands is at {expected.Point.Y}");
        }
    }

    [Fact]
    public void A_small_mesh_goes_into_the_world_whole()
    {
        var host = Fixtures.Host();
        host.Load("ramp", s =>
        {
            MeshCollider mc = s.CreateObject("ramp").AddComponent<MeshCollider>();
            mc.Vertices = [new(-5, 0, -5), new(5, 0, -5), new(-5, 1, 5), new(5, 1, 5)];
            mc.Indices = [0, 2, 1, 1, 2, 3];
        });
        host.Step(1);
        Assert.Equal(2, host.Scene.Physics.ShapeCount);
        Assert.Equal(0, host.Scene.Physics.MeshTileCount);
    }
}

/// <summary>The broad phase's pair table is kept to the size its pairs need.</summary>
public sealed class PairTableTests
{
    [Fact]
    public void The_pair_table_stays_small_grows_ahead_of_a_crowd_and_keeps_its_size_after()
    {
        var host = Fixtures.Host();
        var boxes = new List<SceneObject>();
        host.Load("crowd", s =>
        {
            Fixtures.Ground(s);
            boxes.Add(Fixtures.Body(s, "one", new Vector3(0, 0.5f, 0)));
        });
        host.Step(3);
        PhysicsWorld physics = host.Scene.Physics;
        Assert.True(physics.BroadPhasePairSlots <= 2048, $"{physics.BroadPhasePairSlots} slots for {physics.BroadPhasePairCount} pairs");

        // A crowd of boxes side by side: hundreds of pairs, every one of which must still make its contacts.
        for (int i = 0; i < 80; i++)
        {
            boxes.Add(Fixtures.Body(host.Scene, $"box {i}", new Vector3(i % 10 * 1.05f - 5, 0.5f, i / 10 * 1.05f + 3)));
        }
        host.StepSeconds(3f);
        int pairs = physics.BroadPhasePairCount, slots = physics.BroadPhasePairSlots;
        Assert.True(pairs > 200, $"only {pairs} pairs in the crowd");
        Assert.True(slots >= pairs * 4 && slots < 16384, $"{slots} slots for {pairs} pairs");
        Assert.All(boxes, b => Assert.True(b.Position.Y > 0.3f && b.Position.Y < 0.7f, $"{b.Name} at {b.Position}: fell through or flew off"));

        foreach (SceneObject b in boxes.Skip(1))
        {
            b.Destroy();
        }
        host.StepSeconds(1f);
        Assert.True(physics.BroadPhasePairSlots == slots, $"the table went from {slots} to {physics.BroadPhasePairSlots} slots when the crowd left");
    }

    [Fact]
    public void Kinematic_bodies_on_the_ground_make_no_pairs_and_one_turned_dynamic_rests_on_the_ground_it_sat_in()
    {
        var host = Fixtures.Host();
        var cars = new List<SceneObject>();
        host.Load("yard", s =>
        {
            Fixtures.Ground(s);
            // Sunk a little into the ground, as a kinematic car driven along it is.
            for (int i = 0; i < 6; i++)
            {
                cars.Add(Fixtures.Body(s, $"car {i}", new Vector3(i * 3f, 0.45f, 0), kinematic: true));
            }
        });
        host.Step(3);
        PhysicsWorld physics = host.Scene.Physics;
        Assert.True(physics.BroadPhasePairCount == 0, $"{physics.BroadPhasePairCount} pairs of bodies none of which is moved by contacts");

        // Released where it stands: the ground it already overlaps must hold it up from the first
        // step, not once it has sunk out of the room the tree leaves round its box.
        cars[2].GetComponent<Rigidbody>()!.IsKinematic = false;
        host.Step(1);
        Assert.True(physics.BroadPhasePairCount >= 1, "the released car was not paired with the ground it sits in");
        float lowest = cars[2].Position.Y;
        for (int i = 0; i < 100; i++)
        {
            host.Step(1);
            lowest = MathF.Min(lowest, cars[2].Position.Y);
        }
        Assert.True(lowest > 0.43f, $"the released car sank to {lowest} before the ground held it (it sat at 0.45)");
        float y = cars[2].Position.Y;
        Assert.True(y > 0.4f && y < 0.6f, $"the released car ended at height {y}: it fell through the ground or flew off");
        // Kinematic again and back: still held.
        cars[2].GetComponent<Rigidbody>()!.IsKinematic = true;
        host.Step(5);
        cars[2].GetComponent<Rigidbody>()!.IsKinematic = false;
        host.StepSeconds(2f);
        y = cars[2].Position.Y;
        Assert.True(y > 0.4f && y < 0.6f, $"released a second time, the car ended at height {y}");
    }
}

/// <summary>Solid bodies find static trigger volumes through a grid filed by place.</summary>
public sealed class TriggerVolumeIndexTests
{
    [Fact]
    public void A_body_driven_down_a_street_of_volumes_enters_each_once_including_a_wide_one_and_one_moved_into_its_way()
    {
        var host = Fixtures.Host();
        SceneObject? car = null, moved = null;
        TriggerProbe? probe = null;
        host.Load("street", s =>
        {
            Fixtures.Ground(s, 2000);
            // Volumes every 20 m along x, some straddling the grid's cell lines, and others off the street.
            for (int i = 0; i < 20; i++)
            {
                Fixtures.Volume(s, $"stop {i}", new Vector3(i * 20f + 8f, 1, 0), new Vector3(3, 2, 3)).Tag = "Stop";
                Fixtures.Volume(s, $"aside {i}", new Vector3(i * 20f, 1, 40), new Vector3(3, 2, 3)).Tag = "Aside";
            }
            // One long enough to be walked rather than filed, across the whole street.
            Fixtures.Volume(s, "zone", new Vector3(200, 1, 0), new Vector3(1200, 2, 4)).Tag = "Zone";
            moved = Fixtures.Volume(s, "moved", new Vector3(150, 1, 200), new Vector3(3, 2, 3));
            moved.Tag = "Moved";
            car = s.CreateObject("car");
            car.LocalPosition = new Vector3(-10, 1, 0);
            car.AddComponent<BoxCollider>().Size = new Vector3(2, 1.5f, 4);
            car.AddComponent<Rigidbody>().IsKinematic = true;
            probe = car.AddComponent<TriggerProbe>();
        });
        host.Step(2);
        // Moved onto the street after the volumes were filed.
        moved!.LocalPosition = new Vector3(150, 1, 0);
        for (int i = 0; i < 450; i++)
        {
            car!.LocalPosition = new Vector3(-10 + i, 1, 0);
            host.Step(1);
        }
        Assert.True(probe!.Entered.Count(t => t == "Stop") == 20, $"entered {probe.Entered.Count(t => t == "Stop")} of 20 stops");
        Assert.True(probe.Left.Count(t => t == "Stop") == 20, $"left {probe.Left.Count(t => t == "Stop")} of 20 stops");
        Assert.True(probe.Entered.Count(t => t == "Zone") == 1, $"{probe.Entered.Count(t => t == "Zone")} enters of the wide zone");
        Assert.True(probe.Entered.Count(t => t == "Moved") == 1, $"{probe.Entered.Count(t => t == "Moved")} enters of the volume moved into the street");
        Assert.DoesNotContain("Aside", probe.Entered);
    }
}
