/*
 * Checks UI_SlideIn, which moves a panel one screen away from its resting position when it is
 * switched on and then brings it back by an eased fraction of the remaining distance per frame.
 * Build loads one panel on a fixed-size screen. The tests drive it by stepping the host, switching
 * its owner on and off, or calling OpenWindow and CloseWindow, and AssertAt compares the resulting
 * anchored position. The target is remembered from the first switch-on, while the offset is added
 * to wherever the panel is at that moment.
 */
using System.Numerics;
using BusRoute.Game.UiEffects;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;
using Slide = BusRoute.Game.UiEffects.UI_SlideIn.SlideType;

namespace BusRoute.Tests.UiEffects;

public sealed class UI_SlideInTests
{
    // An 800 × 600 screen and a panel laid out at (10, 20).
    private const int Width = 800;
    private const int Height = 600;
    private static readonly Vector2 Rest = new(10, 20);

    private static (HeadlessHost Host, UI_SlideIn Panel, RectTransform Rect) Build(Slide from, float smooth, bool startActive = true)
    {
        var host = new HeadlessHost(new EngineServices
        {
            Log = new MemoryLog(),
            Settings = new MemorySettings(),
            Screen = new FixedScreen(Width, Height),
        });
        host.Engine.RethrowFaults = true;
        UI_SlideIn? panel = null;
        RectTransform? rect = null;
        host.Load("panel fixture", s =>
        {
            SceneObject o = s.CreateObject("ShopPanel");
            rect = o.AddComponent<RectTransform>();
            // Position, side and smoothing are set while the scene is being built, because an
            // active panel has already been moved out by the time Load returns.
            rect.AnchoredPosition = Rest;
            panel = o.AddComponent<UI_SlideIn>();
            panel.slideType = from;
            panel.smooth = smooth;
            o.SetActive(startActive);
        });
        return (host, panel!, rect!);
    }

    /// <summary>
    /// The small tolerance absorbs single-precision error from repeated easing.
    /// </summary>
    private static void AssertAt(Vector2 expected, RectTransform rect, string when)
    {
        Vector2 at = rect.AnchoredPosition;
        Assert.True(Vector2.Distance(expected, at) < 1e-3f, $"{when}: expected {expected}, panel at {at}");
    }

    /// <summary>
    /// The screen size is added to or taken from the resting position (10, 20) on one axis only: 20
    /// - 600 = -580 from the bottom, 10 + 800 = 810 from the right.
    /// </summary>
    [Theory]
    [InlineData(Slide.FromBottom, 10f, -580f)]
    [InlineData(Slide.FromTop, 10f, 620f)]
    [InlineData(Slide.FromLeft, -790f, 20f)]
    [InlineData(Slide.FromRight, 810f, 20f)]
    public void Switching_on_puts_the_panel_one_screen_out_from_its_edge(Slide from, float x, float y)
    {
        var (_, _, rect) = Build(from, 0.5f);
        AssertAt(new Vector2(x, y), rect, $"{from} before the first frame");
    }

    /// <summary>
    /// The fraction is smooth held within 0 to 1 and then eased as s × s × (3 - 2s). At 0.25 that
    /// is 0.15625, so from 620 the panel covers 93.75 of its 600 and reaches 526.25. At 0.5 easing
    /// changes nothing and the distance halves: 600, 300, 150, 75. Zero or less never moves, and 1
    /// or more arrives in one frame.
    /// </summary>
    [Theory]
    [InlineData(Slide.FromBottom, 0f, 1, 10f, -580f)]
    [InlineData(Slide.FromBottom, 0f, 30, 10f, -580f)]
    [InlineData(Slide.FromBottom, -2f, 30, 10f, -580f)]
    [InlineData(Slide.FromBottom, 1f, 1, 10f, 20f)]
    [InlineData(Slide.FromLeft, 3f, 1, 10f, 20f)]
    [InlineData(Slide.FromBottom, 0.5f, 1, 10f, -280f)]
    [InlineData(Slide.FromBottom, 0.5f, 2, 10f, -130f)]
    [InlineData(Slide.FromBottom, 0.5f, 3, 10f, -55f)]
    [InlineData(Slide.FromTop, 0.5f, 1, 10f, 320f)]
    [InlineData(Slide.FromLeft, 0.5f, 1, -390f, 20f)]
    [InlineData(Slide.FromRight, 0.5f, 2, 210f, 20f)]
    [InlineData(Slide.FromTop, 0.25f, 1, 10f, 526.25f)]
    public void Each_frame_covers_the_eased_fraction_of_the_distance_left(Slide from, float smooth, int frames, float x, float y)
    {
        var (host, _, rect) = Build(from, smooth);
        host.Step(frames);
        AssertAt(new Vector2(x, y), rect, $"{from}, smooth {smooth}, after {frames} frames");
    }

    [Fact]
    public void The_fraction_per_frame_does_not_depend_on_the_frame_time()
    {
        var (fast, _, fastRect) = Build(Slide.FromBottom, 0.5f);
        var (slow, _, slowRect) = Build(Slide.FromBottom, 0.5f);
        // Both hosts run two frames but 0.014 s against 0.2 s, so scaling by frame time would part
        // the two panels.
        fast.Step(2, 1f / 144f);
        slow.Step(2, 0.1f);
        AssertAt(slowRect.AnchoredPosition, fastRect, "two frames at 144 Hz against two at 10 Hz");
    }

    [Fact]
    public void Switching_on_again_before_arrival_starts_one_screen_further_out_than_where_the_panel_was()
    {
        var (host, panel, rect) = Build(Slide.FromBottom, 0.5f);
        host.Step();
        AssertAt(new Vector2(10, -280), rect, "after one frame");
        panel.Owner.SetActive(false);
        host.Step(5);
        panel.Owner.SetActive(true);
        // The offset starts from the current position, -280 - 600 = -880, yet the target is still
        // y 20. The next frame halves the 900 left and gives -430.
        AssertAt(new Vector2(10, -880), rect, "switched on again");
        host.Step();
        AssertAt(new Vector2(10, -430), rect, "one frame later");
    }

    [Fact]
    public void A_panel_first_switched_on_late_rests_where_it_was_laid_out_by_then()
    {
        var (host, panel, rect) = Build(Slide.FromRight, 1f, startActive: false);
        host.Step(3);
        AssertAt(Rest, rect, "untouched while never switched on");
        // Moved before the first switch-on, so this becomes the resting position. The panel starts
        // at -40 + 800 = 760 and returns here.
        rect.AnchoredPosition = new Vector2(-40, 90);
        panel.Owner.SetActive(true);
        AssertAt(new Vector2(760, 90), rect, "switched on");
        host.Step();
        AssertAt(new Vector2(-40, 90), rect, "slid in to the layout of its first switch-on");
    }

    [Fact]
    public void A_panel_switched_off_stays_where_it_was()
    {
        var (host, panel, rect) = Build(Slide.FromBottom, 0.5f);
        host.Step();
        panel.Owner.SetActive(false);
        // Frames that pass while the panel is off neither advance the slide nor reset it.
        host.Step(10);
        AssertAt(new Vector2(10, -280), rect, "switched off mid-slide");
    }

    [Theory]
    [InlineData(Slide.FromBottom)]
    [InlineData(Slide.FromTop)]
    public void CloseWindow_sends_a_vertical_panel_up_for_good(Slide from)
    {
        var (host, panel, rect) = Build(from, 1f);
        host.Step();
        AssertAt(Rest, rect, "at rest");

        panel.CloseWindow();
        Assert.True(panel.Owner.ActiveSelf, "closing leaves the panel switched on");
        host.Step();
        AssertAt(new Vector2(10, 750), rect, "after closing");

        // Closing replaces the remembered target, so switching on again brings the panel back to y
        // 750 and not to its layout position.
        panel.Owner.SetActive(false);
        panel.Owner.SetActive(true);
        host.Step();
        AssertAt(new Vector2(10, 750), rect, "switched on again after closing");
    }

    [Fact]
    public void CloseWindow_sends_a_vertical_panel_up_gradually_with_easing()
    {
        var (host, panel, rect) = Build(Slide.FromBottom, 0.5f);
        // After 60 halvings the distance left is negligible, so the closing move starts from y 20
        // and its first frame ends at 385.
        host.Step(60);
        panel.CloseWindow();
        host.Step();
        AssertAt(new Vector2(10, (20 + 750) / 2f), rect, "half way up after one frame");
    }

    /// <summary>
    /// Closing changes only the vertical target, and ten frames at full smoothing leave these
    /// panels in place.
    /// </summary>
    [Theory]
    [InlineData(Slide.FromLeft)]
    [InlineData(Slide.FromRight)]
    public void CloseWindow_has_no_visible_effect_on_a_horizontal_panel(Slide from)
    {
        var (host, panel, rect) = Build(from, 1f);
        host.Step();
        panel.CloseWindow();
        host.Step(10);
        AssertAt(Rest, rect, "after closing");
    }

    [Fact]
    public void OpenWindow_bound_to_a_control_slides_the_panel_in_again()
    {
        var (host, panel, rect) = Build(Slide.FromLeft, 1f);
        host.Step();
        panel.OpenWindow();
        // The offset is applied inside the call, before any frame runs: 10 - 800 = -790.
        AssertAt(new Vector2(-790, 20), rect, "reopened");
        host.Step();
        AssertAt(Rest, rect, "one frame later");
    }

    [Fact]
    public void An_unknown_slide_type_neither_offsets_nor_animates()
    {
        // 9 matches none of the four sides, so neither the switch-on offset nor the per-frame move
        // applies.
        var (host, _, rect) = Build((Slide)9, 0.5f);
        host.Step(3);
        AssertAt(Rest, rect, "unknown slide type");
    }
}
