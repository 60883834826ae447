/*
 * Drives the level selection screen through buying a level. Pressing a lock either remembers the
 * level as pending and opens the confirmation, or opens the shop with a reason when coins are
 * short. Yes checks the balance again before spending, No drops the pending level, and both leave
 * nothing pending. The tests read the outcome from the panels, the texts and the stored settings,
 * where levels are keyed from 0 although the player sees them from 1.
 */
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Testing;

namespace BusRoute.Tests.Menus;

/// <summary>Buying a level asks first and says the price and balance; short of coins, the shop says what is missing.</summary>
public sealed class LevelPurchaseTests
{
    /// <summary>
    /// The edge lies at equality: 1600 coins buy a 1600 level and leave 0, while 1599 open the
    /// shop. Amounts are written without separators, as in 123456 - 5000 = 118456.
    /// </summary>
    [Theory]
    //          level price coins  what the player is told
    [InlineData(5, 1600, 2000, "Buy level 5 for 1600 coins?\nYou will have 400 coins left.")]
    [InlineData(5, 1600, 1600, "Buy level 5 for 1600 coins?\nYou will have 0 coins left.")]
    [InlineData(20, 5000, 123456, "Buy level 20 for 5000 coins?\nYou will have 118456 coins left.")]
    [InlineData(4, 1600, 900, "Level 4 costs 1600, you have 900.\nA video watched to the end pays 1000 coins.")]
    [InlineData(4, 1600, 1599, "Level 4 costs 1600, you have 1599.\nA video watched to the end pays 1000 coins.")]
    [InlineData(12, 1000, 0, "Level 12 costs 1000, you have 0.\nA video watched to the end pays 1000 coins.")]
    public void A_press_on_a_lock_asks_with_the_price_and_balance_after_or_says_what_is_missing(int level, int price, int coins, string told)
    {
        var f = LevelSelectFixture.Open(confirm: true, price: _ => price, store: s => s.SetInt(StoredKeys.TotalCoins, coins));
        // Taken after the fixture has stored the coins, so any higher count later comes from the
        // press.
        int writes = ((MemorySettings)f.Settings).WriteCount;

        f.Screen.SelectLevel(level);

        // Nothing is spent or stored by the press alone.
        Assert.Equal(writes, ((MemorySettings)f.Settings).WriteCount);
        Assert.Equal(coins, f.Coins);
        bool affordable = coins >= price;
        Assert.Equal(affordable, f.Screen.BuyPanel!.ActiveSelf);
        Assert.Equal(!affordable, f.Screen.Shop.ActiveSelf);
        Assert.Equal(told, affordable ? f.Screen.BuyText!.text : f.Screen.ShopReason!.text);
        // A pending value of 0 means that no purchase awaits an answer, which works because level
        // numbers start at 1.
        Assert.Equal(affordable ? level : 0, f.Screen.PendingPurchase);
    }

    /// <summary>
    /// From 2000 coins, Yes leaves 2000 - 1600 = 400 and No leaves all 2000.
    /// </summary>
    [Theory]
    [InlineData(true, 400, true)]
    [InlineData(false, 2000, false)]
    public void Yes_buys_at_the_price_and_No_spends_nothing(bool yes, int coinsAfter, bool bought)
    {
        var f = LevelSelectFixture.Open(confirm: true, price: _ => 1600, store: s => s.SetInt(StoredKeys.TotalCoins, 2000));
        f.Screen.SelectLevel(5);

        if (yes)
        {
            f.Screen.ConfirmPurchase();
        }
        else
        {
            f.Screen.CancelPurchase();
        }

        Assert.False(f.Screen.BuyPanel!.ActiveSelf, "the confirmation stays open");
        Assert.Equal(coinsAfter, f.Coins);
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Screen.TotalCoins.text);
        // Level 5 is stored under key index 4, and its lock is likewise listed as 4.
        Assert.Equal(bought ? StoredKeys.Bought : 0, f.Settings.GetInt(StoredKeys.LevelKey(4)));
        Assert.Equal(bought ? "4" : "", f.HiddenLocks());
        Assert.Equal(0, f.Screen.PendingPurchase);
        // The chosen level is kept under its own key, which must stay unset: buying unlocks a
        // level without selecting it.
        Assert.False(f.Settings.HasKey(StoredKeys.Levels), "a purchase started the level");
    }

    [Fact]
    public void A_yes_after_the_coins_went_elsewhere_buys_nothing_and_opens_the_shop_saying_why()
    {
        var f = LevelSelectFixture.Open(confirm: true, price: _ => 1600, store: s => s.SetInt(StoredKeys.TotalCoins, 2000));
        f.Screen.SelectLevel(5);
        // Lowers the balance while the confirmation is open. Yes has to read the stored coins
        // again, since the 2000 seen at the press no longer cover the price of 1600.
        f.Settings.SetInt(StoredKeys.TotalCoins, 300);

        f.Screen.ConfirmPurchase();

        Assert.Equal(300, f.Coins);
        Assert.Equal(0, f.Settings.GetInt(StoredKeys.LevelKey(4)));
        Assert.True(f.Screen.Shop.ActiveSelf, "the shop opens");
        Assert.Equal(LevelSelect.ShortOfCoinsText(5, 1600, 300), f.Screen.ShopReason!.text);
    }

    [Fact]
    public void A_free_level_and_a_second_yes_spend_nothing_more()
    {
        // The price function receives the index from 0, so level 1 is free and level 2 costs 700.
        var f = LevelSelectFixture.Open(confirm: true, price: n => n == 0 ? 0 : 700, store: s => s.SetInt(StoredKeys.TotalCoins, 1000));

        // Nothing to spend, nothing to ask.
        f.Screen.SelectLevel(1);
        Assert.False(f.Screen.BuyPanel!.ActiveSelf, "a free level asked to be bought");
        Assert.Equal(StoredKeys.Bought, f.Settings.GetInt(StoredKeys.LevelKey(0)));

        f.Screen.SelectLevel(2);
        // The first Yes takes 700 of the 1000 coins and clears the pending level, so the second
        // has nothing left to buy and 300 remain.
        f.Screen.ConfirmPurchase();
        f.Screen.ConfirmPurchase();
        Assert.Equal(300, f.Coins);
    }

    [Fact]
    public void Opening_the_shop_to_top_up_says_the_balance_and_what_a_video_pays()
    {
        var f = LevelSelectFixture.Open(confirm: true, store: s => s.SetInt(StoredKeys.TotalCoins, 900));

        // Opened without a level in mind, the shop states only the balance and the video's pay,
        // with no price.
        f.Screen.OpenShop();

        Assert.True(f.Screen.Shop.ActiveSelf, "the shop opens");
        Assert.Equal("You have 900 coins.\nA video watched to the end pays 1000 coins.", f.Screen.ShopReason!.text);
    }

    [Fact]
    public void A_skipped_video_says_nothing_was_paid_until_OK()
    {
        // The outcome of the video is scripted before it is shown, so the test does not depend on
        // a real advert.
        var f = LevelSelectFixture.Open(confirm: true, ads: new ScriptedAds { NextResult = AdResult.Skipped },
            store: s => s.SetInt(StoredKeys.TotalCoins, 40));

        f.Screen.AdVidShow();
        f.Host.StepSeconds(2f);

        Assert.True(f.Screen.SkippedPanel!.ActiveSelf, "the skip goes unsaid");
        Assert.Equal(40, f.Coins);
        // Compares the whole log, so the skip must be reported exactly once and nothing else may
        // be logged.
        Assert.Equal([(LogLevel.Info, "Video was skipped.")], f.Host.Log().Lines);
        Assert.Equal("The video was skipped, so no coins were paid.", LevelSelect.SkippedText);
        f.Screen.CloseSkipped();
        Assert.False(f.Screen.SkippedPanel.ActiveSelf, "OK leaves the notice up");
    }
}
