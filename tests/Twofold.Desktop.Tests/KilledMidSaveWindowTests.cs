using System.Diagnostics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The real game killed (SIGKILL) while a board save is written but not yet put in place.</summary>
public sealed class KilledMidSaveWindowTests
{
    [WindowFact]
    public void KilledBetweenWritingAndRenaming_TheLastCompletedBoardComesBack_AndTheLeftoverGoes()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var board = Path.Combine(data, DataManager.FileName);
        var leftover = board + ".tmp";
        // Every save waits 300 ms with its temporary file written: the kill lands there. The game follows the
        // clock, shots a second apart, as a player's are: with --fixed-step it ran faster than real time, the
        // held saves queued up back to back, and the watch below could miss the instant between two of them.
        var psi = GameProcess.StartInfo(tmp.Path, ["--data-dir", data, "--seed", "5", "--mute", "--no-msaa", "--autoplay", "20"]);
        psi.Environment["TWOFOLD_SAVE_PAUSE_MS"] = "300";
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        var log = p.StandardError.ReadToEndAsync();
        string? completed = null;
        try
        {
            var wait = Stopwatch.StartNew();
            // The third save held open: two completed before it.
            int held = 0;
            bool wasHeld = false;
            while (wait.Elapsed < TimeSpan.FromSeconds(90) && !p.HasExited)
            {
                bool now = File.Exists(leftover);
                if (now && !wasHeld && ++held == 3) break;
                if (!now && File.Exists(board)) completed = File.ReadAllText(board);
                wasHeld = now;
                Thread.Sleep(2);
            }
            if (held != 3)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                Assert.Fail($"only {held} saves were seen held open; the game's log:\n{log.Result}");
            }
            p.Kill();
            p.WaitForExit();
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        Assert.True(File.Exists(leftover), "the kill did not land inside the save");
        Assert.NotNull(completed);
        Assert.Equal(completed, File.ReadAllText(board));
        Assert.NotEqual(completed, File.ReadAllText(leftover));

        var again = GameProcess.Run(tmp.Path, ["--data-dir", data, "--fixed-step", "--mute", "--no-msaa", "--quit-after", "2"]);
        Assert.True(again.ExitCode == 0, again.Errors);
        Assert.Contains($"removed {leftover}", again.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("skipped", again.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(leftover));
        Assert.Empty(Directory.EnumerateFiles(data, "*.tmp"));
        // The same records came back: values and names line by line (two frames of falling aside).
        static IEnumerable<(string, int)> Records(string text) =>
            text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => CubeInfo.Parse(l, out _)!)
                .Select(r => (r.name == GameNames.PlayerCube ? r.name : GameNames.Cube, r.cubeValue));
        Assert.Equal(Records(completed!), Records(File.ReadAllText(board)));
        Assert.False(File.Exists(Path.Combine(data, PreferenceStore.FileName + ".tmp")));
    }
}
