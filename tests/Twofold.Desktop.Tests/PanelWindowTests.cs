using System.Diagnostics;

namespace Twofold.Desktop.Tests;

/// <summary>
/// The real panels in the real window: a click sent through the X server on the play screen's settings button
/// opens the in-game settings, the keys work them as a player's keyboard does, and a window resized while a
/// panel is open keeps all of that panel on screen.
/// </summary>
public sealed class PanelWindowTests
{
    private const ulong ReturnKeysym = 0xff0d, EscapeKeysym = 0xff1b;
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
    /// The in-game settings are opened, then the window is made landscape, shorter than the panel was tall at
    /// the old size: the layout follows the new size in the next frames, every widget of the panel lies inside
    /// the window, the panel shows in its own colour, and the side buttons are laid out for the new width.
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

        // The side buttons were laid out again for the new window: an eighth of its width wide, on screen.
        foreach (var name in new[] { "playSettingBtn", "bombBtn", "heartBtn", "lightBulbBtn" })
        {
            var b = layout.Named(name, "Button");
            Assert.True(Math.Abs(b.Width - 800 * 0.125f) < 1, $"{name} is {b.Width:F1} px wide after the resize to 800 px, not 100");
            PanelScreenshotWindowTests.AssertOnScreen(png, b, "after the resize");
        }
    }

    private static int Count(string log, string text) => log.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));
}
