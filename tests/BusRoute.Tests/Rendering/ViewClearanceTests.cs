/*
 * Sets a chase camera behind a bus on the headless host, puts one obstacle between them and
 * measures how far from the bus the camera ends up. Build makes the fixture and returns a Rig,
 * whose Reach (where the camera is) and Wanted (where it would be with a clear way) are both
 * distances from the same pivot above the bus. Two tests step that rig at 60 frames a second and
 * compare the distances, once settled and while an obstacle comes and goes. The allocation test
 * builds its own longer scene, with a bus driven along a row of blockers.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Rendering;

/// <summary>
/// A chase camera kept out of scenery: something solid between the bus and the camera's place
/// brings the camera in to just short of it, quickly; when the way clears it eases back out.
/// The fixture: a bus at the origin looking along −Z, its camera wanted 16.5 m behind and
/// 5.6 m up, and what stands 8 m behind the bus.
/// </summary>
public sealed class ViewClearanceTests
{
    /// <summary>
    /// Metres in world space with the bus at x = z = 0. The bus looks along −Z, so behind it is +Z,
    /// and an obstacle at z = 8 stands about half way to the camera's place at 16.5.
    /// </summary>
    private const float Behind = 16.5f, Up = 5.6f, PoleAt = 8f;

    public enum Obstacle
    {
        None,
        SolidPole,
        LampPost,
        TreeCrown,
        PassingCar,
    }

    private sealed record Rig(Platform.Hosting.HeadlessHost Host, SceneObject Bus, SceneObject Camera, SceneObject? Obstacle, ChaseCamera Chase)
    {
        /// <summary>
        /// Worked out from the bus's present position and the camera's own PivotHeight, so a
        /// changed default there moves Reach and Wanted together.
        /// </summary>
        public Vector3 Pivot => Bus.Position + new Vector3(0, Chase.PivotHeight, 0);

        public float Reach => Vector3.Distance(Camera.Position, Pivot);

        /// <summary>
        /// Uses the fixture's constants and not the bus's position for the camera's end, so it
        /// holds only while the bus stays where Build put it.
        /// </summary>
        public float Wanted => Vector3.Distance(new Vector3(0, Up, Behind), Pivot);
    }

    private static Rig Build(Obstacle what)
    {
        var host = Fixtures.Host();
        SceneObject? bus = null, cam = null, obstacle = null;
        ChaseCamera? chase = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s);
            bus = s.CreateObject("bus");
            bus.LocalPosition = new Vector3(0, 0.9f, 0);
            cam = s.CreateObject("cam");
            chase = cam.AddComponent<ChaseCamera>();
            chase.Target = bus;
            // The offset counts from the bus, which sits at 0.9 m: 5.6 − 0.9 = 4.7 m above it
            // gives the wanted 5.6 m above the ground.
            chase.Offset = new Vector3(0, Up - 0.9f, Behind);
            obstacle = what switch
            {
                Obstacle.None => null,
                _ => s.CreateObject(what.ToString()),
            };
            switch (what)
            {
                case Obstacle.SolidPole:
                    // A box is placed by its middle: 8 m tall at y = 4 it runs from the ground to
                    // 8 m, above the camera's 5.6 m. Its near side is at z = 8 − 0.15 = 7.85.
                    obstacle!.LocalPosition = new Vector3(0, 4, PoleAt);
                    obstacle.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 8, 0.3f);
                    break;
                case Obstacle.LampPost:
                    // Nothing collides with it: only the camera keeps out.
                    obstacle!.LocalPosition = new Vector3(0, 0, PoleAt);
                    ViewBlocker post = obstacle.AddComponent<ViewBlocker>();
                    post.Radius = 0.12f;
                    post.Height = 6.2f;
                    break;
                case Obstacle.TreeCrown:
                    obstacle!.LocalPosition = new Vector3(0, 4.5f, PoleAt);
                    obstacle.AddComponent<ViewBlocker>().Radius = 2f;
                    break;
                case Obstacle.PassingCar:
                    obstacle!.LocalPosition = new Vector3(0, 3, PoleAt);
                    // Stands across the same line, from z = 6 to 10 and up to 6 m, so only its
                    // Rigidbody sets it apart from the solid pole. The camera must stay out at its
                    // full distance in spite of it.
                    obstacle.AddComponent<BoxCollider>().Size = new Vector3(2, 6, 4);
                    obstacle.AddComponent<Rigidbody>().IsKinematic = true;
                    break;
            }
        });
        return new Rig(host, bus!, cam!, obstacle, chase!);
    }

    [Theory]
    [InlineData(Obstacle.SolidPole, true)]
    [InlineData(Obstacle.LampPost, true)]
    [InlineData(Obstacle.TreeCrown, true)]
    [InlineData(Obstacle.PassingCar, false)]
    [InlineData(Obstacle.None, false)]
    public void Scenery_between_the_bus_and_the_cameras_place_brings_the_camera_in_front_of_it(Obstacle what, bool pulledIn)
    {
        Rig rig = Build(what);
        // Two seconds of frames, so the settled place is judged and not the way there.
        rig.Host.Step(120, 1f / 60);
        if (!pulledIn)
        {
            Assert.True(MathF.Abs(rig.Reach - rig.Wanted) < 0.05f, $"{what}: the camera is {rig.Reach:F2} m from the bus, wanted {rig.Wanted:F2}");
            return;
        }
        // The camera stands between the bus and the obstacle, a margin short of where the ray meets it.
        float toObstacle = Vector3.Distance(rig.Pivot, rig.Obstacle!.Position) - (what == Obstacle.TreeCrown ? 2f : 0.15f);
        // The distance runs to the obstacle's own origin, less the crown's radius or about half a
        // pole's thickness, and not to the point where the ray meets it; for the lamp post that
        // origin is at its foot. Hence a loose window: with the near side at 8 m, a reach between
        // 6.5 and 7.8 passes.
        Assert.True(rig.Reach < toObstacle - 0.2f, $"{what}: the camera is {rig.Reach:F2} m from the bus, the obstacle's near side about {toObstacle:F2}");
        Assert.True(rig.Reach > toObstacle - 1.5f, $"{what}: the camera came in to {rig.Reach:F2} m, further than it had to ({toObstacle:F2})");
        // Reach is a bare length and doesn't say on which side the camera stands, so the side is
        // checked by z.
        Assert.True(rig.Camera.Position.Z < rig.Obstacle.Position.Z, $"{what}: the camera at {rig.Camera.Position} is behind the obstacle at {rig.Obstacle.Position}");
        // Still looking at the bus.
        Vector3 toBus = Vector3.Normalize(rig.Bus.Position - rig.Camera.Position);
        // A dot product of two unit vectors above 0.8 means the bus lies within about 37° of where
        // the camera looks.
        Assert.True(Vector3.Dot(toBus, rig.Camera.Forward) > 0.8f, $"{what}: the camera looks along {rig.Camera.Forward}, the bus lies along {toBus}");
    }

    [Fact]
    public void Following_a_drawn_bus_past_poles_and_crowns_allocates_nothing()
    {
        var host = Fixtures.Host();
        SceneObject? bus = null;
        host.Load("fixture", s =>
        {
            Fixtures.Ground(s, 600);
            bus = s.CreateObject("bus");
            bus.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 3, 11);
            bus.AddComponent<Rigidbody>().IsKinematic = true;
            Platform.Paths.PathFollower path = bus.AddComponent<Platform.Paths.PathFollower>();
            // At 12 m/s the 660 frames stepped below cover at most 132 m, so the bus stays on the
            // first straight and beside the posts, the last of which is at z = −195.
            path.Points = [new Vector3(0, 0.9f, 0), new Vector3(0, 0.9f, -200), new Vector3(30, 0.9f, -230)];
            path.Speed = 12f;
            for (int i = 0; i < 40; i++)
            {
                // Posts and crowns along the way, some right behind the bus as it passes.
                SceneObject post = s.CreateObject("post");
                post.LocalPosition = new Vector3(i % 2 == 0 ? 0.3f : -4f, 0, -5f * i);
                // Every third blocker is a crown (no height, radius 2, centred 4 m up), the others
                // thin posts 6 m tall. Even ones stand nearly on the bus's line and odd ones 4 m
                // aside: 0 is a crown on the line, 2 a post on it, 3 a crown to the side.
                ViewBlocker b = post.AddComponent<ViewBlocker>();
                b.Height = i % 3 == 0 ? 0 : 6;
                b.Radius = i % 3 == 0 ? 2 : 0.15f;
                b.Center = i % 3 == 0 ? new Vector3(0, 4, 0) : Vector3.Zero;
            }
            SceneObject cam = s.CreateObject("cam");
            cam.AddComponent<ChaseCamera>().Target = bus;
        });
        // Looked up before the measuring starts, so that the search's own allocations aren't
        // counted.
        ChaseCamera chase = host.Scene.FindComponents<ChaseCamera>()[0];
        // Warm: the blockers filed, the paths of the first frames taken once.
        host.Step(60, 1f / 60);
        bool pulled = false;
        Matrix4x4 sum = default;
        // The least of three stretches: a one-off allocation of the runtime's own on a loaded
        // machine is not the following's, while one made every frame shows in all three.
        long least = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            // Counts this thread's allocations only, so work done on other threads would not show
            // here.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 200; i++)
            {
                host.Step(1, 1f / 60);
                // Reading both matrices makes the work of drawing part of the measured frame; the
                // sum goes into the failure message so that the reads have a use.
                sum += bus!.DrawMatrix + chase.Owner.DrawMatrix;
                pulled |= chase.Clearance!.Blocked;
            }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(pulled, "nothing ever came between the bus and its camera: the drive proves nothing");
        Assert.True(least == 0, $"the least of three 200-frame stretches of following allocated {least} bytes ({sum.M11:F0})");
    }

    [Fact]
    public void A_pole_that_comes_between_pulls_the_camera_in_at_once_and_its_going_lets_it_ease_back_out()
    {
        Rig rig = Build(Obstacle.SolidPole);
        // Hidden before the first frame, so the camera settles at its full distance with the pole
        // still out of the way.
        rig.Obstacle!.SetActive(false);
        rig.Host.Step(60, 1f / 60);
        Assert.True(MathF.Abs(rig.Reach - rig.Wanted) < 0.05f, $"with the way clear the camera is {rig.Reach:F2} m out, wanted {rig.Wanted:F2}");

        rig.Obstacle.SetActive(true);
        // Six frames are a tenth of a second: too short for an easing as slow as the way back out,
        // so the pull-in has to be quick.
        rig.Host.Step(6, 1f / 60);
        Assert.True(rig.Camera.Position.Z < PoleAt - 0.1f, $"a tenth of a second after the pole came between, the camera is still at {rig.Camera.Position}");
        rig.Host.Step(60, 1f / 60);
        float pulled = rig.Reach;

        rig.Obstacle.SetActive(false);
        rig.Host.Step(1, 1f / 60);
        float firstFrame = rig.Reach - pulled;
        // Both ends matter: the camera must start back at once, yet cover less than 15% of the way
        // in one frame. With 10 m to go, that is more than 0 and under 1.5 m.
        Assert.True(firstFrame > 0f && firstFrame < 0.15f * (rig.Wanted - pulled), $"the camera moved {firstFrame:F2} m of {rig.Wanted - pulled:F2} back out in one frame: it pops");
        rig.Host.Step(180, 1f / 60);
        Assert.True(MathF.Abs(rig.Reach - rig.Wanted) < 0.05f, $"three seconds after the pole went, the camera is {rig.Reach:F2} m out, wanted {rig.Wanted:F2}");
    }
}
