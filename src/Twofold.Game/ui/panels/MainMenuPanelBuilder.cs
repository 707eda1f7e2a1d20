/*
 * Builds the main menu straight on a full-screen backdrop, with no box as the modal panels have,
 * and leaves it hidden. The buttons carry command names that go to the UIManager's BtnClick, and
 * their captions start empty, to be filled through the fields set here.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The main menu: a full-screen backdrop with play, settings, high scores and privacy.</summary>
internal sealed class MainMenuPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var menu = Backdrop(canvas, nameof(ui.menuPanel), new Color(0.09f, 0.10f, 0.18f, 0.94f));
        ui.menuPanel = menu.gameObject;

        var title = Text(menu, "menuTitle", new(900, 180), new(0, 560), 150, Gold);
        title.text = "Twofold";
        // For i = 0, 1, 2 this takes cubeImgs 2, 4 and 6 at x = -220, 0 and 220, so the array
        // needs at least seven entries; cubes 170 wide leave gaps of 50.
        for (int i = 0; i < 3; i++)
            Picture(menu, "menuCube" + i, new(170, 170), new(-220 + 220 * i, 330), ui.cubeImgs[2 + 2 * i], true);

        ui.playBtn = Button(menu, nameof(ui.playBtn), "play", new(600, 160), new(0, 60), Primary, nameof(ui.playBtnText), 66);
        ui.playBtnText = LastCaption;
        ui.settingBtn = Button(menu, nameof(ui.settingBtn), "setting", new(600, 140), new(0, -130), Secondary, nameof(ui.settingBtnText), 56);
        ui.settingBtnText = LastCaption;
        ui.maxScoreBtn = Button(menu, nameof(ui.maxScoreBtn), "maxScorePanel", new(600, 140), new(0, -310), Secondary, nameof(ui.maxScoreBtnText), 56);
        ui.maxScoreBtnText = LastCaption;
        // High enough that the advertising banner, at most 90 px tall along the window's bottom, never covers it.
        ui.privacyBtn = Button(menu, nameof(ui.privacyBtn), PlaySceneUi.PrivacyCommand, new(360, 96), new(0, -560), Muted, nameof(ui.privacyBtnText), 40);
        ui.privacyBtnText = LastCaption;
        menu.mainButton = ui.playBtn;
        Hide(menu.gameObject);
    }
}
