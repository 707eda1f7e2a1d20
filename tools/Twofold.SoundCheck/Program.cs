/*
 * Runs the check from the command line and prints its figures as it goes. With --music it hands
 * over to MusicReport; otherwise it measures the peak and the buzz of the recording, then the
 * edges and spectrum of the game's own clips. Given a list of plays as well, it goes on to the
 * cuts and to each group's loudness, for which Stems renders the groups again at the recording's
 * length. The figures do not affect the exit code, which is 2 only when no argument was given.
 */
using System.Globalization;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.SoundCheck;

/// <summary>
/// Measures a recording of the game's mix (a WAV from --record-audio) and the list of plays beside it
/// (--record-plays): the buzz (unbroken runs of broadband noise at 4–16 kHz), the clicks where a sound is
/// cut short and where clips start and end, the peak, and the loudness of each group of sounds.
/// </summary>
public static class Program
{
    private const double BuzzRunSeconds = 0.5;

    public static int Main(string[] args)
    {
        if (args.Length < 1 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Twofold.SoundCheck RECORDING.wav [PLAYS.tsv]   (see tools/sound-check.sh)\n       Twofold.SoundCheck --music [OUT.wav]   the music's loop: its length, seam and dips (and the loop twice over as a WAV)");
            return args.Length < 1 ? 2 : 0;
        }
        // Handled before any WAV is read, since the music report works on the game's clip and
        // needs no recording.
        if (args[0] == "--music") return MusicReport.Run(args.Length > 1 ? args[1] : null);
        var wav = Wav.Read(args[0]);
        var clips = PlayScene.Sounds.ToDictionary(c => c.name, StringComparer.Ordinal);
        double seconds = wav.Left.Length / (double)wav.Rate;
        Line($"recording: {seconds:0.0} s at {wav.Rate} Hz, {wav.Channels} channels");

        double peak = 0;
        // The peak is that of the left channel, while the clipped count covers every channel.
        foreach (var v in wav.Left) peak = Math.Max(peak, Math.Abs(v));
        Line($"peak: {Dsp.Db(peak):0.0} dBFS, clipped samples: {wav.ClippedSamples}");

        var buzz = Buzz.Measure(wav.Left, wav.Rate);
        // The share of time, the count and the median use only these longer runs; the longest run
        // and the noisy share below are taken from all of them.
        var runs = buzz.Runs.Where(r => r.seconds >= BuzzRunSeconds).ToList();
        double inRuns = runs.Sum(r => r.seconds);
        Line($"buzz: {100 * inRuns / seconds:0.0} % of the time in {runs.Count} runs of broadband noise (4-16 kHz) of {BuzzRunSeconds} s or more; "
            + $"longest {(buzz.Runs.Count == 0 ? 0 : buzz.Runs.Max(r => r.seconds)):0.00} s, median run {Median(runs.Select(r => r.seconds)):0.00} s; noisy frames {100 * buzz.NoisyShare:0.0} %");

        Line("clip starts and ends (the step each makes, at its source's volume):");
        foreach (var c in PlayScene.Sounds.DistinctBy(c => c.name))
        {
            var s = c.Samples;
            // An empty clip has no first or last sample to index, and Average would throw on it.
            if (s.Length == 0) continue;
            // Takes a raw 16-bit sample to its amplitude in the mix. The DC figure leaves the
            // volume out and describes the clip itself.
            double g = SourceVolume(c.name) * Mixer.CentreGain / 32768.0;
            double dc = s.Average(v => (double)v) / 32768.0;
            var (low, body, peakHz) = Spectrum(s, c.SampleRate);
            if (c.name == "music")
            {
                // A loop: its end runs on into its start, and the mixer ramps a first start in over 2 ms.
                Line($"  {c.name,-12} loops: the step from its end to its start {Dsp.Db(Math.Abs(s[0] - s[^1]) * g),7:0.0} dBFS  DC {dc:0.0000}  length {c.length:0.0} s"
                    + $"  energy under 150 Hz {100 * low:0}%, at 40-100 Hz {100 * body:0}%, peak {peakHz:0} Hz");
                continue;
            }
            Line($"  {c.name,-12} start {Dsp.Db(Math.Abs(s[0]) * g),7:0.0} dBFS  end {Dsp.Db(Math.Abs(s[^1]) * g),7:0.0} dBFS  DC {dc:0.0000}  length {c.length * 1000:0} ms"
                + $"  energy under 150 Hz {100 * low:0}%, at 40-100 Hz {100 * body:0}%, peak {peakHz:0} Hz");
        }

        // Cuts and group loudness need to know what played when, so a recording on its own ends
        // here.
        if (args.Length < 2) return 0;
        var (plays, fade) = Play.Read(args[1]);
        Line($"plays: {plays.Count(p => p.Start)} ({fade * 1000:0.#} ms fade on a cut)");
        // Only starts are grouped: a stop's empty clip name would be counted under "other".
        foreach (var g in plays.Where(p => p.Start).GroupBy(p => Play.GroupOf(p.Clip)).OrderBy(g => g.Key, StringComparer.Ordinal))
            Line($"  {g.Key,-8} {g.Count(),6} plays, {g.Count() / seconds * 60:0.0} a minute");

        var cuts = Cuts.Find(plays, clips, fade, wav.Rate);
        if (cuts.Count > 0)
        {
            // Sorted from quiet to loud, so the last level is the worst. Indexing it is why the
            // case of no cuts is kept apart.
            var levels = cuts.Select(c => c.db).OrderBy(d => d).ToList();
            Line($"cuts: {cuts.Count} ({cuts.Count / seconds * 60:0.0} a minute); click at a cut: median {Median(levels):0.0} dBFS, worst {levels[^1]:0.0} dBFS, above -50 dBFS: {levels.Count(d => d > -50)}");
            foreach (var grp in cuts.GroupBy(c => c.source).OrderBy(g => g.Key, StringComparer.Ordinal))
                Line($"  on {grp.Key}: {grp.Count()}, median {Median(grp.Select(c => c.db)):0.0} dBFS, worst {grp.Max(c => c.db):0.0} dBFS");
        }
        else Line("cuts: none");

        Line("loudness (RMS dBFS): over the run / while it sounds (100 ms blocks over -60) / loudest 400 ms / one play alone");
        var stems = Stems.Render(plays, clips, fade, wav.Left.Length);
        foreach (var (group, x) in stems.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            // OnePlay returns null when the group's most played clip is not among the game's
            // clips, and a dash is printed.
            string alone = Stems.OnePlay(plays, clips, group) is { } one ? $"{one:0.0}" : "-";
            Line($"  {group,-8} {Dsp.Db(Dsp.Rms(x)),7:0.0} {Stems.Gated(x, wav.Rate),7:0.0} {Stems.Loudest(x, wav.Rate),7:0.0} {alone,7}");
        }
        var all = new float[wav.Left.Length];
        // Each stem has as many samples as the recording's left channel, so one index serves them
        // all. The level of the sum, printed beside the recording's, shows how near the
        // re-rendering comes to it.
        foreach (var x in stems.Values) for (int i = 0; i < all.Length; i++) all[i] += x[i];
        Line($"  {"the mix",-8} {Dsp.Db(Dsp.Rms(wav.Left)),7:0.0} {Stems.Gated(wav.Left, wav.Rate),7:0.0} {Stems.Loudest(wav.Left, wav.Rate),7:0.0}   (the stems re-rendered sum to {Dsp.Db(Dsp.Rms(all)),0:0.0})");
        return 0;
    }

    /// <summary>The clip's share of energy under 150 Hz (what a laptop's speakers hardly play), at 40–100 Hz, and its strongest frequency.</summary>
    private static (double low, double body, double peakHz) Spectrum(short[] s, int rate)
    {
        // Fft needs a power of two, so the clip is padded with zeros: 3000 samples become 4096,
        // with bins rate / 4096 apart.
        int n = 1;
        while (n < s.Length) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < s.Length; i++) re[i] = s[i];
        Dsp.Fft(re, im);
        double all = 0, low = 0, body = 0, best = 0;
        int bestK = 0;
        // Bin 0 is left out so that a DC offset does not count as low energy, and the upper half
        // because it mirrors the lower for real input.
        for (int k = 1; k < n / 2; k++)
        {
            double p = re[k] * re[k] + im[k] * im[k], hz = k * (double)rate / n;
            all += p;
            if (hz < 150) low += p;
            // The bands overlap: energy at 60 Hz counts in both shares.
            if (hz is >= 40 and <= 100) body += p;
            if (p > best) { best = p; bestK = k; }
        }
        // Only ratios are returned, so the samples need no scaling. A silent clip, or one too
        // short to have a bin in the loop, gives zeros instead of 0 / 0.
        return all == 0 ? (0, 0, 0) : (low / all, body / all, bestK * (double)rate / n);
    }

    // The sources' volumes as the play scene sets them, for clips measured alone.
    internal static double SourceVolume(string clip) =>
        clip == "music" ? PlayScene.MusicVolume : clip == "hit" ? PlayScene.KnockVolume : PlayScene.EffectsVolume;

    private static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToList();
        // With an even count this is the upper of the two middle values, not their mean: 1, 2, 3,
        // 10 gives 3. No values give 0, as when there are no long runs of noise.
        return v.Count == 0 ? 0 : v[v.Count / 2];
    }

    private static void Line(string s) => Console.WriteLine(s.ToString(CultureInfo.InvariantCulture));
}
