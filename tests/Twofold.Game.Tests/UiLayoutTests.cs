using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>Where rectangles land on the screen: anchors, pivot, size and position, parents, scale and canvas scaling.</summary>
public sealed class UiLayoutTests
{
    /// <summary>
    /// sizeDelta is added to the span between the anchors, so it is the whole size when they
    /// coincide and a margin when they are apart: 540 - 40 = 500 wide. In "stretched and moved" the
    /// anchors span the lower 480 units; moved up by 100 the top edge is at 580 from the bottom,
    /// which is 960 - 580 = 380 from the top.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, ScreenRect> Layouts => new()
    {
        // case, anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition → screen rectangle on a 540×960 screen
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(0, 0), new(220, 455, 100, 50) },
        { "y runs upwards", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), new(10, 20), new(230, 435, 100, 50) },
        { "bottom-left corner", new(0, 0), new(0, 0), new(0, 0), new(100, 50), new(10, 20), new(10, 890, 100, 50) },
        { "top-right corner", new(1, 1), new(1, 1), new(1, 1), new(100, 50), new(-10, -20), new(430, 20, 100, 50) },
        { "pivot at the top-left", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(100, 50), new(0, 0), new(270, 480, 100, 50) },
        { "stretched with a margin", new(0, 0), new(1, 1), new(0.5f, 0.5f), new(-40, -40), new(0, 0), new(20, 20, 500, 920) },
        { "a bar along the top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, 120), new(0, 0), new(0, 0, 540, 120) },
        { "stretched and moved", new(0, 0), new(1, 0.5f), new(0.5f, 0.5f), new(0, 0), new(0, 100), new(0, 380, 540, 480) },
    };

    /// <summary>
    /// The first value of a row only names the case in the test results; the test body ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void AnchorsPivotSizeAndPosition_PlaceTheRectangle(string _, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 size, Vector2 position, ScreenRect expected)
    {
        using var ui = new UiScene();
        var r = ui.Scene.CreateObject("R", ui.Canvas.transform).AddComponent<RectTransform>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot;
        r.sizeDelta = size;
        r.anchoredPosition = position;
        AssertRect(expected, r.screenRect);
    }

    [Fact]
    public void AChild_IsLaidOutInItsParent_AndScaledAboutItsParentsPivot()
    {
        using var ui = new UiScene();
        var parent = ui.Scene.CreateObject("Parent", ui.Canvas.transform).AddComponent<RectTransform>();
        // With anchors and pivot all at zero, the position is that of the bottom-left corner: the
        // parent covers 100 to 300 across and, from the top, 760 to 860.
        parent.anchorMin = parent.anchorMax = parent.pivot = Vector2.Zero;
        parent.sizeDelta = new(200, 100);
        parent.anchoredPosition = new(100, 100);
        // An object between the two without a rectangle of its own does not count as a parent.
        var plain = ui.Scene.CreateObject("Group", parent.transform);
        var child = ui.Scene.CreateObject("Child", plain.transform).AddComponent<RectTransform>();
        child.Stretch();
        // Ten units come off each side of the 200 × 100 parent, giving 180 × 80 at (110, 770).
        child.sizeDelta = new(-20, -20);
        AssertRect(new(110, 770, 180, 80), child.screenRect);

        // Half size about the parent's pivot (its bottom-left corner, at 100, 860 on the screen).
        parent.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        // The child's left edge was 10 right of the pivot and is now 5, at 105; its top edge was
        // 90 above and is now 45, at 860 - 45 = 815.
        AssertRect(new(105, 815, 90, 40), child.screenRect);
        AssertRect(new(100, 810, 100, 50), parent.screenRect);
    }

    [Fact]
    public void TheScreenSizeIsReadEachTime_SoAResizedWindowMovesTheLayout()
    {
        using var ui = new UiScene();
        var r = ui.Scene.CreateObject("R", ui.Canvas.transform).AddComponent<RectTransform>();
        r.Place(new(1, 0), new(100, 50), new(-10, 10));
        AssertRect(new(430, 900, 100, 50), r.screenRect);
        // Nothing on the rectangle is touched after the resize, so a cached result would fail
        // here. The right edge stays 10 from the side: 800 - 10 - 100 = 690.
        Screen.SetSize(800, 600);
        AssertRect(new(690, 540, 100, 50), r.screenRect);
    }

    /// <summary>
    /// A match of 0 follows the width alone (540 / 1080 = 0.5) and 1 the height alone (1200 / 1920
    /// = 0.625). Values between blend the logarithms, so 1 and 0.5625 give 0.75, not the plain
    /// average 0.78. When both ratios agree, match has no effect.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 1200, 0f, 0.5f)]
    [InlineData(540, 1200, 1f, 0.625f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]      // 2^((log2 1 + log2 0.5625) / 2)
    [InlineData(2160, 3840, 0.3f, 2f)]
    public void ScaleWithScreenSize_FitsTheReferenceResolution(int width, int height, float match, float scale)
    {
        using var ui = new UiScene(width, height);
        var canvas = ui.Canvas;
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.referenceResolution = new(1080, 1920);
        canvas.matchWidthOrHeight = match;
        Assert.Equal(scale, canvas.scaleFactor, 4);

        // A centred 200 × 100 rectangle, in reference units, is scaled on screen and stays centred.
        var r = ui.Scene.CreateObject("R", canvas.transform).AddComponent<RectTransform>();
        r.Place(new(0.5f, 0.5f), new(200, 100), Vector2.Zero);
        var s = r.screenRect;
        Assert.Equal(200 * scale, s.width, 2);
        Assert.Equal(100 * scale, s.height, 2);
        Assert.Equal(width / 2f, s.center.X, 2);
        Assert.Equal(height / 2f, s.center.Y, 2);
    }

    /// <summary>Fitting the reference inside the window: a full-reference panel stays whole on screen at any shape.</summary>
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(800, 600, 0.3125f)]
    [InlineData(2160, 1920, 1f)]
    public void FitReference_KeepsTheWholeReferenceOnScreen(int width, int height, float scale)
    {
        using var ui = new UiScene(width, height);
        ui.Canvas.scaleMode = CanvasScaleMode.FitReference;
        // The smaller ratio wins: 800 × 600 gives 0.74 by width and 0.3125 by height. These
        // figures rely on the canvas's default reference being 1080 × 1920, as the test sets none.
        Assert.Equal(scale, ui.Canvas.scaleFactor, 4);
        var r = ui.Scene.CreateObject("R", ui.Canvas.transform).AddComponent<RectTransform>();
        r.Place(new(0.5f, 0.5f), new(1080, 1920), Vector2.Zero);
        var s = r.screenRect;
        Assert.True(s.x >= -0.01f && s.y >= -0.01f && s.xMax <= width + 0.01f && s.yMax <= height + 0.01f, $"{s} leaves the {width}×{height} screen");
    }

    /// <summary>Window → the game's column (x, width; it always spans the height) and the banner's strip at its foot.</summary>
    [Theory]
    [InlineData(540, 960, 0, 540, 50)]       // exactly 9:16: the whole window
    [InlineData(360, 640, 0, 360, 50)]
    [InlineData(540, 1200, 0, 540, 50)]      // taller: still the whole window
    [InlineData(1280, 720, 437, 405, 50)]    // wider: 9:16 in the middle
    [InlineData(3840, 2160, 1312, 1215, 90)] // the strip grows with the column, to at most 90
    [InlineData(1000, 200, 444, 112, 40)]    // a strip of at most a fifth of a very short column
    public void TheColumn_IsAtMostNineBySixteen_Centred_WithTheBannersStripAtItsFoot(int width, int height, int x, int columnWidth, int strip)
    {
        var c = GameColumn.For(width, height);
        Assert.Equal((x, 0, columnWidth, height), (c.x, c.y, c.width, c.height));
        Assert.Equal(new ScreenRect(x, height - strip, columnWidth, strip), c.banner);
        Assert.Equal(new ScreenRect(x, 0, columnWidth, height - strip), c.board);

        // A canvas in the column lays out in it: a full-reference rectangle fills the column exactly.
        using var ui = new UiScene(width, height);
        ui.Canvas.scaleMode = CanvasScaleMode.FitReference;
        ui.Canvas.inColumn = true;
        var r = ui.Scene.CreateObject("R", ui.Canvas.transform).AddComponent<RectTransform>();
        r.Stretch();
        AssertRect(c.rect, r.screenRect);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void ABrokenScale_FallsBackToOnePixelPerUnit(float constant, float expected)
    {
        using var ui = new UiScene();
        // NaN needs its own case because every ordered comparison with it is false, so a check for
        // "zero or less" would let it through.
        ui.Canvas.constantScale = constant;
        Assert.Equal(expected, ui.Canvas.scaleFactor);
    }

    /// <summary>The side buttons' figures on a 1080 × 1920 screen: anchors and pivots centred, one unit a pixel.</summary>
    [Theory]
    [InlineData(-434.1f, 832.5f, 38.4f, 50f)]     // settings: its left edge one margin (1920 / 50) from the screen's
    [InlineData(-434.1f, 659.1f, 38.4f, 223.4f)]  // bomb, one row step (38.4 + 135) lower
    [InlineData(434.1f, 659.1f, 906.6f, 223.4f)]  // light bulb: its right edge one margin from the right
    public void CentredAnchorsWithOneUnitAPixel_PutTheSideButtonsAtTheirEdges(float x, float y, float left, float top)
    {
        using var ui = new UiScene(1080, 1920);
        var r = ui.Scene.CreateObject("Btn", ui.Canvas.transform).AddComponent<RectTransform>();
        // Anchors and pivot are left at their defaults, which must be centred for the figures to
        // hold: 540 - 434.1 - 67.5 = 38.4.
        r.sizeDelta = new(135, 155);
        r.anchoredPosition = new(x, y);
        AssertRect(new(left, top, 135, 155), r.screenRect);
    }

    private static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        // Figures such as 434.1 have no exact float form, so each edge and size may differ by just
        // under 0.02 pixels. A NaN in the result fails the check.
        const float eps = 0.02f;
        Assert.True(MathF.Abs(expected.x - actual.x) < eps && MathF.Abs(expected.y - actual.y) < eps
                    && MathF.Abs(expected.width - actual.width) < eps && MathF.Abs(expected.height - actual.height) < eps,
            $"expected {expected}, got {actual}");
    }
}
