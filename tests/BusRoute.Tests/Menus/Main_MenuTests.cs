/*
 * Opens the main menu component in a headless host and checks which panels show, what lands in the
 * stored settings, which scene loads and when, and what volume results. A typical test calls
 * OpenMenu, presses controls by operation name or calls the menu directly, then compares the
 * active panels with a comma-joined string. Two kinds of state outlive a scene load and decide how
 * the next menu opens: the static fields Main_Menu.y and Game_UI.x, and the ClickNext key in the
 * settings. Because the statics are shared by the whole process, the flags are reset before and
 * after every test case.
 */
using BusRoute.Game.Level;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Menus;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so tests elsewhere in it cannot change
/// the static flags while a menu test depends on them.
/// </summary>
[Collection("Process-wide flags")]
public sealed class Main_MenuTests : IDisposable
{
    /// <summary>
    /// ActiveAmong keeps the order given here, so the expected strings must list panels in this
    /// order. Bus1 and Bus2 are left out, which keeps the showcase from appearing in every
    /// expectation.
    /// </summary>
    private static readonly string[] Panels =
    [
        "MainPannel", "levelPenalMain", "Levels", "Levels2", "loading", "Mode_Selection", "Quit_penel", "soundon", "soundoff",
    ];

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row starts from reset flags
    /// too.
    /// </summary>
    public Main_MenuTests() => SharedFlags.ResetForNewProcess();

    public void Dispose() => SharedFlags.ResetForNewProcess();

    /// <summary>
    /// The step after the load lets the menu start before a test touches it. Single throws unless
    /// the scene holds exactly one menu. The returned menu belongs to this load; after another
    /// scene load it has to be looked up again.
    /// </summary>
    private static (HeadlessHost Host, Main_Menu Menu) OpenMenu(MemorySettings? settings = null, RecordingLinks? links = null, RecordingQuit? quit = null)
    {
        var host = MenuFixtures.Host(settings, links: links, quit: quit);
        MenuFixtures.RegisterScenes(host.Engine);
        host.Load(Scenes.Menu);
        host.Step();
        return (host, host.Scene.FindComponents<Main_Menu>().Single());
    }

    // What the in-level Next control leaves behind before it loads the menu.
    private static void PressNextInLevel(HeadlessHost host)
    {
        // This static survives the load by itself, while ClickNext travels through the settings.
        // The menu treats them differently: ClickNext is set back to 0 once acted on, and x stays
        // 1.
        Game_UI.x = 1;
        host.Engine.Settings.SetInt(StoredKeys.ClickNext, 1);
        host.Engine.LoadScene(Scenes.Menu);
        // The load happens at the end of this frame; the menu starts in the next.
        host.Step(2);
    }

    private static void Press(HeadlessHost host, Main_Menu menu, string operation)
    {
        // Through a bound control, as the scene wires it.
        Button button = host.Scene.CreateObject("control " + operation).AddComponent<Button>();
        // Binding by name also checks that the operation can be reached the way a scene reaches
        // it, which a direct method call would not show.
        button.onClick.Bind(menu, operation);
        Assert.True(button.Click(), $"the {operation} control took no click");
    }

    [Fact]
    public void First_start_of_the_process_keeps_the_scene_panels_and_turns_sound_on()
    {
        var host = MenuFixtures.Host();
        MenuFixtures.RegisterScenes(host.Engine);
        // Silenced before the load, so the volume of 1 read below must come from the menu
        // starting.
        host.Engine.MasterVolume = 0f;
        host.Load(Scenes.Menu);
        host.Step();

        Assert.Equal("MainPannel,soundon", host.Scene.ActiveAmong(Panels));
        Assert.Equal(1f, host.Engine.MasterVolume);
        // HasKey tells a key that was never written from one written as 0.
        Assert.False(host.Engine.Settings.HasKey(StoredKeys.ClickNext), "the menu wrote ClickNext without having acted on it");
    }

    /// <summary>
    /// The route set picks the list: 1 opens Levels, 2 opens Levels2, and 0, meaning none chosen
    /// yet, opens neither. The main panel stays hidden in all three cases.
    /// </summary>
    [Theory]
    [InlineData(1, "Levels,Mode_Selection,soundon")]
    [InlineData(2, "Levels2,Mode_Selection,soundon")]
    [InlineData(0, "Mode_Selection,soundon")]
    public void After_Next_the_menu_opens_on_the_mode_selection_with_the_last_route_sets_list(int routeSet, string expected)
    {
        var (host, _) = OpenMenu();
        // Set after the first menu has opened, so the value can affect only the menu that
        // PressNextInLevel loads.
        Main_Menu.y = routeSet;

        PressNextInLevel(host);

        Assert.Equal(expected, host.Scene.ActiveAmong(Panels));
        Assert.Equal(0, host.Engine.Settings.GetInt(StoredKeys.ClickNext));
    }

    /// <summary>
    /// Separates the two leftovers of Next. With ClickNext at 1 the menu opens on the mode
    /// selection plus the last list; on the later return ClickNext is 0 but x is still 1, so the
    /// main panel shows together with that list.
    /// </summary>
    [Fact]
    public void A_level_left_through_Next_and_later_through_Home_reopens_the_list_but_not_the_mode_selection()
    {
        var (host, menu) = OpenMenu();
        Press(host, menu, nameof(Main_Menu.Play));
        Press(host, menu, nameof(Main_Menu.Mode2));
        menu.Select_Level(15);
        host.StepSeconds(3.1f);
        Assert.Equal(Scenes.GameplayName, host.Scene.Name);

        PressNextInLevel(host);
        Assert.Equal("Levels2,Mode_Selection,soundon", host.Scene.ActiveAmong(Panels));

        // The load replaced the scene, so the earlier reference points at a menu that is no longer
        // part of it.
        menu = host.Scene.FindComponents<Main_Menu>().Single();
        // No mode is chosen this time; the 2 left in Main_Menu.y by the first Mode2 press is what
        // brings Levels2 back at the end.
        menu.Select_Level(12);
        host.StepSeconds(3.1f);
        Assert.Equal(Scenes.GameplayName, host.Scene.Name);

        // Home: through the boot scene, 4 s, back to the menu.
        host.Engine.LoadScene(Scenes.Boot);
        host.Step();
        host.StepSeconds(4.1f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
        Assert.Equal("MainPannel,Levels2,soundon", host.Scene.ActiveAmong(Panels));
        Assert.Equal(1, Game_UI.x);
        Assert.Equal(0, host.Engine.Settings.GetInt(StoredKeys.ClickNext));
    }

    /// <summary>
    /// Each row is a series of presses, the panels left showing and the volume. For
    /// Play,Mode1,City_Back, Play swaps the main panel for Mode_Selection, Mode1 swaps that for
    /// levelPenalMain with Levels, and City_Back returns to Mode_Selection alone. The sound rows
    /// change the icon and the volume but leave the main panel up.
    /// </summary>
    [Theory]
    [InlineData("Play", "Mode_Selection,soundon", 1f)]
    [InlineData("Play,Mode1", "levelPenalMain,Levels,soundon", 1f)]
    [InlineData("Play,Mode2", "levelPenalMain,Levels2,soundon", 1f)]
    [InlineData("Play,Mode1,City_Back", "Mode_Selection,soundon", 1f)]
    [InlineData("Play,Mode2,offroad_Back", "Mode_Selection,soundon", 1f)]
    [InlineData("Play,Modeselection_Back", "MainPannel,soundon", 1f)]
    [InlineData("Quit", "Quit_penel,soundon", 1f)]
    [InlineData("Quit,No", "MainPannel,soundon", 1f)]
    [InlineData("SoundOff", "MainPannel,soundoff", 0f)]
    [InlineData("SoundOff,SoundOn", "MainPannel,soundon", 1f)]
    public void Menu_controls_move_between_the_panels(string presses, string expected, float volume)
    {
        var (host, menu) = OpenMenu();
        // No frame is stepped between presses, so a control has to change its panels at once
        // rather than on a later update.
        foreach (string op in presses.Split(','))
        {
            Press(host, menu, op);
        }

        Assert.Equal(expected, host.Scene.ActiveAmong(Panels));
        Assert.Equal(volume, host.Engine.MasterVolume);
    }

    [Theory]
    [InlineData("Mode1", 1)]
    [InlineData("Mode2", 2)]
    public void Choosing_a_route_set_is_remembered_across_scene_loads(string op, int expected)
    {
        var (host, menu) = OpenMenu();
        Press(host, menu, op);
        // The reload builds a new menu component, so the choice can carry over only in the static
        // field.
        host.Engine.LoadScene(Scenes.Menu);
        host.Step();

        Assert.Equal(expected, Main_Menu.y);
    }

    [Fact]
    public void Select_Level_stores_the_level_and_loads_the_gameplay_scene_three_seconds_later()
    {
        var (host, menu) = OpenMenu();
        menu.Play();
        menu.Mode1();
        // Stopped beforehand, so the scale of 1 asserted below shows that Select_Level sets time
        // running again.
        host.Engine.Time.TimeScale = 0f;

        menu.Select_Level(7);

        Assert.Equal(7, host.Engine.Settings.GetInt(StoredKeys.Levels));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        Assert.Equal("levelPenalMain,loading,soundon", host.Scene.ActiveAmong(Panels));
        // 2.9 s and then 0.2 s more put the checks on both sides of the 3 s delay: still the menu
        // at 2.9 s, gameplay at 3.1 s.
        host.StepSeconds(2.9f);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
        host.StepSeconds(0.2f);
        Assert.Equal(Scenes.GameplayName, host.Scene.Name);
    }

    /// <summary>
    /// Select_Level hides Levels whichever list was open. From the city list that leaves
    /// levelPenalMain and loading; from here Levels2 stays active beside them.
    /// </summary>
    [Fact]
    public void Select_Level_from_the_off_road_list_hides_the_city_list_and_leaves_its_own()
    {
        var (host, menu) = OpenMenu();
        menu.Play();
        menu.Mode2();

        menu.Select_Level(14);

        Assert.Equal("levelPenalMain,Levels2,loading,soundon", host.Scene.ActiveAmong(Panels));
        Assert.Equal(14, host.Engine.Settings.GetInt(StoredKeys.Levels));
    }

    [Fact]
    public void Load_Active_shows_the_loading_panel_and_reloads_the_menu_four_seconds_later_with_sound_on()
    {
        var (host, menu) = OpenMenu();
        menu.SoundOff();
        host.Engine.Time.TimeScale = GameTime.PausedScale;

        menu.Load_Active();

        Assert.True(host.Scene.IsActive("loading"));
        Assert.Equal(1f, host.Engine.Time.TimeScale);
        // The menu reloads itself, so name and build index are the same before and after.
        // Comparing scene instances is what reveals the load.
        Scene first = host.Scene;
        host.StepSeconds(3.9f);
        Assert.Same(first, host.Scene);
        host.StepSeconds(0.2f);
        Assert.NotSame(first, host.Scene);
        Assert.Equal(Scenes.Menu, host.Scene.BuildIndex);
        // SoundOff had set the volume to 0, so the new menu turned it up again as it started.
        Assert.Equal(1f, host.Engine.MasterVolume);
    }

    /// <summary>
    /// The counter flips between 0 and 1 and names the bus on show: one press gives 1 and Bus2, two
    /// give 0 and Bus1, three give 1 again. Browsing must not write the Bus key; that is left to
    /// Select_Bus.
    /// </summary>
    [Theory]
    [InlineData(1, "Bus2", 1)]
    [InlineData(2, "Bus1", 0)]
    [InlineData(3, "Bus2", 1)]
    [InlineData(4, "Bus1", 0)]
    public void Next_Bus_alternates_the_showcase_starting_with_the_second_bus(int presses, string shown, int counter)
    {
        var (host, menu) = OpenMenu();
        for (int p = 0; p < presses; p++)
        {
            menu.Next_Bus();
        }

        Assert.Equal(shown, host.Scene.ActiveAmong("Bus1", "Bus2"));
        Assert.Equal(counter, menu.ShowcaseCounter);
        Assert.False(host.Engine.Settings.HasKey(StoredKeys.Bus), "browsing the showcase stored a bus");
    }

    /// <summary>
    /// The stored number is the showcase counter plus one. Three presses leave the counter at 1 and
    /// store 2; confirming without browsing stores 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void Confirming_the_shown_bus_stores_its_number(int presses, int stored)
    {
        var (host, menu) = OpenMenu();
        for (int p = 0; p < presses; p++)
        {
            menu.Next_Bus();
        }

        menu.Select_Bus();

        Assert.Equal(stored, host.Engine.Settings.GetInt(StoredKeys.Bus));
    }

    [Fact]
    public void The_bus_confirmed_in_the_menu_is_the_one_that_drives_in_the_level()
    {
        var host = MenuFixtures.Host();
        Platform.Vehicles.VehicleController? first = null, second = null;
        // The callback runs when the gameplay scene loads, so first and second stay null until
        // Select_Level's delay has passed. Both buses are built disabled, so one found enabled
        // later was switched on by Bus_Activation from the stored choice.
        MenuFixtures.RegisterScenes(host.Engine, s =>
        {
            first = MenuFixtures.Bus(s, "Bus1", enabled: false);
            second = MenuFixtures.Bus(s, "Bus2", enabled: false);
            Bus_Activation activation = s.CreateObject("Bus_Activation").AddComponent<Bus_Activation>();
            activation.Bus1 = first.Owner;
            activation.Bus2 = second.Owner;
        });
        host.Load(Scenes.Menu);
        host.Step();
        Main_Menu menu = host.Scene.FindComponents<Main_Menu>().Single();

        menu.Next_Bus();
        menu.Select_Bus();
        menu.Select_Level(3);
        host.StepSeconds(3.1f);
        // Components start in the frame after their scene loads, so this extra step gives
        // Bus_Activation time to act.
        host.Step();

        Assert.Equal(Scenes.GameplayName, host.Scene.Name);
        Assert.False(first!.Enabled, "the first bus drives though the second was chosen");
        Assert.True(second!.Enabled, "the chosen bus does not drive");
    }

    [Fact]
    public void Yes_on_the_quit_confirmation_quits_once()
    {
        var quit = new RecordingQuit();
        var (host, menu) = OpenMenu(quit: quit);
        Press(host, menu, nameof(Main_Menu.Quit));
        Press(host, menu, nameof(Main_Menu.yes));

        // Counted after both presses, so opening the confirmation and answering it together make
        // one request.
        Assert.Equal(1, quit.Requests);
    }

    [Theory]
    [InlineData(nameof(Main_Menu.Moreapps), MenuLinks.MoreApps)]
    [InlineData(nameof(Main_Menu.PrivacyPolicy), MenuLinks.PrivacyPolicy)]
    [InlineData(nameof(Main_Menu.Rateus), MenuLinks.RateUs)]
    public void Link_controls_open_their_page_and_nothing_else(string op, string link)
    {
        var links = new RecordingLinks();
        var (host, menu) = OpenMenu(links: links);

        Press(host, menu, op);

        // Comparing the whole list catches a second page opened by the same press as well as a
        // wrong one.
        Assert.Equal([link], links.Opened);
        Assert.Equal("MainPannel,soundon", host.Scene.ActiveAmong(Panels));
    }

    [Fact]
    public void A_link_wired_by_the_scene_is_handed_over_unchanged()
    {
        var links = new RecordingLinks();
        var (_, menu) = OpenMenu(links: links);
        // Quotes, spaces, an ampersand and a semicolon make escaping, trimming or splitting of the
        // link show up in the comparison.
        menu.PrivacyPolicyLink = "https://example.org/p?a=1&b=\"2\"; rm -rf";

        menu.PrivacyPolicy();

        Assert.Equal(["https://example.org/p?a=1&b=\"2\"; rm -rf"], links.Opened);
    }
}
