/*
 * Builds the privacy window with its text, a fixed font licence and one close button, and leaves
 * it hidden. Build puts what other code fills in or translates into UIManager fields.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The privacy panel, with the font's licence.</summary>
internal sealed class PrivacyPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, UIManager.PrivacyPanelName, new(900, 1000));
        ui.privacyPanel = root;
        ui.privacyTitleText = Text(box, nameof(ui.privacyTitleText), new(840, 110), new(0, 400), 66, Gold);
        ui.privacyText = Text(box, nameof(ui.privacyText), new(840, 420), new(0, 110), 40);
        var licence = Text(box, "fontLicenceText", new(840, 110), new(0, -190), 34, Soft);
        licence.text = PlaySceneUi.FontLicence;
        // The button itself gets no UIManager field; it is reached through its command and as the
        // box's main button.
        var close = Button(box, "privacyCloseBtn", PlaySceneUi.PrivacyCloseCommand, new(460, 130), new(0, -380), Primary, "privacyCloseBtnText", 54, "OK");
        ui.privacyCloseBtnText = LastCaption;
        box.mainButton = close;
        Hide(root);
    }
}
