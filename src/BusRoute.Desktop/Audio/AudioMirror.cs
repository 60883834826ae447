using BusRoute.Platform.Audio;

namespace BusRoute.Desktop.Audio;

public enum AudioCommandKind
{
    /// <summary>Start the source's clip as a seamless loop (replacing what it played).</summary>
    StartLoop,

    /// <summary>Start the source's clip once (replacing what it played).</summary>
    StartSound,

    /// <summary>Stop the source's own clip.</summary>
    Stop,

    /// <summary>Set the volume and pitch of the source's own clip.</summary>
    Adjust,

    /// <summary>Play a clip over whatever else plays, at a volume.</summary>
    OneShot,

    /// <summary>The source is gone: free what it held.</summary>
    Release,
}

/// <summary>One thing the audio device should do for a source.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, AudioSource Source, AudioClip? Clip, float Volume, float Pitch);

/// <summary>
/// Works out, once a frame, what the device must do so that it matches the sources' own
/// bookkeeping: a new <see cref="AudioSource.PlayCount"/> starts the clip afresh, a source that
/// stopped playing stops, each one-shot added since the last frame plays once, and a source that
/// is gone is released. No device here, so the rules are tested on their own.
/// </summary>
public sealed class AudioMirror
{
    private readonly Dictionary<AudioSource, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _seen = new(ReferenceEqualityComparer.Instance);

    public int TrackedSources => _states.Count;

    public void Mirror(IReadOnlyList<AudioSource> sources, List<AudioCommand> commands, AudioMix? mix = null)
    {
        ArgumentNullException.ThrowIfNull(sources);
        ArgumentNullException.ThrowIfNull(commands);
        _seen.Clear();
        // Indexed, not foreach: an enumerator through the interface is a new object every frame.
        for (int si = 0; si < sources.Count; si++)
        {
            AudioSource src = sources[si];
            if (!_seen.Add(src))
            {
                continue;
            }
            if (!_states.TryGetValue(src, out State? st))
            {
                st = new State();
                _states[src] = st;
            }
            float volume = Math.Clamp(float.IsFinite(src.Volume) ? src.Volume : 0f, 0f, 1f) * (mix?.LevelOf(src.Group) ?? 1f);
            float pitch = Math.Clamp(float.IsFinite(src.Pitch) ? src.Pitch : 1f, 0.05f, 4f);
            if (src.PlayCount != st.PlayCount)
            {
                st.PlayCount = src.PlayCount;
                if (src.IsPlaying && src.Clip != null)
                {
                    commands.Add(new AudioCommand(src.Loop ? AudioCommandKind.StartLoop : AudioCommandKind.StartSound, src, src.Clip, volume, pitch));
                    st.Main = true;
                }
                else if (st.Main)
                {
                    commands.Add(new AudioCommand(AudioCommandKind.Stop, src, null, volume, pitch));
                    st.Main = false;
                }
            }
            else if (st.Main && !src.IsPlaying)
            {
                commands.Add(new AudioCommand(AudioCommandKind.Stop, src, null, volume, pitch));
                st.Main = false;
            }
            else if (st.Main)
            {
                commands.Add(new AudioCommand(AudioCommandKind.Adjust, src, null, volume, pitch));
            }

            var shots = src.OneShots;
            if (shots.Count < st.OneShotCount)
            {
                st.OneShotCount = 0;
            }
            for (int i = st.OneShotCount; i < shots.Count; i++)
            {
                (AudioClip clip, float scale) = shots[i];
                float v = Math.Clamp(volume * (float.IsFinite(scale) ? scale : 0f), 0f, 1f);
                commands.Add(new AudioCommand(AudioCommandKind.OneShot, src, clip, v, 1f));
            }
            st.OneShotCount = shots.Count;
        }
        if (_states.Count != _seen.Count)
        {
            foreach (AudioSource gone in _states.Keys.Where(s => !_seen.Contains(s)).ToList())
            {
                commands.Add(new AudioCommand(AudioCommandKind.Release, gone, null, 0f, 1f));
                _states.Remove(gone);
            }
        }
    }

    /// <summary>Forgets every source (scene change) without commands: the device is stopped as a whole.</summary>
    public void Clear() => _states.Clear();

    private sealed class State
    {
        public int PlayCount;
        public int OneShotCount;
        public bool Main;
    }
}
