namespace Twofold.Game;

/// <summary>
/// The background music: a calm piece in C major of 52 bars at 100 beats a minute (124.8 s before it
/// repeats), in sections (A B A′ C B′ A″ and a turn back to the top), with a melody, a bass line, pads that
/// overlap across chord changes, and in places a soft arpeggio. Rendered once into a loop whose last notes
/// ring on into its first bars, so that played round and round it has no seam.
/// </summary>
internal static class Score
{
    public const int Rate = Synth.Rate;
    public const float Beat = 0.6f;
    public const int BeatsPerBar = 4;
    public const float BarSeconds = Beat * BeatsPerBar;

    // Chords as semitones above middle C's octave root (C = 0), one a bar.
    private static readonly int[] C = { 0, 4, 7 }, G = { 7, 11, 14 }, Am = { 9, 12, 16 }, F = { 5, 9, 12 }, Em = { 4, 7, 11 },
        Dm = { 2, 5, 9 }, GOverB = { -1, 2, 7 }, Fmaj7 = { 5, 9, 12, 16 }, Gsus = { 7, 12, 14 }, Am7 = { 9, 12, 16, 19 };

    private sealed record Section(string Name, int[][] Chords, int Melody, bool Arpeggio, float Intensity);

    private static readonly Section[] Form =
    {
        new("A", new[] { C, GOverB, Am, F, C, G, F, G }, 0, false, 0.8f),
        new("B", new[] { Am, F, C, G, Am, Fmaj7, G, Gsus }, 1, false, 0.9f),
        new("A'", new[] { C, GOverB, Am, F, C, G, F, G }, 2, true, 0.9f),
        new("C", new[] { F, G, Em, Am, Dm, G, C, C }, 3, false, 0.75f),
        new("B'", new[] { Am7, F, C, G, Am, F, G, Gsus }, 4, true, 1f),
        new("A''", new[] { C, GOverB, Am, F, C, G, F, G }, 5, true, 1f),
        new("turn", new[] { Fmaj7, G, C, C }, 6, false, 0.7f),
    };

    public static int Bars => Form.Sum(s => s.Chords.Length);
    public static float Seconds => Bars * BarSeconds;

    // Melody rhythms: (start beat, length in beats) within a bar, one list a bar, cycled per section.
    private static readonly (float start, float len)[][][] Rhythms =
    {
        // A: calm, a note a beat or two
        new[] { new[] { (0f, 1.5f), (1.5f, 0.5f), (2f, 2f) }, new[] { (0f, 1f), (1f, 1f), (2f, 1f), (3f, 1f) }, new[] { (0f, 3f), (3f, 1f) }, new[] { (0f, 2f), (2f, 2f) } },
        // B: a lift, more movement
        new[] { new[] { (0f, 0.5f), (0.5f, 0.5f), (1f, 1f), (2f, 1.5f), (3.5f, 0.5f) }, new[] { (0f, 2f), (2f, 1f), (3f, 1f) }, new[] { (0f, 1f), (1f, 0.5f), (1.5f, 0.5f), (2f, 2f) }, new[] { (0f, 4f) } },
        // A': the first tune, answered
        new[] { new[] { (0f, 1.5f), (1.5f, 0.5f), (2f, 1f), (3f, 1f) }, new[] { (0f, 1f), (1f, 1f), (2f, 2f) }, new[] { (0f, 1.5f), (1.5f, 0.5f), (2f, 2f) }, new[] { (0f, 3f), (3f, 1f) } },
        // C: sparse, long notes over the bridge
        new[] { new[] { (0f, 3f), (3f, 1f) }, new[] { (0f, 4f) }, new[] { (0f, 2f), (2f, 2f) }, new[] { (0f, 4f) } },
        // B': the lift again, busier
        new[] { new[] { (0f, 0.5f), (0.5f, 0.5f), (1f, 0.5f), (1.5f, 0.5f), (2f, 2f) }, new[] { (0f, 1f), (1f, 1f), (2f, 1.5f), (3.5f, 0.5f) }, new[] { (0f, 2f), (2f, 1f), (3f, 1f) }, new[] { (0f, 4f) } },
        // A'': home, fuller
        new[] { new[] { (0f, 1.5f), (1.5f, 0.5f), (2f, 2f) }, new[] { (0f, 0.5f), (0.5f, 0.5f), (1f, 1f), (2f, 2f) }, new[] { (0f, 1f), (1f, 1f), (2f, 1f), (3f, 1f) }, new[] { (0f, 4f) } },
        // the turn: a few long notes down to the top again
        new[] { new[] { (0f, 2f), (2f, 2f) }, new[] { (0f, 4f) } },
    };

    // Melody contours: steps along the scale from one note to the next within a bar, cycled.
    private static readonly int[][] Contours =
    {
        new[] { 1, 1, -2, 0, -1 }, new[] { 2, -1, -1, 1, 2, -3 }, new[] { -1, -1, 2, 1, 0 }, new[] { 1, -1, 0, 2 },
        new[] { 1, 1, 1, -2, -1, 2 }, new[] { 2, 1, -1, -2, 1 }, new[] { -1, -2 },
    };

    // C major scale degrees as semitones, for melodic steps.
    private static readonly int[] Scale = { 0, 2, 4, 5, 7, 9, 11 };

    private static float Hz(int semitonesFromMiddleC) => 261.63f * MathF.Pow(2f, semitonesFromMiddleC / 12f);

    /// <summary>The piece as samples, gain-normalised, its end folded into its start.</summary>
    public static float[] Render()
    {
        int length = (int)(Seconds * Rate);
        int tail = (int)(4f * Rate);
        var buf = new float[length + tail];
        int bar = 0;
        int melodyNote = 16; // E above middle C, in semitones
        foreach (var section in Form)
        {
            var rhythms = Rhythms[section.Melody];
            var contour = Contours[section.Melody];
            int step = 0;
            for (int b = 0; b < section.Chords.Length; b++, bar++)
            {
                var chord = section.Chords[b];
                var next = b + 1 < section.Chords.Length ? section.Chords[b + 1] : chord;
                float t0 = bar * BarSeconds;
                Pad(buf, t0, chord, section.Intensity);
                Bass(buf, t0, chord, next, section.Name);
                if (section.Arpeggio) Arpeggio(buf, t0, chord, b);

                var rhythm = rhythms[b % rhythms.Length];
                for (int k = 0; k < rhythm.Length; k++)
                {
                    var (start, len) = rhythm[k];
                    // Strong beats land on a chord tone near the line; the others move along the scale.
                    melodyNote = start % 2f == 0f
                        ? NearestChordTone(melodyNote + (k == 0 ? 0 : Step(melodyNote, contour[step % contour.Length]) - melodyNote), chord)
                        : Step(melodyNote, contour[step % contour.Length]);
                    melodyNote = Math.Clamp(melodyNote, 9, 28);
                    step++;
                    Lead(buf, t0 + start * Beat, Hz(melodyNote), len * Beat, 0.34f * section.Intensity);
                }
            }
        }
        for (int i = 0; i < tail; i++) buf[i] += buf[length + i];
        Array.Resize(ref buf, length);
        return buf;
    }

    private static int Step(int note, int degrees)
    {
        int octave = (int)MathF.Floor(note / 12f);
        int within = note - octave * 12;
        int index = 0;
        for (int i = 0; i < Scale.Length; i++) if (Scale[i] <= within) index = i;
        int target = index + degrees;
        int o = (int)MathF.Floor(target / 7f);
        return (octave + o) * 12 + Scale[target - o * 7];
    }

    private static int NearestChordTone(int note, int[] chord)
    {
        int best = note, bestDistance = int.MaxValue;
        foreach (var tone in chord)
            for (int octave = -1; octave <= 3; octave++)
            {
                int candidate = tone % 12 + 12 * octave;
                int d = Math.Abs(candidate - note);
                if (d < bestDistance) { best = candidate; bestDistance = d; }
            }
        return best;
    }

    /// <summary>A soft pad: the chord an octave down, each note swelling in and fading out well into the next bar.</summary>
    private static void Pad(float[] buf, float t0, int[] chord, float intensity)
    {
        foreach (var tone in chord)
        {
            float f = Hz(tone - 12);
            // Two voices a few cents apart, for width; the release overlaps the next chord's swell.
            Voice(buf, t0, f * 0.998f, BarSeconds + 1.4f, 0.7f, 1.4f, 0.055f * intensity, Partials.Pad);
            Voice(buf, t0, f * 1.002f, BarSeconds + 1.4f, 0.7f, 1.4f, 0.055f * intensity, Partials.Pad);
        }
    }

    /// <summary>The bass: the root on the bar, the fifth or a walk to the next root on beat three.</summary>
    private static void Bass(float[] buf, float t0, int[] chord, int[] next, string section)
    {
        int root = BassRoot(chord);
        float f = Hz(root - 24);
        Pluck(buf, t0, f, 2f * Beat, 0.32f);
        bool walk = section is "B" or "B'" or "C";
        int nextRoot = BassRoot(next);
        if (walk && nextRoot != root)
        {
            Pluck(buf, t0 + 2 * Beat, Hz(root - 24 + 7), Beat, 0.26f);
            Pluck(buf, t0 + 3 * Beat, Hz(nextRoot - 24 + (nextRoot > root ? -1 : 1)), Beat, 0.24f);
        }
        else Pluck(buf, t0 + 2 * Beat, Hz(root - 24 + 7), 2f * Beat, 0.26f);
    }

    /// <summary>The chord's root as semitones from C, at most a fifth above it or a major third below, so the bass stays in one register.</summary>
    private static int BassRoot(int[] chord)
    {
        int root = chord[0] % 12;
        return root > 7 ? root - 12 : root;
    }

    /// <summary>A light arpeggio of the chord in eighths, high and quiet.</summary>
    private static void Arpeggio(float[] buf, float t0, int[] chord, int barInSection)
    {
        int[] order = barInSection % 2 == 0 ? new[] { 0, 1, 2, 1, 0, 1, 2, 1 } : new[] { 0, 2, 1, 2, 0, 2, 1, 2 };
        for (int k = 0; k < order.Length; k++)
        {
            int tone = chord[order[k] % chord.Length] + 12;
            Voice(buf, t0 + k * Beat / 2, Hz(tone), 0.9f, 0.004f, 0.35f, 0.06f, Partials.Bell, decay: 5f);
        }
    }

    /// <summary>The melody's voice: a warm bell that rings a while past the note.</summary>
    private static void Lead(float[] buf, float t, float f, float seconds, float amp)
        => Voice(buf, t, f, seconds + 0.5f, 0.01f, 0.45f, amp, Partials.Lead, decay: 1.4f);

    private static void Pluck(float[] buf, float t, float f, float seconds, float amp)
        => Voice(buf, t, f, seconds + 0.25f, 0.006f, 0.25f, amp, Partials.Bass, decay: 2.2f);

    private static class Partials
    {
        // (multiple of the fundamental, level, extra decay a second)
        public static readonly (float mul, float amp, float decay)[] Pad = { (1f, 1f, 0f), (2f, 0.35f, 0.3f), (3f, 0.12f, 0.6f) };
        public static readonly (float mul, float amp, float decay)[] Lead = { (1f, 1f, 0f), (2f, 0.3f, 1.5f), (3f, 0.12f, 3f), (4.01f, 0.05f, 5f) };
        public static readonly (float mul, float amp, float decay)[] Bell = { (1f, 1f, 0f), (2.01f, 0.3f, 2f), (3.98f, 0.1f, 4f) };
        public static readonly (float mul, float amp, float decay)[] Bass = { (1f, 1f, 0f), (2f, 0.45f, 2f), (3f, 0.2f, 4f) };
    }

    /// <summary>
    /// One note, added into the buffer: partials run as rotating phasors (no sine a sample), an attack, an
    /// exponential decay and a raised-cosine release over the last <paramref name="release"/> seconds.
    /// </summary>
    private static void Voice(float[] buf, float t, float f, float seconds, float attack, float release, float amp,
        (float mul, float amp, float decay)[] partials, float decay = 0f)
    {
        int start = (int)(t * Rate);
        int n = Math.Min(buf.Length - start, (int)(seconds * Rate));
        if (n <= 0) return;
        int a = Math.Max(1, (int)(attack * Rate));
        int r = Math.Min(n, Math.Max(1, (int)(release * Rate)));
        foreach (var (mul, pAmp, pDecay) in partials)
        {
            double w = 2 * Math.PI * f * mul / Rate;
            if (w >= Math.PI) continue;
            double c = Math.Cos(w), s = Math.Sin(w), x = 1, y = 0;
            double env = amp * pAmp, k = Math.Exp(-(decay + pDecay) / Rate);
            for (int i = 0; i < n; i++)
            {
                double g = env;
                if (i < a) g *= i / (double)a;
                if (n - i <= r) g *= 0.5 - 0.5 * Math.Cos(Math.PI * (n - i) / r);
                buf[start + i] += (float)(g * y);
                // Rotate the phasor; renormalise now and then so rounding does not grow it.
                double nx = x * c - y * s;
                y = x * s + y * c;
                x = nx;
                if ((i & 1023) == 0)
                {
                    double m = 1 / Math.Sqrt(x * x + y * y);
                    x *= m; y *= m;
                }
                env *= k;
            }
        }
    }
}
