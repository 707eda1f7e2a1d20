using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>A termination signal ends the game the way closing the window does.</summary>
public sealed class TerminationWindowTests
{
    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    private static extern int SendSignal(int pid, int signal);

    [WindowFact]
    public void TerminateSignal_QuitsCleanly_AndSaves()
    {
        using var tmp = new TempDir();
        var data = Path.Combine(tmp.Path, "data");
        var psi = GameProcess.StartInfo(tmp.Path, new[] { "--data-dir", data, "--seed", "3", "--mute" });
        using var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        var running = new ManualResetEventSlim();
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (errors) errors.AppendLine(e.Data);
            // The advertising controller starts on the first frame, after the signal handlers are in place.
            if (e.Data.Contains("banner", StringComparison.OrdinalIgnoreCase)) running.Set();
        };
        p.BeginErrorReadLine();
        _ = p.StandardOutput.ReadToEndAsync();
        try
        {
            Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the game never reached its first frame");
            Thread.Sleep(300);
            Assert.Equal(0, SendSignal(p.Id, SigTerm));
            Assert.True(p.WaitForExit(30_000), "the game did not end after SIGTERM");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string log;
        lock (errors) log = errors.ToString();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}; stderr:\n{log}");
        Assert.True(File.Exists(Path.Combine(data, "GameData.json")), "the board was not saved");
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the counters were not saved");
        Assert.Contains("\"fireNum\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }
}
