using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The real panels in the real window: a click sent through the X server on the play screen's settings button
/// opens the in-game settings, the keys work them as a player's keyboard does, and a window resized while a
/// panel is open keeps all of that panel on screen.
/// </summary>
public sealed class PanelWindowTests
{
    private const ulong ReturnKeysym = 0xff0d, EscapeKeysym = 0xff1b, TabKeysym = 0xff09, ShiftKeysym = 0xffe1, RightKeysym = 0xff53;
    private const int Width = DesktopOptions.DefaultWidth, Height = DesktopOptions.DefaultHeight;

    /// <summary>
    /// Where the button lies comes from a screenshot run's layout at the same window size. A click there, press
    /// and release within one poll, opens the in-game settings; Enter presses that panel's main button and play
    /// resumes; Esc during play (the back key) opens the quit panel; Enter on it closes it, never reaching a panel
    /// that is hidden. The trace says what was shown and hidden.
    /// </summary>
    [WindowFact]
    public void ARealClickOpensTheInGameSettings_AndEnterAndEscWorkThePanels()
    {
        using var tmp = new TempDir();
        var (_, layout, _) = PanelScreenshotWindowTests.Shoot(tmp.Path, "click-layout", [], frames: 20);
        var button = layout.Named("playSettingBtn", "Button");

        var psi = GameProcess.StartInfo(tmp.Path, ["--data-dir", Path.Combine(tmp.Path, "play"), "--size", "540x960", "--seed", "3", "--mute", "--no-msaa", "--trace-ui"]);
        using var game = new RunningGame(Process.Start(psi)!);
        Assert.True(game.WaitFor("ui: show Movetoaim", TimeSpan.FromSeconds(60)), $"the game never reached its first frame of play:\n{game.Log}");
        Thread.Sleep(500);
        using var x = new InstantInputWindowTests.FakeInput();
        // The window opens centred on the screen.
        int left = (x.ScreenWidth - Width) / 2, top = (x.ScreenHeight - Height) / 2;
        x.MoveTo(left + (int)(button.X + button.Width / 2), top + (int)(button.Y + button.Height / 2));
        Thread.Sleep(200);
        x.Click();
        Assert.True(game.WaitFor("ui: show playSettingPanel", TimeSpan.FromSeconds(5)), $"the click did not open the in-game settings:\n{game.Log}");
        // Off the buttons, so that the keys alone act from here on.
        x.MoveTo(left + 5, top + Height / 2);
        Thread.Sleep(300);

        x.TapKey(ReturnKeysym);
        Assert.True(game.WaitFor("ui: hide playSettingPanel", TimeSpan.FromSeconds(5)), $"Enter did not close the in-game settings:\n{game.Log}");
        Thread.Sleep(500);   // play resumes 0.1 s after the panel closes
        x.TapKey(EscapeKeysym);
        Assert.True(game.WaitFor("ui: show quitPanel", TimeSpan.FromSeconds(5)), $"Esc during play did not open the quit panel:\n{game.Log}");
        Thread.Sleep(300);
        x.TapKey(ReturnKeysym);
        Assert.True(game.WaitFor("ui: hide quitPanel", TimeSpan.FromSeconds(5)), $"Enter did not close the quit panel:\n{game.Log}");
        Thread.Sleep(300);

        var log = game.Stop();
        // Each key acted once, on the panel shown: the settings opened once, the quit panel once.
        Assert.Equal(1, Count(log, "ui: show playSettingPanel"));
        Assert.Equal(1, Count(log, "ui: show quitPanel"));
        Assert.DoesNotContain("ui: command quitYes", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The keyboard on the quit panel in the real window: Esc opens it with the focus on its main button (No);
    /// Tab moves the focus to Yes, Shift+Tab back, Right stays on No (nothing lies further right), Tab to Yes
    /// again, and Enter presses Yes, which quits as closing the window does. The trace says where the focus went.
    /// A screenshot run shows the focus: a bright ring just outside the focused button, none around the other.
    /// </summary>
    [WindowFact]
    public void Tab_MovesAVisibleFocus_OnTheQuitPanel_AndEnterPressesTheFocusedButton()
    {
        using var tmp = new TempDir();
        var (png, layout, _) = PanelScreenshotWindowTests.Shoot(tmp.Path, "quit-focus", ["--press", "key:Escape,key:Tab"], frames: 40);
        var yes = layout.Named("quitYesBtn", "Button");
        var no = layout.Named("quitNoBtn", "Button");
        Assert.True(RingPixels(png, yes) > (yes.Width + yes.Height) * 0.5f, $"no focus ring around Yes: {RingPixels(png, yes)} pixels");
        Assert.True(RingPixels(png, no) < 10, $"a ring around No too: {RingPixels(png, no)} pixels");

        var psi = GameProcess.StartInfo(tmp.Path, ["--data-dir", Path.Combine(tmp.Path, "play"), "--seed", "3", "--mute", "--no-msaa", "--trace-ui"]);
        using var game = new RunningGame(Process.Start(psi)!);
        Assert.True(game.WaitFor("ui: show Movetoaim", TimeSpan.FromSeconds(60)), $"the game never reached its first frame of play:\n{game.Log}");
        Thread.Sleep(500);
        using var x = new InstantInputWindowTests.FakeInput();
        // The pointer off the window: the keys alone act.
        x.MoveTo(0, 0);
        x.TapKey(EscapeKeysym);
        Assert.True(game.WaitFor("ui: focus quitNoBtn", TimeSpan.FromSeconds(5)), $"Esc did not open the quit panel with No focused:\n{game.Log}");
        Thread.Sleep(200);
        x.TapKey(TabKeysym);
        Assert.True(game.WaitFor("ui: focus quitYesBtn", TimeSpan.FromSeconds(5)), $"Tab did not move the focus to Yes:\n{game.Log}");
        Thread.Sleep(200);
        x.KeyDown(ShiftKeysym);
        Thread.Sleep(100);
        x.TapKey(TabKeysym);
        Thread.Sleep(100);
        x.KeyUp(ShiftKeysym);
        Assert.True(Until(() => Count(game.Log, "ui: focus quitNoBtn") == 2), $"Shift+Tab did not move the focus back to No:\n{game.Log}");
        Thread.Sleep(200);
        x.TapKey(RightKeysym);
        Thread.Sleep(300);
        x.TapKey(TabKeysym);
        Assert.True(Until(() => Count(game.Log, "ui: focus quitYesBtn") == 2), $"Tab did not move the focus to Yes again:\n{game.Log}");
        Thread.Sleep(200);
        x.TapKey(ReturnKeysym);
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(20)), $"Enter on Yes did not quit:\n{game.Log}");
        var log = game.Log;
        Assert.Contains("ui: command quitYes", log, StringComparison.Ordinal);
        Assert.DoesNotContain("ui: command quitNo", log, StringComparison.Ordinal);
        // Right from No found nothing further right: the focus did not move for it.
        Assert.Equal(2, Count(log, "ui: focus quitNoBtn"));
    }

    private static bool Until(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!done() && DateTime.UtcNow < until) Thread.Sleep(20);
        return done();
    }

    /// <summary>Pixels of the focus ring's colour in a band just outside the entry's rectangle.</summary>
    private static int RingPixels(Png png, UiLayout.Entry e)
    {
        int n = 0;
        float band = Math.Max(6, e.Height * 0.12f);
        for (int y = (int)(e.Y - band); y <= (int)(e.YMax + band); y++)
            for (int x = (int)(e.X - band); x <= (int)(e.XMax + band); x++)
            {
                if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
                bool inside = x >= e.X && x < e.XMax && y >= e.Y && y < e.YMax;
                if (inside) continue;
                var p = png[x, y];
                if (p.r > 225 && p.g > 195 && p.b is > 70 and < 150) n++;
            }
        return n;
    }

    /// <summary>
    /// The in-game settings are opened, then the window is made landscape, shorter than the panel was tall at
    /// the old size: the layout follows the new size in the next frames, every widget of the panel lies inside
    /// the window, the panel shows in its own colour, and the side buttons are laid out for the new column.
    /// </summary>
    [WindowFact]
    public void AfterAResize_TheOpenPanelStaysWhollyOnScreen()
    {
        using var tmp = new TempDir();
        var shot = Path.Combine(PanelScreenshotWindowTests.OutputDir(), "resized-playSettingPanel.png");
        var layoutPath = Path.Combine(tmp.Path, "resized.tsv");
        File.Delete(shot);
        var psi = GameProcess.StartInfo(tmp.Path, ["--data-dir", Path.Combine(tmp.Path, "data"), "--size", "540x960", "--seed", "3", "--mute", "--no-msaa", "--trace-ui",
            "--press", "playSettingBtn", "--screenshot", shot, "--frames", "900", "--ui-layout", layoutPath]);
        using var game = new RunningGame(Process.Start(psi)!);
        Assert.True(game.WaitFor("ui: show playSettingPanel", TimeSpan.FromSeconds(60)), $"the in-game settings never opened:\n{game.Log}");
        using (var x = new UiWindowTests.WindowResizer()) x.ResizeTheWindow(Width, Height, 800, 500);
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!game.Log.Contains("interface layout written", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(File.Exists(shot) && File.Exists(layoutPath), $"no screenshot; stderr:\n{game.Log}");

        var png = Png.Load(shot);
        Assert.Equal((800, 500), (png.Width, png.Height));
        var layout = UiLayout.Load(layoutPath);
        var within = layout.Entries.Where(e => e.IsWithin("playSettingPanel")).ToList();
        Assert.True(within.Count >= 5, $"the in-game settings panel is not drawn after the resize: {within.Count} widgets");
        foreach (var e in within) PanelScreenshotWindowTests.AssertOnScreen(png, e, "after the resize");
        PanelScreenshotWindowTests.AssertPanelDrawn(png, layout.PanelOf("playSettingPanel"), "after the resize");

        // The side buttons were laid out again for the new window's column (281 × 500): an eighth of its width wide, in it.
        var column = Twofold.Engine.UI.GameColumn.For(800, 500);
        foreach (var name in new[] { "playSettingBtn", "bombBtn", "heartBtn", "lightBulbBtn" })
        {
            var b = layout.Named(name, "Button");
            Assert.True(Math.Abs(b.Width - column.width * 0.125f) < 1, $"{name} is {b.Width:F1} px wide after the resize to 800 px, not {column.width * 0.125f:F1}");
            Assert.True(b.X >= column.x && b.XMax <= column.x + column.width, $"{name} at {b.X:F0}..{b.XMax:F0} leaves the column {column.rect}");
        }
    }

    private static int Count(string log, string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}
