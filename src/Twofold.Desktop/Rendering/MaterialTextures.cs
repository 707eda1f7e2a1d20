using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using Twofold.Game;
using EngineColor = Twofold.Engine.Color;
using Icon = Twofold.Engine.Icon;
using Log = Twofold.Engine.Log;
using Material = Twofold.Engine.Material;

namespace Twofold.Desktop;

/// <summary>
/// Face textures of cubes: the material's colour with a bevelled rim and its number (or icon) in the
/// middle, drawn once per look (colour, text, its colour, icon) with the game's font. Keyed by the look, not
/// by the material object: each game rebuilds the interface's pictures as new materials of the same looks,
/// and a texture per object grew the memory by a few megabytes every restart. The number of looks is small;
/// past <see cref="MaxCached"/> the least recently used go.
/// Faces can be prepared ahead of need (<see cref="Prepare"/>): a worker draws their images and mipmaps,
/// and <see cref="Pump"/> uploads one a frame, so the first cube of a new value costs its frame nothing.
/// </summary>
internal sealed class MaterialTextures : IDisposable
{
    private const int Size = 256;
    /// <summary>Far more looks than the game has (its values, specials, items and pictures); a bound all the same.</summary>
    internal const int MaxCached = 96;
    private readonly Dictionary<Key, (Texture2D tex, long used)> _cache = new();
    private long _uses;

    // Several values can share one material (the two top values do), so the face text is part of the key.
    private readonly record struct Key(EngineColor Color, EngineColor TextColor, string? Text, Icon? Icon);

    /// <summary>
    /// The face texture for a material, with the renderer's own text where it has one; null when there is
    /// neither text nor icon (drawn in plain colour).
    /// </summary>
    public Texture2D? For(Material m, string? textOverride = null)
    {
        if (!TryKey(m, textOverride, out var key)) return null;
        ref var e = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_cache, key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref e))
        {
            e.used = ++_uses;
            return e.tex;
        }
        // Needed now: drawn ahead while the window opened, or else built here, in this frame.
        var tex = TakeAhead(key) ?? Upload(BuildImage(key));
        Add(key, tex);
        return tex;
    }

    private void Add(Key key, Texture2D tex)
    {
        if (_cache.Count >= MaxCached) Evict();
        _cache[key] = (tex, ++_uses);
    }

    /// <summary>Unloads the least recently used quarter of the faces.</summary>
    private void Evict()
    {
        var byUse = _cache.OrderBy(kv => kv.Value.used).Take(MaxCached / 4).ToList();
        foreach (var (key, (tex, _)) in byUse)
        {
            Raylib.UnloadTexture(tex);
            _cache.Remove(key);
        }
    }

    public int Count => _cache.Count;

    /// <summary>The text a face shows: none on an icon's face, else the renderer's own text or the material's.</summary>
    private static string? FaceText(Material m, string? textOverride) => m.Icon is null ? textOverride ?? m.Text : null;

    /// <summary>The key of a material's face as a renderer asks for it; false when the face has neither text nor icon.</summary>
    private static bool TryKey(Material m, string? textOverride, out Key key)
    {
        var text = FaceText(m, textOverride);
        key = new Key(m.color, m.TextColor, text, m.Icon);
        return text is not null || m.Icon is not null;
    }

    /// <summary>The face drawn ahead for <paramref name="key"/>, taken and uploaded.</summary>
    private static Texture2D? TakeAhead(Key key) => Ahead.TryRemove(key, out var p) ? Upload(p.Image) : null;

    /// <summary>A face image drawn on the worker, waiting for the main thread to upload it.</summary>
    /// <remarks>A class, so the queue's code is the runtime's shared, precompiled one: a struct here had the main
    /// thread compile the queue's methods in the frame that started the preparing.</remarks>
    private sealed record PreparedFace(Key Key, Image Image);

    private readonly ConcurrentQueue<PreparedFace> _prepared = new();
    private Task? _worker;
    private volatile bool _stopping;
    private volatile bool _workerDone;

    // Faces drawn before any renderer exists, while the window opens (DrawAhead); the first to need one takes it.
    private static readonly ConcurrentDictionary<Key, PreparedFace> Ahead = new();

    /// <summary>Faces drawn ahead and not taken yet.</summary>
    internal static int AheadCount => Ahead.Count;

    /// <summary>
    /// Draws the images of <paramref name="faces"/> (as <see cref="For"/> is asked) with a font that is still being
    /// made ready, on the calling worker, before there is a window: the first frame then only uploads the faces it
    /// shows. Stops when the font is replaced meanwhile. Call once, at start.
    /// </summary>
    public static void DrawAhead(GameFont.PreparedFont font, IReadOnlyList<(Material material, string? text)> faces)
    {
        foreach (var (m, textOverride) in faces)
        {
            if (!TryKey(m, textOverride, out var key)) continue;
            // An icon without a drawing of its own is drawn with the loaded font, which is not there yet.
            if (m.Icon is { } icon && !IconDrawings.ContainsKey(icon)) continue;
            if (Ahead.ContainsKey(key)) continue;
            Image img;
            lock (GameFont.Sync)
            {
                if (!GameFont.GlyphsOf(font, out var glyphs)) return;
                img = BuildImage(key, glyphs);
            }
            if (!Ahead.TryAdd(key, new PreparedFace(key, img))) Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// Uploads the first face of <paramref name="faces"/> that was drawn ahead and is not taken yet; false when
    /// none is ready. For the start, while the window is open and the hidden game still plays: the first frame
    /// then finds these faces uploaded.
    /// </summary>
    public bool UploadAhead(IReadOnlyList<(Material material, string? text)> faces)
    {
        foreach (var (m, textOverride) in faces)
        {
            if (!TryKey(m, textOverride, out var key) || _cache.ContainsKey(key)) continue;
            if (TakeAhead(key) is not { } tex) continue;
            Add(key, tex);
            return true;
        }
        return false;
    }

    /// <summary>Whether <see cref="Prepare"/> was called.</summary>
    public bool Started => _worker is not null;

    /// <summary>True once every face asked for by <see cref="Prepare"/> is drawn and uploaded (or was built when needed).</summary>
    public bool Prepared => _worker is not null && _workerDone && _prepared.IsEmpty;

    /// <summary>
    /// Starts drawing the faces of <paramref name="faces"/> (material and the renderer's text, as <see cref="For"/>
    /// is asked) on a worker; the first call only. <see cref="Pump"/> then uploads them one a frame.
    /// </summary>
    public void Prepare(IReadOnlyList<(Material material, string? text)> faces)
    {
        if (_worker is not null) return;
        // What each face looks like is read here, on the main thread; the rest is the worker's, so that this
        // frame runs nothing it has not run before (a first call compiles, and that frame was a 20 ms hitch).
        var wanted = new Key[faces.Count];
        int count = 0;
        for (int i = 0; i < faces.Count; i++)
        {
            var (m, textOverride) = faces[i];
            if (!TryKey(m, textOverride, out var key) || _cache.ContainsKey(key)) continue;
            wanted[count++] = key;
        }
        // A pool thread, already running: starting a thread of its own held this frame up too.
        _worker = Task.Run(() =>
        {
            try
            {
                // Faces drawn ahead and not needed yet are uploaded one a frame like the prepared ones.
                var queued = new HashSet<Key>();
                foreach (var key in Ahead.Keys)
                    if (Ahead.TryRemove(key, out var early))
                    {
                        _prepared.Enqueue(early);
                        queued.Add(key);
                    }
                for (int i = 0; i < count; i++)
                {
                    if (_stopping) break;
                    var key = wanted[i];
                    if (!queued.Add(key)) continue;
                    _prepared.Enqueue(new PreparedFace(key, BuildImage(key)));
                }
            }
            catch (Exception ex)
            {
                // Whatever is left is built when it is first needed, as before.
                Log.Warning($"preparing the cube faces stopped early ({ex.GetType().Name}: {ex.Message})");
            }
            finally { _workerDone = true; }
        });
    }

    /// <summary>Uploads at most one prepared face; call once a frame on the main thread.</summary>
    public void Pump()
    {
        if (!_prepared.TryDequeue(out var p)) return;
        // Built meanwhile because a cube needed it: the drawing is not needed.
        if (_cache.ContainsKey(p.Key))
        {
            Raylib.UnloadImage(p.Image);
            return;
        }
        Add(p.Key, Upload(p.Image));
    }

    private static Texture2D Upload(Image img)
    {
        var tex = MipmappedTexture.Upload(img);
        Raylib.UnloadImage(img);
        return tex;
    }

    /// <summary>The face image with its mipmaps, in memory only: no GL call, so any thread may draw it.</summary>
    private static Image BuildImage(Key look, Font? font = null)
    {
        var (color, textColor, text, icon) = look;
        var baseColor = color.ToRaylib();
        baseColor.A = 255;
        var img = Raylib.GenImageColor(Size, Size, baseColor.Scale(0.62f));
        // Rim: dark outer band, a light inner line, then the face.
        Raylib.ImageDrawRectangle(ref img, 12, 12, Size - 24, Size - 24, baseColor.Mix(Color.White, 0.35f));
        Raylib.ImageDrawRectangle(ref img, 18, 18, Size - 36, Size - 36, baseColor);
        if (icon is not null) DrawIcon(ref img, icon, textColor.ToRaylib());
        else if (text is not null)
        {
            // With a font given, the caller holds the font's lock.
            if (font is { } f) DrawCentredText(ref img, f, text, textColor.ToRaylib(), baseColor.Scale(0.45f, 150));
            else DrawCentredText(ref img, text, textColor.ToRaylib(), baseColor.Scale(0.45f, 150));
        }
        MipmappedTexture.MakeMipmaps(ref img);
        return img;
    }

    private static void DrawCentredText(ref Image img, string text, Color ink, Color shadow)
    {
        // The font's glyph images are read here, maybe on the worker: no reload meanwhile.
        lock (GameFont.Sync)
        {
            DrawCentredText(ref img, GameFont.Get(), text, ink, shadow);
        }
    }

    private static void DrawCentredText(ref Image img, Font font, string text, Color ink, Color shadow)
    {
        float size = 132;
        float spacing = 2;
        var measured = Raylib.MeasureTextEx(font, text, size, spacing);
        const float maxWidth = Size - 56;
        if (measured.X > maxWidth)
        {
            size *= maxWidth / measured.X;
            measured = Raylib.MeasureTextEx(font, text, size, spacing);
        }
        var at = new Vector2((Size - measured.X) / 2, (Size - measured.Y) / 2);
        Raylib.ImageDrawTextEx(ref img, font, text, at + new Vector2(4, 5), (int)size, spacing, shadow);
        Raylib.ImageDrawTextEx(ref img, font, text, at, (int)size, spacing, ink);
    }

    private static void Tri(ref Image img, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // Raylib fills only one winding; drawing both keeps the shapes independent of it.
        Raylib.ImageDrawTriangle(ref img, a, b, c, col);
        Raylib.ImageDrawTriangle(ref img, a, c, b, col);
    }

    private delegate void IconDrawing(ref Image img);

    /// <summary>The game's declared icons, each with its own drawing.</summary>
    private static readonly Dictionary<Icon, IconDrawing> IconDrawings = new()
    {
        [GameLooks.Cat] = Cat,
        [GameLooks.Frog] = Frog,
        [GameLooks.Chick] = Chick,
        [GameLooks.BombIcon] = BombPicture,
        [GameLooks.HeartIcon] = HeartPicture,
        [GameLooks.LightBulbIcon] = LightBulbPicture,
    };

    /// <summary>Whether the window has a drawing of its own for an icon.</summary>
    internal static bool HasDrawing(Icon icon) => IconDrawings.ContainsKey(icon);

    private static void DrawIcon(ref Image img, Icon icon, Color ink)
    {
        if (IconDrawings.TryGetValue(icon, out var draw))
        {
            draw(ref img);
            return;
        }
        // An icon the desktop has no drawing for still gets a mark of its own: its initial in a disc.
        Log.Warning($"no drawing for the icon \"{icon.name}\"; drawn as its initial");
        Raylib.ImageDrawCircle(ref img, 128, 128, 84, ink);
        var letter = icon.name[..1].ToUpperInvariant();
        lock (GameFont.Sync)
        {
            var font = GameFont.Get();
            var m = Raylib.MeasureTextEx(font, letter, 110, 0);
            Raylib.ImageDrawTextEx(ref img, font, letter, new Vector2(128 - m.X / 2, 128 - m.Y / 2), 110, 0, new Color(40, 40, 40, 255));
        }
    }

    private static readonly Color Dark = new(45, 38, 40, 255);

    private static void Eyes(ref Image img, int y, int spread, int r)
    {
        Raylib.ImageDrawCircle(ref img, 128 - spread, y, r, Dark);
        Raylib.ImageDrawCircle(ref img, 128 + spread, y, r, Dark);
        Raylib.ImageDrawCircle(ref img, 128 - spread + r / 3, y - r / 3, Math.Max(2, r / 3), Color.White);
        Raylib.ImageDrawCircle(ref img, 128 + spread + r / 3, y - r / 3, Math.Max(2, r / 3), Color.White);
    }

    /// <summary>An orange cat's face: ears, eyes, nose and whiskers.</summary>
    private static void Cat(ref Image img)
    {
        var fur = new Color(240, 150, 60, 255);
        var inner = new Color(255, 196, 200, 255);
        Tri(ref img, new(58, 40), new(50, 130), new(116, 92), fur);
        Tri(ref img, new(198, 40), new(206, 130), new(140, 92), fur);
        Tri(ref img, new(64, 62), new(60, 116), new(100, 96), inner);
        Tri(ref img, new(192, 62), new(196, 116), new(156, 96), inner);
        Raylib.ImageDrawCircle(ref img, 128, 142, 80, fur);
        Raylib.ImageDrawCircle(ref img, 128, 178, 36, new Color(255, 236, 210, 255));
        Eyes(ref img, 128, 34, 13);
        Tri(ref img, new(116, 160), new(140, 160), new(128, 174), new Color(230, 90, 110, 255));
        foreach (int dy in new[] { -6, 8 })
        {
            Raylib.ImageDrawLineEx(ref img, new(92, 170 + dy), new(40, 162 + dy * 2), 4, Dark);
            Raylib.ImageDrawLineEx(ref img, new(164, 170 + dy), new(216, 162 + dy * 2), 4, Dark);
        }
    }

    /// <summary>A green frog: wide head, eyes on top, a big smile.</summary>
    private static void Frog(ref Image img)
    {
        var skin = new Color(70, 160, 70, 255);
        Raylib.ImageDrawCircle(ref img, 84, 92, 38, skin);
        Raylib.ImageDrawCircle(ref img, 172, 92, 38, skin);
        for (int x = 70; x <= 186; x += 8) Raylib.ImageDrawCircle(ref img, x, 150, 62, skin);
        Raylib.ImageDrawCircle(ref img, 84, 92, 25, Color.White);
        Raylib.ImageDrawCircle(ref img, 172, 92, 25, Color.White);
        Raylib.ImageDrawCircle(ref img, 88, 96, 13, Dark);
        Raylib.ImageDrawCircle(ref img, 168, 96, 13, Dark);
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            float x = 78 + 100 * t;
            float y = 160 + 26 * MathF.Sin(t * MathF.PI);
            Raylib.ImageDrawCircle(ref img, (int)x, (int)y, 4, Dark);
        }
        Raylib.ImageDrawCircle(ref img, 70, 168, 12, new Color(250, 150, 150, 255));
        Raylib.ImageDrawCircle(ref img, 186, 168, 12, new Color(250, 150, 150, 255));
    }

    /// <summary>A round yellow chick with a tuft, eyes and an orange beak.</summary>
    private static void Chick(ref Image img)
    {
        var down = new Color(255, 214, 50, 255);
        Tri(ref img, new(120, 40), new(136, 40), new(112, 70), down);
        Tri(ref img, new(128, 36), new(146, 44), new(136, 72), down);
        Raylib.ImageDrawCircle(ref img, 128, 140, 86, down);
        Raylib.ImageDrawCircle(ref img, 128, 140, 86 - 6, new Color(255, 226, 90, 255));
        Eyes(ref img, 124, 36, 12);
        Tri(ref img, new(108, 146), new(148, 146), new(128, 176), new Color(245, 130, 30, 255));
        Raylib.ImageDrawCircle(ref img, 72, 160, 13, new Color(255, 160, 140, 255));
        Raylib.ImageDrawCircle(ref img, 184, 160, 13, new Color(255, 160, 140, 255));
    }

    /// <summary>A round black bomb with a shine, a fuse cap, a curled fuse and its spark.</summary>
    private static void BombPicture(ref Image img)
    {
        var body = new Color(40, 42, 52, 255);
        Raylib.ImageDrawCircle(ref img, 120, 146, 78, new Color(20, 20, 26, 255));
        Raylib.ImageDrawCircle(ref img, 120, 146, 72, body);
        // The shine, upper left, as on the lit cubes.
        Raylib.ImageDrawCircle(ref img, 94, 118, 22, new Color(92, 96, 112, 255));
        Raylib.ImageDrawCircle(ref img, 88, 112, 10, new Color(170, 174, 190, 255));
        // The cap, tilted towards the fuse.
        Tri(ref img, new(150, 60), new(186, 84), new(164, 104), new Color(120, 124, 136, 255));
        Tri(ref img, new(150, 60), new(138, 84), new(164, 104), new Color(120, 124, 136, 255));
        for (int i = 0; i <= 12; i++)
        {
            float t = i / 12f;
            var p = new Vector2(166 + 34 * t, 70 - 30 * t + 18 * MathF.Sin(t * MathF.PI));
            Raylib.ImageDrawCircle(ref img, (int)p.X, (int)p.Y, 5, new Color(196, 150, 90, 255));
        }
        // The spark: a yellow star with an orange heart.
        var spark = new Vector2(204, 38);
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4;
            float len = k % 2 == 0 ? 26 : 16;
            Raylib.ImageDrawLineEx(ref img, spark, spark + new Vector2(MathF.Cos(a), MathF.Sin(a)) * len, 6, new Color(255, 220, 60, 255));
        }
        Raylib.ImageDrawCircle(ref img, (int)spark.X, (int)spark.Y, 9, new Color(255, 140, 30, 255));
    }

    /// <summary>A red heart: two lobes and a point, with a light spot on the left lobe.</summary>
    private static void HeartPicture(ref Image img)
    {
        var red = new Color(232, 52, 76, 255);
        var rim = new Color(160, 24, 48, 255);
        HeartShape(ref img, 0, rim);
        HeartShape(ref img, 7, red);
        Raylib.ImageDrawCircle(ref img, 88, 98, 16, new Color(255, 160, 172, 255));
        Raylib.ImageDrawCircle(ref img, 80, 92, 7, Color.White);
    }

    // Lobes of radius 52 - inset; the point drawn as a triangle from the lobes' outer tangents.
    private static void HeartShape(ref Image img, int inset, Color colour)
    {
        int r = 52 - inset;
        Raylib.ImageDrawCircle(ref img, 90, 108, r, colour);
        Raylib.ImageDrawCircle(ref img, 166, 108, r, colour);
        float half = 45 * MathF.PI / 180;
        var left = new Vector2(90 - r * MathF.Cos(half), 108 + r * MathF.Sin(half));
        var right = new Vector2(166 + r * MathF.Cos(half), 108 + r * MathF.Sin(half));
        Tri(ref img, left, right, new Vector2(128, 214 - inset * 1.4f), colour);
        Tri(ref img, new(90, 108 - r * 0.2f), new(166, 108 - r * 0.2f), new(128, 190), colour);
    }

    /// <summary>A glowing yellow bulb with a filament, a grey screw base and rays.</summary>
    private static void LightBulbPicture(ref Image img)
    {
        var glass = new Color(255, 222, 70, 255);
        var rays = new Color(255, 244, 170, 255);
        var centre = new Vector2(128, 104);
        for (int k = 0; k < 7; k++)
        {
            // Rays fan over the top half only; the base is below.
            float a = MathF.PI + k * MathF.PI / 6;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            Raylib.ImageDrawLineEx(ref img, centre + d * 70, centre + d * 96, 8, rays);
        }
        Raylib.ImageDrawCircle(ref img, 128, 104, 60, new Color(230, 170, 30, 255));
        Raylib.ImageDrawCircle(ref img, 128, 104, 55, glass);
        // The neck narrows from the glass to the base.
        Tri(ref img, new(86, 130), new(170, 130), new(152, 176), glass);
        Tri(ref img, new(86, 130), new(104, 176), new(152, 176), glass);
        Raylib.ImageDrawCircle(ref img, 106, 84, 14, new Color(255, 250, 220, 255));
        // The filament: a zigzag in the middle of the glass.
        var wire = new Color(200, 110, 20, 255);
        Vector2[] zig = [new(110, 150), new(110, 116), new(119, 104), new(128, 116), new(137, 104), new(146, 116), new(146, 150)];
        for (int i = 1; i < zig.Length; i++) Raylib.ImageDrawLineEx(ref img, zig[i - 1], zig[i], 4, wire);
        for (int i = 0; i < 3; i++)
        {
            var band = i % 2 == 0 ? new Color(150, 156, 170, 255) : new Color(110, 116, 130, 255);
            Raylib.ImageDrawRectangle(ref img, 102, 176 + i * 12, 52, 12, band);
        }
        Raylib.ImageDrawCircle(ref img, 128, 214, 10, new Color(70, 74, 86, 255));
    }

    public void Dispose()
    {
        _stopping = true;
        _worker?.Wait();
        while (_prepared.TryDequeue(out var p)) Raylib.UnloadImage(p.Image);
        foreach (var e in _cache.Values) Raylib.UnloadTexture(e.tex);
        _cache.Clear();
    }
}
