using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Engine;

/// <summary>
/// Things the physics world meets for the first time minutes into a drive (a hard landing, a
/// car's shell over dense ground) must not make it allocate then: each would be a hitch.
/// </summary>
public sealed class PhysicsAllocationTests
{
    /// <summary>Runs on a thread of its own, so what earlier tests left warm on a pool thread does not hide a fault.</summary>
    private static long OnFreshThread(Func<long> measure)
    {
        long result = 0;
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = measure();
            }
            catch (Exception e)
            {
                fault = e;
            }
        });
        thread.Start();
        thread.Join();
        return fault == null ? result : throw new InvalidOperationException("the measured run failed", fault);
    }

    [Fact]
    public void A_first_deep_contact_allocates_no_solver_memory()
    {
        long bytes = OnFreshThread(() =>
        {
            var host = Fixtures.Host();
            SceneObject? box = null;
            host.Load("landing", s =>
            {
                Fixtures.Ground(s);
                box = Fixtures.Body(s, "box", new Vector3(0, 0.5f, 0));
            });
            // Resting: the pair and its contacts are made, and the world has stepped on this thread.
            host.Step(30);
            // Then driven half its height into the ground, as a bus dropping off a ledge is.
            box!.Position = new Vector3(0.05f, 0.02f, 0.03f);
            box.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.2f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(3);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // The solver's polytope alone is some 36 KB; a contact or two is well under this.
        Assert.True(bytes < 4096, $"the first deep contact allocated {bytes} bytes");
    }

    [Fact]
    public void A_trigger_shell_driven_onto_dense_ground_grows_no_lists()
    {
        // Each round a fresh world, so its lists start anew; the least of three, as Jitter's tree
        // walk keeps one stack a thread that deepens now and then with the tree's shape (which
        // has a random part), and once deep stays so.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            least = Math.Min(least, ShellOntoGround());
        }
        // A fresh world's own first steps come to a few hundred bytes; lists of what lies round
        // the shell growing from empty as the ground fills it cost kilobytes.
        Assert.True(least < 1024, $"{least} bytes allocated as the shell came over ever more ground");
    }

    private static long ShellOntoGround()
    {
        var host = Fixtures.Host();
        SceneObject? car = null;
        TriggerProbe? probe = null;
        host.Load("shell", s =>
        {
            // 30 m square of 1 m cells from the origin: a shell of 4 × 8 m over it meets some 70 triangles.
            Mesh grid = MeshFactory.Terrain(30, 30, 1f, (x, z) => 0.1f * MathF.Sin(x * 0.7f + z));
            SceneObject ground = s.CreateObject("Terrain");
            ground.Tag = "Ground";
            ground.LocalPosition = new Vector3(15, 0, 15);
            MeshCollider mc = ground.AddComponent<MeshCollider>();
            mc.Vertices = grid.Vertices;
            mc.Indices = grid.Indices;
            probe = ground.AddComponent<TriggerProbe>();

            car = s.CreateObject("car");
            car.Tag = "Traffic";
            car.LocalPosition = new Vector3(-10, 0.5f, 15);
            car.AddComponent<Rigidbody>().IsKinematic = true;
            BoxCollider shell = car.AddComponent<BoxCollider>();
            shell.Size = new Vector3(4, 2, 8);
            shell.IsTrigger = true;
        });
        // Off the ground, then its edge just onto it: the lists are made, with little in them.
        host.Step(2);
        car!.Position = new Vector3(-1.9f, 0.5f, 15);
        host.Step(2);
        Assert.Equal(["Traffic"], probe!.Entered);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++)
        {
            car.Position += new Vector3(0.5f, 0, 0);
            host.Step();
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Empty(probe.Left);
        return bytes;
    }
}
