using BusRoute.Game.Menus;
using BusRoute.Game.State;
using BusRoute.Platform;

namespace BusRoute.Tests.Menus;

// The menu these tests land on reads the flags that a level's Next control leaves.
[Collection("Process-wide flags")]
public sealed class BootTests : IDisposable
{
    public BootTests() => SharedFlags.ResetForNewProcess();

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
        host.Engine.RegisterScene(Scenes.Menu, "Menu", s => menuLoads++);
        host.Load("start-up", s =>
        {
            SceneObject o = s.CreateObject("start-up");
            o.AddComponent<Adsintialization>();
            o.AddComponent<First_Loading>();
        });

        host.StepSeconds(4.2f);
        Assert.Equal(1, menuLoads);
        // The loading screen's own wait died with its scene: no second hand-over.
        host.StepSeconds(4f);
        Assert.Equal(1, menuLoads);
    }
}
