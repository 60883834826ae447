using BusRoute.Game.Level;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using BusRoute.Platform.Ui;

namespace BusRoute.Game.Hazards;

// Lower-case type names are what the scene data refers to.
#pragma warning disable CS8981

/// <summary>The bus's horn button.</summary>
public sealed class hornsound : Component
{
    [RequiredReference]
    public AudioClip? Sound;

    /// <summary>The push button on this object, looked up on each use.</summary>
    public Button? button => GetComponent<Button>();

    /// <summary>The first audio source on this object, looked up on each use.</summary>
    public AudioSource? source => GetComponent<AudioSource>();

    protected override void Start()
    {
        Owner.AddComponent<AudioSource>();
        // The first source takes the clip: on an object that already had one, the added source stays silent.
        AudioSource first = source!;
        first.Clip = Sound;
        first.PlayOnEnable = false;
        Owner.Require<Button>().onClick.AddListener(playSound);
    }

    /// <summary>Sounds the horn once; presses in quick succession overlap.</summary>
    public void playSound()
    {
        Owner.Require<AudioSource>().PlayOneShot(Sound.OrUnwired(this), 1f);
    }
}
