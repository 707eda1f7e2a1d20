using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The real game killed (SIGKILL) in the middle of play, then started again on what it left.</summary>
public sealed class CrashRecoveryWindowTests
{
    private const int Seed = 4;
    private const int Shots = 8;

    /// <summary>A whole-number value of the store's JSON, or -1 when it is not there.</summary>
    internal static int Key(string prefs, string key) =>
        Regex.Match(prefs, $"\"{key}\":(-?\\d+)") is { Success: true } m ? int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : -1;

    private static List<int> Values(string board) =>
        board.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Key(l, "cubeValue")).Order().ToList();

    /// <summary>
    /// Each cube of value v = 2^e weighs v·e. A merge of two v into 2v adds exactly 2v to that sum, which is
    /// what it adds to the score, so the score is the weight the board gained over the cubes that came in.
    /// </summary>
    private static long Weight(int v) => (long)v * int.Log2(v);

    private static long Weight(IEnumerable<int> values) => values.Sum(Weight);

    private static int Waiting(string board) =>
        Key(board.Split('\n').Single(l => l.Contains("\"PlayerCube\"", StringComparison.Ordinal)), "cubeValue");

    private static (int score, int top, int shots) Counters(string prefs) => (Key(prefs, "cubeScore"), Key(prefs, "largestCubeNum"), Key(prefs, "fireNum"));

    private static string[] Args(string data, params string[] more) =>
        ["--data-dir", data, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--fixed-step", "--mute", "--no-msaa", .. more];

    [WindowFact]
    public void KilledAfterSomeShots_TheCountersAreThoseOfTheSavedBoard_AndARestartLosesNothing()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var board = Path.Combine(data, DataManager.FileName);
        var prefs = Path.Combine(data, PreferenceStore.FileName);
        var psi = GameProcess.StartInfo(tmp.Path, Args(data, "--autoplay", Shots.ToString(CultureInfo.InvariantCulture)));
        using var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();

        // Every board the game writes (one a shot, a second of play apart), watched until the kill.
        var boards = new List<string>();
        void Look()
        {
            try
            {
                var now = File.Exists(board) ? File.ReadAllText(board) : null;
                if (now is not null && (boards.Count == 0 || boards[^1] != now)) boards.Add(now);
            }
            catch (IOException) { }
        }
        try
        {
            var wait = Stopwatch.StartNew();
            while (boards.Count < 4 && wait.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited)
            {
                Look();
                Thread.Sleep(2);
            }
            Assert.True(boards.Count >= 4, $"the game saved {boards.Count} boards before the wait ended; stderr:\n{errors}");
            // A moment of play after the fourth shot's save: the shot is in flight, or merging.
            var moment = Stopwatch.StartNew();
            while (moment.ElapsedMilliseconds < 60) { Look(); Thread.Sleep(2); }
            Assert.Equal(0, GameProcess.Signal(p.Id, GameProcess.SigKill));
            Assert.True(p.WaitForExit(30_000), "the game did not die on SIGKILL");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Look();
        var killedBoard = File.ReadAllText(board);
        Assert.Equal(boards[^1], killedBoard);
        var killed = Counters(File.Exists(prefs) ? File.ReadAllText(prefs) : "");

        // (A kill in the microseconds between the board's rename and the counters' would leave the counters one
        // save behind and fail this test; the game accepts that window, see DataManager.SaveData.)
        // A board is saved as a shot is released, when every earlier shot has landed and merged by the rules:
        // the score is then what the board gained over the starting layout and the cubes shot into it.
        int landed = boards.Count - 1;
        long score = Weight(Values(killedBoard)) - Weight(Values(boards[0])) - Weight(boards.Skip(1).Select(Waiting));
        Assert.True(Values(killedBoard).All(v => int.IsPow2(v)), $"special cubes, which pair off, were drawn:\n{killedBoard}");
        Assert.True(score > 0, "nothing merged before the kill, so the score was not put to the test");
        Assert.Equal((score, landed), ((long)killed.score, killed.shots));
        // The top cube is the largest merged value: the largest on the board when that beats every cube that came in.
        int cameIn = Values(boards[0]).Concat(boards.Skip(1).Select(Waiting)).Max();
        int largest = Values(killedBoard).Max();
        if (score == 0) Assert.Equal(0, killed.top);
        else if (largest > cameIn) Assert.Equal(largest, killed.top);
        else Assert.InRange(killed.top, 4, cameIn);

        // Started again on what the kill left, and closed. Cubes saved in the air land and may merge on the way,
        // so what must hold is that no value went missing and the score grew by just what those merges earned.
        var again = GameProcess.Run(tmp.Path, Args(data, "--quit-after", "30"));
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}; stderr:\n{again.Errors}");
        Assert.DoesNotContain("skipped", again.Errors, StringComparison.Ordinal);
        var afterBoard = File.ReadAllText(board);
        var after = Counters(File.ReadAllText(prefs));
        Assert.Equal(Values(killedBoard).Sum(), Values(afterBoard).Sum());
        Assert.Equal(Weight(Values(afterBoard)) - Weight(Values(killedBoard)), after.score - killed.score);
        Assert.Equal(killed.shots, after.shots);
        Assert.True(after.top >= killed.top, $"the top cube fell from {killed.top} to {after.top}");
    }
}
