using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The high-score panel: the bests and this game's score.</summary>
internal sealed class HighScoresPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, nameof(ui.maxScorePanel), new(900, 900));
        ui.maxScorePanel = root;
        ui.maxScoreTitleText = Text(box, "maxScoreTitle", new(840, 110), new(0, 340), 70, Gold);
        ui.bestScoreText = Text(box, nameof(ui.bestScoreText), new(840, 90), new(0, 180), 62, Gold);
        ui.bestCubeText = Text(box, nameof(ui.bestCubeText), new(840, 80), new(0, 80), 52);
        // The bests above the line, this game's score below: both read "Score", so the line tells them apart.
        var rule = Widget.Create<Panel>(box, "maxScoreRule", new(560, 4), new(0, 5));
        rule.color = new Color(Soft.r, Soft.g, Soft.b, 0.35f);
        rule.cornerRadius = 2;
        rule.shadow = false;
        ui.maxPanelScore = Text(box, nameof(ui.maxPanelScore), new(840, 70), new(0, -60), 42, Soft);
        var close = Button(box, "maxScoreCloseBtn", "maxScorePanelClose", new(460, 130), new(0, -310), Primary, "maxScoreCloseBtnText", 54);
        ui.maxScoreCloseBtnText = LastCaption;
        box.mainButton = close;
        Hide(root);
    }
}
