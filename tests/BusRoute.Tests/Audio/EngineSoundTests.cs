/*
 * Drives an EngineSound through its Speed and Throttle and reads the result from the AudioSource
 * it exposes. Each new value is followed by one host step before pitch or volume is read, because
 * the component applies it during a frame.
 */
using BusRoute.Platform.Audio;

namespace BusRoute.Tests.Audio;

public sealed class EngineSoundTests
{
    [Fact]
    public void The_engine_loop_plays_from_switch_on_and_its_pitch_rises_with_speed_up_to_a_cap()
    {
        var host = Fixtures.Host();
        EngineSound? engine = null;
        host.Load("engine", s => engine = s.CreateObject("bus").AddComponent<EngineSound>());
        host.Step();
        AudioSource source = engine!.Source!;
        Assert.True(source.IsPlaying && source.Loop, "the loop plays once the engine is on");
        Assert.Same(SoundSynth.EngineLoop(), source.Clip);

        var pitches = new List<float>();
        foreach (float speed in new[] { 0f, 5f, 10f, 20f, 200f })
        {
            engine.Speed = speed;
            host.Step();
            pitches.Add(source.Pitch);
        }
        Assert.Equal(engine.IdlePitch, pitches[0], 4);
        // Only the first four speeds must rise strictly. The fifth, 200, is meant to hit the cap
        // and is compared with MaxPitch instead.
        for (int i = 1; i < 4; i++)
        {
            Assert.True(pitches[i] > pitches[i - 1], $"pitch {pitches[i]} at step {i} did not rise from {pitches[i - 1]}");
        }
        Assert.Equal(engine.MaxPitch, pitches[4], 4);

        engine.Speed = -10f;
        host.Step();
        // Index 2 holds the pitch for speed 10, so reversing at 10 has to sound the same as
        // driving forward at 10.
        Assert.Equal(pitches[2], source.Pitch, 4);

        engine.Enabled = false;
        // No step is needed here: disabling the component stops its source at once.
        Assert.False(source.IsPlaying, "switching the engine sound off stops the loop");
    }

    [Fact]
    public void Throttle_raises_the_volume_from_idle_to_full()
    {
        var host = Fixtures.Host();
        EngineSound? engine = null;
        host.Load("engine", s => engine = s.CreateObject("bus").AddComponent<EngineSound>());
        host.Step();
        Assert.Equal(engine!.IdleVolume, engine.Source!.Volume, 4);
        engine.Throttle = 1f;
        host.Step();
        Assert.Equal(engine.FullVolume, engine.Source.Volume, 4);
    }
}
