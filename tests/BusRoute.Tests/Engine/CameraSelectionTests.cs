/*
 * Checks which camera Camera.Current picks for a scene as priorities, enabled flags, active owners
 * and object lifetimes change, using cameras built through one helper on a headless host.
 */
using BusRoute.Platform;
using BusRoute.Platform.Rendering;

namespace BusRoute.Tests.Engine;

/// <summary>Which of a scene's cameras renders, as cameras come, go and switch.</summary>
public sealed class CameraSelectionTests
{
    private static Camera Cam(Scene scene, string name, int priority)
    {
        Camera c = scene.CreateObject(name).AddComponent<Camera>();
        c.Priority = priority;
        return c;
    }

    [Fact]
    public void The_live_camera_of_highest_priority_renders_and_a_tie_goes_to_the_earliest()
    {
        var host = Fixtures.Host();
        Camera? low = null, first = null, second = null;
        Scene scene = host.Load("cams", s =>
        {
            low = Cam(s, "low", 0);
            first = Cam(s, "first", 5);
            second = Cam(s, "second", 5);
        });
        host.Step(1);
        Assert.Same(first, Camera.Current(scene));

        // Each change removes the present winner, by component or by owner, so the answer falls
        // from first (5) to second (5) to low (0) and then to null. No step runs in between:
        // Current must reflect the change at once.
        first!.Enabled = false;
        Assert.Same(second, Camera.Current(scene));
        second!.Owner.SetActive(false);
        Assert.Same(low, Camera.Current(scene));
        low!.Enabled = false;
        Assert.Null(Camera.Current(scene));
    }

    [Fact]
    public void A_camera_made_later_counts_and_a_destroyed_one_drops_out()
    {
        var host = Fixtures.Host();
        Camera? main = null;
        Scene scene = host.Load("cams", s => main = Cam(s, "main", 0));
        host.Step(1);
        Camera late = Cam(scene, "late", 10);
        host.Step(1);
        Assert.Same(late, Camera.Current(scene));

        // Unlike switching off, destruction is given a step before the result is checked.
        late.Owner.Destroy();
        host.Step(1);
        Assert.Same(main, Camera.Current(scene));
    }
}
