using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The game-over panel: the score, continue for a rewarded viewing, restart and the high scores.</summary>
internal sealed class GameOverPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        // The same margin above the title as below the last button.
        var (root, box) = Modal(canvas, nameof(ui.gameOverPanel), new(900, 1095));
        ui.gameOverPanel = root;
        ui.gameOverText = Text(box, nameof(ui.gameOverText), new(840, 110), new(0, 408), 74, Gold);
        // Shown by the game over only when this game beat the stored best score.
        ui.newBestText = Text(box, nameof(ui.newBestText), new(840, 70), new(0, 318), 52, Highlight);
        Hide(ui.newBestText.gameObject);
        ui.overCubeScore = Text(box, nameof(ui.overCubeScore), new(840, 90), new(0, 238), 58);
        ui.overLargestCubeNum = Text(box, nameof(ui.overLargestCubeNum), new(840, 80), new(0, 138), 48, Soft);
        ui.overContinueBtn = Button(box, "overContinueBtn", "over_continue", new(640, 150), new(0, -52), Primary, nameof(ui.overContinueBtnText), 58);
        ui.overContinueBtnText = LastCaption;
        AdBadge(ui.overContinueBtn, new(100, 54), new(272, 66), 36);
        ui.overRestartBtn = Button(box, "overRestartBtn", "over_restart", new(640, 130), new(0, -232), Secondary, nameof(ui.overRestartBtnText), 54);
        ui.overRestartBtnText = LastCaption;
        ui.overHighscoresBtn = Button(box, "overHighscoresBtn", "over_highscores", new(640, 120), new(0, -402), Muted, nameof(ui.overHighscoresBtnText), 50);
        ui.overHighscoresBtnText = LastCaption;
        box.mainButton = ui.overRestartBtn;
        Hide(root);
    }
}
