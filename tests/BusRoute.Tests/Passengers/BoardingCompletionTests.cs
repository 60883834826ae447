/*
 * Tests how a boarding ends: picked, on either of the two completion components, hides the walkers
 * of its own tag, unfreezes the bus and hands the view back to the main camera. Boarding builds
 * the stop scene and puts it in the state of a boarding under way; each test then calls picked
 * directly, through a path event or through a button. The walkers are looked up by tag during the
 * call, so what picked does depends on which of them are still active at that moment. The bus is
 * released only if at least one is found.
 */
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Paths;

namespace BusRoute.Tests.Passengers;

/// <summary>
/// Shares its collection with the other tests that reset the process-wide flags, so xUnit does not
/// run them side by side.
/// </summary>
[Collection("Process-wide flags")]
public sealed class BoardingCompletionTests
{
    public BoardingCompletionTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// The two rows mirror each other, so each kind is shown to take its own walkers and to leave
    /// the other's alone.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        // completion kind, its walkers, the other kind's walkers
        { nameof(startrccafterpick), Tags.PickPassangers, Tags.PickPassangers2 },
        { nameof(StartPick2), Tags.PickPassangers2, Tags.PickPassangers },
    };

    /// <summary>
    /// Leaves the bus frozen, the dummy camera on and both groups walking. Since both groups are
    /// started, a completion that touched the wrong one would be noticed.
    /// </summary>
    private static (HeadlessHost Host, StopScene Scene, BoardingCompletion Done) Boarding(string kind, int walkersPerTag = 2)
    {
        HeadlessHost host = Fixtures.Host();
        StopScene? content = null;
        BoardingCompletion? done = null;
        host.Load("boarding", s =>
        {
            content = StopScene.Build(s, walkersPerTag);
            SceneObject holder = s.CreateObject("boarding completion");
            done = kind == nameof(startrccafterpick) ? holder.AddComponent<startrccafterpick>() : holder.AddComponent<StartPick2>();
        });
        // Components start in this step; the boarding state is set afterwards so that nothing done
        // at start can overwrite it.
        host.Step();
        // The boarding state a pick-up stop leaves: bus frozen, dummy camera on, every walker walking.
        content!.BusBody.IsKinematic = true;
        content.DummyCam.Enabled = true;
        content.MainCam.Enabled = false;
        foreach (SceneObject w in content.Walkers[Tags.PickPassangers].Concat(content.Walkers[Tags.PickPassangers2]))
        {
            w.GetComponent<PathFollower>()!.Enabled = true;
            w.GetComponent<AnimationController>()!.Enabled = true;
        }
        return (host, content, done!);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Picked_removes_this_kinds_walkers_releases_the_bus_and_returns_the_view(string kind, string walkerTag, string otherTag)
    {
        var (host, scene, done) = Boarding(kind);

        done.picked();
        host.Step();

        Assert.All(scene.Walkers[walkerTag], w =>
        {
            Assert.False(w.ActiveSelf, $"{w.Name} boarded");
            Assert.False(w.GetComponent<AnimationController>()!.Enabled, $"{w.Name} animation off");
        });
        Assert.All(scene.Walkers[otherTag], w => Assert.True(w.ActiveSelf && StopScene.IsStarted(w), $"{w.Name} untouched"));
        Assert.False(scene.BusBody.IsKinematic, "bus released");
        Assert.True(scene.MainCam.Enabled && !scene.DummyCam.Enabled, "view back on the main camera");
        // The array still holds both walkers after they are hidden, because it keeps the
        // references found during the call.
        Assert.Equal(2, done.passangers.Length);
        Assert.Same(scene.Bus, done.Bus);
    }

    /// <summary>
    /// Giving back the view does not depend on finding walkers, but releasing the bus does: with an
    /// empty group the cameras switch and the body stays kinematic.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Picked_with_no_walker_returns_the_view_but_leaves_the_bus_frozen(string kind, string walkerTag, string otherTag)
    {
        var (host, scene, done) = Boarding(kind);
        foreach (SceneObject w in scene.Walkers[walkerTag])
        {
            // Hidden after the scene has started. The empty array below shows that picked searches
            // when called and skips inactive objects.
            w.SetActive(false);
        }

        done.picked();
        host.Step();

        Assert.Empty(done.passangers);
        Assert.True(scene.BusBody.IsKinematic, "no walker, no release");
        Assert.True(scene.MainCam.Enabled && !scene.DummyCam.Enabled, "view back");
        Assert.All(scene.Walkers[otherTag], w => Assert.True(w.ActiveSelf, $"{w.Name} untouched"));
    }

    [Fact]
    public void A_second_picked_after_a_boarding_does_not_touch_the_bus()
    {
        var (host, scene, done) = Boarding(nameof(startrccafterpick));
        done.picked();
        host.Step();
        // A later stop of the other kind froze the bus again.
        scene.BusBody.IsKinematic = true;

        // The first call hid this kind's walkers, so the second finds none and takes the
        // empty-group path: view returned, bus left frozen for the other stop.
        done.picked();

        Assert.True(scene.BusBody.IsKinematic, "the spent group's second call leaves the bus alone");
        Assert.True(scene.MainCam.Enabled && !scene.DummyCam.Enabled);
    }

    [Fact]
    public void The_end_of_a_walkers_path_bound_to_picked_ends_the_boarding_for_the_whole_group()
    {
        var (host, scene, done) = Boarding(nameof(startrccafterpick));
        PathFollower first = scene.Walkers[Tags.PickPassangers][0].GetComponent<PathFollower>()!;
        // The last entry, the one for the end of the path, calls picked; the entry before it is
        // empty and does nothing.
        first.PointEvents = [new SceneEvent(), new SceneEvent().Bind(done, nameof(BoardingCompletion.picked))];

        // The first walker reaches the bus; the second is still on its way.
        first.PointEvents[^1].Invoke(host.Engine);

        Assert.All(scene.Walkers[Tags.PickPassangers], w => Assert.False(w.ActiveSelf, $"{w.Name} boarded"));
        Assert.False(scene.BusBody.IsKinematic);
    }

    /// <summary>
    /// Fixes the order inside picked: the bus is needed first, so when it is inactive the call
    /// fails before any walker is hidden or the camera switched. The failure comes out of the bound
    /// control's Click as a ComponentFaultException.
    /// </summary>
    [Fact]
    public void With_no_bus_picked_stops_before_touching_the_walkers()
    {
        var (host, scene, done) = Boarding(nameof(startrccafterpick));
        scene.Bus.SetActive(false);
        var button = host.Scene.CreateObject("button").AddComponent<BusRoute.Platform.Ui.Button>();
        button.onClick.Bind(done, nameof(BoardingCompletion.picked));

        Assert.Throws<ComponentFaultException>(() => button.Click());

        Assert.All(scene.Walkers[Tags.PickPassangers], w => Assert.True(w.ActiveSelf, $"{w.Name} still there"));
        Assert.True(scene.DummyCam.Enabled, "view not returned");
    }
}
