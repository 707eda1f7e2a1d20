using System.Numerics;
using System.Text;
using Raylib_cs;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The shipped font in a real window: every language's characters are there and draw as themselves.</summary>
public sealed class LanguageFontWindowTests
{
    private const int Width = 540, Height = 480;
    private const float LineSize = 36, CellSize = 40;
    private const int Cell = 48;
    private static readonly Color Paper = Color.White, Ink = Color.Black;

    /// <summary>Longest any label may draw at <see cref="LineSize"/>: a 540-pixel window less margins.</summary>
    private const float MaxLabelWidth = 480;

    private static Dictionary<string, string> Texts(Language language)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in (LanguageFiles.ShippedText(language) ?? "").Split('\n'))
        {
            int i = line.IndexOf(" = ", StringComparison.Ordinal);
            if (i >= 0) texts[line[..i]] = line[(i + 3)..];
        }
        return texts;
    }

    /// <summary>One line per language, mixing texts with a number as the play screen does.</summary>
    private static string SampleLine(Language language)
    {
        var t = Texts(language);
        return t["Cube created"] + " " + t["TopCube"] + "2048";
    }

    [WindowFact]
    public void Each_language_draws_with_the_shipped_font_and_no_fallback_glyph()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Twofold font test");
        try
        {
            GameFont.Load();
            Assert.True(GameFont.IsShippedFont, $"font not loaded from {GameFont.FontPath}");
            Font font = GameFont.Get();
            CheckGlyphTable(font);
            CheckLabelWidths(font);
            CheckDrawing(font);
        }
        finally
        {
            GameFont.Unload();
            Raylib.CloseWindow();
        }
    }

    // Loaded with exactly the gathered code points, and each one finds its own glyph, not '?'.
    private static void CheckGlyphTable(Font font)
    {
        int[] codepoints = GameFont.Codepoints();
        Assert.Equal(codepoints.Length, font.GlyphCount);
        int question = Raylib.GetGlyphIndex(font, '?');
        // The lookup falls back to '?' for a character the font was not loaded with.
        Assert.Equal(question, Raylib.GetGlyphIndex(font, 0x00E9));

        var missing = new List<string>();
        foreach (int cp in codepoints)
        {
            int index = Raylib.GetGlyphIndex(font, cp);
            bool own = GameFont.GlyphValue(font, index) == cp;
            bool inked = cp == ' ' || GameFont.GlyphRect(font, index).Width > 0;
            if (!own || !inked) missing.Add($"U+{cp:X4} '{char.ConvertFromUtf32(cp)}'");
        }
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing));
    }

    private static void CheckLabelWidths(Font font)
    {
        foreach (var language in Enum.GetValues<Language>())
        {
            foreach (var (key, text) in Texts(language))
            {
                string shown = key is "Score" or "TopCube" ? text + "524288" : text;
                float w = Raylib.MeasureTextEx(font, shown, LineSize, 1).X;
                Assert.True(w <= MaxLabelWidth, $"{language} \"{key}\" is {w:F0} px wide at {LineSize} px");
            }
        }
    }

    private static void CheckDrawing(Font font)
    {
        var languages = Enum.GetValues<Language>();
        string[] lines = languages.Select(SampleLine).ToArray();
        // The characters of the lines, each in a cell of its own; cell 0 holds '?' to compare against.
        var cells = new List<string> { "?" };
        foreach (var line in lines)
            foreach (Rune r in line.EnumerateRunes())
                if (r.Value != ' ' && !cells.Contains(r.ToString())) cells.Add(r.ToString());
        int perRow = Width / Cell;
        int gridTop = 20 + lines.Length * 60;
        Assert.True(gridTop + (cells.Count / perRow + 1) * Cell <= Height, "too many characters for the test window");

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Paper);
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(10, 10 + i * 60), LineSize, 1, Ink);
        for (int i = 0; i < cells.Count; i++)
            Raylib.DrawTextEx(font, cells[i], CellOrigin(i, perRow, gridTop), CellSize, 0, Ink);
        Rlgl.DrawRenderBatchActive();
        Image shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (Environment.GetEnvironmentVariable("TWOFOLD_SCREENSHOT_DIR") is { Length: > 0 } dir)
                Raylib.ExportImage(shot, Path.Combine(dir, "language-font.png"));

            for (int i = 0; i < lines.Length; i++)
            {
                int inked = InkedPixels(shot, 0, 10 + i * 60, Width, 50);
                Assert.True(inked > 500, $"{languages[i]} line \"{lines[i]}\" drew only {inked} dark pixels");
            }
            var question = CellPixels(shot, CellOrigin(0, perRow, gridTop));
            for (int i = 1; i < cells.Count; i++)
            {
                var pixels = CellPixels(shot, CellOrigin(i, perRow, gridTop));
                int inked = pixels.Count(p => p);
                int differ = pixels.Zip(question).Count(z => z.First != z.Second);
                Assert.True(inked > 20, $"'{cells[i]}' drew {inked} dark pixels");
                Assert.True(differ > 20, $"'{cells[i]}' drew like the fallback '?' ({differ} pixels differ)");
            }
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    private static Vector2 CellOrigin(int i, int perRow, int top) =>
        new(i % perRow * Cell + 4, top + i / perRow * Cell);

    private static bool Dark(Color c) => c.R + c.G + c.B < 3 * 128;

    private static int InkedPixels(Image img, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(y0 + h, img.Height); y++)
            for (int x = x0; x < Math.Min(x0 + w, img.Width); x++)
                if (Dark(Raylib.GetImageColor(img, x, y))) n++;
        return n;
    }

    private static bool[] CellPixels(Image img, Vector2 origin)
    {
        var px = new bool[Cell * Cell];
        for (int y = 0; y < Cell; y++)
            for (int x = 0; x < Cell; x++)
            {
                int sx = (int)origin.X + x, sy = (int)origin.Y + y;
                px[y * Cell + x] = sx < img.Width && sy < img.Height && Dark(Raylib.GetImageColor(img, sx, sy));
            }
        return px;
    }
}
