using BusRoute.Platform;

namespace BusRoute.Game.State;

/// <summary>The actions whose keys the player can rebind: the driving ones, and the screenshot key.</summary>
public enum DriveAction
{
    SteerLeft,
    SteerRight,
    Accelerate,
    Brake,
    Handbrake,

    /// <summary>Puts a stuck bus back on its route.</summary>
    Reset,

    /// <summary>Saves a picture of the screen.</summary>
    Screenshot,
}

/// <summary>When the on-screen driving controls show; stored as its number, which never changes.</summary>
public enum OnScreenControlsMode
{
    /// <summary>While the player drives by pointer or touch, or steers from the screen; hidden for keys and pad.</summary>
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// The player's settings, read from and written to the stored settings. Until the first save the
/// store has none of the keys (absent reads 0), so every value reads its default; a save writes
/// them all and the <see cref="StoredKeys.SettingsStored"/> flag together. Values read back are
/// clamped into range, so a hand-edited file cannot set an unplayable value.
/// </summary>
public sealed record PlayerSettings
{
    public float MasterVolume { get; init; } = 1f;
    public float MusicVolume { get; init; } = 0.7f;
    public float EffectsVolume { get; init; } = 1f;
    public bool Fullscreen { get; init; }
    public float ResolutionScale { get; init; } = 1f;
    public bool Vsync { get; init; } = true;
    public float SteerSensitivity { get; init; } = 1f;
    public bool SteerAssist { get; init; }
    public bool InvertSteer { get; init; }
    public bool CameraShake { get; init; } = true;
    public float ControlSize { get; init; } = 1f;
    public OnScreenControlsMode OnScreenControls { get; init; }
    public float TextSize { get; init; } = 1f;
    /// <summary>The driving view's stored number, 0 to <see cref="CameraViewCount"/> - 1 (the views live with the content).</summary>
    public int CameraView { get; init; }

    /// <summary>How many driving views there are.</summary>
    public const int CameraViewCount = 3;

    /// <summary>True: the corner map turns with the bus; false: north stays up.</summary>
    public bool MapHeadingUp { get; init; }

    /// <summary>True: a level with a kept best run shows that run's ghost bus.</summary>
    public bool ShowGhost { get; init; } = true;

    /// <summary>Frames a second at most: 0 the display's rate, <see cref="Uncapped"/> no cap; see <see cref="FrameCaps"/>.</summary>
    public int FrameCap { get; init; }

    /// <summary>The windowed size the window last had, in pixels; 0 for the default.</summary>
    public int WindowWidth { get; init; }

    public int WindowHeight { get; init; }

    /// <summary>Key codes (the desktop's keyboard codes) per driving action.</summary>
    public IReadOnlyDictionary<DriveAction, int> Keys { get; init; } = DefaultKeys;

    public static readonly IReadOnlyDictionary<DriveAction, int> DefaultKeys = new Dictionary<DriveAction, int>
    {
        [DriveAction.SteerLeft] = 'A',
        [DriveAction.SteerRight] = 'D',
        [DriveAction.Accelerate] = 'W',
        [DriveAction.Brake] = 'S',
        [DriveAction.Handbrake] = ' ',
        [DriveAction.Reset] = 'R',
        [DriveAction.Screenshot] = DefaultScreenshotKey,
    };

    /// <summary>The desktop's code of F12.</summary>
    public const int DefaultScreenshotKey = 301;

    /// <summary>The frame cap with none.</summary>
    public const int Uncapped = -1;

    /// <summary>The frame caps offered, in the order the settings panel steps through them.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, 144, Uncapped];

    /// <summary>The smallest window a stored size may ask for; smaller (or absurd) sizes read as the default.</summary>
    public const int MinWindowWidth = 640, MinWindowHeight = 360, MaxWindowSide = 16384;

    /// <summary>How the settings panel shows a frame cap.</summary>
    public static string FrameCapName(int cap) => cap switch
    {
        0 => "DISPLAY",
        Uncapped => "NO CAP",
        _ => cap.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    // Where a key added in a later version finds its default already taken by the player.
    // None of them has a meaning of its own (horn, view, pause, indicators, lights).
    private static readonly int[] SpareKeys = ['R', 'T', 'G', 'B', 'Z', 'X', 'V', 'F', 'Y', 'U'];

    public const float MinSensitivity = 0.5f, MaxSensitivity = 2f;
    public const float MinResolutionScale = 0.5f, MaxResolutionScale = 1f;
    public const float MinControlSize = 0.5f, MaxControlSize = 2f;
    public const float MinTextSize = 0.8f, MaxTextSize = 1.5f;

    /// <summary>Raised after <see cref="Save"/>, so what applies settings can apply them at once.</summary>
    public static event Action<PlayerSettings>? Changed;

    public static PlayerSettings Load(IStoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetInt(StoredKeys.SettingsStored) != 1)
        {
            return new PlayerSettings();
        }
        var keys = new Dictionary<DriveAction, int>();
        var unset = new List<DriveAction>();
        foreach (DriveAction a in Enum.GetValues<DriveAction>())
        {
            int code = store.GetInt(StoredKeys.SettingsKey(a.ToString()));
            if (code > 0 && code < 512)
            {
                keys[a] = code;
            }
            else
            {
                unset.Add(a);
            }
        }
        // An action with no stored key (one added since the save) takes its default, unless the
        // player has given that key to another action: then the first spare key, so one key
        // never does two things.
        foreach (DriveAction a in unset)
        {
            int code = DefaultKeys[a];
            if (keys.ContainsValue(code))
            {
                code = SpareKeys.FirstOrDefault(k => !keys.ContainsValue(k));
            }
            keys[a] = code;
        }
        return new PlayerSettings
        {
            MasterVolume = Range(store.GetFloat(StoredKeys.SettingsMasterVolume), 0f, 1f, 1f),
            MusicVolume = Range(store.GetFloat(StoredKeys.SettingsMusicVolume), 0f, 1f, 0.7f),
            EffectsVolume = Range(store.GetFloat(StoredKeys.SettingsEffectsVolume), 0f, 1f, 1f),
            Fullscreen = store.GetInt(StoredKeys.SettingsFullscreen) == 1,
            ResolutionScale = Range(store.GetFloat(StoredKeys.SettingsResolutionScale), MinResolutionScale, MaxResolutionScale, 1f),
            Vsync = store.GetInt(StoredKeys.SettingsVsync) == 1,
            SteerSensitivity = Range(store.GetFloat(StoredKeys.SettingsSteerSensitivity), MinSensitivity, MaxSensitivity, 1f),
            SteerAssist = store.GetInt(StoredKeys.SettingsSteerAssist) == 1,
            InvertSteer = store.GetInt(StoredKeys.SettingsInvertSteer) == 1,
            CameraShake = store.GetInt(StoredKeys.SettingsCameraShake) == 1,
            ControlSize = Range(store.GetFloat(StoredKeys.SettingsControlSize), MinControlSize, MaxControlSize, 1f),
            OnScreenControls = store.GetInt(StoredKeys.SettingsOnScreenControls) is var m && Enum.IsDefined((OnScreenControlsMode)m)
                ? (OnScreenControlsMode)m : OnScreenControlsMode.Auto,
            TextSize = Range(store.GetFloat(StoredKeys.SettingsTextSize), MinTextSize, MaxTextSize, 1f),
            // A view number this game has none for reads as the first view, not the nearest one.
            CameraView = store.GetInt(StoredKeys.SettingsCameraView) is var view and >= 0 and < CameraViewCount ? view : 0,
            MapHeadingUp = store.GetInt(StoredKeys.SettingsMapHeadingUp) == 1,
            ShowGhost = store.GetInt(StoredKeys.SettingsHideGhost) != 1,
            FrameCap = FrameCaps.Contains(store.GetInt(StoredKeys.SettingsFrameCap)) ? store.GetInt(StoredKeys.SettingsFrameCap) : 0,
            WindowWidth = Side(store.GetInt(StoredKeys.SettingsWindowWidth), MinWindowWidth),
            WindowHeight = Side(store.GetInt(StoredKeys.SettingsWindowHeight), MinWindowHeight),
            Keys = keys,
        };
    }

    public void Save(IStoredSettings store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.SetFloat(StoredKeys.SettingsMasterVolume, MasterVolume);
        store.SetFloat(StoredKeys.SettingsMusicVolume, MusicVolume);
        store.SetFloat(StoredKeys.SettingsEffectsVolume, EffectsVolume);
        store.SetInt(StoredKeys.SettingsFullscreen, Fullscreen ? 1 : 0);
        store.SetFloat(StoredKeys.SettingsResolutionScale, ResolutionScale);
        store.SetInt(StoredKeys.SettingsVsync, Vsync ? 1 : 0);
        store.SetFloat(StoredKeys.SettingsSteerSensitivity, SteerSensitivity);
        store.SetInt(StoredKeys.SettingsSteerAssist, SteerAssist ? 1 : 0);
        store.SetInt(StoredKeys.SettingsInvertSteer, InvertSteer ? 1 : 0);
        store.SetInt(StoredKeys.SettingsCameraShake, CameraShake ? 1 : 0);
        store.SetFloat(StoredKeys.SettingsControlSize, ControlSize);
        store.SetInt(StoredKeys.SettingsOnScreenControls, (int)OnScreenControls);
        store.SetFloat(StoredKeys.SettingsTextSize, TextSize);
        store.SetInt(StoredKeys.SettingsCameraView, CameraView);
        store.SetInt(StoredKeys.SettingsMapHeadingUp, MapHeadingUp ? 1 : 0);
        store.SetInt(StoredKeys.SettingsHideGhost, ShowGhost ? 0 : 1);
        store.SetInt(StoredKeys.SettingsFrameCap, FrameCap);
        store.SetInt(StoredKeys.SettingsWindowWidth, WindowWidth);
        store.SetInt(StoredKeys.SettingsWindowHeight, WindowHeight);
        foreach ((DriveAction a, int code) in Keys)
        {
            store.SetInt(StoredKeys.SettingsKey(a.ToString()), code);
        }
        store.SetInt(StoredKeys.SettingsStored, 1);
        Changed?.Invoke(this);
    }

    /// <summary>The engine-side effects: volume levels. The desktop and the gameplay scene apply the rest.</summary>
    public void ApplyTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Mix.Master = MasterVolume;
        engine.Mix.Music = MusicVolume;
        engine.Mix.Effects = EffectsVolume;
    }

    /// <summary>A copy with one action bound to <paramref name="code"/>; an action that held that key swaps to the old one.</summary>
    public PlayerSettings WithKey(DriveAction action, int code)
    {
        var keys = new Dictionary<DriveAction, int>(Keys);
        int old = keys[action];
        foreach ((DriveAction other, int c) in Keys)
        {
            if (other != action && c == code)
            {
                keys[other] = old;
            }
        }
        keys[action] = code;
        return this with { Keys = keys };
    }

    /// <summary>The desktop's code of the Escape key: it cancels a rebinding and stays the pause key.</summary>
    public const int EscapeCode = 256;

    /// <summary>
    /// Whether a key can drive: every key but Escape. A letter that has a meaning of its own
    /// (H, C, P, Q, E, L) keeps it as well, which the player chose by binding it.
    /// </summary>
    public static bool CanBind(int code) => code > 0 && code < 512 && code != EscapeCode;

    /// <summary>A readable name for a keyboard code.</summary>
    public static string KeyName(int code) => code switch
    {
        ' ' => "SPACE",
        >= 'A' and <= 'Z' or >= '0' and <= '9' => ((char)code).ToString(),
        >= 290 and <= 301 => "F" + (code - 289).ToString(System.Globalization.CultureInfo.InvariantCulture),
        262 => "RIGHT",
        263 => "LEFT",
        264 => "DOWN",
        265 => "UP",
        257 => "ENTER",
        258 => "TAB",
        259 => "BACKSPACE",
        260 => "INSERT",
        261 => "DELETE",
        266 => "PAGE UP",
        267 => "PAGE DOWN",
        268 => "HOME",
        269 => "END",
        280 => "CAPS LOCK",
        >= 320 and <= 329 => "PAD " + (code - 320).ToString(System.Globalization.CultureInfo.InvariantCulture),
        > ' ' and < 127 => ((char)code).ToString(),
        340 => "L-SHIFT",
        341 => "L-CTRL",
        342 => "L-ALT",
        344 => "R-SHIFT",
        345 => "R-CTRL",
        346 => "R-ALT",
        _ => "KEY " + code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    private static int Side(int v, int min) => v >= min && v <= MaxWindowSide ? v : 0;

    private static float Range(float v, float min, float max, float fallback) =>
        float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;
}
