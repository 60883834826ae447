/*
 * Checks that the engine's UiSystem skips a layout only where laying out from scratch would give
 * the same result. Make builds one scene and lets it settle; a test then changes something, steps
 * the host, takes a Snapshot from the engine's system and one from a newly made UiSystem, and
 * expects Differences to find nothing between them. The ReusedLayouts and FullLayouts counters
 * tell which path the engine took. Both systems write their rectangles into the same
 * RectTransforms, so the engine's snapshot has to be taken before the fresh one.
 */
using System.Numerics;
using BusRoute.Platform;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Rendering;
using BusRoute.Platform.Ui;
using static BusRoute.Tests.Ui.UiFixtures;

namespace BusRoute.Tests.Ui;

/// <summary>
/// The engine's interface keeps its last layout while nothing it reads changed: whatever did
/// change, its next layout must be the one a system seeing the scene for the first time makes.
/// </summary>
public sealed class UiLayoutReuseTests
{
    /// <summary>
    /// Make sets this size on the input and the non-change test passes it to Snapshot again:
    /// another size there would call for a new layout by itself and spoil the count of reused ones.
    /// </summary>
    private static readonly Vector2 Window = new(1280, 720);

    /// <summary>A canvas with nested panels, a hidden panel, a slider, a toggle, a label, and a second canvas over it.</summary>
    private sealed class Rig
    {
        public required HeadlessHost Host;
        public required Canvas Main;
        public required Canvas Overlay;
        public required Canvas Popup;
        public required Image Dim;
        public required SceneObject Panel;
        public required SceneObject A;
        public required SceneObject Group;
        public required SceneObject C;
        public required SceneObject Hidden;
        public required SceneObject Prop;
        public required Text Label;
        public required Slider Slider;
        public required Toggle Toggle;

        public Scene Scene => Host.Scene;
        public UiSystem Ui => Host.Engine.Ui;

        public static RectTransform RectOf(SceneObject o) => o.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// The locals are filled inside the load callback, which is why they start as null and are
    /// asserted non-null at the end; this relies on Load having run the callback by the time it
    /// returns.
    /// </summary>
    private static Rig Make()
    {
        Canvas? main = null, overlay = null, popup = null;
        Image? dim = null;
        SceneObject? panel = null, a = null, group = null, c = null, hidden = null, prop = null;
        Text? label = null;
        Slider? slider = null;
        Toggle? toggle = null;
        HeadlessHost host = Fixtures.Host();
        host.Engine.Input.WindowSize = Window;
        host.Load("ui", s =>
        {
            main = UiBuilder.Canvas(s, "Main");
            // The point given serves as both anchor and pivot, so in a 1280 × 720 window the panel
            // spans x 240 to 840 and, with y down, 120 to 520. A, hung from its top left corner by
            // (20, -20), then lands at (260, 140) with a size of 120 × 80.
            panel = UiBuilder.Panel(main.Owner, "Panel", Color.White, new Vector2(0.5f, 0.5f), new Vector2(-100, 40), new Vector2(600, 400)).Owner;
            a = UiBuilder.Panel(panel, "A", new Color(1, 0, 0), new Vector2(0, 1), new Vector2(20, -20), new Vector2(120, 80)).Owner;
            label = UiBuilder.Label(panel, "Label", "hello", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(200, 60));
            RectTransform g = UiBuilder.Group(panel, "Group");
            g.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(300, 150));
            group = g.Owner;
            c = UiBuilder.Panel(group, "C", new Color(0, 0, 1), new Vector2(0, 0), new Vector2(5, 5), new Vector2(60, 40)).Owner;
            hidden = UiBuilder.Panel(panel, "Hidden", new Color(0, 1, 0), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90)).Owner;
            // Off from the start, so its first layout as an active node comes only when a mutation
            // switches it on.
            hidden.SetActive(false);
            dim = UiBuilder.Panel(panel, "Dim", Dim, new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(250, 40));
            // Only the component is off and its object stays active, which lets a mutation test
            // this flag apart from SetActive.
            dim.Enabled = false;
            slider = UiBuilder.Slider(main.Owner, "Slider", new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(400, 30), value: 0.25f);
            toggle = UiBuilder.Toggle(main.Owner, "Toggle", "Sound", new Vector2(0, 0), new Vector2(40, 40), new Vector2(40, 40), isOn: true);
            // Order 1 lies between the main canvas and the popup's 3, so raising the main canvas
            // to 2 swaps it with this one alone.
            overlay = UiBuilder.Canvas(s, "Overlay", sortOrder: 1);
            UiBuilder.Panel(overlay.Owner, "D", new Color(1, 1, 0), new Vector2(0, 1), new Vector2(-60, -40), new Vector2(500, 200));
            popup = UiBuilder.Canvas(s, "Popup", sortOrder: 3);
            UiBuilder.Panel(popup.Owner, "Card", Color.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 240));
            popup.Enabled = false;
            // Has no rect transform and hangs under no canvas; the non-change cases alter it to
            // show that objects outside the interface cost no layout.
            prop = s.CreateObject("Prop");
        });
        // Settles the interface, so that each test starts with a layout ready for reuse and
        // counters read from here on leave out the first full one.
        host.Step(3);
        return new Rig
        {
            Host = host, Main = main!, Overlay = overlay!, Popup = popup!, Dim = dim!, Panel = panel!, A = a!, Group = group!, C = c!, Hidden = hidden!,
            Prop = prop!, Label = label!, Slider = slider!, Toggle = toggle!,
        };
    }

    /// <summary>
    /// Each name needs a case in Mutate, which throws on one it does not know. An entry must also
    /// alter the rectangles, vertices or batches, or the first theory below rejects it.
    /// </summary>
    public static TheoryData<string> Mutations => new()
    {
        "anchored position", "size delta", "pivot", "anchors of a parent", "scale of a parent", "scale of a leaf",
        "node switched off", "parent switched off", "hidden node switched on", "child added while its parent was hidden",
        "graphic disabled", "graphic enabled", "canvas disabled", "canvas enabled", "canvas sort order", "canvas reference resolution", "canvas scale mode",
        "child added", "child destroyed", "graphic destroyed", "graphic added", "reparented", "canvas put below another",
        "window resized", "slider value", "slider value without notify", "toggle switched off", "toggle set without notify",
        "toggle given another checkmark", "canvas added",
    };

    /// <summary>
    /// Makes the change and leaves the frame that has to notice it to the caller. The cases that
    /// step the host themselves do so to get an in-between state laid out first, so that only what
    /// follows their step is new.
    /// </summary>
    private static void Mutate(Rig r, string mutation)
    {
        switch (mutation)
        {
            case "anchored position": Rig.RectOf(r.A).AnchoredPosition += new Vector2(30, -15); break;
            case "size delta": Rig.RectOf(r.A).SizeDelta = new Vector2(200, 30); break;
            case "pivot": Rig.RectOf(r.A).Pivot = new Vector2(0.5f, 0.5f); break;
            case "anchors of a parent":
                // With the anchors apart, the size is the span between them plus SizeDelta: 0.5 ×
                // 1280 + 600 = 1240 wide. The panel's children move with it although nothing on
                // them was set.
                Rig.RectOf(r.Panel).AnchorMin = new Vector2(0.1f, 0.2f);
                Rig.RectOf(r.Panel).AnchorMax = new Vector2(0.6f, 0.9f);
                break;
            case "scale of a parent": r.Panel.LocalScale = new Vector3(1.5f, 0.75f, 1f); break;
            case "scale of a leaf": r.C.LocalScale = new Vector3(2f, 2f, 1f); break;
            case "node switched off": r.A.SetActive(false); break;
            case "parent switched off": r.Group.SetActive(false); break;
            case "hidden node switched on": r.Hidden.SetActive(true); break;
            case "child added while its parent was hidden":
                UiBuilder.Panel(r.Hidden, "Late", new Color(0.5f, 0.5f, 0.5f), new Vector2(1, 1), Vector2.Zero, new Vector2(30, 30));
                // Gives the engine a frame with the new child under a switched-off parent. Without
                // it, adding and switching on would fall into the same frame and the case would be
                // no different from a plain addition.
                r.Host.Step();
                r.Hidden.SetActive(true);
                break;
            case "graphic disabled": r.A.GetComponent<Image>()!.Enabled = false; break;
            case "graphic enabled": r.Dim.Enabled = true; break;
            case "canvas disabled": r.Overlay.Enabled = false; break;
            case "canvas enabled": r.Popup.Enabled = true; break;
            case "canvas sort order": r.Main.SortOrder = 2; break;
            case "canvas reference resolution": r.Main.ReferenceResolution = new Vector2(1920, 1080); break;
            case "canvas scale mode":
                // At the reference shape of 1280 × 720, width and height give the same scale, so
                // the window is made taller first. Matching the width then gives 1280 / 1280 = 1
                // and matching the height 960 / 720 = 1.33; the step lays out the former, which
                // leaves the blend value as the one thing to notice.
                r.Main.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
                r.Main.MatchWidthOrHeight = 0f;
                r.Host.Engine.Input.WindowSize = new Vector2(1280, 960);
                r.Host.Step();
                r.Main.MatchWidthOrHeight = 1f;
                break;
            case "child added": UiBuilder.Panel(r.Group, "E", new Color(0, 1, 1), new Vector2(1, 1), new Vector2(-5, -5), new Vector2(70, 50)); break;
            case "child destroyed": r.A.Destroy(); break;
            case "graphic destroyed": r.A.GetComponent<Image>()!.Destroy(); break;
            // The rectangles stay as they are and only the draw list gains something, so this case
            // rests on the comparison of vertices.
            case "graphic added": r.Group.AddComponent<Image>().Color = new Color(0.2f, 0.2f, 0.2f); break;
            // C keeps its own anchors and offset, which now resolve against the 600 × 400 panel
            // instead of the 300 × 150 group.
            case "reparented": r.C.SetParent(r.Panel, keepWorldPose: false); break;
            case "canvas put below another": r.Overlay.Owner.SetParent(r.Group, keepWorldPose: false); break;
            case "window resized": r.Host.Engine.Input.WindowSize = new Vector2(1920, 1080); break;
            case "slider value": r.Slider.value = 0.8f; break;
            case "slider value without notify": r.Slider.SetValueWithoutNotify(0.6f); break;
            case "toggle switched off": r.Toggle.isOn = false; break;
            case "toggle set without notify": r.Toggle.SetIsOnWithoutNotify(false); break;
            case "toggle given another checkmark":
                // The toggle starts on. Switching it off and stepping first means the label is
                // still drawn when it becomes the checkmark, and must then vanish because the
                // toggle is off.
                r.Toggle.isOn = false;
                r.Host.Step();
                // One laid out after the toggle, which the walk switches off before drawing it.
                r.Toggle.Checkmark = r.Toggle.Owner.FindChild("Label")!.GetComponent<Text>();
                break;
            case "canvas added":
                // Order -1 sorts it under the overlay, so its backdrop enters the draw list ahead
                // of existing quads instead of at the end.
                Canvas late = UiBuilder.Canvas(r.Scene, "Late", sortOrder: -1);
                UiBuilder.Panel(late.Owner, "Backdrop", new Color(0.1f, 0.1f, 0.1f));
                break;
            // A misspelt name fails here instead of passing for a change without effect.
            default: throw new ArgumentException(mutation);
        }
    }

    /// <summary>Every rectangle of the scene and the draw list, as the given system lays them out now.</summary>
    private static (UiRect[] Rects, UiVertex[] Vertices, UiDrawBatch[] Batches) Snapshot(UiSystem ui, Scene scene, Vector2 window)
    {
        // Has to come before the rectangles are read, since building the list is what brings
        // ScreenRect up to date.
        UiDrawList list = ui.BuildDrawList(scene, window);
        UiRect[] rects = [.. scene.FindAllComponents<RectTransform>().Select(rt => rt.ScreenRect)];
        // Copied into arrays, so that a later build refilling the list cannot alter what was
        // captured.
        return (rects, [.. list.Vertices], [.. list.Batches]);
    }

    /// <summary>
    /// Returns an empty string when the two snapshots match, and callers test its length. Elements
    /// are compared by their own equality with no tolerance added here, since a reused layout
    /// should repeat the numbers and not just come close.
    /// </summary>
    private static string Differences((UiRect[] Rects, UiVertex[] Vertices, UiDrawBatch[] Batches) x, (UiRect[] Rects, UiVertex[] Vertices, UiDrawBatch[] Batches) y)
    {
        var found = new List<string>();
        if (!x.Rects.SequenceEqual(y.Rects))
        {
            // Searches only the length both arrays share. If one merely continues where the other
            // ends, no index qualifies and 0 is reported, so the two counts carry the message
            // then.
            int at = Enumerable.Range(0, Math.Min(x.Rects.Length, y.Rects.Length)).FirstOrDefault(i => x.Rects[i] != y.Rects[i]);
            found.Add($"rectangles ({x.Rects.Length} against {y.Rects.Length}, first apart at {at}: {x.Rects.ElementAtOrDefault(at)} against {y.Rects.ElementAtOrDefault(at)})");
        }
        if (!x.Vertices.SequenceEqual(y.Vertices))
        {
            found.Add($"vertices ({x.Vertices.Length} against {y.Vertices.Length})");
        }
        if (!x.Batches.SequenceEqual(y.Batches))
        {
            found.Add($"batches ({x.Batches.Length} against {y.Batches.Length})");
        }
        return string.Join(", ", found);
    }

    [Theory]
    [MemberData(nameof(Mutations))]
    public void After_a_change_the_next_layout_is_the_one_a_fresh_interface_makes(string mutation)
    {
        Rig r = Make();
        // Read before the mutation, which may resize the window, so that the first snapshot shows
        // the settled state.
        Vector2 window0 = r.Host.Engine.Input.WindowSize;
        var before = Snapshot(r.Ui, r.Scene, window0);

        Mutate(r, mutation);
        // A frame of its own lays out first, then the destroys of the frame are carried out.
        r.Host.Step();
        Vector2 window = r.Host.Engine.Input.WindowSize;
        // Taken first on purpose: a fresh system overwrites the shared rectangles, and the engine
        // answers a foreign layout with a full one of its own, which would hide a wrong reuse.
        var engine = Snapshot(r.Ui, r.Scene, window);
        var fresh = Snapshot(new UiSystem(r.Host.Engine), r.Scene, window);

        // Guards the test itself. It compares with the fresh layout and not the engine's, because
        // an engine that missed the change would still show the old state and look as if the
        // mutation had no effect.
        Assert.True(Differences(before, fresh).Length > 0, $"{mutation}: the change changed nothing to lay out, so it shows nothing");
        string apart = Differences(engine, fresh);
        Assert.True(apart.Length == 0, $"{mutation}: the engine's layout differs from a fresh one in {apart}");
    }

    /// <summary>
    /// Covers the frames after the one that noticed the change: three steps let the engine go back
    /// to reusing, and what it reuses must already contain the change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Mutations))]
    public void Frames_after_a_change_keep_matching_a_fresh_layout(string mutation)
    {
        Rig r = Make();
        Mutate(r, mutation);
        r.Host.Step(3);
        Vector2 window = r.Host.Engine.Input.WindowSize;
        // Read right before the snapshot, so a rise can only come from the layout that snapshot
        // asks for, not from the three frames before it.
        long reused = r.Ui.ReusedLayouts;

        var engine = Snapshot(r.Ui, r.Scene, window);
        var fresh = Snapshot(new UiSystem(r.Host.Engine), r.Scene, window);

        Assert.True(r.Ui.ReusedLayouts > reused, $"{mutation}: the settled interface was laid out afresh again");
        string apart = Differences(engine, fresh);
        Assert.True(apart.Length == 0, $"{mutation}: the reused layout differs from a fresh one in {apart}");
    }

    /// <summary>
    /// Two kinds of case: values assigned again unchanged or set on objects outside the interface,
    /// and properties that layout does not read. Text and colour do alter what is drawn, yet must
    /// not cost a full layout.
    /// </summary>
    public static TheoryData<string> NonChanges => new()
    {
        "nothing", "same anchored position", "same scale", "same enabled", "same slider value", "same toggle state",
        "position of a widget", "another object switched off", "another object scaled", "component added elsewhere",
        "text changed", "colour changed",
    };

    [Theory]
    [MemberData(nameof(NonChanges))]
    public void A_frame_where_nothing_the_layout_reads_changed_reuses_it(string change)
    {
        Rig r = Make();
        long full = r.Ui.FullLayouts;
        long reused = r.Ui.ReusedLayouts;
        switch (change)
        {
            case "nothing": break;
            case "same anchored position": Rig.RectOf(r.A).AnchoredPosition = Rig.RectOf(r.A).AnchoredPosition; break;
            // One is the scale the panel already has, so this goes through the setter without a
            // new value.
            case "same scale": r.Panel.LocalScale = Vector3.One; break;
            case "same enabled": r.A.GetComponent<Image>()!.Enabled = true; break;
            case "same slider value": r.Slider.value = r.Slider.value; break;
            case "same toggle state": r.Toggle.isOn = true; break;
            // Interface rectangles come from their rect transforms: the object's position is not read.
            case "position of a widget": r.A.LocalPosition = new Vector3(50, 0, 0); break;
            case "another object switched off": r.Prop.SetActive(false); break;
            case "another object scaled": r.Prop.LocalScale = new Vector3(3, 3, 3); break;
            case "component added elsewhere": r.Prop.AddComponent<UiProbe>(); break;
            case "text changed": r.Label.text = "a longer text than before"; break;
            case "colour changed": r.A.GetComponent<Image>()!.Color = new Color(0, 0, 0); break;
            default: throw new ArgumentException(change);
        }
        r.Host.Step(5);
        var engine = Snapshot(r.Ui, r.Scene, Window);

        Assert.True(r.Ui.FullLayouts == full, $"{change}: {r.Ui.FullLayouts - full} full layouts");
        // Each step lays out once and the snapshot once more: 5 + 1 = 6. Together with the
        // unchanged count of full layouts, this shows that no frame skipped its layout or fell
        // back to a full one.
        Assert.True(r.Ui.ReusedLayouts == reused + 6, $"{change}: {r.Ui.ReusedLayouts - reused} of 6 layouts reused");
        string apart = Differences(engine, Snapshot(new UiSystem(r.Host.Engine), r.Scene, Window));
        Assert.True(apart.Length == 0, $"{change}: the reused layout differs from a fresh one in {apart}");
    }

    [Fact]
    public void A_text_changed_on_a_reused_layout_rebuilds_its_mesh_that_frame()
    {
        Rig r = Make();
        int rebuilds = r.Label.RebuildCount;
        // Each glyph is a quad of four vertices, so "hello" gives 5 and "hellohello" 10, the
        // doubling asserted below.
        int quads = r.Label.Vertices.Count / 4;
        long reused = r.Ui.ReusedLayouts;

        r.Label.SetText("hellohello");
        r.Host.Step();

        Assert.True(r.Ui.ReusedLayouts == reused + 1, "the layout was not reused for a text change");
        Assert.True(r.Label.RebuildCount == rebuilds + 1, $"{r.Label.RebuildCount - rebuilds} rebuilds for one change of text");
        Assert.True(r.Label.Vertices.Count / 4 == 2 * quads, $"{r.Label.Vertices.Count / 4} quads for \"hellohello\", had {quads} for \"hello\"");
        // Three more frames without a change: a text still marked as changed after its rebuild
        // would raise the count again here.
        r.Host.Step(3);
        Assert.True(r.Label.RebuildCount == rebuilds + 1, $"{r.Label.RebuildCount - rebuilds} rebuilds once the text stood still");
    }

    [Fact]
    public void A_mesh_modifier_switched_on_a_reused_layout_is_applied()
    {
        Rig r = Make();
        int quads = r.Label.Vertices.Count / 4;
        // The shadow repeats the label's quads, so their number doubles. Neither text nor
        // rectangle changes, so the rebuild has to follow from the modifier alone.
        r.Label.Owner.AddComponent<Shadow>();
        r.Host.Step();
        Assert.True(r.Label.Vertices.Count / 4 == 2 * quads, $"{r.Label.Vertices.Count / 4} quads with a shadow, {quads} without");

        // Switches the component off without removing it, so the change of its flag has to bring
        // the mesh back to the plain quads.
        r.Label.Owner.GetComponent<Shadow>()!.Enabled = false;
        r.Host.Step();
        Assert.True(r.Label.Vertices.Count / 4 == quads, $"{r.Label.Vertices.Count / 4} quads once the shadow is off, {quads} without");
    }

    /// <summary>Fails on the next rebuild once armed.</summary>
    private sealed class FailingOnce : Component, IMeshModifier
    {
        public bool Armed;

        public void ModifyMesh(List<UiVertex> vertices)
        {
            if (Armed)
            {
                // Disarmed before the throw, or the following layout would fail as well and the
                // test could not see it recover.
                Armed = false;
                throw new InvalidOperationException("modifier fault");
            }
        }
    }

    [Fact]
    public void A_layout_cut_short_by_a_fault_is_laid_out_afresh_next_time()
    {
        Rig r = Make();
        SceneObject backdrop = UiBuilder.Panel(r.Main.Owner, "Backdrop", new Color(0.1f, 0.1f, 0.1f)).Owner;
        FailingOnce failing = backdrop.AddComponent<FailingOnce>();
        // Gets the new backdrop laid out and its mesh built while the modifier is still harmless,
        // so the armed fault falls in the resize and not in the panel's first build.
        r.Host.Step();

        // A wider window lays out afresh and rebuilds the backdrop's mesh, which fails: the walk
        // stops there, before the overlay, with nothing changed since that calls for a layout.
        failing.Armed = true;
        r.Host.Engine.Input.WindowSize = new Vector2(2560, 720);
        Assert.Throws<ComponentFaultException>(() => r.Host.Step());
        // The window already has its new size, so no input differs from the failed frame. The
        // engine must remember that the walk did not finish, or it would reuse a layout that is
        // only partly done.
        r.Host.Step();
        var engine = Snapshot(r.Ui, r.Scene, r.Host.Engine.Input.WindowSize);

        string apart = Differences(engine, Snapshot(new UiSystem(r.Host.Engine), r.Scene, r.Host.Engine.Input.WindowSize));
        Assert.True(apart.Length == 0, $"the layout after the fault differs from a fresh one in {apart}");
    }

    [Fact]
    public void A_layout_of_the_scene_by_another_interface_is_not_taken_for_the_engines_own()
    {
        Rig r = Make();
        UiRect expected = Rig.RectOf(r.A).ScreenRect;

        // Half the window halves the canvas scale, so A goes from (260, 140, 120 × 80) to (130,
        // 70, 60 × 40). The engine's own inputs are untouched; it has to notice that the
        // rectangles are no longer the ones it wrote.
        new UiSystem(r.Host.Engine).UpdateLayout(r.Scene, new Vector2(640, 360));
        Assert.NotEqual(expected, Rig.RectOf(r.A).ScreenRect);
        r.Host.Step();

        Assert.Equal(expected, Rig.RectOf(r.A).ScreenRect);
    }

    [Fact]
    public void A_newly_loaded_scene_is_laid_out_afresh()
    {
        Rig r = Make();
        // The centre of A, (320, 180), lies well outside the 100 × 100 panel of the next scene, so
        // a handler found there later could only come from the old layout.
        Vector2 wasA = Rig.RectOf(r.A).ScreenRect.Center;
        r.Host.Load("other", s =>
        {
            Canvas canvas = UiBuilder.Canvas(s, "Canvas");
            UiBuilder.Panel(canvas.Owner, "Only", Color.White, new Vector2(0, 0), Vector2.Zero, new Vector2(100, 100));
        });
        r.Host.Step();

        // The new panel sits in the bottom left corner, covering y 620 to 720 with y down, which
        // puts its centre at (50, 670).
        Assert.Equal("Only", r.Ui.HandlerAt(new Vector2(50, 670))?.Name);
        Assert.Null(r.Ui.HandlerAt(wasA));
    }
}
