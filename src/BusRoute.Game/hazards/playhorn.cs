using BusRoute.Game.Level;
using BusRoute.Platform;
using BusRoute.Platform.Audio;

namespace BusRoute.Game.Hazards;

// Lower-case type names are what the scene data refers to.
#pragma warning disable CS8981

/// <summary>The horn that traffic sounds at the bus.</summary>
public sealed class playhorn : Component
{
    /// <summary>Volume scale of the traffic horn, a little under the bus's own.</summary>
    public const float HornVolume = 0.7f;

    [RequiredReference]
    public AudioClip? impact;

    [RequiredReference]
    public AudioSource? audio;

    /// <summary>Plays the horn as a one-shot, so quick repeats overlap instead of cutting each other off.</summary>
    public void playhorn1()
    {
        audio.OrUnwired(this).PlayOneShot(impact.OrUnwired(this), HornVolume);
    }
}
