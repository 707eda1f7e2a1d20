using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Twofold.Engine;

namespace Twofold.Desktop;

/// <summary>
/// Where the window goes and how big it is: remembered between runs in a file of its own in the data directory
/// (<see cref="FileName"/>), sized to the screen at a first start, and kept on a monitor that exists.
/// </summary>
/// <remarks>
/// The placement is the windowed one even while the window is fullscreen, so a start in fullscreen can
/// still give the window back as it was.
/// </remarks>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    /// <summary>A first window's share of its monitor's usable height.</summary>
    public const double FirstHeightShare = 0.85;
    /// <summary>The smallest window the game lets itself be made (raylib's minimum size).</summary>
    public const int MinWidth = 270, MinHeight = 480;

    public DesktopRect Rect => new(X, Y, Width, Height);

    /// <summary>
    /// A first start's size on a monitor whose usable area (without the task bars) is <paramref name="usable"/>,
    /// in window coordinates: about 85 % of its height at 9:16, or 85 % of its width on a monitor too narrow
    /// for that, never below the smallest window.
    /// </summary>
    public static (int width, int height) FirstSize(DesktopRect usable)
    {
        int height = (int)Math.Round(usable.Height * FirstHeightShare);
        int width = (int)Math.Round(height * 9.0 / 16.0);
        int widest = (int)Math.Round(usable.Width * FirstHeightShare);
        if (width > widest)
        {
            width = widest;
            height = (int)Math.Round(width * 16.0 / 9.0);
        }
        return (Math.Max(width, MinWidth), Math.Max(height, MinHeight));
    }

    /// <summary>
    /// A size no larger than <paramref name="limit"/> (the monitor), shrunk keeping its shape; unchanged when it fits.
    /// </summary>
    public static (int width, int height) CapTo(int width, int height, DesktopRect limit)
    {
        if (width <= limit.Width && height <= limit.Height) return (width, height);
        double k = Math.Min(limit.Width / (double)width, limit.Height / (double)height);
        return (Math.Max(1, (int)Math.Floor(width * k)), Math.Max(1, (int)Math.Floor(height * k)));
    }

    /// <summary>
    /// The place to open at. A saved placement whose centre lies on one of <paramref name="monitors"/> keeps its
    /// place (its size capped to that monitor, and pulled in to lie wholly on it); one whose monitor has gone is
    /// centred on the first monitor, as is a new window of <paramref name="width"/> x <paramref name="height"/>.
    /// </summary>
    public static WindowPlacement Place(WindowPlacement? saved, int width, int height, IReadOnlyList<DesktopRect> monitors)
    {
        if (monitors.Count == 0) return saved ?? new WindowPlacement(0, 0, width, height, false);
        if (saved is not null)
        {
            foreach (var m in monitors)
                if (m.Contains(saved.Rect.CentreX, saved.Rect.CentreY))
                {
                    var (w, h) = CapTo(saved.Width, saved.Height, m);
                    int x = Math.Clamp(saved.X, m.X, m.X + m.Width - w);
                    int y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - h);
                    return saved with { X = x, Y = y, Width = w, Height = h };
                }
            (width, height) = (saved.Width, saved.Height);
        }
        var first = monitors[0];
        var (cw, ch) = CapTo(width, height, first);
        return new WindowPlacement(first.CentreX - cw / 2, first.CentreY - ch / 2, cw, ch, saved?.Fullscreen ?? false);
    }

    /// <summary>The placement kept in <paramref name="directory"/>, or null when there is none or it is unreadable (logged).</summary>
    public static WindowPlacement? Load(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            if (!File.Exists(path)) return null;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            int Int(string name) => root.GetProperty(name).GetInt32();
            var p = new WindowPlacement(Int("x"), Int("y"), Int("width"), Int("height"), root.GetProperty("fullscreen").GetBoolean());
            if (p.Width < MinWidth || p.Height < MinHeight || p.Width > 100_000 || p.Height > 100_000
                || Math.Abs((long)p.X) > 1_000_000 || Math.Abs((long)p.Y) > 1_000_000)
            {
                Log.Warning($"{path}: a window of {p.Width}x{p.Height} at {p.X},{p.Y} cannot be right; the window opens as at a first start");
                return null;
            }
            return p;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                       or InvalidOperationException or FormatException)
        {
            Log.Warning($"{path} could not be read ({ex.Message}); the window opens as at a first start");
            return null;
        }
    }

    /// <summary>Writes the placement into <paramref name="directory"/> the way the saves are written (a new temporary file, then a rename), so a crash never leaves half of it and no planted name is written through.</summary>
    public void Save(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            var buffer = new ArrayBufferWriter<byte>();
            using (var json = new Utf8JsonWriter(buffer))
            {
                json.WriteStartObject();
                json.WriteNumber("x", X);
                json.WriteNumber("y", Y);
                json.WriteNumber("width", Width);
                json.WriteNumber("height", Height);
                json.WriteBoolean("fullscreen", Fullscreen);
                json.WriteEndObject();
            }
            SafeFile.Replace(path, buffer.WrittenSpan, durable: false);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not keep the window's place in {path}: {ex.Message}");
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at {X},{Y}{(Fullscreen ? ", fullscreen" : "")}");
}
