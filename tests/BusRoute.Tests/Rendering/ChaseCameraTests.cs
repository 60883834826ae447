/*
 * Checks the chase camera's look rotation as plain maths and its following in a running scene. The
 * scene test gives the camera a target, lets it run, turns the target and steps on until the
 * camera should have come round.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Rendering;

public sealed class ChaseCameraTests
{
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(-0.6, 0.3, 0.74)]
    public void Look_rotation_points_the_forward_axis_along_the_direction(float x, float y, float z)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(x, y, z));
        // Forward is −Z here, so rotating that axis must give back the direction asked for.
        Vector3 forward = Vector3.Transform(-Vector3.UnitZ, ChaseCamera.LookRotation(dir));
        Assert.True(Vector3.Distance(dir, forward) < 1e-4f, $"forward {forward}, wanted {dir}");
    }

    [Fact]
    public void The_camera_settles_behind_a_target_that_turned_and_looks_at_it()
    {
        var host = Fixtures.Host();
        SceneObject? bus = null, cam = null;
        host.Load("fixture", s =>
        {
            bus = s.CreateObject("bus");
            cam = s.CreateObject("cam");
            cam.AddComponent<ChaseCamera>().Target = bus;
        });
        host.Step(10, 1f / 60);
        // Quarter turn left: the bus now looks along −X, so behind it is +X.
        bus!.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // 300 frames at 60 Hz give the camera 5 s to swing round.
        host.Step(300, 1f / 60);
        Assert.True(cam!.Position.X > 10f, $"camera at {cam.Position}");
        Vector3 toBus = Vector3.Normalize(bus.Position - cam.Position);
        // A dot product of 0.9 allows about 26° between the view and the line to the bus.
        Assert.True(Vector3.Dot(toBus, cam.Forward) > 0.9f, $"camera forward {cam.Forward}");
    }
}
