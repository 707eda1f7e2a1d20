using System.Globalization;
using Twofold.Engine.UI;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The screens in real windows of the sizes players use, phone-shaped to a 4K monitor's, on an X server of the
/// test's own with a screen big enough for them all. In each picture: every widget lies in the window and the
/// play screen in the game's column; every text of the screen on top is drawn at its full size, inside its
/// rectangle, with ink, and nothing else lies over it; beside the column the backdrop shows; a banner stays in
/// its strip at the column's foot. The pictures are kept (screenshots/ beside the tests).
/// </summary>
public sealed class ColumnLayoutWindowTests
{
    private static readonly (int w, int h)[] Sizes = [(360, 640), (540, 960), (1280, 720), (1920, 1080), (3840, 2160)];

    /// <summary>Each screen: how to reach it, the panel on top, and the frame to take.</summary>
    private static readonly (string name, string[] args, string top, int frames)[] Screens =
    [
        ("play", [], "playPanel", 60),
        ("quit", ["--press", "key:Escape"], "quitPanel", 30),
        ("playsettings", ["--press", "playSettingBtn"], "playSettingPanel", 30),
        ("menu", ["--press", "playSettingBtn,menuBtn"], "menuPanel", 45),
        ("settings", ["--press", "playSettingBtn,menuBtn,settingBtn"], "settingPanel", 60),
        ("gameover", ["--game-over"], "gameOverPanel", 30),
    ];

    [WindowFact]
    public void EveryScreen_AtFiveWindowSizes_IsWhole_Unclipped_AndInTheColumn()
    {
        using var display = PrivateDisplay.Start(4000, 2400);
        var cases = Sizes.SelectMany(s => Screens.Select(c => (s.w, s.h, c.name, c.args, c.top, c.frames))).ToList();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = 4 }, c =>
        {
            try { Check(display, c.w, c.h, c.name, c.args, c.top, c.frames); }
            catch (Exception ex) { failures.Add($"{c.name} at {c.w}x{c.h}: {ex.Message}"); }
        });
        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    private static void Check(PrivateDisplay display, int width, int height, string screen, string[] args, string top, int frames)
    {
        using var tmp = new TempDir();
        string name = $"column-{screen}-{width}x{height}";
        var shot = Path.Combine(PanelScreenshotWindowTests.OutputDir(), name + ".png");
        var layoutPath = Path.Combine(tmp.Path, name + ".tsv");
        File.Delete(shot);
        var run = GameProcess.Run(tmp.Path, ["--data-dir", Path.Combine(tmp.Path, "data"), "--seed", "3", "--mute", "--no-msaa", "--lang", "en",
            "--size", $"{width}x{height}", "--screenshot", shot, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--ui-layout", layoutPath, .. args],
            display.Environment, timeoutSeconds: 240);
        Assert.True(run.ExitCode == 0 && File.Exists(shot) && File.Exists(layoutPath), $"exit code {run.ExitCode}; stderr:\n{run.Errors}");
        Assert.False(run.Errors.Contains("script: no", StringComparison.Ordinal), $"the way to the screen failed:\n{run.Errors}");
        var png = Png.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        var layout = UiLayout.Load(layoutPath);
        var column = GameColumn.For(width, height);
        Assert.True(layout.Shows(top), $"{top} was not drawn");

        foreach (var e in layout.Entries.Where(e => e.Kind != "SceneLabel"))
        {
            Assert.True(Inside(e.X, e.Y, e.XMax, e.YMax, 0, 0, width, height), $"{e.Path} at {Box(e)} leaves the window");
            if (e.IsWithin("playPanel"))
                Assert.True(Inside(e.X, e.Y, e.XMax, e.YMax, column.x, column.y, column.x + column.width, column.y + column.height),
                    $"{e.Path} at {Box(e)} leaves the column {column.rect}");
        }

        var entries = layout.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.IsWithin(top)) continue;
            (float x, float y, float xMax, float yMax) own = (e.X, e.Y, e.XMax, e.YMax);
            if (e.Kind == "Label")
            {
                if (e.Text.Trim().Length == 0) continue;
                var d = e.Drawn ?? throw new Xunit.Sdk.XunitException($"{e.Path} (\"{e.Text}\") has no drawn text in the layout");
                Assert.True(d.Size >= d.Nominal * 0.995f, $"{e.Path} (\"{e.Text}\") was shrunk from {d.Nominal:F1} px to {d.Size:F1} px to fit");
                Assert.True(Inside(d.X, d.Y, d.XMax, d.YMax, e.X - 1, e.Y - 1, e.XMax + 1, e.YMax + 1), $"{e.Path} (\"{e.Text}\"): its text spills out of {Box(e)}");
                int ink = UiLayout.PixelsOfItsColour(png, e with { X = d.X, Y = d.Y, Width = d.Width, Height = d.Height }, tolerance: 90);
                // Glyphs of a few pixels are mostly blended edges: of those, a trace of the colour is enough.
                float needed = d.Size < 12 ? 1 : Math.Max(3, d.Width * d.Height * 0.03f);
                Assert.True(ink >= needed, $"{e.Path} (\"{e.Text}\") shows {ink} pixels of its colour in its text's box");
                own = (d.X, d.Y, d.XMax, d.YMax);
            }
            else if (e.Kind != "Image") continue;
            // Nothing drawn later lies over it, but what it lies in, what lies in it, and the badges of its own button.
            for (int j = i + 1; j < entries.Count; j++)
            {
                var o = entries[j];
                // The scene's floating labels are listed last but drawn beneath the interface.
                if (o.Kind is "Label" or "SceneLabel" || o.IsWithin(e.Path) || e.IsWithin(o.Path)) continue;
                if (ButtonOf(entries, o) is { } b && b == ButtonOf(entries, e)) continue;
                float dx = MathF.Min(own.xMax, o.XMax) - MathF.Max(own.x, o.X), dy = MathF.Min(own.yMax, o.YMax) - MathF.Max(own.y, o.Y);
                Assert.False(dx > 0.5f && dy > 0.5f, $"{o.Path} {Box(o)} lies over {e.Path} (\"{e.Text}\")");
            }
        }

        // Beside the column, the backdrop: its gradient's colour at that height, not the board's.
        if (screen == "play" && column.x >= 8)
        {
            var view = column.board;
            foreach (float fy in new[] { 0.25f, 0.5f, 0.75f })
            {
                int y = (int)(view.height * fy);
                var want = BoardSurfaces.BackdropAt(y / view.height);
                foreach (int x in new[] { column.x / 2, width - column.x / 2 })
                {
                    var got = png[x, y];
                    Assert.True(Math.Abs(got.r - want.R) + Math.Abs(got.g - want.G) + Math.Abs(got.b - want.B) <= 24,
                        $"beside the column at {x},{y}: {got}, expected the backdrop's {want}");
                }
            }
        }

        // A banner shown lies in the column's strip and nowhere else.
        var strip = column.banner;
        var banner = DesktopAdService.BannerColour;
        bool IsBanner(int x, int y) => png[x, y] is var p && Math.Abs(p.r - banner.R) + Math.Abs(p.g - banner.G) + Math.Abs(p.b - banner.B) <= 12;
        int row = (int)strip.yMax - 3;
        if (IsBanner(column.x + 3, row))
        {
            Assert.True(IsBanner(column.x + column.width - 4, row), "the banner does not span the column");
            if (column.x >= 4) Assert.False(IsBanner(column.x - 3, row) || IsBanner(column.x + column.width + 2, row), "the banner reaches beyond the column");
            Assert.False(IsBanner(column.x + 3, (int)strip.y - 3), "the banner reaches above its strip, over the board");
        }
    }

    /// <summary>The path of the outermost button the entry lies in (itself included), if any: the whole control it is part of.</summary>
    private static string? ButtonOf(IReadOnlyList<UiLayout.Entry> entries, UiLayout.Entry e)
    {
        string? outer = null;
        foreach (var b in entries)
            if (b.Kind == "Button" && e.IsWithin(b.Path) && (outer is null || b.Path.Length < outer.Length)) outer = b.Path;
        return outer;
    }

    private static bool Inside(float x, float y, float xMax, float yMax, float ax, float ay, float axMax, float ayMax) =>
        x >= ax - 0.5f && y >= ay - 0.5f && xMax <= axMax + 0.5f && yMax <= ayMax + 0.5f;

    private static string Box(UiLayout.Entry e) => $"{e.X:F0},{e.Y:F0} {e.Width:F0}x{e.Height:F0}";
}
