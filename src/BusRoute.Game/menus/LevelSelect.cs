using System.Collections;
using System.Globalization;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Game.Menus;

/// <summary>
/// The level-select screen: coin balance, lock icons of bought levels, buying a level for its
/// price, starting a bought level, the night-mode switch and the best times. List entry n
/// belongs to level n + 1. The rewarded video lives in the other half of this class.
/// </summary>
public sealed partial class LevelSelect : Component
{
    /// <summary>Seconds between starting a level and loading the gameplay scene.</summary>
    public const float StartDelaySeconds = 3f;

    /// <summary>Placement of the rewarded video.</summary>
    public string zoneId = "rewardedVideo";

    /// <summary>Lock icon of each level; hidden once the level is bought.</summary>
    [RequiredReference]
    public List<SceneObject> Locks = [];

    /// <summary>Shows the coin balance.</summary>
    [RequiredReference]
    public Text TotalCoins = null!;

    /// <summary>Coin price of each level.</summary>
    public List<int> levelValues = [];

    /// <summary>Opened when the balance does not cover a price.</summary>
    [RequiredReference]
    public SceneObject Shop = null!;

    [RequiredReference]
    public SceneObject VideoNotAvailablePenal = null!;
    [RequiredReference]
    public SceneObject GetCoinsAnim = null!;

    /// <summary>The level-choice panel itself.</summary>
    [RequiredReference]
    public SceneObject LevelSelectMenu = null!;

    [RequiredReference]
    public SceneObject LoadingScreen = null!;
    [RequiredReference]
    public SceneObject MainMenu = null!;
    [RequiredReference]
    public Toggle nightMode = null!;

    /// <summary>One best-time text per level, "mm:ss".</summary>
    [RequiredReference]
    public List<Text> bestTime = [];

    protected override void Start()
    {
        IStoredSettings settings = Engine.Settings;
        TotalCoins.OrUnwired(this).text = Digits(settings.GetInt(StoredKeys.TotalCoins));
        Engine.Time.TimeScale = 1f;
        for (int n = 0; n < Locks.Count; n++)
        {
            if (settings.GetInt(StoredKeys.LevelKey(n)) == StoredKeys.Bought)
            {
                Locks[n].SetActive(false);
            }
        }
        for (int n = 0; n < bestTime.Count; n++)
        {
            float minutes = settings.GetFloat(StoredKeys.MinutesKey(n)), seconds = settings.GetFloat(StoredKeys.SecondsKey(n));
            // No time stored (or only nonsense): the level was never finished, which 00:00 would hide.
            bool played = Sane(minutes) > 0 || Sane(seconds) > 0;
            bestTime[n].text = played ? BestTimeText(minutes, seconds) : NoBestTime;
        }
        // The night-mode switch keeps its scene state: the stored value is written, never applied.
    }

    /// <summary>Starts level <paramref name="id"/> (1 for the first) if it is bought, else tries to buy it.</summary>
    public void SelectLevel(int id)
    {
        int n = id - 1;
        if (!IsListed(n))
        {
            return;
        }
        IStoredSettings settings = Engine.Settings;
        if (settings.GetInt(StoredKeys.LevelKey(n)) == StoredKeys.Bought)
        {
            LoadingScreen.OrUnwired(this).SetActive(true);
            MainMenu.OrUnwired(this).SetActive(false);
            settings.SetInt(StoredKeys.Levels, id);
            LevelSelectMenu.OrUnwired(this).SetActive(false);
            Invoke(nameof(LoadnextScene), StartDelaySeconds);
            return;
        }
        int price = levelValues[n];
        int balance = settings.GetInt(StoredKeys.TotalCoins);
        if (balance < price)
        {
            OpenShortShop(id, price, balance);
            return;
        }
        if (BuyPanel != null && price > 0)
        {
            AskToBuy(id, price, balance);
            return;
        }
        Buy(n, price);
    }

    /// <summary>
    /// The older buy-or-start entry: <paramref name="id"/> is a list index here, and the price is
    /// taken from <see cref="levelValues"/>, not from <paramref name="price"/>. A bought level
    /// starts as through <see cref="SelectLevel"/>: its number is stored and the gameplay scene
    /// loads after the same delay.
    /// </summary>
    public void ChooseLevel(int id, int price)
    {
        _ = price;
        int n = id;
        if (!IsListed(n))
        {
            return;
        }
        IStoredSettings settings = Engine.Settings;
        ILog log = Engine.Log;
        if (settings.GetInt(StoredKeys.LevelKey(n)) == StoredKeys.Bought)
        {
            // "Levels" holds the level number, not the index, or the wrong level would load.
            LoadingScreen.OrUnwired(this).SetActive(true);
            MainMenu.OrUnwired(this).SetActive(false);
            settings.SetInt(StoredKeys.Levels, n + 1);
            LevelSelectMenu.OrUnwired(this).SetActive(false);
            Invoke(nameof(LoadnextScene), StartDelaySeconds);
        }
        else if (settings.GetInt(StoredKeys.TotalCoins) < levelValues[n])
        {
            OpenShortShop(n + 1, levelValues[n], settings.GetInt(StoredKeys.TotalCoins));
        }
        else
        {
            Locks[n].SetActive(false);
            settings.SetInt(StoredKeys.TotalCoins, settings.GetInt(StoredKeys.TotalCoins) - levelValues[n]);
            log.Info("men pagal");
            settings.SetInt(StoredKeys.LevelKey(n), StoredKeys.Bought);
            settings.SetInt(StoredKeys.LevelId, n);
        }
        log.Error(Digits(n) + "selected");
        settings.SetInt(StoredKeys.MenueSelectedLevel, n);
        log.Error(Digits(settings.GetInt(StoredKeys.MenueSelectedLevel)));
    }

    public void LoadnextScene() => Engine.LoadScene(Scenes.GameplayName);

    /// <summary>Stores the night-mode switch once the frame that changed it is over.</summary>
    public void SetNightMode() => StartSequence(SaveNightMode());

    public void GotoShop(SceneObject obj) => obj.SetActive(false);

    public void CloseObject(SceneObject obj)
    {
        VideoNotAvailablePenal.OrUnwired(this).SetActive(false);
        obj.SetActive(false);
    }

    private IEnumerator SaveNightMode()
    {
        yield return Wait.EndOfFrame;
        Engine.Settings.SetInt(StoredKeys.NightMode, nightMode.OrUnwired(this).isOn ? 3 : 0);
    }

    /// <summary>What a level never completed shows for its best time.</summary>
    public const string NoBestTime = "--:--";

    /// <summary>
    /// A best time as "mm:ss": the minutes with a leading "0" below 10, and the whole seconds with
    /// a leading "0" below 10. A value the game could not have written (negative, not a number)
    /// shows as 0.
    /// </summary>
    public static string BestTimeText(float minutes, float seconds)
    {
        minutes = Sane(minutes);
        seconds = Sane(seconds);
        string m = minutes.ToString(CultureInfo.InvariantCulture);
        string s = MathF.Floor(seconds).ToString("0", CultureInfo.InvariantCulture);
        return (minutes < 10 ? "0" + m : m) + ":" + (seconds < 10 ? "0" + s : s);
    }

    private static float Sane(float v) => float.IsFinite(v) && v > 0 ? v : 0f;

    // A level outside either list is scene data the screen does not have: no coins, no writes.
    private bool IsListed(int n) => n >= 0 && n < levelValues.Count && n < Locks.Count;

    private static string Digits(int value) => value.ToString("D", CultureInfo.InvariantCulture);
}
