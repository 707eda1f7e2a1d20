using Twofold.Engine;

namespace Twofold.SoundCheck;

/// <summary>
/// Every place a sound was cut short (its source started another clip or stopped while it still sounded),
/// with the click the cut made: what the cut takes away is the rest of the clip times (1 − the fade), and its
/// click is the part of that above 4 kHz which the sound itself did not have, HP(r) − (1 − fade)·HP(rest).
/// A cut dead makes a step as loud as the sound was; a fade of a few milliseconds makes almost nothing.
/// </summary>
internal static class Cuts
{
    private const double ClickHz = 4000;

    public static List<(string source, string clip, long frame, double db)> Find(List<Play> plays, Dictionary<string, AudioClip> clips, float fade, int rate)
    {
        var found = new List<(string, string, long, double)>();
        var current = new Dictionary<string, Play>(StringComparer.Ordinal);
        foreach (var p in plays)
        {
            if (current.TryGetValue(p.Source, out var was) && clips.TryGetValue(was.Clip, out var clip))
            {
                long offset = p.Frame - was.Frame;
                if (was.Loop) offset %= clip.SampleCount;
                // Replaced in the same instant it began, a sound was never heard: no cut.
                if (offset > 0 && offset < clip.SampleCount)
                    found.Add((p.Source, was.Clip, p.Frame, Click(clip.Samples, (int)offset, was.Volume * Mixer.CentreGain, fade, rate)));
            }
            if (p.Start) current[p.Source] = p;
            else current.Remove(p.Source);
        }
        return found;
    }

    public static double Click(short[] samples, int offset, double gain, float fade, int rate)
    {
        int before = rate / 100, after = rate / 50;
        int fadeLength = (int)Math.Round(fade * rate);
        int n = before + after;
        var rest = new double[n];
        var removed = new double[n];
        var keep = new double[n];
        for (int i = 0; i < n; i++)
        {
            int at = offset - before + i;
            double u = at >= 0 && at < samples.Length ? samples[at] / 32768.0 : 0;
            int k = i - before;
            double env = k < 0 ? 1 : k < fadeLength ? 1 - k / (double)fadeLength : 0;
            rest[i] = u;
            keep[i] = 1 - env;
            removed[i] = u * (1 - env);
        }
        var hpRemoved = Dsp.HighPass(removed, ClickHz, rate);
        var hpRest = Dsp.HighPass(rest, ClickHz, rate);
        double worst = 0;
        for (int i = 0; i < n; i++) worst = Math.Max(worst, Math.Abs(hpRemoved[i] - keep[i] * hpRest[i]));
        return Dsp.Db(worst * gain);
    }
}
