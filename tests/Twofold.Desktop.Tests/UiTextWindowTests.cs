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
    /// scaled up three times. Smaller text drawn from that larger raster stays sharp too, down to a small count.
    /// </summary>
    [WindowFact]
    public void LargeText_IsRasterizedAgainForItsSize_AndSmallTextStaysSharp()
    {
        WithLabel("big", new(880, 300), big =>
        {
            big.text = "Twofold";
            big.fontSize = 180;
        }, (host, ui, big) =>
        {
            host.Frame(1f / 60);
            big.fontSize = 40;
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

            // A count under an item button: its strokes still reach full ink (about a third of its pixels;
            // sampled at the mipmap level that matches its size, hardly any do and it reads grey).
            big.text = "0 1 2 3 1024";
            big.fontSize = 17;
            var tiny = Draw(host, ui);
            int inked = tiny.Count(g => g >= 24), full = tiny.Count(g => g > 230);
            Assert.True(full >= inked * 0.15, $"17 px text: {full} of its {inked} pixels at full ink");
        });
    }

    /// <summary>
    /// A text wider than its label (a longer translation) is drawn smaller so that all of it stays inside the
    /// label's rectangle; a text that fits keeps its size; two lines too tall for the label shrink to fit down.
    /// </summary>
    [WindowFact]
    public void TextTooLargeForItsLabel_ShrinksToFitInside_AndTextThatFitsKeepsItsSize()
    {
        WithLabel("label", new(300, 100), label => label.fontSize = 60, (host, ui, label) =>
        {
            // The label spans x 300..600 and y 150..250 of the window.
            // Unfitted, the long text is about 700 px wide and the two lines about 130 px tall.
            foreach (var (text, fits) in new[] { ("Short", true), ("A much longer translation", false), ("Two lines\nof text", false) })
            {
                label.text = text;
                var (left, top, right, bottom) = InkBounds(Draw(host, ui));
                string what = $"\"{text}\": ink at x {left}..{right}, y {top}..{bottom}";
                Assert.True(left >= 299 && right <= 601 && top >= 149 && bottom <= 251, $"{what} leaves the label's 300..600 x 150..250");
                // "Short" at 60 px stands 34 px from the top of its S to the foot of its t.
                if (fits) Assert.True(bottom - top >= 32, $"{what}: drawn smaller than its size though it fits");
            }
        });
    }

    /// <summary>
    /// The check behind the renderer's warning for a label the font cannot draw (the window tests look for that
    /// warning): each language's font draws its own texts and ASCII, and reports a character of another language.
    /// </summary>
    [WindowFact]
    public void MissingGlyphs_AreFound_ForTextsOfAnotherLanguage()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "Twofold glyph test");
        try
        {
            var cases = new (Language font, string text, int? missing)[]
            {
                (Language.English, "Score: 1024\nTop cube: 64", null),
                (Language.English, "Score 점수", '점'),
                (Language.Korean, "점수: 2048", null),
                (Language.Korean, "得分：", '得'),
                (Language.Chinese, "得分：2048", null),
            };
            foreach (var (language, text, missing) in cases)
            {
                GameFont.Load(language);
                Assert.True(GameFont.IsShippedFont);
                Assert.Equal(missing, UiRenderer.FirstMissing(GameFont.Get(), text)?.Value);
            }
        }
        finally
        {
            GameFont.Unload();
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// A window of the test's size with the English font, and a host on a scene of one label on a canvas, set up
    /// by <paramref name="setUp"/>; the window, font and host are closed after <paramref name="body"/>.
    /// </summary>
    private static void WithLabel(string name, Vector2 size, Action<Label> setUp, Action<GameHost, UiRenderer, Label> body)
    {
        string dir = Path.Combine(Path.GetTempPath(), "twofold-uitext-" + Guid.NewGuid().ToString("N"));
        var host = new GameHost(new HostOptions { DataDirectory = dir, Seed = 1, ScreenWidth = Width, ScreenHeight = Height });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Twofold text test");
        var ui = new UiRenderer();
        Label? label = null;
        try
        {
            GameFont.Load(Language.English);
            host.RegisterScene("Text", scene =>
            {
                var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
                label = Widget.Create<Label>(canvas, name, size);
                setUp(label);
            });
            host.LoadScene("Text");
            body(host, ui, label!);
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

    private static (int left, int top, int right, int bottom) InkBounds(byte[] grey)
    {
        int left = Width, top = Height, right = -1, bottom = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                if (grey[y * Width + x] < 60) continue;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        Assert.True(right >= 0, "no text drawn");
        return (left, top, right, bottom);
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
