/*
 * Builds the modal quit question with a Yes and a No button side by side, stores the widgets in
 * UIManager and leaves the panel hidden.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The quit question.</summary>
internal sealed class QuitPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, nameof(ui.quitPanel), new(820, 600));
        ui.quitPanel = root;
        ui.quitText = Text(box, nameof(ui.quitText), new(760, 120), new(0, 150), 62);
        ui.quitYesBtn = Button(box, nameof(ui.quitYesBtn), "quitYes", new(330, 130), new(-190, -130), Warning, nameof(ui.quitYesBtnText), 56);
        ui.quitYesBtnText = LastCaption;
        ui.quitNoBtn = Button(box, nameof(ui.quitNoBtn), "quitNo", new(330, 130), new(190, -130), Primary, nameof(ui.quitNoBtnText), 56);
        ui.quitNoBtnText = LastCaption;
        // The box's main button is the refusal, so the default answer is not the one that quits.
        box.mainButton = ui.quitNoBtn;
        Hide(root);
    }
}
