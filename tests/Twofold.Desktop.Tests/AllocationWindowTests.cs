using System.Globalization;
using System.Text.RegularExpressions;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The real window's loop, drawing and the wait for the next frame included, allocates nothing per frame once
/// it runs: on a settled board and while the game plays shots by itself. --alloc-report counts the bytes on the
/// loop's thread from frame 301 on.
///
/// The runs keep the clock's pace, and every advertisement load is filled at its first try: the banner's first
/// drawing (which sets up its text once) then comes seconds before frame 300, whereas at fixed steps, drawn as
/// fast as the machine goes, a late load could bring it in among the counted frames.
/// </summary>
public sealed partial class AllocationWindowTests
{
    [GeneratedRegex(@"alloc: from frame \d+: (\d+) steady frames allocated (\d+) B .*?; (\d+) frames that made or removed objects allocated (\d+) B")]
    private static partial Regex ReportLine();

    private sealed record Figures(int SteadyFrames, long SteadyBytes, int BusyFrames, long BusyBytes, string Line);

    private static Figures Run(string workDir, string data, params string[] extra)
    {
        string[] args = ["--data-dir", data, "--seed", "3", "--ad-fill", "1", "--mute", "--no-msaa", "--alloc-report", .. extra];
        var r = GameProcess.Run(workDir, args);
        Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}; stderr:\n{r.Errors}");
        var m = ReportLine().Match(r.Output);
        Assert.True(m.Success, $"no allocation report in:\n{r.Output}");
        long N(int g) => long.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        return new Figures((int)N(1), N(2), (int)N(3), N(4), m.Value);
    }

    [WindowFact]
    public void SettledBoardAndPlay_SteadyFramesAllocateNothing()
    {
        using var tmp = new TempDir();
        // Side by side: two windows at once, as the machine would run them anyway.
        var settled = Task.Run(() => Run(tmp.Path, Path.Combine(tmp.Path, "settled"), "--quit-after", "800"));
        var play = Task.Run(() => Run(tmp.Path, Path.Combine(tmp.Path, "play"), "--autoplay", "12", "--quit-after", "1000"));

        var s = settled.Result;
        Assert.True(s.SteadyBytes == 0, s.Line);
        Assert.True(s.SteadyFrames >= 490, s.Line);
        Assert.True(s.BusyFrames == 0, $"nothing should be made on a settled board: {s.Line}");

        var p = play.Result;
        Assert.True(p.SteadyBytes == 0, p.Line);
        // Shots were played: their cubes got bodies, landed and merged, between steady frames.
        Assert.True(p.BusyFrames >= 10, p.Line);
        Assert.True(p.SteadyFrames >= 400, p.Line);
    }
}
