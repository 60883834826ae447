/*
 * Runs the audio mirror against a headless host and inspects the commands it writes, so no sound
 * device is needed. xUnit creates the class anew for each test, which gives each one its own scene
 * with a horn and a looping engine. A test changes a source and calls Frame, which steps the host,
 * hands the scene's sources to the mirror and returns that frame's commands. The mirror remembers
 * sources between calls, so the order of Frame calls matters even where the result is dropped.
 */
using BusRoute.Desktop.Audio;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Hosting;

namespace BusRoute.Tests.Desktop;

/// <summary>What the audio device is told to do as sources play, stop and vanish.</summary>
public sealed class AudioMirrorTests
{
    private readonly HeadlessHost _host = Fixtures.Host();
    private readonly AudioMirror _mirror = new();
    /// <summary>
    /// Both sources are assigned by the scene callback in the constructor, so the null! lasts only
    /// until then.
    /// </summary>
    private AudioSource _horn = null!;
    private AudioSource _engine = null!;

    public AudioMirrorTests()
    {
        _host.Load("audio", s =>
        {
            _horn = s.CreateObject("horn").AddComponent<AudioSource>();
            _horn.Clip = SoundSynth.Horn();
            _engine = s.CreateObject("engine").AddComponent<AudioSource>();
            _engine.Clip = SoundSynth.EngineLoop();
            _engine.Loop = true;
        });
        _host.Step();
    }

    /// <summary>
    /// Steps before mirroring, so the commands reflect the sources after the host's update. A new
    /// list per call keeps earlier results intact.
    /// </summary>
    private List<AudioCommand> Frame()
    {
        _host.Step();
        var commands = new List<AudioCommand>();
        _mirror.Mirror(_host.Scene.FindAllComponents<AudioSource>(), commands);
        return commands;
    }

    /// <summary>
    /// Keeps command order but drops other sources, so a comparison with this list says nothing
    /// about them.
    /// </summary>
    private static List<AudioCommandKind> Kinds(List<AudioCommand> c, AudioSource s) => c.Where(x => x.Source == s).Select(x => x.Kind).ToList();

    [Fact]
    public void Mirroring_a_playing_loop_every_frame_allocates_nothing()
    {
        // As the window does it: one kept list of sources and one of commands.
        var sources = new List<AudioSource>();
        var commands = new List<AudioCommand>();
        _engine.Play();
        // Warm-up frames let both lists grow and the loop's start go by, leaving only steady
        // running to be measured.
        for (int i = 0; i < 3; i++)
        {
            _host.Scene.FindAllComponents(sources);
            commands.Clear();
            _mirror.Mirror(sources, commands);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            // Pitch climbs from 1.00 to 1.99, so the measurement covers changing values and not
            // just an idle loop.
            _engine.Pitch = 1f + i * 0.01f;
            _host.Scene.FindAllComponents(sources);
            commands.Clear();
            _mirror.Mirror(sources, commands);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} bytes allocated mirroring 100 frames of a playing engine loop");
        // Single also proves that the horn, which never played, adds no command.
        Assert.Equal(AudioCommandKind.Adjust, Assert.Single(commands).Kind);
    }

    [Fact]
    public void Quiet_sources_ask_nothing_of_the_device()
    {
        Assert.Empty(Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_loop_starts_once_follows_pitch_and_volume_and_stops_when_stopped()
    {
        _engine.Play();
        var first = Frame();
        Assert.Equal([AudioCommandKind.StartLoop], Kinds(first, _engine));
        _engine.Pitch = 1.6f;
        _engine.Volume = 0.5f;
        // Pitch and volume changed in the same frame arrive together in one command.
        AudioCommand adjust = Assert.Single(Frame());
        Assert.Equal(AudioCommandKind.Adjust, adjust.Kind);
        Assert.Equal(1.6f, adjust.Pitch);
        Assert.Equal(0.5f, adjust.Volume);
        _engine.Stop();
        Assert.Equal([AudioCommandKind.Stop], Kinds(Frame(), _engine));
        // The stop is reported once; a source that stays stopped is silent from then on.
        Assert.Empty(Frame());
    }

    [Fact]
    public void Playing_again_restarts_the_clip_even_within_one_frame()
    {
        _horn.Play();
        Assert.Equal([AudioCommandKind.StartSound], Kinds(Frame(), _horn));
        // The horn is still sounding here, and a second Play must start it over instead of being
        // ignored.
        _horn.Play();
        Assert.Equal([AudioCommandKind.StartSound], Kinds(Frame(), _horn));
        // Played and stopped in the same frame: nothing to start, the old sound stops.
        _horn.Play();
        _horn.Stop();
        Assert.Equal([AudioCommandKind.Stop], Kinds(Frame(), _horn));
    }

    [Fact]
    public void A_one_shot_clip_stops_being_mirrored_when_its_clip_has_ended()
    {
        _horn.Play();
        Frame();
        // One second has to outlast the horn clip. The Stop then comes from the clip ending, as
        // nothing calls Stop on the source.
        _host.StepSeconds(1f);
        Assert.Equal([AudioCommandKind.Stop], Kinds(Frame(), _horn));
    }

    [Fact]
    public void Each_one_shot_plays_exactly_once_with_its_volume_scale()
    {
        _horn.Volume = 0.8f;
        _horn.PlayOneShot(SoundSynth.Click(), 0.5f);
        _horn.PlayOneShot(SoundSynth.CoinJingle());
        var c = Frame();
        Assert.Equal([AudioCommandKind.OneShot, AudioCommandKind.OneShot], Kinds(c, _horn));
        // Requires SoundSynth.Click to return the same clip instance on every call, and one-shots
        // to keep the order they were played in.
        Assert.Same(SoundSynth.Click(), c[0].Clip);
        // Source volume times scale: 0.8 * 0.5 = 0.4. The jingle gives no scale and keeps 0.8.
        Assert.Equal(0.4f, c[0].Volume, 4);
        Assert.Equal(0.8f, c[1].Volume, 4);
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_destroyed_source_is_released()
    {
        _engine.Play();
        Frame();
        _engine.Owner.Destroy();
        var c = Frame();
        Assert.Contains(c, x => x.Source == _engine && x.Kind == AudioCommandKind.Release);
        // The one left is the horn, which is tracked although it never played.
        Assert.Equal(1, _mirror.TrackedSources);
    }

    [Fact]
    public void A_switched_off_source_stops_and_a_switched_on_one_with_play_on_enable_starts()
    {
        _engine.PlayOnEnable = true;
        _engine.Play();
        Frame();
        _engine.Owner.SetActive(false);
        Assert.Equal([AudioCommandKind.Stop], Kinds(Frame(), _engine));
        // No Play call follows: PlayOnEnable alone must bring the loop back.
        _engine.Owner.SetActive(true);
        Assert.Equal([AudioCommandKind.StartLoop], Kinds(Frame(), _engine));
    }
}
