using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>The side buttons' sizes and places for the screen's size, at start and after the window is resized.</summary>
public sealed class SideButtonTests
{
    /// <summary>Screen size → button width, height, column offset x, top row y0 and row step s, in pixels.</summary>
    public static TheoryData<int, int, float, float, float, float, float> Screens => new()
    {
        { 1080, 1920, 135f, 155f, 434.1f, 832.5f, 173.4f },
        { 720, 1280, 90f, 110f, 289.4f, 555f, 115.6f },
        // Narrow and wide windows: the height stays the width plus 20 pixels.
        { 270, 960, 33.75f, 53.75f, 98.925f, 433.125f, 52.95f },
        { 1600, 900, 200f, 220f, 682f, 321.875f, 218f },
    };

    private static void AssertLayout(int W, int H, float w, float h, float x, float y0, float s)
    {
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
            AssertClose(new Vector2(W / 2f + X - w / 2, H / 2f - Y - h / 2), new Vector2(screen.x, screen.y), button.name + " on screen");
            AssertClose(new Vector2(w, h), new Vector2(screen.width, screen.height), button.name + " on screen");
        }
        // The columns keep the margin H/50 from the screen's edges.
        float e = H / 50f;
        Assert.Equal(e, ui.playSettingBtn!.rectTransform.screenRect.x, 0.01f);
        Assert.Equal(W - e, ui.lightBulbBtn!.rectTransform.screenRect.xMax, 0.01f);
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
        // The buttons' contents are scaled with them: the bomb's count stays inside its button.
        var button = UIManager._instance!.bombBtn!.rectTransform.screenRect;
        var count = UIManager._instance.bombItemNum!.rectTransform.screenRect;
        Assert.True(count.x >= button.x - 0.01f && count.xMax <= button.xMax + 0.01f && count.yMax <= button.yMax + 0.01f,
            $"the count {count} leaves its button {button}");
    }
}
