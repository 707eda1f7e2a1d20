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

    /// <summary>Where the font is looked for: in the game's assets (next to the executable, or a macOS bundle's resources).</summary>
    public static string FontPath => Path.Combine(AssetFolder.Path, "Fonts", FileName);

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
    public static void Load(Language language = Language.English, int rasterSize = BaseSize) => Load(Prepare(language, rasterSize));

    /// <summary>
    /// A font rasterized in memory, its atlas mipmapped, waiting for <see cref="Load(PreparedFont)"/> to upload it.
    /// Made by <see cref="Prepare"/> on any thread, so the start can make it while the window opens.
    /// </summary>
    public sealed class PreparedFont
    {
        internal Language Language;
        internal Font Font;
        internal Image Atlas;
        internal int RasterSize = BaseSize;
        /// <summary>Why there is no font to upload (a log line), or null.</summary>
        internal string? Problem;
        internal bool Used;

        /// <summary>Frees a prepared font that will not be loaded.</summary>
        internal unsafe void Free()
        {
            if (Used || Problem is not null) return;
            Used = true;
            Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
            Raylib.MemFree(Font.Recs);
            Raylib.UnloadImage(Atlas);
        }
    }

    /// <summary>Rasterizes the font for <paramref name="language"/> in memory: no GL call, any thread, before the window exists too.</summary>
    public static PreparedFont Prepare(Language language, int rasterSize = BaseSize)
    {
        rasterSize = Math.Clamp(rasterSize, BaseSize, MaxRasterSize);
        string path = FontPath;
        if (!File.Exists(path)) return new PreparedFont { Language = language, Problem = $"Game font {path} is missing; drawing with raylib's default font" };
        PreparedFont? prepared;
        // On a worker nothing may escape: a font that cannot be made is drawn without, as a missing one is.
        try { prepared = Rasterize(path, Codepoints(language), rasterSize); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return new PreparedFont { Language = language, Problem = $"Game font {path} could not be read ({ex.Message}); drawing with raylib's default font" };
        }
        if (prepared is null) return new PreparedFont { Language = language, Problem = $"Game font {path} could not be read; drawing with raylib's default font" };
        prepared.Language = language;
        return prepared;
    }

    /// <summary>Uploads a prepared font and makes it the one text is drawn with; main thread, window open. Each is loaded once.</summary>
    public static void Load(PreparedFont prepared)
    {
        lock (Sync)
        {
            UnloadLocked();
            if (prepared.Used) throw new InvalidOperationException("a prepared font is loaded once");
            prepared.Used = true;
            if (prepared.Problem is { } problem)
            {
                Log.Warning(problem);
                _font = Raylib.GetFontDefault();
                return;
            }
            Loaded = prepared.Language;
            var font = prepared.Font;
            font.Texture = MipmappedTexture.Upload(prepared.Atlas);
            Raylib.UnloadImage(prepared.Atlas);
            // Small labels sample one mipmap level finer than the GPU would pick: a level matched to the pixel
            // size leaves a 17-pixel digit with no stroke at full ink, grey and soft; one finer keeps it sharp.
            Rlgl.TextureParameters(font.Texture.Id, MipmapBiasRatio, -100);
            _font = font;
            _shipped = true;
            RasterSize = prepared.RasterSize;
        }
    }

    /// <summary>
    /// What raylib's LoadFontEx does, with one difference: the atlas is uploaded once, with mipmaps made in
    /// memory (see MipmappedTexture), straight from the image the glyphs were packed into, rather than
    /// uploaded bare, read back from the GPU and uploaded again. The glyph images are cut from the atlas
    /// as raylib cuts them, so drawing text into an image (the cube faces) gives the same pixels. Null
    /// when the file cannot be read as a font.
    /// </summary>
    private static unsafe PreparedFont? Rasterize(string path, int[] codepoints, int rasterSize)
    {
        int size = 0;
        byte* data = Raylib.LoadFileData(path, ref size);
        if (data == null) return null;
        try
        {
            var font = new Font { BaseSize = rasterSize, GlyphCount = codepoints.Length };
            fixed (int* cp = codepoints)
                font.Glyphs = Raylib.LoadFontData(data, size, rasterSize, cp, codepoints.Length, FontType.Default);
            if (font.Glyphs == null || font.GlyphCount == 0) return null;
            font.GlyphPadding = GlyphPadding;
            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, 0);
            font.Recs = recs;
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            MipmappedTexture.MakeMipmaps(ref atlas);
            return new PreparedFont { Font = font, Atlas = atlas, RasterSize = rasterSize };
        }
        finally { Raylib.UnloadFileData(data); }
    }

    /// <summary>The space raylib leaves around each glyph in the atlas (its FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// With <see cref="Sync"/> held: the font that drawings made from <paramref name="prepared"/> read, that is the
    /// prepared font itself until it is loaded, then the loaded font while it is that one. False once it was
    /// replaced or freed: its glyphs are gone.
    /// </summary>
    internal static unsafe bool GlyphsOf(PreparedFont prepared, out Font font)
    {
        font = default;
        if (prepared.Problem is not null) return false;
        if (!prepared.Used)
        {
            font = prepared.Font;
            // Raylib scales drawn text nearest-neighbour for its default font, which it knows by the texture id;
            // a font with no texture yet (id 0, as the default font's before the window opens) would pass for it.
            font.Texture = new Texture2D { Id = uint.MaxValue };
            return true;
        }
        if (_shipped && _font is { } loaded && loaded.Glyphs == prepared.Font.Glyphs)
        {
            font = loaded;
            return true;
        }
        return false;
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

    /// <summary>The image of the font's glyph at <paramref name="index"/> (what drawing text into an image reads).</summary>
    internal static unsafe Image GlyphImage(Font font, int index) =>
        index >= 0 && index < font.GlyphCount ? font.Glyphs[index].Image : default;

    /// <summary>The atlas rectangle of the font's glyph at <paramref name="index"/>.</summary>
    internal static unsafe Rectangle GlyphRect(Font font, int index) =>
        index >= 0 && index < font.GlyphCount ? font.Recs[index] : default;
}
