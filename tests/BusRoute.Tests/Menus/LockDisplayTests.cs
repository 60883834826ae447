/*
 * Checks how locks and level buttons follow stored progress when a level panel opens. Four
 * components are covered: unlock hides lock icons from completion progress, LOCKMANAGERSCRIPT
 * swaps lock icons for buttons, LevelHandler makes buttons interactable and keeps a counter, and
 * unlock2 does nothing. The pattern is to write the settings, load a scene that builds the
 * component with its lists or fields filled, and step the host once so that the component reads
 * the settings. The order matters, since values stored after that step would not be seen in these
 * checks.
 */
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Menus;

/// <summary>
/// The components read different keys and treat a value past the end differently, so a rule seen
/// for one of them should not be carried over to another.
/// </summary>
public sealed class LockDisplayTests
{
    /// <summary>
    /// Marks a key that is not to be written, or is expected to be missing. Attribute arguments
    /// must be constants, and this value is used in no row as a real setting.
    /// </summary>
    private const int Absent = int.MinValue;

    /// <summary>Writes "+name" when its object is shown and "-name" when it is hidden.</summary>
    private sealed class ActivationProbe : Component
    {
        /// <summary>
        /// Shared by all probes of a test, so the list keeps the order of changes across objects.
        /// It must be assigned before an object is next shown or hidden, or the probe fails on
        /// null.
        /// </summary>
        public List<string> Changes = null!;

        protected override void OnEnable() => Changes.Add("+" + Owner.Name);

        protected override void OnDisable() => Changes.Add("-" + Owner.Name);
    }

    /// <summary>
    /// Skips the write for Absent, so the key stays missing instead of holding 0, which the
    /// components could read alike but HasKey would not.
    /// </summary>
    private static void Store(IStoredSettings settings, string key, int value)
    {
        if (value != Absent)
        {
            settings.SetInt(key, value);
        }
    }

    /// <summary>
    /// Looks at each icon's own active flag and gives the 0-based indices, as in "0,1,2", or an
    /// empty string when all are shown.
    /// </summary>
    private static string Hidden(List<SceneObject> icons) =>
        string.Join(",", Enumerable.Range(0, icons.Count).Where(i => !icons[i].ActiveSelf));

    // ---- unlock ---------------------------------------------------------------------------

    private static unlock OpenProgressLocks(HeadlessHost host, int cityIcons = 10, int offRoadIcons = 10)
    {
        // Settings belong to the host and not to the scene, so calling this again on the same host
        // acts as reopening the panel with the progress kept. The step at the end is what makes
        // unlock do its work.
        unlock? locks = null;
        host.Load("level panels", s =>
        {
            locks = s.CreateObject("unlock").AddComponent<unlock>();
            for (int i = 0; i < cityIcons; i++)
            {
                locks.Locks.Add(s.CreateObject($"city lock {i}"));
            }
            for (int i = 0; i < offRoadIcons; i++)
            {
                locks.Locks1.Add(s.CreateObject($"off-road lock {i}"));
            }
        });
        host.Step();
        return locks!;
    }

    /// <summary>
    /// The higher of last level and status, n, hides indices 0 to n: with 3 and 7 it is 7, so eight
    /// locks go. A missing key counts as 0 and hides lock 0. 10 would hide eleven locks and stops
    /// at the ten there are. -4 beats -6, is stored as the status and hides none. City and off-road
    /// progress are worked out separately.
    /// </summary>
    [Theory]
    //          Unlock  Status  Unlock1 Status1  -> city hidden            off-road hidden    Status  Status1
    [InlineData(Absent, Absent, Absent, Absent,     "0",                   "0",               Absent, Absent)]
    [InlineData(7,      Absent, Absent, Absent,     "0,1,2,3,4,5,6,7",     "0",               7,      Absent)]
    [InlineData(3,      7,      Absent, Absent,     "0,1,2,3,4,5,6,7",     "0",               7,      Absent)]
    [InlineData(10,     Absent, 2,      Absent,     "0,1,2,3,4,5,6,7,8,9", "0,1,2",           10,     2)]
    [InlineData(Absent, Absent, 5,      9,          "0",                   "0,1,2,3,4,5,6,7,8,9", Absent, 9)]
    [InlineData(-4,     -6,     Absent, Absent,     "",                    "0",               -4,     Absent)]
    public void Completion_progress_hides_one_lock_past_the_highest_level_seen(
        int last, int status, int last1, int status1, string city, string offRoad, int statusAfter, int status1After)
    {
        var host = MenuFixtures.Host();
        IStoredSettings settings = host.Engine.Settings;
        Store(settings, StoredKeys.Unlock, last);
        Store(settings, StoredKeys.UnlockStatus, status);
        Store(settings, StoredKeys.Unlock1, last1);
        Store(settings, StoredKeys.UnlockStatus1, status1);

        unlock locks = OpenProgressLocks(host);

        Assert.Equal(city, Hidden(locks.Locks));
        Assert.Equal(offRoad, Hidden(locks.Locks1));
        // The status is written only when the last level raises it. With both keys missing, 0 is
        // not above 0, so the key must still be absent; reading it with GetInt would not show the
        // difference.
        foreach ((string key, int expected) in new[] { (StoredKeys.UnlockStatus, statusAfter), (StoredKeys.UnlockStatus1, status1After) })
        {
            if (expected == Absent)
            {
                Assert.False(settings.HasKey(key), $"{key} was written though nothing raised it");
            }
            else
            {
                Assert.Equal(expected, settings.GetInt(key));
            }
        }
    }

    /// <summary>
    /// The first opening raises the status to 7. The second finds last level 3, below the status,
    /// and must keep 7 and the eight hidden locks.
    /// </summary>
    [Fact]
    public void Replaying_an_earlier_level_never_locks_a_later_one_again()
    {
        var host = MenuFixtures.Host();
        IStoredSettings settings = host.Engine.Settings;

        settings.SetInt(StoredKeys.Unlock, 7);
        OpenProgressLocks(host);
        settings.SetInt(StoredKeys.Unlock, 3);
        unlock again = OpenProgressLocks(host);

        Assert.Equal(7, settings.GetInt(StoredKeys.UnlockStatus));
        Assert.Equal("0,1,2,3,4,5,6,7", Hidden(again.Locks));
    }

    /// <summary>
    /// Status 9 asks for ten city locks where there are 4, and the off-road list is empty. Both
    /// must end quietly at the end of the list.
    /// </summary>
    [Fact]
    public void A_status_past_a_short_list_hides_all_of_it_and_still_handles_the_other_list()
    {
        var host = MenuFixtures.Host();
        host.Engine.Settings.SetInt(StoredKeys.Unlock, 9);
        host.Engine.Settings.SetInt(StoredKeys.Unlock1, 1);

        unlock locks = OpenProgressLocks(host, cityIcons: 4, offRoadIcons: 0);
        Assert.Equal("0,1,2,3", Hidden(locks.Locks));

        // Now the city list is the empty one, and off-road status 1 must still hide indices 0 and
        // 1.
        locks = OpenProgressLocks(host, cityIcons: 0, offRoadIcons: 3);
        Assert.Equal("0,1", Hidden(locks.Locks1));
    }

    // ---- LOCKMANAGERSCRIPT ----------------------------------------------------------------

    [Theory]
    [InlineData(Absent, "")]
    [InlineData(0, "")]
    [InlineData(1, "")]
    [InlineData(11, "")]
    [InlineData(-2, "")]
    [InlineData(2, "+b2,-lock2")]
    [InlineData(4, "+b2,-lock2,+b3,-lock3,+b4,-lock4")]
    [InlineData(10, "+b2,-lock2,+b3,-lock3,+b4,-lock4,+b5,-lock5,+b6,-lock6,+b7,-lock7,+b8,-lock8,+b9,-lock9,+b10,-lock10")]
    public void The_stored_unlock_opens_the_pairs_of_levels_two_to_it_in_order(int stored, string changes)
    {
        // Values 2 to 10 open pairs 2 up to that value, showing the button before hiding its lock.
        // Stored 4 gives +b2,-lock2,+b3,-lock3,+b4,-lock4. Pair 1 is left alone, and 11 opens none
        // at all instead of being cut to 10.
        var host = MenuFixtures.Host();
        Store(host.Engine.Settings, StoredKeys.LowerUnlock, stored);
        var log = new List<string>();
        host.Load("level panel", s =>
        {
            LOCKMANAGERSCRIPT manager = s.CreateObject("LOCKMANAGERSCRIPT").AddComponent<LOCKMANAGERSCRIPT>();
            for (int k = 1; k <= 10; k++)
            {
                SceneObject button = s.CreateObject($"b{k}");
                button.AddComponent<ActivationProbe>().Changes = log;
                // Buttons start hidden and locks shown, so opening a pair changes both objects and
                // both probes record it.
                button.SetActive(false);
                SceneObject icon = s.CreateObject($"lock{k}");
                icon.AddComponent<ActivationProbe>().Changes = log;
                // The manager has separate numbered fields in place of a list, so they are filled
                // by name. GetField finds public fields only and returns null for an unknown name,
                // so renaming one breaks this line when the test runs.
                typeof(LOCKMANAGERSCRIPT).GetField($"b{k}")!.SetValue(manager, button);
                typeof(LOCKMANAGERSCRIPT).GetField($"lock{k}")!.SetValue(manager, icon);
            }
        });
        // Building the scene can itself trigger the probes. Clearing here leaves just the changes
        // made by the manager in the next frame.
        log.Clear();

        host.Step();

        Assert.Equal(changes, string.Join(",", log));
    }

    /// <summary>
    /// Unlock and LowerUnlock are two separate keys, and each half of the test sets one to 6 to
    /// show that the other component ignores it.
    /// </summary>
    [Fact]
    public void Writing_Unlock_does_not_open_the_level_buttons_and_writing_unlock_does_not_hide_progress_locks()
    {
        var host = MenuFixtures.Host();
        host.Engine.Settings.SetInt(StoredKeys.Unlock, 6);
        var log = new List<string>();
        host.Load("level panel", s =>
        {
            LOCKMANAGERSCRIPT manager = s.CreateObject("LOCKMANAGERSCRIPT").AddComponent<LOCKMANAGERSCRIPT>();
            SceneObject b2 = s.CreateObject("b2");
            b2.AddComponent<ActivationProbe>().Changes = log;
            b2.SetActive(false);
            // Only b2 is assigned. If the manager took the 6 from the wrong key, b2 would be shown
            // and its probe would write to the log.
            manager.b2 = b2;
        });
        host.Step();
        Assert.Empty(log);

        // With Unlock at 0 only lock 0 is hidden; had unlock read the other key, locks 0 to 6
        // would be.
        host.Engine.Settings.SetInt(StoredKeys.Unlock, 0);
        host.Engine.Settings.SetInt(StoredKeys.LowerUnlock, 6);
        unlock locks = OpenProgressLocks(host);
        Assert.Equal("0", Hidden(locks.Locks));
    }

    // ---- LevelHandler ---------------------------------------------------------------------

    [Theory]
    [InlineData(Absent, "0")]
    [InlineData(0, "0")]
    [InlineData(3, "0,1,2,3")]
    [InlineData(-5, "")]
    [InlineData(9, "0,1,2,3,4,5,6,7,8,9")]
    [InlineData(99, "0,1,2,3,4,5,6,7,8,9")]
    public void Level_buttons_become_interactable_up_to_the_stored_count(int count, string made)
    {
        // Indices 0 to count become interactable, so 3 gives four buttons and a missing key gives
        // the first one. A negative count gives none, and 99 stops at the last of the ten buttons.
        var host = MenuFixtures.Host();
        Store(host.Engine.Settings, StoredKeys.Count, count);
        LevelHandler? handler = null;
        host.Load("level panel", s =>
        {
            handler = s.CreateObject("LevelHandler").AddComponent<LevelHandler>();
            for (int i = 0; i < 10; i++)
            {
                Button b = s.CreateObject($"level {i + 1}").AddComponent<Button>();
                // Starts off, so a button that is interactable at the end was switched on by the
                // handler.
                b.interactable = false;
                handler.lvl.Add(b);
            }
        });

        host.Step();

        Assert.Equal(made, string.Join(",", Enumerable.Range(0, 10).Where(i => handler!.lvl[i].interactable)));
        // lvlCount keeps the stored number as it is, even 99 or -5; the limit applies to the
        // buttons and not to this field.
        Assert.Equal(count == Absent ? 0 : count, handler!.lvlCount);
    }

    /// <summary>
    /// No count is stored, so the handler reaches index 0 alone. Index 2 starts interactable and
    /// stays so, which shows that the handler switches buttons on but does not switch the rest off.
    /// </summary>
    [Fact]
    public void Level_buttons_beyond_the_count_keep_the_state_the_scene_gave_them()
    {
        var host = MenuFixtures.Host();
        LevelHandler? handler = null;
        host.Load("level panel", s =>
        {
            handler = s.CreateObject("LevelHandler").AddComponent<LevelHandler>();
            for (int i = 0; i < 3; i++)
            {
                Button b = s.CreateObject($"level {i + 1}").AddComponent<Button>();
                b.interactable = i == 2;
                handler.lvl.Add(b);
            }
        });

        host.Step();

        Assert.Equal([true, false, true], handler!.lvl.Select(b => b.interactable));
    }

    /// <summary>
    /// The counter must be strictly ahead: 5 against 2 is copied, 2 against 2 is not. Two missing
    /// keys compare as 0 against 0 and write nothing.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 5)]
    [InlineData(2, 2, Absent)]
    [InlineData(Absent, Absent, Absent)]
    [InlineData(1, 4, Absent)]
    public void The_level_counter_is_copied_to_cmpare_when_it_runs_ahead_of_compare(int lvlcount, int compare, int cmpare)
    {
        var host = MenuFixtures.Host();
        IStoredSettings settings = host.Engine.Settings;
        Store(settings, StoredKeys.LvlCount, lvlcount);
        Store(settings, StoredKeys.Compare, compare);
        // The handler gets no buttons here, so its button list is empty and the counter must be
        // handled all the same.
        host.Load("level panel", s => s.CreateObject("LevelHandler").AddComponent<LevelHandler>());

        host.Step();

        if (cmpare == Absent)
        {
            Assert.False(settings.HasKey(StoredKeys.Cmpare), "cmpare written though the counter was not ahead");
        }
        else
        {
            Assert.Equal(cmpare, settings.GetInt(StoredKeys.Cmpare));
        }
    }

    /// <summary>
    /// Ten frames leave time for delayed work. Empty settings show that nothing was stored, and a
    /// fault count of 0 that the component raised no error while running.
    /// </summary>
    [Fact]
    public void unlock2_does_nothing_at_any_time()
    {
        var host = MenuFixtures.Host();
        host.Load("level panel", s => s.CreateObject("unlock2").AddComponent<unlock2>());
        host.Step(10);

        Assert.Empty(((MemorySettings)host.Engine.Settings).All);
        Assert.Equal(0, host.Engine.FaultCount);
    }
}
