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
    public Toggle? Fullscreen, Vsync, Assist, Invert, Shake, MapHeadingUp, Ghost;
    public Text? MasterValue, MusicValue, EffectsValue, SensitivityValue, ResolutionValue, ControlValue, TextValue;
    public readonly Dictionary<DriveAction, Button> KeyButtons = [];

    /// <summary>Steps the on-screen controls through Auto, On and Off; its label says which.</summary>
    public Button? OnScreenMode;

    /// <summary>Steps through the frame caps; its label shows the one in effect.</summary>
    public Button? FrameCap;

    /// <summary>The action waiting for its new key, if any.</summary>
    public DriveAction? Rebinding { get; private set; }

    private PlayerSettings _current = new();
    private bool _loading;
    // The key that pressed a key button starts its wait; it is not the key to bind.
    private int _startedByCode;
    private int _startedFrame = -1;

    public PlayerSettings Current => _current;

    protected override void OnEnable()
    {
        _current = PlayerSettings.Load(Engine.Settings);
        EndRebinding();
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
        MapHeadingUp?.SetIsOnWithoutNotify(_current.MapHeadingUp);
        Ghost?.SetIsOnWithoutNotify(_current.ShowGhost);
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
            MapHeadingUp = MapHeadingUp?.isOn ?? _current.MapHeadingUp,
            ShowGhost = Ghost?.isOn ?? _current.ShowGhost,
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

    /// <summary>
    /// Waits for the next key press to bind to <paramref name="action"/>. Until it comes the
    /// interface leaves the keys alone, so an arrow or Enter is a key to bind, not a move.
    /// </summary>
    public void Rebind(DriveAction action)
    {
        Rebinding = action;
        _startedByCode = Engine.Input.KeyCodePressed;
        _startedFrame = Engine.Time.FrameCount;
        Engine.Ui.KeyCapture = this;
        ShowValues();
    }

    /// <summary>Steps the on-screen controls' setting on: Auto, On, Off, Auto.</summary>
    public void NextOnScreenMode()
    {
        _current = _current with { OnScreenControls = (OnScreenControlsMode)(((int)_current.OnScreenControls + 1) % 3) };
        Store();
    }

    protected override void OnDisable()
    {
        EndRebinding();
    }

    protected override void Update()
    {
        if (Rebinding is not DriveAction action)
        {
            return;
        }
        int code = Engine.Input.KeyCodePressed;
        if (code == 0 || (Engine.Time.FrameCount == _startedFrame && code == _startedByCode))
        {
            return;
        }
        // Escape cancels; it stays the pause key. Any other key ends the wait on itself.
        if (code != PlayerSettings.EscapeCode && PlayerSettings.CanBind(code))
        {
            _current = _current.WithKey(action, code);
            Store();
        }
        EndRebinding();
        ShowValues();
    }

    private void EndRebinding()
    {
        Rebinding = null;
        if (Engine.Ui.KeyCapture == this)
        {
            Engine.Ui.KeyCapture = null;
        }
    }

    /// <summary>The desktop's code of the Escape key.</summary>
    public const int EscapeCode = PlayerSettings.EscapeCode;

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
        if (OnScreenMode?.Owner.FindChild("Text")?.GetComponent<Text>() is { } mode)
        {
            mode.text = ModeName(_current.OnScreenControls);
        }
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

    /// <summary>The on-screen controls' setting as its button shows it.</summary>
    public static string ModeName(OnScreenControlsMode mode) => mode switch
    {
        OnScreenControlsMode.On => "ALWAYS",
        OnScreenControlsMode.Off => "NEVER",
        _ => "AUTO",
    };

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
        (SceneObject root, SceneObject card) = Style.Dialog(parent, "Settings", CardSize);
        // Opaque, and over a darker shade than other dialogs: the menu or the pause card must not show through.
        root.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0.75f);
        card.GetComponent<Image>()!.Color = new Color(0.05f, 0.07f, 0.12f, 1f);
        Style.Title(card, "SETTINGS", -22, 40f);
        SettingsPanel panel = root.AddComponent<SettingsPanel>();

        // Two columns of rows, each row a label, a control and its value, well inside the card's
        // edges; labels shrink to their width before they would reach the control beside them.
        float left = -296, right = 296, top = 215, step = 50;
        float y = top;
        (panel.Master, panel.MasterValue) = SliderRow(panel, card, "Master volume", left, y);
        (panel.Music, panel.MusicValue) = SliderRow(panel, card, "Music and ambience", left, y -= step);
        (panel.Effects, panel.EffectsValue) = SliderRow(panel, card, "Effects volume", left, y -= step);
        (panel.Sensitivity, panel.SensitivityValue) = SliderRow(panel, card, "Steering sensitivity", left, y -= step, PlayerSettings.MinSensitivity, PlayerSettings.MaxSensitivity);
        panel.Assist = ToggleRow(panel, card, "Steering assist", left, y -= step);
        panel.Invert = ToggleRow(panel, card, "Invert steering", left, y -= step);
        panel.Shake = ToggleRow(panel, card, "Camera shake", left, y -= step);
        panel.OnScreenMode = ButtonRow(card, "On-screen controls", left, y -= step);
        panel.OnScreenMode.onClick.AddListener(panel.NextOnScreenMode);
        (panel.ControlSize, panel.ControlValue) = SliderRow(panel, card, "Controls size", left, y -= step, PlayerSettings.MinControlSize, PlayerSettings.MaxControlSize);
        panel.MapHeadingUp = ToggleRow(panel, card, "Map turns with the bus", left, y -= step);
        panel.Ghost = ToggleRow(panel, card, "Ghost of the best run", left, y -= step);

        y = top;
        panel.Fullscreen = ToggleRow(panel, card, "Full screen", right, y);
        panel.Vsync = ToggleRow(panel, card, "Vertical sync", right, y -= step);
        (panel.ResolutionScale, panel.ResolutionValue) = SliderRow(panel, card, "Resolution scale", right, y -= step, PlayerSettings.MinResolutionScale, PlayerSettings.MaxResolutionScale);
        (panel.TextSize, panel.TextValue) = SliderRow(panel, card, "Text size", right, y -= step, PlayerSettings.MinTextSize, PlayerSettings.MaxTextSize);
        panel.FrameCap = ButtonRow(card, "Frame rate cap", right, y -= step);
        panel.FrameCap.onClick.AddListener(panel.NextFrameCap);

        y -= step + 6;
        Text caption = UiBuilder.Label(card, "KeysCaption", "KEYS (click, then press a key)", Style.Centre, new Vector2(right, y), new Vector2(540, 30), 19f, Style.Muted, style: FontStyle.Bold);
        caption.ShrinkToFit = true;
        caption.Wrap = false;
        (DriveAction Action, string Label)[] keys =
        [
            (DriveAction.SteerLeft, "LEFT"), (DriveAction.SteerRight, "RIGHT"), (DriveAction.Accelerate, "GO"),
            (DriveAction.Brake, "BRAKE"), (DriveAction.Handbrake, "HANDBRAKE"), (DriveAction.Reset, "RESET"),
            (DriveAction.Screenshot, "PICTURE"),
        ];
        for (int i = 0; i < keys.Length; i++)
        {
            // Two to a row: a label, a clear gap, then the key, the pair centred in its half of the column.
            // The fourth row's first place is left empty: BACK sits below it.
            int slot = i < 6 ? i : i + 1;
            float x = right - 140 + (slot % 2) * 280;
            float ky = y - 46 - (slot / 2) * 52;
            Text label = UiBuilder.Label(card, "KeyLabel", keys[i].Label, Style.Centre, new Vector2(x - 70, ky), new Vector2(126, 40), 18f, Style.Light, TextAlign.Right);
            label.ShrinkToFit = true;
            label.Wrap = false;
            Button b = UiBuilder.Button(card, "Key" + keys[i].Action, "", Style.Centre, new Vector2(x + 74, ky), new Vector2(118, 42), Style.Neutral, 17f);
            Text name = UiBuilder.Label(b.Owner, "Text", "", 17f, Style.Light, style: FontStyle.Bold);
            name.ShrinkToFit = true;
            name.Wrap = false;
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

    /// <summary>The card's size in reference pixels.</summary>
    public static readonly Vector2 CardSize = new(1180, 660);

    private static Text RowLabel(SceneObject card, string label, float x, float y)
    {
        Text t = UiBuilder.Label(card, label, label, Style.Centre, new Vector2(x - 152, y), new Vector2(256, 40), 21f, Style.Light, TextAlign.Left);
        t.ShrinkToFit = true;
        t.Wrap = false;
        return t;
    }

    private static (Slider, Text) SliderRow(SettingsPanel panel, SceneObject card, string label, float x, float y, float min = 0f, float max = 1f)
    {
        RowLabel(card, label, x, y);
        Slider s = UiBuilder.Slider(card, label + " slider", Style.Centre, new Vector2(x + 92, y), new Vector2(184, 18), min, max, min,
            fill: Style.Accent);
        s.KeyStep = (max - min) / 20f;
        s.onValueChanged.AddListener(panel.Commit);
        Text value = UiBuilder.Label(card, label + " value", "", Style.Centre, new Vector2(x + 242, y), new Vector2(70, 40), 19f, Style.Muted, TextAlign.Right);
        value.ShrinkToFit = true;
        value.Wrap = false;
        return (s, value);
    }

    private static Toggle ToggleRow(SettingsPanel panel, SceneObject card, string label, float x, float y)
    {
        RowLabel(card, label, x, y);
        Toggle t = UiBuilder.Toggle(card, label + " toggle", "", Style.Centre, new Vector2(x + 20, y), new Vector2(36, 36));
        t.onValueChanged.AddListener(panel.Commit);
        return t;
    }

    private static Button ButtonRow(SceneObject card, string label, float x, float y)
    {
        RowLabel(card, label, x, y);
        Button b = UiBuilder.Button(card, label + " button", "", Style.Centre, new Vector2(x + 60, y), new Vector2(136, 40), Style.Neutral, 18f);
        Text t = UiBuilder.Label(b.Owner, "Text", "", 18f, Style.Light, style: FontStyle.Bold);
        t.ShrinkToFit = true;
        t.Wrap = false;
        return b;
    }
}
