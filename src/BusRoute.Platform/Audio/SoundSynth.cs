using System.Collections.Concurrent;

namespace BusRoute.Platform.Audio;

/// <summary>
/// The game's sounds, made in code: no sample files to ship or license. Each clip is built once
/// and then shared; every clip is mono, peaks below 1 and the loops wrap without a click.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    private static readonly ConcurrentDictionary<string, AudioClip> Cache = new(StringComparer.Ordinal);

    /// <summary>A two-tone bus horn, 0.7 s.</summary>
    public static AudioClip Horn() => Cached("horn", () =>
    {
        float[] s = Samples(0.7f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Two reedy tones a minor third apart, clipped softly like a real air horn.
            float v = Reed(t, 311f) + Reed(t, 370f) * 0.8f;
            s[i] = MathF.Tanh(v * 1.4f) * Envelope(t, 0.7f, 0.02f, 0.12f);
        }
        return s;
    });

    /// <summary>A short interface click, 40 ms.</summary>
    public static AudioClip Click() => Cached("click", () =>
    {
        float[] s = Samples(0.04f);
        var noise = new Noise(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float decay = MathF.Exp(-t * 160f);
            s[i] = (MathF.Sin(MathF.Tau * 2200f * t) * 0.6f + noise.Next() * 0.4f) * decay;
        }
        return s;
    });

    /// <summary>The bell at a stop: a falling two-note chime, 1.4 s.</summary>
    public static AudioClip StopChime() => Cached("stop-chime", () =>
    {
        float[] s = Samples(1.4f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = Bell(t, 659.25f) + Bell(t - 0.45f, 523.25f);
        }
        return s;
    });

    /// <summary>
    /// A diesel engine at idle, one second that loops. Frequencies are whole numbers of cycles per
    /// loop so the wrap is seamless; raise <see cref="AudioSource.Pitch"/> with speed.
    /// </summary>
    public static AudioClip EngineLoop() => Cached("engine-loop", () =>
    {
        float[] s = Samples(1f);
        Noise noise;
        float low = 0;
        // The filter runs over the loop twice so its state at the end matches the start.
        for (int pass = 0; pass < 2; pass++)
        {
            noise = new Noise(11);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                low += (noise.Next() - low) * 0.05f;
                // Firing pulses at 36 Hz with a rough harmonic series, rumbling at 3 Hz.
                float firing = 0;
                for (int h = 1; h <= 6; h++)
                {
                    firing += MathF.Sin(MathF.Tau * 36f * h * t + h * 0.7f) / h;
                }
                float rumble = 1f + 0.15f * MathF.Sin(MathF.Tau * 3f * t);
                if (pass == 1)
                {
                    s[i] = (firing * 0.32f * rumble + low * 0.9f) * 0.8f;
                }
            }
        }
        return s;
    });

    /// <summary>A crash: a thump, crunching noise and a ringing panel, 0.9 s.</summary>
    public static AudioClip Crash() => Cached("crash", () =>
    {
        float[] s = Samples(0.9f);
        var noise = new Noise(23);
        float band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            band += (n - band) * 0.3f;
            float thump = MathF.Sin(MathF.Tau * (70f - 30f * t) * t) * MathF.Exp(-t * 9f);
            float crunch = band * MathF.Exp(-t * 5f) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 13f * t));
            float ring = (MathF.Sin(MathF.Tau * 587f * t) + MathF.Sin(MathF.Tau * 893f * t) * 0.6f) * MathF.Exp(-t * 6f) * 0.25f;
            s[i] = thump * 0.7f + crunch * 0.9f + ring;
        }
        return s;
    });

    /// <summary>A splash: a low plunge under a spray of hiss that falls away, 1.2 s.</summary>
    public static AudioClip Splash() => Cached("splash", () =>
    {
        float[] s = Samples(1.2f);
        var noise = new Noise(57);
        float low = 0, mid = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            low += (n - low) * 0.04f;
            mid += (n - mid) * 0.25f;
            float plunge = (low * 3f + MathF.Sin(MathF.Tau * (110f - 60f * t) * t) * 0.5f) * MathF.Exp(-t * 7f);
            float spray = (n - mid) * MathF.Exp(-t * 3.2f) * Math.Min(1f, t * 30f);
            s[i] = plunge * 0.8f + spray * 0.55f;
        }
        return s;
    });

    /// <summary>Coins: a quick rising jingle, 0.6 s.</summary>
    public static AudioClip CoinJingle() => Cached("coin-jingle", () =>
    {
        float[] s = Samples(0.6f);
        float[] notes = [987.77f, 1318.51f, 1567.98f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0;
            for (int k = 0; k < notes.Length; k++)
            {
                float local = t - k * 0.08f;
                if (local >= 0)
                {
                    v += (MathF.Sin(MathF.Tau * notes[k] * local) + 0.3f * MathF.Sin(MathF.Tau * notes[k] * 2 * local)) * MathF.Exp(-local * 7f);
                }
            }
            s[i] = v * 0.45f;
        }
        return s;
    });

    /// <summary>Town air: distant traffic swelling and fading, four seconds that loop.</summary>
    public static AudioClip AmbientCity() => Cached("ambient-city", () =>
    {
        float[] s = Samples(4f);
        Noise noise;
        float a = 0, b = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            noise = new Noise(31);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                float n = noise.Next();
                a += (n - a) * 0.02f;
                b += (a - b) * 0.02f;
                // Whole cycles per four seconds keep the swell seamless at the wrap.
                float swell = 0.6f + 0.4f * MathF.Sin(MathF.Tau * 0.25f * t) * MathF.Sin(MathF.Tau * 0.75f * t + 0.5f);
                float hum = MathF.Sin(MathF.Tau * 55f * t) * 0.05f;
                if (pass == 1)
                {
                    s[i] = (b * 6f * swell + hum) * 0.6f;
                }
            }
        }
        return s;
    });

    /// <summary>Country air: wind and a few birds, four seconds that loop.</summary>
    public static AudioClip AmbientCountry() => Cached("ambient-country", () =>
    {
        float[] s = Samples(4f);
        Noise noise;
        float a = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            noise = new Noise(37);
            for (int i = 0; i < s.Length; i++)
            {
                float t = i / (float)SampleRate;
                a += (noise.Next() - a) * 0.04f;
                float gust = 0.5f + 0.5f * MathF.Sin(MathF.Tau * 0.5f * t + 1f);
                float birds = Chirp(t - 0.6f, 3100f) + Chirp(t - 0.78f, 3400f) + Chirp(t - 2.7f, 2800f);
                if (pass == 1)
                {
                    s[i] = a * 2.2f * gust + birds * 0.25f;
                }
            }
        }
        return s;
    });

    /// <summary>Air brakes letting go at a stop: a falling hiss, 1.1 s.</summary>
    public static AudioClip BrakeHiss() => Cached("brake-hiss", () =>
    {
        float[] s = Samples(1.1f);
        var noise = new Noise(41);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            // Mostly high noise, its low part thinning out as the pressure drops.
            low += (n - low) * (0.55f - 0.35f * t);
            s[i] = (n - low * 0.6f) * Envelope(t, 1.1f, 0.015f, 0.7f) * (1f - 0.4f * t);
        }
        return s;
    });

    /// <summary>A pneumatic door: a hiss, then the leaf's thud at the end of its travel, 1.3 s.</summary>
    public static AudioClip Door() => Cached("door", () =>
    {
        float[] s = Samples(1.3f);
        var noise = new Noise(53);
        float band = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            band += (noise.Next() - band) * 0.4f;
            float hiss = band * Envelope(t, 0.9f, 0.03f, 0.4f) * 0.6f;
            float tt = t - 1.05f;
            float thud = tt < 0 ? 0 : MathF.Sin(MathF.Tau * 95f * tt) * MathF.Exp(-tt * 28f);
            s[i] = hiss + thud;
        }
        return s;
    });

    /// <summary>One tick of the indicator relay, 60 ms; played on each blink.</summary>
    public static AudioClip IndicatorTick() => Cached("indicator-tick", () =>
    {
        float[] s = Samples(0.06f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = (MathF.Sin(MathF.Tau * 1250f * t) + 0.5f * MathF.Sin(MathF.Tau * 3100f * t)) * MathF.Exp(-t * 110f);
        }
        return s;
    });

    /// <summary>The headlight switch: a low double click, 90 ms.</summary>
    public static AudioClip Switch() => Cached("switch", () =>
    {
        float[] s = Samples(0.09f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float t2 = t - 0.045f;
            s[i] = MathF.Sin(MathF.Tau * 700f * t) * MathF.Exp(-t * 140f)
                + (t2 < 0 ? 0 : MathF.Sin(MathF.Tau * 520f * t2) * MathF.Exp(-t2 * 140f) * 0.7f);
        }
        return s;
    });

    /// <summary>Every clip, for tests and for a backend that loads them up front.</summary>
    public static IReadOnlyList<AudioClip> All() =>
        [Horn(), Click(), StopChime(), EngineLoop(), Crash(), CoinJingle(), AmbientCity(), AmbientCountry(),
         BrakeHiss(), Door(), IndicatorTick(), Switch()];

    /// <summary>True for the clips made to loop (engine, ambience).</summary>
    public static bool IsLoop(AudioClip clip) => clip != null && clip.Name is "engine-loop" or "ambient-city" or "ambient-country";

    // ---- Pieces -------------------------------------------------------------------------

    // Clips are fetched at each play: a built one costs a lookup, with no closure to allocate.
    private static AudioClip Cached(string name, Func<float[]> make) =>
        Cache.TryGetValue(name, out AudioClip? clip)
            ? clip
            : Cache.GetOrAdd(name, static (n, m) => new AudioClip(n, Normalize(m()), SampleRate), make);

    private static float[] Samples(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>Scales to a peak of 0.9 so every clip sits at the same loudness ceiling.</summary>
    private static float[] Normalize(float[] s)
    {
        float peak = 0;
        foreach (float v in s)
        {
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        if (peak > 1e-6f)
        {
            float k = 0.9f / peak;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
        return s;
    }

    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < attack)
        {
            return t / attack;
        }
        return t > length - release ? MathF.Max(0, (length - t) / release) : 1f;
    }

    private static float Reed(float t, float f)
    {
        float v = 0;
        for (int h = 1; h <= 7; h += 2)
        {
            v += MathF.Sin(MathF.Tau * f * h * t) / h;
        }
        return v + 0.3f * MathF.Sin(MathF.Tau * f * 2 * t);
    }

    private static float Bell(float t, float f)
    {
        if (t < 0)
        {
            return 0;
        }
        float decay = MathF.Exp(-t * 3.2f);
        float attack = MathF.Min(1f, t * 400f);
        return attack * decay * (MathF.Sin(MathF.Tau * f * t) + 0.4f * MathF.Sin(MathF.Tau * f * 2.76f * t) * MathF.Exp(-t * 4f) + 0.2f * MathF.Sin(MathF.Tau * f * 5.4f * t) * MathF.Exp(-t * 8f));
    }

    private static float Chirp(float t, float f)
    {
        if (t < 0 || t > 0.12f)
        {
            return 0;
        }
        float sweep = f + 900f * t / 0.12f;
        return MathF.Sin(MathF.Tau * sweep * t) * MathF.Sin(MathF.PI * t / 0.12f);
    }

    /// <summary>Seeded white noise, −1..1: the same sound on every machine.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed == 0 ? 1u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
