/*
 * Runs the two pick-up stops, pickpassanger and PickPessenger2, against the shared StopScene
 * content. The bus starts at the origin, glides along +X at 4 m/s and enters the trigger by
 * physics; the stop then freezes it, cuts to the dummy camera, starts its own door and walkers and
 * finally switches itself off. That last step is why most tests wait for the stop's object to
 * become inactive before they check anything. The other tests cover foreign tags, repeated
 * entries, absent walkers and a missing camera.
 */
using System.Numerics;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Physics;

namespace BusRoute.Tests.Passengers;

[Collection("Process-wide flags")]
public sealed class PickUpStopTests
{
    public PickUpStopTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// Each row also names the other kind's tags, so a test can prove that a stop leaves its
    /// counterpart's walkers and door alone.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Kinds => new()
    {
        // stop kind, its walkers, its door, the other kind's walkers, the other kind's door
        { nameof(pickpassanger), Tags.PickPassangers, Tags.Door, Tags.PickPassangers2, Tags.Door3 },
        { nameof(PickPessenger2), Tags.PickPassangers2, Tags.Door3, Tags.PickPassangers, Tags.Door },
    };

    /// <summary>
    /// Any kind other than pickpassanger yields a PickPessenger2. Passing 0 for walkersPerTag still
    /// creates a list for each walker tag, only empty, so lookups by tag keep working.
    /// </summary>
    private static (HeadlessHost Host, StopScene Scene, PickUpStop Stop) Load(string kind, int walkersPerTag = 2)
    {
        HeadlessHost host = Fixtures.Host();
        StopScene? content = null;
        PickUpStop? stop = null;
        host.Load("pick-up", s =>
        {
            content = StopScene.Build(s, walkersPerTag);
            stop = kind == nameof(pickpassanger) ? StopScene.Stop<pickpassanger>(s) : StopScene.Stop<PickPessenger2>(s);
        });
        return (host, content!, stop!);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_bus_driving_in_freezes_cuts_the_view_and_starts_only_this_kinds_walkers_and_door(
        string kind, string walkerTag, string doorTag, string otherWalkerTag, string otherDoorTag)
    {
        var (host, scene, stop) = Load(kind);

        host.RunUntil(() => !stop.Owner.ActiveSelf, maxFrames: 500);
        // Taken once the stop has fired and compared a second later, so a bus that still drifted
        // would fail.
        Vector3 frozenAt = scene.Bus.Position;
        host.StepSeconds(1f);

        Assert.False(stop.Owner.ActiveSelf, "the stop switches itself off");
        Assert.True(scene.BusBody.IsKinematic, "the bus is frozen");
        Assert.Equal(frozenAt, scene.Bus.Position);
        // The volume is 2 m deep around x = 6, so its near face is at x = 5. The bus's centre is
        // short of that by half its box when they touch, about 4.5.
        Assert.InRange(frozenAt.X, 4f, 5.5f);
        Assert.True(scene.DummyCam.Enabled, "dummy camera on");
        Assert.False(scene.MainCam.Enabled, "main camera off");
        // The cut goes through the Camera components' Enabled flags and not through the objects,
        // which stay active and can still be found by tag.
        Assert.True(scene.MainCam.Owner.ActiveSelf && scene.DummyCam.Owner.ActiveSelf, "both camera objects stay active");
        Assert.True(StopScene.AnimationOn(scene.Doors[doorTag]), "own door animates");
        Assert.False(StopScene.AnimationOn(scene.Doors[otherDoorTag]), "the other kind's door stays still");
        Assert.False(StopScene.AnimationOn(scene.Doors[Tags.Door2]), "the drop-off door stays still");
        Assert.All(scene.Walkers[walkerTag], w => Assert.True(StopScene.IsStarted(w), $"{w.Name} walks"));
        Assert.All(scene.Walkers[otherWalkerTag], w => Assert.False(StopScene.IsStarted(w), $"{w.Name} stays"));
        Assert.All(scene.Walkers[Tags.DropPassanger], w => Assert.False(StopScene.IsStarted(w), $"{w.Name} stays"));
        Assert.Equal(scene.Walkers[walkerTag], stop.passangers);
        Assert.Same(scene.Doors[doorTag], stop.door);
        Assert.Same(scene.MainCam.Owner, stop.maincam);
        Assert.Same(scene.DummyCam.Owner, stop.dummycam);
    }

    /// <summary>
    /// LowerPlayer is among the cases because a tag that merely resembles Player must not fire the
    /// stop either.
    /// </summary>
    [Theory]
    [InlineData(Tags.LowerPlayer)]
    [InlineData(Tags.Traffic)]
    [InlineData(Tags.Untagged)]
    public void Anything_but_Player_passes_through_and_the_stop_still_fires_for_the_bus_later(string tag)
    {
        HeadlessHost host = Fixtures.Host();
        StopScene? scene = null;
        pickpassanger? stop = null;
        SceneObject? other = null;
        host.Load("pick-up", s =>
        {
            scene = StopScene.Build(s);
            // Gives the other box time to pass first. After 4 s it is near x = 24, while the bus
            // has only come from -20 to -4 and reaches the volume about two seconds later.
            scene.Bus.LocalPosition = new Vector3(-20, 0, 0);
            stop = StopScene.Stop<pickpassanger>(s);
            other = StopScene.MovingBody(s, "other", Vector3.Zero, tag, speed: 6f);
        });

        host.StepSeconds(4f);
        Assert.True(other!.Position.X > 10, $"the {tag} box drove through, is at {other.Position.X}");
        Assert.False(other.GetComponent<Rigidbody>()!.IsKinematic, "not frozen");
        Assert.True(stop!.Owner.ActiveSelf, "still armed");
        Assert.True(scene!.MainCam.Enabled && !scene.DummyCam.Enabled, "view unchanged");
        Assert.All(scene.Walkers[Tags.PickPassangers], w => Assert.False(StopScene.IsStarted(w)));

        host.RunUntil(() => !stop.Owner.ActiveSelf, maxFrames: 1000);
        Assert.True(scene.BusBody.IsKinematic, "the bus fires it afterwards");
        Assert.All(scene.Walkers[Tags.PickPassangers], w => Assert.True(StopScene.IsStarted(w)));
    }

    /// <summary>
    /// The spent stop is inactive, so its volume must no longer react. The test undoes the freeze
    /// and the camera cut by hand and sends the bus through the same place again.
    /// </summary>
    [Fact]
    public void A_stop_fires_once_driving_in_again_changes_nothing()
    {
        var (host, scene, stop) = Load(nameof(pickpassanger));
        host.RunUntil(() => !stop.Owner.ActiveSelf, maxFrames: 500);

        // Boarding over (as the completion would leave it), and the bus backs out and in again.
        scene.DummyCam.Enabled = false;
        scene.MainCam.Enabled = true;
        scene.BusBody.IsKinematic = false;
        scene.Bus.Position = new Vector3(-4, 0, 0);
        scene.BusBody.Velocity = new Vector3(4, 0, 0);
        host.StepSeconds(3f);

        // From -4 at 4 m/s, three seconds bring the bus to about 8. A second freeze would have
        // held it near 4.5, so passing 6 tells the two apart.
        Assert.True(scene.Bus.Position.X > 6, $"the bus drove through the spent stop, is at {scene.Bus.Position.X}");
        Assert.False(scene.BusBody.IsKinematic, "not frozen again");
        Assert.True(scene.MainCam.Enabled && !scene.DummyCam.Enabled, "view not cut again");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void With_no_active_walker_the_bus_still_freezes_the_view_cuts_and_the_door_animates(
        string kind, string walkerTag, string doorTag, string otherWalkerTag, string otherDoorTag)
    {
        var (host, scene, stop) = Load(kind, walkersPerTag: 0);
        host.RunUntil(() => !stop.Owner.ActiveSelf, maxFrames: 500);

        Assert.Empty(stop.passangers);
        Assert.Empty(scene.Walkers[walkerTag]);
        Assert.Empty(scene.Walkers[otherWalkerTag]);
        Assert.True(scene.BusBody.IsKinematic, "frozen");
        Assert.True(scene.DummyCam.Enabled && !scene.MainCam.Enabled, "view cut");
        Assert.True(StopScene.AnimationOn(scene.Doors[doorTag]), "door animates");
        Assert.False(StopScene.AnimationOn(scene.Doors[otherDoorTag]), "the other door does not");
    }

    /// <summary>
    /// The stop gathers its walkers once, when it fires, and the search skips inactive objects. One
    /// of the two walkers is hidden at that moment and shown afterwards, so it is missing from
    /// passangers and stays still.
    /// </summary>
    [Fact]
    public void A_walker_inactive_when_the_stop_fires_never_starts_even_when_shown_later()
    {
        var (host, scene, stop) = Load(nameof(pickpassanger));
        SceneObject late = scene.Walkers[Tags.PickPassangers][1];
        late.SetActive(false);
        host.RunUntil(() => !stop.Owner.ActiveSelf, maxFrames: 500);
        late.SetActive(true);
        host.StepSeconds(2f);

        Assert.True(StopScene.IsStarted(scene.Walkers[Tags.PickPassangers][0]), "the active walker walks");
        Assert.False(StopScene.IsStarted(late), "the late walker stays");
        Assert.Single(stop.passangers);
    }

    /// <summary>
    /// Fixes the order of the steps: freezing the bus comes before the camera lookup, while the
    /// camera cut, the walkers and the switch-off come after it. An inactive camera object counts
    /// as missing.
    /// </summary>
    [Fact]
    public void A_missing_dummy_camera_stops_the_sequence_after_the_bus_is_frozen()
    {
        var (host, scene, stop) = Load(nameof(pickpassanger));
        scene.DummyCam.Owner.SetActive(false);

        // The condition never becomes true, so only the fault can end the run early. The host
        // wraps the component's exception, which is why the message is read from InnerException.
        ComponentFaultException fault = Assert.Throws<ComponentFaultException>(() => host.RunUntil(() => false, maxFrames: 500));

        Assert.Contains("dummycam", fault.InnerException!.Message, StringComparison.Ordinal);
        Assert.True(scene.BusBody.IsKinematic, "the steps before the missing camera stay done");
        Assert.True(scene.MainCam.Enabled, "the view did not cut");
        Assert.All(scene.Walkers[Tags.PickPassangers], w => Assert.False(StopScene.IsStarted(w)));
        Assert.True(stop.Owner.ActiveSelf, "the stop did not reach its end");
    }
}
