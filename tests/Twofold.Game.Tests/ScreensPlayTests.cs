using Twofold.Engine;
using Twofold.Engine.UI;
using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Game.Tests;

/// <summary>The play screen's own behaviour: the item buttons, the light bulb, the back key, the move-to-aim hint and the banner.</summary>
public sealed class ScreensPlayTests
{
    // Uneven frames as a real window gives them: fast, normal, slow and one long stall.
    private static readonly float[] Pace = { 1f / 144f, 1f / 60f, 0.05f, 1f / 30f, 0.1f, 1f / 90f, 0.2f };

    /// <summary>Plays <paramref name="seconds"/> of frames of uneven length; returns the time actually stepped.</summary>
    private static float PlayUneven(ScreensGame g, float seconds)
    {
        // The next frame is added only if it still fits, so the result never exceeds `seconds` but
        // may fall short by almost 0.2. For 1.5, three rounds of `Pace` give 1.254 and six more
        // frames 1.472; the 0.2 stall would overshoot, so 1.472 is returned. Each call starts
        // again at the first length.
        float t = 0;
        for (int i = 0; t + Pace[i % Pace.Length] <= seconds; i++)
        {
            float dt = Pace[i % Pace.Length];
            g.Game.Host.Frame(dt);
            t += dt;
        }
        return t;
    }

    [Theory]
    [InlineData("bombBtn", PlayerCubeController.PlayerCubeState.BOMB)]
    [InlineData("heartBtn", PlayerCubeController.PlayerCubeState.HEART)]
    public void ABombOrHeartFromStock_IsPlacedWithoutPausing_AndASecondPressWhileItWaitsOnlySwallows(string button, PlayerCubeController.PlayerCubeState item)
    {
        using var g = new ScreensGame();
        var cubes = g.Game.Cubes;
        // A delegate rather than a value, so each later check reads the stock as it is then.
        Func<int> count = button == "bombBtn" ? () => cubes.BombItemNum : () => cubes.HeartItemNum;
        if (button == "bombBtn") cubes.BombItemNum = 2;
        else cubes.HeartItemNum = 2;

        g.Click(button);
        Assert.Equal(item, g.Game.Player.playerCubeState);
        Assert.Equal(1, count());
        Assert.Equal(State.PLAY, g.State);
        Assert.True(g.Ui.isLocked);
        // The count's label is read only after a frame has run, while the stock itself is already
        // down right after the click.
        g.Game.Step();
        Assert.Equal("1", (button == "bombBtn" ? g.Ui.bombItemNum : g.Ui.heartItemNum)!.text);

        var waiting = g.Game.PlayerCube;
        g.Click(button);
        // The second press still pauses briefly, but takes no stock, leaves the same cube waiting
        // and opens no panel.
        Assert.Equal(State.PAUSE, g.State);
        Assert.Equal(1, count());
        Assert.Same(waiting, g.Game.PlayerCube);
        Assert.False(g.Shown("plusPanel"));
        // Two steps bracket the resume: still paused after 0.06 s, playing again by 0.12 s.
        g.Step(0.06f);
        Assert.Equal(State.PAUSE, g.State);
        g.Step(0.06f);
        Assert.Equal(State.PLAY, g.State);
    }

    /// <summary>With none in stock, each item button opens the item panel on its own picture and pauses with the board frozen.</summary>
    [Theory]
    [InlineData("bombBtn", 0)]
    [InlineData("heartBtn", 1)]
    [InlineData("lightBulbBtn", 2)]
    [InlineData("plusBombBtn", 0)]
    [InlineData("plusHeartBtn", 1)]
    [InlineData("plusLightBulbBtn", 2)]
    public void AnEmptyItemButtonOrAPlusButton_OffersTheItem(string button, int item)
    {
        using var g = new ScreensGame();
        // The plus buttons offer the item whatever the stock holds.
        int stock = button.StartsWith("plus", StringComparison.Ordinal) ? 3 : 0;
        (g.Game.Cubes.BombItemNum, g.Game.Cubes.HeartItemNum, g.Game.Cubes.LightItemNum) = (stock, stock, stock);
        g.Click(button);
        Assert.True(g.Shown("plusPanel"));
        Assert.Same(g.Ui.bonusImgs[item], g.Ui.plusBonusImg!.picture);
        Assert.Equal(State.PAUSE, g.State);
        // `BoardFrozen` is null when the cubes' constraints are mixed, so comparing with `true`
        // also fails on a half-frozen board.
        Assert.Equal(true, g.BoardFrozen);
        // The ad-readiness labels were refreshed on the way: nothing is loaded as the game counts it.
        Assert.Equal(LanguageManager.GetText(g.Ui.adload ? "Get item" : "NoADS"), g.Ui.getItemBtnText!.text);
    }

    [Fact]
    public void TheLightBulb_PreviewsTheNextCube_ForThirtySecondsOfPlay_AtUnevenFrameTimes()
    {
        using var g = new ScreensGame();
        var cubes = g.Game.Cubes;
        cubes.LightItemNum = 2;
        g.Click("lightBulbBtn");
        Assert.Equal(1, cubes.LightItemNum);
        Assert.Equal(State.PAUSE, g.State);
        // The press pauses the game first, and this lets play resume before the thirty seconds are
        // measured.
        g.Step(0.12f);
        Assert.Equal(State.PLAY, g.State);

        var preview = g.Ui.nextCubeNotice!.GetComponent<Image>()!;
        // The frames add up to about 29.48 s, just short of the bulb's end.
        float played = PlayUneven(g, 29.5f);
        Assert.True(g.Ui.bulbIsLocked && g.Shown("nextCubeNotice") && g.Shown("lightBulbMask"));
        Assert.Same(cubes.getCubeMaterial(cubes.tempNextCubeValue), preview.picture);
        // The fill is the share of time left: at most 1.2 of 30 seconds, 0.04, yet above zero
        // because the bulb still runs.
        Assert.InRange(g.Ui.lightBulbMask!.fillAmount, 0.001f, 1.2f / 30f);

        // The preview follows the queued value.
        cubes.tempNextCubeValue = 64;
        g.Game.Step();
        Assert.Same(cubes.getCubeMaterial(64), preview.picture);

        // Subtracting the time really stepped, not 29.5, carries the total to about 30.54 s, past
        // the thirty.
        PlayUneven(g, 30.6f - played);
        Assert.False(g.Ui.bulbIsLocked || g.Ui.lightBulbFlag);
        Assert.False(g.Shown("nextCubeNotice") || g.Shown("lightBulbMask"));
        // The mask is hidden with its fill back at full, and running out costs no further bulb.
        Assert.Equal(1f, g.Ui.lightBulbMask!.fillAmount);
        Assert.Equal(1, cubes.LightItemNum);
    }

    [Fact]
    public void APauseOfAMinute_DoesNotShortenTheLightBulb_AndASecondPressWhileItRunsOnlySwallows()
    {
        using var g = new ScreensGame();
        var cubes = g.Game.Cubes;
        cubes.LightItemNum = 2;
        g.Click("lightBulbBtn");
        g.Step(0.12f);
        PlayUneven(g, 10f);

        g.Click("lightBulbBtn");
        Assert.Equal(State.PAUSE, g.State);
        Assert.Equal(1, cubes.LightItemNum);
        g.Step(0.12f);
        Assert.Equal(State.PLAY, g.State);

        g.Click("playSettingBtn");
        float fill = g.Ui.lightBulbMask!.fillAmount;
        PlayUneven(g, 60f);
        // Exact equality is intended: not even one of the paused frames may move the fill.
        Assert.Equal(fill, g.Ui.lightBulbMask.fillAmount);
        g.Click("playSettingOkBtn");
        g.Step(0.12f);

        // Only play time counts: about 9.83 s before the pauses plus 18.92 s here make 28.75, so
        // the bulb is still on. The next call adds 1.47 s and passes thirty, which would come far
        // sooner had the paused minute counted.
        PlayUneven(g, 19f);
        Assert.True(g.Ui.bulbIsLocked && g.Shown("nextCubeNotice"));
        PlayUneven(g, 1.5f);
        Assert.False(g.Ui.bulbIsLocked || g.Shown("nextCubeNotice"));
    }

    [Fact]
    public void TheBackKey_OpensTheQuitPanel_AndFreezesTheBoard_AndQuitNoResumesAFifthOfASecondLater()
    {
        using var g = new ScreensGame();
        g.Back();
        Assert.True(g.Shown("quitPanel"));
        Assert.Equal(State.PAUSE, g.State);
        Assert.Equal(true, g.BoardFrozen);

        g.Click("quitNoBtn");
        Assert.False(g.Shown("quitPanel"));
        // The board is released at once on the click, while the state stays paused a little
        // longer.
        Assert.Equal(false, g.BoardFrozen);
        g.Step(0.06f);
        Assert.Equal(State.PAUSE, g.State);
        g.Step(0.06f);
        Assert.Equal(State.PLAY, g.State);
    }

    [Theory]
    [InlineData("click:playSettingBtn")]
    [InlineData("over")]
    [InlineData("open:rewardPanel")]
    public void TheBackKey_IsIgnored_WhileTheGameIsNotPlaying(string setup)
    {
        using var g = new ScreensGame();
        ScreensCommandTests.Arrange(g, setup);
        // Read after the setup, since the setups need not end in the same state; the key must
        // leave whichever it is unchanged.
        var state = g.State;
        g.Back();
        Assert.False(g.Shown("quitPanel"));
        Assert.Equal(state, g.State);
    }

    [Fact]
    public void TheFirstRelease_HidesTheMoveToAimHint_AndBringsTheBannerBack_AndLaterHintsLeaveTheBannerAlone()
    {
        using var g = new ScreensGame();
        // Also requires that exactly one banner exists, and keeps it for the checks below.
        var banner = Assert.Single(g.Ads.Of(AdFormat.Banner));
        Assert.True(g.Shown("Movetoaim"));
        Assert.True(banner.Hidden);

        g.Game.Tap();
        g.Game.Step();
        Assert.False(g.Ui.movetoaimFlag);
        Assert.False(g.Shown("Movetoaim"));
        Assert.False(banner.Hidden);
        Assert.Equal(1, banner.ShowCount);

        // A later hint in the same scene shows, and goes, without touching the banner.
        g.Ui.movetoaimFlag = true;
        g.Game.Step();
        Assert.True(g.Shown("Movetoaim"));
        Assert.False(banner.Hidden);
        g.Game.Step(90);
        g.Game.Tap();
        g.Game.Step();
        Assert.False(g.Shown("Movetoaim"));
        // Still one show in all, so neither the second hint nor its release showed the banner
        // again.
        Assert.Equal(1, banner.ShowCount);
        Assert.Equal((1, 1), (g.Ui._movingIndex, g.Ui._movingIndex1));
    }

    /// <summary>
    /// The player's first action need not be a shot: a tap on a button, whose press play never sees, and a release
    /// while paused end the hint too. It goes, and the banner comes back, as soon as play runs again.
    /// </summary>
    [Theory]
    [InlineData("a click on a button that keeps play going")]
    [InlineData("a touch on a button that keeps play going")]
    [InlineData("a click on a button that opens a panel, then one that closes it")]
    [InlineData("a release on the board while paused")]
    public void AnyReleaseOfThePrimaryPointer_EndsTheHint_APressThatBeganOnAButtonIncluded(string first)
    {
        using var g = new ScreensGame();
        var banner = Assert.Single(g.Ads.Of(AdFormat.Banner));
        Assert.True(g.Shown("Movetoaim") && banner.Hidden);
        var host = g.Game.Host;
        switch (first)
        {
            case "a click on a button that keeps play going":
                g.Game.Cubes.BombItemNum = 1;
                g.Click("bombBtn");
                break;
            case "a touch on a button that keeps play going":
                g.Game.Cubes.BombItemNum = 1;
                var at = UiDriver.CentreOf(host, "bombBtn");
                host.Input.Touches.Add(new Touch(0, at, System.Numerics.Vector2.Zero, TouchPhase.Began));
                host.Frame(TestGame.Frame);
                host.Input.Touches.Add(new Touch(0, at, System.Numerics.Vector2.Zero, TouchPhase.Ended));
                host.Frame(TestGame.Frame);
                break;
            case "a click on a button that opens a panel, then one that closes it":
                g.Click("plusBombBtn");
                Assert.True(g.Shown("plusPanel"));
                Assert.False(g.Ui.movetoaimFlag);
                // The hint stays as it was while the panel is up: nothing of the per-frame work runs then.
                Assert.True(g.Shown("Movetoaim"));
                g.Click("closeBtn");
                break;
            default:
                GameManager._instance!.gameState = State.PAUSE;
                host.Input.MousePosition = new(270, 600);
                g.Game.Tap();
                Assert.False(g.Ui.movetoaimFlag);
                Assert.True(g.Shown("Movetoaim"));
                GameManager._instance.gameState = State.PLAY;
                break;
        }
        // The button took its press: the bomb was used.
        if (first.Contains("keeps play going", StringComparison.Ordinal)) Assert.Equal(0, g.Game.Cubes.BombItemNum);
        g.Step(0.3f);
        Assert.Equal(State.PLAY, g.State);
        Assert.False(g.Ui.movetoaimFlag, first);
        Assert.False(g.Shown("Movetoaim"), first);
        Assert.False(banner.Hidden, first);
        Assert.Equal(1, banner.ShowCount);
    }

    /// <summary>The interface's frame with the light bulb running and every counter on screen costs no allocation.</summary>
    [Fact]
    public void TheInterfacesFrames_AllocateNothing_WhileTheLightBulbRuns()
    {
        // Uses `TestGame` directly, so the tracing and scripted advertising that `ScreensGame`
        // sets up are not part of the measured frames.
        using var g = new TestGame(seed: 3);
        g.Cubes.LightItemNum = 2;
        g.Cubes.BombItemNum = 5;
        g.Step(30);
        g.Click("lightBulbBtn");
        g.Step(30);
        Assert.True(UIManager._instance!.bulbIsLocked);
        // A round of the uneven frames first, so what a first frame of each length compiles is not counted.
        for (int k = 0; k < 3 * Pace.Length; k++) g.Host.Frame(Pace[k % Pace.Length]);

        var meter = new AllocationMeter();
        // Marks the starting point, so the warm-up frames above stay out of the measurement.
        meter.Mark(g.Scene);
        // These 300 frames last about 17.8 s and the warm-up 1.25 s, so the bulb's thirty seconds
        // cannot run out while measuring.
        for (int k = 0; k < 300; k++)
        {
            g.Host.Frame(Pace[k % Pace.Length]);
            meter.Mark(g.Scene);
        }
        Assert.True(UIManager._instance.bulbIsLocked);
        Assert.True(meter.SteadyBytes == 0, meter.Summary());
    }
}
