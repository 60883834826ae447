/*
 * Checks when the menu shows a store's startup notice and when the store forgets it. Menu puts a
 * text or null into an in-memory store, loads the menu scene and steps it twice; the tests then
 * let time pass or load the menu again on the same host. The store outlives the scene, so a notice
 * left in it could show again on the next menu.
 */
using BusRoute.Content;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Reliability;

/// <summary>The menu line that tells the player what became of a damaged save.</summary>
[Collection("Process-wide flags")]
public sealed class StoreNoticeTests
{
    private static (HeadlessHost Host, MemorySettings Store) Menu(string? notice)
    {
        SharedFlags.ResetForNewProcess();
        var store = new MemorySettings { StartupNotice = notice };
        var host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = store });
        host.Engine.RethrowFaults = true;
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        host.Load(Scenes.Menu);
        host.Step(2);
        return (host, store);
    }

    /// <summary>
    /// Looked up at each call, because loading the menu again replaces the scene and its
    /// components. Single fails if the menu holds none or more than one.
    /// </summary>
    private static StoreNotice Notice(HeadlessHost host) => host.Engine.ActiveScene!.FindComponents<StoreNotice>().Single();

    [Fact]
    public void The_notice_shows_on_the_menu_for_its_time_and_not_again()
    {
        const string Text = "Saved progress was damaged and has been repaired: 45 entries kept, 2 dropped.";
        (HeadlessHost host, MemorySettings store) = Menu(Text);

        Assert.True(Notice(host).Line.ActiveInHierarchy, "the notice should show on the first menu");
        Assert.Equal(Text, Notice(host).Label.text);

        // The two waits add up to ShownSeconds + 0.5 s, so the checks fall about 1 s before the
        // end and 0.5 s after it.
        host.StepSeconds(StoreNotice.ShownSeconds - 1f);
        Assert.True(Notice(host).Line.ActiveInHierarchy, $"gone before {StoreNotice.ShownSeconds} s");
        host.StepSeconds(1.5f);
        Assert.False(Notice(host).Line.ActiveInHierarchy, $"still there after {StoreNotice.ShownSeconds} s");
        Assert.Null(store.StartupNotice);

        host.Load(Scenes.Menu);
        host.Step(2);
        Assert.False(Notice(host).Line.ActiveInHierarchy, "the notice came back on the next menu");
    }

    [Fact]
    public void Leaving_the_menu_early_ends_the_notice_too()
    {
        (HeadlessHost host, MemorySettings store) = Menu("Saved progress could not be read: restored from the last good copy.");
        host.StepSeconds(2f);

        // Loading a scene, not the end of the display time, has to clear the notice here.
        host.Load(Scenes.Menu);
        host.Step(2);

        Assert.Null(store.StartupNotice);
        Assert.False(Notice(host).Line.ActiveInHierarchy, "the notice came back on the next menu");
    }

    [Fact]
    public void No_notice_shows_when_the_save_was_whole()
    {
        (HeadlessHost host, _) = Menu(null);

        Assert.False(Notice(host).Line.ActiveInHierarchy);
    }
}
