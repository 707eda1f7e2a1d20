using System.Globalization;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.SoundCheck;

/// <summary>
/// The music's loop: how long before it repeats, the step where its end meets its start against the steps
/// inside it, and its loudness bar by bar, the quietest 100 ms of each bar among them (a pad that fades out
/// at every change of chord shows as a dip there).
/// </summary>
internal static class MusicReport
{
    /// <summary>The music's bar: four beats at 100 a minute.</summary>
    private const double BarSeconds = 2.4;
    public static int Run(string? writeTo)
    {
        var clip = PlayScene.Sounds.First(c => c.name == "music");
        var s = clip.Samples;
        int rate = clip.SampleRate;
        Console.WriteLine(FormattableString.Invariant($"music: {s.Length / (double)rate:0.0} s before it repeats"));
        double worstInside = 0;
        for (int i = 1; i < s.Length; i++) worstInside = Math.Max(worstInside, Math.Abs(s[i] - s[i - 1]));
        double seam = Math.Abs(s[0] - s[^1]);
        Console.WriteLine(FormattableString.Invariant($"loop seam: a step of {seam / 32768:0.00000} (the largest step inside the loop: {worstInside / 32768:0.00000})"));
        int bar = (int)(BarSeconds * rate), block = rate / 10;
        var bars = new List<(double rms, double quietest)>();
        for (int b = 0; b + bar <= s.Length; b += bar)
        {
            double e = 0, quietest = double.MaxValue;
            for (int k = b; k + block <= b + bar; k += block)
            {
                double be = 0;
                for (int i = k; i < k + block; i++) be += s[i] / 32768.0 * (s[i] / 32768.0);
                e += be;
                quietest = Math.Min(quietest, Math.Sqrt(be / block));
            }
            bars.Add((Math.Sqrt(e / bar), quietest));
        }
        Console.WriteLine("bars (RMS dBFS of the clip, then its quietest 100 ms):");
        Console.WriteLine(string.Join("\n", bars.Select((v, i) => FormattableString.Invariant($"  {i + 1,2} {Dsp.Db(v.rms),6:0.0} {Dsp.Db(v.quietest),6:0.0}"))));
        double dip = bars.Min(v => Dsp.Db(v.quietest) - Dsp.Db(v.rms));
        Console.WriteLine(FormattableString.Invariant($"deepest dip within a bar: {dip:0.0} dB under the bar's level"));
        if (writeTo is null) return 0;
        using var wav = new WavWriter(writeTo, rate, 1);
        var f = s.Select(v => v / 32768f).ToArray();
        wav.Write(f);
        wav.Write(f);
        Console.WriteLine($"wrote the loop twice over to {writeTo}");
        return 0;
    }
}
