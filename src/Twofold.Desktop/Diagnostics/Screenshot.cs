using Raylib_cs;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>Writes the frame being drawn to a PNG. Call inside the frame, after everything is drawn.</summary>
internal static class Screenshot
{
    public static bool Write(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: cannot create the folder for {path}: {ex.Message}");
            return false;
        }
        // Flush what is batched, then read the back buffer: TakeScreenshot may catch an earlier frame.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"screenshot written to {path}");
        else Log.Error($"screenshot: could not write {path}");
        return ok;
    }
}
