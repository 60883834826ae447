using System.Globalization;
using System.Numerics;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;

namespace BusRoute.Content.Gameplay;

/// <summary>
/// The settings dialog, shared by the menu and the pause panel: volumes, window, steering,
/// camera shake, control and text sizes, and the driving keys. Every change is stored at once
/// and applied to the running scene; the panel reads the store each time it opens.
/// </summary>
public sealed class SettingsPanel : Component
{
    public Slider? Master, Music, Effects, Sensitivity, ResolutionScale, ControlSize, TextSize;
    public Toggle? Fullscreen, Vsync, Assist, Invert, Shake;
    public Text? MasterValue, MusicValue, EffectsValue, SensitivityValue, ResolutionValue, ControlValue, TextValue;
    public readonly Dictionary<DriveAction, Button> KeyButtons = [];

    /// <summary>Steps through the frame caps; its label shows the one in effect.</summary>
    public Button? FrameCap;

    /// <summary>The action waiting for its new key, if any.</summary>
    public DriveAction? Rebinding { get; private set; }

    private PlayerSettings _current = new();
    private bool _loading;

    public PlayerSettings Current => _current;

    protected override void OnEnable()
    {
        _current = PlayerSettings.Load(Engine.Settings);
        Rebinding = null;
        _loading = true;
        Master?.SetValueWithoutNotify(_current.MasterVolume);
        Music?.SetValueWithoutNotify(_current.MusicVolume);
        Effects?.SetValueWithoutNotify(_current.EffectsVolume);
        Sensitivity?.SetValueWithoutNotify(_current.SteerSensitivity);
        ResolutionScale?.SetValueWithoutNotify(_current.ResolutionScale);
        ControlSize?.SetValueWithoutNotify(_current.ControlSize);
        TextSize?.SetValueWithoutNotify(_current.TextSize);
        Fullscreen?.SetIsOnWithoutNotify(_current.Fullscreen);
        Vsync?.SetIsOnWithoutNotify(_current.Vsync);
        Assist?.SetIsOnWithoutNotify(_current.SteerAssist);
        Invert?.SetIsOnWithoutNotify(_current.InvertSteer);
        Shake?.SetIsOnWithoutNotify(_current.CameraShake);
        _loading = false;
        ShowValues();
    }

    /// <summary>Reads every control into a new settings value, stores and applies it.</summary>
    public void Commit()
    {
        if (_loading)
        {
            return;
        }
        _current = _current with
        {
            MasterVolume = Master?.value ?? _current.MasterVolume,
            MusicVolume = Music?.value ?? _current.MusicVolume,
            EffectsVolume = Effects?.value ?? _current.EffectsVolume,
            SteerSensitivity = Sensitivity?.value ?? _current.SteerSensitivity,
            ResolutionScale = ResolutionScale?.value ?? _current.ResolutionScale,
            ControlSize = ControlSize?.value ?? _current.ControlSize,
            TextSize = TextSize?.value ?? _current.TextSize,
            Fullscreen = Fullscreen?.isOn ?? _current.Fullscreen,
            Vsync = Vsync?.isOn ?? _current.Vsync,
            SteerAssist = Assist?.isOn ?? _current.SteerAssist,
            InvertSteer = Invert?.isOn ?? _current.InvertSteer,
            CameraShake = Shake?.isOn ?? _current.CameraShake,
        };
        Store();
    }

    /// <summary>The next frame cap of <see cref="PlayerSettings.FrameCaps"/>, stored and applied.</summary>
    public void NextFrameCap()
    {
        IReadOnlyList<int> caps = PlayerSettings.FrameCaps;
        int i = Math.Max(0, IndexOf(caps, _current.FrameCap));
        _current = _current with { FrameCap = caps[(i + 1) % caps.Count] };
        Store();
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Waits for the next key press to bind to <paramref name="action"/>.</summary>
    public void Rebind(DriveAction action)
    {
        Rebinding = action;
        ShowValues();
    }

    protected override void Update()
    {
        if (Rebinding is not DriveAction action)
        {
            return;
        }
        int code = Engine.Input.KeyCodePressed;
        // A reserved key is not taken; the button keeps waiting for another.
        if (code == 0 || (code != EscapeCode && PlayerSettings.IsReserved(code)))
        {
            return;
        }
        // Escape cancels; it stays the pause key.
        if (code != EscapeCode)
        {
            _current = _current.WithKey(action, code);
            Store();
        }
        Rebinding = null;
        ShowValues();
    }

    /// <summary>The desktop's code of the Escape key.</summary>
    public const int EscapeCode = 256;

    private void Store()
    {
        _current.Save(Engine.Settings);
        SettingsApply.Apply(Scene, _current);
        ShowValues();
    }

    private void ShowValues()
    {
        SetPercent(MasterValue, _current.MasterVolume);
        SetPercent(MusicValue, _current.MusicVolume);
        SetPercent(EffectsValue, _current.EffectsVolume);
        SetPercent(SensitivityValue, _current.SteerSensitivity);
        SetPercent(ResolutionValue, _current.ResolutionScale);
        SetPercent(ControlValue, _current.ControlSize);
        SetPercent(TextValue, _current.TextSize);
        if (FrameCap?.Owner.FindChild("Text")?.GetComponent<Text>() is { } cap)
        {
            cap.text = PlayerSettings.FrameCapName(_current.FrameCap);
        }
        foreach ((DriveAction a, Button b) in KeyButtons)
        {
            if (b.Owner.FindChild("Text")?.GetComponent<Text>() is { } t)
            {
                t.text = Rebinding == a ? "PRESS A KEY" : PlayerSettings.KeyName(_current.Keys[a]);
            }
        }
    }

    private static void SetPercent(Text? t, float v)
    {
        if (t != null)
        {
            t.text = ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";
        }
    }

    /// <summary>Builds the dialog under <paramref name="parent"/> (a dialog canvas), hidden; its BACK button hides it again.</summary>
    /// <param name="parent">A dialog canvas.</param>
    /// <param name="eachControl">Called for each control built (the menu gives its controls their click sound).</param>
    public static SettingsPanel Build(SceneObject parent, Action<Selectable>? eachControl = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        (SceneObject root, SceneObject card) = Style.Dialog(parent, "Settings", new Vector2(1180, 660));
        // Nearly opaque: the rows must read clearly over a busy menu or road.
        card.GetComponent<Image>()!.Color = new Color(0.05f, 0.07f, 0.12f, 0.97f);
        Style.Title(card, "SETTINGS", -22, 40f);
        SettingsPanel panel = root.AddComponent<SettingsPanel>();

        float left = -290, right = 300, y = 205, step = 52;
        (panel.Master, panel.MasterValue) = SliderRow(panel, card, "Master volume", left, y, 0f, 1f);
        (panel.Music, panel.MusicValue) = SliderRow(panel, card, "Music and ambience", left, y -= step, 0f, 1f);
        (panel.Effects, panel.EffectsValue) = SliderRow(panel, card, "Effects volume", left, y -= step, 0f, 1f);
        (panel.Sensitivity, panel.SensitivityValue) = SliderRow(panel, card, "Steering sensitivity", left, y -= step, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity);
        panel.Assist = ToggleRow(panel, card, "Steering assist", left, y -= step);
        panel.Invert = ToggleRow(panel, card, "Invert steering", left, y -= step);
        panel.Shake = ToggleRow(panel, card, "Camera shake", left, y -= step);
        y -= step;
        UiBuilder.Label(card, "Frame cap", "Frame rate cap", Style.Centre, new Vector2(left - 150, y), new Vector2(260, 40), 21f, Style.Light, TextAlign.Left);
        panel.FrameCap = UiBuilder.Button(card, "Frame cap button", "", Style.Centre, new Vector2(left + 120, y), new Vector2(150, 40), Style.Neutral, 17f);
        UiBuilder.Label(panel.FrameCap.Owner, "Text", "", 17f, Style.Light, style: FontStyle.Bold);
        panel.FrameCap.onClick.AddListener(panel.NextFrameCap);

        y = 205;
        panel.Fullscreen = ToggleRow(panel, card, "Full screen", right, y);
        panel.Vsync = ToggleRow(panel, card, "Vertical sync", right, y -= step);
        (panel.ResolutionScale, panel.ResolutionValue) = SliderRow(panel, card, "Resolution scale", right, y -= step, PlayerSettings.MinResolutionScale, PlayerSettings.MaxResolutionScale);
        (panel.ControlSize, panel.ControlValue) = SliderRow(panel, card, "On-screen controls", right, y -= step, PlayerSettings.MinControlSize, PlayerSettings.MaxControlSize);
        (panel.TextSize, panel.TextValue) = SliderRow(panel, card, "Text size", right, y -= step, PlayerSettings.MinTextSize, PlayerSettings.MaxTextSize);

        y -= step + 4;
        UiBuilder.Label(card, "KeysCaption", "KEYS (click, then press a key)", Style.Centre, new Vector2(right, y), new Vector2(520, 30), 19f, Style.Muted, style: FontStyle.Bold);
        (DriveAction Action, string Label)[] keys =
        [
            (DriveAction.SteerLeft, "LEFT"), (DriveAction.SteerRight, "RIGHT"), (DriveAction.Accelerate, "GO"),
            (DriveAction.Brake, "BRAKE"), (DriveAction.Handbrake, "HANDBRAKE"), (DriveAction.Screenshot, "PICTURE"),
        ];
        for (int i = 0; i < keys.Length; i++)
        {
            // Three to a row, kept inside the card's right edge.
            float x = right - 190 + (i % 3) * 190;
            float ky = y - 40 - (i / 3) * 56;
            UiBuilder.Label(card, "KeyLabel", keys[i].Label, Style.Centre, new Vector2(x - 52, ky), new Vector2(100, 40), 17f, Style.Light, TextAlign.Right);
            Button b = UiBuilder.Button(card, "Key" + keys[i].Action, "", Style.Centre, new Vector2(x + 50, ky), new Vector2(96, 44), Style.Neutral, 17f);
            UiBuilder.Label(b.Owner, "Text", "", 17f, Style.Light, style: FontStyle.Bold);
            DriveAction action = keys[i].Action;
            b.onClick.AddListener(() => panel.Rebind(action));
            panel.KeyButtons[action] = b;
        }

        Button back = UiBuilder.Button(card, "Back", "BACK", Style.Bottom, new Vector2(0, 24), new Vector2(260, 66), Style.Go, 28f, shortcut: GameKey.Escape);
        back.onClick.AddListener(() => root.SetActive(false));
        if (eachControl != null)
        {
            foreach (Selectable control in root.GetComponentsInChildren<Selectable>(includeInactive: true))
            {
                eachControl(control);
            }
        }
        root.SetActive(false);
        return panel;
    }

    private static (Slider, Text) SliderRow(SettingsPanel panel, SceneObject card, string label, float x, float y, float min, float max)
    {
        UiBuilder.Label(card, label, label, Style.Centre, new Vector2(x - 150, y), new Vector2(260, 40), 21f, Style.Light, TextAlign.Left);
        Slider s = UiBuilder.Slider(card, label + " slider", Style.Centre, new Vector2(x + 90, y), new Vector2(190, 18), min, max, min,
            fill: Style.Accent);
        s.KeyStep = (max - min) / 20f;
        s.onValueChanged.AddListener(panel.Commit);
        Text value = UiBuilder.Label(card, label + " value", "", Style.Centre, new Vector2(x + 235, y), new Vector2(80, 40), 19f, Style.Muted, TextAlign.Right);
        return (s, value);
    }

    private static Toggle ToggleRow(SettingsPanel panel, SceneObject card, string label, float x, float y)
    {
        UiBuilder.Label(card, label, label, Style.Centre, new Vector2(x - 150, y), new Vector2(260, 40), 21f, Style.Light, TextAlign.Left);
        Toggle t = UiBuilder.Toggle(card, label + " toggle", "", Style.Centre, new Vector2(x + 20, y), new Vector2(36, 36));
        t.onValueChanged.AddListener(panel.Commit);
        return t;
    }
}
