/*
 * Pins down how command-line arguments become options and what the desktop start-up does with
 * them. Most tests pass an argument array to CommandLine.Parse and read the result, while invalid
 * input must throw an ArgumentException that names the flag. A few follow the options further:
 * DesktopHost.AdsSettings turns them into ad settings, and DesktopHost.StartScene opens the chosen
 * scene on a headless host. The display check reads its variables through a passed-in lookup, so
 * it does not depend on the machine's environment.
 */
using BusRoute.Desktop;
using BusRoute.Platform;

namespace BusRoute.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// Null means the flag was not given. A level implies scene 2 and wins over an explicit scene:
    /// "--scene menu --level 20" gives 2, not 1.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--scene", "boot" }, 0, null)]
    [InlineData(new[] { "--scene", "menu" }, 1, null)]
    [InlineData(new[] { "--scene", "game" }, 2, null)]
    [InlineData(new[] { "--level", "7" }, 2, 7)]
    [InlineData(new[] { "--scene", "menu", "--level", "20" }, 2, 20)]
    public void Flags_choose_the_first_scene(string[] args, int? scene, int? level)
    {
        CommandLine o = CommandLine.Parse(args);
        Assert.Equal(scene, o.SceneIndex);
        Assert.Equal(level, o.Level);
    }

    /// <summary>
    /// Covers missing values, unknown names, values just outside a range and flags that clash. NaN
    /// has its own row because it compares false with both bounds, so a plain "below 0 or above 1"
    /// test would let it through. Recording without a level is refused, as is replaying together
    /// with a level or the autopilot.
    /// </summary>
    [Theory]
    [InlineData("--level", "0")]
    [InlineData("--level", "21")]
    [InlineData("--level", "x")]
    [InlineData("--scene", "Scene1")]
    [InlineData("--frames", "0")]
    [InlineData("--screenshot")]
    [InlineData("--bogus")]
    [InlineData("--ads", "sometimes")]
    [InlineData("--ads-fill", "1.5")]
    [InlineData("--ads-fill", "-0.1")]
    [InlineData("--ads-fill", "NaN")]
    [InlineData("--menu-panel", "attic")]
    [InlineData("--levels", "0-3")]
    [InlineData("--levels", "5-21")]
    [InlineData("--levels", "9-2")]
    [InlineData("--levels", "1-2-3")]
    [InlineData("--levels", "-4")]
    [InlineData("--levels", "a-b")]
    [InlineData("--rounds", "0")]
    [InlineData("--press-level", "0")]
    [InlineData("--press-level", "21")]
    [InlineData("--msaa", "4x")]
    [InlineData("--msaa")]
    [InlineData("--record")]
    [InlineData("--replay")]
    [InlineData("--record", "run.busreplay")]
    [InlineData("--record", "a.busreplay", "--replay", "b.busreplay", "--level", "2")]
    [InlineData("--replay", "a.busreplay", "--level", "2")]
    [InlineData("--replay", "a.busreplay", "--autopilot")]
    public void Bad_flags_are_refused_with_a_reason(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args));
        // The message must contain the first argument, so a new row has to begin with the flag
        // that Parse will name.
        Assert.Contains(args[0], e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Record_and_replay_take_their_paths_as_given()
    {
        // The path holds ".." and a space to show that it is neither normalised nor split.
        CommandLine record = CommandLine.Parse(["--headless", "--level", "4", "--autopilot", "--record", "runs/../r 1.busreplay"]);
        CommandLine replay = CommandLine.Parse(["--replay", "r 1.busreplay", "--headless"]);
        Assert.Equal("runs/../r 1.busreplay", record.Record);
        Assert.Equal("r 1.busreplay", replay.Replay);
    }

    [Fact]
    public void Screenshot_frames_data_dir_fullscreen_and_the_frame_report_are_read()
    {
        // Mixes flags that take a value with bare switches, so a flag consuming one argument too
        // many or too few would upset its neighbours.
        CommandLine o = CommandLine.Parse(["--screenshot", "a.png", "--frames", "12", "--data-dir", "d", "--fullscreen", "--fps-report", "--headless"]);
        Assert.Equal("a.png", o.Screenshot);
        Assert.Equal(12, o.Frames);
        Assert.Equal("d", o.DataDir);
        Assert.True(o.Fullscreen && o.FpsReport && o.Headless);
    }

    [Fact]
    public void Measuring_flags_mark_frames_and_press_a_level_from_the_menu()
    {
        CommandLine o = CommandLine.Parse(["--press-level", "14"]);
        Assert.Equal(14, o.PressLevel);
        // Pressing a level starts from the menu, scene 1, whereas --level goes straight to scene
        // 2.
        Assert.Equal(1, o.SceneIndex);
        Assert.False(o.FrameMarks);
        Assert.True(CommandLine.Parse(["--frame-marks"]).FrameMarks);
    }

    /// <summary>
    /// Three outcomes: null leaves the choice open, and --no-msaa means the same as "--msaa off".
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--msaa", "on" }, true)]
    [InlineData(new[] { "--msaa", "off" }, false)]
    [InlineData(new[] { "--no-msaa" }, false)]
    public void Multisampling_is_left_to_the_renderer_unless_asked_for(string[] args, bool? msaa)
    {
        Assert.Equal(msaa, CommandLine.Parse(args).Msaa);
    }

    /// <summary>
    /// A lone number is a range of one, so "7" becomes (7, 7). Rounds default to 1, and the two
    /// flags may come in either order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--levels", "1-20" }, 1, 20, 1)]
    [InlineData(new[] { "--levels", "7", "--rounds", "3" }, 7, 7, 3)]
    [InlineData(new[] { "--rounds", "2", "--levels", "11-12" }, 11, 12, 2)]
    public void The_soak_flags_give_a_range_of_levels_and_rounds(string[] args, int first, int last, int rounds)
    {
        CommandLine o = CommandLine.Parse(args);
        Assert.Equal((first, last), o.Levels);
        Assert.Equal(rounds, o.Rounds);
    }

    /// <summary>
    /// The fill rate defaults to 1 and includes its lower bound: 0 is accepted here, while -0.1 is
    /// refused above.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 1.0)]
    [InlineData(new[] { "--ads", "offline" }, true, 1.0)]
    [InlineData(new[] { "--ads", "online", "--ads-fill", "0.25" }, false, 0.25)]
    [InlineData(new[] { "--ads-fill", "0" }, false, 0.0)]
    public void Ads_flags_set_the_local_video_service(string[] args, bool offline, double fill)
    {
        CommandLine o = CommandLine.Parse(args);
        BusRoute.Desktop.Services.LocalAdsSettings ads = DesktopHost.AdsSettings(o, visual: false);
        Assert.Equal(offline, ads.Offline);
        Assert.Equal(fill, ads.FillRate);
        Assert.False(ads.Visual);
    }

    [Fact]
    public void A_level_flag_stores_the_level_and_starts_the_gameplay_scene()
    {
        var host = Fixtures.Host();
        // Starts at -1 so that "no scene built" can be told from scene 0. Boot is registered too,
        // so choosing it by mistake would show up as 0.
        int built = -1;
        host.Engine.RegisterScene(0, "Boot", _ => built = 0);
        host.Engine.RegisterScene(2, "Scene1", _ => built = 2);
        Assert.True(DesktopHost.StartScene(host.Engine, CommandLine.Parse(["--level", "4"]), host.Engine.Log));
        Assert.Equal(2, built);
        // The level is handed over through the stored "Levels" setting.
        Assert.Equal(4, host.Engine.Settings.GetInt("Levels"));
    }

    [Fact]
    public void A_scene_that_is_not_built_is_refused_instead_of_crashing()
    {
        var host = Fixtures.Host();
        host.Engine.RegisterScene(0, "Boot", _ => { });
        // Only scene 0 is registered while the menu is scene 1. StartScene must return false and
        // leave no scene active, without falling back to Boot.
        Assert.False(DesktopHost.StartScene(host.Engine, CommandLine.Parse(["--scene", "menu"]), host.Engine.Log));
        Assert.Null(host.Engine.ActiveScene);
    }

    /// <summary>
    /// An empty variable counts as unset, and either variable alone is enough.
    /// </summary>
    [Theory]
    [InlineData(":0", null, true)]
    [InlineData(null, "wayland-0", true)]
    [InlineData(null, null, false)]
    [InlineData("", "", false)]
    public void A_window_needs_a_named_display(string? display, string? wayland, bool expected)
    {
        // On Windows and macOS every row expects true, because no display variable is needed
        // there.
        Assert.Equal(expected || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(),
            Program.HasDisplay(k => k == "DISPLAY" ? display : k == "WAYLAND_DISPLAY" ? wayland : null));
    }
}
