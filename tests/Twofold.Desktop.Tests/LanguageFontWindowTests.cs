using System.Numerics;
using System.Text;
using Raylib_cs;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The shipped font in a real window: each language's characters are there and draw as themselves.</summary>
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
            // One after another in one window, as a language change in a running game would load them.
            foreach (var language in Enum.GetValues<Language>())
            {
                GameFont.Load(language);
                Assert.True(GameFont.IsShippedFont, $"font not loaded from {GameFont.FontPath}");
                Assert.Equal(language, GameFont.Loaded);
                Font font = GameFont.Get();
                // Its mipmaps are made in memory and uploaded with it: labels drawn small stay smooth.
                Assert.True(font.Texture.Mipmaps > 1, $"{language}: the font atlas has {font.Texture.Mipmaps} mipmap level(s)");
                CheckGlyphTable(font, language);
                CheckLabelWidths(font, language);
                CheckDrawing(font, language);
            }
        }
        finally
        {
            GameFont.Unload();
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void Each_language_gets_ASCII_and_its_own_characters_only()
    {
        var ascii = Enumerable.Range(0x20, 0x7F - 0x20).ToArray();
        Assert.Equal(ascii, GameFont.Codepoints(Language.English));
        var korean = GameFont.Codepoints(Language.Korean);
        var chinese = GameFont.Codepoints(Language.Chinese);
        foreach (var (language, set) in new[] { (Language.Korean, korean), (Language.Chinese, chinese) })
        {
            Assert.Equal(set.Order().Distinct(), set);
            Assert.Superset(new HashSet<int>(ascii), new HashSet<int>(set));
            // Every character of the language's texts is there, so nothing it shows falls back to '?'.
            foreach (var (_, text) in Texts(language))
                foreach (Rune r in text.EnumerateRunes())
                    Assert.Contains(r.Value, set);
        }
        Assert.Contains(0xD50C, korean);      // 플
        Assert.DoesNotContain(0xD50C, chinese);
        Assert.Contains(0x6E38, chinese);     // 游
        Assert.DoesNotContain(0x6E38, korean);
    }

    /// <summary>
    /// The start rasterizes the font on a worker while the window opens: with no window and off the main
    /// thread, every glyph of the language is there with its image, and the atlas has its mipmaps.
    /// </summary>
    [Theory]
    [InlineData(Language.English)]
    [InlineData(Language.Korean)]
    [InlineData(Language.Chinese)]
    public async Task The_font_is_prepared_on_a_worker_without_a_window(Language language)
    {
        var prepared = await Task.Run(() => GameFont.Prepare(language));
        Assert.Null(prepared.Problem);
        int[] codepoints = GameFont.Codepoints(language);
        Assert.Equal(codepoints.Length, prepared.Font.GlyphCount);
        int blank = 0;
        for (int i = 0; i < codepoints.Length; i++)
        {
            Assert.Equal(codepoints[i], GameFont.GlyphValue(prepared.Font, i));
            var rect = GameFont.GlyphRect(prepared.Font, i);
            var image = GameFont.GlyphImage(prepared.Font, i);
            Assert.Equal(((int)rect.Width, (int)rect.Height), (image.Width, image.Height));
            if (image.Width == 0) blank++;
        }
        Assert.True(blank <= 1, $"{blank} glyphs have no image"); // the space may have none
        Assert.True(prepared.Atlas.Mipmaps > 1, "the atlas should come with its mipmaps");
        prepared.Free();
    }

    // Loaded with exactly the gathered code points, and each one finds its own glyph, not '?'.
    private static void CheckGlyphTable(Font font, Language language)
    {
        int[] codepoints = GameFont.Codepoints(language);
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
        Assert.True(missing.Count == 0, $"{language}: no glyph for " + string.Join(", ", missing));
    }

    private static void CheckLabelWidths(Font font, Language language)
    {
        foreach (var (key, text) in Texts(language))
        {
            string shown = key is "Score" or "TopCube" ? text + "524288" : text;
            // "#n" breaks a text into lines; each line must fit.
            foreach (string line in shown.Split("#n"))
            {
                float w = Raylib.MeasureTextEx(font, line, LineSize, 1).X;
                Assert.True(w <= MaxLabelWidth, $"{language} \"{key}\" has a line {w:F0} px wide at {LineSize} px");
            }
        }
    }

    private static void CheckDrawing(Font font, Language language)
    {
        string line = SampleLine(language);
        // The line's characters, each in a cell of its own; cell 0 holds '?' to compare against.
        var cells = new List<string> { "?" };
        foreach (Rune r in line.EnumerateRunes())
            if (r.Value != ' ' && !cells.Contains(r.ToString())) cells.Add(r.ToString());
        int perRow = Width / Cell;
        const int gridTop = 80;
        Assert.True(gridTop + (cells.Count / perRow + 1) * Cell <= Height, "too many characters for the test window");

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Paper);
        Raylib.DrawTextEx(font, line, new Vector2(10, 10), LineSize, 1, Ink);
        for (int i = 0; i < cells.Count; i++)
            Raylib.DrawTextEx(font, cells[i], CellOrigin(i, perRow, gridTop), CellSize, 0, Ink);
        Rlgl.DrawRenderBatchActive();
        Image shot = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        try
        {
            if (Environment.GetEnvironmentVariable("TWOFOLD_SCREENSHOT_DIR") is { Length: > 0 } dir)
                Raylib.ExportImage(shot, Path.Combine(dir, $"language-font-{language}.png"));

            int inkedLine = InkedPixels(shot, 0, 10, Width, 50);
            Assert.True(inkedLine > 500, $"{language} line \"{line}\" drew only {inkedLine} dark pixels");
            var question = CellPixels(shot, CellOrigin(0, perRow, gridTop));
            for (int i = 1; i < cells.Count; i++)
            {
                var pixels = CellPixels(shot, CellOrigin(i, perRow, gridTop));
                int inked = pixels.Count(p => p);
                int differ = pixels.Zip(question).Count(z => z.First != z.Second);
                Assert.True(inked > 20, $"{language} '{cells[i]}' drew {inked} dark pixels");
                Assert.True(differ > 20, $"{language} '{cells[i]}' drew like the fallback '?' ({differ} pixels differ)");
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
