/*
 * Checks what the level-select screen does with the outcome of a rewarded video: pay 1000 coins,
 * log a skip, show the no-video panel, or do nothing. PressVideo clicks a button bound to
 * AdVidShow, the ads service receives the show, and its callback brings the outcome back to the
 * screen. ScriptedAds decides which outcome comes and when, either inside the show or at the start
 * of the next frame, so most outcomes are tested both ways. For next-frame delivery a test must
 * step the host before it looks at the result.
 */
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Menus;

/// <summary>
/// Coins are read from the stored settings and not from the screen, so they can still be checked
/// once the screen is destroyed.
/// </summary>
public sealed class LevelSelectVideoTests
{
    /// <summary>An ads service that reports the same outcome twice for one show.</summary>
    private sealed class DoubleReportingAds(AdResult result) : IAdsService
    {
        /// <summary>
        /// Lets a test tell one show reported twice from two separate shows.
        /// </summary>
        public int Shows { get; private set; }

        /// <summary>
        /// Ready for any placement, so a press goes straight on to the show.
        /// </summary>
        public bool IsReady(string placementId) => true;

        /// <summary>
        /// Both reports come before Show returns, so the screen handles them while it is still
        /// inside its own call to the service.
        /// </summary>
        public void Show(string placementId, Action<AdResult> onResult)
        {
            Shows++;
            onResult(result);
            onResult(result);
        }
    }

    /// <summary>
    /// The balance is written even when it is 0, so the coin key exists in all tests that open the
    /// screen this way.
    /// </summary>
    private static LevelSelectFixture Open(IAdsService ads, int coins = 0) =>
        LevelSelectFixture.Open(ads: ads, store: s => s.SetInt(StoredKeys.TotalCoins, coins));

    /// <summary>
    /// The outcome reaches the screen as the game's own service hands it over, at the start of
    /// the next frame, and as a service that answers inside the show (one that refuses at once).
    /// </summary>
    public static TheoryData<AdDelivery> Deliveries => [AdDelivery.NextFrame, AdDelivery.AtOnce];

    /// <summary>Presses the offer and runs the frame that hands the outcome over.</summary>
    private static void WatchVideo(LevelSelectFixture f)
    {
        // With AtOnce the outcome is already handled when this returns, and the step below is just
        // one more frame.
        PressVideo(f);
        f.Host.Step();
    }

    /// <summary>
    /// Makes a new button for each press and binds the handler by name, as the menu does. The click
    /// result is asserted, since a button that took no click would let the tests that expect no
    /// change pass for nothing.
    /// </summary>
    private static void PressVideo(LevelSelectFixture f)
    {
        Button offer = f.Scene.CreateObject("video offer").AddComponent<Button>();
        offer.onClick.Bind(f.Screen, nameof(LevelSelect.AdVidShow));
        Assert.True(offer.Click(), "the video offer took no click");
    }

    /// <summary>
    /// The shop and the no-video panel start open and the level choice hidden, the reverse of the
    /// expected end, so each of these changes has to come from the payout.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_finished_video_pays_1000_coins_and_takes_the_player_to_the_level_choice(AdDelivery delivery)
    {
        var ads = new ScriptedAds { NextResult = AdResult.Finished, Delivery = delivery };
        var f = Open(ads, coins: 250);
        f.Screen.Shop.SetActive(true);
        f.Screen.VideoNotAvailablePenal.SetActive(true);
        f.Screen.LevelSelectMenu.SetActive(false);
        // Counted beforehand because the animation may have played on opening; only the one extra
        // start matters.
        int coinStarts = f.CoinAnimation.PlayedStates.Count;

        PressVideo(f);
        if (delivery == AdDelivery.NextFrame)
        {
            // Nothing may be paid or moved between the press and the frame that delivers the
            // outcome.
            Assert.True(f.Coins == 250, $"{f.Coins} coins before the outcome was handed over");
            Assert.Equal("Shop,VideoNotAvailablePenal,GetCoinsAnim,MainMenu", f.ActivePanels());
            f.Host.Step();
        }

        Assert.Equal(["rewardedVideo"], ads.Shown);
        Assert.Equal(1250, f.Coins);
        Assert.Equal("1250", f.Screen.TotalCoins.text);
        // The payout closes the shop, the no-video panel and the main menu, and opens the level
        // choice.
        Assert.Equal("GetCoinsAnim,LevelSelectMenu", f.ActivePanels());
        Assert.Equal(coinStarts + 1, f.CoinAnimation.PlayedStates.Count);
        Assert.Equal(LevelSelectFixture.CoinState, f.CoinAnimation.CurrentState);
        // Started again from its first frame: it has run no longer than the frame that paid.
        float ran = delivery == AdDelivery.NextFrame ? 0.02f : 0f;
        Assert.True(MathF.Abs(f.CoinAnimation.StateTime - ran) < 1e-4f, $"the coin animation is {f.CoinAnimation.StateTime} s in, expected {ran} s");
        Assert.Empty(f.Host.Log().Lines);
    }

    /// <summary>
    /// The guard against double reports must hold for one show and not for the life of the screen:
    /// 5 + 1000 + 1000 = 2005.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Two_finished_videos_pay_2000_in_all(AdDelivery delivery)
    {
        var f = Open(new ScriptedAds { NextResult = AdResult.Finished, Delivery = delivery }, coins: 5);

        WatchVideo(f);
        f.Host.StepSeconds(2f);
        WatchVideo(f);

        Assert.Equal(2005, f.Coins);
        Assert.Equal("2005", f.Screen.TotalCoins.text);
    }

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_skipped_video_only_writes_the_warning(AdDelivery delivery)
    {
        var f = Open(new ScriptedAds { NextResult = AdResult.Skipped, Delivery = delivery }, coins: 40);
        string panels = f.ActivePanels();

        WatchVideo(f);
        // Two more seconds would reveal a delayed payout or panel change.
        f.Host.StepSeconds(2f);

        Assert.Equal([(LogLevel.Info, "Video was skipped.")], f.Host.Log().Lines);
        Assert.Equal(40, f.Coins);
        Assert.Equal("40", f.Screen.TotalCoins.text);
        Assert.Equal(panels, f.ActivePanels());
    }

    /// <summary>
    /// The same service and screen are used for both videos, so the second also shows that a
    /// failure does not block later offers.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void A_failed_video_opens_the_no_video_panel_and_a_later_finished_one_closes_it(AdDelivery delivery)
    {
        var ads = new ScriptedAds { NextResult = AdResult.Failed, Delivery = delivery };
        var f = Open(ads, coins: 40);

        WatchVideo(f);

        Assert.Equal([(LogLevel.Error, "Video failed! No Internet Connection")], f.Host.Log().Lines);
        Assert.Equal(40, f.Coins);
        Assert.Equal("VideoNotAvailablePenal,GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());

        ads.NextResult = AdResult.Finished;
        WatchVideo(f);
        Assert.Equal(1040, f.Coins);
        Assert.False(f.Screen.VideoNotAvailablePenal.ActiveSelf, "the finished video left the no-video panel open");
    }

    /// <summary>
    /// The service calls back twice for one press. A finished video must pay 1000 and not 2000, and
    /// a skipped or failed one must log one line and not two. No step is needed, as both reports
    /// arrive within the click.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Finished, 1000, 0)]
    [InlineData(AdResult.Skipped, 0, 1)]
    [InlineData(AdResult.Failed, 0, 1)]
    public void An_outcome_reported_twice_for_one_show_is_handled_once(AdResult result, int paid, int logLines)
    {
        var ads = new DoubleReportingAds(result);
        var f = Open(ads);

        PressVideo(f);

        Assert.Equal(1, ads.Shows);
        Assert.True(paid == f.Coins, $"paid {f.Coins} coins for one show, expected {paid}");
        Assert.Equal(logLines, f.Host.Log().Lines.Count);
    }

    /// <summary>
    /// 99 is no named AdResult value, though an enum can hold it. It must fall through without
    /// coins, panels or a log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void An_outcome_the_screen_does_not_know_changes_nothing(AdDelivery delivery)
    {
        var f = Open(new ScriptedAds { NextResult = (AdResult)99, Delivery = delivery }, coins: 3);
        string panels = f.ActivePanels();

        WatchVideo(f);

        Assert.Equal(3, f.Coins);
        Assert.Equal(panels, f.ActivePanels());
        Assert.Empty(f.Host.Log().Lines);
    }

    /// <summary>
    /// A null NextResult makes the service hold the outcome back until Complete is called, here
    /// five seconds after the press.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deliveries))]
    public void An_outcome_that_arrives_later_is_handled_when_it_arrives(AdDelivery delivery)
    {
        var ads = new ScriptedAds { NextResult = null, Delivery = delivery };
        var f = Open(ads, coins: 1);

        PressVideo(f);
        f.Host.StepSeconds(5f);
        Assert.Equal(1, f.Coins);
        Assert.Equal("GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());

        ads.Complete(AdResult.Finished);
        f.Host.Step();
        Assert.Equal(1001, f.Coins);
        Assert.Equal("GetCoinsAnim,LevelSelectMenu", f.ActivePanels());
    }

    /// <summary>
    /// The coins live in the settings, which outlast the scene, so a finished video still pays 1 +
    /// 1000 after the screen is destroyed. The other outcomes leave the 1 coin alone.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Finished, 1001, AdDelivery.NextFrame)]
    [InlineData(AdResult.Skipped, 1, AdDelivery.NextFrame)]
    [InlineData(AdResult.Failed, 1, AdDelivery.NextFrame)]
    [InlineData(AdResult.Finished, 1001, AdDelivery.AtOnce)]
    public void An_outcome_that_arrives_after_the_menu_has_gone_pays_what_it_earned(AdResult result, int coins, AdDelivery delivery)
    {
        var ads = new ScriptedAds { NextResult = null, Delivery = delivery };
        var f = Open(ads, coins: 1);

        PressVideo(f);
        f.Host.Engine.LoadScene(Scenes.GameplayName);
        // The step carries out the scene load, which destroys the screen while its callback is
        // still pending.
        f.Host.Step();
        Assert.True(f.Screen.IsDestroyed, "the scene load should have taken the level-select screen");
        ads.Complete(result);
        f.Host.Step();

        Assert.True(f.Coins == coins, $"{result} after the screen went left {f.Coins} coins, expected {coins}");
        // This covers errors from touching destroyed objects and also the usual error line of a
        // failed video, which must not appear once the screen is gone.
        Assert.DoesNotContain(f.Host.Log().Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Fail_closes_the_no_video_panel_half_a_second_after_it_starts()
    {
        var f = Open(new ScriptedAds());
        f.Screen.VideoNotAvailablePenal.SetActive(true);

        // Fail is a timed sequence, so it has to be started on the screen and then driven by
        // stepping the host. 0.4 s falls before its half second and 0.6 s after.
        f.Screen.StartSequence(f.Screen.Fail());

        f.Host.StepSeconds(0.4f);
        Assert.True(f.Screen.VideoNotAvailablePenal.ActiveSelf, "closed before half a second");
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Screen.VideoNotAvailablePenal.ActiveSelf, "still open after half a second");
    }

    /// <summary>
    /// Of the three, just enablefalseVideoNotAvailableAfter closes the panel. HideNow and Adback
    /// leave the panels as they were, and none of them touches the coins.
    /// </summary>
    [Theory]
    [InlineData(nameof(LevelSelect.enablefalseVideoNotAvailableAfter), "GetCoinsAnim,LevelSelectMenu,MainMenu")]
    [InlineData(nameof(LevelSelect.HideNow), "VideoNotAvailablePenal,GetCoinsAnim,LevelSelectMenu,MainMenu")]
    [InlineData(nameof(LevelSelect.Adback), "VideoNotAvailablePenal,GetCoinsAnim,LevelSelectMenu,MainMenu")]
    public void The_video_panel_controls(string operation, string panels)
    {
        var f = Open(new ScriptedAds(), coins: 7);
        f.Screen.VideoNotAvailablePenal.SetActive(true);
        Button control = f.Scene.CreateObject("control").AddComponent<Button>();
        control.onClick.Bind(f.Screen, operation);

        control.Click();

        Assert.Equal(panels, f.ActivePanels());
        Assert.Equal(7, f.Coins);
    }
}
