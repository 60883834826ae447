using System.Runtime.InteropServices;
using BusRoute.Platform;
using BusRoute.Platform.Audio;
using Raylib_cs;

namespace BusRoute.Desktop.Audio;

/// <summary>
/// Plays what the scene's audio sources ask for. Each frame it reads every source's bookkeeping
/// (plays started, one-shots added, stops, volume, pitch) and mirrors it in raylib: looping
/// sources stream a clip (seamless loops, live pitch), plain plays and one-shots use sounds.
/// With no audio device the game runs silent after one warning.
/// </summary>
public sealed unsafe class RaylibAudio : IDisposable
{
    private const int OneShotVoicesPerClip = 4;

    private readonly ILog _log;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _present = new(ReferenceEqualityComparer.Instance);

    public RaylibAudio(ILog log)
    {
        _log = log;
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        if (!Enabled)
        {
            _log.Warning("No audio device could be opened; the game runs without sound.");
        }
    }

    public bool Enabled { get; }

    /// <summary>Mirrors the sources of <paramref name="scene"/>; call once a frame after the engine's frame.</summary>
    public void Update(Scene? scene, float masterVolume)
    {
        if (!Enabled)
        {
            return;
        }
        Raylib.SetMasterVolume(Math.Clamp(masterVolume, 0f, 1f));
        _present.Clear();
        if (scene != null && !scene.IsUnloaded)
        {
            foreach (AudioSource src in scene.FindAllComponents<AudioSource>())
            {
                _present.Add(src);
                if (!_voices.TryGetValue(src, out Voice? v))
                {
                    v = new Voice();
                    _voices[src] = v;
                }
                Mirror(src, v);
            }
        }
        foreach (AudioSource gone in _voices.Keys.Where(s => !_present.Contains(s)).ToList())
        {
            _voices[gone].Dispose();
            _voices.Remove(gone);
        }
    }

    private void Mirror(AudioSource src, Voice v)
    {
        float volume = Math.Clamp(src.Volume, 0f, 1f);
        float pitch = Math.Clamp(float.IsFinite(src.Pitch) ? src.Pitch : 1f, 0.05f, 4f);
        if (src.PlayCount != v.PlayCount)
        {
            v.PlayCount = src.PlayCount;
            v.StopMain();
            if (src.IsPlaying && src.Clip != null)
            {
                if (src.Loop)
                {
                    v.Loop = LoopStream.Open(src.Clip);
                    if (v.Loop != null)
                    {
                        Raylib.PlayMusicStream(v.Loop.Music);
                    }
                }
                else
                {
                    v.Main = Sounds(src.Clip).Next();
                    Raylib.StopSound(v.Main.Value);
                    Raylib.SetSoundVolume(v.Main.Value, volume);
                    Raylib.SetSoundPitch(v.Main.Value, pitch);
                    Raylib.PlaySound(v.Main.Value);
                }
            }
        }
        else if (!src.IsPlaying)
        {
            v.StopMain();
        }

        if (v.Loop != null)
        {
            Raylib.SetMusicVolume(v.Loop.Music, volume);
            Raylib.SetMusicPitch(v.Loop.Music, pitch);
            Raylib.UpdateMusicStream(v.Loop.Music);
        }
        else if (v.Main is Sound main)
        {
            Raylib.SetSoundVolume(main, volume);
            Raylib.SetSoundPitch(main, pitch);
        }

        var shots = src.OneShots;
        if (shots.Count < v.OneShotCount)
        {
            v.OneShotCount = 0;
        }
        for (int i = v.OneShotCount; i < shots.Count; i++)
        {
            (AudioClip clip, float scale) = shots[i];
            Sound s = Sounds(clip).Next();
            Raylib.StopSound(s);
            Raylib.SetSoundVolume(s, Math.Clamp(volume * scale, 0f, 1f));
            Raylib.SetSoundPitch(s, 1f);
            Raylib.PlaySound(s);
        }
        v.OneShotCount = shots.Count;
    }

    private ClipSounds Sounds(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out ClipSounds? c))
        {
            c = new ClipSounds(clip);
            _clips[clip] = c;
        }
        return c;
    }

    /// <summary>Stops everything (scene change); sources of the next scene start afresh.</summary>
    public void StopAll()
    {
        foreach (Voice v in _voices.Values)
        {
            v.Dispose();
        }
        _voices.Clear();
    }

    public void Dispose()
    {
        if (!Enabled)
        {
            return;
        }
        StopAll();
        foreach (ClipSounds c in _clips.Values)
        {
            c.Dispose();
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>16-bit PCM of a clip, the form raylib loads.</summary>
    internal static short[] Pcm16(AudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            float s = clip.Samples[i];
            pcm[i] = (short)Math.Clamp((int)MathF.Round((float.IsFinite(s) ? s : 0f) * 32767f), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>A clip loaded once, with a few aliases so one-shots of it can overlap.</summary>
    private sealed class ClipSounds : IDisposable
    {
        private readonly Sound _base;
        private readonly Sound[] _aliases;
        private int _next;

        public ClipSounds(AudioClip clip)
        {
            short[] pcm = Pcm16(clip);
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                _base = Raylib.LoadSoundFromWave(wave);
            }
            _aliases = new Sound[OneShotVoicesPerClip];
            _aliases[0] = _base;
            for (int i = 1; i < _aliases.Length; i++)
            {
                _aliases[i] = Raylib.LoadSoundAlias(_base);
            }
        }

        public Sound Next()
        {
            Sound s = _aliases[_next];
            _next = (_next + 1) % _aliases.Length;
            return s;
        }

        public void Dispose()
        {
            for (int i = 1; i < _aliases.Length; i++)
            {
                Raylib.UnloadSoundAlias(_aliases[i]);
            }
            Raylib.UnloadSound(_base);
        }
    }

    /// <summary>A looping clip streamed from an in-memory WAV file (raylib loops streams without a gap).</summary>
    private sealed class LoopStream : IDisposable
    {
        private readonly byte* _data;

        private LoopStream(byte* data, Music music)
        {
            _data = data;
            Music = music;
        }

        public Music Music { get; }

        public static LoopStream? Open(AudioClip clip)
        {
            byte[] wav = Wav(clip);
            // The decoder reads from this memory for as long as the stream lives.
            byte* data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>(data, wav.Length));
            Music music;
            fixed (byte* type = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
            }
            if (music.FrameCount == 0)
            {
                NativeMemory.Free(data);
                return null;
            }
            music.Looping = true;
            return new LoopStream(data, music);
        }

        public void Dispose()
        {
            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            NativeMemory.Free(_data);
        }

        private static byte[] Wav(AudioClip clip)
        {
            short[] pcm = Pcm16(clip);
            using var ms = new MemoryStream(44 + pcm.Length * 2);
            using var w = new BinaryWriter(ms);
            w.Write("RIFF"u8);
            w.Write(36 + pcm.Length * 2);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)1);
            w.Write(clip.SampleRate);
            w.Write(clip.SampleRate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(pcm.Length * 2);
            foreach (short s in pcm)
            {
                w.Write(s);
            }
            w.Flush();
            return ms.ToArray();
        }
    }

    private sealed class Voice : IDisposable
    {
        public int PlayCount;
        public int OneShotCount;
        public Sound? Main;
        public LoopStream? Loop;

        public void StopMain()
        {
            if (Main is Sound s)
            {
                Raylib.StopSound(s);
                Main = null;
            }
            Loop?.Dispose();
            Loop = null;
        }

        public void Dispose() => StopMain();
    }
}
