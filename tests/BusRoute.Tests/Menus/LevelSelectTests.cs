/*
 * Drives the level-select screen through LevelSelectFixture and checks what it stores, shows and
 * loads: purchases, the delayed start of gameplay, the night-mode switch and best times. Stored
 * values go in through the store callback because Open runs the first frame itself, so the screen
 * has already read them when the test body continues. SelectLevel takes a level number counted
 * from 1, while ChooseLevel, the lock list and the level keys count from 0, so number 5 is index
 * 4. Tests that expect no storing compare the settings' write count with one taken after opening.
 */
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Tests.Menus;

/// <summary>
/// Expected panel strings name the shown panels in the order of LevelSelectFixture.Panels.
/// GetCoinsAnim starts shown, so it stands in all of them here.
/// </summary>
public sealed class LevelSelectTests
{
    [Fact]
    public void A_fresh_store_shows_no_coins_and_hides_no_lock()
    {
        var f = LevelSelectFixture.Open();

        Assert.Equal("0", f.Screen.TotalCoins.text);
        Assert.Equal("", f.HiddenLocks());
        Assert.Equal("rewardedVideo", f.Screen.zoneId);
    }

    /// <summary>
    /// The time scale starts at 0, as a paused game would leave it, and opening the screen must
    /// bring it back to 1.
    /// </summary>
    [Fact]
    public void At_start_the_balance_shows_ungrouped_time_runs_and_only_bought_levels_lose_their_lock()
    {
        var f = LevelSelectFixture.Open(timeScaleBefore: 0f, store: s =>
        {
            s.SetInt(StoredKeys.TotalCoins, 1234567);
            s.SetInt(StoredKeys.LevelKey(0), StoredKeys.Bought);
            s.SetInt(StoredKeys.LevelKey(4), StoredKeys.Bought);
            s.SetInt(StoredKeys.LevelKey(19), StoredKeys.Bought);
            // A stored value other than Bought must not count as a purchase, so lock 2 stays
            // visible.
            s.SetInt(StoredKeys.LevelKey(2), 2);
            // The locks have indices 0 to 19, so key 20 lies one past the list and must neither
            // hide a lock nor break the loop.
            s.SetInt(StoredKeys.LevelKey(20), StoredKeys.Bought);
        });

        Assert.Equal("1234567", f.Screen.TotalCoins.text);
        Assert.Equal("0,4,19", f.HiddenLocks());
        Assert.Equal(1f, f.Host.Engine.Time.TimeScale);
    }

    /// <summary>
    /// The price is met when coins &gt;= price: 500 against 500 buys and leaves 0, 499 is refused
    /// and opens the shop. A price of 0 is a normal purchase even with an empty balance.
    /// </summary>
    [Theory]
    //          price  coins  -> bought  coins after  shop open
    [InlineData(0,     0,        true,   0,           false)]
    [InlineData(500,   500,      true,   0,           false)]
    [InlineData(500,   499,      false,  499,         true)]
    [InlineData(300,   1000,     true,   700,         false)]
    [InlineData(1,     0,        false,  0,           true)]
    public void A_press_on_a_locked_level_buys_it_when_the_balance_covers_the_price(int price, int coins, bool bought, int coinsAfter, bool shop)
    {
        var f = LevelSelectFixture.Open(price: _ => price, store: s => s.SetInt(StoredKeys.TotalCoins, coins));
        // Taken after opening, so that the writes made by the store callback do not count against
        // the press.
        int writes = ((MemorySettings)f.Settings).WriteCount;

        f.Screen.SelectLevel(5);

        Assert.Equal(coinsAfter, f.Coins);
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Screen.TotalCoins.text);
        // Number 5 is stored under index 4. A missing key reads as 0, which is what a refused
        // purchase leaves.
        Assert.Equal(bought ? StoredKeys.Bought : 0, f.Settings.GetInt(StoredKeys.LevelKey(4)));
        Assert.Equal(bought ? "4" : "", f.HiddenLocks());
        Assert.Equal(shop ? "Shop,GetCoinsAnim,LevelSelectMenu,MainMenu" : "GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());
        if (bought)
        {
            // The purchase mark also holds the index, 4, and not the number 5 that was pressed.
            Assert.Equal(4, f.Settings.GetInt(StoredKeys.Level));
        }
        else
        {
            // Equal write counts rule out even a write that puts back the same balance, which
            // comparing the coins alone would miss.
            Assert.Equal(writes, ((MemorySettings)f.Settings).WriteCount);
        }
        // A purchase never starts the level.
        Assert.False(f.Settings.HasKey(StoredKeys.Levels), "a purchase stored the level to play");
        // Four seconds is longer than the three-second loading delay, so a start wrongly set off
        // by the purchase would have finished by now.
        f.Host.StepSeconds(4f);
        Assert.False(f.HasLoadedGameplay, "a purchase loaded the gameplay scene");
    }

    /// <summary>
    /// The balance covers the price exactly once. The first press spends all 250 coins, so the
    /// second can start the level only if a bought level is not charged again.
    /// </summary>
    [Fact]
    public void A_bought_level_starts_on_the_next_press_and_loads_three_seconds_later()
    {
        var f = LevelSelectFixture.Open(price: _ => 250, store: s => s.SetInt(StoredKeys.TotalCoins, 250));

        f.Screen.SelectLevel(5);
        Assert.Equal(StoredKeys.Bought, f.Settings.GetInt(StoredKeys.LevelKey(4)));

        f.Screen.SelectLevel(5);

        // The level to play is stored as the number, 5, although the purchase was stored under
        // index 4.
        Assert.Equal(5, f.Settings.GetInt(StoredKeys.Levels));
        Assert.Equal(0, f.Coins);
        Assert.Equal("GetCoinsAnim,LoadingScreen", f.ActivePanels());
        // The two steps bracket the delay: 2.9 s is still short of it and 3.1 s in all is past it.
        f.Host.StepSeconds(2.9f);
        Assert.False(f.HasLoadedGameplay, "the gameplay scene loaded before 3 s");
        f.Host.StepSeconds(0.2f);
        Assert.True(f.HasLoadedGameplay, "the gameplay scene did not load after 3 s");
    }

    /// <summary>
    /// The rows sit just outside the valid ranges, 1 to 20 for SelectLevel and 0 to 19 for
    /// ChooseLevel, and at the extremes. int.MinValue matters because subtracting 1 from it in
    /// unchecked arithmetic wraps round to int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(nameof(LevelSelect.SelectLevel), 0)]
    [InlineData(nameof(LevelSelect.SelectLevel), -4)]
    [InlineData(nameof(LevelSelect.SelectLevel), 21)]
    [InlineData(nameof(LevelSelect.SelectLevel), int.MinValue)]
    [InlineData(nameof(LevelSelect.ChooseLevel), -1)]
    [InlineData(nameof(LevelSelect.ChooseLevel), 20)]
    [InlineData(nameof(LevelSelect.ChooseLevel), int.MaxValue)]
    public void A_level_the_screen_does_not_list_takes_no_coins_and_stores_nothing(string operation, int id)
    {
        // With every price at 0 and 900 coins in hand, a lack of coins cannot be the reason for
        // the refusal; only the range check can.
        var f = LevelSelectFixture.Open(price: _ => 0, store: s => s.SetInt(StoredKeys.TotalCoins, 900));
        int writes = ((MemorySettings)f.Settings).WriteCount;

        if (operation == nameof(LevelSelect.SelectLevel))
        {
            f.Screen.SelectLevel(id);
        }
        else
        {
            f.Screen.ChooseLevel(id, 0);
        }

        Assert.Equal(writes, ((MemorySettings)f.Settings).WriteCount);
        Assert.Equal(900, f.Coins);
        // Neither the shop nor the loading screen may open, so the panels are those the fixture
        // started with.
        Assert.Equal("GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());
    }

    [Fact]
    public void Buying_one_level_leaves_the_others_locked_and_unbought()
    {
        // Each index has its own price, so a wrong index shows in the balance: number 3 is index 2
        // and costs 30, which leaves 70. Number 20 is index 19 and costs 200, which 70 does not
        // cover, so the shop opens.
        var f = LevelSelectFixture.Open(price: n => 10 * (n + 1), store: s => s.SetInt(StoredKeys.TotalCoins, 100));

        f.Screen.SelectLevel(3);
        f.Screen.SelectLevel(20);

        Assert.Equal(70, f.Coins);
        Assert.Equal("2", f.HiddenLocks());
        Assert.Equal(0, f.Settings.GetInt(StoredKeys.LevelKey(19)));
        Assert.Equal("Shop,GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());
    }

    /// <summary>
    /// The argument 5 and the listed price 300 differ on purpose: 1000 - 300 = 700, where charging
    /// the argument would leave 995.
    /// </summary>
    [Fact]
    public void ChooseLevel_buys_at_the_listed_price_of_index_id_and_ignores_its_price_argument()
    {
        var f = LevelSelectFixture.Open(price: n => 100 * n, store: s => s.SetInt(StoredKeys.TotalCoins, 1000));

        f.Screen.ChooseLevel(3, 5);

        Assert.Equal(700, f.Coins);
        // The coin text is left as it was.
        Assert.Equal("1000", f.Screen.TotalCoins.text);
        Assert.Equal("3", f.HiddenLocks());
        Assert.Equal(StoredKeys.Bought, f.Settings.GetInt(StoredKeys.LevelKey(3)));
        // ChooseLevel marks its purchase under LevelId, whereas SelectLevel uses Level; the check
        // below keeps the two apart.
        Assert.Equal(3, f.Settings.GetInt(StoredKeys.LevelId));
        Assert.False(f.Settings.HasKey(StoredKeys.Level), "ChooseLevel stored the SelectLevel purchase mark");
        MemoryLog log = f.Host.Log();
        // The Info line belongs to the purchase alone: the tests for a bought index and for too
        // few coins expect just the two Error lines. Those report the choice and are no sign of a
        // failure.
        Assert.Equal(
            [(LogLevel.Info, "men pagal"), (LogLevel.Error, "3selected"), (LogLevel.Error, "3")],
            log.Lines);
        Assert.Equal(3, f.Settings.GetInt(StoredKeys.MenueSelectedLevel));
    }

    [Fact]
    public void ChooseLevel_on_a_bought_index_starts_that_level_three_seconds_later()
    {
        // The default price of index 6 is 600 and the balance is empty, so the start proves that a
        // bought level is not checked against the coins.
        var f = LevelSelectFixture.Open(store: s => s.SetInt(StoredKeys.LevelKey(6), StoredKeys.Bought));

        f.Screen.ChooseLevel(6, 0);

        // Index 6 is level 7: "Levels" holds the number the level controller reads.
        Assert.Equal(7, f.Settings.GetInt(StoredKeys.Levels));
        Assert.Equal("GetCoinsAnim,LoadingScreen", f.ActivePanels());
        Assert.Equal([(LogLevel.Error, "6selected"), (LogLevel.Error, "6")], f.Host.Log().Lines);
        f.Host.StepSeconds(2.9f);
        Assert.False(f.HasLoadedGameplay, "the gameplay scene loaded before 3 s");
        f.Host.StepSeconds(0.2f);
        Assert.True(f.HasLoadedGameplay, "ChooseLevel left the player on the loading screen");
    }

    /// <summary>
    /// One coin short of the price: 49 against 50.
    /// </summary>
    [Fact]
    public void ChooseLevel_short_of_coins_opens_the_shop_and_still_logs_the_choice()
    {
        var f = LevelSelectFixture.Open(price: _ => 50, store: s => s.SetInt(StoredKeys.TotalCoins, 49));

        f.Screen.ChooseLevel(0, 0);

        Assert.Equal(49, f.Coins);
        Assert.Equal("Shop,GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());
        Assert.Equal(0, f.Settings.GetInt(StoredKeys.LevelKey(0)));
        Assert.Equal([(LogLevel.Error, "0selected"), (LogLevel.Error, "0")], f.Host.Log().Lines);
        // HasKey is needed here because the chosen index is 0, and a missing key would read as 0
        // too.
        Assert.True(f.Settings.HasKey(StoredKeys.MenueSelectedLevel));
    }

    /// <summary>
    /// The switch is bound to SetNightMode by the fixture, so setting isOn takes the same path as a
    /// player's press. On is stored as 3 and off as 0.
    /// </summary>
    [Fact]
    public void The_night_mode_switch_is_stored_at_the_end_of_the_frame_it_changed_in()
    {
        var f = LevelSelectFixture.Open();

        f.Screen.nightMode.isOn = true;
        Assert.False(f.Settings.HasKey(StoredKeys.NightMode), "stored before the frame ended");
        f.Host.Step();
        Assert.Equal(3, f.Settings.GetInt(StoredKeys.NightMode));

        f.Screen.nightMode.isOn = false;
        f.Host.Step();
        Assert.Equal(0, f.Settings.GetInt(StoredKeys.NightMode));
    }

    /// <summary>
    /// Null stands for a key that was never written. It must show day, as 0 does, yet stay
    /// unwritten.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(3, true)]
    public void Reopening_the_screen_keeps_the_stored_switch_and_shows_it(int? stored, bool on)
    {
        var f = LevelSelectFixture.Open(store: s =>
        {
            if (stored is int v)
            {
                s.SetInt(StoredKeys.NightMode, v);
            }
        });
        // The write comes at the end of a frame, so extra frames give an unwanted one time to
        // appear before the checks.
        f.Host.Step(3);

        Assert.True(f.Screen.nightMode.isOn == on, $"stored {stored?.ToString() ?? "nothing"}: the switch shows {(f.Screen.nightMode.isOn ? "night" : "day")}");
        if (stored is int kept)
        {
            Assert.True(f.Settings.GetInt(StoredKeys.NightMode) == kept, $"opening the screen stored {f.Settings.GetInt(StoredKeys.NightMode)} over {kept}");
        }
        else
        {
            Assert.False(f.Settings.HasKey(StoredKeys.NightMode), "opening the screen stored a choice the player never made");
        }
    }

    /// <summary>
    /// Index 4 gets the values under test and its neighbour 5 gets zeros, so a mix-up of indices
    /// would show. One positive part is enough for a time: 0 min 42 s gives 00:42. Zeros, a
    /// negative or NaN count as no time.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, "--:--")]
    [InlineData(-1f, float.NaN, 0f, 0f, "--:--")]
    [InlineData(0f, 42f, 0f, 0f, "00:42")]
    [InlineData(2f, 0f, 0f, 0f, "02:00")]
    [InlineData(1f, 5.5f, 0f, 0f, "01:05")]
    public void A_level_never_completed_shows_no_best_time_and_a_completed_one_shows_its_own(
        float minutes, float seconds, float otherMinutes, float otherSeconds, string expected)
    {
        var f = LevelSelectFixture.Open(store: s =>
        {
            s.SetFloat(StoredKeys.MinutesKey(4), minutes);
            s.SetFloat(StoredKeys.SecondsKey(4), seconds);
            s.SetFloat(StoredKeys.MinutesKey(5), otherMinutes);
            s.SetFloat(StoredKeys.SecondsKey(5), otherSeconds);
        });

        Assert.Equal(expected, f.Screen.bestTime[4].text);
        Assert.Equal(LevelSelect.NoBestTime, f.Screen.bestTime[5].text);
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.999 gives 59 and can't turn into 60. Negative, NaN and
    /// infinite parts become 0. Two zeros give 00:00 here, so the choice of --:-- is made outside
    /// this method.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "00:00")]
    [InlineData(3f, 7.9f, "03:07")]
    [InlineData(9f, 10f, "09:10")]
    [InlineData(10f, 9.99f, "10:09")]
    [InlineData(12f, 45.5f, "12:45")]
    [InlineData(1f, 59.999f, "01:59")]
    [InlineData(-2f, -0.5f, "00:00")]
    [InlineData(float.NaN, float.PositiveInfinity, "00:00")]
    public void Best_times_show_as_minutes_and_whole_seconds_with_leading_zeros(float minutes, float seconds, string expected)
    {
        Assert.Equal(expected, LevelSelect.BestTimeText(minutes, seconds));
    }

    [Fact]
    public void Each_level_shows_its_own_stored_best_time()
    {
        var f = LevelSelectFixture.Open(store: s =>
        {
            s.SetFloat(StoredKeys.MinutesKey(0), 1f);
            s.SetFloat(StoredKeys.SecondsKey(0), 5.5f);
            s.SetFloat(StoredKeys.MinutesKey(13), 2f);
            s.SetFloat(StoredKeys.SecondsKey(13), 30f);
        });

        Assert.Equal("01:05", f.Screen.bestTime[0].text);
        Assert.Equal("02:30", f.Screen.bestTime[13].text);
        Assert.Equal("--:--", f.Screen.bestTime[1].text);
    }

    /// <summary>
    /// With 3 texts for 20 locks, lock 10 is reached only if running out of texts does not end the
    /// work on the locks.
    /// </summary>
    [Fact]
    public void Fewer_best_time_texts_than_levels_still_handles_every_lock()
    {
        var f = LevelSelectFixture.Open(bestTimes: 3, store: s => s.SetInt(StoredKeys.LevelKey(10), StoredKeys.Bought));

        Assert.Equal("10", f.HiddenLocks());
        Assert.Equal("--:--", f.Screen.bestTime[2].text);
    }

    /// <summary>
    /// GotoShop hides the object it is given and does not open the shop itself: Shop is missing
    /// from the first expected string, while the no-video panel opened above is still there.
    /// </summary>
    [Fact]
    public void GotoShop_hides_only_the_object_and_CloseObject_also_closes_the_no_video_panel()
    {
        var f = LevelSelectFixture.Open();
        f.Screen.VideoNotAvailablePenal.SetActive(true);

        f.Screen.GotoShop(f.Screen.MainMenu);
        Assert.Equal("VideoNotAvailablePenal,GetCoinsAnim,LevelSelectMenu", f.ActivePanels());

        f.Screen.CloseObject(f.Screen.LevelSelectMenu);
        Assert.Equal("GetCoinsAnim", f.ActivePanels());
    }
}
