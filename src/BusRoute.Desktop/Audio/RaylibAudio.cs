/*
 * Carries out, in raylib, the commands AudioMirror derives from the scene's audio sources. Update
 * collects the sources, has the mirror compare them with the state it kept from the last call,
 * runs each resulting command, then feeds the open loop streams. A Voice holds what one source
 * owns, either a sound alias or a loop stream, while ClipSounds holds samples loaded once per clip
 * and shared between sources. Voices and the mirror's states describe the same sources, so StopAll
 * empties both together.
 */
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
    /// <summary>
    /// Counts the base sound too. A fifth one-shot of a clip takes the first one's slot and cuts it
    /// off if it is still sounding.
    /// </summary>
    private const int OneShotVoicesPerClip = 4;

    private readonly ILog _log;
    /// <summary>
    /// Keyed by clip object, not by content. Entries outlive scene changes and are unloaded in
    /// Dispose.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly AudioMirror _mirror = new();
    private readonly List<AudioCommand> _commands = [];
    private readonly List<AudioSource> _sources = [];

    public RaylibAudio(ILog log)
    {
        _log = log;
        // Must come before the device is opened, since the search for a device is what prints the
        // lines; Report then reads the count that search left.
        SoundLibraryQuiet.Install();
        Raylib.InitAudioDevice();
        Enabled = Raylib.IsAudioDeviceReady();
        SoundLibraryQuiet.Report(log);
        if (!Enabled)
        {
            _log.Warning("No audio device could be opened; the game runs without sound.");
        }
    }

    public bool Enabled { get; }

    /// <summary>Mirrors the sources of <paramref name="scene"/>; call once a frame after the engine's frame.</summary>
    public void Update(Scene? scene, float masterVolume, AudioMix? mix = null)
    {
        if (!Enabled)
        {
            return;
        }
        // A missing mix counts as 1. For example, 0.8 with a mix master of 0.5 gives 0.4.
        Raylib.SetMasterVolume(Math.Clamp(masterVolume * (mix?.Master ?? 1f), 0f, 1f));
        _commands.Clear();
        // Kept lists: this runs every frame, and a drive should allocate nothing.
        if (scene != null && !scene.IsUnloaded)
        {
            scene.FindAllComponents(_sources);
        }
        else
        {
            // The empty list still goes through the mirror, which then releases every source it
            // tracked, so an unloaded scene falls silent.
            _sources.Clear();
        }
        _mirror.Mirror(_sources, _commands, mix);
        _sources.Clear();
        for (int i = 0; i < _commands.Count; i++)
        {
            Execute(_commands[i]);
        }
        // Runs after the commands so that a loop started in this frame gets data at once. A stream
        // that is not updated regularly runs dry.
        foreach (Voice v in _voices.Values)
        {
            if (v.Loop != null)
            {
                Raylib.UpdateMusicStream(v.Loop.Music);
            }
        }
    }

    private void Execute(AudioCommand c)
    {
        if (!_voices.TryGetValue(c.Source, out Voice? v))
        {
            // The mirror tracks silent sources as well, so a release can arrive for a source that
            // never needed a voice.
            if (c.Kind == AudioCommandKind.Release)
            {
                return;
            }
            v = new Voice();
            _voices[c.Source] = v;
        }
        switch (c.Kind)
        {
            case AudioCommandKind.StartLoop:
                v.StopMain();
                v.Loop = LoopStream.Open(c.Clip!);
                // Null means raylib could not load the stream. The voice then holds nothing, and
                // later Adjust commands pass over it.
                if (v.Loop != null)
                {
                    Raylib.SetMusicVolume(v.Loop.Music, c.Volume);
                    Raylib.SetMusicPitch(v.Loop.Music, c.Pitch);
                    Raylib.PlayMusicStream(v.Loop.Music);
                }
                break;
            case AudioCommandKind.StartSound:
                v.StopMain();
                // A source's own sound gets an alias of its own, so one-shots never cut it off.
                v.Main = Raylib.LoadSoundAlias(Sounds(c.Clip!).Base);
                Raylib.SetSoundVolume(v.Main.Value, c.Volume);
                Raylib.SetSoundPitch(v.Main.Value, c.Pitch);
                Raylib.PlaySound(v.Main.Value);
                break;
            case AudioCommandKind.Stop:
                v.StopMain();
                break;
            case AudioCommandKind.Adjust:
                if (v.Loop != null)
                {
                    Raylib.SetMusicVolume(v.Loop.Music, c.Volume);
                    Raylib.SetMusicPitch(v.Loop.Music, c.Pitch);
                }
                else if (v.Main is Sound main)
                {
                    Raylib.SetSoundVolume(main, c.Volume);
                    Raylib.SetSoundPitch(main, c.Pitch);
                }
                break;
            case AudioCommandKind.OneShot:
                // The slot may still be playing an older one-shot, so it is stopped first. Volume
                // and pitch are set each time because the slot keeps those of its last use.
                Sound s = Sounds(c.Clip!).Next();
                Raylib.StopSound(s);
                Raylib.SetSoundVolume(s, c.Volume);
                Raylib.SetSoundPitch(s, c.Pitch);
                Raylib.PlaySound(s);
                break;
            case AudioCommandKind.Release:
                v.Dispose();
                // Update is walking the command list here, not the voices, so removing an entry is
                // allowed.
                _voices.Remove(c.Source);
                break;
        }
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
        // Without this, a source still playing with an unchanged PlayCount would only get Adjust
        // commands for a voice that no longer exists.
        _mirror.Clear();
    }

    public void Dispose()
    {
        if (!Enabled)
        {
            return;
        }
        // Voices go first because their aliases play samples owned by the clips, and the device
        // closes only after both are unloaded.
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
            // Full scale is 32767: 0.5 becomes 16384, 2.0 is clamped to 32767, and NaN or infinity
            // becomes silence.
            pcm[i] = (short)Math.Clamp((int)MathF.Round((float.IsFinite(s) ? s : 0f) * 32767f), short.MinValue, short.MaxValue);
        }
        return pcm;
    }

    /// <summary>A clip loaded once, with a few aliases so one-shots of it can overlap.</summary>
    private sealed class ClipSounds : IDisposable
    {
        private readonly Sound[] _aliases;
        private int _next;

        public ClipSounds(AudioClip clip)
        {
            short[] pcm = Pcm16(clip);
            // The pin is needed only during the load, because raylib copies the samples into its
            // own buffer.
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
                Base = Raylib.LoadSoundFromWave(wave);
            }
            _aliases = new Sound[OneShotVoicesPerClip];
            _aliases[0] = Base;
            for (int i = 1; i < _aliases.Length; i++)
            {
                _aliases[i] = Raylib.LoadSoundAlias(Base);
            }
        }

        /// <summary>The loaded samples; aliases share them.</summary>
        public Sound Base { get; }

        public Sound Next()
        {
            Sound s = _aliases[_next];
            // Slots are handed out in turn, 0, 1, 2, 3, then 0 again, so the one reused is the one
            // started longest ago.
            _next = (_next + 1) % _aliases.Length;
            return s;
        }

        public void Dispose()
        {
            // Starts at 1 because slot 0 is Base itself, which must be unloaded last and as a
            // sound, not as an alias.
            for (int i = 1; i < _aliases.Length; i++)
            {
                Raylib.UnloadSoundAlias(_aliases[i]);
            }
            Raylib.UnloadSound(Base);
        }
    }

    /// <summary>A looping clip streamed from an in-memory WAV file (raylib loops streams without a gap).</summary>
    private sealed class LoopStream : IDisposable
    {
        /// <summary>
        /// Native memory owned by this stream; unlike a managed array, it stays at one address
        /// without pinning.
        /// </summary>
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
            // raylib picks its decoder by this file extension, read as a zero-terminated string.
            fixed (byte* type = ".wav\0"u8)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
            }
            // No stream object will own the memory in this case, so it is freed here.
            if (music.FrameCount == 0)
            {
                NativeMemory.Free(data);
                return null;
            }
            // Music is a struct, so the flag is set before the constructor stores its copy.
            music.Looping = true;
            return new LoopStream(data, music);
        }

        public void Dispose()
        {
            Raylib.StopMusicStream(Music);
            Raylib.UnloadMusicStream(Music);
            // Freed only after the unload, since the decoder reads from it until then.
            NativeMemory.Free(_data);
        }

        /// <summary>
        /// Builds a 44-byte header followed by two bytes per mono sample. With 1000 samples the
        /// data size is 2000, the RIFF size 2036 (all but its own first 8 bytes) and the whole
        /// array 2044.
        /// </summary>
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
            // Bytes per second: one channel of two-byte samples.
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

    /// <summary>
    /// At most one of Main and Loop is set, because both start commands call StopMain first.
    /// </summary>
    private sealed class Voice : IDisposable
    {
        public Sound? Main;
        public LoopStream? Loop;

        public void StopMain()
        {
            if (Main is Sound s)
            {
                Raylib.StopSound(s);
                // Frees only the alias; the samples stay with the clip for other sources.
                Raylib.UnloadSoundAlias(s);
                Main = null;
            }
            Loop?.Dispose();
            Loop = null;
        }

        public void Dispose() => StopMain();
    }
}
