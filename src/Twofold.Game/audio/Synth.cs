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

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose samples <paramref name="fill"/> writes, normalised to <paramref name="gain"/>:
    /// its DC taken out, and its ends shaped (a short attack, a 15 ms release), so that it neither starts
    /// nor stops with a step, which the ear hears as a click.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, float gain, Action<float[]> fill)
    {
        int n = Length(seconds);
        return new AudioClip(name, n, () =>
        {
            var buf = new float[n];
            fill(buf);
            RemoveDc(buf);
            ShapeEnds(buf);
            RemoveMean(buf);
            return ToPcm(buf, gain);
        }, Rate);
    }

    public const float AttackSeconds = 0.002f;
    public const float ReleaseSeconds = 0.015f;

    /// <summary>A first-order high-pass at about 20 Hz: the offset goes, the bomb's low body stays.</summary>
    private static void RemoveDc(float[] x)
    {
        const float r = 1f - 2f * MathF.PI * 20f / Rate;
        float x1 = 0, y1 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            float y = x[i] - x1 + r * y1;
            x1 = x[i];
            y1 = y;
            x[i] = y;
        }
    }

    /// <summary>What offset is left over the clip as a whole (a short clip's decaying low note leaves some), taken out along a window that is zero at both ends.</summary>
    private static void RemoveMean(float[] x)
    {
        if (x.Length < 2) return;
        double sum = 0, weights = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sum += x[i];
            weights += Window(i, x.Length);
        }
        float m = (float)(sum / weights);
        for (int i = 0; i < x.Length; i++) x[i] -= m * Window(i, x.Length);
    }

    private static float Window(int i, int n) => 0.5f - 0.5f * MathF.Cos(2 * MathF.PI * i / (n - 1));

    /// <summary>Raised-cosine fades over a clip's first <see cref="AttackSeconds"/> and last <see cref="ReleaseSeconds"/>.</summary>
    private static void ShapeEnds(float[] x)
    {
        int a = Math.Min(x.Length / 2, (int)(AttackSeconds * Rate));
        int r = Math.Min(x.Length / 2, (int)(ReleaseSeconds * Rate));
        for (int i = 0; i < a; i++) x[i] *= Fade(i / (float)a);
        for (int i = 0; i < r; i++) x[x.Length - 1 - i] *= Fade(i / (float)r);
    }

    private static float Fade(float u) => 0.5f - 0.5f * MathF.Cos(MathF.PI * u);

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

    /// <summary>
    /// A struck, bell-like note: a few partials with an exponential decay and a soft attack. A note that
    /// would still sound at its end (or at the clip's) fades out over its last 15 ms rather than stopping dead.
    /// </summary>
    private static void Bell(float[] buf, int start, float freq, float seconds, float amp, float decay)
    {
        int n = Math.Min(buf.Length - start, (int)(seconds * Rate));
        int release = Math.Min(n, (int)(ReleaseSeconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * decay) * Math.Min(1f, t * 400f);
            if (n - i <= release) env *= Fade((n - i) / (float)release);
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
            // Long enough for both notes to ring out (to about −55 dB) before the clip ends.
            clips[k] = Clip($"merge{k}", 0.9f, 0.7f, buf =>
            {
                Bell(buf, 0, f, 0.9f, 1f, 7f);
                Bell(buf, Length(0.05f), f * 1.5f, 0.85f, 0.45f, 9f);
            });
        }
        return clips;
    }

    /// <summary>
    /// A short wooden knock for cubes of different values striking each other: two body modes that drop a
    /// little in pitch as they die, over a brief click of filtered noise, all gone in about a tenth of a second.
    /// </summary>
    public static AudioClip Hit() => Clip("hit", 0.12f, 0.5f, buf =>
    {
        var noise = new Noise();
        float lp = 0, p1 = 0, p2 = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            lp += 0.25f * (noise.Next() - lp);
            p1 += 2 * MathF.PI * (170f + 40f * MathF.Exp(-t * 60f)) / Rate;
            p2 += 2 * MathF.PI * (430f + 60f * MathF.Exp(-t * 80f)) / Rate;
            buf[i] = MathF.Sin(p1) * 0.8f * MathF.Exp(-t * 50f)
                + MathF.Sin(p2) * 0.35f * MathF.Exp(-t * 90f)
                + lp * 0.6f * MathF.Exp(-t * 140f);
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

    /// <summary>
    /// The bomb: a bright crack of noise in its first tens of milliseconds, a body that falls from 110 to about
    /// 50 Hz with its harmonics (to about 600 Hz) and a mid-band burst of debris, which carry it on a laptop's
    /// speakers (they play little below 150 Hz), and a low rumble under it all for speakers that have the bass.
    /// </summary>
    public static AudioClip BombExplode() => Clip("bombExplode", 1.1f, 0.85f, buf =>
    {
        var noise = new Noise();
        float rumble = 0, crackLow = 0, crackBand = 0, midLow = 0, midBand = 0, phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float n = noise.Next();
            // The crack: noise through a band around 2.5 kHz, gone within about 60 ms.
            const float cc = 0.356f; // 2·sin(π·2500/44100)
            crackLow += cc * crackBand;
            crackBand += cc * (n - crackLow - 0.6f * crackBand);
            float crack = crackBand * MathF.Exp(-t * 40f);
            // Debris: noise around 600 Hz that dies over a few tenths of a second.
            const float cm = 0.0855f; // 2·sin(π·600/44100)
            midLow += cm * midBand;
            midBand += cm * (n - midLow - 0.9f * midBand);
            float debris = midBand * MathF.Exp(-t * 7f);
            // The body: a falling tone and its harmonics, the upper ones dying first.
            phase += 2 * MathF.PI * (48f + 62f * MathF.Exp(-t * 9f)) / Rate;
            float e = MathF.Exp(-t * 4.5f);
            float body = e * (0.45f * MathF.Sin(phase)
                + 0.5f * MathF.Sin(2 * phase) * MathF.Exp(-t * 2f)
                + 0.4f * MathF.Sin(3 * phase) * MathF.Exp(-t * 3f)
                + 0.3f * MathF.Sin(4 * phase) * MathF.Exp(-t * 4f)
                + 0.2f * MathF.Sin(6 * phase) * MathF.Exp(-t * 6f));
            // The rumble: low-passed noise that opens bright and closes dark.
            float cut = 0.015f + 0.25f * MathF.Exp(-t * 7f);
            rumble += cut * (n - rumble);
            buf[i] = 0.9f * crack + 0.5f * debris + 0.8f * body + 0.8f * rumble * MathF.Exp(-t * 3.2f);
        }
    });

    public static AudioClip HeartFired() => Clip("heartFired", 0.7f, 0.5f, buf =>
    {
        Bell(buf, 0, 659.25f, 0.62f, 0.7f, 10f);
        Bell(buf, Length(0.08f), 987.77f, 0.62f, 0.5f, 10f);
    });

    public static AudioClip HeartLanded() => Clip("heartLanded", 1.25f, 0.6f, buf =>
    {
        var notes = HeartNotes;
        for (int k = 0; k < notes.Length; k++) Bell(buf, (int)(k * 0.07f * Rate), notes[k], 1.0f, 0.6f, 6f);
    });

    /// <summary>
    /// The background music (see <see cref="Score"/>): two minutes before it repeats, made to loop. Its ends are
    /// not faded: the loop runs on from its last sample into its first.
    /// </summary>
    public static AudioClip Music()
    {
        int n = (int)(Score.Seconds * Rate);
        return new AudioClip("music", n, () => ToPcm(Score.Render(), MusicGain), Rate);
    }

    // About 8 dB under a merge heard alone, so the music sits under the effects.
    private const float MusicGain = 0.87f;

    private static readonly float[] HeartNotes = { 783.99f, 987.77f, 1174.66f, 1567.98f };
}
