using System.Runtime.InteropServices;

namespace Twofold.Game;

/// <summary>A second name for an existing file, where the system offers one (POSIX <c>link</c>); otherwise no.</summary>
internal static class HardLink
{
    private static bool _unavailable = !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    [DllImport("libc", EntryPoint = "link", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Link(string existing, string added);

    /// <summary>Gives <paramref name="existing"/> the further name <paramref name="added"/>; false when it cannot.</summary>
    public static bool TryCreate(string existing, string added)
    {
        if (_unavailable) return false;
        try
        {
            return Link(existing, added) == 0;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            _unavailable = true;
            return false;
        }
    }
}
