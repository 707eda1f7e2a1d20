using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>A termination signal ends the game the way closing the window does.</summary>
public sealed class TerminationWindowTests
{
    [WindowFact]
    public void TerminateSignal_QuitsCleanly_AndSaves()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var psi = GameProcess.StartInfo(tmp.Path, new[] { "--data-dir", data, "--seed", "3", "--mute" });
        using var game = new RunningGame(Process.Start(psi)!);
        // The advertising controller starts on the first frame, after the signal handlers are in place.
        Assert.True(game.WaitFor("banner", TimeSpan.FromSeconds(60)), "the game never reached its first frame");
        Thread.Sleep(300);
        // Sends SIGTERM, waits for the end and checks the exit code is 0.
        game.Stop();
        Assert.True(File.Exists(Path.Combine(data, "GameData.json")), "the board was not saved");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the counters were not saved");
        Assert.Contains("\"fireNum\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }
}
