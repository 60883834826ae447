using BusRoute.Platform;

namespace BusRoute.Game.State;

/// <summary>
/// The coin balance under "TotalCoins". Rewards saturate at <see cref="int.MaxValue"/>: a balance
/// near the top (an edited or damaged file) must not wrap round to a negative one.
/// </summary>
public static class Coins
{
    public static void Add(IStoredSettings settings, int amount)
    {
        ArgumentNullException.ThrowIfNull(settings);
        long sum = (long)settings.GetInt(StoredKeys.TotalCoins) + amount;
        settings.SetInt(StoredKeys.TotalCoins, (int)Math.Clamp(sum, 0, int.MaxValue));
    }

    /// <summary>
    /// Puts right at start-up what no play writes: a negative balance (read as 0) and a
    /// "Levels" outside 1–20 (read as level 1). One warning per value put right.
    /// </summary>
    public static void RepairStored(IStoredSettings settings, ILog log)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(log);
        int coins = settings.GetInt(StoredKeys.TotalCoins);
        if (coins < 0)
        {
            log.Warning($"Stored coins were negative ({coins}); starting from 0.");
            settings.SetInt(StoredKeys.TotalCoins, 0);
        }
        int level = settings.GetInt(StoredKeys.Levels);
        if (settings.HasKey(StoredKeys.Levels) && level is < RouteSets.FirstCity or > RouteSets.LastOffRoad)
        {
            log.Warning($"Stored level {level} is not a level of the game; level 1 is chosen instead.");
            settings.SetInt(StoredKeys.Levels, RouteSets.FirstCity);
        }
    }
}
