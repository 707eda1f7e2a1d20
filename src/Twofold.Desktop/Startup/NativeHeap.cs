using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Hands the C allocator's free pages back to the system. glibc gives a thread's arena back only from its top, so
/// the pages freed in its middle (the drawing driver's buffers, pictures built on pool threads and freed on the main
/// thread) stay resident: a long game crept up by about half a megabyte a minute with nothing live to show for it.
/// Linux with glibc only; elsewhere, or without the call, nothing is done.
/// </summary>
internal static partial class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    /// <summary>Gives free pages back; a fraction of a millisecond to a few milliseconds.</summary>
    public static void Trim()
    {
        if (s_unavailable) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl has no malloc_trim): its heap is left as it is.
            s_unavailable = true;
            Log.Info($"the C library has no malloc_trim ({ex.GetType().Name}); its free memory is left to it");
        }
    }

    [LibraryImport("libc.so.6")]
    private static partial int malloc_trim(nuint pad);
}
