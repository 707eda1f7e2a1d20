/*
 * Turns sample arrays into decibels, RMS levels, spectra and high-passed signals. Nothing is kept
 * between calls: Fft overwrites the two arrays it is given, while HighPass returns a new one. Db
 * takes an amplitude relative to full scale, so 16-bit samples have to be divided by 32768 before
 * the result reads as dBFS.
 */
namespace Twofold.SoundCheck;

/// <summary>The few signal tools the check needs: decibels, a radix-2 FFT, a second-order high-pass.</summary>
internal static class Dsp
{
    /// <summary>
    /// Silence has no finite logarithm, so amplitudes up to 1e-10 return the floor of -200; 1 gives
    /// 0 and 0.5 about -6.
    /// </summary>
    public static double Db(double amplitude) => amplitude <= 1e-10 ? -200 : 20 * Math.Log10(amplitude);

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double e = 0;
        foreach (var v in x) e += v * (double)v;
        return Math.Sqrt(e / x.Length);
    }

    /// <summary>In-place FFT of re/im, length a power of two.</summary>
    public static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the input in bit-reversed order, which the in-place passes below need: for n = 8, i
        // = 1, 2, 3 pairs with j = 4, 2, 6. Swapping only when i < j keeps a pair from being
        // swapped back.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            double wr = Math.Cos(ang), wi = Math.Sin(ang);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    (cr, ci) = (cr * wr - ci * wi, cr * wi + ci * wr);
                }
            }
        }
    }

    /// <summary>A Butterworth high-pass of the second order at <paramref name="hz"/>, run from rest over <paramref name="x"/>.</summary>
    public static double[] HighPass(ReadOnlySpan<double> x, double hz, int rate)
    {
        // Dividing the sine by √2 sets Q to 1/√2, the Butterworth response, 3 dB down at hz.
        double w = 2 * Math.PI * hz / rate, cos = Math.Cos(w), alpha = Math.Sin(w) / Math.Sqrt(2);
        double a0 = 1 + alpha;
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x[i]; y2 = y1; y1 = v;
            y[i] = v;
        }
        return y;
    }
}
