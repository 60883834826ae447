using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Menus;

public sealed class LevelSelectVideoTests
{
    /// <summary>An ads service that reports the same outcome twice for one show.</summary>
    private sealed class DoubleReportingAds(AdResult result) : IAdsService
    {
        public int Shows { get; private set; }

        public bool IsReady(string placementId) => true;

        public void Show(string placementId, Action<AdResult> onResult)
        {
            Shows++;
            onResult(result);
            onResult(result);
        }
    }

    private static LevelSelectFixture Open(IAdsService ads, int coins = 0) =>
        LevelSelectFixture.Open(ads: ads, store: s => s.SetInt(StoredKeys.TotalCoins, coins));

    private static void PressVideo(LevelSelectFixture f)
    {
        Button offer = f.Scene.CreateObject("video offer").AddComponent<Button>();
        offer.onClick.Bind(f.Screen, nameof(LevelSelect.AdVidShow));
        Assert.True(offer.Click(), "the video offer took no click");
    }

    [Fact]
    public void A_finished_video_pays_1000_coins_and_takes_the_player_to_the_level_choice()
    {
        var ads = new ScriptedAds { NextResult = AdResult.Finished };
        var f = Open(ads, coins: 250);
        f.Screen.Shop.SetActive(true);
        f.Screen.VideoNotAvailablePenal.SetActive(true);
        f.Screen.LevelSelectMenu.SetActive(false);
        int coinStarts = f.CoinAnimation.PlayedStates.Count;

        PressVideo(f);

        Assert.Equal(["rewardedVideo"], ads.Shown);
        Assert.Equal(1250, f.Coins);
        Assert.Equal("1250", f.Screen.TotalCoins.text);
        Assert.Equal("GetCoinsAnim,LevelSelectMenu", f.ActivePanels());
        Assert.Equal(coinStarts + 1, f.CoinAnimation.PlayedStates.Count);
        Assert.Equal(LevelSelectFixture.CoinState, f.CoinAnimation.CurrentState);
        Assert.Equal(0f, f.CoinAnimation.StateTime);
        Assert.Empty(f.Host.Log().Lines);
    }

    [Fact]
    public void Two_finished_videos_pay_2000_in_all()
    {
        var f = Open(new ScriptedAds { NextResult = AdResult.Finished }, coins: 5);

        PressVideo(f);
        f.Host.StepSeconds(2f);
        PressVideo(f);

        Assert.Equal(2005, f.Coins);
        Assert.Equal("2005", f.Screen.TotalCoins.text);
    }

    [Fact]
    public void A_skipped_video_only_writes_the_warning()
    {
        var f = Open(new ScriptedAds { NextResult = AdResult.Skipped }, coins: 40);
        string panels = f.ActivePanels();

        PressVideo(f);
        f.Host.StepSeconds(2f);

        Assert.Equal([(LogLevel.Info, "Video was skipped.")], f.Host.Log().Lines);
        Assert.Equal(40, f.Coins);
        Assert.Equal("40", f.Screen.TotalCoins.text);
        Assert.Equal(panels, f.ActivePanels());
    }

    [Fact]
    public void A_failed_video_opens_the_no_video_panel_and_a_later_finished_one_closes_it()
    {
        var ads = new ScriptedAds { NextResult = AdResult.Failed };
        var f = Open(ads, coins: 40);

        PressVideo(f);

        Assert.Equal([(LogLevel.Error, "Video failed! No Internet Connection")], f.Host.Log().Lines);
        Assert.Equal(40, f.Coins);
        Assert.Equal("VideoNotAvailablePenal,GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());

        ads.NextResult = AdResult.Finished;
        PressVideo(f);
        Assert.Equal(1040, f.Coins);
        Assert.False(f.Screen.VideoNotAvailablePenal.ActiveSelf, "the finished video left the no-video panel open");
    }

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

    [Fact]
    public void An_outcome_the_screen_does_not_know_changes_nothing()
    {
        var f = Open(new ScriptedAds { NextResult = (AdResult)99 }, coins: 3);
        string panels = f.ActivePanels();

        PressVideo(f);

        Assert.Equal(3, f.Coins);
        Assert.Equal(panels, f.ActivePanels());
        Assert.Empty(f.Host.Log().Lines);
    }

    [Fact]
    public void An_outcome_that_arrives_later_is_handled_when_it_arrives()
    {
        var ads = new ScriptedAds { NextResult = null };
        var f = Open(ads, coins: 1);

        PressVideo(f);
        f.Host.StepSeconds(5f);
        Assert.Equal(1, f.Coins);
        Assert.Equal("GetCoinsAnim,LevelSelectMenu,MainMenu", f.ActivePanels());

        ads.Complete(AdResult.Finished);
        Assert.Equal(1001, f.Coins);
        Assert.Equal("GetCoinsAnim,LevelSelectMenu", f.ActivePanels());
    }

    [Theory]
    [InlineData(AdResult.Finished, 1001)]
    [InlineData(AdResult.Skipped, 1)]
    [InlineData(AdResult.Failed, 1)]
    public void An_outcome_that_arrives_after_the_menu_has_gone_pays_what_it_earned(AdResult result, int coins)
    {
        var ads = new ScriptedAds { NextResult = null };
        var f = Open(ads, coins: 1);

        PressVideo(f);
        f.Host.Engine.LoadScene(Scenes.GameplayName);
        f.Host.Step();
        Assert.True(f.Screen.IsDestroyed, "the scene load should have taken the level-select screen");
        ads.Complete(result);

        Assert.True(f.Coins == coins, $"{result} after the screen went left {f.Coins} coins, expected {coins}");
        Assert.DoesNotContain(f.Host.Log().Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Fail_closes_the_no_video_panel_half_a_second_after_it_starts()
    {
        var f = Open(new ScriptedAds());
        f.Screen.VideoNotAvailablePenal.SetActive(true);

        f.Screen.StartSequence(f.Screen.Fail());

        f.Host.StepSeconds(0.4f);
        Assert.True(f.Screen.VideoNotAvailablePenal.ActiveSelf, "closed before half a second");
        f.Host.StepSeconds(0.2f);
        Assert.False(f.Screen.VideoNotAvailablePenal.ActiveSelf, "still open after half a second");
    }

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
