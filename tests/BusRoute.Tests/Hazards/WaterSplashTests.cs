/*
 * Checks that the splash shown when the bus enters water runs on real time, since the same contact
 * freezes game time. It plays a whole level through GameplayRig, moves the bus into the first
 * water volume and follows the splash from start to end.
 */
using System.Numerics;
using BusRoute.Content.Gameplay;
using BusRoute.Content.World;
using BusRoute.Game.Hazards;
using BusRoute.Game.Level;
using BusRoute.Game.State;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Physics;
using BusRoute.Tests.Experience;

namespace BusRoute.Tests.Hazards;

[Collection("Process-wide flags")]
public sealed class WaterSplashTests
{
    [Fact]
    public void Driving_into_water_throws_up_a_splash_that_plays_out_while_game_time_stands_still()
    {
        var rig = new GameplayRig(level: 11);
        rig.One<Game_UI>().Instruction_Ok();
        rig.One<Level_Manager>().instructionOk();
        LevelLayout layout = rig.Scene.FindComponents<LevelRoot>().Single().Content!.Layout;
        SceneObject bus = rig.Scene.FindWithTag(Tags.Player)!;
        WaterSplash splash = bus.GetComponent<WaterSplash>()!;
        rig.Host.Step(5);
        Assert.False(splash.Playing);

        SceneObject water = layout.WaterVolumes[0];
        // Teleporting skips the drive; the next three frames let physics report the contact.
        bus.GetComponent<Rigidbody>()!.Teleport(water.Position + new Vector3(0, 1f, 0), bus.Rotation);
        rig.Host.Step(3);
        Assert.Equal(Bus_Colliders.WaterFailure, bus.GetComponent<Bus_Colliders>()!.FailureReason);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(splash.Playing, "no splash at the moment the level failed");
        Assert.Equal(1, splash.Splashes);
        Assert.Contains(bus.FindChild("CrashAudio")!.GetComponent<AudioSource>()!.OneShots, o => o.Clip == SoundSynth.Splash());

        SceneObject drop = rig.Scene.Find("Splash")!.Children.First(c => c.Name == "Drop");
        // Sampled after the freeze, so any rise over the next ten frames cannot come from game
        // time.
        float low = drop.Position.Y;
        rig.Host.Step(10);
        Assert.True(drop.Position.Y > low + 0.5f, $"the spray should rise on real time with game time frozen: {low:F2} → {drop.Position.Y:F2}");
        // The bus is still in the water when the splash ends, and the count staying at 1 shows
        // that it does not start again.
        rig.Host.StepSeconds(WaterSplash.Seconds + 0.2f);
        Assert.False(splash.Playing, "the splash should be over after its time");
        Assert.Equal(1, splash.Splashes);
    }
}
