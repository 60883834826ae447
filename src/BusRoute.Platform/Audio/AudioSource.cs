namespace BusRoute.Platform.Audio;

/// <summary>Sound samples, mono, −1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// Plays clips. The host's audio backend mixes what live sources play under the engine's master
/// volume; with no backend (headless) sources keep their bookkeeping and stay silent.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;

    /// <summary>Which of the player's volume levels this source plays under.</summary>
    public AudioGroup Group = AudioGroup.Effects;

    /// <summary>Play <see cref="Clip"/> each time the source is switched on.</summary>
    public bool PlayOnEnable;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or, unless looping, the clip's end.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip that <see cref="Play"/> started (real time × pitch).</summary>
    public float PlaybackTime { get; private set; }

    /// <summary>How many times <see cref="Play"/> started the clip (including switch-on plays).</summary>
    public int PlayCount { get; private set; }

    /// <summary>One-shots played, with their volume scale, in order.</summary>
    public List<(AudioClip Clip, float VolumeScale)> OneShots { get; } = [];

    /// <summary>Raised for the backend: a play, a stop or a one-shot.</summary>
    public event Action<AudioSource, AudioClip?, float>? Played;

    public event Action<AudioSource>? Stopped;

    public void Play()
    {
        IsPlaying = Clip != null;
        PlaybackTime = 0;
        PlayCount++;
        Played?.Invoke(this, Clip, 1f);
    }

    public void Stop()
    {
        IsPlaying = false;
        Stopped?.Invoke(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        OneShots.Add((clip, volumeScale));
        Played?.Invoke(this, clip, volumeScale);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void Update()
    {
        if (!IsPlaying || Clip == null)
        {
            return;
        }
        // Sound plays in real time: a paused game still lets a started horn finish.
        PlaybackTime += Time.UnscaledDeltaTime * Math.Max(0f, Pitch);
        if (!Loop && PlaybackTime >= Clip.Length)
        {
            IsPlaying = false;
        }
        else if (Loop && Clip.Length > 0)
        {
            // Inside the clip the remainder is the time itself: only a wrap needs the call.
            float length = Clip.Length;
            if (!(PlaybackTime >= 0f && PlaybackTime < length))
            {
                PlaybackTime %= length;
            }
        }
    }

    protected internal override void OnDisable()
    {
        if (IsPlaying)
        {
            Stop();
        }
    }
}
