using System.Globalization;

namespace Twofold.Desktop.Tests;

/// <summary>
/// What lies over what in the real window: the interface over the board and its floating value labels, and a
/// panel opened over another. Read from screenshots and the layout the game wrote beside each.
/// </summary>
public sealed class InterfaceLayeringWindowTests
{
    /// <summary>
    /// A saved board of two 16s pressed together against the far wall: they merge in the first frames, and the
    /// new cube's "+32" would float at the very top of the window, over the score, while the 32 hops up behind it.
    /// </summary>
    private static void SeedFarMerge(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        static string Cube(string name, float x, float z, int value) => string.Create(CultureInfo.InvariantCulture,
            $"{{\"name\":\"{name}\",\"position\":{{\"x\":{x},\"y\":0.5,\"z\":{z}}},\"rotation\":{{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}},\"cubeValue\":{value}}}");
        File.WriteAllLines(Path.Combine(dataDir, "GameData.json"),
            [Cube("Cube", -0.44f, 5.9f, 16), Cube("Cube", 0.44f, 5.9f, 16), Cube("PlayerCube", 0f, -3.5f, 2)]);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"cubeScore\":0,\"largestCubeNum\":16,\"fireNum\":5}");
    }

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(720, 1000)]
    public void FloatingLabels_KeepBelowTheScore_AndTheScoreShowsOverTheBoard(int width, int height)
    {
        using var tmp = new TempDir();
        SeedFarMerge(Path.Combine(tmp.Path, "data"));
        string what = $"{width}x{height}";
        var (png, layout, log) = PanelScreenshotWindowTests.Shoot(tmp.Path, $"far-merge-{what}", ["--size", what], frames: 30);

        var labels = layout.Entries.Where(e => e.Kind == "SceneLabel").ToList();
        Assert.True(labels.Count > 0, $"{what}: the merge showed no value label:\n{log}");
        var area = layout.Named("scoreArea", "Panel");
        foreach (var label in labels)
        {
            Assert.True(label.Y >= area.YMax, $"{what}: \"{label.Text}\" at y {label.Y:F0} reaches into the score area, which ends at {area.YMax:F0}");
            PanelScreenshotWindowTests.AssertOnScreen(png, label, what);
            Assert.True(UiLayout.PixelsOfItsColour(png, label, tolerance: 60) >= 30, $"{what}: \"{label.Text}\" was not drawn where the layout says");
        }

        // The plate in its colour over most of it, the hopping cube behind it included, and both texts on it.
        PanelScreenshotWindowTests.AssertPanelDrawn(png, area, what, share: 0.6f);
        foreach (var name in new[] { "cubeScore", "largestCubeNum" })
        {
            var text = layout.Named(name, "Label");
            Assert.True(UiLayout.PixelsOfItsColour(png, text, tolerance: 60) >= 30, $"{what}: {name} (\"{text.Text}\") is covered");
        }
    }

    /// <summary>How to open a panel over another, and the two: the one opened last and the one it opened over.</summary>
    public static TheoryData<string, string, string, string> Stacks()
    {
        var data = new TheoryData<string, string, string, string>();
        foreach (var lang in new[] { "en", "ko", "zh" })
        {
            data.Add(lang, "--game-over,overHighscoresBtn", "maxScorePanel", "gameOverPanel");
            data.Add(lang, "playSettingBtn,menuBtn,settingBtn", "settingPanel", "menuPanel");
            data.Add(lang, "playSettingBtn,menuBtn,privacyBtn", "privacyPanel", "menuPanel");
        }
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Stacks))]
    public void APanelOverAnother_IsOpaque_AndAModalBeneathIsAllButHidden(string lang, string way, string upper, string lower)
    {
        using var tmp = new TempDir();
        var steps = way.Split(',');
        string[] args = steps[0] == "--game-over" ? ["--game-over", "--press", string.Join(',', steps[1..])] : ["--press", way];
        string what = $"{upper} over {lower} in {lang}";
        var (png, layout, log) = PanelScreenshotWindowTests.Shoot(tmp.Path, $"stack-{upper}-{lang}", ["--lang", lang, .. args]);
        Assert.False(log.Contains("script: no", StringComparison.Ordinal), $"{what}: the way to the panel failed:\n{log}");

        // Inside the box, away from its rounded corners, every pixel that none of its own widgets covers is the box's colour.
        var box = layout.Named(upper + "Box", "Panel");
        Assert.Equal(255, box.Colour.a);
        var own = layout.Entries.Where(e => e.IsWithin(upper) && e.Name != upper && e != box).ToList();
        float inset = box.Width * 0.07f;
        int foreign = 0, looked = 0;
        for (int y = (int)(box.Y + inset); y < (int)(box.YMax - inset); y++)
            for (int x = (int)(box.X + inset); x < (int)(box.XMax - inset); x++)
            {
                // The keys' focus ring lies just outside a button or switch (a gap and its width, 13 px at most at this size).
                if (own.Any(e => e.Kind is "Button" or "Toggle"
                        ? x >= e.X - 16 && x <= e.XMax + 16 && y >= e.Y - 16 && y <= e.YMax + 16
                        : x >= e.X - 4 && x <= e.XMax + 4 && y >= e.Y - 4 && y <= e.YMax + 4)) continue;
                looked++;
                var p = png[x, y];
                if (Math.Abs(p.r - box.Colour.r) + Math.Abs(p.g - box.Colour.g) + Math.Abs(p.b - box.Colour.b) > 6) foreign++;
            }
        // A twentieth of the box is thousands of pixels, enough to see anything showing through.
        Assert.True(looked > box.Width * box.Height * 0.05f, $"{what}: only {looked} pixels of the box were free of its widgets");
        Assert.True(foreign == 0, $"{what}: {foreign} of {looked} bare pixels of the box are not its colour {box.Colour}: something shows through");

        // A modal beneath: what of its box lies outside the upper one (and that one's shadow) is all but black.
        if (layout.Entries.Any(e => e.Kind == "Panel" && e.Name == lower + "Box"))
        {
            var under = layout.Named(lower + "Box", "Panel");
            float margin = box.Width * 0.06f;
            int brightest = 0;
            for (int y = (int)Math.Max(0, under.Y); y < (int)Math.Min(png.Height, under.YMax); y++)
                for (int x = (int)Math.Max(0, under.X); x < (int)Math.Min(png.Width, under.XMax); x++)
                {
                    if (x >= box.X - margin && x <= box.XMax + margin && y >= box.Y - margin && y <= box.YMax + margin) continue;
                    var p = png[x, y];
                    brightest = Math.Max(brightest, Math.Max(p.r, Math.Max(p.g, p.b)));
                }
            Assert.True(brightest <= 40, $"{what}: the panel beneath still reads, up to {brightest} of 255 bright around the upper one");
        }
    }
}
