using System.Numerics;
using Raylib_cs;
using Twofold.Engine;
using Twofold.Engine.UI;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>Labels drawn in a real window with the shipped font stay sharp when the window makes them large.</summary>
public sealed class UiTextWindowTests
{
    private const int Width = 900, Height = 400;

    /// <summary>
    /// Text far above the font's first raster (a large window) is drawn from a raster made for it from the next
    /// frame on: its glyph edges are as narrow as at the raster's own size, not the wide soft band of glyphs
    /// scaled up three times. Smaller text drawn from that larger raster stays sharp too.
    /// </summary>
    [WindowFact]
    public void LargeText_IsRasterizedAgainForItsSize_AndSmallTextStaysSharp()
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-uitext-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1, ScreenWidth = Width, ScreenHeight = Height });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Twofold text test");
        var ui = new UiRenderer();
        Label? big = null;
        try
        {
            GameFont.Load(Language.English);
            host.RegisterScene("Text", scene =>
            {
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                big = Widget.Create<Label>(canvas, "big", new(880, 300));
                big.text = "Twofold";
                big.fontSize = 180;
            });
            host.LoadScene("Text");
            host.Frame(1f / 60);
            big!.fontSize = 40;
            double smallBefore = EdgeShare(Draw(host, ui));
            big.fontSize = 180;

            double blurred = EdgeShare(Draw(host, ui));
            double sharp = EdgeShare(Draw(host, ui));
            Assert.True(GameFont.RasterSize >= 180, $"the font was not rasterized again for 180 px text: {GameFont.RasterSize}");
            // Measured on Mesa: about 0.38 scaled up from 64 px, about 0.16 from a raster of its size.
            Assert.True(sharp < 0.25 && sharp < blurred * 0.6, $"glyph edges: {sharp:P0} of the ink soft after the new raster, {blurred:P0} before");

            big.fontSize = 40;
            double small = EdgeShare(Draw(host, ui));
            Assert.True(small < smallBefore * 1.15, $"40 px text: {small:P0} of its ink soft from the large raster, {smallBefore:P0} from the first");
        }
        finally
        {
            ui.Dispose();
            GameFont.Unload();
            Raylib.CloseWindow();
            host.Dispose();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One frame of the interface over black; the picture's grey levels.</summary>
    private static byte[] Draw(GameHost host, UiRenderer ui)
    {
        host.Frame(1f / 60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ui.Draw(host.Scene!, host.Ui);
        Rlgl.DrawRenderBatchActive();
        var shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            var grey = new byte[shot.Width * shot.Height];
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                    grey[y * shot.Width + x] = Raylib.GetImageColor(shot, x, y).R;
            return grey;
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    /// <summary>Of the pixels the white text touches, the share that are neither background nor full ink: the soft edge.</summary>
    private static double EdgeShare(byte[] grey)
    {
        int ink = 0, soft = 0;
        foreach (byte g in grey)
        {
            if (g < 24) continue;
            ink++;
            if (g < 232) soft++;
        }
        Assert.True(ink > 500, $"no text drawn ({ink} pixels)");
        return (double)soft / ink;
    }
}
