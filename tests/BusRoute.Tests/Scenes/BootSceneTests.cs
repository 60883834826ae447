/*
 * Loads the boot scene through MenuRig and steps its clock to see the progress bar fill, the menu
 * scene take over, and a stopped time scale set right on the way. The flags shared by the whole
 * process are reset before each test.
 */
using BusRoute.Content.Menus;
using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;
using Xunit;

namespace BusRoute.Tests.MenuScenes;

/// <summary>
/// Tests in one xUnit collection don't run in parallel, so the shared flags have one user at a
/// time.
/// </summary>
[Collection("Process-wide flags")]
public sealed class BootSceneTests
{
    public BootSceneTests() => SharedFlags.ResetForNewProcess();

    [Fact]
    public void Boot_card_hands_over_to_the_menu_after_four_seconds_with_its_bar_full()
    {
        var rig = new MenuRig();
        rig.Host.Load(Scenes.Boot);
        Assert.Single(rig.Scene.FindComponents<Adsintialization>());
        ProgressFill bar = rig.Scene.FindIncludingInactive("Progress")!.GetComponent<ProgressFill>()!;

        rig.Host.StepSeconds(2f);
        Assert.Equal(Scenes.Boot, rig.Scene.BuildIndex);
        Assert.True(bar.Value is > 0.5f and < 1f, $"half way the bar reads {bar.Value}");

        // The steps add up to 3.9 s here and 4.1 s below, a tenth either side of the hand-over.
        rig.Host.StepSeconds(1.9f);
        Assert.Equal(Scenes.Boot, rig.Scene.BuildIndex);
        Assert.True(bar.Value > 0.97f, $"just before the hand-over the bar reads {bar.Value}");

        rig.Host.StepSeconds(0.2f);
        Assert.Equal(Scenes.Menu, rig.Scene.BuildIndex);
        Assert.Single(rig.Scene.FindComponents<Main_Menu>());
    }

    [Fact]
    public void Boot_card_puts_a_frozen_clock_back_to_normal()
    {
        var rig = new MenuRig();
        rig.Host.Engine.Time.TimeScale = 0f;
        rig.Host.Load(Scenes.Boot);
        rig.Host.Step();
        Assert.Equal(1f, rig.Host.Engine.Time.TimeScale);
        rig.Host.StepSeconds(4.1f);
        Assert.Equal(Scenes.Menu, rig.Scene.BuildIndex);
    }
}
