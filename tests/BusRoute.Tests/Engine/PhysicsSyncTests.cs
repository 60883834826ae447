using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Engine;

/// <summary>Regressions in how scene objects and physics bodies are kept in step.</summary>
public sealed class PhysicsSyncTests
{
    [Fact]
    public void A_trigger_volume_added_during_play_sees_a_kinematic_body_moved_through_it()
    {
        var host = Fixtures.Host();
        SceneObject? car = null;
        host.Load("fixture", s => car = Fixtures.Body(s, "car", Vector3.Zero, kinematic: true, tag: "Traffic"));
        host.Step();
        // Built the way a builder writes it: the trigger flag set after the component is added.
        TriggerProbe volume = Fixtures.Volume(host.Scene, "volume", new Vector3(10, 0, 0), new Vector3(2, 2, 2)).AddComponent<TriggerProbe>();
        for (int i = 0; i < 100; i++)
        {
            car!.Position += new Vector3(0.2f, 0, 0);
            host.Step();
        }
        Assert.Equal(["Traffic"], volume.Entered);
        Assert.Equal(["Traffic"], volume.Left);
        Assert.True(MathF.Abs(car!.Position.Y) < 1e-6f, "a trigger must never push the body it reports");
    }
}
