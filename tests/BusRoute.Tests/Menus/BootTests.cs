/*
 * Checks how the start-up scenes hand over to the menu: after a fixed wait, or earlier when a
 * press skips the boot card. Whether a press counts depends on state kept for the whole process:
 * the first scene's boot card ignores input, while one met after another scene can be skipped.
 * Tests of skipping therefore first run a boot to its end or load a level, then load the boot
 * scene again. Steps on the headless host stand for time passing, and the scene's build index
 * shows where control has gone.
 */
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Testing;

namespace BusRoute.Tests.Menus;

// The menu these tests land on reads the flags that a level's Next control leaves.
[Collection("Process-wide flags")]
public sealed class BootTests : IDisposable
{
    public BootTests() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// Resets after each test as well as before it, so flags set here do not reach the next class
    /// in the collection.
    /// </summary>
    public void Dispose() => SharedFlags.ResetForNewProcess();

    [Theory]
    [InlineData(nameof(Adsintialization), 4f)]
    [InlineData(nameof(First_Loading), 6f)]
    public void Start_up_hands_over_to_the_menu_scene_after_its_wait_and_not_before(string component, float seconds)
    {
        var host = MenuFixtures.Host();
        MenuFixtures.RegisterScenes(host.Engine);
        host.Load("start-up", s =>
        {
            SceneObject o = s.CreateObject("start-up");
            if (component == nameof(Adsintialization))
            {
                o.AddComponent<Adsintialization>();
            }
            else
            {
                o.AddComponent<First_Loading>();
            }
        });

        host.Step();
        // Stops 0.1 s short of the wait and then goes 0.1 s past it: for a wait of 4 s, 3.9 s must
        // still show the start-up scene and 4.1 s the menu.
        host.StepSeconds(seconds - 0.1f);
        Assert.Equal("start-up", host.Scene.Name);

        host.StepSeconds(0.2f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(GameTime.PausedScale)]
    public void Boot_restores_normal_time_left_frozen_by_a_level(float leftOver)
    {
        var host = MenuFixtures.Host();
        MenuFixtures.RegisterScenes(host.Engine);
        // Set before the load, as a level left paused or finished would leave it; the boot scene
        // has one step to restore it.
        host.Engine.Time.TimeScale = leftOver;

        host.Load(Scenes.Boot);
        host.Step();
        Assert.Equal(1f, host.Engine.Time.TimeScale);

        host.StepSeconds(4.1f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
    }

    [Fact]
    public void With_both_start_up_components_in_one_scene_the_four_second_hand_over_wins()
    {
        var host = MenuFixtures.Host();
        int menuLoads = 0;
        // Counts each build of the menu scene, so a repeated hand-over would show even though the
        // scene on display stayed the same.
        host.Engine.RegisterScene(Scenes.Menu, "Menu", s => menuLoads++);
        host.Load("start-up", s =>
        {
            SceneObject o = s.CreateObject("start-up");
            o.AddComponent<Adsintialization>();
            o.AddComponent<First_Loading>();
        });

        // 4.2 s passes the four-second wait but not the six-second one. Another 4 s makes 8.2 s,
        // past the point where the longer wait would have ended.
        host.StepSeconds(4.2f);
        Assert.Equal(1, menuLoads);
        // The loading screen's own wait died with its scene: no second hand-over.
        host.StepSeconds(4f);
        Assert.Equal(1, menuLoads);
    }

    /// <summary>
    /// Leaves the host one step into the first boot of the process. A test that needs a skippable
    /// card must let this one finish and load the boot scene again.
    /// </summary>
    private static Platform.Hosting.HeadlessHost BootHost()
    {
        var host = MenuFixtures.Host();
        MenuFixtures.RegisterScenes(host.Engine);
        host.Load(Scenes.Boot);
        host.Step();
        return host;
    }

    [Fact]
    public void The_first_boot_of_the_process_runs_its_full_hand_over_whatever_is_pressed()
    {
        var host = BootHost();
        // Tries three kinds of input, then checks at about 3.5 s that the card is still up and
        // just after 4 s that it has handed over as usual.
        host.PressKey(GameKey.Enter);
        host.ClickAt(new System.Numerics.Vector2(640, 360));
        host.FrameWith(i => i.KeyCodePressed = 'X');
        host.StepSeconds(3.5f);
        Assert.Equal(Scenes.Boot, host.Scene.BuildIndex);

        host.StepSeconds(0.6f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
    }

    /// <summary>
    /// The tap is pressed and released within one frame, so the button already reads as up; a skip
    /// that looked only at held buttons would miss it. The letter comes in as a key code and not
    /// through SetKey.
    /// </summary>
    public static TheoryData<string, Action<InputState>> Skips => new()
    {
        { "a click", i => i.SetPointerButton(true) },
        { "a tap within one frame", i => i.SetPointerButton(false, pressedWithin: true) },
        { "Escape", i => i.SetKey(GameKey.Escape, true) },
        { "a letter key", i => i.KeyCodePressed = 'X' },
    };

    [Theory]
    [MemberData(nameof(Skips))]
    public void Back_from_a_level_any_key_or_click_skips_the_boot_card(string what, Action<InputState> press)
    {
        var host = BootHost();
        // Lets the first boot run out, because only a later one can be skipped.
        host.StepSeconds(4.1f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);

        // Home from a level.
        host.Load(Scenes.Boot);
        host.Step();
        host.StepSeconds(1f);
        // One second into a four-second wait the card is still up, so the menu seen after the
        // press is due to the press.
        Assert.Equal(Scenes.Boot, host.Scene.BuildIndex);
        host.FrameWith(press);
        host.Step();
        Assert.True(host.Scene.BuildIndex == Scenes.Menu, $"{what} did not skip the card");
    }

    [Fact]
    public void Back_from_a_level_a_skipped_card_hands_over_once_and_its_own_wait_adds_no_second_load()
    {
        var host = BootHost();
        host.StepSeconds(4.1f);
        int menuLoads = 0;
        // Counts departures from the boot scene. The handler is attached once the first boot is
        // over, so only the skipped card can raise the count.
        host.Engine.SceneUnloading += s =>
        {
            if (s.BuildIndex == Scenes.Boot)
            {
                menuLoads++;
            }
        };
        host.Load(Scenes.Boot);
        host.Step();
        host.FrameWith(i => i.KeyCodePressed = 'X');
        host.StepSeconds(5f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
        Assert.True(menuLoads == 1, $"the boot scene handed over {menuLoads} times");
    }

    [Fact]
    public void Started_straight_in_a_level_the_boot_card_met_on_the_way_back_skips_on_a_key()
    {
        var host = MenuFixtures.Host();
        MenuFixtures.RegisterScenes(host.Engine);
        // The level is the first scene of this process, so the boot card that follows is not
        // treated as a first start, although no boot has run before it.
        host.Load("level", s => s.CreateObject("road"));
        host.Step();

        host.Load(Scenes.Boot);
        host.Step();
        host.FrameWith(i => i.SetKey(GameKey.Enter, false, pressedWithin: true));
        host.Step();
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
    }
}
