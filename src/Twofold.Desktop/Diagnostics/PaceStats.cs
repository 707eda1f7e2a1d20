using System.Globalization;

namespace Twofold.Desktop;

/// <summary>
/// For --stats: how long the window spent in each <see cref="WindowActivity"/> and how many frames it drew in
/// each, so a run shows that the background and hidden states draw as little as they should.
/// </summary>
internal sealed class PaceStats
{
    private readonly double[] _seconds = new double[3];
    private readonly long[] _frames = new long[3];

    /// <summary>A pass of the loop that lasted <paramref name="seconds"/> in <paramref name="activity"/>, drawn or not.</summary>
    public void Add(WindowActivity activity, double seconds, bool drawn)
    {
        _seconds[(int)activity] += seconds;
        if (drawn) _frames[(int)activity]++;
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new System.Text.StringBuilder("pace:");
        foreach (var a in new[] { WindowActivity.Shown, WindowActivity.Background, WindowActivity.Hidden })
        {
            int i = (int)a;
            double fps = _seconds[i] > 0 ? _frames[i] / _seconds[i] : 0;
            s.Append(inv, $" {a.ToString().ToLowerInvariant()} {_frames[i]} frames in {_seconds[i]:F2} s ({fps:F1} fps);");
        }
        return s.ToString().TrimEnd(';');
    }
}
