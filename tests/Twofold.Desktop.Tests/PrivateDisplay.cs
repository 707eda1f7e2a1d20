using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb) with a screen as large as the test needs, for windows bigger than the
/// shared display's screen. Xvfb picks a free display number itself and reports it when it is ready.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process _xvfb;

    /// <summary>The display's name for DISPLAY, e.g. ":57".</summary>
    public string Name { get; }

    private PrivateDisplay(Process xvfb, string name)
    {
        _xvfb = xvfb;
        Name = name;
    }

    /// <summary>The environment that sends a game to this display.</summary>
    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Name, ["XAUTHORITY"] = null };

    public static PrivateDisplay Start(int width, int height)
    {
        var psi = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        Process xvfb;
        try { xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start"); }
        catch (System.ComponentModel.Win32Exception ex) { throw new InvalidOperationException($"Xvfb is needed for this test (apt-get install xvfb): {ex.Message}"); }
        _ = xvfb.StandardError.ReadToEndAsync();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out int number))
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
            xvfb.Dispose();
            throw new InvalidOperationException("Xvfb never said which display it opened");
        }
        return new PrivateDisplay(xvfb, ":" + number);
    }

    public void Dispose()
    {
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}
