using System.Globalization;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;

namespace BusRoute.Game.Menus;

/// <summary>
/// Buying a level asks first: the confirmation names the price and the balance it leaves, and a
/// shop opened for want of coins says what is missing. A scene without the confirmation panel
/// buys at the first press, as it always did.
/// </summary>
public sealed partial class LevelSelect
{
    /// <summary>The purchase confirmation; null: a press buys at once.</summary>
    public SceneObject? BuyPanel;

    /// <summary>The confirmation's question.</summary>
    public Text? BuyText;

    /// <summary>The shop's line saying why it opened.</summary>
    public Text? ShopReason;

    /// <summary>The notice that a skipped video paid nothing.</summary>
    public SceneObject? SkippedPanel;

    /// <summary>The level (1 for the first) the confirmation asks about; 0 when none.</summary>
    public int PendingPurchase { get; private set; }

    /// <summary>The confirmation's question for a level, its price and the balance now.</summary>
    public static string PurchaseText(int level, int price, int balance) =>
        $"Buy level {Num(level)} for {Num(price)} coins?\nYou will have {Num(balance - price)} coins left.";

    /// <summary>The shop's reason when a level costs more than the balance.</summary>
    public static string ShortOfCoinsText(int level, int price, int balance) =>
        $"Level {Num(level)} costs {Num(price)}, you have {Num(balance)}.\nA video watched to the end pays {Num(VideoReward)} coins.";

    /// <summary>The shop's line when the player opens it to top up.</summary>
    public static string BalanceText(int balance) =>
        $"You have {Num(balance)} coins.\nA video watched to the end pays {Num(VideoReward)} coins.";

    /// <summary>What a skipped video says.</summary>
    public const string SkippedText = "The video was skipped, so no coins were paid.";

    /// <summary>Opens the shop to top up, saying the balance and what a video pays.</summary>
    public void OpenShop()
    {
        if (ShopReason != null)
        {
            ShopReason.text = BalanceText(Engine.Settings.GetInt(StoredKeys.TotalCoins));
        }
        Shop.OrUnwired(this).SetActive(true);
    }

    /// <summary>The confirmation's yes: buys the level asked about, if the balance still covers it.</summary>
    public void ConfirmPurchase()
    {
        int id = PendingPurchase;
        PendingPurchase = 0;
        BuyPanel?.SetActive(false);
        int n = id - 1;
        if (id == 0 || !IsListed(n))
        {
            return;
        }
        IStoredSettings settings = Engine.Settings;
        if (settings.GetInt(StoredKeys.LevelKey(n)) == StoredKeys.Bought)
        {
            return;
        }
        int price = levelValues[n];
        int balance = settings.GetInt(StoredKeys.TotalCoins);
        if (balance < price)
        {
            // Spent elsewhere since the question was asked.
            OpenShortShop(id, price, balance);
            return;
        }
        Buy(n, price);
    }

    /// <summary>The confirmation's no: nothing is spent.</summary>
    public void CancelPurchase()
    {
        PendingPurchase = 0;
        BuyPanel?.SetActive(false);
    }

    public void CloseSkipped() => SkippedPanel?.SetActive(false);

    private void AskToBuy(int id, int price, int balance)
    {
        PendingPurchase = id;
        if (BuyText != null)
        {
            BuyText.text = PurchaseText(id, price, balance);
        }
        BuyPanel!.SetActive(true);
    }

    private void OpenShortShop(int id, int price, int balance)
    {
        if (ShopReason != null)
        {
            ShopReason.text = ShortOfCoinsText(id, price, balance);
        }
        Shop.OrUnwired(this).SetActive(true);
    }

    private void Buy(int n, int price)
    {
        IStoredSettings settings = Engine.Settings;
        // A purchase only unlocks; the next press of the same control starts the level.
        Locks[n].SetActive(false);
        settings.SetInt(StoredKeys.TotalCoins, settings.GetInt(StoredKeys.TotalCoins) - price);
        TotalCoins.OrUnwired(this).text = Digits(settings.GetInt(StoredKeys.TotalCoins));
        settings.SetInt(StoredKeys.LevelKey(n), StoredKeys.Bought);
        settings.SetInt(StoredKeys.Level, n);
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
