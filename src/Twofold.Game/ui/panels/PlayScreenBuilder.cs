using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The play screen: the score, the aim hint and the side buttons with their items and the next cube's preview.</summary>
internal sealed class PlayScreenBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas, CubeManager? cubes)
    {
        // A container only: no background, so presses on the board reach play.
        var play = Container(canvas, nameof(ui.playPanel));
        ui.playPanel = play;
        var playRect = play.GetComponent<RectTransform>()!;
        // The play screen lies in the game's column with the board, however wide the window.
        var column = play.AddComponent<Canvas>();
        column.scaleMode = CanvasScaleMode.FitReference;
        column.referenceResolution = PlaySceneUi.Reference;
        column.inColumn = true;
        var top = new Vector2(0.5f, 1f);
        // A plate behind the score and the top cube, so a cube hopping over the far wall never shows through
        // the text; the floating value labels keep below it. Presses on it still reach play.
        var plate = Widget.Create<Panel>(playRect, PlaySceneUi.ScoreAreaName, new(560, 192), new(0, -70), top);
        plate.color = ScorePlate;
        plate.cornerRadius = 40;
        plate.shadow = false;
        plate.raycastTarget = false;
        ui.cubeScore = Text(playRect, nameof(ui.cubeScore), new(620, 84), new(0, -96), 62, anchor: top);
        ui.largestCubeNum = Text(ui.cubeScore, nameof(ui.largestCubeNum), new(620, 60), new(0, -76), 44, Soft);

        var hint = ContainerRect(playRect, nameof(ui.Movetoaim), new(760, 150), new(0, 560), new Vector2(0.5f, 0f));
        ui.Movetoaim = hint.gameObject;
        // Above the waiting cube, wherever the board's view puts it.
        var onBoard = play.AddComponent<BoardViewPlacement>();
        onBoard.target = hint;
        onBoard.position = new Vector2(0, 560);
        var arrows = Text(hint, "MovetoaimArrows", new(760, 70), new(0, 36), 60, Gold);
        arrows.text = "<<        >>";
        ui.MovetoaimText = Text(hint, nameof(ui.MovetoaimText), new(760, 70), new(0, -34), 52);
        Hide(hint.gameObject);

        // The side buttons: one unit per screen pixel, so their layout is in pixels exactly.
        var side = scene.CreateObject(PlaySceneUi.SideButtonsName, play.transform).AddComponent<Canvas>();
        side.scaleMode = CanvasScaleMode.ConstantPixelSize;
        side.constantScale = 1f;
        side.inColumn = true;

        ui.playSettingBtn = SideButton(side, nameof(ui.playSettingBtn), "playSetting", out var settingsFace);
        var pause = Text(settingsFace, "playSettingIcon", new(120, 120), new(0, 0), 72);
        pause.text = "II";

        ui.bombBtn = ItemSideButton(side, nameof(ui.bombBtn), "bomb", 0, nameof(ui.bombItemNum), nameof(ui.plusBombBtn), "plusBomb",
            out ui.bombItemNum, out ui.plusBombBtn, out _);
        ui.heartBtn = ItemSideButton(side, nameof(ui.heartBtn), "heart", 1, nameof(ui.heartItemNum), nameof(ui.plusHeartBtn), "plusHeart",
            out ui.heartItemNum, out ui.plusHeartBtn, out _);
        // The plus buttons sit on the corner toward the middle of the screen, where there is always room.
        ui.lightBulbBtn = ItemSideButton(side, nameof(ui.lightBulbBtn), "lightBulb", 2, nameof(ui.lightItemNum), nameof(ui.plusLightBulbBtn), "plusLight",
            out ui.lightItemNum, out ui.plusLightBulbBtn, out var bulbFace, plusOnLeft: true);

        // The light bulb's countdown drains over its picture; the preview of the next cube sits below the button.
        // Inside the picture, so it is drawn under the count and the plus badge, not over them.
        var bulbIcon = bulbFace.transform.Find(nameof(ui.lightBulbBtn) + "Icon")!.gameObject.GetComponent<Image>()!;
        var mask = Picture(bulbIcon, nameof(ui.lightBulbMask), new(112, 112), Vector2.Zero, null, false);
        mask.color = new Color(0.02f, 0.03f, 0.08f, 0.62f);
        mask.cornerRadius = 20;
        mask.fillMethod = FillMethod.Radial;
        mask.fillAmount = 1f;
        ui.lightBulbMask = mask;
        Hide(mask.gameObject);
        var preview = Picture(bulbFace, nameof(ui.nextCubeNotice), new(104, 104), new(0, -150), CubeLook(cubes, 2), true);
        ui.nextCubeNotice = preview.gameObject;
        // Named, on a tag of the buttons' colour, so the preview is not taken for a stray board cube.
        var tag = Picture(preview, "nextCubeTag", new(128, 42), new(0, -78), null, false);
        tag.color = ItemButton;
        tag.cornerRadius = 21;
        ui.nextCubeText = Text(tag, nameof(ui.nextCubeText), new(124, 42), new(0, 2), 28);
        Hide(preview.gameObject);

        // The pulse of the bomb hint: twice up to 125 % and back, in well under a second.
        var pulse = new AnimationCurve((0f, 1f), (0.12f, 1.25f), (0.24f, 1f), (0.36f, 1.25f), (0.48f, 1f));
        var anim = ui.bombBtn.gameObject.AddComponent<Animation>();
        anim.playAutomatically = false;
        anim.AddClip(new AnimationClip(PlaySceneUi.BombHintClip, (AnimatedProperty.LocalScaleX, pulse), (AnimatedProperty.LocalScaleY, pulse)), PlaySceneUi.BombHintClip);
    }

    private Button SideButton(Canvas side, string name, string command, out RectTransform face)
    {
        var b = Widget.Create<Button>(side, name, UIScaleManager.FaceSize);
        b.Bind(ui.BtnClick, command);
        b.color = ItemButton;
        b.cornerRadius = 28;
        face = ContainerRect(b, name + "Face", UIScaleManager.FaceSize, Vector2.Zero);
        return b;
    }

    private Button ItemSideButton(Canvas side, string name, string command, int item, string countName, string plusName, string plusCommand,
        out Label count, out Button plus, out RectTransform face, bool plusOnLeft = false)
    {
        var b = SideButton(side, name, command, out face);
        Picture(face, name + "Icon", new(104, 104), new(0, 14), ui.bonusImgs[item], false);
        count = Text(face, countName, new(130, 40), new(0, -57), 34);
        count.text = "0";
        plus = Button(face, plusName, plusCommand, new(54, 54), new(plusOnLeft ? -58 : 58, 68), Primary, plusName + "Label", 46, "+");
        // Under the plus, toward the button's middle: the item panel it opens asks for a rewarded viewing.
        AdBadge(plus, new(58, 32), new(plusOnLeft ? 4 : -4, -36), 25);
        return b;
    }
}
