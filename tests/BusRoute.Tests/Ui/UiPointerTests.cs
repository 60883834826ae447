/*
 * Drives the interface through the host's simulated pointer and checks who receives a press, a
 * release, a click or a drag, and how the controls show it. Build gives a scene with one canvas; a
 * probe bound to the buttons records their calls in order, while a second probe placed on a
 * button's own object collects the raw down and up events. Most tests assert what must not happen
 * as well, since a click that reaches two targets is as wrong as one that reaches none.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

public sealed class UiPointerTests
{
    [Fact]
    public void A_click_at_a_buttons_screen_position_runs_its_bindings_and_listeners_once()
    {
        Button? button = null;
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            button = Button(canvas, "Play", new Vector2(0, -100), probe);
        });
        int listened = 0;
        // A second route beside the binding to the probe: the click must run both, and each once.
        button!.onClick.AddListener(() => listened++);

        host.ClickOn(button);

        Assert.Equal(["clicked"], probe!.Calls);
        Assert.Equal(1, listened);
    }

    [Fact]
    public void A_non_interactable_button_ignores_the_click_and_looks_disabled()
    {
        Button? button = null;
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            button = Button(canvas, "Locked", Vector2.Zero, probe);
            // The click is still sent to the button's position, so the empty call list shows that
            // the control turned it down and not that the pointer missed.
            button.interactable = false;
        });

        host.ClickOn(button!);

        Assert.Empty(probe!.Calls);
        Assert.Equal(button!.Colors.Disabled, button.CurrentTint);
    }

    [Fact]
    public void A_panel_above_a_button_takes_the_click_and_the_button_gets_nothing()
    {
        Button? button = null;
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            button = Button(canvas, "Under", Vector2.Zero, probe);
            // Added after the button, so it is drawn above it and asked first. It has no click
            // action of its own, and the click must still stop there.
            UiBuilder.Panel(canvas, "Cover", Dim);
        });

        host.ClickOn(button!);

        Assert.Empty(probe!.Calls);
        Assert.Equal("Cover", host.Engine.Ui.HandlerAt(host.ScreenCenterOf(button!.Owner))?.Name);
        Assert.True(host.Engine.Ui.PointerOverInterface);
    }

    [Fact]
    public void An_inactive_panel_neither_blocks_nor_lets_its_own_buttons_be_clicked()
    {
        Button? under = null, onPanel = null;
        SceneObject? panel = null;
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            // Set off from the centre, where the hidden Resume button lies, so the two clicks
            // below try different things: the first whether the hidden panel blocks, the second
            // whether its button still answers.
            under = Button(canvas, "Under", new Vector2(0, 150), probe);
            panel = UiBuilder.Panel(canvas, "Pause", Dim).Owner;
            onPanel = Button(panel, "Resume", Vector2.Zero, probe, "Confirm");
            panel.SetActive(false);
        });

        host.ClickOn(under!);
        host.ClickAt(new Vector2(640, 360));

        // Under records "clicked" and Resume would record "confirm", so this one entry rules out
        // both a blocked first click and a hit on the hidden button.
        Assert.Equal(["clicked"], probe!.Calls);
        Assert.Null(host.Engine.Ui.HandlerAt(new Vector2(640, 360)));
        Assert.False(host.Engine.Ui.PointerOverInterface, "nothing shown under the pointer");
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_does_not_click_but_still_sends_the_release()
    {
        Button? button = null;
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            button = Button(canvas, "Play", Vector2.Zero, probe);
            // This probe sits on the button's own object to hear its pointer events; the other one
            // hears only what the button's click calls.
            button.Owner.AddComponent<UiProbe>();
        });
        UiProbe onButton = button!.Owner.GetComponent<UiProbe>()!;
        Vector2 at = host.ScreenCenterOf(button.Owner);

        host.PointerDown(at);
        Assert.True(button.IsPressed, "the button shows pressed while held");
        host.PointerMove(new Vector2(10, 10));
        // Released where the pointer was last moved, outside the button. The release still goes to
        // the object that took the press, which lets it drop its pressed look, but a click needs
        // both ends on the button.
        host.PointerUp();

        Assert.Empty(probe!.Calls);
        Assert.Single(onButton.Downs);
        Assert.Single(onButton.Ups);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Pointer_events_bubble_from_a_label_that_takes_the_pointer_to_the_control_object()
    {
        Button? button = null;
        var host = Build((s, canvas) =>
        {
            UiProbe probe = Probe(s);
            button = Button(canvas, "Horn", Vector2.Zero, probe);
            button.Owner.AddComponent<UiProbe>();
            // Makes the text the topmost thing hit, in front of its button. It handles no events,
            // so the press has to climb to the parent to be heard.
            button.Owner.FindChild("Text")!.GetComponent<Text>()!.RaycastTarget = true;
        });
        UiProbe onButton = button!.Owner.GetComponent<UiProbe>()!;

        host.ClickOn(button);

        PointerEvent down = Assert.Single(onButton.Downs);
        // The event is in reference pixels, y up: the canvas centre.
        Assert.Equal(640f, down.X, 2);
        Assert.Equal(360f, down.Y, 2);
        // Probe hands back the one already in the scene here; a new one would have no calls
        // recorded.
        Assert.Equal(["clicked"], Probe(host.Scene).Calls);
    }

    [Fact]
    public void A_higher_sort_order_canvas_takes_the_pointer_over_a_later_created_lower_one()
    {
        UiProbe? probe = null;
        var host = Fixtures.Host();
        host.Load("ui", s =>
        {
            probe = Probe(s);
            // Created first, so neither creation order nor hierarchy favours it, only its sort
            // order. Both buttons share the centre and differ in what they record: "confirm" for
            // this one, "back" for the lower.
            Canvas top = UiBuilder.Canvas(s, "Top", sortOrder: 5);
            Button(top.Owner, "TopButton", Vector2.Zero, probe, "Confirm");
            Canvas low = UiBuilder.Canvas(s, "Low", sortOrder: 0);
            Button(low.Owner, "LowButton", Vector2.Zero, probe, "Back");
        });
        host.Step();

        host.ClickAt(new Vector2(640, 360));

        Assert.Equal(["confirm"], probe!.Calls);
    }

    [Fact]
    public void A_click_deactivating_its_own_panel_leaves_the_button_below_untouched()
    {
        UiProbe? probe = null;
        SceneObject? panel = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            Button(canvas, "Under", Vector2.Zero, probe, "Back");
            panel = UiBuilder.Panel(canvas, "Instructions", Dim).Owner;
            Button ok = Button(panel, "Ok", Vector2.Zero, probe, "Confirm");
            // Hides the panel in the middle of the click, which leaves Under exposed at the same
            // spot. The click must not be resolved again against the changed scene; only the next
            // one may reach it.
            ok.onClick.AddListener(() => panel.SetActive(false));
        });

        host.ClickAt(new Vector2(640, 360));
        Assert.False(panel!.ActiveSelf);
        host.ClickAt(new Vector2(640, 360));

        // The order counts: "back" from the first click would mean that it fell through to the
        // button below.
        Assert.Equal(["confirm", "back"], probe!.Calls);
    }

    [Fact]
    public void Dragging_a_slider_follows_the_pointer_and_reports_each_change()
    {
        Slider? slider = null;
        var host = Build((s, canvas) =>
            slider = UiBuilder.Slider(canvas, "Volume", Center, Vector2.Zero, new Vector2(400, 40), 0, 100, 50));
        int changes = 0;
        slider!.onValueChanged.AddListener(() => changes++);
        UiRect r = slider.Owner.GetComponent<RectTransform>()!.ScreenRect;

        // A press alone already sets the value: a quarter along a range of 0 to 100 gives 25.
        host.PointerDown(new Vector2(r.X + r.Width * 0.25f, r.Center.Y));
        Assert.Equal(25f, slider.value, 3);
        // The height of 5 is far off the slider. The drag stays with the pressed control and only
        // x matters, giving 75.
        host.PointerMove(new Vector2(r.X + r.Width * 0.75f, 5));
        Assert.Equal(75f, slider.value, 3);
        // Beyond the right end the value stops at the maximum of 100.
        host.PointerMove(new Vector2(r.Right + 300, 5));
        host.PointerUp();

        Assert.Equal(100f, slider.value, 3);
        // 50 to 25, 25 to 75 and 75 to 100; the release changes nothing and so reports nothing.
        Assert.Equal(3, changes);
        UiRect fill = slider.FillRect!.ScreenRect;
        // At the maximum the fill spans the whole slider, so the rectangle has followed the value
        // and not just the number.
        Assert.Equal(r.Width, fill.Width, 2);
    }

    [Fact]
    public void Clicking_a_toggle_flips_it_and_its_checkmark_follows()
    {
        Toggle? toggle = null;
        var host = Build((s, canvas) =>
            toggle = UiBuilder.Toggle(canvas, "Night", "Night mode", Center, Vector2.Zero, new Vector2(40, 40)));
        Assert.False(toggle!.Checkmark!.Enabled, "off at start: no tick");

        host.ClickOn(toggle);
        Assert.True(toggle.isOn);
        Assert.True(toggle.Checkmark.Enabled);

        // The second click shows that the toggle flips back and forth, and that the tick is
        // switched off again with it.
        host.ClickOn(toggle);
        Assert.False(toggle.isOn);
        Assert.False(toggle.Checkmark.Enabled);
    }

    [Fact]
    public void A_hovered_button_looks_highlighted_and_a_held_one_pressed()
    {
        Button? button = null;
        var host = Build((s, canvas) => button = Button(canvas, "Play", Vector2.Zero, Probe(s)));
        Vector2 at = host.ScreenCenterOf(button!.Owner);

        host.PointerMove(at);
        Assert.Equal(button.Colors.Highlighted, button.CurrentTint);
        // The pointer is still over the button, so the pressed tint has to win over the
        // highlighted one.
        host.PointerDown(at);
        Assert.Equal(button.Colors.Pressed, button.CurrentTint);

        UiDrawList list = host.Engine.Ui.BuildDrawList(host.Scene, new Vector2(1280, 720));
        Image image = button.Owner.GetComponent<Image>()!;
        UiVertex first = list.Vertices[0];
        // The tint multiplies the image's own colour when the list is built. The button is the
        // only control on the canvas and its background is drawn first, so vertex 0 belongs to it.
        Assert.Equal(image.Color.R * button.Colors.Pressed.R, first.Color.R, 4);
        host.PointerUp();
    }

    [Fact]
    public void A_button_hidden_while_held_neither_clicks_nor_hears_the_release()
    {
        Button? button = null;
        SceneObject? panel = null;
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            panel = UiBuilder.Panel(canvas, "Pause", Dim).Owner;
            button = Button(panel, "Resume", Vector2.Zero, probe);
            button.Owner.AddComponent<UiProbe>();
        });
        Vector2 at = host.ScreenCenterOf(button!.Owner);

        host.PointerDown(at);
        // Hidden between press and release with the pointer kept in place, so the panel's state is
        // the one reason for the click to fail. Unlike a release elsewhere, this one is not even
        // sent to the button.
        panel!.SetActive(false);
        host.PointerUp(at);

        Assert.Empty(probe!.Calls);
        Assert.Single(button.Owner.GetComponent<UiProbe>()!.Downs);
        Assert.Empty(button.Owner.GetComponent<UiProbe>()!.Ups);
        Assert.False(button.IsPressed);
        // The press must be let go of as well, or the hidden button would remain the target of
        // later pointer events.
        Assert.Null(host.Engine.Ui.PressTarget);
    }

    [Fact]
    public void Controls_answer_the_pointer_while_game_time_is_frozen()
    {
        Button? button = null;
        UiProbe? probe = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            button = Button(canvas, "Resume", Vector2.Zero, probe);
        });
        // A pause menu works with game time at zero, so the handling of a click must not wait for
        // scaled time to advance.
        host.Engine.Time.TimeScale = 0f;

        host.ClickOn(button!);

        Assert.Equal(["clicked"], probe!.Calls);
    }

    [Fact]
    public void A_press_and_a_focus_do_not_carry_over_into_the_next_scene()
    {
        Button? button = null;
        var host = Build((s, canvas) => button = Button(canvas, "Next", Vector2.Zero, Probe(s)));
        host.PressKey(GameKey.Tab);
        // Makes sure there is a focus to lose; otherwise the null check at the end would hold
        // without testing anything.
        Assert.NotNull(host.Engine.Ui.Focused);
        host.PointerDown(host.ScreenCenterOf(button!.Owner));

        UiProbe? fresh = null;
        host.Load("menu", s =>
        {
            fresh = Probe(s);
            // Placed at the same spot as the old button, so the release lands on it. A press
            // carried over from the first scene could then complete as a click here.
            Button(UiBuilder.Canvas(s, "Canvas").Owner, "Play", Vector2.Zero, fresh);
        });
        host.PointerUp();

        Assert.Null(host.Engine.Ui.Focused);
        Assert.Null(host.Engine.Ui.PressTarget);
        Assert.Empty(fresh!.Calls);
    }
}
