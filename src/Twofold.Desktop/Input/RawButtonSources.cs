namespace Twofold.Desktop;

/// <summary>Picks the raw button source of the platform the game runs on.</summary>
internal static class RawButtonSources
{
    /// <summary>
    /// Opens this platform's source once the window exists, or null (the source has logged why), in which case
    /// the game goes on with raylib's levels alone.
    /// </summary>
    public static unsafe IRawButtonSource? Open()
    {
        if (OperatingSystem.IsWindows()) return Win32ButtonWatch.Open((IntPtr)Raylib_cs.Raylib.GetWindowHandle());
        if (OperatingSystem.IsMacOS()) return MacOSButtonWatch.Open();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) return X11ButtonWatch.Open();
        return null;
    }

    /// <summary>Why a platform's source is not there, in the words every platform uses: the game goes on with the levels alone.</summary>
    internal static void LogUnavailable(string why) =>
        Twofold.Engine.Log.Warning($"input: {why}; a click shorter than one poll of the window may be missed");
}
