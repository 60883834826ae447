/*
 * Tests what completing a level writes: a progress key, 899 coins, a best time, a frozen time
 * scale and a panel brought to full size. Load builds a scene with little more than the panel, for
 * the progress and coin rules. Played builds a whole LevelScene and runs its countdown, for the
 * best times. Both keep their values in MemorySettings, which the tests read back. Payment happens
 * once per scene load, whichever component or binding asks for it.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Level;

[Collection("Process-wide flags")]
public sealed class LevelCompleteTests
{
    /// <summary>
    /// The panel starts at this tiny scale and completion sets it to one, so LocalScale tells
    /// whether the panel was reached.
    /// </summary>
    private static readonly Vector3 Hidden = new(0.01f, 0.01f, 0.01f);

    public LevelCompleteTests() => SharedFlags.ResetForNewProcess();

    private sealed record Completion(HeadlessHost Host, MemorySettings Settings, SceneObject Panel, LevelComplete Bookkeeping);

    private static Completion Load(int levels, int coins = 100, bool runOnShow = false, Action<MemorySettings>? store = null)
    {
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.Levels, levels);
        settings.SetInt(StoredKeys.TotalCoins, coins);
        // Runs after the level and coins are stored, so a test can add keys or override those two
        // before the scene exists.
        store?.Invoke(settings);
        HeadlessHost host = Fixtures.Host(settings);
        SceneObject? panel = null;
        LevelComplete? bookkeeping = null;
        host.Load("completion", s =>
        {
            panel = s.CreateObject("complete panel");
            panel.Tag = Tags.Complete;
            panel.LocalScale = Hidden;
            // With runOnShow the panel starts inactive, so that activating it does the
            // bookkeeping. Otherwise it must be active, because completion does not find an
            // inactive panel.
            panel.SetActive(!runOnShow);
            bookkeeping = panel.AddComponent<LevelComplete>();
            bookkeeping.RunOnShow = runOnShow;
        });
        return new Completion(host, settings, panel!, bookkeeping!);
    }

    /// <summary>
    /// Levels 1 to 10 store their own number under Unlock. Levels 11 to 20 store the number less 10
    /// under Unlock1, so 12 gives 2. Outside 1 to 20 the key is null, meaning that neither is
    /// written.
    /// </summary>
    public static TheoryData<int, string?, int> Progress => new()
    {
        // level, progress key written, its value
        { 1, StoredKeys.Unlock, 1 },
        { 3, StoredKeys.Unlock, 3 },
        { 10, StoredKeys.Unlock, 10 },
        { 11, StoredKeys.Unlock1, 1 },
        { 12, StoredKeys.Unlock1, 2 },
        { 15, StoredKeys.Unlock1, 5 },
        { 20, StoredKeys.Unlock1, 10 },
        { 0, null, 0 },
        { 21, null, 0 },
        { -1, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void Completion_writes_one_progress_key_pays_899_and_freezes_time(int level, string? key, int value)
    {
        Completion c = Load(level, coins: 100);

        c.Bookkeeping.LevelCmplte();

        foreach (string progress in new[] { StoredKeys.Unlock, StoredKeys.Unlock1 })
        {
            // Comparing the two booleans demands that the expected key exists and the other does
            // not; with a null key, both must be missing.
            Assert.True(c.Settings.HasKey(progress) == (progress == key), $"{progress} written for level {level}");
        }
        if (key != null)
        {
            Assert.Equal(value, c.Settings.GetInt(key));
        }
        // The coins are added to the stored total for every row, including levels 0, 21 and -1,
        // which write no progress.
        Assert.Equal(100 + 899, c.Settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal(0f, c.Host.Engine.Time.TimeScale);
        Assert.Equal(Vector3.One, c.Panel.LocalScale);
        // Load never assigns complete, so the component has looked up the panel itself.
        Assert.Same(c.Panel, c.Bookkeeping.complete);
        Assert.True(c.Host.Log!.Contains(LogLevel.Info, $"a = {level}"));
        Assert.True(c.Host.Log.Contains(LogLevel.Info, $"hahaha{level}"));
    }

    [Fact]
    public void A_lower_level_completed_after_a_higher_one_lowers_the_progress_key()
    {
        Completion c = Load(3, store: s => s.SetInt(StoredKeys.Unlock, 7));
        c.Bookkeeping.LevelCmplte();
        // The key takes the level just completed, not the highest so far, so 7 becomes 3.
        Assert.Equal(3, c.Settings.GetInt(StoredKeys.Unlock));
    }

    [Fact]
    public void Showing_the_panel_again_does_not_pay_twice()
    {
        Completion c = Load(12, coins: 0, runOnShow: true);
        c.Panel.SetActive(true);
        c.Host.Step();
        Assert.Equal(899, c.Settings.GetInt(StoredKeys.TotalCoins));

        c.Panel.SetActive(false);
        // Time is set running again so that the 0 checked below can only come from the second
        // showing, which freezes time without paying.
        c.Host.Engine.Time.TimeScale = 1f;
        c.Panel.SetActive(true);
        c.Host.Step();

        Assert.Equal(899, c.Settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal(0f, c.Host.Engine.Time.TimeScale);
        Assert.True(c.Bookkeeping.Paid);
    }

    [Fact]
    public void A_second_binding_or_a_second_bookkeeping_component_in_the_scene_does_not_pay_twice()
    {
        Completion c = Load(5, coins: 1000);
        Button next = c.Host.Scene.CreateObject("next", c.Panel).AddComponent<Button>();
        LevelComplete second = c.Host.Scene.CreateObject("other panel bookkeeping").AddComponent<LevelComplete>();
        // One click now runs LevelCmplte twice on the same component, and a different component is
        // asked after that. A paid mark held by each component alone would let the second one pay,
        // so the rule has to cover the whole scene.
        next.onClick.Bind(c.Bookkeeping, nameof(LevelComplete.LevelCmplte)).Bind(c.Bookkeeping, nameof(LevelComplete.LevelCmplte));

        next.Click();
        second.LevelCmplte();

        Assert.Equal(1000 + 899, c.Settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal(5, c.Settings.GetInt(StoredKeys.Unlock));
    }

    [Fact]
    public void A_new_load_of_the_level_pays_again()
    {
        Completion c = Load(5, coins: 0);
        c.Bookkeeping.LevelCmplte();
        LevelComplete? again = null;
        // The scene is loaded under the same name with the same settings, so payment is tied to
        // the load and not to the name. The coins go from 0 to 899 to 1798.
        c.Host.Load("completion", s =>
        {
            SceneObject panel = s.CreateObject("complete panel");
            panel.Tag = Tags.Complete;
            again = panel.AddComponent<LevelComplete>();
        });

        again!.LevelCmplte();

        Assert.Equal(2 * 899, c.Settings.GetInt(StoredKeys.TotalCoins));
    }

    [Fact]
    public void With_no_complete_panel_progress_coins_and_time_are_written_and_then_it_stops()
    {
        Completion c = Load(12, coins: 1);
        // An inactive panel counts as missing for the lookup, although the object still exists.
        c.Panel.SetActive(false);
        Button button = c.Host.Scene.CreateObject("button").AddComponent<Button>();
        button.onClick.Bind(c.Bookkeeping, nameof(LevelComplete.LevelCmplte));

        Assert.Throws<ComponentFaultException>(() => button.Click());

        // The fault comes last: progress 12 - 10 = 2, coins 1 + 899 = 900 and the frozen time are
        // already in place, and only the panel's scale is untouched.
        Assert.Equal(2, c.Settings.GetInt(StoredKeys.Unlock1));
        Assert.Equal(900, c.Settings.GetInt(StoredKeys.TotalCoins));
        Assert.Equal(0f, c.Host.Engine.Time.TimeScale);
        Assert.Equal(Hidden, c.Panel.LocalScale);
    }

    // ---- Best times -----------------------------------------------------------------------

    private static (HeadlessHost Host, MemorySettings Settings, LevelScene Level, LevelComplete Bookkeeping) Played(
        int levels, float secondsUsed, Action<MemorySettings>? store = null)
    {
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.Levels, levels);
        store?.Invoke(settings);
        HeadlessHost host = Fixtures.Host(settings);
        LevelScene? level = null;
        LevelComplete? bookkeeping = null;
        host.Load("level", s =>
        {
            level = LevelScene.Build(s);
            SceneObject panel = s.CreateObject("complete panel");
            panel.Tag = Tags.Complete;
            bookkeeping = panel.AddComponent<LevelComplete>();
        });
        // Zero means that OK is never clicked, so the countdown does not start and no counted time
        // exists.
        if (secondsUsed > 0)
        {
            level!.Ok.Click();
            host.StepSeconds(secondsUsed);
            // The drop-off stops the countdown.
            Level_Manager.timer = false;
        }
        // Twenty more seconds pass after the countdown has stopped. If they counted, a 75-second
        // run would be stored as 1:35 instead of 1:15.
        host.StepSeconds(20f);
        return (host, settings, level!, bookkeeping!);
    }

    [Fact]
    public void The_first_completion_records_the_time_from_OK_to_the_drop_off()
    {
        var (_, settings, level, bookkeeping) = Played(12, 75f);

        bookkeeping.LevelCmplte();

        // The time keys are numbered one below the level, so level 12 uses 11. Its 75 seconds are
        // split into 1 minute and 15 seconds.
        Assert.Equal(1f, settings.GetFloat(StoredKeys.MinutesKey(11)));
        Assert.Equal(15f, settings.GetFloat(StoredKeys.SecondsKey(11)), 1);
        Assert.Equal(level.Manager.ElapsedCountingTime - 60f, settings.GetFloat(StoredKeys.SecondsKey(11)));
    }

    [Theory]
    [InlineData(0f, 50f, 0f, 30f)]   // a faster run replaces 0:50
    [InlineData(1f, 10f, 0f, 30f)]   // and 1:10
    [InlineData(0f, 20f, 0f, 20f)]   // a slower one keeps 0:20
    [InlineData(0f, 30f, 0f, 30f)]   // as does a tie
    public void A_best_time_is_replaced_only_by_a_faster_run(float storedMinutes, float storedSeconds, float minutes, float seconds)
    {
        // Level 4 stores under index 3, and the run takes 30 seconds. The comparison has to use
        // the whole time: 1:10 is 70 seconds and is beaten, although its seconds part, 10, is
        // smaller than 30.
        var (_, settings, _, bookkeeping) = Played(4, 30f, s =>
        {
            s.SetFloat(StoredKeys.MinutesKey(3), storedMinutes);
            s.SetFloat(StoredKeys.SecondsKey(3), storedSeconds);
        });

        bookkeeping.LevelCmplte();

        Assert.Equal(minutes, settings.GetFloat(StoredKeys.MinutesKey(3)));
        Assert.Equal(seconds, settings.GetFloat(StoredKeys.SecondsKey(3)), 1);
    }

    [Fact]
    public void Without_a_counted_second_no_time_is_recorded()
    {
        var (_, settings, _, bookkeeping) = Played(4, 0f);
        bookkeeping.LevelCmplte();
        Assert.False(settings.HasKey(StoredKeys.MinutesKey(3)), "no time without the countdown");
        Assert.False(settings.HasKey(StoredKeys.SecondsKey(3)));
        // No coins were stored beforehand, so the total is the payment alone: a missing time does
        // not hold back the coins.
        Assert.Equal(899, settings.GetInt(StoredKeys.TotalCoins));
    }
}
