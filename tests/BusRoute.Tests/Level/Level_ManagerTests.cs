/*
 * Runs a level scene on a headless host and checks its setup, its countdown and its ending. Load
 * stores a level number, builds the scene and hands back host and scene; tests then click OK, step
 * frames and read the manager's time, the label, the panels and the time scale. Setup happens
 * during the load, so settings and leftover state must be in place before it. The countdown flag
 * is static and outlives a scene, which is why the class resets it and shares a collection with
 * other users of such flags.
 */
using System.Numerics;
using BusRoute.Game.Level;
using BusRoute.Game.Passengers;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Rendering;
using BusRoute.Tests.Passengers;

namespace BusRoute.Tests.Level;

[Collection("Process-wide flags")]
public sealed class Level_ManagerTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this reset also runs between the rows of
    /// a theory.
    /// </summary>
    public Level_ManagerTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// A null level leaves the key unwritten, which differs from storing 0. The extra callback runs
    /// after Build but inside the same load, so what it adds belongs to the scene from the start.
    /// The load must run its callback before returning, or the level handed back would be null.
    /// </summary>
    private static (HeadlessHost Host, LevelScene Level) Load(int? levels, float sceneTime = 42f, Action<Scene, LevelScene>? more = null)
    {
        var settings = new MemorySettings();
        if (levels is int n)
        {
            settings.SetInt(StoredKeys.Levels, n);
        }
        HeadlessHost host = Fixtures.Host(settings);
        LevelScene? level = null;
        host.Load("level", s =>
        {
            level = LevelScene.Build(s, sceneTime);
            more?.Invoke(s, level);
        });
        return (host, level!);
    }

    /// <summary>
    /// Keeps the setup lines in logged order and drops other Info messages, so tests can compare
    /// the whole array. A bare "a" needs its own match because the prefix "a = " does not cover it.
    /// </summary>
    private static string[] SetupLines(HeadlessHost host) =>
        [.. host.Log!.Messages(LogLevel.Info).Where(m => m.StartsWith("a = ", StringComparison.Ordinal) || m is "a" or "jjbjbjbb")];

    /// <summary>
    /// Level number, countdown in seconds, and the second setup line, null where only "a = n" is
    /// logged. Levels 1, 6 and 16 log a second line.
    /// </summary>
    public static TheoryData<int, float, string?> Rows => new()
    {
        { 1, 120f, "a" }, { 2, 100f, null }, { 3, 120f, null }, { 4, 100f, null }, { 5, 120f, null },
        { 6, 120f, "jjbjbjbb" }, { 7, 100f, null }, { 8, 130f, null }, { 9, 100f, null }, { 10, 120f, null },
        { 11, 110f, null }, { 12, 80f, null }, { 13, 150f, null }, { 14, 100f, null }, { 15, 95f, null },
        { 16, 100f, "jjbjbjbb" }, { 17, 100f, null }, { 18, 110f, null }, { 19, 120f, null }, { 20, 150f, null },
    };

    /// <summary>
    /// No frame is stepped here, so each value checked comes from the load alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Setup_activates_only_the_levels_root_places_the_bus_and_loads_its_countdown(int n, float countdown, string? extra)
    {
        var (host, level) = Load(n);

        // Roots are indexed by level number from 1, so index 0 is left out here and skipped in the
        // test for unknown levels.
        for (int other = 1; other <= 20; other++)
        {
            Assert.True(level.Roots[other].ActiveSelf == (other == n), $"root L{other} active: {level.Roots[other].ActiveSelf}, level {n}");
        }
        var (position, rotation) = LevelScene.MarkerPose(n);
        Assert.Equal(position, level.Bus.Position);
        // A quaternion and its negation are the same rotation, hence the absolute value. A dot
        // product of 0.99999 allows about half a degree of difference: 2 * acos(0.99999) is
        // roughly 0.009 radians.
        float alignment = MathF.Abs(Quaternion.Dot(rotation, level.Bus.Rotation));
        Assert.True(alignment > 0.99999f, $"bus faces as marker RL{n}: alignment {alignment}");
        Assert.Equal(countdown, level.Manager.time);
        Assert.Equal(n, level.Manager.LevelNumber);
        string[] expected = extra == null ? [$"a = {n}"] : [$"a = {n}", extra];
        Assert.Equal(expected, SetupLines(host));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(Level_Manager.timer, "waits for OK");
    }

    /// <summary>
    /// A missing key reads as 0, and 21 and -3 lie on either side of the valid 1 to 20. The number
    /// is still logged, but bus, time and text keep what the scene gave them.
    /// </summary>
    [Theory]
    [InlineData(null, "a = 0")]
    [InlineData(0, "a = 0")]
    [InlineData(21, "a = 21")]
    [InlineData(-3, "a = -3")]
    public void A_number_with_no_row_sets_nothing_up(int? stored, string line)
    {
        // No row has a countdown of 42, so finding 42 afterwards shows that setup wrote no time.
        var (host, level) = Load(stored, sceneTime: 42f);

        Assert.All(level.Roots.Skip(1), r => Assert.False(r.ActiveSelf, $"{r.Name} stays inactive"));
        Assert.Equal(LevelScene.BusScenePosition, level.Bus.Position);
        Assert.Equal(42f, level.Manager.time);
        Assert.Equal(new[] { line }, SetupLines(host));
        Assert.Equal("", level.Instructions.text);
    }

    [Fact]
    public void Setup_restores_time_scale_one_left_at_zero_by_a_completion_and_clears_the_countdown_flag()
    {
        // Both leftovers are set before the load, so only the load can have put them right by the
        // time they are checked.
        HeadlessHost host = Fixtures.Host();
        host.Engine.Time.TimeScale = 0f;
        Level_Manager.timer = true;
        host.Load("level", s => LevelScene.Build(s));

        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(Level_Manager.timer);
    }

    [Fact]
    public void Nothing_counts_before_OK_and_the_first_counting_step_shows_the_full_value()
    {
        var (host, level) = Load(12);
        // Without OK, five seconds pass with the countdown, the label and the elapsed time
        // untouched.
        host.StepSeconds(5f);
        Assert.Equal(80f, level.Manager.time);
        Assert.Equal(LevelScene.SceneTimerText, level.Timer.text);
        Assert.Equal(0f, level.Manager.ElapsedCountingTime);

        Assert.True(level.Ok.Click());
        Assert.False(level.InstructionPanel.ActiveSelf, "OK hides the instruction panel");
        Assert.True(Level_Manager.timer, "OK starts the countdown");
        host.Step();

        // One step takes 0.02 s off, leaving 79.98, which the label rounds back up to 80.
        Assert.Equal(80f - 0.02f, level.Manager.time, 4);
        Assert.Equal("80", level.Timer.text);
    }

    [Fact]
    public void The_countdown_follows_game_time_and_records_the_time_used()
    {
        var (host, level) = Load(12);
        level.Ok.Click();
        host.StepSeconds(30f);
        // Thirty seconds from 80 leave 50. Comparing to one decimal absorbs the float error that
        // builds up over many small subtractions.
        Assert.Equal(50f, level.Manager.time, 1);
        Assert.Equal("50", level.Timer.text);
        Assert.Equal(30f, level.Manager.ElapsedCountingTime, 1);

        // Paused, a long real wait barely moves it.
        host.Engine.Time.TimeScale = GameTime.PausedScale;
        // A minute at the paused scale may cost no more than rounding to one decimal hides.
        host.StepSeconds(60f, 0.1f);
        Assert.Equal(50f, level.Manager.time, 1);
    }

    [Fact]
    public void Running_out_shows_the_time_out_panel_switches_the_wheel_off_and_all_but_freezes_time()
    {
        var (host, level) = Load(12);
        level.Ok.Click();
        // At 0.02 s a step, 80 seconds take about 4,000 steps, so the frame cap is reached only if
        // the time-out fails to come.
        host.RunUntil(() => level.FailPenal.ActiveSelf, maxFrames: 10_000);

        Assert.InRange(host.Engine.Time.Now, 79.9f, 80.1f);
        Assert.False(level.Vehicle.SteeringWheel, "on-screen wheel off");
        Assert.True(level.Vehicle.Enabled, "the controller itself stays on");
        Assert.Equal(GameTime.PausedScale, host.Engine.Time.TimeScale);
        Assert.Equal("0", level.Timer.text);

        // Resumed at scale 1, the time-out fires again at once.
        level.FailPenal.SetActive(false);
        level.Vehicle.SteeringWheel = true;
        host.Engine.Time.TimeScale = 1f;
        host.Step();
        Assert.True(level.FailPenal.ActiveSelf);
        Assert.False(level.Vehicle.SteeringWheel);
        Assert.Equal(GameTime.PausedScale, host.Engine.Time.TimeScale);
    }

    [Fact]
    public void With_no_level_and_a_scene_time_of_zero_the_time_out_shows_at_the_first_step_before_OK()
    {
        // With no level stored, no row replaces the scene's time of 0. The time-out therefore
        // depends on the time left and not on the countdown flag, and the label keeps its scene
        // text because nothing has been counted.
        var (host, level) = Load(null, sceneTime: 0f);
        host.Step();

        Assert.True(level.FailPenal.ActiveSelf);
        Assert.Equal(GameTime.PausedScale, host.Engine.Time.TimeScale);
        Assert.Equal(LevelScene.SceneTimerText, level.Timer.text);
    }

    [Fact]
    public void Replay_after_a_time_out_restores_scale_one_reloads_the_countdown_and_waits_for_OK()
    {
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.Levels, 12);
        HeadlessHost host = Fixtures.Host(settings);
        LevelScene? level = null;
        // The callback reassigns the captured variable whenever the gameplay scene is built, so
        // after a replay it holds the new level.
        host.Engine.RegisterScene(Scenes.Gameplay, Scenes.GameplayName, s => level = LevelScene.Build(s));
        host.Load(Scenes.Gameplay);
        level!.Ok.Click();
        host.RunUntil(() => level.FailPenal.ActiveSelf, maxFrames: 10_000);
        // Keeps the old level, so that the comparison below can prove the scene was rebuilt and
        // not merely reset.
        LevelScene timedOut = level;

        timedOut.Ui.Replay();
        host.Step();

        Assert.NotSame(timedOut, level);
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.False(Level_Manager.timer);
        Assert.Equal(1f, host.Engine.MasterVolume);
        // The countdown is back at 80 and stays there for five seconds, since OK has not been
        // clicked in the new scene.
        host.StepSeconds(5f);
        Assert.Equal(80f, level.Manager.time);
        Assert.False(level.FailPenal.ActiveSelf);
        Assert.True(level.InstructionPanel.ActiveSelf, "waits for OK again");
    }

    [Fact]
    public void After_the_drop_off_the_display_freezes_and_the_level_never_times_out()
    {
        var (host, level) = Load(12, more: (s, _) =>
        {
            var dummy = s.CreateObject("dummy");
            dummy.Tag = Tags.DummyCam;
            dummy.AddComponent<Camera>().Enabled = false;
            var main = s.CreateObject("main");
            main.Tag = Tags.MainCamera;
            main.AddComponent<Camera>();
            var door = s.CreateObject("door");
            door.Tag = Tags.Door2;
            door.AddComponent<AnimationController>().Enabled = false;
            // The stop lies 20 units along x from the bus's starting place, so the drop-off begins
            // only when the test moves the bus there.
            var stop = StopScene.Stop<droppassangers>(s, LevelScene.BusScenePosition + new Vector3(20, 0, 0));
            StopScene.StopSound(stop.Owner);
        });
        level.Ok.Click();
        host.StepSeconds(10f);
        // The bus drives into the drop-off.
        level.Bus.Position = LevelScene.BusScenePosition + new Vector3(20, 0, 0);
        host.Step(2);
        // Ten counted seconds leave about 70. The values are read after the drop-off steps and
        // serve as the reference for the long wait.
        string shown = level.Timer.text;
        float left = level.Manager.time;
        float used = level.Manager.ElapsedCountingTime;

        // 200 seconds is far more than the 70 left, so a countdown still running would have timed
        // out. The exact comparisons below allow not even one further step of counting.
        host.StepSeconds(200f);

        Assert.False(Level_Manager.timer);
        Assert.Equal("70", shown);
        Assert.Equal(shown, level.Timer.text);
        Assert.Equal(left, level.Manager.time);
        Assert.Equal(used, level.Manager.ElapsedCountingTime);
        Assert.False(level.FailPenal.ActiveSelf, "no time-out after the drop-off");
    }

    /// <summary>
    /// The halves tell this rounding from .NET's default, which goes to the even neighbour: 2.5
    /// must give 3, not 2. The row for -0.4 expects a plain "0" without a minus sign, and 1234.5
    /// shows that no thousands separator is added.
    /// </summary>
    [Theory]
    [InlineData(80f, "80")]
    [InlineData(79.98f, "80")]
    [InlineData(79.5f, "80")]
    [InlineData(79.49f, "79")]
    [InlineData(2.5f, "3")]
    [InlineData(0.5f, "1")]
    [InlineData(0.4f, "0")]
    [InlineData(-0.4f, "0")]
    [InlineData(-0.5f, "-1")]
    [InlineData(-2.5f, "-3")]
    [InlineData(1234.5f, "1235")]
    public void The_display_rounds_to_the_nearest_whole_number_with_halves_away_from_zero(float seconds, string shown)
    {
        Assert.Equal(shown, Level_Manager.FormatCountdown(seconds));
    }

    /// <summary>
    /// Zero stops gives a different sentence, one stop takes the singular and three the plural; 80
    /// seconds is level 12's countdown.
    /// </summary>
    [Theory]
    [InlineData(0, "Drive the bus to the drop-off stop within 80 seconds.")]
    [InlineData(1, "Pick up the passengers at 1 stop and drop them off within 80 seconds.")]
    [InlineData(3, "Pick up the passengers at 3 stops and drop them off within 80 seconds.")]
    public void The_instruction_text_tells_the_levels_stops_time_and_drive_keys(int stops, string task)
    {
        var (_, level) = Load(12, more: (s, l) =>
        {
            // Alternates the two pick-up components, so three stops are two of one kind and one of
            // the other, and both kinds must be counted. They are added after Build, so the text
            // has to be composed once the scene is filled.
            for (int i = 0; i < stops; i++)
            {
                SceneObject stop = s.CreateObject($"stop {i}", l.Roots[12]);
                if (i % 2 == 0)
                {
                    stop.AddComponent<pickpassanger>();
                }
                else
                {
                    stop.AddComponent<PickPessenger2>();
                }
            }
            // Another level's stop does not count.
            s.CreateObject("other stop", l.Roots[3]).AddComponent<pickpassanger>();
        });

        string[] lines = level.Instructions.text.Split('\n');
        // The third line is compared with the manager's own key text, so rewording the keys does
        // not break this test.
        Assert.Equal(new[] { "Level 12 (Off-road route)", task, level.Manager.DriveKeys }, lines);
    }
}
