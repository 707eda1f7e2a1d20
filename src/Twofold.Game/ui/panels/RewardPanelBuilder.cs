/*
 * Builds the modal that offers a bonus item for a milestone cube, with a claim and a refusal
 * button, and leaves it hidden. Build stores the pictures and texts in UIManager fields, since
 * their first contents are only a start for other code to replace.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The reward panel of a milestone cube: the item to claim for a rewarded viewing, or no thanks.</summary>
internal sealed class RewardPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, nameof(ui.rewardPanel), new(900, 1260));
        ui.rewardPanel = root;
        ui.cubeCreatedText = Text(box, nameof(ui.cubeCreatedText), new(840, 100), new(0, 520), 66, Gold);
        ui.rewardCubeImg = Picture(box, nameof(ui.rewardCubeImg), new(250, 250), new(0, 330), ui.cubeImgs[0], true);
        ui.rewardCubeNumText = Text(box, nameof(ui.rewardCubeNumText), new(600, 70), new(0, 170), 50);
        ui.rewardText = Text(box, nameof(ui.rewardText), new(840, 80), new(0, 70), 52, Soft);
        ui.bonusImg = Picture(box, nameof(ui.bonusImg), new(190, 190), new(0, -90), ui.bonusImgs[0], false);
        // No caption name is passed, so LastCaption is not read here. The picture spans -278 to
        // -182 across the button and the text -170 to 270, which keeps the two 12 units apart.
        ui.claimBtn = Button(box, nameof(ui.claimBtn), "claim", new(620, 150), new(0, -320), Primary);
        ui.claimBonusImg = Picture(ui.claimBtn, nameof(ui.claimBonusImg), new(96, 96), new(-230, 2), ui.bonusImgs[0], false);
        ui.claimText = Text(ui.claimBtn, nameof(ui.claimText), new(440, 150), new(50, 4), 56);
        AdBadge(ui.claimBtn, new(100, 54), new(262, 66), 36);
        ui.noThanksBtn = Button(box, nameof(ui.noThanksBtn), "noThanks", new(440, 110), new(0, -500), Muted, nameof(ui.noThanksBtnText), 46);
        ui.noThanksBtnText = LastCaption;
        box.mainButton = ui.claimBtn;
        Hide(root);
    }
}
