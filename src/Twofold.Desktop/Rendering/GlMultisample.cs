using System.Runtime.InteropServices;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// The few OpenGL calls raylib does not bind that a multisampled offscreen picture needs: renderbuffers with
/// samples, and the blit that resolves them. Looked up from the system's GL library once the window's context is
/// current; where a lookup fails, <see cref="Load"/> answers null and the picture is drawn without multisampling.
/// </summary>
internal sealed unsafe class GlMultisample
{
    public const uint Renderbuffer = 0x8D41, Rgba8 = 0x8058, Depth24 = 0x81A6;
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600, Linear = 0x2601;

    public readonly delegate* unmanaged<int, uint*, void> GenRenderbuffers;
    public readonly delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
    public readonly delegate* unmanaged<uint, uint, void> BindRenderbuffer;
    public readonly delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
    public readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

    private GlMultisample(Func<string, IntPtr> proc)
    {
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)proc("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)proc("glDeleteRenderbuffers");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)proc("glBindRenderbuffer");
        RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)proc("glRenderbufferStorageMultisample");
        BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)proc("glBlitFramebuffer");
    }

    /// <summary>The calls, or null (logged) when the platform's GL library does not give them all.</summary>
    public static GlMultisample? Load()
    {
        try
        {
            var gl = new GlMultisample(Proc);
            if (gl.GenRenderbuffers == null || gl.DeleteRenderbuffers == null || gl.BindRenderbuffer == null
                || gl.RenderbufferStorageMultisample == null || gl.BlitFramebuffer == null)
            {
                Log.Warning("the GL library lacks multisampled renderbuffers; the board is drawn without multisampling");
                return null;
            }
            return gl;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"the GL library could not be asked for multisampling ({ex.Message}); the board is drawn without it");
            return null;
        }
    }

    private static IntPtr Proc(string name)
    {
        if (OperatingSystem.IsWindows())
        {
            // wglGetProcAddress answers for the functions past GL 1.1, which are all these.
            var p = WglGetProcAddress(name);
            return p is 0 or 1 or 2 or 3 or -1 ? IntPtr.Zero : p;
        }
        if (OperatingSystem.IsMacOS())
        {
            var framework = NativeLibrary.Load("/System/Library/Frameworks/OpenGL.framework/OpenGL");
            return NativeLibrary.TryGetExport(framework, name, out var p) ? p : IntPtr.Zero;
        }
        return GlxGetProcAddress(name);
    }

    [DllImport("opengl32.dll", EntryPoint = "wglGetProcAddress", CharSet = CharSet.Ansi, BestFitMapping = false)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern IntPtr WglGetProcAddress(string name);

    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB", CharSet = CharSet.Ansi, BestFitMapping = false)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern IntPtr GlxGetProcAddress(string name);
}
