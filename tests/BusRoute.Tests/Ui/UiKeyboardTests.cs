/*
 * Checks keyboard control of the UI: moving focus, pressing the focused control, shortcut keys,
 * and which panel receives the keys. Most tests start from Menu, press keys one at a time through
 * the host, and read either the name of the focused control or the calls recorded by the probe.
 * Two tests instead compare the draw list before and after a change to find what focus or hover
 * adds to the picture. Nothing has focus when a scene starts, so the first Tab or arrow press only
 * picks the first control.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

public sealed class UiKeyboardTests
{
    /// <summary>A menu of three stacked buttons (top to bottom: Play, Levels, Quit) and a back button bound to Escape.</summary>
    private static (Platform.Hosting.HeadlessHost Host, UiProbe Probe, SceneObject Menu) Menu(Action<Scene, SceneObject>? more = null)
    {
        UiProbe? probe = null;
        SceneObject? menu = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            menu = UiBuilder.Panel(canvas, "MainMenu", Dim).Owner;
            // Button has already bound "Clicked", so pressing Play records "clicked" and then
            // "pick 1".
            Button(menu, "Play", new Vector2(0, 100), probe).onClick.Bind(probe, "Pick", 1);
            Button(menu, "Levels", new Vector2(0, 0), probe).onClick.Bind(probe, "Pick", 2);
            Button(menu, "Quit", new Vector2(0, -100), probe).onClick.Bind(probe, "Pick", 3);
            Button back = Button(menu, "Back", new Vector2(-500, 300), probe, "Back");
            back.KeyShortcut = GameKey.Escape;
            // Runs after the menu is complete, so a panel added here comes later on the canvas and
            // lies on top of the menu.
            more?.Invoke(s, canvas);
        });
        probe!.Calls.Clear();
        return (host, probe, menu!);
    }

    /// <summary>
    /// Null when no control has focus.
    /// </summary>
    private static string? FocusName(Platform.Hosting.HeadlessHost host) => host.Engine.Ui.Focused?.Owner.Name;

    [Fact]
    public void Tab_focuses_the_first_control_and_then_walks_them_in_order_wrapping_round()
    {
        var (host, _, _) = Menu();
        Assert.Null(FocusName(host));

        host.PressKey(GameKey.Tab);
        Assert.Equal("Play", FocusName(host));
        // Three more presses pass Levels and Quit to reach Back. Back sits highest on the screen
        // yet comes last, so Tab does not go by position from top to bottom.
        host.PressKey(GameKey.Tab);
        host.PressKey(GameKey.Tab);
        host.PressKey(GameKey.Tab);
        Assert.Equal("Back", FocusName(host));
        host.PressKey(GameKey.Tab);
        Assert.Equal("Play", FocusName(host));
    }

    [Fact]
    public void Arrows_move_focus_to_the_neighbour_in_that_direction_and_Enter_presses_it()
    {
        var (host, probe, _) = Menu();

        host.PressKey(GameKey.Down);
        Assert.Equal("Play", FocusName(host));
        host.PressKey(GameKey.Down);
        host.PressKey(GameKey.Down);
        Assert.Equal("Quit", FocusName(host));
        // Nothing lies below Quit, so focus stays there: arrows do not wrap round as Tab does.
        host.PressKey(GameKey.Down);
        Assert.Equal("Quit", FocusName(host));
        host.PressKey(GameKey.Up);
        host.PressKey(GameKey.Enter);

        // One step up from Quit is Levels, and Enter runs both of its bindings in the order they
        // were bound.
        Assert.Equal(["clicked", "pick 2"], probe.Calls);
        Assert.True(host.Engine.Ui.Focused!.IsFocused);
    }

    [Fact]
    public void The_focus_ring_rounds_with_the_control_stays_outside_it_and_has_a_light_and_a_dark_band()
    {
        var (host, _, menu) = Menu();
        var window = new Vector2(1280, 720);
        // Copied into a list of its own, as a picture of the frame before anything has focus.
        List<UiVertex> before = [.. host.Engine.Ui.BuildDrawList(host.Scene, window).Vertices];
        host.PressKey(GameKey.Tab);
        // The control's own quads stay where they were (only their tint changes): what is new is the ring.
        var drawn = before.Select(v => v.Position).ToHashSet();
        List<UiVertex> ring = [.. host.Engine.Ui.BuildDrawList(host.Scene, window).Vertices.Where(v => !drawn.Contains(v.Position))];

        Assert.NotEmpty(ring);
        UiRect play = menu.FindChild("Play")!.GetComponent<RectTransform>()!.ScreenRect;
        const float radius = 12f;
        Assert.All(ring, v => Assert.False(InsideRounded(v.Position, play, radius), $"ring vertex {v.Position} on the control {play}"));
        // Almost white in one vertex and almost black in another, so the ring stands out on light
        // and on dark backgrounds.
        Assert.Contains(ring, v => v.Color.R > 0.9f && v.Color.G > 0.9f && v.Color.B > 0.9f);
        Assert.Contains(ring, v => v.Color.R < 0.1f && v.Color.G < 0.1f && v.Color.B < 0.1f);
        // A square ring would have a vertex right at the corner of its outer edge; a rounded one
        // keeps well clear of it (the control's corners are rounded by 12 px).
        var corner = new Vector2(play.X - 9f, play.Y - 9f);
        float nearest = ring.Min(v => Vector2.Distance(v.Position, corner));
        Assert.True(nearest > 4f, $"the ring comes within {nearest} px of the square corner");
    }

    // Inside the rectangle less its rounded corners, by more than half a pixel.
    private static bool InsideRounded(Vector2 p, UiRect r, float radius)
    {
        // Points on the edge, or within half a pixel of it, count as outside, so a ring that
        // touches the control passes.
        if (p.X <= r.X + 0.5f || p.X >= r.Right - 0.5f || p.Y <= r.Y + 0.5f || p.Y >= r.Bottom - 0.5f)
        {
            return false;
        }
        // Takes the nearest point of the rectangle shrunk by the radius; beyond that distance p
        // lies in a cut-off corner. With the corner at (540, 230) and radius 12, (541, 231) is
        // 15.6 from (552, 242) and so outside, while (552, 231) is 11 away and inside. Needs a
        // rectangle at least two radii wide and high, or Clamp throws.
        var c = new Vector2(Math.Clamp(p.X, r.X + radius, r.Right - radius), Math.Clamp(p.Y, r.Y + radius, r.Bottom - radius));
        return Vector2.Distance(p, c) < radius - 0.5f;
    }

    [Fact]
    public void A_hovered_button_gets_an_edge_and_a_clearly_darker_tint()
    {
        var (host, _, menu) = Menu();
        var window = new Vector2(1280, 720);
        Button play = menu.FindChild("Play")!.GetComponent<Button>()!;
        int before = host.Engine.Ui.BuildDrawList(host.Scene, window).Vertices.Count;
        // The pointer is set during the frame's input phase, and the handler is removed after one
        // frame.
        host.Engine.InputPhase += Hover;
        host.Step();
        host.Engine.InputPhase -= Hover;
        int after = host.Engine.Ui.BuildDrawList(host.Scene, window).Vertices.Count;

        Assert.True(play.IsHovered, "the pointer is over the button");
        // Hovering changes colours too, but only extra geometry raises the vertex count.
        Assert.True(after > before, "no edge drawn for the hovered button");
        Assert.True(play.Colors.Highlighted.R <= 0.82f, $"hover darkens by only {1 - play.Colors.Highlighted.R:P0}");
        Assert.True(play.Colors.Pressed.R <= play.Colors.Highlighted.R - 0.15f, "press is hardly darker than hover");

        void Hover() => host.Engine.Input.Pointer = play.Owner.GetComponent<RectTransform>()!.ScreenRect.Center;
    }

    [Fact]
    public void Escape_clicks_the_button_bound_to_it()
    {
        var (host, probe, _) = Menu();
        host.PressKey(GameKey.Escape);
        Assert.Equal(["back"], probe.Calls);
    }

    [Fact]
    public void With_nothing_focused_Enter_clicks_the_button_bound_to_Enter()
    {
        var (host, probe, _) = Menu((s, canvas) =>
        {
            SceneObject dialog = UiBuilder.Panel(canvas, "Dialog", Dim).Owner;
            // Passing "Confirm" takes the place of the default operation, so a click records
            // "confirm" alone.
            Button(dialog, "Ok", Vector2.Zero, Probe(s), "Confirm").KeyShortcut = GameKey.Enter;
        });

        host.PressKey(GameKey.Enter);

        Assert.Equal(["confirm"], probe.Calls);
    }

    [Fact]
    public void A_panel_on_top_owns_the_keys_and_the_covered_menu_gets_none_of_them()
    {
        SceneObject? dialog = null;
        var (host, probe, _) = Menu((s, canvas) =>
        {
            dialog = UiBuilder.Panel(canvas, "Dialog", Dim).Owner;
            Button(dialog, "Yes", new Vector2(-150, 0), Probe(s), "Confirm");
            // The covered menu has an Escape button as well, and both record "back", so the single
            // entry below shows that only one of them fired.
            Button(dialog, "No", new Vector2(150, 0), Probe(s), "Back").KeyShortcut = GameKey.Escape;
        });

        host.PressKey(GameKey.Tab);
        Assert.Equal("Yes", FocusName(host));
        host.PressKey(GameKey.Right);
        Assert.Equal("No", FocusName(host));
        // Tab wraps from No to Yes without entering the menu underneath.
        host.PressKey(GameKey.Tab);
        Assert.Equal("Yes", FocusName(host));
        host.PressKey(GameKey.Escape);
        Assert.Equal(["back"], probe.Calls);

        // Closing the dialog hands the keys back to the menu; the stale focus is dropped.
        dialog!.SetActive(false);
        host.Step();
        Assert.Null(FocusName(host));
        host.PressKey(GameKey.Tab);
        Assert.Equal("Play", FocusName(host));
    }

    [Fact]
    public void Non_interactable_and_inactive_controls_are_skipped_by_focus()
    {
        var (host, _, menu) = Menu();
        // One button is made non-interactable and the other's object inactive, which leaves Quit
        // as the first control that can take focus.
        menu.FindChild("Play")!.GetComponent<Button>()!.interactable = false;
        menu.FindChild("Levels")!.SetActive(false);

        host.PressKey(GameKey.Tab);

        Assert.Equal("Quit", FocusName(host));
    }

    [Fact]
    public void A_panel_marked_for_no_keyboard_focus_leaves_the_arrows_to_driving_but_keeps_its_shortcuts()
    {
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            SceneObject hud = UiBuilder.Group(canvas, "Hud").Owner;
            // Placed on the group, it covers the buttons beneath it: neither an arrow nor Tab
            // gives them focus, while the Escape shortcut still works.
            hud.AddComponent<NoKeyboardFocus>();
            Button(hud, "Pause", new Vector2(500, 300), probe, "Back").KeyShortcut = GameKey.Escape;
            Button(hud, "Horn", new Vector2(500, -300), probe);
        });

        host.PressKey(GameKey.Up);
        host.PressKey(GameKey.Tab);
        Assert.Null(FocusName(host));

        host.PressKey(GameKey.Escape);
        Assert.Equal(["back"], probe!.Calls);
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider_and_up_and_down_leave_it()
    {
        Slider? slider = null;
        var host = Build((s, canvas) =>
        {
            SceneObject panel = UiBuilder.Panel(canvas, "Settings", Dim).Owner;
            slider = UiBuilder.Slider(panel, "Volume", Center, new Vector2(0, 50), new Vector2(300, 30), 0, 1, 0.5f);
            Button(panel, "Done", new Vector2(0, -100), Probe(s));
        });

        host.PressKey(GameKey.Tab);
        host.PressKey(GameKey.Right);
        host.PressKey(GameKey.Right);
        // Each press moves the value by 0.1: two to the right take 0.5 to 0.7, and one to the left
        // brings it to 0.6.
        Assert.Equal(0.7f, slider!.value, 4);
        host.PressKey(GameKey.Left);
        Assert.Equal(0.6f, slider.value, 4);
        // Up and down do not change the slider, so they stay free to move focus to the next
        // control.
        host.PressKey(GameKey.Down);
        Assert.Equal("Done", FocusName(host));
    }

    [Fact]
    public void Enter_on_a_focused_button_taps_its_pointer_handlers_too()
    {
        Button? button = null;
        var host = Build((s, canvas) =>
        {
            button = Button(canvas, "Play", Vector2.Zero, Probe(s));
            // A second probe on the button's own object receives its pointer events, while the
            // click still goes to the scene's shared probe.
            button.Owner.AddComponent<UiProbe>();
        });
        UiProbe sound = button!.Owner.GetComponent<UiProbe>()!;

        host.PressKey(GameKey.Tab);
        host.PressKey(GameKey.Enter);

        Assert.Single(sound.Downs);
        Assert.Single(sound.Ups);
        // Finds the shared probe again by name; its single entry shows that the simulated tap did
        // not click a second time.
        Assert.Equal(["clicked"], Probe(host.Scene).Calls);
    }

    [Fact]
    public void A_pointer_press_clears_the_keyboard_focus()
    {
        var (host, _, _) = Menu();
        host.PressKey(GameKey.Tab);
        // A spot near the bottom left corner, away from the buttons: focus goes even though the
        // press hits no button.
        host.ClickAt(new Vector2(5, 715));
        Assert.Null(FocusName(host));
    }
}
