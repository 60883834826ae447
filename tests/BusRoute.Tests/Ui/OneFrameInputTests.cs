/*
 * Checks that short and long presses both act once, from the pointer and keyboard state of a frame
 * up to the button's click. Rig supplies a button that a click or Enter can trigger, and a probe
 * that lists the resulting calls. Each FrameWith call sets the input for one frame, giving both
 * whether the key or pointer is down now and whether a press was seen since the last frame. The
 * last two tests cover the step before that, where DesktopInput turns a queue of key codes into
 * game keys.
 */
using System.Numerics;
using BusRoute.Desktop.Input;
using BusRoute.Platform;
using BusRoute.Platform.Testing;
using BusRoute.Platform.Ui;
using Raylib_cs;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

/// <summary>
/// Presses that begin and end between two frames (a touchpad tap, a quick key stroke) act once,
/// as a press held across frames does.
/// </summary>
public sealed class OneFrameInputTests
{
    private static (Platform.Hosting.HeadlessHost Host, UiProbe Probe, Button Button) Rig()
    {
        UiProbe? probe = null;
        Button? button = null;
        var host = Build((s, canvas) =>
        {
            probe = Probe(s);
            button = Button(canvas, "Play", new Vector2(0, -100), probe);
            button.KeyShortcut = GameKey.Enter;
        });
        return (host, probe!, button!);
    }

    [Fact]
    public void A_click_pressed_and_released_within_one_frame_acts_once()
    {
        var (host, probe, button) = Rig();
        // Taken from the laid-out button, which exists because Build has already run a frame.
        Vector2 at = host.ScreenCenterOf(button.Owner);

        host.FrameWith(i =>
        {
            i.Pointer = at;
            // Up at the time of the frame, with a press seen in between: the down state alone
            // would miss this tap.
            i.SetPointerButton(false, pressedWithin: true);
        });
        Assert.Equal(["clicked"], probe.Calls);
        Assert.False(button.IsPressed, "the tapped button still shows pressed");

        // Two more idle frames would bring out a click that was delayed or repeated.
        host.FrameWith(i => i.SetPointerButton(false));
        host.FrameWith(i => i.SetPointerButton(false));
        Assert.Equal(["clicked"], probe.Calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void A_click_held_across_frames_acts_once_on_release(int heldFrames)
    {
        var (host, probe, button) = Rig();
        Vector2 at = host.ScreenCenterOf(button.Owner);

        // The first frame sees both the new press and the button down.
        host.FrameWith(i =>
        {
            i.Pointer = at;
            i.SetPointerButton(true, pressedWithin: true);
        });
        // Starts at 1 because the frame above was the first held one; with heldFrames = 1 the loop
        // does not run.
        for (int f = 1; f < heldFrames; f++)
        {
            host.FrameWith(i => i.SetPointerButton(true));
        }
        // Nothing may fire while the button is down, since a held click acts on release.
        Assert.Empty(probe.Calls);

        host.FrameWith(i => i.SetPointerButton(false));
        host.FrameWith(i => i.SetPointerButton(false));
        Assert.Equal(["clicked"], probe.Calls);
    }

    [Fact]
    public void A_key_pressed_and_let_go_within_one_frame_acts_once()
    {
        var (host, probe, _) = Rig();

        // Unlike a held pointer click, a key needs no release to act: the click is there after
        // this one frame.
        host.FrameWith(i => i.SetKey(GameKey.Enter, false, pressedWithin: true));
        Assert.Equal(["clicked"], probe.Calls);
        Assert.False(host.Engine.Input.IsHeld(GameKey.Enter), "a tapped key reads as held");

        host.FrameWith(i => i.SetKey(GameKey.Enter, false));
        Assert.Equal(["clicked"], probe.Calls);
    }

    [Fact]
    public void A_key_held_for_many_frames_acts_once()
    {
        var (host, probe, _) = Rig();

        host.FrameWith(i => i.SetKey(GameKey.Enter, true, pressedWithin: true));
        for (int f = 0; f < 10; f++)
        {
            // Still down, but with no new press, so these ten frames must not repeat the click.
            host.FrameWith(i => i.SetKey(GameKey.Enter, true));
        }
        host.FrameWith(i => i.SetKey(GameKey.Enter, false));

        Assert.Equal(["clicked"], probe.Calls);
    }

    /// <summary>
    /// The rows amount to: pressed = seen, or down without being held before; held = down. For
    /// example, held, now up, with a press seen (true, false, true) is a key let go and tapped
    /// again between frames, so it reads as pressed but not held.
    /// </summary>
    [Theory]
    // was held, down now, a press seen since the last frame -> pressed this frame, held after
    [InlineData(false, false, false, false, false)]
    [InlineData(false, true, false, true, true)]
    [InlineData(false, true, true, true, true)]
    [InlineData(false, false, true, true, false)]
    [InlineData(true, true, false, false, true)]
    [InlineData(true, false, false, false, false)]
    [InlineData(true, true, true, true, true)]
    [InlineData(true, false, true, true, false)]
    public void A_key_is_pressed_on_a_new_down_or_on_a_press_seen_between_frames(bool wasHeld, bool down, bool seen, bool pressed, bool held)
    {
        var (host, _, _) = Rig();
        // This frame only sets up the earlier state; the pressed flag read below must come from
        // the next frame alone.
        host.FrameWith(i => i.SetKey(GameKey.Horn, wasHeld));

        host.FrameWith(i => i.SetKey(GameKey.Horn, down, seen));

        InputState input = host.Engine.Input;
        Assert.True(pressed == input.WasPressed(GameKey.Horn), $"pressed: expected {pressed}");
        Assert.True(held == input.IsHeld(GameKey.Horn), $"held: expected {held}");
    }

    [Fact]
    public void The_key_queue_is_emptied_each_frame_and_its_codes_name_the_game_keys_pressed()
    {
        var queue = new Queue<int>([(int)KeyboardKey.H, (int)KeyboardKey.Enter, (int)KeyboardKey.F12, (int)KeyboardKey.Z]);
        // The leftover 999 must be gone afterwards, which shows that draining clears the list
        // before filling it.
        var codes = new List<int> { 999 };
        // A code of 0 means that the queue is empty and ends the reading.
        DesktopInput.DrainKeyQueue(() => queue.Count > 0 ? queue.Dequeue() : 0, codes);
        Assert.Equal([(int)KeyboardKey.H, (int)KeyboardKey.Enter, (int)KeyboardKey.F12, (int)KeyboardKey.Z], codes);

        var keys = new HashSet<GameKey>();
        DesktopInput.PressedGameKeys(codes, keys);
        // Four codes give two game keys, so a code that stands for no game key is passed over
        // without an error.
        Assert.Equal(new HashSet<GameKey> { GameKey.Horn, GameKey.Enter }, keys);

        DesktopInput.DrainKeyQueue(() => 0, codes);
        Assert.Empty(codes);
    }

    [Fact]
    public void A_key_source_that_never_runs_dry_is_read_no_further_than_a_bound()
    {
        var codes = new List<int>();
        // This source never returns 0, so only the limit on the number of reads can end the loop.
        DesktopInput.DrainKeyQueue(() => 65, codes);
        Assert.True(codes.Count <= 64, $"{codes.Count} codes read from an endless source");
    }
}
