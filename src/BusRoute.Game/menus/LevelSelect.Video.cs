using System.Collections;
using System.Globalization;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Game.Menus;

/// <summary>The rewarded video on the level-select screen: a video watched to its end pays coins.</summary>
public sealed partial class LevelSelect
{
    /// <summary>Coins paid for a video watched to its end.</summary>
    public const int VideoReward = 1000;

    public void AdVidShow()
    {
        // Each show gets its own one-shot callback, so a service that reports twice pays once.
        // The coins belong to the store, not to this screen: a video that finishes after the
        // screen has gone (a scene load in its last frame) still pays; only the panels are skipped.
        bool handled = false;
        Engine engine = Engine;
        Engine.Services.Ads.Show(zoneId, result =>
        {
            if (handled)
            {
                return;
            }
            handled = true;
            if (!IsDestroyed)
            {
                HandleShowResult(result);
            }
            else if (result == AdResult.Finished)
            {
                Coins.Add(engine.Settings, VideoReward);
                engine.Log.Info($"Video finished after its screen had gone; {VideoReward} coins paid.");
            }
        });
        Invoke(nameof(HideNow), 1f);
    }

    public void HandleShowResult(AdResult result)
    {
        switch (result)
        {
            case AdResult.Finished:
                IStoredSettings settings = Engine.Settings;
                Shop.OrUnwired(this).SetActive(false);
                VideoNotAvailablePenal.OrUnwired(this).SetActive(false);
                Coins.Add(settings, VideoReward);
                TotalCoins.OrUnwired(this).text = settings.GetInt(StoredKeys.TotalCoins).ToString("D", CultureInfo.InvariantCulture);
                MainMenu.OrUnwired(this).SetActive(false);
                LevelSelectMenu.OrUnwired(this).SetActive(true);
                // Off and on again, so the coin animation plays from its first frame.
                GetCoinsAnim.OrUnwired(this).SetActive(false);
                GetCoinsAnim.OrUnwired(this).SetActive(true);
                Invoke(nameof(HideNow), 1f);
                break;
            case AdResult.Skipped:
                Engine.Log.Info("Video was skipped.");
                SkippedPanel?.SetActive(true);
                break;
            case AdResult.Failed:
                VideoNotAvailablePenal.OrUnwired(this).SetActive(true);
                Engine.Log.Error("Video failed! No Internet Connection");
                break;
        }
    }

    public void enablefalseVideoNotAvailableAfter() => VideoNotAvailablePenal.OrUnwired(this).SetActive(false);

    /// <summary>Closes the no-video panel half a second after it is started.</summary>
    public IEnumerator Fail()
    {
        yield return Wait.Seconds(0.5f);
        VideoNotAvailablePenal.OrUnwired(this).SetActive(false);
    }

    /// <summary>Bound after a show; it has nothing to hide.</summary>
    public void HideNow() { }

    /// <summary>Bound to the video panel's back control; it has nothing to undo.</summary>
    public void Adback() { }
}
