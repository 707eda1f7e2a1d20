using System.Text;
using Raylib_cs;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// The font all game text is drawn with: the shipped Noto Sans CJK subset, rasterized for printable
/// ASCII and the characters of the language the interface shows, no more: rasterizing all three
/// languages' glyphs took most of a tenth of a second at start. Load after the window exists.
/// </summary>
public static class GameFont
{
    public const string FileName = "NotoSansCJKsc-Bold-Subset.otf";

    /// <summary>Rasterized size in pixels at start; large enough for cube numbers, filtered down for labels.</summary>
    public const int BaseSize = 64;

    /// <summary>The largest raster: text drawn larger still is scaled up from it.</summary>
    public const int MaxRasterSize = 192;

    /// <summary>The size the loaded glyphs were rasterized at; text drawn larger than this is blurred by scaling up.</summary>
    public static int RasterSize { get; private set; } = BaseSize;

    /// <summary>The raster that draws text of <paramref name="pixels"/> without scaling it up: a step of 32 at or above it, within the limits.</summary>
    public static int RasterFor(float pixels)
    {
        if (!float.IsFinite(pixels) || pixels <= BaseSize) return BaseSize;
        return Math.Min(MaxRasterSize, (int)MathF.Ceiling(pixels / 32f) * 32);
    }

    private static Font? _font;

    // rlgl's RL_TEXTURE_MIPMAP_BIAS_RATIO: the level-of-detail bias, in hundredths.
    private const int MipmapBiasRatio = 0x4000;

    /// <summary>
    /// Held while the font's glyph images are read off the main thread (cube faces drawn ahead of need);
    /// loading and unloading take it too, so the glyphs are never freed under a drawing. The main thread's
    /// own drawing needs no lock: only it loads.
    /// </summary>
    public static readonly object Sync = new();
    private static bool _shipped;

    /// <summary>Where the font is looked for: next to the executable.</summary>
    public static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "Fonts", FileName);

    /// <summary>True when <see cref="Get"/> hands out the shipped font rather than raylib's default.</summary>
    public static bool IsShippedFont => _shipped;

    /// <summary>The loaded font; raylib's default (with a log line) when the shipped one is missing or not loaded.</summary>
    public static Font Get()
    {
        if (_font is { } f) return f;
        Log.Warning("The game font is not loaded; drawing with raylib's default font");
        _font = Raylib.GetFontDefault();
        return _font.Value;
    }

    /// <summary>The language whose characters the loaded font has, besides ASCII.</summary>
    public static Language Loaded { get; private set; } = Language.English;

    /// <summary>
    /// Loads the font for <paramref name="language"/>, rasterized at <paramref name="rasterSize"/> pixels; load
    /// again to show another language or to draw larger text sharply.
    /// </summary>
    public static void Load(Language language = Language.English, int rasterSize = BaseSize)
    {
        lock (Sync) LoadLocked(language, Math.Clamp(rasterSize, BaseSize, MaxRasterSize));
    }

    private static void LoadLocked(Language language, int rasterSize)
    {
        UnloadLocked();
        string path = FontPath;
        if (!File.Exists(path))
        {
            Log.Warning($"Game font {path} is missing; drawing with raylib's default font");
            _font = Raylib.GetFontDefault();
            return;
        }
        Loaded = language;
        int[] codepoints = Codepoints(language);
        Font font = Raylib.LoadFontEx(path, rasterSize, codepoints, codepoints.Length);
        // A file raylib cannot read comes back as the default font, with no error.
        if (font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            Log.Warning($"Game font {path} could not be read; drawing with raylib's default font");
            _font = Raylib.GetFontDefault();
            return;
        }
        // The atlas comes back for its mipmaps to be made in memory (see MipmappedTexture).
        Image atlas = Raylib.LoadImageFromTexture(font.Texture);
        var mipmapped = MipmappedTexture.Load(ref atlas);
        Raylib.UnloadImage(atlas);
        Raylib.UnloadTexture(font.Texture);
        font.Texture = mipmapped;
        // Small labels sample one mipmap level finer than the GPU would pick: a level matched to the pixel
        // size leaves a 17-pixel digit with no stroke at full ink, grey and soft; one finer keeps it sharp.
        Rlgl.TextureParameters(mipmapped.Id, MipmapBiasRatio, -100);
        _font = font;
        _shipped = true;
        RasterSize = rasterSize;
    }

    /// <summary>Frees the shipped font (before the window closes).</summary>
    public static void Unload()
    {
        lock (Sync) UnloadLocked();
    }

    private static void UnloadLocked()
    {
        if (_shipped && _font is { } f) Raylib.UnloadFont(f);
        _font = null;
        _shipped = false;
        RasterSize = BaseSize;
    }

    /// <summary>The code points the font is loaded with for a language: printable ASCII and every character of its file.</summary>
    public static int[] Codepoints(Language language) => CodepointsOf([LanguageFiles.ShippedText(language) ?? ""]);

    /// <summary>Printable ASCII plus the printable characters of <paramref name="texts"/>, ascending, each once.</summary>
    public static int[] CodepointsOf(IEnumerable<string> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++) set.Add(c);
        foreach (var text in texts)
        {
            foreach (Rune r in text.EnumerateRunes())
            {
                if (Rune.IsControl(r) || r.Value == 0xFEFF) continue;
                set.Add(r.Value);
            }
        }
        return set.ToArray();
    }

    /// <summary>The code point of the font's glyph at <paramref name="index"/>.</summary>
    internal static unsafe int GlyphValue(Font font, int index) =>
        index >= 0 && index < font.GlyphCount ? font.Glyphs[index].Value : -1;

    /// <summary>The atlas rectangle of the font's glyph at <paramref name="index"/>.</summary>
    internal static unsafe Rectangle GlyphRect(Font font, int index) =>
        index >= 0 && index < font.GlyphCount ? font.Recs[index] : default;
}
