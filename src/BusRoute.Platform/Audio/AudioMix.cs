namespace BusRoute.Platform.Audio;

/// <summary>The volume level a source plays under, besides the master level.</summary>
public enum AudioGroup
{
    Effects,

    /// <summary>Music and ambient loops.</summary>
    Music,
}

/// <summary>
/// The player's volume levels, 0..1. They multiply with the engine's master volume (the sound
/// switch), so switching sound off and on again keeps the levels the player chose.
/// </summary>
public sealed class AudioMix
{
    private float _master = 1f;
    private float _music = 1f;
    private float _effects = 1f;

    public float Master { get => _master; set => _master = Level(value); }
    public float Music { get => _music; set => _music = Level(value); }
    public float Effects { get => _effects; set => _effects = Level(value); }

    /// <summary>The level of one group, not counting <see cref="Master"/>.</summary>
    public float LevelOf(AudioGroup group) => group == AudioGroup.Music ? _music : _effects;

    private static float Level(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
}
