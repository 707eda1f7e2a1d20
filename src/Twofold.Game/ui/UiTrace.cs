using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// One log line per panel shown or hidden and per command or toggle handled, for checking by hand and by
/// scripts (--trace-ui). Off by default.
/// </summary>
public static class UiTrace
{
    public static bool Enabled { get; set; }

    public static void Write(string what)
    {
        if (Enabled) Log.Info("ui: " + what);
    }
}
