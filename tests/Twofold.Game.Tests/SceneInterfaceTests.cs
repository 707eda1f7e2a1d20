/*
 * Builds the real play scene in a TestGame and checks what its construction leaves behind: names,
 * bindings, pictures, the bomb button's animation and the layout. The tests reach the interface in
 * two ways, by object name through the scene and by field through UIManager._instance, so the
 * TestGame must exist before either is read. The layout tests run a frame, change the window size,
 * switch the panels on and run another frame before they read any screen rectangle. The remaining
 * tests read the scene as built or after a few frames of play.
 */
using System.Numerics;
using System.Reflection;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game.Tests;

/// <summary>The play scene's interface as built: every reference bound, every button wired, every panel on screen.</summary>
public sealed class SceneInterfaceTests
{
    /// <summary>Every button and toggle the others click by name, with the command it sends.</summary>
    public static TheoryData<string, string> Wiring => new()
    {
        { "playBtn", "play" }, { "settingBtn", "setting" }, { "maxScoreBtn", "maxScorePanel" }, { "privacyBtn", PlaySceneUi.PrivacyCommand },
        { "okBtn", "settingOk" }, { "musicToggle", "music1" }, { "soundToggle", "sound1" }, { "vibToggle", "vibration1" },
        { "maxScoreCloseBtn", "maxScorePanelClose" },
        { "playSettingBtn", "playSetting" }, { "bombBtn", "bomb" }, { "plusBombBtn", "plusBomb" }, { "heartBtn", "heart" },
        { "plusHeartBtn", "plusHeart" }, { "lightBulbBtn", "lightBulb" }, { "plusLightBulbBtn", "plusLight" },
        { "menuBtn", "mainMenu" }, { "levelRestartBtn", "restartLevel" }, { "playSettingOkBtn", "playSettingOk" },
        { "musicToggle_PlaySetting", "music2" }, { "soundToggle_PlaySetting", "sound2" }, { "vibToggle_PlaySetting", "vibration2" },
        { "claimBtn", "claim" }, { "noThanksBtn", "noThanks" }, { "noticeOkBtn", "great" },
        { "overContinueBtn", "over_continue" }, { "overRestartBtn", "over_restart" }, { "overHighscoresBtn", "over_highscores" },
        { "getItemBtn", "plusGetItem" }, { "closeBtn", "plusClose" }, { "quitYesBtn", "quitYes" }, { "quitNoBtn", "quitNo" },
        { "maxMenuBtn", "mainMenuMax" }, { "privacyCloseBtn", PlaySceneUi.PrivacyCloseCommand },
    };

    /// <summary>
    /// Compares the handler's target and method name instead of pressing the widget, so no command
    /// runs and a button of a hidden panel can be checked as well. A new button needs a row in
    /// Wiring to be covered here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wiring))]
    public void EachButtonAndToggle_IsNamedAsAgreed_AndSendsItsCommandToTheController(string name, string command)
    {
        using var game = new TestGame();
        var ui = UIManager._instance!;
        // Single throws when no object has the name and also when two have it, so a rename or a
        // duplicate fails the row.
        var o = game.Scene.Objects.Single(x => x.name == name);
        switch (o.GetComponent<Widget>())
        {
            case Button b:
                Assert.Equal(command, b.command);
                // An unbound button gives a null target and fails here, which is why the next line
                // may dereference onClick.
                Assert.Same(ui, b.onClick?.Target);
                Assert.Equal(nameof(UIManager.BtnClick), b.onClick!.Method.Name);
                break;
            case Toggle t:
                Assert.Equal(command, t.command);
                Assert.Same(ui, t.onValueChanged?.Target);
                Assert.Equal(nameof(UIManager.ToggleClick), t.onValueChanged!.Method.Name);
                break;
            default:
                Assert.Fail($"{name} is neither a button nor a toggle");
                break;
        }
    }

    /// <summary>
    /// Walks the public instance fields by reflection, so a new reference on UIManager is covered
    /// without touching this test. Unset fields are gathered and reported together, while a wrong
    /// name fails at the first one met.
    /// </summary>
    [Fact]
    public void EveryReferenceOfTheController_IsSet_ToAnObjectNamedAsTheField()
    {
        using var game = new TestGame();
        var ui = UIManager._instance!;
        var unset = new List<string>();
        foreach (var f in typeof(UIManager).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var value = f.GetValue(ui);
            // Only GameObject and component fields count. Flags, numbers and arrays such as
            // cubeImgs fall through.
            if (f.FieldType == typeof(GameObject) || typeof(Component).IsAssignableFrom(f.FieldType))
            {
                if (value is null) unset.Add(f.Name);
                else
                {
                    // A component is judged by the name of the object that carries it.
                    string objectName = value is GameObject g ? g.name : ((Component)value).gameObject.name;
                    // The extra captions and titles are named after their place, not after a field.
                    if (!f.Name.EndsWith("TitleText", StringComparison.Ordinal) && f.Name is not ("maxMenuBtnText" or "maxScoreCloseBtnText" or "privacyCloseBtnText"))
                        Assert.True(objectName == f.Name, $"{f.Name} is bound to an object named {objectName}");
                }
            }
        }
        Assert.Empty(unset);
        // Every object name the tests click or read is unique, so finding by name finds that one.
        var names = game.Scene.Objects.Where(o => o.GetComponent<Widget>() is not null || o.GetComponent<RectTransform>() is not null)
            .GroupBy(o => o.name).Where(g => g.Count() > 1).Select(g => g.Key);
        // The query above is lazy and runs here. Any name it yields is shared by two or more
        // interface objects.
        Assert.Empty(names);
    }

    /// <summary>
    /// The cube pictures have a fixed order: indices 0 to 11 are the numbered cubes and 12 to 14
    /// the three special ones. Each is compared with the material the board itself uses, so a
    /// changed look must reach both places.
    /// </summary>
    [Fact]
    public void ThePictures_AreTheItemsAndTheFifteenCubes_InTheBoardsLooks()
    {
        using var game = new TestGame();
        var ui = UIManager._instance!;
        Assert.Equal(new[] { GameLooks.BombIcon, GameLooks.HeartIcon, GameLooks.LightBulbIcon }, ui.bonusImgs.Select(m => m.Icon));
        Assert.Equal(15, ui.cubeImgs.Length);
        for (int i = 0; i < 12; i++)
        {
            // Doubles from 128 at index 0 to 128 << 11 = 262144 at index 11.
            var board = game.Cubes.getCubeMaterial(128 << i);
            Assert.Equal(board.color, ui.cubeImgs[i].color);
            Assert.Equal(board.Text, ui.cubeImgs[i].Text);
        }
        for (int i = 0; i < 3; i++)
        {
            // The special cubes have the numbers 101, 102 and 103, shown at indices 12, 13 and 14.
            // They are told apart by icon and carry no text.
            var board = game.Cubes.getCubeMaterial(101 + i);
            Assert.Equal(board.color, ui.cubeImgs[12 + i].color);
            Assert.Same(board.Icon, ui.cubeImgs[12 + i].Icon);
            Assert.Null(ui.cubeImgs[12 + i].Text);
        }
        Assert.True(ui.rewardCubeImg!.asBlock && ui.noticeCubeImg!.asBlock);
        Assert.True(ui.nextCubeNotice!.GetComponent<Image>()!.asBlock);
    }

    /// <summary>
    /// The clip must exist without playing by itself, and start only when asked. Its last value has
    /// to be exactly 1, because the button keeps whatever scale the clip leaves.
    /// </summary>
    [Fact]
    public void TheBombButton_CarriesAShortPulseOfItsScale_ThatEndsWhereItBegan()
    {
        using var game = new TestGame();
        var button = UIManager._instance!.bombBtn!.gameObject;
        var anim = button.GetComponent<Animation>()!;
        var clip = anim.GetClip(PlaySceneUi.BombHintClip);
        Assert.NotNull(clip);
        Assert.False(anim.isPlaying);
        Assert.InRange(clip.length, 0.2f, 1.2f);

        Assert.True(anim.Play(PlaySceneUi.BombHintClip));
        // Starts at the resting scale, so a clip that only shrinks the button stays at 1 and
        // misses the 1.15 demanded below.
        float biggest = 1f;
        // Runs 0.1 s past the clip's length so that its end has been applied before the final
        // scale is read.
        for (float t = 0; t < clip.length + 0.1f; t += TestGame.Frame)
        {
            game.Step();
            biggest = MathF.Max(biggest, button.transform.localScale.X);
            Assert.Equal(button.transform.localScale.X, button.transform.localScale.Y);
        }
        Assert.True(biggest >= 1.15f, $"the pulse only reached {biggest}");
        Assert.Equal(Vector3.One, button.transform.localScale);
    }

    public static TheoryData<int, int> WindowSizes => new()
    {
        { 540, 960 }, { 270, 480 }, { 1080, 1920 }, { 720, 1280 }, { 1280, 720 }, { 600, 1400 }, { 2000, 900 },
    };

    /// <summary>Every panel, shown at once, lies wholly on screen with everything in it, whatever the window's shape.</summary>
    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void EveryPanelAndWidget_LiesWhollyOnScreen(int width, int height)
    {
        // The panels are switched on directly, without their buttons, so they overlap as they
        // never need to in play. Only their places matter here.
        using var game = new TestGame();
        game.Step();
        Screen.SetSize(width, height);
        var ui = UIManager._instance!;
        foreach (var p in new[] { ui.menuPanel, ui.playPanel, ui.quitPanel, ui.settingPanel, ui.maxScorePanel, ui.playSettingPanel,
                     ui.rewardPanel, ui.noticePanel, ui.gameOverPanel, ui.maxPanel, ui.plusPanel, ui.privacyPanel, ui.Movetoaim,
                     ui.nextCubeNotice, ui.lightBulbMask!.gameObject })
            p!.SetActive(true);
        game.Step();

        var widgets = new List<Widget>();
        UiTree.Collect(game.Scene, widgets);
        // Without this floor an empty or short list would let the loop below pass with little or
        // nothing checked.
        Assert.True(widgets.Count > 100, $"only {widgets.Count} widgets shown");
        foreach (var w in widgets)
        {
            var r = w.rectTransform.screenRect;
            // Half a pixel of slack allows for rounding: at 540 wide, a right edge of 540.4 passes
            // and 540.6 fails.
            Assert.True(r.x >= -0.5f && r.y >= -0.5f && r.xMax <= width + 0.5f && r.yMax <= height + 0.5f,
                $"{w.gameObject.name} at {r} leaves the {width}x{height} screen");
        }
    }

    /// <summary>
    /// The advertising banner lies in the strip at the foot of the game's column, as tall as the desktop draws it
    /// for the column's width (50 px at 540 wide, at most 90). A button under it could never be pressed. The side
    /// buttons count too: their formulas take the column, which is never wider than 9:16.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1024, 600)]
    [InlineData(1280, 720)]
    [InlineData(2000, 900)]
    public void NoButtonOrToggle_LiesUnderTheBanner(int width, int height)
    {
        // Leaves out the aim hint, the next-cube notice and the light bulb mask that the on-screen
        // test also shows.
        using var game = new TestGame();
        game.Step();
        Screen.SetSize(width, height);
        var ui = UIManager._instance!;
        foreach (var p in new[] { ui.menuPanel, ui.playPanel, ui.quitPanel, ui.settingPanel, ui.maxScorePanel, ui.playSettingPanel,
                     ui.rewardPanel, ui.noticePanel, ui.gameOverPanel, ui.maxPanel, ui.plusPanel, ui.privacyPanel })
            p!.SetActive(true);
        game.Step();

        var column = GameColumn.For(width, height);
        float bannerTop = column.banner.y;
        // A 540 px column gives 540 / 10.8 = 50. At 1280x720 the column is at most 405 px, which
        // gives about 38 and is raised to 50. A 972 px column would reach the upper limit of 90.
        Assert.Equal(Math.Clamp(MathF.Round(column.width / 10.8f), 50, 90), column.banner.height);
        var widgets = new List<Widget>();
        UiTree.Collect(game.Scene, widgets);
        foreach (var w in widgets.Where(w => w is Button or Toggle))
        {
            var r = w.rectTransform.screenRect;
            // Screen y grows downwards, so a widget is clear when its lower edge is at or above
            // the banner's top. Touching is allowed, but there is no slack here.
            Assert.True(r.yMax <= bannerTop, $"{w.gameObject.name} at {r} reaches under the banner (from y {bannerTop}) of a {width}x{height} window");
        }
    }

    /// <summary>
    /// A null hit means no widget claims the press, which leaves it to the board. A panel left
    /// open, or a full-screen picture that takes presses, would stop the player from aiming.
    /// </summary>
    [Fact]
    public void ThePlayScreen_LetsPressesOnTheBoardThrough_AndStartsAsTheOnlyScreenShown()
    {
        using var game = new TestGame();
        game.Step();
        var ui = UIManager._instance!;
        Assert.True(ui.playPanel!.activeInHierarchy);
        foreach (var p in new[] { ui.menuPanel, ui.quitPanel, ui.settingPanel, ui.maxScorePanel, ui.playSettingPanel, ui.rewardPanel,
                     ui.noticePanel, ui.gameOverPanel, ui.maxPanel, ui.plusPanel, ui.privacyPanel, ui.nextCubeNotice, ui.lightBulbMask!.gameObject })
            Assert.False(p!.activeInHierarchy, $"{p.name} is shown at start");
        // The middle of the screen, and the strip above the spawn point where a drag aims, are play's.
        foreach (var at in new Vector2[] { new(270, 480), new(100, 800), new(440, 800), new(270, 900) })
            Assert.Null(game.Host.Ui.HitTest(game.Scene, at));
    }
}
