using System.Numerics;
using System.Text;
using Raylib_cs;
using Twofold.Engine;
using Twofold.Engine.UI;
using EngineColor = Twofold.Engine.Color;
using RColor = Raylib_cs.Color;
using UiImage = Twofold.Engine.UI.Image;

namespace Twofold.Desktop;

/// <summary>
/// Draws the scene's widgets over the drawn scene, in the interface's own order (what lies on top takes the
/// press): rounded panels with a soft shadow, buttons with hover and pressed looks, toggles as switches,
/// images with their fill and all text through the game's font. Sizes come from the laid-out screen
/// rectangles, so everything follows the window's size. Nothing is allocated per frame once the text
/// buffers have grown.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>How deep a block picture looks, as a fraction of its front face.</summary>
    internal const float BlockDepth = 0.24f;
    // The block's faces as the lit cubes show them: the top takes the full light, the side the least.
    private const float TopShade = 1f, FrontShade = 0.84f, SideShade = 0.6f;
    private const int RadialSegments = 96;
    private const float TextSpacing = 1f;
    private const float LineHeight = 1.15f;

    private readonly List<Widget> _order = new();
    private readonly MaterialTextures _textures = new();
    private readonly Dictionary<Label, TextBuffer> _texts = new();
    private Scene? _scene;
    /// <summary>The largest text drawn in the last frame, in pixels.</summary>
    private float _largestText;

    /// <summary>A label's text as null-terminated UTF-8 lines, encoded again only when the text changes.</summary>
    internal sealed class TextBuffer
    {
        public string? Source;
        public byte[] Bytes = new byte[64];
        public int[] LineStarts = new int[4];
        public int Lines;
        // What the lines were last measured for, and what came of it.
        public float MeasuredSize = -1, MeasuredWidth, MeasuredHeight;
        public uint MeasuredFont;
        public float FittedSize;
        public float[] Widths = new float[4];
        public bool WarnedMissing;
        // Where the text was last drawn, for the layout dump: the size asked for, and the box its lines took.
        public float DrawnNominal;
        public ScreenRect DrawnBox;
    }

    /// <summary>The size a label's text was last drawn at (asked for and after fitting) and the box its lines took.</summary>
    internal bool TryGetDrawnText(Label l, out float nominal, out float size, out ScreenRect box)
    {
        if (_texts.TryGetValue(l, out var buf) && buf.DrawnNominal > 0)
        {
            (nominal, size, box) = (buf.DrawnNominal, buf.FittedSize, buf.DrawnBox);
            return true;
        }
        (nominal, size, box) = (0, 0, default);
        return false;
    }

    /// <summary>The first character of <paramref name="text"/> the font has no glyph of its own for, if any.</summary>
    internal static Rune? FirstMissing(Font font, string text)
    {
        foreach (Rune r in text.EnumerateRunes())
        {
            if (Rune.IsControl(r) || Rune.IsWhiteSpace(r)) continue;
            if (GameFont.GlyphValue(font, Raylib.GetGlyphIndex(font, r.Value)) != r.Value) return r;
        }
        return null;
    }

    public int Drawn => _order.Count;

    public void Draw(Scene scene, UiInput input)
    {
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene's labels are new objects: the old buffers would only pile up.
            _texts.Clear();
            _scene = scene;
        }
        KeepTextSharp();
        UiTree.Collect(scene, _order);
        if (_order.Count == 0) return;
        var hovered = input.hovered;
        var pressed = input.pressed;
        bool layerBeneath = false;
        for (int i = 0; i < _order.Count; i++)
        {
            var w = _order[i];
            var rect = w.rectTransform;
            var r = rect.screenRect;
            if (r.width <= 0 || r.height <= 0) continue;
            float px = rect.pixelScale;
            switch (w)
            {
                case Panel p: DrawPanel(p, UiTree.DrawnColor(p, ref layerBeneath), r, px); break;
                case Button b: DrawButton(b, r, px, b == hovered, b == pressed); break;
                case Toggle t: DrawToggle(t, r, b: t == hovered); break;
                case UiImage img: DrawImage(img, r, px); break;
                case Label l: DrawLabel(l, r, px); break;
            }
        }
        if (input.focused is { isShown: true } focused) DrawFocus(focused);
    }

    private static readonly RColor FocusColour = new(255, 226, 110, 255);

    /// <summary>The keys' focus: a bright rounded ring just outside the control, over everything else.</summary>
    private static void DrawFocus(Widget w)
    {
        var rect = w.rectTransform;
        var r = rect.screenRect;
        if (r.width <= 0 || r.height <= 0) return;
        float px = rect.pixelScale;
        float gap = MathF.Max(2, 6 * px), thick = MathF.Max(2, 7 * px);
        float radius = (w is Button b ? b.cornerRadius * px : r.height / 2) + gap;
        var ring = new Rectangle(r.x - gap, r.y - gap, r.width + 2 * gap, r.height + 2 * gap);
        float roundness = Math.Clamp(2 * radius / MathF.Min(ring.Width, ring.Height), 0, 1);
        Raylib.DrawRectangleRoundedLinesEx(ring, roundness, Segments(radius), thick, FocusColour);
    }

    /// <summary>
    /// Text drawn larger than the font's raster is scaled up and blurs: after a frame that drew such text (a
    /// window made larger), the font is rasterized again at a size that covers it. It never shrinks: smaller
    /// text is filtered down from the larger raster and stays sharp.
    /// </summary>
    private void KeepTextSharp()
    {
        float largest = _largestText;
        _largestText = 0;
        if (!GameFont.IsShippedFont || GameFont.RasterFor(largest) <= GameFont.RasterSize) return;
        // What is already queued may draw with the old glyphs: drawn before they are freed.
        Rlgl.DrawRenderBatchActive();
        GameFont.Load(GameFont.Loaded, GameFont.RasterFor(largest));
    }

    private static void DrawPanel(Panel p, EngineColor colour, ScreenRect r, float px)
    {
        float radius = p.cornerRadius * px;
        if (p.shadow && p.shadowSize > 0 && p.shadowColor.a > 0) DrawShadow(r, radius, p.shadowSize * px, p.shadowColor);
        Rounded(r, radius, colour.ToRaylib());
    }

    /// <summary>
    /// A soft drop shadow, a little below the panel, fading outwards. Only what the panel does not cover is
    /// drawn (bands around it and the strip under its bottom edge): on a software renderer a full-size layer
    /// per step of the fade costs more than the rest of the interface.
    /// </summary>
    private static void DrawShadow(ScreenRect r, float radius, float spread, EngineColor colour)
    {
        const int bands = 8;
        float drop = spread * 0.35f;
        var baseRect = r with { y = r.y + drop };
        // Under the bottom edge, where the rounded corners leave room: the panel hides the rest.
        var strip = new ScreenRect(r.x, r.yMax - radius, r.width, radius + drop);
        Rounded(strip, radius, (colour with { a = Math.Clamp(colour.a, 0, 1) }).ToRaylib());
        float step = spread / bands;
        for (int i = 0; i < bands; i++)
        {
            float grow = step * i;
            float fade = 1f - (i + 0.5f) / bands;
            var inner = new ScreenRect(baseRect.x - grow, baseRect.y - grow, baseRect.width + 2 * grow, baseRect.height + 2 * grow);
            float shortest = MathF.Min(inner.width, inner.height);
            float roundness = Math.Clamp(2 * (radius + grow) / shortest, 0, 1);
            var c = (colour with { a = Math.Clamp(colour.a * fade * fade, 0, 1) }).ToRaylib();
            // The band lies outside the rectangle given, one step wide.
            Raylib.DrawRectangleRoundedLinesEx(new Rectangle(inner.x, inner.y, inner.width, inner.height), roundness, Segments(radius + grow), step, c);
        }
    }

    private static void DrawButton(Button b, ScreenRect r, float px, bool hovered, bool pressed)
    {
        float radius = b.cornerRadius * px;
        float lip = MathF.Max(2, 6 * px);
        var face = b.color.ToRaylib();
        face.A = (byte)Math.Clamp(b.color.a * 255, 0, 255);
        if (!b.interactable) face = face.Mix(new RColor((byte)128, (byte)128, (byte)128, face.A), 0.6f);
        else if (pressed) face = face.Scale(0.82f, face.A);
        else if (hovered) face = face.Mix(new RColor((byte)255, (byte)255, (byte)255, face.A), 0.16f);
        // A darker lip under the face; the pressed face sinks onto it. Only its lower part shows, so only that
        // is drawn: on a software renderer every pixel filled twice counts.
        var body = new ScreenRect(r.x, r.y, r.width, r.height - lip);
        float lipTop = MathF.Max(r.y + lip, r.yMax - lip - 2 * radius - 1);
        Rounded(new ScreenRect(r.x, lipTop, r.width, r.yMax - lipTop), radius, face.Scale(0.62f, face.A));
        Rounded(pressed ? body with { y = body.y + lip * 0.7f } : body, radius, face);
    }

    private static void DrawToggle(Toggle t, ScreenRect r, bool b)
    {
        var track = (t.isOn ? t.onColor : t.offColor).ToRaylib();
        if (b && t.interactable) track = track.Mix(RColor.White, 0.14f);
        if (!t.interactable) track = track.Mix(new RColor(128, 128, 128, 255), 0.6f);
        // The switch keeps a pill's proportions inside its rectangle.
        float h = MathF.Min(r.height, r.width * 0.55f);
        float w = MathF.Min(r.width, h * 1.9f);
        var pill = new ScreenRect(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
        Rounded(pill, h / 2, track);
        float knob = h * 0.4f;
        float cx = t.isOn ? pill.xMax - h / 2 : pill.x + h / 2;
        var centre = new Vector2(cx, pill.y + h / 2);
        Raylib.DrawCircleV(centre + new Vector2(0, knob * 0.12f), knob, new RColor(0, 0, 0, 60));
        Raylib.DrawCircleV(centre, knob, RColor.RayWhite);
    }

    private void DrawImage(UiImage img, ScreenRect r, float px)
    {
        float fill = img.fillAmount;
        if (fill <= 0) return;
        var tint = img.color.ToRaylib();
        tint.A = (byte)Math.Clamp(img.color.a * 255, 0, 255);
        Texture2D? tex = img.picture is { } m ? _textures.For(m) : null;
        if (img.picture is { } plain && tex is null) tint = Multiply(plain.color.ToRaylib(), tint);
        if (img.asBlock)
        {
            DrawBlock(r, tex, tint);
            return;
        }

        if (img.fillMethod == FillMethod.Radial && fill < 1)
        {
            // A plain colour keeps its rounded corners as it drains; a picture is square.
            DrawRadial(r, fill, tex, tint, tex is null ? img.cornerRadius * px : 0);
            return;
        }
        var part = FillPart(r, img.fillMethod, fill);
        if (tex is { } t)
        {
            float u0 = (part.x - r.x) / r.width, v0 = (part.y - r.y) / r.height;
            var src = new Rectangle(u0 * t.Width, v0 * t.Height, part.width / r.width * t.Width, part.height / r.height * t.Height);
            Raylib.DrawTexturePro(t, src, new Rectangle(part.x, part.y, part.width, part.height), Vector2.Zero, 0, tint);
        }
        else if (fill >= 1) Rounded(part, img.cornerRadius * px, tint);
        else Raylib.DrawRectangleRec(new Rectangle(part.x, part.y, part.width, part.height), tint);
    }

    /// <summary>
    /// Where a block picture's faces lie in its rectangle: the front square (left, top, side), pushed down
    /// and left by the depth so that the top and the right side show above and beside it, the whole centred.
    /// </summary>
    internal static (float x, float y, float side, float depth) BlockFaces(ScreenRect r)
    {
        float side = MathF.Min(r.width, r.height) / (1 + BlockDepth);
        float depth = side * BlockDepth;
        float extent = side + depth;
        return (r.x + (r.width - extent) / 2, r.y + (r.height - extent) / 2 + depth, side, depth);
    }

    /// <summary>A small lit cube: its face picture on the front, and on the top and right side, each shaded as the light falls.</summary>
    private static void DrawBlock(ScreenRect r, Texture2D? tex, RColor tint)
    {
        var (x, y, s, d) = BlockFaces(r);
        // A soft spot on the ground under it.
        var shadow = new RColor((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.3f));
        Raylib.DrawEllipse((int)(x + (s + d) / 2), (int)(y + s + d * 0.35f), (s + d) * 0.5f, d * 0.55f, shadow);
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Quad(new(x + d, y - d), new(x, y), new(x + s, y), new(x + s + d, y - d), tint.Scale(TopShade, tint.A));
        Quad(new(x, y), new(x, y + s), new(x + s, y + s), new(x + s, y), tint.Scale(FrontShade, tint.A));
        Quad(new(x + s, y), new(x + s, y + s), new(x + s + d, y + s - d), new(x + s + d, y - d), tint.Scale(SideShade, tint.A));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>One textured quad, corners in raylib's order (top left, bottom left, bottom right, top right).</summary>
    private static void Quad(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(tr.X, tr.Y);
    }

    /// <summary>The part of the rectangle a linear fill keeps.</summary>
    internal static ScreenRect FillPart(ScreenRect r, FillMethod method, float fill) => method switch
    {
        FillMethod.LeftToRight => r with { width = r.width * fill },
        FillMethod.RightToLeft => r with { x = r.x + r.width * (1 - fill), width = r.width * fill },
        FillMethod.BottomToTop => r with { y = r.y + r.height * (1 - fill), height = r.height * fill },
        FillMethod.TopToBottom => r with { height = r.height * fill },
        _ => r,
    };

    /// <summary>A pie from twelve o'clock, clockwise, cut to the (rounded) rectangle: a fan of triangles.</summary>
    private static void DrawRadial(ScreenRect r, float fill, Texture2D? tex, RColor tint, float radius)
    {
        var c = r.center;
        float hw = r.width / 2, hh = r.height / 2;
        int n = Math.Max(2, (int)MathF.Ceiling(RadialSegments * fill));
        float end = fill * MathF.Tau;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        var prev = EdgePoint(c, hw, hh, 0, radius);
        for (int i = 1; i <= n; i++)
        {
            var next = EdgePoint(c, hw, hh, end * i / n, radius);
            Vertex(c, r);
            Vertex(next, r);
            Vertex(prev, r);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Where the ray from the centre at an angle (0 up, growing clockwise on screen) leaves the rectangle of
    /// half-sizes <paramref name="hw"/>, <paramref name="hh"/>, its corners rounded by <paramref name="radius"/>.
    /// </summary>
    internal static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle, float radius = 0)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        var p = d * MathF.Min(tx, ty);
        radius = Math.Clamp(radius, 0, MathF.Min(hw, hh));
        float cx = hw - radius, cy = hh - radius;
        if (radius > 0 && MathF.Abs(p.X) > cx && MathF.Abs(p.Y) > cy)
        {
            // In a corner: the ray leaves through the corner's arc, the far crossing of its circle.
            var k = new Vector2(MathF.CopySign(cx, d.X), MathF.CopySign(cy, d.Y));
            float b = Vector2.Dot(d, k);
            float t = b + MathF.Sqrt(MathF.Max(0, b * b - (k.LengthSquared() - radius * radius)));
            p = d * t;
        }
        return c + p;
    }

    private static void Vertex(Vector2 p, ScreenRect r)
    {
        Rlgl.TexCoord2f((p.X - r.x) / r.width, (p.Y - r.y) / r.height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawLabel(Label l, ScreenRect r, float px)
    {
        if (l.text.Length == 0 || l.color.a <= 0) return;
        var font = GameFont.Get();
        var buf = Encode(l, font);
        float nominal = MathF.Max(1, l.fontSize * px);
        if (nominal > _largestText) _largestText = nominal;
        Fit(buf, font, nominal, r);
        float size = buf.FittedSize;
        float lineH = size * LineHeight;
        float blockH = lineH * (buf.Lines - 1) + size;
        int align = (int)l.alignment;
        int col = align % 3, row = align / 3;
        float y = row switch { 0 => r.y, 1 => r.y + (r.height - blockH) / 2, _ => r.yMax - blockH };
        var colour = l.color.ToRaylib();
        colour.A = (byte)Math.Clamp(l.color.a * 255, 0, 255);
        float left = float.MaxValue, right = float.MinValue;
        fixed (byte* bytes = buf.Bytes)
        {
            for (int i = 0; i < buf.Lines; i++)
            {
                var line = (sbyte*)(bytes + buf.LineStarts[i]);
                float width = buf.Widths[i];
                float x = col switch { 0 => r.x, 1 => r.x + (r.width - width) / 2, _ => r.xMax - width };
                left = MathF.Min(left, x);
                right = MathF.Max(right, x + width);
                // Whole pixels keep the glyphs sharp.
                Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y + i * lineH)), size, TextSpacing, colour);
            }
        }
        buf.DrawnNominal = nominal;
        buf.DrawnBox = new ScreenRect(left, y, right - left, blockH);
    }

    /// <summary>
    /// The size the label's text is drawn at and its lines' widths there. A text wider than its rectangle (a
    /// longer translation) is made smaller until it fits across, and one of several lines too tall for it
    /// until it fits down, so it never spills out of its panel or over its neighbours. Measured again only
    /// when the text, the size or the font changes.
    /// </summary>
    internal static void Fit(TextBuffer buf, Font font, float nominal, ScreenRect r)
    {
        if (buf.MeasuredSize == nominal && buf.MeasuredWidth == r.width && buf.MeasuredHeight == r.height && buf.MeasuredFont == font.Texture.Id) return;
        buf.MeasuredSize = nominal;
        buf.MeasuredWidth = r.width;
        buf.MeasuredHeight = r.height;
        buf.MeasuredFont = font.Texture.Id;
        float widest = Measure(buf, font, nominal);
        float scale = 1;
        if (r.width > 0 && widest > r.width) scale = r.width / widest;
        float blockH = nominal * (LineHeight * (buf.Lines - 1) + 1);
        if (buf.Lines > 1 && r.height > 0 && blockH > r.height) scale = MathF.Min(scale, r.height / blockH);
        buf.FittedSize = nominal;
        if (scale >= 1) return;
        // The spacing between glyphs does not shrink with them: a little under the ratio keeps it inside.
        buf.FittedSize = MathF.Max(1, nominal * scale * 0.97f);
        Measure(buf, font, buf.FittedSize);
    }

    private static float Measure(TextBuffer buf, Font font, float size)
    {
        if (buf.Widths.Length < buf.Lines) buf.Widths = new float[buf.LineStarts.Length];
        float widest = 0;
        fixed (byte* bytes = buf.Bytes)
        {
            for (int i = 0; i < buf.Lines; i++)
            {
                buf.Widths[i] = Raylib.MeasureTextEx(font, (sbyte*)(bytes + buf.LineStarts[i]), size, TextSpacing).X;
                widest = MathF.Max(widest, buf.Widths[i]);
            }
        }
        return widest;
    }

    private TextBuffer Encode(Label l, Font font)
    {
        if (!_texts.TryGetValue(l, out var buf)) _texts[l] = buf = new TextBuffer();
        var text = l.text;
        if (ReferenceEquals(buf.Source, text) || buf.Source == text) return buf;
        buf.Source = text;
        if (!buf.WarnedMissing && FirstMissing(font, text) is { } missing)
        {
            // Drawn as '?': say so once per label rather than leave boxes for a player to find.
            buf.WarnedMissing = true;
            Log.Warning($"ui: label {l.name} shows U+{missing.Value:X4} '{missing}', which the loaded font lacks (\"{text}\")");
        }
        buf.MeasuredSize = -1;
        int need = Encoding.UTF8.GetByteCount(text) + 1;
        if (buf.Bytes.Length < need) buf.Bytes = new byte[Math.Max(need, buf.Bytes.Length * 2)];
        int len = Encoding.UTF8.GetBytes(text, buf.Bytes);
        buf.Bytes[len] = 0;
        buf.Lines = 1;
        buf.LineStarts[0] = 0;
        for (int i = 0; i < len; i++)
        {
            if (buf.Bytes[i] != (byte)'\n') continue;
            buf.Bytes[i] = 0;
            if (buf.Lines == buf.LineStarts.Length) Array.Resize(ref buf.LineStarts, buf.Lines * 2);
            buf.LineStarts[buf.Lines++] = i + 1;
        }
        return buf;
    }

    private static void Rounded(ScreenRect r, float radius, RColor colour)
    {
        var rec = new Rectangle(r.x, r.y, r.width, r.height);
        float shortest = MathF.Min(r.width, r.height);
        if (radius <= 0.5f || shortest <= 0)
        {
            Raylib.DrawRectangleRec(rec, colour);
            return;
        }
        float roundness = Math.Clamp(2 * radius / shortest, 0, 1);
        Raylib.DrawRectangleRounded(rec, roundness, Segments(radius), colour);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 6, 24);

    private static RColor Multiply(RColor a, RColor b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    public void Dispose() => _textures.Dispose();
}
