/*
 * Checks the generated clips as plain sample arrays and then plays two of them through audio
 * sources. The sample tests fetch clips by name from SoundSynth.All, so names have to be unique.
 * Loops are judged by the step across their wrap, and one-shots by how quiet their last samples
 * are. The playback test runs with game time paused, because sounds follow real time.
 */
using BusRoute.Platform;
using BusRoute.Platform.Audio;

namespace BusRoute.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<string> ClipNames => new(SoundSynth.All().Select(c => c.Name));

    /// <summary>
    /// Single throws when a name is missing or occurs twice, so a renamed clip fails here rather
    /// than going untested.
    /// </summary>
    private static AudioClip Clip(string name) => SoundSynth.All().Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void Every_clip_is_audible_finite_and_within_full_scale(string name)
    {
        AudioClip clip = Clip(name);
        // Asks for more than a hundredth of a second, which is 441 samples at a rate of 44100.
        Assert.True(clip.Samples.Length > clip.SampleRate / 100, $"{name} holds {clip.Samples.Length} samples");
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, $"{name} has a sample {s}"));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.True(peak > 0.5f, $"{name} peaks at {peak}, too quiet to hear");
        // The peak alone would pass a clip with one loud sample and silence around it; the RMS
        // asks for sound throughout. Squares are summed as doubles to keep precision over many
        // samples.
        double rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"{name} has an RMS of {rms:F4}");
    }

    [Theory]
    [InlineData("engine-loop")]
    [InlineData("ambient-city")]
    [InlineData("ambient-country")]
    public void Loops_wrap_without_a_click(string name)
    {
        AudioClip clip = Clip(name);
        Assert.True(SoundSynth.IsLoop(clip), $"{name} is a loop");
        float[] s = clip.Samples;
        // The step across the wrap should look like any other step of the clip.
        float wrap = MathF.Abs(s[0] - s[^1]);
        // Takes the largest step between neighbouring samples as the measure, so a rough clip may
        // also have a rougher wrap.
        float typical = 0;
        for (int i = 1; i < s.Length; i++)
        {
            typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        }
        Assert.True(wrap <= typical * 1.01f, $"{name}: wrap step {wrap:F4}, largest inner step {typical:F4}");
    }

    [Theory]
    [InlineData("horn")]
    [InlineData("click")]
    [InlineData("stop-chime")]
    [InlineData("crash")]
    [InlineData("coin-jingle")]
    public void One_shots_fade_to_silence_at_their_end(string name)
    {
        AudioClip clip = Clip(name);
        Assert.False(SoundSynth.IsLoop(clip), $"{name} is not a loop");
        // Looks at the last 20 samples, or at the whole clip if it is shorter, since a range
        // reaching back past the start would throw.
        float tail = clip.Samples[^Math.Min(clip.Samples.Length, 20)..].Max(MathF.Abs);
        Assert.True(tail < 0.1f, $"{name} ends at {tail:F3}, it would click when cut off");
    }

    [Fact]
    public void Clips_are_built_once_and_shared()
    {
        Assert.Same(SoundSynth.Horn(), SoundSynth.Horn());
        // Distinct runs before the count, so a repeated name lowers the number and fails.
        Assert.Equal(12, SoundSynth.All().Select(c => c.Name).Distinct().Count());
    }

    private sealed class Horn : Component
    {
        public AudioSource? Source;

        /// <summary>
        /// The source is added in Awake, so it exists before the test calls Play on it.
        /// </summary>
        protected override void Awake()
        {
            Source = Owner.AddComponent<AudioSource>();
            Source.Clip = SoundSynth.Horn();
        }
    }

    [Fact]
    public void A_played_clip_stops_playing_at_its_end_in_real_time_and_a_loop_keeps_going()
    {
        var host = Fixtures.Host();
        Horn? horn = null;
        AudioSource? engine = null;
        host.Load("audio", s =>
        {
            horn = s.CreateObject("horn").AddComponent<Horn>();
            engine = s.CreateObject("engine").AddComponent<AudioSource>();
            engine.Clip = SoundSynth.EngineLoop();
            engine.Loop = true;
        });
        host.Step();
        horn!.Source!.Play();
        engine!.Play();
        // Paused game time must not hold a sound that already started.
        host.Engine.Time.TimeScale = GameTime.PausedScale;
        host.StepSeconds(0.5f);
        Assert.True(horn.Source.IsPlaying, "the 0.7 s horn still plays at 0.5 s");
        // Brings the total to 0.9 s, past the horn's 0.7 s.
        host.StepSeconds(0.4f);
        Assert.False(horn.Source.IsPlaying, "the horn has ended by 0.9 s");
        host.StepSeconds(3f);
        Assert.True(engine.IsPlaying, "a loop plays until stopped");
        // After 3.9 s in all, a loop's position must still lie within one clip length, not keep
        // growing.
        Assert.InRange(engine.PlaybackTime, 0f, SoundSynth.EngineLoop().Length);
        engine.Stop();
        Assert.False(engine.IsPlaying);
    }
}
