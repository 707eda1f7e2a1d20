using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>Runs the built game executable (the copy beside the tests) and collects what it printed.</summary>
internal static class GameProcess
{
    public sealed record Outcome(int ExitCode, string Output, string Errors);

    public const int SigKill = 9;
    public const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    [System.Runtime.InteropServices.DefaultDllImportSearchPaths(System.Runtime.InteropServices.DllImportSearchPath.SafeDirectories)]
    public static extern int Signal(int pid, int signal);

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Twofold.Desktop.dll");

    /// <summary>How to start the game in <paramref name="workDir"/> with <paramref name="args"/>, its output redirected.</summary>
    public static ProcessStartInfo StartInfo(string workDir, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(DllPath);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Runs the game to its end. A loaded X server now and then refuses a window it has just let the display check
    /// open; the game never got going then (raylib fails inside its window set-up), so that run is tried again.
    /// </summary>
    public static Outcome Run(string workDir, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120)
    {
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var outcome = RunOnce(workDir, list, env, timeoutSeconds);
            if (attempt == 3 || !WindowRefused(outcome)) return outcome;
            Thread.Sleep(500);
        }
    }

    /// <summary>The words of GLFW, or of the game's own display check, when the X server turned the window down before the game started.</summary>
    private static bool WindowRefused(Outcome o) =>
        o.ExitCode != 0 && (o.Output + o.Errors) is var all
        && (all.Contains("X11: Failed to open display", StringComparison.Ordinal) || all.Contains("GLX: Failed to create context", StringComparison.Ordinal)
            || all.Contains("cannot open X display", StringComparison.Ordinal));

    private static Outcome RunOnce(string workDir, IEnumerable<string> args, IDictionary<string, string?>? env, int timeoutSeconds)
    {
        var psi = StartInfo(workDir, args);
        if (env is not null)
            foreach (var (k, v) in env)
            {
                if (v is null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not finish within {timeoutSeconds} s; stderr so far: {stderr.Result}");
        }
        p.WaitForExit();
        return new Outcome(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A game started in the background: its error output gathered and waited on, ended by a signal.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _p;
    private readonly System.Text.StringBuilder _errors = new();
    private string? _awaited;
    private readonly ManualResetEventSlim _seen = new();

    public RunningGame(Process p)
    {
        _p = p;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_errors)
            {
                _errors.AppendLine(e.Data);
                if (_awaited is not null && e.Data.Contains(_awaited, StringComparison.OrdinalIgnoreCase)) _seen.Set();
            }
        };
        p.BeginErrorReadLine();
        _output = p.StandardOutput.ReadToEndAsync();
    }

    private readonly Task<string> _output;

    public string Log { get { lock (_errors) return _errors.ToString(); } }

    public int Id => _p.Id;

    /// <summary>Starts the game and waits for its first frame, when the advertising controller starts.</summary>
    public static RunningGame StartToFirstFrame(string workDir, IEnumerable<string> args)
    {
        var game = new RunningGame(Process.Start(GameProcess.StartInfo(workDir, args))!);
        Assert.True(game.WaitFor("banner", TimeSpan.FromSeconds(60)), $"the game never reached its first frame:\n{game.Log}");
        return game;
    }

    public bool WaitFor(string text, TimeSpan timeout)
    {
        lock (_errors)
        {
            // An earlier wait's text may have set the event: this wait starts afresh.
            _seen.Reset();
            _awaited = text;
            if (_errors.ToString().Contains(text, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return _seen.Wait(timeout);
    }

    /// <summary>Waits for the game to end by itself; true when it did, with exit code 0, in time.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_p.WaitForExit(timeout)) return false;
        _p.WaitForExit();
        return _p.ExitCode == 0;
    }

    /// <summary>Ends the game as a logout would, so that it saves; answers what it logged.</summary>
    public string Stop()
    {
        Assert.Equal(0, GameProcess.Signal(_p.Id, GameProcess.SigTerm));
        Assert.True(_p.WaitForExit(30_000), "the game did not end after SIGTERM");
        _p.WaitForExit();
        Assert.True(_p.ExitCode == 0, $"exit code {_p.ExitCode}; stderr:\n{Log}");
        return Log;
    }

    /// <summary>As <see cref="Stop"/>, answering what the game printed on its standard output (the --stats lines).</summary>
    public string StopWithOutput()
    {
        Stop();
        return _output.Result;
    }

    public void Dispose()
    {
        if (!_p.HasExited) _p.Kill(entireProcessTree: true);
        _p.Dispose();
        _seen.Dispose();
    }
}

/// <summary>A temporary folder that removes itself.</summary>
internal sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("twofold-desktop-").FullName;
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
