using System.Runtime.InteropServices;

namespace Twofold.Engine;

/// <summary>
/// Who owns a folder, on Unix: .NET has no call for it, so this asks the runtime's own native shim (the library
/// every .NET process on Linux and macOS loads, whose file status starts with the mode and owner). Where it cannot
/// answer, null: the caller goes on without that check and says so.
/// </summary>
internal static partial class FolderOwner
{
    private const string Shim = "libSystem.Native";

    /// <summary>True when <paramref name="path"/> (followed through links) is owned by this process's user; null when unknown.</summary>
    public static bool? IsOwnedByUser(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            if (Stat(path, out var status) != 0) return null;
            return status.Uid == GetEUid();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct FileStatus
    {
        public int Flags;
        public int Mode;
        public uint Uid;
        public uint Gid;
        public long Size, ATime, ATimeNsec, MTime, MTimeNsec, CTime, CTimeNsec, BirthTime, BirthTimeNsec, Dev, RDev, Ino;
        public uint UserFlags;
        // Room for fields a later runtime may add at the end.
        public long Spare0, Spare1, Spare2, Spare3, Spare4, Spare5, Spare6, Spare7;
    }

    [DllImport(Shim, EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus status);

    [DllImport(Shim, EntryPoint = "SystemNative_GetEUid")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern uint GetEUid();
}
