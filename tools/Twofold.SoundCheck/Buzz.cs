namespace Twofold.SoundCheck;

/// <summary>
/// Broadband noise at 4–16 kHz, frame by frame (23 ms windows every 10 ms): a frame is noisy when that band
/// is above <see cref="BandFloorDb"/> and flat (its spectral flatness over <see cref="MinFlatness"/>), as a hiss
/// or a buzz of restarts is and a chime's partials are not. Runs are unbroken stretches of noisy frames.
/// </summary>
internal static class Buzz
{
    public const double BandFloorDb = -60;
    public const double MinFlatness = 0.3;
    private const int Window = 1024;

    public sealed record Result(List<(double start, double seconds)> Runs, double NoisyShare);

    public static Result Measure(float[] x, int rate)
    {
        int hop = rate / 100;
        var w = new double[Window];
        double wsum = 0;
        for (int i = 0; i < Window; i++) { w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Window); wsum += w[i] * w[i]; }
        int lo = (int)Math.Ceiling(4000.0 * Window / rate), hi = (int)Math.Floor(16000.0 * Window / rate);
        var re = new double[Window];
        var im = new double[Window];
        var noisy = new List<bool>();
        for (int start = 0; start + Window <= x.Length; start += hop)
        {
            for (int i = 0; i < Window; i++) { re[i] = x[start + i] * w[i]; im[i] = 0; }
            Dsp.Fft(re, im);
            double sum = 0, logSum = 0;
            int n = 0;
            for (int k = lo; k <= hi; k++)
            {
                double p = re[k] * re[k] + im[k] * im[k] + 1e-30;
                sum += p; logSum += Math.Log(p); n++;
            }
            double bandRms = Math.Sqrt(2 * sum / (Window * wsum));
            double flatness = Math.Exp(logSum / n) / (sum / n);
            noisy.Add(Dsp.Db(bandRms) > BandFloorDb && flatness > MinFlatness);
        }
        var runs = new List<(double, double)>();
        int runStart = -1;
        for (int i = 0; i <= noisy.Count; i++)
        {
            bool on = i < noisy.Count && noisy[i];
            if (on && runStart < 0) runStart = i;
            if (!on && runStart >= 0)
            {
                // A run covers its frames' hops, plus the last window's tail.
                runs.Add((runStart * hop / (double)rate, ((i - runStart) * hop + Window - hop) / (double)rate));
                runStart = -1;
            }
        }
        return new Result(runs, noisy.Count == 0 ? 0 : noisy.Count(b => b) / (double)noisy.Count);
    }
}
