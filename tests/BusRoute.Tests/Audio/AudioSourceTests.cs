/*
 * Runs a looping source frame by frame beside a hand-kept clock and requires both to agree to the
 * bit. The clock advances by unscaled frame time times pitch.
 */
using BusRoute.Platform;
using BusRoute.Platform.Audio;

namespace BusRoute.Tests.Audio;

public sealed class AudioSourceTests
{
    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(1.7f, 0.02f)]
    [InlineData(0.6f, 1f / 60)]
    [InlineData(3f, 0.25f)]
    public void A_looping_source_keeps_the_time_played_wrapped_by_its_clip_every_frame(float pitch, float dt)
    {
        var host = Fixtures.Host();
        AudioSource? source = null;
        // 0.3 s of samples: the clip wraps every few frames.
        var clip = new AudioClip("loop", new float[13230], 44100);
        host.Load("audio", s =>
        {
            source = s.CreateObject("engine").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Pitch = pitch;
            source.PlayOnEnable = true;
        });
        float expected = source!.PlaybackTime;
        for (int i = 0; i < 400; i++)
        {
            host.Step(1, dt);
            // The step is added first and wrapped afterwards, in floats, since another order could
            // round differently. At pitch 3 a 0.25 s frame adds 0.75 s, more than two lengths of
            // the 0.3 s clip, which leaves 0.15 s.
            expected += host.Engine.Time.UnscaledDeltaTime * pitch;
            expected %= clip.Length;
            Assert.True(BitConverter.SingleToInt32Bits(source.PlaybackTime) == BitConverter.SingleToInt32Bits(expected),
                $"frame {i}: played {source.PlaybackTime:R} s, the wrapped time is {expected:R} s");
        }
        Assert.True(source.IsPlaying, "a loop keeps playing");
    }
}
