using System.Text;

namespace Twofold.Desktop.Tests;

/// <summary>
/// Pictures of the real screens in the real window, in each language: the play screen with its labels, the game
/// over, the settings panel and the main menu, reached as a player reaches them (buttons clicked through the
/// pointer, the game brought to its end). Each picture is kept as test output (screenshots/ beside the tests, or
/// TWOFOLD_SCREENSHOT_DIR) and checked against the layout the game wrote beside it: the screen's panel shows in
/// its own colour, each of its labels has ink of its colour inside its rectangle, all of it on screen, the texts
/// are in the language asked for, and no label has a character the font lacks.
/// </summary>
public sealed class PanelScreenshotWindowTests
{
    /// <summary>How to reach a screen, the panel it shows (none for the play screen, a container), its labels, and buttons and toggles on it.</summary>
    private sealed record ScreenCase(string[] Args, string Panel, string[] Labels, string[] Controls);

    private static readonly Dictionary<string, ScreenCase> Screens = new()
    {
        ["play"] = new([], "playPanel", ["cubeScore", "largestCubeNum", "bombItemNum", "heartItemNum", "lightItemNum"],
            ["playSettingBtn", "bombBtn", "heartBtn", "lightBulbBtn"]),
        ["gameover"] = new(["--game-over"], "gameOverPanel",
            ["gameOverText", "overCubeScore", "overLargestCubeNum", "overContinueBtnText", "overRestartBtnText", "overHighscoresBtnText"],
            ["overContinueBtn", "overRestartBtn", "overHighscoresBtn"]),
        ["settings"] = new(["--press", "playSettingBtn,menuBtn,settingBtn"], "settingPanel",
            ["musicToggleText", "soundToggleText", "vibToggleText", "okBtnText"], ["musicToggle", "soundToggle", "vibToggle", "okBtn"]),
        ["menu"] = new(["--press", "playSettingBtn,menuBtn"], "menuPanel", ["playBtnText", "settingBtnText", "maxScoreBtnText"],
            ["playBtn", "settingBtn", "maxScoreBtn"]),
        ["highscores"] = new(["--game-over", "--press", "overHighscoresBtn"], "maxScorePanel",
            ["maxScoreTitle", "bestTitleText", "bestScoreText", "bestCubeText", "thisGameTitleText", "maxPanelScore", "maxScoreCloseBtnText"],
            ["maxScoreCloseBtn"]),
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var screen in Screens.Keys)
            foreach (var lang in new[] { "en", "ko", "zh" })
                data.Add(screen, lang);
        return data;
    }

    internal static string OutputDir()
    {
        var dir = Environment.GetEnvironmentVariable("TWOFOLD_SCREENSHOT_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [WindowTheory]
    [MemberData(nameof(Cases))]
    public void TheScreen_IsDrawn_WithItsPanelAndLabels_InTheLanguage(string screen, string lang)
    {
        var c = Screens[screen];
        using var tmp = new TempDir();
        var (png, layout, log) = Shoot(tmp.Path, $"{screen}-{lang}", ["--lang", lang, .. c.Args]);
        string what = $"{screen} in {lang}";

        Assert.False(log.Contains("the loaded font lacks", StringComparison.Ordinal), $"{what}: a label the font cannot draw:\n{log}");
        Assert.False(log.Contains("script: no", StringComparison.Ordinal), $"{what}: the way to the screen failed:\n{log}");
        Assert.True(layout.Shows(c.Panel), $"{what}: {c.Panel} was not drawn");
        if (screen != "play") AssertPanelDrawn(png, layout.PanelOf(c.Panel), what);
        // A button's caption or picture and a switch's knob cover part of it; its colour shows over the rest.
        foreach (var name in c.Controls) AssertPanelDrawn(png, layout.Named(name), what, share: 0.2f);

        var texts = new StringBuilder();
        foreach (var name in c.Labels)
        {
            var label = layout.Named(name, "Label");
            Assert.True(label.Text.Trim().Length > 0, $"{what}: {name} has no text");
            AssertOnScreen(png, label, what);
            // A few strokes of the label's colour at least: a blank or hidden label has none.
            int ink = UiLayout.PixelsOfItsColour(png, label, tolerance: 90);
            Assert.True(ink >= 15, $"{what}: {name} (\"{label.Text}\") shows {ink} pixels of its colour {label.Colour} at {label.X:F0},{label.Y:F0} {label.Width:F0}x{label.Height:F0}");
            texts.Append(label.Text);
        }
        AssertLanguage(texts.ToString(), lang, what);
    }

    /// <summary>A full run to a screenshot at frame 90, its layout beside it; the picture is kept.</summary>
    internal static (Png png, UiLayout layout, string log) Shoot(string dir, string name, string[] args, int frames = 90)
    {
        var shot = Path.Combine(OutputDir(), name + ".png");
        var layoutPath = Path.Combine(dir, name + ".tsv");
        File.Delete(shot);
        var run = GameProcess.Run(dir, ["--data-dir", Path.Combine(dir, "data"), "--size", "540x960", "--seed", "3", "--mute", "--no-msaa",
            "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--ui-layout", layoutPath, .. args]);
        Assert.True(run.ExitCode == 0 && File.Exists(shot) && File.Exists(layoutPath), $"{name}: exit code {run.ExitCode}; stderr:\n{run.Errors}");
        return (Png.Load(shot), UiLayout.Load(layoutPath), run.Errors);
    }

    /// <summary>The widget lies on screen and its own colour shows over at least <paramref name="share"/> of it.</summary>
    internal static void AssertPanelDrawn(Png png, UiLayout.Entry panel, string what, float share = 0.25f)
    {
        AssertOnScreen(png, panel, what);
        int own = UiLayout.PixelsOfItsColour(png, panel, tolerance: 40);
        float area = UiLayout.Area(png, panel);
        Assert.True(own >= area * share, $"{what}: {panel.Name} shows its colour {panel.Colour} over {own} of {area:F0} pixels");
    }

    internal static void AssertOnScreen(Png png, UiLayout.Entry e, string what) =>
        Assert.True(e.X >= -0.5f && e.Y >= -0.5f && e.XMax <= png.Width + 0.5f && e.YMax <= png.Height + 0.5f,
            $"{what}: {e.Path} at {e.X:F0},{e.Y:F0} {e.Width:F0}x{e.Height:F0} is not wholly inside the {png.Width}x{png.Height} window");

    /// <summary>The labels' texts are in the language: Hangul for Korean, Han characters for Chinese, neither for English.</summary>
    private static void AssertLanguage(string texts, string lang, string what)
    {
        bool hangul = texts.Any(ch => ch is >= '\uAC00' and <= '\uD7A3');
        bool han = texts.Any(ch => ch is >= '\u4E00' and <= '\u9FFF');
        var (wantHangul, wantHan) = lang switch { "ko" => (true, false), "zh" => (false, true), _ => (false, false) };
        Assert.True(hangul == wantHangul && han == wantHan, $"{what}: the labels read \"{texts}\"");
    }
}
