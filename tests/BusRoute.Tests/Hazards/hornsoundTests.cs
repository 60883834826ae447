/*
 * Tests a button component that plays its Sound clip as a one-shot through the first AudioSource
 * on its object. Build makes the button with or without a source already on it and steps once,
 * after which the component has added a source of its own and given the clip to the first one. The
 * tests keep presses, counted in OneShots, apart from ordinary playback, counted in PlayCount.
 */
using BusRoute.Game.Hazards;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Hosting;
using BusRoute.Platform.Ui;

namespace BusRoute.Tests.Hazards;

public sealed class hornsoundTests
{
    private static readonly AudioClip Honk = new("honk", new float[400], 8000);

    private static (HeadlessHost Host, SceneObject Button, AudioSource? Existing) Build(bool withExistingSource)
    {
        HeadlessHost host = Fixtures.Host();
        SceneObject? button = null;
        AudioSource? existing = null;
        host.Load("horn button", s =>
        {
            button = s.CreateObject("HornButton");
            button.AddComponent<Button>();
            if (withExistingSource)
            {
                // Added before hornsound so that it comes first in the component list.
                // PlayOnEnable is set so that the component has something to switch off.
                existing = button.AddComponent<AudioSource>();
                existing.PlayOnEnable = true;
            }
            button.AddComponent<hornsound>().Sound = Honk;
        });
        host.Step();
        return (host, button!, existing);
    }

    [Fact]
    public void A_press_sounds_the_horn_once_at_full_volume_and_presses_overlap()
    {
        var (host, button, _) = Build(withExistingSource: false);
        AudioSource source = Assert.Single(button.GetComponents<AudioSource>());
        Assert.Same(Honk, source.Clip);

        Assert.True(button.GetComponent<Button>()!.Click());
        Assert.Equal(new[] { (Honk, 1f) }, source.OneShots);
        // No step separates the two clicks, so the second shot is asked for before the first, 400
        // samples at 8000 Hz or 0.05 s long, can have run out.
        button.GetComponent<Button>()!.Click();
        host.Step();
        Assert.True(2 == source.OneShots.Count, $"two presses, {source.OneShots.Count} horns");
    }

    [Fact]
    public void Switching_the_button_on_again_does_not_sound_the_horn()
    {
        var (host, button, _) = Build(withExistingSource: false);
        AudioSource source = button.GetComponent<AudioSource>()!;
        button.SetActive(false);
        host.Step();
        button.SetActive(true);
        host.Step();
        Assert.Equal(0, source.PlayCount);
        Assert.Empty(source.OneShots);
    }

    [Fact]
    public void An_existing_first_source_takes_the_clip_and_the_added_one_stays_silent()
    {
        var (host, button, existing) = Build(withExistingSource: true);
        List<AudioSource> sources = button.GetComponents<AudioSource>();
        Assert.Equal(2, sources.Count);
        Assert.Same(existing, sources[0]);
        Assert.Same(Honk, existing!.Clip);
        Assert.False(existing.PlayOnEnable, "play-on-awake should be off after start");
        // The source may already have played while the scene loaded with PlayOnEnable set, so only
        // growth from this count onwards matters.
        int playsBefore = existing.PlayCount;

        button.GetComponent<Button>()!.Click();
        button.SetActive(false);
        button.SetActive(true);
        host.Step();

        Assert.Single(existing.OneShots);
        Assert.True(playsBefore == existing.PlayCount, $"reactivating should not play; plays {playsBefore} -> {existing.PlayCount}");
        // The second source is the one hornsound added; it exists but gets neither the clip nor a
        // shot.
        Assert.Null(sources[1].Clip);
        Assert.Empty(sources[1].OneShots);
        Assert.Equal(0, sources[1].PlayCount);
    }
}
