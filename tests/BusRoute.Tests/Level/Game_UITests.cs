/*
 * Tests the in-level controls: pausing, sound, replay, moving to other scenes and quitting. The
 * constructor stores level 12, registers three scenes, loads the gameplay scene that LevelScene
 * builds and steps once. The tests then mostly call Game_UI directly and read the engine's time
 * scale, master volume and panels. Each gameplay load replaces _level, so Ui follows the newest
 * scene, and a scene change requested by a control is checked only after another host step.
 */
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Level;

[Collection("Process-wide flags")]
public sealed class Game_UITests
{
    private readonly MemorySettings _settings = new();
    private readonly RecordingQuit _quit = new();
    private readonly HeadlessHost _host;
    private LevelScene _level = null!;

    public Game_UITests()
    {
        SharedFlags.ResetForNewProcess();
        _settings.SetInt(StoredKeys.Levels, 12);
        _host = new HeadlessHost(new EngineServices { Log = new MemoryLog(), Settings = _settings, Quit = _quit });
        // Lets a fault inside a component reach the test as an exception; the test with no car
        // wired expects one.
        _host.Engine.RethrowFaults = true;
        _host.Engine.RegisterScene(Scenes.Boot, "Boot", _ => { });
        _host.Engine.RegisterScene(Scenes.Menu, "Menu", _ => { });
        _host.Engine.RegisterScene(Scenes.Gameplay, Scenes.GameplayName, s => _level = LevelScene.Build(s));
        // Whatever the previous scene left: frozen time and no sound.
        _host.Engine.Time.TimeScale = 0f;
        _host.Load(Scenes.Gameplay);
        _host.Step();
    }

    private BusRoute.Platform.Engine Engine => _host.Engine;
    private Game_UI Ui => _level.Ui;

    [Fact]
    public void At_creation_the_instruction_panel_shows_and_time_runs()
    {
        // LevelScene builds this panel inactive and the constructor set the time scale to 0 before
        // loading, so both values must come from the scene's own start.
        Assert.True(_level.InstructionPanel.ActiveSelf);
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void Instruction_Ok_hides_the_panel_and_the_countdown_waits_for_its_own_OK()
    {
        Ui.Instruction_Ok();
        _host.StepSeconds(2f);

        Assert.False(_level.InstructionPanel.ActiveSelf);
        Assert.False(Level_Manager.timer, "only instructionOk starts the countdown");
        // LevelScene passes 42 as the scene's time, so 80 shows that the manager has put in its
        // own limit for level 12 and that two seconds without its OK took nothing off it.
        Assert.Equal(80f, _level.Manager.time);
    }

    [Fact]
    public void Pause_all_but_freezes_time_shows_the_panel_switches_the_wheel_off_and_mutes()
    {
        Ui.Pause();

        Assert.Equal(GameTime.PausedScale, Engine.Time.TimeScale);
        Assert.True(_level.PausePanel.ActiveSelf);
        // LevelScene builds the vehicle with the wheel on, so false here is the work of Pause.
        Assert.False(_level.Vehicle.SteeringWheel);
        Assert.True(_level.Vehicle.Enabled, "the controller itself stays on");
        Assert.Equal(0f, Engine.MasterVolume);
    }

    [Fact]
    public void Resume_restores_time_and_sound_but_leaves_the_wheel_off()
    {
        Ui.Pause();
        Ui.Resume();

        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.False(_level.PausePanel.ActiveSelf);
        Assert.Equal(1f, Engine.MasterVolume);
        Assert.False(_level.Vehicle.SteeringWheel, "the on-screen wheel stays off");
    }

    [Fact]
    public void Sound_off_then_pause_and_resume_leaves_the_sound_on_while_soundoff_still_shows()
    {
        Ui.SoundOff();
        Assert.Equal(0f, Engine.MasterVolume);
        Assert.True(_level.SoundOff.ActiveSelf && !_level.SoundOn.ActiveSelf);

        Ui.Pause();
        Ui.Resume();

        // Resume writes volume 1 instead of going back to the value before the pause, so the
        // earlier SoundOff is lost. It does not touch the two sound controls, which still show
        // "off".
        Assert.Equal(1f, Engine.MasterVolume);
        Assert.True(_level.SoundOff.ActiveSelf, "soundoff still shown");
        Assert.False(_level.SoundOn.ActiveSelf);
    }

    [Fact]
    public void Sound_on_and_off_switch_the_volume_and_the_two_controls()
    {
        Ui.SoundOff();
        Ui.SoundOn();

        Assert.Equal(1f, Engine.MasterVolume);
        Assert.True(_level.SoundOn.ActiveSelf && !_level.SoundOff.ActiveSelf);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(GameTime.PausedScale)]
    public void Pausing_after_completion_or_time_out_then_resuming_sets_scale_one(float left)
    {
        // Whichever scale was in force before Pause, Resume sets 1 and does not bring the old
        // value back: 0 goes to PausedScale and then to 1.
        Engine.Time.TimeScale = left;
        Ui.Pause();
        Assert.Equal(GameTime.PausedScale, Engine.Time.TimeScale);
        Ui.Resume();
        Assert.Equal(1f, Engine.Time.TimeScale);
    }

    [Fact]
    public void Replay_from_the_pause_panel_restores_sound_and_the_level_waits_for_OK_again()
    {
        // Kept in a local because the reload below points _level at the new scene.
        LevelScene paused = _level;
        _level.Ok.Click();
        // Three seconds of countdown put the old level below 80 with its timer running, so the new
        // level's 80 and stopped timer cannot be left over from it.
        _host.StepSeconds(3f);
        Ui.Pause();

        paused.Ui.Replay();
        // Checked before the step that brings in the new scene, so it is Replay itself that turns
        // the sound back on.
        Assert.Equal(1f, Engine.MasterVolume);
        _host.Step();

        Assert.NotSame(paused, _level);
        Assert.Equal(Scenes.Gameplay, _host.Scene.BuildIndex);
        Assert.Equal(1f, Engine.Time.TimeScale);
        Assert.False(Level_Manager.timer);
        _host.StepSeconds(3f);
        Assert.Equal(80f, _level.Manager.time);
        Assert.True(_level.InstructionPanel.ActiveSelf);
    }

    [Fact]
    public void Next_marks_the_menu_and_loads_it()
    {
        Ui.Next();
        // The mark is kept twice: in a static field, which outlives the scene, and in the
        // settings.
        Assert.Equal(1, Game_UI.x);
        Assert.Equal(1, _settings.GetInt(StoredKeys.ClickNext));
        _host.Step();
        Assert.Equal(Scenes.Menu, _host.Scene.BuildIndex);
    }

    [Fact]
    public void Home_loads_the_boot_scene_and_keeps_the_flags()
    {
        Ui.Next();
        _host.Step();
        // Going through Menu and back into gameplay shows that the static mark survives several
        // loads before Home is pressed.
        _host.Load(Scenes.Gameplay);
        _level.Ui.Home();
        _host.Step();

        Assert.Equal(Scenes.Boot, _host.Scene.BuildIndex);
        Assert.Equal(1, Game_UI.x);
    }

    [Fact]
    public void Quit_and_Yes_each_quit_the_application()
    {
        Ui.quit();
        Assert.Equal(1, _quit.Requests);
        Ui.Yes();
        Assert.Equal(2, _quit.Requests);
    }

    [Fact]
    public void Pause_with_no_car_wired_stops_after_showing_the_panel()
    {
        Ui.car = null;
        var button = _host.Scene.CreateObject("pause").AddComponent<Button>();
        button.onClick.Bind(Ui, nameof(Game_UI.Pause));

        Assert.Throws<ComponentFaultException>(() => button.Click());

        Assert.Equal(GameTime.PausedScale, Engine.Time.TimeScale);
        Assert.True(_level.PausePanel.ActiveSelf);
        // Pause sets the scale and shows the panel before it reaches the car, and mutes only after
        // that. With car null the first two are done and the volume stays at 1.
        Assert.Equal(1f, Engine.MasterVolume);
    }
}
