using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>
/// The application's icon, drawn here rather than shipped: two cubes of 2 side by side on the board, about to
/// merge, in the game's own colours, on a rounded tile of the wall's brown. Written as a PNG for the desktop
/// entry of a published build (<c>--write-icon PATH</c>).
/// </summary>
internal static class AppIcon
{
    public const int DefaultSize = 256;

    /// <summary>The size drawn for the window itself: task bars and window switchers scale it to theirs.</summary>
    public const int WindowSize = 64;
    private const int Samples = 4; // per axis: 16 samples a pixel smooth the edges

    private static readonly Vector4 Wall = Rgb(0.55f, 0.42f, 0.34f);
    private static readonly Vector4 Board = Rgb(0.90f, 0.86f, 0.80f);
    private static readonly Vector4 Two = Rgb(0.96f, 0.42f, 0.38f);
    private static readonly Vector4 Ink = Rgb(1f, 1f, 1f);

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    private static Vector4 Shade(Vector4 c, float f) => new(c.X * f, c.Y * f, c.Z * f, c.W);

    /// <summary>A shape in the icon's unit square (x right, y down); the last that holds a point is what shows there.</summary>
    private readonly record struct Shape(Func<Vector2, bool> Holds, Vector4 Color);

    /// <summary>The "2" of the game's faces as a 5 by 7 grid of blocks, top row first.</summary>
    private static readonly string[] Digit2 = ["01110", "10001", "00001", "00010", "00100", "01000", "11111"];

    private static List<Shape> Shapes()
    {
        var shapes = new List<Shape>
        {
            new(p => RoundedBox(p, new Vector2(0.5f, 0.5f), new Vector2(0.46f, 0.46f), 0.12f), Wall),
            new(p => RoundedBox(p, new Vector2(0.5f, 0.56f), new Vector2(0.40f, 0.34f), 0.08f), Board),
        };
        // Two cubes in an oblique view: a front face, the top and the right side drawn as parallelograms.
        foreach (float left in new[] { 0.13f, 0.52f })
        {
            var front = new Vector2(left, 0.42f);
            const float size = 0.33f, depth = 0.09f;
            var up = new Vector2(depth, -depth);
            Vector2 a = front, b = front + new Vector2(size, 0), c = front + new Vector2(size, size), d = front + new Vector2(0, size);
            shapes.Add(new(p => InQuad(p, a, b, b + up, a + up), Shade(Two, 1.12f)));
            shapes.Add(new(p => InQuad(p, b, c, c + up, b + up), Shade(Two, 0.72f)));
            shapes.Add(new(p => InQuad(p, a, b, c, d), Two));
            float cell = size / 9f;
            var origin = front + new Vector2(2 * cell, 1 * cell);
            for (int row = 0; row < Digit2.Length; row++)
                for (int col = 0; col < 5; col++)
                {
                    if (Digit2[row][col] != '1') continue;
                    var min = origin + new Vector2(col * cell, row * cell);
                    var max = min + new Vector2(cell, cell);
                    shapes.Add(new(p => p.X >= min.X && p.X < max.X && p.Y >= min.Y && p.Y < max.Y, Ink));
                }
        }
        return shapes;
    }

    private static bool RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) <= radius;
    }

    /// <summary>Inside the convex quadrilateral a, b, c, d (either winding).</summary>
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        static float Cross(Vector2 o, Vector2 e, Vector2 p) => (e.X - o.X) * (p.Y - o.Y) - (e.Y - o.Y) * (p.X - o.X);
        float s1 = Cross(a, b, p), s2 = Cross(b, c, p), s3 = Cross(c, d, p), s4 = Cross(d, a, p);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0 && s4 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0 && s4 <= 0);
    }

    /// <summary>The icon's pixels, RGBA, rows top to bottom; colour is premultiplied while averaging, then undone.</summary>
    public static byte[] Pixels(int size)
    {
        var shapes = Shapes();
        var rgba = new byte[size * size * 4];
        // The window's small icon is drawn on one worker at start-up; the release's large ones (up to 1024 px for
        // a macOS bundle, 16 million samples) row by row on every core.
        if (size >= 256) Parallel.For(0, size, y => Row(shapes, rgba, size, y));
        else for (int y = 0; y < size; y++) Row(shapes, rgba, size, y);
        return rgba;
    }

    private static void Row(List<Shape> shapes, byte[] rgba, int size, int y)
    {
        for (int x = 0; x < size; x++)
        {
            var sum = Vector4.Zero;
            for (int sy = 0; sy < Samples; sy++)
                for (int sx = 0; sx < Samples; sx++)
                {
                    var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                    for (int i = shapes.Count - 1; i >= 0; i--)
                    {
                        if (!shapes[i].Holds(p)) continue;
                        var c = shapes[i].Color;
                        sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
                        break;
                    }
                }
            sum /= Samples * Samples;
            int o = (y * size + x) * 4;
            float alpha = sum.W;
            rgba[o + 3] = ToByte(alpha);
            if (alpha <= 0) continue;
            rgba[o] = ToByte(sum.X / alpha);
            rgba[o + 1] = ToByte(sum.Y / alpha);
            rgba[o + 2] = ToByte(sum.Z / alpha);
        }
    }

    /// <summary>
    /// Gives the open window the icon, from <see cref="Pixels"/> at <see cref="WindowSize"/> drawn ahead on a worker;
    /// an icon is never worth a crash, so a failure is a log line and no icon.
    /// </summary>
    public static unsafe void SetOnWindow(Task<byte[]>? drawing)
    {
        if (drawing is null) return;
        try
        {
            // GLFW copies the pixels into the window's property before it returns.
            fixed (byte* p = drawing.Result)
                Raylib.SetWindowIcon(new Image { Data = p, Width = WindowSize, Height = WindowSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        catch (Exception ex)
        {
            Twofold.Engine.Log.Warning($"the window's icon could not be set ({ex.GetType().Name}: {ex.Message})");
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The sizes a Windows icon file carries: the shell picks the nearest for each view, up to 256.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The entries of a macOS icon file, each a PNG of its pixel size: 16 to 512 points, each also at twice the pixels.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// Writes the icon in the form its file name asks for: <c>.ico</c> for a Windows executable, <c>.icns</c> for a
    /// macOS bundle, anything else a PNG of <paramref name="size"/> pixels. False (with the reason on stderr) when
    /// the file cannot be written.
    /// </summary>
    public static bool Write(string path, int size = DefaultSize)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            byte[] file = Path.GetExtension(path).ToLowerInvariant() switch
            {
                ".ico" => Ico(),
                ".icns" => Icns(),
                _ => Png(Pixels(size), size, size),
            };
            File.WriteAllBytes(path, file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Twofold could not write its icon to {path}: {ex.Message}");
            return false;
        }
    }

    /// <summary>An 8-bit RGBA PNG of the pixels: every row unfiltered, one compressed data chunk.</summary>
    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// A Windows icon file: a directory of <see cref="IcoSizes"/>, each image a PNG (which every Windows since Vista
    /// reads inside an icon), drawn at its own size rather than scaled from one.
    /// </summary>
    public static byte[] Ico()
    {
        var images = PngsOf(IcoSizes);
        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);   // reserved
        w.Write((ushort)1);   // an icon, not a cursor
        w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];
            w.Write((byte)(size >= 256 ? 0 : size));   // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);     // no palette
            w.Write((byte)0);
            w.Write((ushort)1);   // planes
            w.Write((ushort)32);  // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var png in images) w.Write(png);
        w.Flush();
        return ico.ToArray();
    }

    /// <summary>A macOS icon file: the four-letter entries of <see cref="IcnsEntries"/>, each a PNG, lengths big-endian.</summary>
    public static byte[] Icns()
    {
        var images = PngsOf(IcnsEntries.Select(e => e.Size).ToArray());
        using var icns = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        icns.Write("icns"u8);
        BinaryPrimitives.WriteInt32BigEndian(four, 8 + images.Sum(p => 8 + p.Length));
        icns.Write(four);
        for (int i = 0; i < images.Length; i++)
        {
            icns.Write(System.Text.Encoding.ASCII.GetBytes(IcnsEntries[i].Type));
            BinaryPrimitives.WriteInt32BigEndian(four, 8 + images[i].Length);
            icns.Write(four);
            icns.Write(images[i]);
        }
        return icns.ToArray();
    }

    /// <summary>A PNG at each size, each size drawn once however often it is asked for.</summary>
    private static byte[][] PngsOf(int[] sizes)
    {
        var drawn = sizes.Distinct().ToDictionary(s => s, s => Png(Pixels(s), s, s));
        return sizes.Select(s => drawn[s]).ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        s.Write(four);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(body);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(four, crc);
        s.Write(four);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
