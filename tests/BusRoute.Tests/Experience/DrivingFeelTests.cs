using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Desktop.Audio;
using BusRoute.Desktop.Input;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;
using Raylib_cs;
using Color = BusRoute.Platform.Rendering.Color;

namespace BusRoute.Tests.Experience;

[Collection("Process-wide flags")]
public sealed class CameraViewsTests
{
    [Fact]
    public void The_camera_key_cycles_chase_cockpit_top_down_and_back_and_remembers_the_view()
    {
        var rig = new GameplayRig();
        CameraViews views = rig.One<CameraViews>();
        Assert.Equal(DriveView.Chase, views.View);
        DriveView[] expected = [DriveView.Cockpit, DriveView.TopDown, DriveView.Chase];
        foreach (DriveView v in expected)
        {
            rig.Press(GameKey.Camera);
            Assert.Equal(v, views.View);
            Assert.Equal((int)v, PlayerSettings.Load(rig.Settings).CameraView);
        }
    }

    [Fact]
    public void A_change_eases_over_its_blend_time_then_sits_on_the_view_anchor()
    {
        var rig = new GameplayRig();
        CameraViews views = rig.One<CameraViews>();
        SceneObject cam = views.Owner;
        Vector3 chaseAt = cam.Position;
        rig.Press(GameKey.Camera);
        Vector3 midway = cam.Position;
        float toCockpit = Vector3.Distance(midway, views.CockpitAnchor!.DrawPosition);
        Assert.True(views.Blend is > 0f and < 1f, $"blend {views.Blend} two frames into the change");
        Assert.True(toCockpit > 1f, $"the camera jumped: {toCockpit:F2} m from the seat two frames in");
        Assert.True(Vector3.Distance(midway, chaseAt) > 0.01f, "the camera did not start moving");

        rig.Host.StepSeconds(views.BlendSeconds + 0.1f);
        // The seat as drawn: the bus is shown between its physics steps, and the eye goes with it.
        Assert.True(Vector3.Distance(cam.Position, views.CockpitAnchor.DrawPosition) < 1e-3f, "the camera is not in the driver's seat");
        Assert.True(views.InCockpit);
        Assert.False(views.Body!.Enabled, "the body hides around the driver's eye");
        Assert.True(views.CockpitProps!.ActiveSelf, "the dashboard shows in the cockpit");
    }

    [Fact]
    public void The_top_view_chosen_after_driving_in_another_still_comes_down_under_a_roof()
    {
        var rig = new GameplayRig();
        CameraViews views = rig.One<CameraViews>();
        rig.Host.Step(30);
        // A wide slab 12 m over the bus, put there while the chase view shows.
        Vector3 bus = views.Bus!.Position;
        SceneObject roof = rig.Scene.CreateObject("roof");
        roof.LocalPosition = bus + new Vector3(0, 12f, 0);
        roof.AddComponent<BusRoute.Platform.Physics.BoxCollider>().Size = new Vector3(80f, 1f, 80f);
        rig.Host.Step(30);
        Assert.True(views.TopAnchor!.Position.Y - bus.Y > 40f, $"the unseen top anchor stands {views.TopAnchor.Position.Y - bus.Y:F1} m over the bus, not high above it");

        views.Select(DriveView.TopDown);
        rig.Host.StepSeconds(views.BlendSeconds + 0.3f);
        float over = views.Owner.Position.Y - views.Bus.Position.Y;
        Assert.True(over < 11.5f, $"the top view is {over:F1} m over the bus, above the roof 12 m up");
        Assert.True(over > 1f, $"the top view is {over:F1} m over the bus: it sank into it");
    }

    [Theory]
    [InlineData(DriveView.Chase)]
    [InlineData(DriveView.Cockpit)]
    [InlineData(DriveView.TopDown)]
    public void Every_view_yields_to_the_cut_away_and_the_final_scene_camera(DriveView view)
    {
        var rig = new GameplayRig();
        CameraViews views = rig.One<CameraViews>();
        views.Select(view);
        rig.Host.Step(40);
        Camera main = views.Owner.GetComponent<Camera>()!;
        Assert.Same(main, Camera.Current(rig.Scene));
        Assert.Equal(Tags.MainCamera, views.Owner.Tag);

        Camera cutAway = rig.Scene.FindWithTag(Tags.DummyCam)!.GetComponent<Camera>()!;
        cutAway.Enabled = true;
        Assert.Same(cutAway, Camera.Current(rig.Scene));
        rig.Press(GameKey.Camera);
        Assert.Same(cutAway, Camera.Current(rig.Scene));
        cutAway.Enabled = false;
        Assert.Same(main, Camera.Current(rig.Scene));

        SceneObject final = rig.Scene.FindIncludingInactive("PessengerCam")!;
        final.SetActive(true);
        Assert.Same(final.GetComponent<Camera>(), Camera.Current(rig.Scene));
    }
}

[Collection("Process-wide flags")]
public sealed class HudCueTests
{
    [Theory]
    [InlineData(60f, false)]
    [InlineData(10.01f, false)]
    [InlineData(10f, true)]
    [InlineData(3f, true)]
    [InlineData(0f, true)]
    public void The_countdown_turns_to_the_warning_colour_in_its_last_ten_seconds(float left, bool warn)
    {
        Assert.Equal(warn ? CountdownWarning.Warning : CountdownWarning.Normal, CountdownWarning.ColorFor(left));

        var rig = new GameplayRig();
        Level_Manager manager = rig.One<Level_Manager>();
        CountdownWarning cue = rig.One<CountdownWarning>();
        Level_Manager.timer = true;
        manager.time = left + 0.5f;
        rig.Host.Step(25);
        Assert.True(cue.IsWarning == warn, $"{manager.time:F2} s left, warning {cue.IsWarning}");
        Assert.Equal(warn ? CountdownWarning.Warning : CountdownWarning.Normal, cue.Timer!.Color);
        Assert.Equal(warn ? "HURRY!" : "TIME", cue.Caption!.text);
    }

    [Fact]
    public void The_gear_readout_shows_R_once_a_fresh_brake_at_a_stand_has_selected_reverse()
    {
        var rig = new GameplayRig();
        rig.One<Game_UI>().Instruction_Ok();
        rig.One<Level_Manager>().instructionOk();
        rig.Host.StepSeconds(1f);
        Text gear = rig.Scene.Find("Gear")!.GetComponent<Text>()!;
        Assert.Equal("1", gear.text);
        rig.Engine.Input.Drive.Brake = 1;
        rig.Host.StepSeconds(1.5f);
        Assert.Equal("R", gear.text);
        rig.Engine.Input.Drive.Brake = 0;
        rig.Host.StepSeconds(2f);
        Assert.Equal("R", gear.text);
        VehicleController bus = rig.Scene.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
        Assert.True(MathF.Abs(bus.SpeedKmh) < 0.5f, $"let go in reverse, the bus should stand, {bus.SpeedKmh:F1} km/h");
    }

    [Fact]
    public void The_condition_bands_differ_in_brightness_and_name_not_only_in_hue()
    {
        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        (Color good, string g) = HealthStyle.StateFor(100);
        (Color worn, string w) = HealthStyle.StateFor(50);
        (Color critical, string c) = HealthStyle.StateFor(10);
        Assert.True(Luma(good) - Luma(critical) > 0.4f, $"good {Luma(good):F2} vs critical {Luma(critical):F2}");
        Assert.True(Luma(worn) - Luma(critical) > 0.4f, $"worn {Luma(worn):F2} vs critical {Luma(critical):F2}");
        Assert.Equal(3, new[] { g, w, c }.Distinct().Count());
    }

    [Fact]
    public void The_stop_panel_counts_passengers_waiting_ahead()
    {
        var rig = new GameplayRig();
        rig.Host.Step(5);
        Text passengers = rig.Scene.Find("Passengers")!.GetComponent<Text>()!;
        Assert.StartsWith("On board 0", passengers.text, StringComparison.Ordinal);
        Assert.DoesNotContain("waiting 0", passengers.text, StringComparison.Ordinal);
    }

    [Fact]
    public void Q_and_E_blink_the_indicators_with_ticks_and_L_switches_the_headlights()
    {
        var rig = new GameplayRig();
        BusSignals signals = rig.One<BusSignals>();
        rig.Press(GameKey.IndicatorLeft);
        Assert.Equal(-1, signals.Indicator);
        int ticks = signals.Sound!.OneShots.Count;
        rig.Host.StepSeconds(2f);
        Assert.True(signals.Sound.OneShots.Count - ticks >= 4, $"{signals.Sound.OneShots.Count - ticks} ticks in 2 s at 1.5 Hz");
        rig.Press(GameKey.IndicatorRight);
        Assert.Equal(1, signals.Indicator);
        rig.Press(GameKey.IndicatorRight);
        Assert.Equal(0, signals.Indicator);

        Assert.False(signals.Headlights);
        rig.Press(GameKey.Headlights);
        Assert.True(signals.Headlights);
        Assert.All(signals.HeadLenses, l => Assert.Equal(BusSignals.LensOn, l.Color));
    }

    [Fact]
    public void The_horn_button_sounds_the_horn()
    {
        var store = new MemorySettings();
        new PlayerSettings { OnScreenControls = OnScreenControlsMode.On }.Save(store);
        var rig = new GameplayRig(store);
        Button horn = rig.Scene.Find("HornButton")!.GetComponent<Button>()!;
        horn.Click();
        AudioSource source = horn.Owner.GetComponent<AudioSource>()!;
        Assert.Equal(SoundSynth.Horn(), Assert.Single(source.OneShots).Clip);
        Assert.Equal(GameKey.Horn, horn.KeyShortcut);
    }
}

[Collection("Process-wide flags")]
public sealed class PauseOnFocusLossTests
{
    [Fact]
    public void Losing_the_window_focus_while_driving_pauses_the_level()
    {
        var rig = new GameplayRig();
        Level_Manager.timer = true;
        rig.Host.Step(5);
        rig.Focused = false;
        rig.Host.Step(2);
        Assert.True(rig.Scene.FindIncludingInactive("Pause_penal")!.ActiveSelf, "the pause panel shows");
        Assert.Equal(GameTime.PausedScale, rig.Engine.Time.TimeScale);
        Assert.Equal(1, rig.One<PauseOnFocusLoss>().Pauses);
    }

    [Fact]
    public void Focus_lost_before_the_countdown_starts_or_while_paused_changes_nothing()
    {
        var rig = new GameplayRig();
        rig.Focused = false;
        rig.Host.Step(3);
        Assert.False(rig.Scene.FindIncludingInactive("Pause_penal")!.ActiveSelf, "no pause over the instruction panel");
        Assert.Equal(0, rig.One<PauseOnFocusLoss>().Pauses);
    }
}

public sealed class DriveKeyMappingTests
{
    private static (float, float, float, float) Drive(IReadOnlyDictionary<DriveAction, int> keys, params int[] held) =>
        DesktopInput.MapKeys(code => held.Contains(code), keys);

    [Fact]
    public void Remapped_keys_drive_and_the_old_ones_no_longer_do()
    {
        PlayerSettings s = new PlayerSettings()
            .WithKey(DriveAction.Accelerate, 'I')
            .WithKey(DriveAction.SteerLeft, 'J')
            .WithKey(DriveAction.Handbrake, (int)KeyboardKey.LeftShift);
        Assert.Equal((0f, 1f, 0f, 0f), Drive(s.Keys, 'I'));
        Assert.Equal((-1f, 0f, 0f, 0f), Drive(s.Keys, 'J'));
        Assert.Equal((0f, 0f, 0f, 1f), Drive(s.Keys, (int)KeyboardKey.LeftShift));
        Assert.Equal((0f, 0f, 0f, 0f), Drive(s.Keys, 'W', ' '));
    }

    [Theory]
    [InlineData(KeyboardKey.Up, 0f, 1f, 0f)]
    [InlineData(KeyboardKey.Down, 0f, 0f, 1f)]
    [InlineData(KeyboardKey.Left, -1f, 0f, 0f)]
    [InlineData(KeyboardKey.Right, 1f, 0f, 0f)]
    public void The_arrow_keys_drive_whatever_the_bindings(KeyboardKey arrow, float steer, float throttle, float brake)
    {
        PlayerSettings s = new PlayerSettings().WithKey(DriveAction.Accelerate, 'I');
        Assert.Equal((steer, throttle, brake, 0f), Drive(s.Keys, (int)arrow));
    }

    [Fact]
    public void Both_steering_keys_held_cancel()
    {
        Assert.Equal((0f, 0f, 0f, 0f), Drive(PlayerSettings.DefaultKeys, 'A', 'D'));
    }
}

public sealed class SteeringTuningTests
{
    [Theory]
    [InlineData(1f, false, false, 0.5f, 0f, 0.5f)]
    [InlineData(2f, false, false, 0.5f, 0f, 1f)]
    [InlineData(0.5f, false, false, 1f, 0f, 0.5f)]
    [InlineData(9f, false, false, 0.2f, 0f, 0.4f)]
    [InlineData(1f, true, false, 1f, 0f, -1f)]
    [InlineData(1f, false, true, 1f, 60f, 0.6f)]
    [InlineData(1f, false, true, 1f, 0f, 1f)]
    [InlineData(1f, true, true, -1f, 30f, 0.8f)]
    public void The_players_tuning_shapes_the_steering(float sensitivity, bool invert, bool assist, float input, float kmh, float expected)
    {
        var vc = new VehicleController { SteerSensitivity = sensitivity, InvertSteer = invert, SteerAssist = assist };
        Assert.Equal(expected, vc.TuneSteer(input, kmh), 4);
    }
}

public sealed class AudioMixTests
{
    [Fact]
    public void Sources_play_under_the_level_of_their_group()
    {
        var host = Fixtures.Host();
        AudioSource music = null!, effect = null!;
        host.Load("mix", s =>
        {
            music = s.CreateObject("ambience").AddComponent<AudioSource>();
            music.Clip = SoundSynth.AmbientCity();
            music.Loop = true;
            music.Group = AudioGroup.Music;
            effect = s.CreateObject("horn").AddComponent<AudioSource>();
            effect.Clip = SoundSynth.Horn();
        });
        host.Step();
        var mix = new AudioMix { Music = 0.25f, Effects = 0.5f, Master = 0.1f };
        music.Volume = 0.8f;
        music.Play();
        effect.PlayOneShot(SoundSynth.Horn(), 1f);
        var commands = new List<AudioCommand>();
        new AudioMirror().Mirror([music, effect], commands, mix);
        Assert.Equal(0.2f, commands.Single(c => c.Source == music).Volume, 4);
        Assert.Equal(0.5f, commands.Single(c => c.Source == effect).Volume, 4);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Levels_stay_in_range(float set, float read)
    {
        var mix = new AudioMix { Effects = set };
        Assert.Equal(read, mix.Effects);
    }
}

[Collection("Process-wide flags")]
public sealed class PauseKeyTests
{
    [Fact]
    public void The_pause_key_pauses_a_running_level_and_resumes_it()
    {
        var rig = new GameplayRig();
        Level_Manager.timer = true;
        rig.Press(GameKey.Pause);
        Assert.True(rig.Scene.FindIncludingInactive("Pause_penal")!.ActiveSelf, "the pause panel shows");
        Assert.Equal(GameTime.PausedScale, rig.Engine.Time.TimeScale);
        rig.Press(GameKey.Pause);
        Assert.False(rig.Scene.FindIncludingInactive("Pause_penal")!.ActiveSelf, "the pause panel stays");
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }
}

[Collection("Process-wide flags")]
public sealed class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    public void No_top_bar_control_overlaps_another(int width, int height)
    {
        var rig = new GameplayRig();
        rig.Engine.Input.WindowSize = new Vector2(width, height);
        rig.Host.Step(2);
        string[] names = ["HealthBack", "PauseButton", "soundon", "TimerBack", "StopBack"];
        UiRect[] rects = [.. names.Select(n => rig.Scene.Find(n)!.GetComponent<RectTransform>()!.ScreenRect)];
        Assert.All(rects, r => Assert.True(r.Width > 20 && r.Height > 20, $"{r} was not laid out"));
        for (int i = 0; i < rects.Length; i++)
        {
            for (int j = i + 1; j < rects.Length; j++)
            {
                bool overlap = rects[i].X < rects[j].Right && rects[j].X < rects[i].Right
                    && rects[i].Y < rects[j].Bottom && rects[j].Y < rects[i].Bottom;
                Assert.False(overlap, $"{names[i]} {rects[i]} overlaps {names[j]} {rects[j]} at {width}×{height}");
            }
        }
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_over_itself()
    {
        var rig = new GameplayRig();
        Level_Manager.timer = true;
        rig.Press(GameKey.Pause);
        rig.Scene.Find("PauseSettings")!.GetComponent<Button>()!.Click();
        rig.Host.Step();
        SettingsPanel panel = rig.One<SettingsPanel>();
        Assert.True(panel.Owner.ActiveInHierarchy);
        rig.Press(GameKey.Escape);
        Assert.False(panel.Owner.ActiveSelf, "Escape closes the settings first");
        Assert.True(rig.Scene.Find("Pause_penal")!.ActiveSelf, "and leaves the pause panel");
    }
}

public sealed class WindowSettingsTests
{
    [Theory]
    [InlineData(true, false, true, false, true)]
    [InlineData(false, false, true, false, false)]
    [InlineData(false, true, true, true, false)]
    [InlineData(true, true, true, true, false)]
    [InlineData(false, true, false, true, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(true, true, false, false, false)]
    public void The_stored_full_screen_setting_switches_the_window_unless_the_command_line_asked_at_start(
        bool wanted, bool isFullscreen, bool starting, bool commandLine, bool toggles)
    {
        Assert.Equal(toggles, BusRoute.Desktop.DesktopHost.FullscreenChange(wanted, isFullscreen, starting, commandLine));
    }
}
