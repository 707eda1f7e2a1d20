/*
 * Builds the item offer under the given canvas, stores its root, texts, picture and buttons in the
 * UIManager's fields, and leaves it hidden.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The item panel an item button's + opens: one item for a rewarded viewing.</summary>
internal sealed class ItemOfferPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, nameof(ui.plusPanel), new(900, 960));
        ui.plusPanel = root;
        ui.closeBtn = Button(box, nameof(ui.closeBtn), "plusClose", new(96, 96), new(372, 400), Muted, "closeBtnLabel", 50, "X");
        ui.plusText = Text(box, nameof(ui.plusText), new(720, 110), new(0, 300), 56);
        // bonusImgs must hold at least one picture before Build runs, or the index throws.
        ui.plusBonusImg = Picture(box, nameof(ui.plusBonusImg), new(260, 260), new(0, 60), ui.bonusImgs[0], false);
        ui.getItemBtn = Button(box, nameof(ui.getItemBtn), "plusGetItem", new(640, 150), new(0, -290), Primary, nameof(ui.getItemBtnText), 56);
        ui.getItemBtnText = LastCaption;
        // The tag's centre at (272, 66) puts its right edge at 322 and its top at 93, just past
        // the button's 320 and 75.
        AdBadge(ui.getItemBtn, new(100, 54), new(272, 66), 36);
        box.mainButton = ui.getItemBtn;
        Hide(root);
    }
}
