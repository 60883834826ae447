/*
 * Drives a headless level to check which sounds a bus triggers and which ambient loop a level
 * plays. The first test feeds pedals through the engine's input phase, brakes to a stand and then
 * enables a door animation, reading the counters and one-shot list of BusSounds. The second
 * compares the Ambience source's clip on two levels.
 */
using BusRoute.Content.Gameplay;
using BusRoute.Platform;
using BusRoute.Platform.Animation;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Ui;
using BusRoute.Platform.Vehicles;

namespace BusRoute.Tests.Experience;

[Collection("Process-wide flags")]
public sealed class BusSoundsTests
{
    [Fact]
    public void Braking_to_a_stand_hisses_once_and_a_door_opening_sounds()
    {
        var rig = new GameplayRig();
        rig.Scene.Find("OK")!.GetComponent<Button>()!.Click();
        rig.Host.Step(5);
        BusSounds sounds = rig.One<BusSounds>();
        VehicleController bus = sounds.Vehicle!;
        // t = 0 throttle for 4 s, then the brake until the bus stands.
        float throttle = 1f, brake = 0f;
        // Drive captures the two locals, so assigning a new pair changes the pedals from the next
        // input phase without subscribing again.
        void Drive()
        {
            rig.Engine.Input.Drive.Throttle = throttle;
            rig.Engine.Input.Drive.Brake = brake;
        }
        rig.Engine.InputPhase += Drive;
        rig.Host.StepSeconds(4f);
        // The bus must first exceed StopFromKmh, or the stop that follows would not test the hiss.
        Assert.True(bus.SpeedKmh > sounds.StopFromKmh, $"the bus reached only {bus.SpeedKmh:F1} km/h");
        Assert.Equal(0, sounds.HissCount);
        (throttle, brake) = (0f, 1f);
        rig.Host.RunUntil(() => MathF.Abs(bus.SpeedKmh) < 0.5f);
        (throttle, brake) = (0f, 0f);
        // Ten more steps at rest, pedals released, would expose a hiss that repeats while the bus
        // stands.
        rig.Host.Step(10);
        rig.Engine.InputPhase -= Drive;
        Assert.Equal(1, sounds.HissCount);
        Assert.Contains(sounds.Source!.OneShots, s => s.Clip == SoundSynth.BrakeHiss());

        AnimationController door = sounds.Doors[0];
        door.Enabled = true;
        rig.Host.Step(2);
        Assert.Equal(1, sounds.DoorCount);
        Assert.Contains(sounds.Source.OneShots, s => s.Clip == SoundSynth.Door());
    }

    [Fact]
    public void The_ambient_loop_of_a_city_level_plays_under_the_music_level()
    {
        var rig = new GameplayRig(level: 1);
        AudioSource ambience = rig.Scene.Find("Ambience")!.GetComponent<AudioSource>()!;
        Assert.True(ambience.IsPlaying);
        Assert.Equal(SoundSynth.AmbientCity(), ambience.Clip);
        Assert.Equal(AudioGroup.Music, ambience.Group);

        var country = new GameplayRig(level: 11);
        Assert.Equal(SoundSynth.AmbientCountry(), country.Scene.Find("Ambience")!.GetComponent<AudioSource>()!.Clip);
    }
}
