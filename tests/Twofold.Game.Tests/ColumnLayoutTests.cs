using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>
/// Every screen at the window sizes players use, portrait and landscape: the play screen lies in the game's
/// column, each screen's widgets stay on screen, no control or text of the screen on top is covered by another
/// widget (only by what lies inside it), and texts keep their size against the column.
/// </summary>
public sealed class ColumnLayoutTests
{
    public static readonly (int w, int h)[] Sizes = [(360, 640), (540, 960), (1280, 720), (1920, 1080), (3840, 2160), (900, 600)];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var screen in new[] { "play", "menuPanel", "quitPanel", "settingPanel", "maxScorePanel", "playSettingPanel", "rewardPanel",
                     "noticePanel", "gameOverPanel", "maxPanel", "plusPanel", "privacyPanel" })
            foreach (var (w, h) in Sizes)
                data.Add(screen, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryScreen_StaysOnScreen_WithNothingOfItCovered(string screen, int width, int height)
    {
        using var game = new TestGame();
        game.Step();
        Screen.SetSize(width, height);
        var ui = UIManager._instance!;
        GameObject top = ui.playPanel!;
        if (screen == "play")
        {
            // Everything the play screen can show at once: the aim hint, the light bulb's countdown and the preview.
            foreach (var o in new[] { ui.Movetoaim!, ui.nextCubeNotice!, ui.lightBulbMask!.gameObject }) o.SetActive(true);
        }
        else
        {
            top = new[] { ui.menuPanel, ui.quitPanel, ui.settingPanel, ui.maxScorePanel, ui.playSettingPanel, ui.rewardPanel, ui.noticePanel,
                ui.gameOverPanel, ui.maxPanel, ui.plusPanel, ui.privacyPanel }.Single(p => p!.name == screen)!;
            top.SetActive(true);
        }
        game.Step();

        var column = GameColumn.For(width, height);
        var widgets = new List<Widget>();
        UiTree.Collect(game.Scene, widgets);
        string at = $"{screen} at {width}x{height}";
        foreach (var w in widgets)
            AssertInside(w, new ScreenRect(0, 0, width, height), $"{at}: {w.name} leaves the window");
        foreach (var w in widgets.Where(w => Within(w.transform, ui.playPanel!.transform)))
            AssertInside(w, column.rect, $"{at}: {w.name} leaves the column {column.rect}");

        var mine = widgets.Where(w => Within(w.transform, top.transform)).ToList();
        Assert.NotEmpty(mine);
        foreach (var w in mine)
        {
            var r = w.rectTransform.screenRect;
            if (w is Button or Toggle)
            {
                // A press at its middle reaches it (or something inside it).
                var hit = game.Host.Ui.HitTest(game.Scene, r.center);
                Assert.True(hit is not null && Within(hit.transform, w.transform), $"{at}: a press on {w.name}'s middle reaches {hit?.name ?? "nothing"}");
            }
            if (w is Label { text.Length: > 0 } or Image)
            {
                // Nothing drawn later lies over it, but what it lies in or what lies in it.
                for (int i = widgets.IndexOf(w) + 1; i < widgets.Count; i++)
                {
                    var o = widgets[i];
                    if (o is Label || Within(o.transform, w.transform) || Within(w.transform, o.transform)) continue;
                    // A badge on a button's picture (the side buttons' plus and its ad tag) is part of the same button.
                    if (ButtonOf(o.transform) is { } b && b == ButtonOf(w.transform)) continue;
                    var q = o.rectTransform.screenRect;
                    float dx = MathF.Min(r.xMax, q.xMax) - MathF.Max(r.x, q.x), dy = MathF.Min(r.yMax, q.yMax) - MathF.Max(r.y, q.y);
                    Assert.False(dx > 0.5f && dy > 0.5f, $"{at}: {o.name} {q} covers {w.name} {r}");
                }
            }
        }

        // Texts keep their size against the column: what 540 × 960 gives, scaled with the column's height.
        var score = ui.cubeScore!;
        Assert.Equal(score.fontSize * column.height / 1920f, score.fontSize * score.rectTransform.pixelScale, 0.02f * score.fontSize);
    }

    private static void AssertInside(Widget w, ScreenRect area, string what)
    {
        var r = w.rectTransform.screenRect;
        Assert.True(r.x >= area.x - 0.5f && r.y >= area.y - 0.5f && r.xMax <= area.xMax + 0.5f && r.yMax <= area.yMax + 0.5f, $"{what}: {r}");
    }

    /// <summary>The outermost button the object lies in (itself included): the whole control it is part of.</summary>
    private static Button? ButtonOf(Transform? t)
    {
        Button? outer = null;
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Button>() is { } b) outer = b;
        return outer;
    }

    private static bool Within(Transform t, Transform ancestor)
    {
        for (var p = t; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }
}
