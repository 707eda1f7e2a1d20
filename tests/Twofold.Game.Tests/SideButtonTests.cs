using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>
/// The side buttons' sizes and places for the game's column, at start and after the window is resized. The
/// column is the window up to 9:16; a wider window's column is 9:16 and centred, and the formulas take its width.
/// </summary>
public sealed class SideButtonTests
{
    /// <summary>Window size → button width, height, column offset x, top row y0 and row step s, in pixels.</summary>
    public static TheoryData<int, int, float, float, float, float, float> Screens => new()
    {
        { 1080, 1920, 135f, 155f, 434.1f, 832.5f, 173.4f },
        { 720, 1280, 90f, 110f, 289.4f, 555f, 115.6f },
        // Narrow and wide windows: the height stays the width plus 20 pixels.
        { 270, 960, 33.75f, 53.75f, 98.925f, 433.125f, 52.95f },
        // A 506 × 900 column in the middle, not the window's 1600.
        { 1600, 900, 63.25f, 83.25f, 203.375f, 390.25f, 81.25f },
        { 3840, 2160, 151.875f, 171.875f, 488.3625f, 936.5625f, 195.075f },
    };

    private static void AssertLayout(int windowW, int H, float w, float h, float x, float y0, float s)
    {
        var column = GameColumn.For(windowW, H);
        int W = column.width;
        var ui = UIManager._instance!;
        var expected = new (Button? button, float X, float Y)[]
        {
            (ui.playSettingBtn, -x, y0), (ui.bombBtn, -x, y0 - s), (ui.heartBtn, -x, y0 - 2 * s), (ui.lightBulbBtn, x, y0 - s),
        };
        foreach (var (button, X, Y) in expected)
        {
            var r = button!.rectTransform;
            Assert.Equal(new Vector2(0.5f, 0.5f), r.anchorMin);
            Assert.Equal(new Vector2(0.5f, 0.5f), r.anchorMax);
            Assert.Equal(new Vector2(0.5f, 0.5f), r.pivot);
            AssertClose(new Vector2(w, h), r.sizeDelta, button.name);
            AssertClose(new Vector2(X, Y), r.anchoredPosition, button.name);
            // One layout unit per screen pixel: the rectangle on the screen is the layout's, measured from the centre, y down.
            var screen = r.screenRect;
            AssertClose(new Vector2(column.x + W / 2f + X - w / 2, H / 2f - Y - h / 2), new Vector2(screen.x, screen.y), button.name + " on screen");
            AssertClose(new Vector2(w, h), new Vector2(screen.width, screen.height), button.name + " on screen");
        }
        // The columns keep the margin H/50 from the screen's edges.
        float e = H / 50f;
        Assert.Equal(column.x + e, ui.playSettingBtn!.rectTransform.screenRect.x, 0.01f);
        Assert.Equal(column.x + W - e, ui.lightBulbBtn!.rectTransform.screenRect.xMax, 0.01f);
        var scale = UIScaleManager._instance!;
        Assert.Equal((W, H), ((int)scale.screenX, (int)scale.screenY));
    }

    private static void AssertClose(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void AtStart_TheButtonsFollowTheScreensSize(int W, int H, float w, float h, float x, float y0, float s)
    {
        using var game = new TestGame(load: false);
        Screen.SetSize(W, H);
        game.Host.LoadScene(PlayScene.Name);
        game.Step();
        AssertLayout(W, H, w, h, x, y0, s);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void AfterAResize_TheSameFormulasPlaceThemAgain(int W, int H, float w, float h, float x, float y0, float s)
    {
        using var game = new TestGame();
        game.Step();
        Screen.SetSize(W, H);
        game.Step();
        AssertLayout(W, H, w, h, x, y0, s);
        AssertContentsShow(W, H);
    }

    /// <summary>
    /// Below about 1000 pixels of height the row step (width plus margin) is less than the height (width plus 20),
    /// so the heart button covers the foot of the bomb button: the contents are scaled evenly into the part that
    /// shows, and the count stays readable above the heart.
    /// </summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(270, 480)]
    public void TheCounts_StayInThePartOfTheirButtonThatShows_AndKeepTheirShape(int width, int height)
    {
        using var game = new TestGame();
        game.Step();
        Screen.SetSize(width, height);
        game.Step();
        var ui = UIManager._instance!;
        var settings = ui.playSettingBtn!.rectTransform.screenRect;
        var bomb = ui.bombBtn!.rectTransform.screenRect;
        var heart = ui.heartBtn!.rectTransform.screenRect;
        Assert.True(bomb.yMax > heart.y, $"at {width}x{height} the buttons do not overlap ({bomb}, {heart}): pick a smaller window");
        foreach (var (count, own, below) in new[] { (ui.bombItemNum!, bomb, heart), (ui.heartItemNum!, heart, (ScreenRect?)null) }
                     .Select(c => (c.Item1.rectTransform.screenRect, c.Item2, c.Item3)))
        {
            Assert.True(count.x >= own.x - 0.01f && count.xMax <= own.xMax + 0.01f && count.y >= own.y - 0.01f && count.yMax <= own.yMax + 0.01f,
                $"the count {count} leaves its button {own}");
            if (below is { } b) Assert.True(count.yMax <= b.y + 0.01f, $"the count {count} reaches under the next button {b}");
        }
        var icon = game.Scene.Find("bombBtnIcon")!.GetComponent<Image>()!.rectTransform.screenRect;
        Assert.Equal(icon.width, icon.height, 0.01f);
        // The bomb lies over the settings button's foot and under the heart's top: its picture shows between.
        Assert.True(icon.y >= bomb.y - 0.01f && icon.yMax <= heart.y + 0.01f && settings.yMax >= bomb.y, $"the bomb's picture {icon} is covered ({bomb}, {heart})");
    }

    private static void AssertContentsShow(int W, int H)
    {
        // The buttons' contents are scaled with them: the bomb's count stays inside its button.
        var button = UIManager._instance!.bombBtn!.rectTransform.screenRect;
        var count = UIManager._instance.bombItemNum!.rectTransform.screenRect;
        Assert.True(count.x >= button.x - 0.01f && count.xMax <= button.xMax + 0.01f && count.yMax <= button.yMax + 0.01f,
            $"the count {count} leaves its button {button} in a {W}x{H} column");
    }
}
