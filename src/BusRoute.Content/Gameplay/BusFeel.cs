using System.Globalization;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// Indicators (Q left, E right; pressing the lit one again cancels it) and headlights (L). The
/// lamps on the bus and on the HUD blink together at 1.5 Hz with the relay's tick; the headlight
/// lenses glow and, at night, their spot lights shine. Night levels start with the lights on.
/// </summary>
public sealed class BusSignals : Component
{
    public const float BlinkHz = 1.5f;

    public MeshRenderer[] LeftLamps = [];
    public MeshRenderer[] RightLamps = [];
    public MeshRenderer[] HeadLenses = [];
    public PointLight[] HeadBeams = [];
    public Graphic? HudLeft, HudRight, HudLights;
    public AudioSource? Sound;

    public static readonly Color LampOff = new(0.35f, 0.24f, 0.08f);
    public static readonly Color LampOn = new(1f, 0.72f, 0.1f);
    public static readonly Color LensOff = new(0.62f, 0.64f, 0.66f);
    public static readonly Color LensOn = new(1f, 0.98f, 0.86f);
    private static readonly Color HudOff = new(1f, 1f, 1f, 0.18f);

    /// <summary>−1 left, 0 off, +1 right.</summary>
    public int Indicator { get; private set; }

    public bool Headlights { get; private set; }

    /// <summary>True while the blinking lamp is in its lit half.</summary>
    public bool LampLit { get; private set; }

    private float _phase;

    protected override void Start()
    {
        // Built now, not at the first blink: a clip is made once, and never mid-drive.
        SoundSynth.IndicatorTick();
        SoundSynth.Switch();
        SetHeadlights(Engine.Settings.GetInt(StoredKeys.NightMode) == 3, quiet: true);
        Show();
    }

    protected override void Update()
    {
        if (Time.TimeScale > 0.5f)
        {
            if (Engine.Input.WasPressed(GameKey.IndicatorLeft))
            {
                SetIndicator(Indicator == -1 ? 0 : -1);
            }
            if (Engine.Input.WasPressed(GameKey.IndicatorRight))
            {
                SetIndicator(Indicator == 1 ? 0 : 1);
            }
            if (Engine.Input.WasPressed(GameKey.Headlights))
            {
                SetHeadlights(!Headlights);
            }
        }
        if (Indicator == 0)
        {
            return;
        }
        _phase += Time.DeltaTime * BlinkHz;
        bool lit = _phase % 1f < 0.5f;
        if (lit != LampLit)
        {
            LampLit = lit;
            Sound?.PlayOneShot(SoundSynth.IndicatorTick(), lit ? 0.55f : 0.4f);
            Show();
        }
    }

    public void SetIndicator(int side)
    {
        Indicator = Math.Sign(side);
        _phase = 0;
        LampLit = Indicator != 0;
        if (Indicator != 0)
        {
            Sound?.PlayOneShot(SoundSynth.IndicatorTick(), 0.55f);
        }
        Show();
    }

    public void SetHeadlights(bool on, bool quiet = false)
    {
        Headlights = on;
        if (!quiet)
        {
            Sound?.PlayOneShot(SoundSynth.Switch(), 0.7f);
        }
        Show();
    }

    private void Show()
    {
        foreach (MeshRenderer m in LeftLamps)
        {
            m.Color = Indicator == -1 && LampLit ? LampOn : LampOff;
        }
        foreach (MeshRenderer m in RightLamps)
        {
            m.Color = Indicator == 1 && LampLit ? LampOn : LampOff;
        }
        foreach (MeshRenderer m in HeadLenses)
        {
            m.Color = Headlights ? LensOn : LensOff;
        }
        foreach (PointLight l in HeadBeams)
        {
            l.Enabled = Headlights;
        }
        if (HudLeft != null)
        {
            HudLeft.Color = Indicator == -1 && LampLit ? LampOn : HudOff;
        }
        if (HudRight != null)
        {
            HudRight.Color = Indicator == 1 && LampLit ? LampOn : HudOff;
        }
        if (HudLights != null)
        {
            HudLights.Color = Headlights ? new Color(0.55f, 0.85f, 1f) : HudOff;
        }
    }
}

/// <summary>
/// The bus's own sounds besides the engine: the air brakes' hiss when it comes to a stand after
/// braking, and the doors' hiss and thud each time one opens.
/// </summary>
public sealed class BusSounds : Component
{
    public VehicleController? Vehicle;
    public AnimationController[] Doors = [];
    public AudioSource? Source;

    /// <summary>Above this speed a stop counts as a stop (not a creep in traffic), km/h.</summary>
    public float StopFromKmh = 8f;

    public int HissCount { get; private set; }
    public int DoorCount { get; private set; }

    private float _peakKmh;
    private bool _standing = true;
    private (bool Enabled, int Played)[] _doorState = [];

    protected override void Start()
    {
        // Built now, not at the first stop: each clip is a second of samples made once.
        SoundSynth.BrakeHiss();
        SoundSynth.Door();
        _doorState = [.. Doors.Select(d => (d.Enabled, d.PlayedStates.Count))];
    }

    protected override void Update()
    {
        if (Vehicle != null)
        {
            float kmh = MathF.Abs(Vehicle.SpeedKmh);
            _peakKmh = MathF.Max(_peakKmh, kmh);
            if (kmh > 2f)
            {
                _standing = false;
            }
            else if (!_standing && kmh < 0.8f)
            {
                _standing = true;
                if (_peakKmh >= StopFromKmh)
                {
                    HissCount++;
                    Source?.PlayOneShot(SoundSynth.BrakeHiss(), 0.5f);
                }
                _peakKmh = 0;
            }
        }
        for (int i = 0; i < Doors.Length && i < _doorState.Length; i++)
        {
            AnimationController d = Doors[i];
            (bool wasOn, int played) = _doorState[i];
            if ((d.Enabled && !wasOn) || d.PlayedStates.Count > played)
            {
                DoorCount++;
                Source?.PlayOneShot(SoundSynth.Door(), 0.8f);
            }
            _doorState[i] = (d.Enabled, d.PlayedStates.Count);
        }
    }
}

/// <summary>The set's ambient loop (city traffic or countryside), under the music level.</summary>
public sealed class AmbientLoop : Component
{
    public Level_Manager? Manager;

    protected override void Start()
    {
        AudioSource source = Owner.GetComponent<AudioSource>() ?? Owner.AddComponent<AudioSource>();
        source.Group = AudioGroup.Music;
        source.Loop = true;
        source.Volume = 0.45f;
        int level = Manager?.LevelNumber ?? 0;
        source.Clip = RouteSets.IsCity(level) || level == 0 ? SoundSynth.AmbientCity() : SoundSynth.AmbientCountry();
        source.Play();
    }
}

/// <summary>
/// Colours the countdown: plain while there is time, the warning colour in the last
/// <see cref="WarningSeconds"/> with a pulse of its panel and the caption "HURRY", so the cue
/// does not rest on colour alone.
/// </summary>
public sealed class CountdownWarning : Component
{
    public const float WarningSeconds = 10f;

    public static readonly Color Normal = new(0.96f, 0.97f, 1f);
    public static readonly Color Warning = new(1f, 0.62f, 0.08f);

    public Level_Manager? Manager;
    public Text? Timer;
    public Text? Caption;
    public Image? Back;

    private static readonly Color BackNormal = new(0.04f, 0.05f, 0.09f, 0.62f);

    public bool IsWarning { get; private set; }

    /// <summary>The countdown's colour with <paramref name="seconds"/> left.</summary>
    public static Color ColorFor(float seconds) => seconds <= WarningSeconds ? Warning : Normal;

    protected override void Update()
    {
        if (Manager == null || Timer == null)
        {
            return;
        }
        bool warn = Level_Manager.timer && Manager.time <= WarningSeconds;
        IsWarning = warn;
        Timer.Color = warn ? Warning : Normal;
        if (Caption != null)
        {
            Caption.text = warn ? "HURRY!" : "TIME";
            Caption.Color = warn ? Warning : new Color(0.75f, 0.79f, 0.86f);
        }
        if (Back != null)
        {
            float pulse = warn ? 0.5f + 0.5f * MathF.Sin(Manager.time * MathF.Tau) : 0f;
            Back.Color = warn ? new Color(0.35f + 0.25f * pulse, 0.12f, 0.02f, 0.8f) : BackNormal;
        }
    }
}

/// <summary>
/// The bus-condition bar told apart by more than hue: the fill goes from a light sky blue
/// through amber to a dark brick red (falling brightness), and the caption names the state and
/// the percentage.
/// </summary>
public sealed class HealthStyle : Component
{
    public Slider? Health;
    public Text? Caption;

    public static readonly Color Good = new(0.45f, 0.8f, 1f);
    public static readonly Color Worn = new(1f, 0.74f, 0.18f);
    public static readonly Color Critical = new(0.55f, 0.1f, 0.08f);

    private int _shown = int.MinValue;

    public static (Color Fill, string Word) StateFor(float percent) => percent switch
    {
        > 60f => (Good, "GOOD"),
        > 30f => (Worn, "WORN"),
        _ => (Critical, "CRITICAL"),
    };

    protected override void Update()
    {
        if (Health == null)
        {
            return;
        }
        float pct = Health.MaxValue > Health.MinValue ? Health.NormalizedValue * 100f : 100f;
        int shown = (int)MathF.Round(pct);
        if (shown == _shown)
        {
            return;
        }
        _shown = shown;
        (Color fill, string word) = StateFor(pct);
        if (Health.FillRect?.Owner.GetComponent<Image>() is { } img)
        {
            img.Color = fill;
        }
        if (Caption != null)
        {
            var caption = new ReadoutChars(stackalloc char[64]);
            caption.Add("BUS CONDITION · ");
            caption.Add(word);
            caption.Add(" ");
            caption.Add(shown);
            caption.Add(" %");
            Caption.SetText(caption.Written);
        }
    }
}

/// <summary>
/// Pauses the level when the window loses the keyboard focus while the countdown runs, as if the
/// player had pressed pause: a bus left driving behind another window would fail its level. Also
/// gives the pause key (P, the pad's Start) its meaning.
/// </summary>
public sealed class PauseOnFocusLoss : Component
{
    public Game_UI? Controls;
    public SceneObject? PausePanel;

    private bool _focused = true;

    public int Pauses { get; private set; }

    protected override void Update()
    {
        // P and the pad's Start pause and resume as Esc does (Esc is the pause button's own shortcut).
        if (Engine.Input.WasPressed(GameKey.Pause) && Controls != null && PausePanel != null)
        {
            if (PausePanel.ActiveSelf)
            {
                Controls.Resume();
            }
            else if (Level_Manager.timer && Time.TimeScale >= 1f)
            {
                Controls.Pause();
            }
        }
        bool focused = Engine.Input.WindowFocused;
        if (_focused && !focused && Controls != null && Level_Manager.timer && Time.TimeScale >= 1f
            && PausePanel is { ActiveSelf: false })
        {
            Pauses++;
            Controls.Pause();
        }
        _focused = focused;
    }
}
