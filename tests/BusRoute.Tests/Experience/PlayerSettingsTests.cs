using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Experience;

[Collection("Process-wide flags")]
public sealed class PlayerSettingsTests
{
    [Fact]
    public void A_store_without_settings_reads_every_default()
    {
        PlayerSettings s = PlayerSettings.Load(new MemorySettings());
        Assert.Equal(new PlayerSettings(), s);
        Assert.Equal('W', s.Keys[DriveAction.Accelerate]);
    }

    [Fact]
    public void Saved_settings_read_back_equal_and_raise_the_change()
    {
        var store = new MemorySettings();
        PlayerSettings chosen = new PlayerSettings
        {
            MasterVolume = 0.4f, MusicVolume = 0.2f, EffectsVolume = 0.9f, Fullscreen = true, ResolutionScale = 0.75f,
            Vsync = false, SteerSensitivity = 1.5f, SteerAssist = true, InvertSteer = true, CameraShake = false,
            ControlSize = 1.25f, TextSize = 1.2f, CameraView = 2,
        }.WithKey(DriveAction.Accelerate, 'I');
        PlayerSettings? heard = null;
        void Heard(PlayerSettings p) => heard = p;
        PlayerSettings.Changed += Heard;
        try
        {
            chosen.Save(store);
        }
        finally
        {
            PlayerSettings.Changed -= Heard;
        }
        PlayerSettings back = PlayerSettings.Load(store);
        Assert.Same(chosen, heard);
        // Records compare the key table by reference: compare it on its own.
        Assert.Equal(chosen with { Keys = back.Keys }, back);
        Assert.Equal(chosen.Keys.OrderBy(k => k.Key), back.Keys.OrderBy(k => k.Key));
        Assert.Equal(1, store.GetInt(StoredKeys.SettingsStored));
        Assert.Equal(0.4f, store.GetFloat(StoredKeys.SettingsMasterVolume));
    }

    [Theory]
    [InlineData(StoredKeys.SettingsMasterVolume, 7f, 1f)]
    [InlineData(StoredKeys.SettingsSteerSensitivity, 0f, PlayerSettings.MinSensitivity)]
    [InlineData(StoredKeys.SettingsSteerSensitivity, float.NaN, 1f)]
    [InlineData(StoredKeys.SettingsTextSize, 9f, PlayerSettings.MaxTextSize)]
    [InlineData(StoredKeys.SettingsResolutionScale, 0.1f, PlayerSettings.MinResolutionScale)]
    public void A_hand_edited_value_out_of_range_is_brought_back_into_it(string key, float stored, float read)
    {
        var store = new MemorySettings();
        new PlayerSettings().Save(store);
        store.SetFloat(key, stored);
        PlayerSettings s = PlayerSettings.Load(store);
        float value = key switch
        {
            StoredKeys.SettingsMasterVolume => s.MasterVolume,
            StoredKeys.SettingsSteerSensitivity => s.SteerSensitivity,
            StoredKeys.SettingsTextSize => s.TextSize,
            _ => s.ResolutionScale,
        };
        Assert.True(value == read, $"{key} stored {stored} read {value}, expected {read}");
    }

    [Theory]
    [InlineData(0, DriveView.Chase)]
    [InlineData(1, DriveView.Cockpit)]
    [InlineData(2, DriveView.TopDown)]
    [InlineData(3, DriveView.Chase)]
    [InlineData(-1, DriveView.Chase)]
    [InlineData(int.MaxValue, DriveView.Chase)]
    public void A_stored_view_number_opens_its_view_and_one_the_game_has_no_view_for_opens_the_chase_view(int stored, DriveView opens)
    {
        var store = new MemorySettings();
        new PlayerSettings().Save(store);
        store.SetInt(StoredKeys.SettingsCameraView, stored);

        DriveView view = CameraViews.Stored(PlayerSettings.Load(store).CameraView);

        Assert.True(view == opens, $"stored view {stored} opened {view}, expected {opens}");
    }

    [Fact]
    public void Binding_a_key_another_action_holds_swaps_the_two()
    {
        PlayerSettings s = new PlayerSettings().WithKey(DriveAction.SteerLeft, 'D');
        Assert.Equal('D', s.Keys[DriveAction.SteerLeft]);
        Assert.Equal('A', s.Keys[DriveAction.SteerRight]);
    }

    [Fact]
    public void Stored_settings_are_applied_when_the_level_starts()
    {
        var store = new MemorySettings();
        new PlayerSettings
        {
            MasterVolume = 0.3f, MusicVolume = 0.1f, EffectsVolume = 0.6f, SteerSensitivity = 1.6f, SteerAssist = true,
            InvertSteer = true, ControlSize = 1.4f, TextSize = 1.3f, CameraView = (int)DriveView.TopDown,
            OnScreenControls = OnScreenControlsMode.On,
        }.Save(store);
        var rig = new GameplayRig(store);

        Assert.Equal(0.3f, rig.Engine.Mix.Master);
        Assert.Equal(0.1f, rig.Engine.Mix.Music);
        Assert.Equal(0.6f, rig.Engine.Mix.Effects);
        foreach (VehicleController vc in rig.Scene.FindAllComponents<VehicleController>())
        {
            Assert.Equal(1.6f, vc.SteerSensitivity);
            Assert.True(vc.SteerAssist, vc.Owner.Name);
            Assert.True(vc.InvertSteer, vc.Owner.Name);
        }
        Assert.Equal(DriveView.TopDown, rig.One<CameraViews>().View);
        Text timer = rig.Scene.Find("Timertext")!.GetComponent<Text>()!;
        Assert.True(MathF.Abs(timer.FontSize - 50f * 1.3f) < 0.01f, $"timer text at {timer.FontSize}, expected 65");
        RectTransform go = rig.Scene.Find("Accelerate")!.GetComponent<RectTransform>()!;
        Assert.True(Vector2.Distance(go.SizeDelta, new Vector2(210, 210)) < 0.01f, $"GO button {go.SizeDelta}, expected 210 square");
    }

    [Fact]
    public void Changing_a_setting_in_the_panel_stores_it_and_applies_it_at_once()
    {
        var rig = new GameplayRig();
        SettingsPanel panel = rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        rig.Host.Step();
        panel.TextSize!.value = 1.4f;
        panel.Invert!.isOn = true;
        panel.Master!.value = 0.5f;

        PlayerSettings stored = PlayerSettings.Load(rig.Settings);
        Assert.Equal(1.4f, stored.TextSize);
        Assert.True(stored.InvertSteer);
        Assert.Equal(0.5f, rig.Engine.Mix.Master);
        Assert.True(rig.Scene.FindAllComponents<VehicleController>().All(v => v.InvertSteer));
        Text timer = rig.Scene.Find("Timertext")!.GetComponent<Text>()!;
        Assert.True(MathF.Abs(timer.FontSize - 70f) < 0.01f, $"timer text at {timer.FontSize}, expected 70 (never compounding)");
    }

    [Fact]
    public void The_panel_rebinds_a_driving_key_to_the_next_key_pressed_and_Escape_cancels()
    {
        var rig = new GameplayRig();
        SettingsPanel panel = rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        rig.Host.Step();

        panel.KeyButtons[DriveAction.Brake].Click();
        Assert.Equal(DriveAction.Brake, panel.Rebinding);
        rig.Engine.InputPhase += SendK;
        rig.Host.Step();
        rig.Engine.InputPhase -= SendK;
        Assert.Null(panel.Rebinding);
        Assert.Equal('K', PlayerSettings.Load(rig.Settings).Keys[DriveAction.Brake]);

        panel.KeyButtons[DriveAction.Brake].Click();
        rig.Engine.InputPhase += SendEscape;
        rig.Host.Step();
        rig.Engine.InputPhase -= SendEscape;
        Assert.Null(panel.Rebinding);
        Assert.Equal('K', PlayerSettings.Load(rig.Settings).Keys[DriveAction.Brake]);

        // Every key but Escape binds, the horn's letter too.
        panel.KeyButtons[DriveAction.Accelerate].Click();
        rig.Engine.InputPhase += SendH;
        rig.Host.Step();
        rig.Engine.InputPhase -= SendH;
        Assert.Null(panel.Rebinding);
        Assert.Equal('H', PlayerSettings.Load(rig.Settings).Keys[DriveAction.Accelerate]);

        void SendH() => rig.Engine.Input.KeyCodePressed = 'H';
        void SendK() => rig.Engine.Input.KeyCodePressed = 'K';
        void SendEscape() => rig.Engine.Input.KeyCodePressed = SettingsPanel.EscapeCode;
    }

    [Theory]
    [InlineData(265, true, "UP")]
    [InlineData(262, true, "RIGHT")]
    [InlineData(257, true, "ENTER")]
    [InlineData(258, true, "TAB")]
    [InlineData('H', true, "H")]
    [InlineData(340, true, "L-SHIFT")]
    [InlineData(',', true, ",")]
    [InlineData(SettingsPanel.EscapeCode, false, "S")]
    public void Every_key_but_Escape_binds_and_the_wait_ends_on_the_key_pressed(int code, bool binds, string shown)
    {
        var rig = new GameplayRig();
        SettingsPanel panel = rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        rig.Host.Step();

        panel.KeyButtons[DriveAction.Brake].Click();
        void Send() => rig.Engine.Input.KeyCodePressed = code;
        rig.Engine.InputPhase += Send;
        rig.Host.Step();
        rig.Engine.InputPhase -= Send;

        Assert.Null(panel.Rebinding);
        Assert.Equal(binds ? code : 'S', PlayerSettings.Load(rig.Settings).Keys[DriveAction.Brake]);
        Assert.Equal(shown, panel.KeyButtons[DriveAction.Brake].Owner.FindChild("Text")!.GetComponent<Text>()!.text);
        Assert.Null(rig.Engine.Ui.KeyCapture);
    }

    [Fact]
    public void An_arrow_bound_to_another_action_drives_only_that_action()
    {
        // Up bound to brake: it brakes and no longer accelerates; W, which it displaced, does not matter here.
        PlayerSettings s = new PlayerSettings().WithKey(DriveAction.Brake, 265);
        var (steer, throttle, brake, _) = BusRoute.Desktop.Input.DesktopInput.MapKeys(code => code == 265, s.Keys);
        Assert.Equal((0f, 0f, 1f), (steer, throttle, brake));

        // Left bound to steer right: the player's choice wins over the arrow's own way.
        PlayerSettings swapped = new PlayerSettings().WithKey(DriveAction.SteerRight, 263);
        var (steer2, _, _, _) = BusRoute.Desktop.Input.DesktopInput.MapKeys(code => code == 263, swapped.Keys);
        Assert.Equal(1f, steer2);

        // Unbound arrows still drive their own way.
        var (steer3, throttle3, _, _) = BusRoute.Desktop.Input.DesktopInput.MapKeys(code => code is 265 or 263, PlayerSettings.DefaultKeys);
        Assert.Equal((-1f, 1f), (steer3, throttle3));
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    public void The_settings_card_keeps_every_row_inside_it_and_clear_of_its_neighbours_at_any_text_size(float textSize)
    {
        var store = new MemorySettings();
        new PlayerSettings { TextSize = textSize }.Save(store);
        var rig = new GameplayRig(store);
        SettingsPanel panel = rig.One<SettingsPanel>();
        panel.Owner.SetActive(true);
        rig.Host.Step();
        rig.Engine.Ui.UpdateLayout(rig.Scene, new Vector2(1280, 720));

        SceneObject card = panel.Owner.FindChild("Card")!;
        UiRect face = card.GetComponent<RectTransform>()!.ScreenRect;
        var parts = card.Children.Where(c => c.Name != "Stripe" && c.ActiveSelf)
            .Select(c => (c.Name, Rect: c.GetComponent<RectTransform>()!.ScreenRect)).ToList();
        foreach ((string name, UiRect r) in parts)
        {
            Assert.True(r.X >= face.X + 10 && r.Right <= face.Right - 10 && r.Y >= face.Y + 10 && r.Bottom <= face.Bottom - 10,
                $"{name} {r} is within 10 px of the card's edge {face}");
        }
        for (int a = 0; a < parts.Count; a++)
        {
            for (int b = a + 1; b < parts.Count; b++)
            {
                UiRect p = parts[a].Rect, q = parts[b].Rect;
                bool overlap = p.X < q.Right && q.X < p.Right && p.Y < q.Bottom && q.Y < p.Bottom;
                Assert.False(overlap, $"{parts[a].Name} {p} overlaps {parts[b].Name} {q}");
            }
        }
        // A text either shrinks to its own rectangle or is small enough for it.
        foreach (Text t in card.GetComponentsInChildren<Text>())
        {
            float room = t.Owner.GetComponent<RectTransform>()!.ScreenRect.Height;
            Assert.True(t.ShrinkToFit || t.FontSize <= room, $"'{t.text}' at {t.FontSize} px may grow out of its {room} px");
        }
    }
}

[Collection("Process-wide flags")]
public sealed class ResetKeyTests
{
    [Theory]
    [InlineData(0, 'R')]
    [InlineData('R', 'T')]
    public void A_save_from_before_the_reset_key_gets_R_unless_the_player_drives_with_R(int brakeKey, int resetKey)
    {
        var store = new MemorySettings();
        PlayerSettings old = brakeKey > 0 ? new PlayerSettings().WithKey(DriveAction.Brake, brakeKey) : new PlayerSettings();
        old.Save(store);
        store.SetInt(StoredKeys.SettingsKey(nameof(DriveAction.Reset)), 0);
        PlayerSettings back = PlayerSettings.Load(store);
        Assert.Equal(resetKey, back.Keys[DriveAction.Reset]);
        Assert.Equal(back.Keys.Count, back.Keys.Values.Distinct().Count());
    }

    [Fact]
    public void The_instruction_text_and_the_settings_panel_name_the_reset_key()
    {
        PlayerSettings s = new PlayerSettings().WithKey(DriveAction.Reset, 'G').WithKey(DriveAction.Accelerate, 'I');
        string text = GameplayScene.DriveKeysText(s.Keys);
        Assert.Contains("G: reset a stuck bus onto the route", text, StringComparison.Ordinal);
        Assert.Contains("Drive with I A S D", text, StringComparison.Ordinal);

        var rig = new GameplayRig();
        SettingsPanel panel = rig.One<SettingsPanel>();
        Assert.True(panel.KeyButtons.ContainsKey(DriveAction.Reset), "the settings key table has no reset row");
        Assert.Contains("R: reset a stuck bus", rig.One<BusRoute.Game.Level.Level_Manager>().DriveKeys, StringComparison.Ordinal);
    }
}
