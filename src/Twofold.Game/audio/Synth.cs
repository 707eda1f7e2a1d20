using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The game's sounds, made by the game itself: the repository ships no recorded audio. Each method
/// declares a clip by its length; the samples are synthesised when first needed (see <see cref="AudioClip"/>),
/// so a muted game makes none, and clips may be made in any order or on any thread with the same result.
/// </summary>
public static class Synth
{
    public const int Rate = 44100;

    private static int Length(float seconds) => (int)(seconds * Rate);

    /// <summary>A clip of <paramref name="seconds"/> whose samples <paramref name="fill"/> writes, normalised to <paramref name="gain"/>.</summary>
    private static AudioClip Clip(string name, float seconds, float gain, Action<float[]> fill)
    {
        int n = Length(seconds);
        return new AudioClip(name, n, () =>
        {
            var buf = new float[n];
            fill(buf);
            return ToPcm(buf, gain);
        }, Rate);
    }

    /// <summary>
    /// A deterministic noise source, one per clip, so every start makes the same sounds whichever clip is
    /// made first and whichever thread makes it.
    /// </summary>
    private sealed class Noise
    {
        private uint _state = 0x9E3779B9u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state / (float)uint.MaxValue) * 2f - 1f;
        }
    }

    private static short[] ToPcm(float[] x, float gain = 0.8f)
    {
        float peak = 1e-6f;
        foreach (var v in x) peak = Math.Max(peak, MathF.Abs(v));
        var pcm = new short[x.Length];
        float k = gain / peak * short.MaxValue;
        for (int i = 0; i < x.Length; i++) pcm[i] = (short)Math.Clamp(x[i] * k, short.MinValue, short.MaxValue);
        return pcm;
    }

    /// <summary>A struck, bell-like note: a few partials with an exponential decay and a soft attack.</summary>
    private static void Bell(float[] buf, int start, float freq, float seconds, float amp, float decay)
    {
        int n = Math.Min(buf.Length - start, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * decay) * Math.Min(1f, t * 400f);
            float s = MathF.Sin(2 * MathF.PI * freq * t)
                + 0.35f * MathF.Sin(2 * MathF.PI * freq * 2.01f * t) * MathF.Exp(-t * decay * 1.5f)
                + 0.12f * MathF.Sin(2 * MathF.PI * freq * 3.98f * t) * MathF.Exp(-t * decay * 3f);
            buf[start + i] += amp * env * s;
        }
    }

    private static float Semitone(float baseFreq, int steps) => baseFreq * MathF.Pow(2f, steps / 12f);

    /// <summary>Nine merge chimes, rising with the merged value along a major pentatonic scale.</summary>
    public static AudioClip[] MergeTones()
    {
        int[] steps = { 0, 2, 4, 7, 9, 12, 14, 16, 19 };
        var clips = new AudioClip[steps.Length];
        for (int k = 0; k < steps.Length; k++)
        {
            float f = Semitone(523.25f, steps[k]);
            clips[k] = Clip($"merge{k}", 0.45f, 0.7f, buf =>
            {
                Bell(buf, 0, f, 0.45f, 1f, 7f);
                Bell(buf, Length(0.05f), f * 1.5f, 0.4f, 0.45f, 9f);
            });
        }
        return clips;
    }

    /// <summary>A short wooden knock for cubes of different values touching.</summary>
    public static AudioClip Hit() => Clip("hit", 0.09f, 0.5f, buf =>
    {
        var noise = new Noise();
        float lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.25f * (noise.Next() - lp);
            buf[i] = (MathF.Sin(2 * MathF.PI * 180f * t) * 0.8f + lp * 0.6f) * MathF.Exp(-t * 55f);
        }
    });

    /// <summary>A whoosh: noise swept through a resonant band, higher for the lighter shots.</summary>
    private static AudioClip Whoosh(string name, float seconds, float gain, float fromHz, float toHz) => Clip(name, seconds, gain, buf =>
    {
        var noise = new Noise();
        float low = 0, band = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            float f = fromHz + (toHz - fromHz) * u;
            float c = 2f * MathF.Sin(MathF.PI * f / Rate);
            float x = noise.Next();
            low += c * band;
            float high = x - low - 0.3f * band;
            band += c * high;
            float env = MathF.Sin(MathF.PI * Math.Min(1f, u * 1.2f)) * (1f - u * 0.3f);
            buf[i] = band * env;
        }
    });

    public static AudioClip[] Shots() => new[]
    {
        Whoosh("shoot0", 0.22f, 0.55f, 900f, 2600f),
        Whoosh("shoot1", 0.25f, 0.6f, 700f, 2000f),
        Whoosh("shoot2", 0.28f, 0.65f, 500f, 1500f),
    };

    public static AudioClip BombFired() => Whoosh("bombFired", 0.35f, 0.6f, 300f, 900f);

    public static AudioClip BombExplode() => Clip("bombExplode", 0.9f, 0.85f, buf =>
    {
        var noise = new Noise();
        float lp = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float c = 0.02f + 0.3f * MathF.Exp(-t * 6f);
            lp += c * (noise.Next() - lp);
            float boom = MathF.Sin(2 * MathF.PI * (60f + 80f * MathF.Exp(-t * 12f)) * t) * MathF.Exp(-t * 5f);
            buf[i] = (lp * 1.6f + boom) * MathF.Exp(-t * 3.5f) * Math.Min(1f, t * 800f);
        }
    });

    public static AudioClip HeartFired() => Clip("heartFired", 0.4f, 0.5f, buf =>
    {
        Bell(buf, 0, 659.25f, 0.35f, 0.7f, 10f);
        Bell(buf, Length(0.08f), 987.77f, 0.3f, 0.5f, 10f);
    });

    public static AudioClip HeartLanded() => Clip("heartLanded", 0.7f, 0.6f, buf =>
    {
        var notes = HeartNotes;
        for (int k = 0; k < notes.Length; k++) Bell(buf, (int)(k * 0.07f * Rate), notes[k], 0.5f, 0.6f, 6f);
    });

    /// <summary>A calm 16-second loop: soft pads under a slow arpeggio, in C major.</summary>
    public static AudioClip Music() => Clip("music", 32 * Beat, 0.35f, buf =>
    {
        const float beat = Beat;
        int total = buf.Length;
        var chords = MusicChords;
        for (int bar = 0; bar < 4; bar++)
        {
            var chord = chords[bar];
            int barStart = (int)(bar * 8 * beat * Rate);
            int barLen = (int)(8 * beat * Rate);
            for (int i = 0; i < barLen && barStart + i < total; i++)
            {
                float t = i / (float)Rate;
                float env = Math.Min(1f, t * 2f) * Math.Min(1f, (barLen - i) / (float)Rate * 2f);
                float pad = 0;
                foreach (var st in chord) pad += MathF.Sin(2 * MathF.PI * Semitone(261.63f / 2f, st) * t);
                buf[barStart + i] += 0.12f * env * pad;
            }
            for (int b = 0; b < 8; b++)
            {
                int note = chord[b % 3] + (b >= 3 && b < 6 ? 12 : 0);
                Bell(buf, barStart + (int)(b * beat * Rate), Semitone(523.25f, note), 0.9f, 0.22f, 4f);
            }
        }
    });

    private const float Beat = 0.5f;
    private static readonly float[] HeartNotes = { 783.99f, 987.77f, 1174.66f, 1567.98f };
    private static readonly int[][] MusicChords = { new[] { 0, 4, 7 }, new[] { -3, 0, 4 }, new[] { -7, -3, 0 }, new[] { -5, -1, 2 } };
}
