using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>The host's input pass: which widget takes a press, when a click counts, and what play never sees.</summary>
public sealed class UiInputTests
{
    private static readonly Vector2 Centre = new(270, 480);

    /// <summary>
    /// Two buttons over the screen's centre: "Below" on the first canvas and "Above" drawn after it, each
    /// case changing one thing that decides which of them (or neither) takes the press.
    /// </summary>
    [Theory]
    [InlineData("both shown", "Above")]
    [InlineData("upper object inactive", "Below")]
    [InlineData("upper parent inactive", "Below")]
    [InlineData("upper widget disabled", "Below")]
    [InlineData("a label over the lower one", "Below")]
    [InlineData("upper canvas sorted beneath", "Below")]
    [InlineData("upper canvas inactive", "Below")]
    [InlineData("a panel between them", "")]
    [InlineData("lower sibling drawn later", "Below")]
    public void TheTopmostShownWidgetUnderThePointer_TakesThePress(string setup, string clicked)
    {
        using var ui = new UiScene();
        var (below, upperCanvas, group, above) = ButtonOverButton(ui);
        switch (setup)
        {
            case "upper object inactive": above.gameObject.SetActive(false); break;
            case "upper parent inactive": group.gameObject.SetActive(false); break;
            case "upper widget disabled": above.enabled = false; break;
            case "a label over the lower one":
                above.gameObject.SetActive(false);
                Widget.Create<Label>(ui.Canvas, "Caption", new(400, 400)).text = "over";
                break;
            case "upper canvas sorted beneath": upperCanvas.sortingOrder = -1; break;
            case "upper canvas inactive": upperCanvas.gameObject.SetActive(false); break;
            case "a panel between them":
                above.gameObject.SetActive(false);
                Widget.Create<Panel>(upperCanvas, "Sheet", new(400, 400));
                break;
            case "lower sibling drawn later":
                // Both on one canvas: the later sibling lies on top.
                upperCanvas.gameObject.SetActive(false);
                var first = ui.AddButton(ui.Canvas, "First");
                below.transform.SetParent(null);
                below.transform.SetParent(ui.Canvas.transform, false);
                Assert.NotNull(first);
                break;
        }
        ui.Step();

        UiDriver.Press(ui.Host, Centre);
        UiDriver.Release(ui.Host, Centre);
        Assert.Equal(clicked.Length == 0 ? Array.Empty<string>() : new[] { clicked }, ui.Clicks);
    }

    /// <summary>A button on the scene's canvas and one above it, inside a panel that takes no presses, on a canvas of its own.</summary>
    private static (Button below, Canvas upperCanvas, Panel group, Button above) ButtonOverButton(UiScene ui)
    {
        var below = ui.AddButton(ui.Canvas, "Below");
        var upperCanvas = UiDriver.AddCanvas(ui.Scene, "UpperCanvas");
        var group = Widget.Create<Panel>(upperCanvas, "Group", new(300, 300));
        group.raycastTarget = false;
        return (below, upperCanvas, group, ui.AddButton(group, "Above"));
    }

    /// <summary>
    /// The interface's widgets are walked again only after the scene changed: each change made after a frame
    /// with the pointer over the buttons (so the walk has been done) decides the next press.
    /// </summary>
    [Theory]
    [InlineData("nothing", "Above")]
    [InlineData("upper object inactive", "Below")]
    [InlineData("upper parent inactive", "Below")]
    [InlineData("upper widget disabled", "Below")]
    [InlineData("upper widget disabled and enabled again", "Above")]
    [InlineData("upper canvas sorted beneath", "Below")]
    [InlineData("upper canvas disabled", "Below")]
    [InlineData("upper widget removed", "Below")]
    [InlineData("upper object destroyed", "Below")]
    [InlineData("upper moved under the lower canvas first", "Below")]
    [InlineData("a new button on top", "Newest")]
    [InlineData("lower moved to the upper canvas", "Below")]
    public void AChangeAfterTheWidgetsWereWalked_DecidesTheNextPress(string change, string clicked)
    {
        using var ui = new UiScene();
        var (below, upperCanvas, group, above) = ButtonOverButton(ui);
        ui.Host.Input.MousePosition = Centre;
        ui.Step(2);
        Assert.Same(above, ui.Host.Ui.hovered);

        switch (change)
        {
            case "upper object inactive": above.gameObject.SetActive(false); break;
            case "upper parent inactive": group.gameObject.SetActive(false); break;
            case "upper widget disabled": above.enabled = false; break;
            case "upper widget disabled and enabled again":
                above.enabled = false;
                ui.Step();
                Assert.Same(below, ui.Host.Ui.hovered);
                above.enabled = true;
                break;
            case "upper canvas sorted beneath": upperCanvas.sortingOrder = -1; break;
            case "upper canvas disabled": upperCanvas.enabled = false; break;
            case "upper widget removed": Component.Destroy(above); break;
            case "upper object destroyed": Component.Destroy(above.gameObject); break;
            case "upper moved under the lower canvas first":
                // The lower canvas's children: "Above" now comes first there, and "Below" after it lies on top.
                above.transform.SetParent(ui.Canvas.transform, false);
                below.transform.SetParent(null);
                below.transform.SetParent(ui.Canvas.transform, false);
                break;
            case "a new button on top": ui.AddButton(upperCanvas, "Newest"); break;
            case "lower moved to the upper canvas":
                group.gameObject.SetActive(false);
                below.transform.SetParent(upperCanvas.transform, false);
                break;
        }
        ui.Step();

        UiDriver.Press(ui.Host, Centre);
        UiDriver.Release(ui.Host, Centre);
        Assert.Equal(new[] { clicked }, ui.Clicks);
    }

    /// <summary>Press on "B", then the pointer's path; the click counts only when released over the button.</summary>
    [Theory]
    [InlineData(new[] { 300f, 0f }, false)]            // released beside it
    [InlineData(new[] { 300f, 0f, 0f, 0f }, true)]     // off and back on
    [InlineData(new[] { 90f, 90f }, true)]             // still inside the 200 × 200 button
    [InlineData(new[] { 0f, -101f }, false)]           // just below its bottom edge
    public void AClick_CountsOnlyWhenReleasedOverTheWidgetItBeganOn(float[] path, bool clicks)
    {
        using var ui = new UiScene();
        ui.AddButton(ui.Canvas, "B");
        ui.Step();
        UiDriver.Press(ui.Host, Centre);
        for (int i = 0; i < path.Length; i += 2) UiDriver.DragTo(ui.Host, Centre + new Vector2(path[i], path[i + 1]));
        UiDriver.Release(ui.Host, ui.Host.Input.MousePosition);
        Assert.Equal(clicks ? 1 : 0, ui.Clicks.Count);
    }

    [Fact]
    public void APressThatBeganElsewhere_IsNotAClick_AndAPressInOneFrameIs()
    {
        using var ui = new UiScene();
        ui.AddButton(ui.Canvas, "B");
        ui.Step();
        UiDriver.Press(ui.Host, new Vector2(20, 20));
        UiDriver.DragTo(ui.Host, Centre);
        UiDriver.Release(ui.Host, Centre);
        Assert.Empty(ui.Clicks);

        // Press and release reported in the same frame: still one click.
        ui.Host.Input.MousePosition = Centre;
        ui.Host.Input.MouseDown = ui.Host.Input.MouseUp = true;
        ui.Step();
        Assert.Equal(["B"], ui.Clicks);
    }

    [Fact]
    public void TheReleaseAfterAReload_FiresNothing_AndTheNewScenesButtonsWork()
    {
        int reloads = 0;
        using var ui = new UiScene(build: s => reloads++);
        ui.AddButton(ui.Canvas, "B").onClick = _ => SceneManager.LoadScene(UiScene.Name);
        ui.Step();
        var before = ui.Scene;

        ui.Host.Input.MousePosition = Centre;
        ui.Host.Input.MouseDown = ui.Host.Input.MouseUp = true;
        ui.Step();
        // The reload waits for the next frame.
        Assert.Same(before, ui.Scene);
        ui.Step();
        Assert.NotSame(before, ui.Scene);
        Assert.Equal(2, reloads);

        ui.AddButton(ui.Canvas, "Fresh");
        UiDriver.Click(ui.Host, "Fresh");
        Assert.Equal(["Fresh"], ui.Clicks);

        // A scene name that does not exist is logged and the game goes on in the scene it has.
        var current = ui.Scene;
        Log.Clear();
        SceneManager.LoadScene("NoSuchScene");
        ui.Step(2);
        Assert.Same(current, ui.Scene);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NoSuchScene", StringComparison.Ordinal));
    }

    /// <summary>
    /// The real play scene with a test button over the board's middle. A press on it never aims or fires the
    /// player cube, by mouse or by touch, whatever the pointer does next; a press beside it still plays.
    /// </summary>
    [Theory]
    [InlineData("click")]
    [InlineData("press, drag off sideways, release")]
    [InlineData("touch")]
    [InlineData("touch, drag off, lift")]
    public void APressOnAWidget_NeverAimsOrFiresThePlayerCube(string gesture)
    {
        using var g = PlayWithButton(out var clicks);
        var cube = g.PlayerCube!;
        var start = cube.transform.position;
        g.Audio.Played.Clear();
        var at = UiDriver.CentreOf(g.Host, "TestButton");
        var off = at + new Vector2(200, 0);

        switch (gesture)
        {
            case "click":
                g.Click("TestButton");
                break;
            case "press, drag off sideways, release":
                UiDriver.Press(g.Host, at);
                UiDriver.DragTo(g.Host, off, frames: 10);
                UiDriver.Release(g.Host, off);
                break;
            case "touch":
                Touch(g, at, TouchPhase.Began);
                Touch(g, at, TouchPhase.Ended);
                break;
            case "touch, drag off, lift":
                Touch(g, at, TouchPhase.Began);
                for (int i = 1; i <= 10; i++) Touch(g, at + new Vector2(20 * i, 0), TouchPhase.Moved, 20);
                Touch(g, off, TouchPhase.Ended);
                break;
        }
        g.Run(0.5f);

        Assert.Equal(gesture is "click" or "touch" ? ["test"] : Array.Empty<string>(), clicks);
        Assert.Same(cube, g.PlayerCube);
        Assert.True(g.Player.IsWaiting, "the player cube was fired");
        Assert.Equal(start, cube.transform.position);
        Assert.False(File.Exists(g.SnapshotPath), "a shot wrote the board");
        Assert.DoesNotContain(g.TakePlayed(), p => p.clip.StartsWith("shoot", StringComparison.Ordinal));

        // A press that begins beside the button is play's, even when it ends over the button.
        var beside = new Vector2(at.X, at.Y + 300);
        UiDriver.Press(g.Host, beside);
        UiDriver.Release(g.Host, at);
        Assert.False(g.Player.IsWaiting, "a press beside the button did not fire");
        Assert.Equal(gesture is "click" or "touch" ? 1 : 0, clicks.Count);
    }

    /// <summary>The play scene on an empty board, the first cube ready, and a 240 × 240 "TestButton" over the board's middle.</summary>
    private static TestGame PlayWithButton(out List<string> clicks)
    {
        var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f });
        g.Step();
        g.ClearBoard();
        g.UntilReady();
        var heard = new List<string>();
        var canvas = UiDriver.AddCanvas(g.Scene);
        Widget.Create<Button>(canvas, "TestButton", new(240, 240)).Bind(heard.Add, "test");
        clicks = heard;
        return g;
    }

    /// <summary>Space and the aim keys stand in for the button at the pointer's place; over a widget they still play.</summary>
    [Fact]
    public void TheKeysStandInForThePointer_PlaysEvenOverAWidget()
    {
        using var g = PlayWithButton(out var clicks);
        var at = UiDriver.CentreOf(g.Host, "TestButton");
        var input = g.Host.Input;
        input.MousePosition = at;
        input.MouseDown = input.MouseHeld = input.PointerFromKeys = true;
        g.Step();
        input.MouseHeld = false;
        input.MouseUp = input.PointerFromKeys = true;
        g.Step();
        Assert.Empty(clicks);
        Assert.False(g.Player.IsWaiting, "the keys' tap did not fire");
    }

    private sealed class Cover : IInputOverlay
    {
        public bool Up = true;
        public readonly List<Vector2> Clicks = new();
        public bool CapturesInput => Up;
        public void OnClick(Vector2 point) => Clicks.Add(point);
    }

    /// <summary>
    /// An overlay that captures input (an advertisement's screen) is the topmost widget of all: presses that
    /// begin on it are its clicks, the scene's buttons and play get nothing, and a press it took stays away
    /// from play even when it goes before the release.
    /// </summary>
    [Fact]
    public void ACapturingOverlay_TakesEveryPress_AboveTheScenesWidgetsAndPlay()
    {
        using var g = PlayWithButton(out var clicks);
        var at = UiDriver.CentreOf(g.Host, "TestButton");
        var beside = at + new Vector2(0, 300);
        var cover = new Cover();
        InputOverlays.Add(cover);
        try
        {
            Assert.True(Input.Blocked);
            UiDriver.Press(g.Host, at);
            UiDriver.Release(g.Host, at);
            UiDriver.Press(g.Host, beside);
            UiDriver.Release(g.Host, beside);
            Assert.Equal([at, beside], cover.Clicks);
            Assert.Empty(clicks);
            Assert.True(g.Player.IsWaiting, "play saw a press under the overlay");

            // Pressed while covered, released after the cover went: no click anywhere, and play sees no release.
            UiDriver.Press(g.Host, beside);
            cover.Up = false;
            Assert.False(Input.Blocked);
            UiDriver.Release(g.Host, beside);
            Assert.Equal(2, cover.Clicks.Count);
            Assert.True(g.Player.IsWaiting, "the release of the overlay's press fired a shot");
        }
        finally
        {
            InputOverlays.Remove(cover);
        }
        // Gone for good: play and the widgets have their input back.
        g.Click("TestButton");
        Assert.Equal(["test"], clicks);
        UiDriver.Press(g.Host, beside);
        UiDriver.Release(g.Host, beside);
        Assert.False(g.Player.IsWaiting);
    }

    /// <summary>A finger whose end was lost, and that begins again beside the widget, is play's again.</summary>
    [Fact]
    public void AFingerThatBeginsAgainAfterALostEnd_DecidesAfresh()
    {
        using var g = PlayWithButton(out var clicks);
        var at = UiDriver.CentreOf(g.Host, "TestButton");
        var beside = at + new Vector2(0, 300);
        Touch(g, at, TouchPhase.Began);
        Touch(g, beside, TouchPhase.Began);
        Touch(g, beside, TouchPhase.Ended);
        Assert.Empty(clicks);
        Assert.False(g.Player.IsWaiting, "the fresh touch beside the button did not fire");
    }

    private static void Touch(TestGame g, Vector2 at, TouchPhase phase, float dx = 0)
    {
        g.Host.Input.Touches.Add(new Touch(0, at, new Vector2(dx, 0), phase));
        g.Host.Input.MousePosition = at;
        g.Step();
    }

    [Fact]
    public void Enter_PressesTheMainButtonOfTheTopmostPanelShown_AndNeverAHiddenOne()
    {
        using var ui = new UiScene();
        var lower = Widget.Create<Panel>(ui.Canvas, "Lower", new(400, 400));
        lower.mainButton = ui.AddButton(lower, "LowerOk", 80, 0, -100);
        var upper = Widget.Create<Panel>(ui.Canvas, "Upper", new(300, 300));
        upper.mainButton = ui.AddButton(upper, "UpperOk", 80, 0, -100);
        ui.Step();

        TapEnter(ui);
        Assert.Equal(["UpperOk"], ui.Clicks);

        upper.gameObject.SetActive(false);
        TapEnter(ui);
        Assert.Equal(["UpperOk", "LowerOk"], ui.Clicks);

        // The topmost panel has no main button: Enter does nothing, even though one lies beneath.
        Widget.Create<Panel>(ui.Canvas, "Notice", new(200, 200));
        TapEnter(ui);
        // A main button that is itself hidden is not pressed either.
        ui.Scene.Find("Notice")!.SetActive(false);
        lower.mainButton.gameObject.SetActive(false);
        TapEnter(ui);
        Assert.Equal(["UpperOk", "LowerOk"], ui.Clicks);

        // A box drawn inside the top panel (a score's background) is part of it: Enter still presses its main button.
        upper.gameObject.SetActive(true);
        Widget.Create<Panel>(upper, "ScoreBox", new(200, 60), new(0, 80));
        TapEnter(ui);
        Assert.Equal(["UpperOk", "LowerOk", "UpperOk"], ui.Clicks);
    }

    private static void TapEnter(UiScene ui) => UiDriver.TapKey(ui.Host, KeyCode.Enter);

    /// <summary>
    /// The focus takes in the panel's main button even where it was made beside the panel, starts there, and goes
    /// with Tab to the switch inside; Space flips the switch it is on. With no panel shown there is no focus, and
    /// Space presses nothing.
    /// </summary>
    [Fact]
    public void TheFocus_StartsOnTheMainButton_EvenBesideThePanel_AndSpacePressesWhatItIsOn()
    {
        using var ui = new UiScene();
        var panel = Widget.Create<Panel>(ui.Canvas, "Box", new(400, 400));
        var toggle = Widget.Create<Toggle>(panel, "Switch", new(100, 50), new(0, 100));
        panel.mainButton = ui.AddButton(ui.Canvas, "Ok", 80, 0, -100);
        ui.Step();
        Assert.Same(panel.mainButton, ui.Host.Ui.focused);
        UiDriver.TapKey(ui.Host, KeyCode.Tab);
        Assert.Same(toggle, ui.Host.Ui.focused);
        UiDriver.TapKey(ui.Host, KeyCode.Space);
        Assert.True(toggle.isOn);
        Assert.Empty(ui.Clicks);
        UiDriver.TapKey(ui.Host, KeyCode.Tab);
        UiDriver.TapKey(ui.Host, KeyCode.Space);
        Assert.Equal(["Ok"], ui.Clicks);

        panel.gameObject.SetActive(false);
        ui.Step();
        Assert.Null(ui.Host.Ui.focused);
        UiDriver.TapKey(ui.Host, KeyCode.Space);
        UiDriver.TapKey(ui.Host, KeyCode.Enter);
        Assert.Equal(["Ok"], ui.Clicks);
    }

    [Fact]
    public void HoverAndPressed_FollowThePointer()
    {
        using var ui = new UiScene();
        var b = ui.AddButton(ui.Canvas, "B");
        ui.Host.Input.MousePosition = Centre;
        ui.Step();
        Assert.Same(b, ui.Host.Ui.hovered);
        Assert.Null(ui.Host.Ui.pressed);
        UiDriver.Press(ui.Host, Centre);
        Assert.Same(b, ui.Host.Ui.pressed);
        UiDriver.DragTo(ui.Host, new Vector2(10, 10));
        Assert.Null(ui.Host.Ui.hovered);
        Assert.Null(ui.Host.Ui.pressed);
        Assert.True(ui.Host.Ui.holdsMouse);
    }
}
