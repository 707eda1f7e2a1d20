/*
 * Builds the high-score panel under the given canvas as a column of texts with a close button,
 * hands the root and the texts to the UIManager's fields, and leaves the panel hidden.
 */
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
        ui.bestTitleText = Text(box, nameof(ui.bestTitleText), new(840, 56), new(0, 250), 44, Soft);
        ui.bestScoreText = Text(box, nameof(ui.bestScoreText), new(840, 80), new(0, 182), 62, Gold);
        ui.bestCubeText = Text(box, nameof(ui.bestCubeText), new(840, 70), new(0, 100), 52);
        // The bests above the line, this game's score below, each under its heading: both read "Score".
        var rule = Widget.Create<Panel>(box, "maxScoreRule", new(560, 4), new(0, 38));
        // Soft with its alpha lowered to 0.35; the radius of 2 is half the rule's height of 4,
        // which rounds its ends.
        rule.color = new Color(Soft.r, Soft.g, Soft.b, 0.35f);
        rule.cornerRadius = 2;
        rule.shadow = false;
        ui.thisGameTitleText = Text(box, nameof(ui.thisGameTitleText), new(840, 56), new(0, -20), 44, Soft);
        ui.maxPanelScore = Text(box, nameof(ui.maxPanelScore), new(840, 80), new(0, -92), 56);
        var close = Button(box, "maxScoreCloseBtn", "maxScorePanelClose", new(460, 130), new(0, -310), Primary, "maxScoreCloseBtnText", 54);
        // Must follow the Button call directly: LastCaption is the label of the last captioned
        // button, so another one made in between would end up in this field.
        ui.maxScoreCloseBtnText = LastCaption;
        box.mainButton = close;
        Hide(root);
    }
}
