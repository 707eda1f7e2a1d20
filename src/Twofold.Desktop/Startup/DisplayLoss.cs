using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// When the connection to the X server dies (the server quit, the session ended), Xlib calls its fatal I/O error
/// handler and then ends the process at once, past every finally block. The handler installed here saves the game
/// the way closing the window does before Xlib goes on to end it: the board, the counters and the bests land.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private static GameHost? _host;
    private static int _saving;

    /// <summary>From now on a lost display saves <paramref name="host"/> first. Call it on the main thread, after the window opened.</summary>
    public static void SaveOnLoss(GameHost host)
    {
        _host = host;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try { XSetIOErrorHandler(&OnIoError); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"could not watch the display connection ({ex.Message}); a lost display ends the game without saving");
        }
    }

    /// <summary>The host is gone: a later loss has nothing to save.</summary>
    public static void Forget() => _host = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int OnIoError(IntPtr display)
    {
        // Xlib calls this on whichever thread noticed, once per connection; one save is enough.
        if (Interlocked.Exchange(ref _saving, 1) == 0 && _host is { } host)
        {
            try
            {
                Log.Error("the connection to the display was lost; saving before the game ends");
                host.Quit();
                Console.Error.Flush();
            }
            catch (Exception ex)
            {
                Log.Error($"saving after the display was lost failed: {ex.Message}");
            }
        }
        // Returning lets Xlib end the process, as it must: the connection cannot be used again.
        return 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
}
