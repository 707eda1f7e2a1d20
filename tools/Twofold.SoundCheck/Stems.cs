using Twofold.Engine;

namespace Twofold.SoundCheck;

/// <summary>
/// Each group of sounds rendered alone from the list of plays, through the game's own mixer: the other
/// groups' plays still cut their sources short, at no volume, so every group sounds as it did in the mix.
/// </summary>
internal static class Stems
{
    public static Dictionary<string, float[]> Render(List<Play> plays, Dictionary<string, AudioClip> clips, float fade, int frames)
    {
        var groups = plays.Where(p => p.Start).Select(p => Play.GroupOf(p.Clip)).Distinct().ToList();
        var stems = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var g in groups) stems[g] = RenderGroup(plays, clips, fade, frames, g);
        return stems;
    }

    private static float[] RenderGroup(List<Play> plays, Dictionary<string, AudioClip> clips, float fade, int frames, string group)
    {
        var mixer = new Mixer(fade, makeSamplesAtOnce: true);
        var owners = new Dictionary<string, object>(StringComparer.Ordinal);
        var output = new float[frames];
        var buffer = new float[4096 * Mixer.Channels];
        long at = 0;
        int next = 0;
        while (at < frames)
        {
            while (next < plays.Count && plays[next].Frame <= at)
            {
                var p = plays[next++];
                if (!owners.TryGetValue(p.Source, out var owner)) owners[p.Source] = owner = new object();
                if (!p.Start) mixer.Stop(owner);
                else if (clips.TryGetValue(p.Clip, out var clip))
                    mixer.Play(owner, clip, Play.GroupOf(p.Clip) == group ? p.Volume : 0, p.Loop);
            }
            long until = next < plays.Count ? Math.Min(frames, plays[next].Frame) : frames;
            int n = (int)Math.Min(until - at, buffer.Length / Mixer.Channels);
            if (n <= 0) { at = until; continue; }
            var span = buffer.AsSpan(0, n * Mixer.Channels);
            mixer.Render(span);
            for (int i = 0; i < n; i++) output[at + i] = span[2 * i];
            at += n;
        }
        return output;
    }

    /// <summary>RMS over the 100 ms blocks in which the signal sounds (above −60 dBFS), in dBFS.</summary>
    public static double Gated(float[] x, int rate)
    {
        int block = rate / 10;
        double e = 0;
        long n = 0;
        for (int s = 0; s + block <= x.Length; s += block)
        {
            double r = Dsp.Rms(x.AsSpan(s, block));
            if (Dsp.Db(r) < -60) continue;
            e += r * r * block; n += block;
        }
        return n == 0 ? -200 : Dsp.Db(Math.Sqrt(e / n));
    }

    /// <summary>The loudest 400 ms (in 100 ms steps), RMS in dBFS.</summary>
    public static double Loudest(float[] x, int rate)
    {
        int win = rate * 4 / 10, step = rate / 10;
        double best = 0;
        for (int s = 0; s + win <= x.Length; s += step) best = Math.Max(best, Dsp.Rms(x.AsSpan(s, win)));
        return Dsp.Db(best);
    }

    /// <summary>The loudest 400 ms of one play of the group's most played clip, alone, at its volume.</summary>
    public static double? OnePlay(List<Play> plays, Dictionary<string, AudioClip> clips, string group)
    {
        var top = plays.Where(p => p.Start && Play.GroupOf(p.Clip) == group).GroupBy(p => p.Clip).OrderByDescending(g => g.Count()).FirstOrDefault();
        if (top is null || !clips.TryGetValue(top.Key, out var clip)) return null;
        var p0 = top.First();
        int len = Math.Min(clip.SampleCount, Mixer.Rate * 4 / 10);
        var x = new float[Mixer.Rate * 4 / 10];
        for (int i = 0; i < len; i++) x[i] = clip.Samples[i] / 32768f * p0.Volume * Mixer.CentreGain;
        return Dsp.Db(Dsp.Rms(x));
    }
}
