/*
 * Builds the milestone notice under the given canvas, hands its texts, picture and button to the
 * UIManager's fields, and leaves it hidden.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The notice of a milestone cube whose reward is given without asking.</summary>
internal sealed class NoticePanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, nameof(ui.noticePanel), new(900, 1060));
        ui.noticePanel = root;
        ui.createdCubeText = Text(box, nameof(ui.createdCubeText), new(840, 100), new(0, 420), 66, Gold);
        // Starts with the fifth cube picture, so cubeImgs needs at least five entries when Build
        // runs. Its lower edge, 220 - 125 = 95, meets the top of the number label below, 60 + 35.
        ui.noticeCubeImg = Picture(box, nameof(ui.noticeCubeImg), new(250, 250), new(0, 220), ui.cubeImgs[4], true);
        ui.noticeCubeNumText = Text(box, nameof(ui.noticeCubeNumText), new(600, 70), new(0, 60), 50);
        ui.noticeText = Text(box, nameof(ui.noticeText), new(840, 120), new(0, -80), 54);
        ui.noticeOkBtn = Button(box, nameof(ui.noticeOkBtn), "great", new(500, 140), new(0, -340), Primary, nameof(ui.noticeOkBtnText), 58);
        ui.noticeOkBtnText = LastCaption;
        box.mainButton = ui.noticeOkBtn;
        Hide(root);
    }
}
