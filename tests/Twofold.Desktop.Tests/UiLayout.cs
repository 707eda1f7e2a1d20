using System.Globalization;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The widgets a screenshot run drew, read from the game's --ui-layout file, with checks against the picture:
/// a label's ink in its rectangle, a panel's colour over its rectangle.
/// </summary>
internal sealed class UiLayout
{
    /// <summary>A label's text as drawn: the size asked for and drawn at (smaller when fitted), and the box its lines took.</summary>
    public sealed record DrawnText(float Nominal, float Size, float X, float Y, float Width, float Height)
    {
        public float XMax => X + Width;
        public float YMax => Y + Height;
    }

    public sealed record Entry(string Kind, string Path, float X, float Y, float Width, float Height, (int r, int g, int b, int a) Colour, string Text,
        DrawnText? Drawn = null)
    {
        public string Name => Path[(Path.LastIndexOf('/') + 1)..];
        public float XMax => X + Width;
        public float YMax => Y + Height;
        /// <summary>The object itself or one inside it is named <paramref name="name"/>.</summary>
        public bool IsWithin(string name) => ("/" + Path + "/").Contains("/" + name + "/", StringComparison.Ordinal);
    }

    public IReadOnlyList<Entry> Entries { get; }

    private UiLayout(List<Entry> entries) => Entries = entries;

    public static UiLayout Load(string path)
    {
        var entries = new List<Entry>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            string text = f.Length > 10 ? f[10].Replace("\\n", "\n").Replace("\\\\", "\\") : "";
            var drawn = f.Length > 16 ? new DrawnText(F(11), F(12), F(13), F(14), F(15), F(16)) : null;
            entries.Add(new Entry(f[0], f[1], F(2), F(3), F(4), F(5), (I(6), I(7), I(8), I(9)), text, drawn));
        }
        return new UiLayout(entries);
    }

    /// <summary>The drawn widget on the object named <paramref name="name"/> (of a kind, if given), or a failure that lists what was drawn.</summary>
    public Entry Named(string name, string? kind = null) =>
        Entries.FirstOrDefault(e => e.Name == name && (kind is null || e.Kind == kind))
        ?? throw new Xunit.Sdk.XunitException($"no {kind ?? "widget"} named {name} was drawn; drawn: {string.Join(", ", Entries.Select(e => e.Name))}");

    /// <summary>
    /// The background of a panel object: its own Panel widget when that is opaque, or else the largest opaque
    /// Panel inside it (a panel object may be a plain container, or a see-through dimmer around a box).
    /// </summary>
    public Entry PanelOf(string name) =>
        Entries.FirstOrDefault(e => e.Kind == "Panel" && e.Name == name && e.Colour.a >= 200)
        ?? Entries.Where(e => e.Kind == "Panel" && e.IsWithin(name) && e.Colour.a >= 200).MaxBy(e => e.Width * e.Height)
        ?? throw new Xunit.Sdk.XunitException($"nothing of {name} was drawn as a panel; drawn: {string.Join(", ", Entries.Select(e => e.Path))}");

    public bool Shows(string name) => Entries.Any(e => e.IsWithin(name));

    /// <summary>Pixels inside the entry's rectangle within <paramref name="tolerance"/> (sum of channel differences) of its colour.</summary>
    public static int PixelsOfItsColour(Png png, Entry e, int tolerance)
    {
        int n = 0;
        for (int y = (int)MathF.Ceiling(e.Y); y < (int)e.YMax && y < png.Height; y++)
            for (int x = (int)MathF.Ceiling(e.X); x < (int)e.XMax && x < png.Width; x++)
            {
                if (x < 0 || y < 0) continue;
                var p = png[x, y];
                if (Math.Abs(p.r - e.Colour.r) + Math.Abs(p.g - e.Colour.g) + Math.Abs(p.b - e.Colour.b) <= tolerance) n++;
            }
        return n;
    }

    public static float Area(Png png, Entry e)
    {
        float w = Math.Min(e.XMax, png.Width) - Math.Max(e.X, 0), h = Math.Min(e.YMax, png.Height) - Math.Max(e.Y, 0);
        return Math.Max(0, w) * Math.Max(0, h);
    }
}
