/*
 * Checks the self-playing demo that an idle menu starts, and the layout of the on-screen controls
 * at several sizes. The demo tests get a menu from Menu(), let idle time pass or disturb it with
 * input, and then inspect the active scene and DemoMode. DemoMode is process-wide state, so Menu()
 * resets it before a test, and the tests that start a demo reset it again in a finally block. The
 * scaling tests save a control size first and then build a level from that store.
 */
using System.Numerics;
using BusRoute.Content;
using BusRoute.Content.Gameplay;
using BusRoute.Content.Menus;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Experience;

[Collection("Process-wide flags")]
public sealed class DemoModeTests
{
    private static (BusRoute.Platform.Hosting.HeadlessHost Host, MemorySettings Settings) Menu()
    {
        // Both resets come before the host is built, so flags left by an earlier test cannot reach
        // the menu. The seeded level count of 7 is what a test can later compare the store
        // against.
        SharedFlags.ResetForNewProcess();
        DemoMode.Reset();
        var settings = new MemorySettings();
        settings.SetInt(StoredKeys.Levels, 7);
        var host = Fixtures.Host(settings);
        GameScenes.Register(host.Engine, new ContentOptions { Headless = true });
        host.Load(Scenes.Menu);
        host.Step(3);
        return (host, settings);
    }

    [Fact]
    public void An_idle_menu_starts_an_autopilot_demo_that_any_key_ends_leaving_the_store_as_it_was()
    {
        (var host, MemorySettings settings) = Menu();
        MenuIdle idle = host.Engine.ActiveScene!.FindAllComponents<MenuIdle>().Single();
        // One second past IdleSeconds makes sure the idle limit is crossed.
        host.StepSeconds(idle.IdleSeconds + 1f, 0.1f);
        try
        {
            Assert.True(DemoMode.Active, "the demo did not start after the idle time");
            Assert.Equal(Scenes.GameplayName, host.Engine.ActiveScene!.Name);
            Assert.NotEmpty(host.Engine.ActiveScene.FindAllComponents<Autopilot>());
            Assert.Empty(host.Engine.ActiveScene.FindAllComponents<LevelComplete>());

            host.StepSeconds(3f);
            // The key is set from within the input phase, and the handler stays subscribed for two
            // steps, so the running demo sees it as ordinary input.
            host.Engine.InputPhase += PressEnter;
            host.Step(2);
            host.Engine.InputPhase -= PressEnter;
            Assert.False(DemoMode.Active);
            Assert.Equal(1, host.Engine.ActiveScene!.BuildIndex);
            Assert.Equal(7, settings.GetInt(StoredKeys.Levels));
        }
        finally
        {
            // Runs even when an assertion fails, so an active demo does not leak into the next
            // test.
            DemoMode.Reset();
        }

        void PressEnter() => host.Engine.Input.SetKey(GameKey.Enter, true);
    }

    [Fact]
    public void A_demo_says_it_is_one_and_offers_no_pause_sound_mode_or_driving_controls()
    {
        (var host, _) = Menu();
        MenuIdle idle = host.Engine.ActiveScene!.FindAllComponents<MenuIdle>().Single();
        host.StepSeconds(idle.IdleSeconds + 1f, 0.1f);
        try
        {
            Scene scene = host.Engine.ActiveScene!;
            Assert.True(DemoMode.Active, "the demo did not start");
            SceneObject label = scene.FindIncludingInactive("DemoLabel")!;
            Assert.True(label.ActiveInHierarchy, "the demo label is hidden");
            Assert.Equal("DEMO — press any key", label.FindChild("Text")!.GetComponent<Text>()!.text);
            foreach (string control in new[] { "PauseButton", "soundon", "soundoff", "ModeButton", "DriveControls" })
            {
                // The lookup includes inactive objects because a hidden control is expected to
                // exist. A missing one fails on the null reference instead of passing as hidden.
                Assert.False(scene.FindIncludingInactive(control)!.ActiveInHierarchy, $"{control} shows in the demo");
            }
            // Even a click, which on Auto would bring the on-screen controls up, leaves them away.
            host.Engine.Input.LastDevice = InputDevice.Pointer;
            host.Step();
            Assert.False(scene.FindIncludingInactive("DriveControls")!.ActiveInHierarchy, "the driving controls came up in the demo");
        }
        finally
        {
            DemoMode.Reset();
        }
    }

    [Fact]
    public void A_level_played_by_the_player_has_no_demo_label()
    {
        var rig = new GameplayRig();
        Assert.Null(rig.Scene.FindIncludingInactive("DemoLabel"));
        Assert.True(rig.Scene.Find("PauseButton") != null, "the pause button is missing");
    }

    [Fact]
    public void Input_on_the_menu_keeps_the_demo_away()
    {
        (var host, _) = Menu();
        MenuIdle idle = host.Engine.ActiveScene!.FindAllComponents<MenuIdle>().Single();
        float x = 0;
        host.Engine.InputPhase += Wiggle;
        // This waits longer than the tests that do get a demo, so the pointer movement is what
        // holds it off.
        host.StepSeconds(idle.IdleSeconds + 5f, 0.5f);
        host.Engine.InputPhase -= Wiggle;
        Assert.False(DemoMode.Active);

        // Each call moves the pointer another 10 to the right (10, 20, 30), so no two input phases
        // report the same position.
        void Wiggle() => host.Engine.Input.Pointer = new Vector2(x += 10, 100);
    }
}

[Collection("Process-wide flags")]
public sealed class ControlScalerTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void Scaled_controls_keep_their_edge_and_never_overlap(float scale)
    {
        var store = new MemorySettings();
        // The size has to be in the store before the rig is created from it, and the mode is set
        // to On so that the controls are shown without touch input.
        new PlayerSettings { ControlSize = scale, OnScreenControls = OnScreenControlsMode.On }.Save(store);
        var rig = new GameplayRig(store);
        RectTransform Rect(string name) => rig.Scene.Find(name)!.GetComponent<RectTransform>()!;
        // Bottom-right anchored: x runs from the right edge, the rectangle's right side at its position.
        (float L, float R, float B, float T) Box(string name)
        {
            // The position is the bottom-right corner, so the left edge is X minus the width. At
            // scale 1, GO has X = -216 and width 150, giving L = -366 and R = -216.
            RectTransform r = Rect(name);
            return (r.AnchoredPosition.X - r.SizeDelta.X, r.AnchoredPosition.X, r.AnchoredPosition.Y, r.AnchoredPosition.Y + r.SizeDelta.Y);
        }
        var go = Box("Accelerate");
        var brake = Box("Brake");
        var horn = Box("HornButton");
        // GO's right edge stays at -216 for every tested scale, so the button grows to the left
        // and upwards.
        Assert.Equal(-216f, go.R, 3);
        Assert.True(brake.R < go.L, $"BRAKE ends at {brake.R}, GO starts at {go.L}");
        Assert.True(horn.B > go.T, $"HORN starts at {horn.B}, GO ends at {go.T}");
        RectTransform left = Rect("Left"), right = Rect("Right"), mode = Rect("ModeButton");
        // The left-hand group is measured the other way: X is the left edge, and adding the width
        // gives the right one.
        Assert.True(left.AnchoredPosition.X + left.SizeDelta.X < right.AnchoredPosition.X, "the steering arrows overlap");
        Assert.True(mode.AnchoredPosition.Y > left.AnchoredPosition.Y + left.SizeDelta.Y, "the steering-mode button overlaps the arrows");
        // The two corners share the bottom row of the narrowest canvas (1280 reference pixels).
        float leftEnd = right.AnchoredPosition.X + right.SizeDelta.X;
        // Adding 1280 turns BRAKE's negative offset from the right edge into a distance from the
        // left, comparable with leftEnd. An offset of -500 would become 780. The 0.01 absorbs
        // float rounding.
        Assert.True(leftEnd + ControlScaler.RowGap <= 1280f + brake.L + 0.01f, $"the arrows end at {leftEnd}, BRAKE starts at {1280f + brake.L}");
        ControlScaler scaler = rig.One<ControlScaler>();
        // Up to 1.5 the two bounds meet, so the requested scale must be applied exactly. For 2, a
        // value from 1.5 to 2 passes, which lets the scaler shrink the controls to fit the row.
        Assert.True(scaler.AppliedScale <= scale && scaler.AppliedScale >= MathF.Min(scale, 1.5f), $"applied {scaler.AppliedScale} for {scale}");
        Assert.Equal(150f * scaler.AppliedScale, go.R - go.L, 3);
    }
}
