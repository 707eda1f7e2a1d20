using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>The interface in the real window: the demo panel is drawn at every window shape, and a real click reaches its button.</summary>
public sealed class UiWindowTests
{
    private const ulong ReturnKeysym = 0xff0d;

    /// <summary>
    /// The demo's canvas fits a 1080 × 1920 reference inside the window: its 800 × 1000 panel and 440 × 170
    /// button are centred and scaled by the smaller of the two ratios, in a portrait and a landscape window.
    /// </summary>
    [WindowFact]
    public void TheDemoPanel_IsDrawnScaledToTheWindow_WithItsShadowButtonAndText()
    {
        foreach (var (w, h) in new[] { (540, 960), (800, 600) })
        {
            using var tmp = new TempDir();
            var png = Png.Load(Screenshot(tmp.Path, "--ui-demo", w, h));
            Assert.Equal((w, h), (png.Width, png.Height));

            float scale = Math.Min(w / 1080f, h / 1920f);
            float pw = 800 * scale, ph = 1000 * scale, left = (w - pw) / 2, top = (h - ph) / 2;
            string at = $"at {w}x{h}";

            // The panel's own colour in its empty left margin, top to bottom.
            foreach (float fy in new[] { 0.2f, 0.5f, 0.8f })
                AssertNear((30, 140, 120), png[(int)(left + pw * 0.05f), (int)(top + ph * fy)], $"panel {at}, {fy:P0} down");
            // The button in the middle, orange (lighter if the pointer happens to rest on it).
            var face = png[(int)(w / 2f - 150 * scale), h / 2];
            Assert.True(face.r > 235 && face.g is > 125 and < 175 && face.b < 85, $"button {at}: expected orange, got {face}");
            // Outside the rounded corner the scene shows through; inside the panel's edge it does not.
            Assert.NotEqual(Key(30, 140, 120), Key(png[(int)left + 1, (int)top + 1]));

            AssertPicturesDrawn(png, w, h, scale, at);

            // The soft shadow: just below the panel the picture is darker than the same window without the interface.
            var bare = Png.Load(Screenshot(tmp.Path, "--demo", w, h));
            float shadow = 44 * scale;
            foreach (float fx in new[] { 0.3f, 0.5f, 0.7f })
            {
                int sx = (int)(left + pw * fx), sy = (int)(top + ph + shadow * 0.3f);
                Assert.True(Lum(png[sx, sy]) + 4 < Lum(bare[sx, sy]), $"no shadow under the panel {at}: {png[sx, sy]} there, {bare[sx, sy]} without the interface");
            }

            // Text: white glyphs over the title's place, dark glyphs over the button's caption.
            int white = Count(png, w / 2f - 200 * scale, top + 40 * scale, 400 * scale, 120 * scale, p => p.r > 220 && p.g > 220 && p.b > 220);
            int ink = Count(png, w / 2f - 180 * scale, h / 2f - 50 * scale, 360 * scale, 100 * scale, p => p.r < 110 && p.g < 80 && p.b < 60);
            Assert.True(white > 40 * scale * scale * 10, $"no title text {at}: {white} white pixels");
            Assert.True(ink > 30 * scale * scale * 10, $"no caption text on the button {at}: {ink} dark pixels");
        }
    }

    /// <summary>
    /// The demo's item pictures show their own drawings (dark bomb, red heart, yellow bulb), and its block picture
    /// shows three faces of its colour, the top lightest and the right side darkest, as the lit cubes are.
    /// </summary>
    private static void AssertPicturesDrawn(Png png, int w, int h, float scale, string at)
    {
        (byte r, byte g, byte b) Px(float x, float y) => png[(int)(w / 2f + x * scale), (int)(h / 2f - y * scale)];
        // The pictures are 100 units square; the drawings lie a few units off their centres.
        var bomb = Px(-290, -245);
        Assert.True(bomb.r < 80 && bomb.g < 80 && bomb.b < 90, $"bomb picture {at}: expected near black, got {bomb}");
        var heart = Px(-180, -245);
        Assert.True(heart.r > 180 && heart.g < 110 && heart.b < 130, $"heart picture {at}: expected red, got {heart}");
        var bulb = Px(180, -230);
        Assert.True(bulb.r > 200 && bulb.g > 170 && bulb.b < 150, $"light-bulb picture {at}: expected yellow, got {bulb}");

        // The block's faces in layout units (y up), each averaged over its inner part: the number lies on
        // every face alike, and a small face is filtered down as a whole.
        var (x0, yFront, s, d) = UiRenderer.BlockFaces(new Twofold.Engine.UI.ScreenRect(235, 185, 110, 110));
        (int r, int g, int b) Face(System.Numerics.Vector2 tl, System.Numerics.Vector2 tr, System.Numerics.Vector2 bl)
        {
            int r = 0, g = 0, b = 0, n = 0;
            for (float u = 0.2f; u <= 0.81f; u += 0.1f)
                for (float v = 0.2f; v <= 0.81f; v += 0.1f)
                {
                    var p = tl + (tr - tl) * u + (bl - tl) * v;
                    var c = Px(p.X, -p.Y);
                    r += c.r; g += c.g; b += c.b; n++;
                }
            return (r / n, g / n, b / n);
        }
        var top = Face(new(x0 + d, yFront - d), new(x0 + s + d, yFront - d), new(x0, yFront));
        var front = Face(new(x0, yFront), new(x0 + s, yFront), new(x0, yFront + s));
        var side = Face(new(x0 + s, yFront), new(x0 + s + d, yFront - d), new(x0 + s, yFront + s));
        foreach (var (face, name) in new[] { (top, "top"), (front, "front"), (side, "side") })
            Assert.True(face.r > face.g + 40 && face.r > face.b + 30, $"block {name} face {at}: expected the block's rose, got {face}");
        int Lum3((int r, int g, int b) p) => (p.r * 3 + p.g * 6 + p.b) / 10;
        Assert.True(Lum3(top) > Lum3(front) + 6 && Lum3(front) > Lum3(side) + 15, $"block faces {at}: top {top}, front {front}, side {side}");
    }

    [WindowFact]
    public void ARealClickOnTheButton_ReachesItsHandler_AndAClickOnThePanelBesideItOrAPressDraggedOffDoesNot()
    {
        using var tmp = new TempDir();
        var psi = GameProcess.StartInfo(tmp.Path, new[] { "--ui-demo", "--data-dir", Path.Combine(tmp.Path, "data"), "--size", "540x960", "--mute", "--no-msaa" });
        using var game = new RunningGame(Process.Start(psi)!);
        Assert.True(game.WaitFor("ui-demo: ready", TimeSpan.FromSeconds(60)), $"the demo never reached its first frame:\n{game.Log}");
        using var x = new InstantInputWindowTests.FakeInput();
        // The window opens centred on the screen, and the button lies at the window's centre.
        int cx = x.ScreenWidth / 2, cy = x.ScreenHeight / 2;

        x.MoveTo(cx, cy + 150);         // on the panel, below the button
        Thread.Sleep(200);
        x.Click();
        // The window hands the game one button edge a frame, at the pointer's place then: wait before moving on.
        Thread.Sleep(300);
        x.MoveTo(cx, cy);
        Thread.Sleep(300);
        x.Press();
        Thread.Sleep(150);
        x.MoveTo(cx + 200, cy);         // dragged off before the release
        Thread.Sleep(150);
        x.Release();
        Thread.Sleep(300);
        Assert.DoesNotContain("clicked demoButton", game.Log, StringComparison.Ordinal);

        x.MoveTo(cx, cy);
        Thread.Sleep(200);
        x.Click();                      // press and release within one poll
        Assert.True(game.WaitFor("clicked demoButton (demo)", TimeSpan.FromSeconds(5)), $"the click did not reach the button; stderr:\n{game.Log}");

        // Enter presses the panel's main button, the same one.
        x.TapKey(ReturnKeysym);
        Thread.Sleep(500);
        var log = game.Stop();
        Assert.Equal(2, log.Split('\n').Count(l => l.Contains("clicked demoButton", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The window resized while the panel shows: the layout follows the new size, and the whole panel stays
    /// on screen, scaled to fit (the picture is taken at a later frame, after the resize).
    /// </summary>
    [WindowFact]
    public void AfterAResize_ThePanelFollowsTheWindow_AndStaysWhollyOnScreen()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(tmp.Path, "resized.png");
        var psi = GameProcess.StartInfo(tmp.Path, new[] { "--ui-demo", "--data-dir", Path.Combine(tmp.Path, "data"), "--size", "540x960", "--mute", "--no-msaa", "--screenshot", shot, "--frames", "600" });
        using var game = new RunningGame(Process.Start(psi)!);
        Assert.True(game.WaitFor("ui-demo: ready", TimeSpan.FromSeconds(60)), $"the demo never reached its first frame:\n{game.Log}");
        using (var x = new WindowResizer()) x.ResizeTheWindow(540, 960, 800, 600);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.Log.Contains("screenshot written", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(File.Exists(shot), $"no screenshot; stderr:\n{game.Log}");

        var png = Png.Load(shot);
        Assert.Equal((800, 600), (png.Width, png.Height));
        float scale = 600 / 1920f;
        float pw = 800 * scale, ph = 1000 * scale, left = (800 - pw) / 2, top = (600 - ph) / 2;
        foreach (float fy in new[] { 0.03f, 0.5f, 0.97f })
            AssertNear((30, 140, 120), png[(int)(left + pw * 0.05f), (int)(top + ph * fy)], $"panel after the resize, {fy:P0} down");
        foreach (float fx in new[] { 0.03f, 0.97f })
            AssertNear((30, 140, 120), png[(int)(left + pw * fx), (int)(top + ph * 0.5f)], $"panel after the resize, {fx:P0} across");
        Assert.NotEqual(Key(30, 140, 120), Key(png[(int)left - 3, 300]));
    }

    /// <summary>Resizes the game's window through the X server, as a window manager would.</summary>
    internal sealed class WindowResizer : IDisposable
    {
        private readonly IntPtr _d = Xlib.OpenDisplay();

        public void ResizeTheWindow(uint fromW, uint fromH, uint toW, uint toH)
        {
            var windows = Xlib.TopLevelWindows(_d);
            ulong found = 0;
            foreach (var w in windows)
                if (Xlib.XGetGeometry(_d, w, out _, out _, out _, out uint width, out uint height, out _, out _) != 0 && width == fromW && height == fromH) found = w;
            Assert.True(found != 0, $"no {fromW}x{fromH} window among {windows.Count}");
            _ = Xlib.XResizeWindow(_d, found, toW, toH);
            _ = Xlib.XSync(_d, 0);
        }

        public void Dispose()
        {
            _ = Xlib.XCloseDisplay(_d);
        }
    }

    /// <summary>Frame 10 of a fixed-step run of the demo board, with or without the interface.</summary>
    private static string Screenshot(string dir, string demo, int w, int h)
    {
        var shot = Path.Combine(dir, demo.TrimStart('-') + ".png");
        var run = GameProcess.Run(dir, [demo, "--data-dir", Path.Combine(dir, "data"), "--size", $"{w}x{h}", "--mute", "--no-msaa", "--screenshot", shot, "--frames", "10"]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot), $"{demo} at {w}x{h}: exit code {run.ExitCode}; stderr:\n{run.Errors}");
        return shot;
    }

    private static int Key(int r, int g, int b) => r >> 3 << 10 | g >> 3 << 5 | b >> 3;
    private static int Key((byte r, byte g, byte b) p) => Key(p.r, p.g, p.b);
    private static int Lum((byte r, byte g, byte b) p) => (p.r * 3 + p.g * 6 + p.b) / 10;

    private static void AssertNear((int r, int g, int b) want, (byte r, byte g, byte b) got, string what) =>
        Assert.True(Math.Abs(want.r - got.r) + Math.Abs(want.g - got.g) + Math.Abs(want.b - got.b) <= 24, $"{what}: expected about {want}, got {got}");

    private static int Count(Png png, float x, float y, float w, float h, Func<(byte r, byte g, byte b), bool> match)
    {
        int n = 0;
        for (int j = (int)y; j < (int)(y + h) && j < png.Height; j++)
            for (int i = (int)x; i < (int)(x + w) && i < png.Width; i++)
                if (i >= 0 && j >= 0 && match(png[i, j])) n++;
        return n;
    }
}
