using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Twofold.Desktop;

/// <summary>
/// For --stats: the milliseconds after Main at which each step of the start-up ended, so a slow start can be
/// put down to the step that made it slow. A handful of marks, taken once.
/// </summary>
internal sealed class StartupMarks(Stopwatch sinceMain)
{
    private readonly List<(string step, double ms)> _marks = new(16);

    public void Mark(string step) => _marks.Add((step, sinceMain.Elapsed.TotalMilliseconds));

    /// <summary>"start-up (ms after Main, each step's own in brackets): window 181 (181), font 183 (2), ..."</summary>
    public string Report()
    {
        var s = new StringBuilder("start-up (ms after Main, each step's own in brackets):");
        double last = 0;
        foreach (var (step, ms) in _marks)
        {
            s.Append(CultureInfo.InvariantCulture, $" {step} {ms:F0} ({ms - last:F1})");
            last = ms;
        }
        return s.ToString();
    }
}
