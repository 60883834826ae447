using BusRoute.Platform;

namespace BusRoute.Tests.Engine;

/// <summary>A host can put a store in place of the services' own: components then read and write it alone.</summary>
public sealed class StandInSettingsTests
{
    /// <summary>Counts up a stored number each frame, as a component reaching the store would.</summary>
    private sealed class Counter : Component
    {
        protected override void Update() => Engine.Settings.SetInt("count", Engine.Settings.GetInt("count") + 1);
    }

    /// <summary>A store that holds its writes until flushed, as the file store does.</summary>
    private sealed class Held : MemorySettings
    {
        public int Flushes { get; private set; }

        public override void Flush() => Flushes++;
    }

    [Fact]
    public void Components_count_on_the_stand_in_while_it_stands_and_on_the_players_store_after()
    {
        var player = new Held();
        player.SetInt("count", 5);
        var host = Fixtures.Host(player);
        host.Engine.LoadSceneNow("counting", s => s.CreateObject("counter").AddComponent<Counter>());
        var standIn = new MemorySettings();
        standIn.SetInt("count", 100);

        host.Engine.UseStandInSettings(standIn);
        int writes = player.WriteCount;
        int flushes = player.Flushes;
        host.Step(3);
        Assert.True(host.Engine.HasStandInSettings, "the stand-in is in place");
        int countWhileStanding = player.GetInt("count");
        int writesWhileStanding = player.WriteCount - writes;
        int flushesWhileStanding = player.Flushes - flushes;
        host.Engine.UseStandInSettings(null);
        host.Step(2);

        Assert.True(standIn.GetInt("count") == 103, $"the stand-in counted to {standIn.GetInt("count")}");
        Assert.True(countWhileStanding == 5 && writesWhileStanding == 0, $"the player's store read {countWhileStanding} after {writesWhileStanding} writes under the stand-in");
        // The host's own entries (the window's size) still go to the player's store and are written each frame.
        Assert.True(flushesWhileStanding == 3, $"three frames under the stand-in flushed the player's store {flushesWhileStanding} times");
        Assert.True(player.GetInt("count") == 7, $"back on the player's store, the count reads {player.GetInt("count")}");
        Assert.False(host.Engine.HasStandInSettings, "the stand-in is gone");
    }

    [Fact]
    public void The_players_store_is_flushed_as_a_stand_in_takes_its_place()
    {
        var player = new Held();
        var host = Fixtures.Host(player);

        host.Engine.UseStandInSettings(new MemorySettings());
        int once = player.Flushes;
        host.Engine.UseStandInSettings(new MemorySettings());

        Assert.True(once == 1, $"{once} flushes as the stand-in came in");
        Assert.True(player.Flushes == 1, "a stand-in replacing another flushes nothing more");
    }
}
