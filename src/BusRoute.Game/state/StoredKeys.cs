using System.Globalization;

namespace BusRoute.Game.State;

/// <summary>
/// Every key of the stored settings. Keys are case-sensitive: "unlock" and "Unlock" are two
/// different keys with different owners.
/// </summary>
public static class StoredKeys
{
    /// <summary>Level number to play, 1–20 (0: none chosen).</summary>
    public const string Levels = "Levels";

    /// <summary>Coin balance.</summary>
    public const string TotalCoins = "TotalCoins";

    /// <summary>Last completed city level, 1–10; it can go down on a replay.</summary>
    public const string Unlock = "Unlock";

    /// <summary>Last completed off-road level as n − 10.</summary>
    public const string Unlock1 = "Unlock1";

    /// <summary>Highest "Unlock" seen by the lock display.</summary>
    public const string UnlockStatus = "UnlockStatus";

    /// <summary>Highest "Unlock1" seen by the lock display.</summary>
    public const string UnlockStatus1 = "UnlockStatus1";

    /// <summary>Index of the level last bought through the level-select screen (number − 1).</summary>
    public const string Level = "Level";

    /// <summary>1: the next menu opens on the mode selection.</summary>
    public const string ClickNext = "ClickNext";

    /// <summary>Steering-mode toggle, 0 or 1.</summary>
    public const string ModeSelect = "modeselect";

    /// <summary>3 while the night-mode toggle is on, else 0.</summary>
    public const string NightMode = "NightMode";

    public const string LevelId = "LevelID";
    public const string MenueSelectedLevel = "MenueSelectedLevel";

    /// <summary>Which bus model drives: 1 or 2.</summary>
    public const string Bus = "Bus";

    /// <summary>Level button to show (lower case; not "Unlock").</summary>
    public const string LowerUnlock = "unlock";

    public const string LvlCount = "lvlcount";
    public const string Compare = "compare";
    public const string Count = "count";
    public const string Cmpare = "cmpare";

    // ---- Player settings: written together, so one flag tells stored values from defaults ----

    /// <summary>1 once the player settings were stored; before that every setting reads its default.</summary>
    public const string SettingsStored = "SettingsStored";

    /// <summary>Master volume, float 0..1.</summary>
    public const string SettingsMasterVolume = "SettingsMasterVolume";

    /// <summary>Music and ambient volume, float 0..1.</summary>
    public const string SettingsMusicVolume = "SettingsMusicVolume";

    /// <summary>Sound-effects volume, float 0..1.</summary>
    public const string SettingsEffectsVolume = "SettingsEffectsVolume";

    /// <summary>1: full screen.</summary>
    public const string SettingsFullscreen = "SettingsFullscreen";

    /// <summary>3D resolution as a share of the window, float 0.5..1.</summary>
    public const string SettingsResolutionScale = "SettingsResolutionScale";

    /// <summary>1: frames wait for the display's refresh.</summary>
    public const string SettingsVsync = "SettingsVsync";

    /// <summary>Steering sensitivity, float 0.5..2.</summary>
    public const string SettingsSteerSensitivity = "SettingsSteerSensitivity";

    /// <summary>1: steering assist on.</summary>
    public const string SettingsSteerAssist = "SettingsSteerAssist";

    /// <summary>1: steering inverted.</summary>
    public const string SettingsInvertSteer = "SettingsInvertSteer";

    /// <summary>1: the camera shakes on hits.</summary>
    public const string SettingsCameraShake = "SettingsCameraShake";

    /// <summary>Size of the on-screen driving controls, float 0.5..2.</summary>
    public const string SettingsControlSize = "SettingsControlSize";

    /// <summary>When the on-screen driving controls show: 0 auto, 1 always, 2 never.</summary>
    public const string SettingsOnScreenControls = "SettingsOnScreenControls";

    /// <summary>Size of interface text, float 0.8..1.5.</summary>
    public const string SettingsTextSize = "SettingsTextSize";

    /// <summary>Driving view last chosen: 0 chase, 1 cockpit, 2 top-down.</summary>
    public const string SettingsCameraView = "SettingsCameraView";

    /// <summary>1: the corner map turns with the bus (its heading up); else north is up.</summary>
    public const string SettingsMapHeadingUp = "SettingsMapHeadingUp";

    /// <summary>1: the best run's ghost bus is not shown.</summary>
    public const string SettingsHideGhost = "SettingsHideGhost";

    /// <summary>Frame-rate cap: 0 the display's rate, 30, 60, 120 or 144 frames a second, −1 none.</summary>
    public const string SettingsFrameCap = "SettingsFrameCap";

    /// <summary>Window width in pixels when last windowed; 0 the default.</summary>
    public const string SettingsWindowWidth = "SettingsWindowWidth";

    /// <summary>Window height in pixels when last windowed; 0 the default.</summary>
    public const string SettingsWindowHeight = "SettingsWindowHeight";

    /// <summary>Key code bound to a driving action (see <c>DriveAction</c>): "SettingsKey" + the action's name.</summary>
    public static string SettingsKey(string action) => "SettingsKey" + action;

    /// <summary>The value of <c>Level&lt;n&gt;</c> that marks a bought level.</summary>
    public const int Bought = 3;

    /// <summary>"Level" followed by the decimal index n: 3 when level n + 1 is bought.</summary>
    public static string LevelKey(int n) => "Level" + Decimal(n);

    /// <summary>"Minutes" followed by n: best-time minutes of level index n (a float).</summary>
    public static string MinutesKey(int n) => "Minutes" + Decimal(n);

    /// <summary>"Seconds" followed by n: best-time seconds of level index n (a float).</summary>
    public static string SecondsKey(int n) => "Seconds" + Decimal(n);

    // Digits only, with a leading "-" for a negative n; never a culture's minus sign or separators.
    private static string Decimal(int n) => n.ToString("D", CultureInfo.InvariantCulture);
}
