using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// The play scene's interface: every panel, label, button and toggle, wired to the interface controller.
/// </summary>
/// <remarks>
/// Everything is laid out for a portrait screen of 1080 × 1920 layout units that the canvas fits inside the
/// window whatever its shape, so a centred panel is always wholly on screen. The play screen lies in the
/// game's portrait column (GameColumn), with the board, and its side buttons on a canvas of one unit per
/// screen pixel over that column, because their layout (UIScaleManager) is worked out in pixels. Their contents are drawn for a 135 × 155 button and
/// scaled to the button's size.
/// Objects are named as the controller's fields, and the order of creation is the drawing order: a panel
/// that can open over another comes after it.
/// </remarks>
public static class PlaySceneUi
{
    public const string CanvasName = "UICanvas";
    public const string SideButtonsName = "sideButtons";
    public static readonly Vector2 Reference = new(1080, 1920);

    public const string FontLicence = "Text font: Noto Sans CJK\nSIL Open Font License 1.1";

    // Commands of the privacy button and its panel's close button, beside the controller's table.
    public const string PrivacyCommand = "privacy";
    public const string PrivacyCloseCommand = "privacyClose";

    private static readonly Color Primary = new(0.27f, 0.74f, 0.44f);
    private static readonly Color Secondary = new(0.30f, 0.55f, 0.95f);
    private static readonly Color Muted = new(0.42f, 0.45f, 0.56f);
    private static readonly Color Warning = new(0.90f, 0.36f, 0.34f);
    private static readonly Color Gold = new(1f, 0.84f, 0.30f);
    private static readonly Color Soft = new(0.78f, 0.80f, 0.88f);
    private static readonly Color Dim = new(0.04f, 0.05f, 0.10f, 0.55f);
    private static readonly Color ItemButton = new(0.20f, 0.23f, 0.36f, 0.92f);

    public static void Build(Scene scene, UIManager ui)
    {
        var cubes = ui.GetComponent<CubeManager>() ?? CubeManager._instance;
        ui.bonusImgs = ItemPictures();
        ui.cubeImgs = CubePictures(cubes?.cubeMaterials);

        var canvasObject = scene.CreateObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.FitReference;
        canvas.referenceResolution = Reference;

        var b = new Builder(scene, ui);
        b.PlayScreen(canvas, cubes);
        b.GameOver(canvas);
        b.Reward(canvas);
        b.Notice(canvas);
        b.ItemOffer(canvas);
        b.PlaySettings(canvas);
        b.Maximum(canvas, cubes);
        b.MainMenu(canvas);
        b.Settings(canvas);
        b.Privacy(canvas);
        b.HighScores(canvas);
        b.Quit(canvas);

        var scale = ui.gameObject.AddComponent<UIScaleManager>();
        scale.settingBtn = ui.playSettingBtn?.rectTransform;
        scale.bombBtn = ui.bombBtn?.rectTransform;
        scale.heartBtn = ui.heartBtn?.rectTransform;
        scale.lightBulbBtn = ui.lightBulbBtn?.rectTransform;
    }

    /// <summary>The three item pictures: bomb, heart, light bulb.</summary>
    internal static Material[] ItemPictures() =>
    [
        new Material("ItemBomb", new Color(0.24f, 0.25f, 0.32f)) { Icon = GameLooks.BombIcon },
        new Material("ItemHeart", new Color(0.96f, 0.34f, 0.48f)) { Icon = GameLooks.HeartIcon },
        new Material("ItemLightBulb", new Color(0.98f, 0.80f, 0.26f)) { Icon = GameLooks.LightBulbIcon },
    ];

    /// <summary>
    /// The fifteen cube pictures: 128 to 262144 at 0..11 with their numbers, then the three special cubes,
    /// each in the look of the board's cube of that value.
    /// </summary>
    internal static Material[] CubePictures(Material[]? cubeMaterials)
    {
        var pictures = new Material[15];
        for (int i = 0; i < 12; i++)
        {
            int value = 128 << i;
            pictures[i] = Copy(Look(cubeMaterials, Util.getExponent(value) - 1), $"CubePicture{value}", Util.Label(value));
        }
        for (int i = 0; i < 3; i++)
            pictures[12 + i] = Copy(Look(cubeMaterials, 18 + i), $"CubePicture{101 + i}", null);
        return pictures;
    }

    private static Material? Look(Material[]? materials, int slot) =>
        materials is not null && slot >= 0 && slot < materials.Length ? materials[slot] : null;

    private static Material Copy(Material? look, string name, string? text) => look is null
        ? new Material(name, Muted) { Text = text }
        : new Material(name, look.color) { Text = look.Icon is null ? look.Text ?? text : null, TextColor = look.TextColor, Icon = look.Icon };

    private sealed class Builder(Scene scene, UIManager ui)
    {
        private Label? _caption;

        /// <summary>The caption of the button made last.</summary>
        private Label LastCaption => _caption!;

        // ---- pieces ----

        private GameObject Container(Component parent, string name, bool stretch = true)
        {
            var o = scene.CreateObject(name, parent.transform);
            var r = o.AddComponent<RectTransform>();
            if (stretch) r.Stretch();
            return o;
        }

        private RectTransform ContainerRect(Component parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
        {
            var r = scene.CreateObject(name, parent.transform).AddComponent<RectTransform>();
            r.Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
            return r;
        }

        /// <summary>A modal panel: a dimmed backdrop over the whole screen that takes every press, with a box at its centre.</summary>
        private (GameObject root, Panel box) Modal(Canvas canvas, string name, Vector2 size)
        {
            var backdrop = Backdrop(canvas, name, Dim);
            var box = Widget.Create<Panel>(backdrop, name + "Box", size);
            box.cornerRadius = 48;
            box.shadowSize = 40;
            return (backdrop.gameObject, box);
        }

        /// <summary>A flat panel over the whole screen that takes every press.</summary>
        private Panel Backdrop(Canvas canvas, string name, Color color)
        {
            var backdrop = scene.CreateObject(name, canvas.transform).AddComponent<Panel>();
            backdrop.rectTransform.Stretch();
            backdrop.color = color;
            backdrop.cornerRadius = 0;
            backdrop.shadow = false;
            return backdrop;
        }

        private static Label Text(Component parent, string name, Vector2 size, Vector2 position, float fontSize, Color? color = null,
            TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
        {
            var l = Widget.Create<Label>(parent, name, size, position, anchor);
            l.fontSize = fontSize;
            l.color = color ?? Color.White;
            l.alignment = alignment;
            return l;
        }

        private Button Button(Component parent, string name, string command, Vector2 size, Vector2 position, Color color,
            string? labelName = null, float fontSize = 56, string text = "")
        {
            var b = Widget.Create<Button>(parent, name, size, position);
            b.Bind(ui.BtnClick, command);
            b.color = color;
            b.cornerRadius = MathF.Min(40, size.Y / 2);
            if (labelName is not null)
            {
                var l = Text(b, labelName, new Vector2(size.X - 24, size.Y), new Vector2(0, 4), fontSize);
                l.text = text;
                _caption = l;
            }
            return b;
        }

        private Toggle Toggle(Component parent, string name, string command, Vector2 position)
        {
            var t = Widget.Create<Toggle>(parent, name, new Vector2(190, 96), position);
            t.command = command;
            t.onValueChanged = ui.ToggleClick;
            return t;
        }

        private static Image Picture(Component parent, string name, Vector2 size, Vector2 position, Material? picture, bool block)
        {
            var i = Widget.Create<Image>(parent, name, size, position);
            i.picture = picture;
            i.asBlock = block;
            return i;
        }

        private static void Hide(GameObject o) => o.SetActive(false);

        private static Material? CubeLook(CubeManager? cubes, int value) =>
            cubes is { cubeMaterials.Length: >= 21 } ? cubes.getCubeMaterial(value) : null;

        // ---- the play screen ----

        public void PlayScreen(Canvas canvas, CubeManager? cubes)
        {
            // A container only: no background, so presses on the board reach play.
            var play = Container(canvas, nameof(ui.playPanel));
            ui.playPanel = play;
            // The play screen lies in the game's column with the board, however wide the window.
            var column = play.AddComponent<Canvas>();
            column.scaleMode = CanvasScaleMode.FitReference;
            column.referenceResolution = Reference;
            column.inColumn = true;
            var top = new Vector2(0.5f, 1f);
            ui.cubeScore = Text(play.GetComponent<RectTransform>()!, nameof(ui.cubeScore), new(620, 84), new(0, -96), 62, anchor: top);
            ui.largestCubeNum = Text(ui.cubeScore, nameof(ui.largestCubeNum), new(620, 60), new(0, -76), 44, Soft);

            var hint = ContainerRect(play.GetComponent<RectTransform>()!, nameof(ui.Movetoaim), new(760, 150), new(0, 560), new Vector2(0.5f, 0f));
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
            var side = scene.CreateObject(SideButtonsName, play.transform).AddComponent<Canvas>();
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
            Hide(preview.gameObject);

            // The pulse of the bomb hint: twice up to 125 % and back, in well under a second.
            var pulse = new AnimationCurve((0f, 1f), (0.12f, 1.25f), (0.24f, 1f), (0.36f, 1.25f), (0.48f, 1f));
            var anim = ui.bombBtn.gameObject.AddComponent<Animation>();
            anim.playAutomatically = false;
            anim.AddClip(new AnimationClip(BombHintClip, (AnimatedProperty.LocalScaleX, pulse), (AnimatedProperty.LocalScaleY, pulse)), BombHintClip);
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
            return b;
        }

        // ---- panels ----

        public void GameOver(Canvas canvas)
        {
            // The same margin above the title as below the last button.
            var (root, box) = Modal(canvas, nameof(ui.gameOverPanel), new(900, 1095));
            ui.gameOverPanel = root;
            ui.gameOverText = Text(box, nameof(ui.gameOverText), new(840, 110), new(0, 408), 74, Gold);
            ui.overCubeScore = Text(box, nameof(ui.overCubeScore), new(840, 90), new(0, 238), 58);
            ui.overLargestCubeNum = Text(box, nameof(ui.overLargestCubeNum), new(840, 80), new(0, 138), 48, Soft);
            ui.overContinueBtn = Button(box, "overContinueBtn", "over_continue", new(640, 150), new(0, -52), Primary, nameof(ui.overContinueBtnText), 58);
            ui.overContinueBtnText = LastCaption;
            ui.overRestartBtn = Button(box, "overRestartBtn", "over_restart", new(640, 130), new(0, -232), Secondary, nameof(ui.overRestartBtnText), 54);
            ui.overRestartBtnText = LastCaption;
            ui.overHighscoresBtn = Button(box, "overHighscoresBtn", "over_highscores", new(640, 120), new(0, -402), Muted, nameof(ui.overHighscoresBtnText), 50);
            ui.overHighscoresBtnText = LastCaption;
            box.mainButton = ui.overRestartBtn;
            Hide(root);
        }

        public void Reward(Canvas canvas)
        {
            var (root, box) = Modal(canvas, nameof(ui.rewardPanel), new(900, 1260));
            ui.rewardPanel = root;
            ui.cubeCreatedText = Text(box, nameof(ui.cubeCreatedText), new(840, 100), new(0, 520), 66, Gold);
            ui.rewardCubeImg = Picture(box, nameof(ui.rewardCubeImg), new(250, 250), new(0, 330), ui.cubeImgs[0], true);
            ui.rewardCubeNumText = Text(box, nameof(ui.rewardCubeNumText), new(600, 70), new(0, 170), 50);
            ui.rewardText = Text(box, nameof(ui.rewardText), new(840, 80), new(0, 70), 52, Soft);
            ui.bonusImg = Picture(box, nameof(ui.bonusImg), new(190, 190), new(0, -90), ui.bonusImgs[0], false);
            ui.claimBtn = Button(box, nameof(ui.claimBtn), "claim", new(620, 150), new(0, -320), Primary);
            ui.claimBonusImg = Picture(ui.claimBtn, nameof(ui.claimBonusImg), new(96, 96), new(-230, 2), ui.bonusImgs[0], false);
            ui.claimText = Text(ui.claimBtn, nameof(ui.claimText), new(440, 150), new(50, 4), 56);
            ui.noThanksBtn = Button(box, nameof(ui.noThanksBtn), "noThanks", new(440, 110), new(0, -500), Muted, nameof(ui.noThanksBtnText), 46);
            ui.noThanksBtnText = LastCaption;
            box.mainButton = ui.claimBtn;
            Hide(root);
        }

        public void Notice(Canvas canvas)
        {
            var (root, box) = Modal(canvas, nameof(ui.noticePanel), new(900, 1060));
            ui.noticePanel = root;
            ui.createdCubeText = Text(box, nameof(ui.createdCubeText), new(840, 100), new(0, 420), 66, Gold);
            ui.noticeCubeImg = Picture(box, nameof(ui.noticeCubeImg), new(250, 250), new(0, 220), ui.cubeImgs[4], true);
            ui.noticeCubeNumText = Text(box, nameof(ui.noticeCubeNumText), new(600, 70), new(0, 60), 50);
            ui.noticeText = Text(box, nameof(ui.noticeText), new(840, 120), new(0, -80), 54);
            ui.noticeOkBtn = Button(box, nameof(ui.noticeOkBtn), "great", new(500, 140), new(0, -340), Primary, nameof(ui.noticeOkBtnText), 58);
            ui.noticeOkBtnText = LastCaption;
            box.mainButton = ui.noticeOkBtn;
            Hide(root);
        }

        public void ItemOffer(Canvas canvas)
        {
            var (root, box) = Modal(canvas, nameof(ui.plusPanel), new(900, 960));
            ui.plusPanel = root;
            ui.closeBtn = Button(box, nameof(ui.closeBtn), "plusClose", new(96, 96), new(372, 400), Muted, "closeBtnLabel", 50, "X");
            ui.plusText = Text(box, nameof(ui.plusText), new(720, 110), new(0, 300), 56);
            ui.plusBonusImg = Picture(box, nameof(ui.plusBonusImg), new(260, 260), new(0, 60), ui.bonusImgs[0], false);
            ui.getItemBtn = Button(box, nameof(ui.getItemBtn), "plusGetItem", new(640, 150), new(0, -290), Primary, nameof(ui.getItemBtnText), 56);
            ui.getItemBtnText = LastCaption;
            box.mainButton = ui.getItemBtn;
            Hide(root);
        }

        public void PlaySettings(Canvas canvas)
        {
            var (root, box) = Modal(canvas, nameof(ui.playSettingPanel), new(900, 1240));
            ui.playSettingPanel = root;
            ui.playSettingTitleText = Text(box, "playSettingTitle", new(840, 110), new(0, 510), 70, Gold);
            ToggleRows(box, 340,
                (nameof(ui.musicToggleText_PlaySetting), nameof(ui.musicToggle_PlaySetting), "music2"),
                (nameof(ui.soundToggleText_PlaySetting), nameof(ui.soundToggle_PlaySetting), "sound2"),
                (nameof(ui.vibToggleText_PlaySetting), nameof(ui.vibToggle_PlaySetting), "vibration2"),
                out var labels, out var toggles);
            (ui.musicToggleText_PlaySetting, ui.soundToggleText_PlaySetting, ui.vibToggleText_PlaySetting) = (labels[0], labels[1], labels[2]);
            (ui.musicToggle_PlaySetting, ui.soundToggle_PlaySetting, ui.vibToggle_PlaySetting) = (toggles[0], toggles[1], toggles[2]);
            ui.menuBtn = Button(box, nameof(ui.menuBtn), "mainMenu", new(600, 130), new(0, -130), Secondary, nameof(ui.menuBtnText), 54);
            ui.menuBtnText = LastCaption;
            ui.levelRestartBtn = Button(box, nameof(ui.levelRestartBtn), "restartLevel", new(600, 130), new(0, -290), Warning, nameof(ui.levelRestartBtnText), 54);
            ui.levelRestartBtnText = LastCaption;
            ui.playSettingOkBtn = Button(box, nameof(ui.playSettingOkBtn), "playSettingOk", new(600, 140), new(0, -470), Primary, nameof(ui.playSettingOkBtnText), 58);
            ui.playSettingOkBtnText = LastCaption;
            box.mainButton = ui.playSettingOkBtn;
            Hide(root);
        }

        private void ToggleRows(Panel box, float top, (string label, string toggle, string command) a, (string label, string toggle, string command) b,
            (string label, string toggle, string command) c, out Label[] labels, out Toggle[] toggles)
        {
            var rows = new[] { a, b, c };
            labels = new Label[3];
            toggles = new Toggle[3];
            for (int i = 0; i < 3; i++)
            {
                float y = top - i * 140;
                labels[i] = Text(box, rows[i].label, new(460, 100), new(-150, y), 54, alignment: TextAnchor.MiddleLeft);
                toggles[i] = Toggle(box, rows[i].toggle, rows[i].command, new(250, y));
            }
        }

        public void Maximum(Canvas canvas, CubeManager? cubes)
        {
            // The button close under the cube: a wide empty gap read as something missing.
            var (root, box) = Modal(canvas, nameof(ui.maxPanel), new(900, 1010));
            root.GetComponent<Panel>()!.color = new Color(0.10f, 0.06f, 0.16f, 0.82f);
            ui.maxPanel = root;
            ui.maxTitleText = Text(box, "maxTitle", new(840, 110), new(0, 365), 74, Gold);
            var top = CubeLook(cubes, CubeManager.TopValue);
            var picture = new Material("CubePicture" + CubeManager.TopValue, top?.color ?? Gold) { Text = Util.Label(CubeManager.TopValue), TextColor = Gold };
            Picture(box, "maxCubeImg", new(340, 340), new(0, 65), picture, true);
            var maxMenuBtn = Button(box, "maxMenuBtn", "mainMenuMax", new(600, 150), new(0, -345), Primary, "maxMenuBtnText", 56);
            ui.maxMenuBtnText = LastCaption;
            box.mainButton = maxMenuBtn;
            Hide(root);
        }

        public void MainMenu(Canvas canvas)
        {
            var menu = Backdrop(canvas, nameof(ui.menuPanel), new Color(0.09f, 0.10f, 0.18f, 0.94f));
            ui.menuPanel = menu.gameObject;

            var title = Text(menu, "menuTitle", new(900, 180), new(0, 560), 150, Gold);
            title.text = "Twofold";
            for (int i = 0; i < 3; i++)
                Picture(menu, "menuCube" + i, new(170, 170), new(-220 + 220 * i, 330), ui.cubeImgs[2 + 2 * i], true);

            ui.playBtn = Button(menu, nameof(ui.playBtn), "play", new(600, 160), new(0, 60), Primary, nameof(ui.playBtnText), 66);
            ui.playBtnText = LastCaption;
            ui.settingBtn = Button(menu, nameof(ui.settingBtn), "setting", new(600, 140), new(0, -130), Secondary, nameof(ui.settingBtnText), 56);
            ui.settingBtnText = LastCaption;
            ui.maxScoreBtn = Button(menu, nameof(ui.maxScoreBtn), "maxScorePanel", new(600, 140), new(0, -310), Secondary, nameof(ui.maxScoreBtnText), 56);
            ui.maxScoreBtnText = LastCaption;
            // High enough that the advertising banner, at most 90 px tall along the window's bottom, never covers it.
            ui.privacyBtn = Button(menu, nameof(ui.privacyBtn), PrivacyCommand, new(360, 96), new(0, -560), Muted, nameof(ui.privacyBtnText), 40);
            ui.privacyBtnText = LastCaption;
            menu.mainButton = ui.playBtn;
            Hide(menu.gameObject);
        }

        public void Settings(Canvas canvas)
        {
            var (root, box) = Modal(canvas, nameof(ui.settingPanel), new(900, 900));
            ui.settingPanel = root;
            ui.settingTitleText = Text(box, "settingTitle", new(840, 110), new(0, 350), 70, Gold);
            ToggleRows(box, 180,
                (nameof(ui.musicToggleText), nameof(ui.musicToggle), "music1"),
                (nameof(ui.soundToggleText), nameof(ui.soundToggle), "sound1"),
                (nameof(ui.vibToggleText), nameof(ui.vibToggle), "vibration1"),
                out var labels, out var toggles);
            (ui.musicToggleText, ui.soundToggleText, ui.vibToggleText) = (labels[0], labels[1], labels[2]);
            (ui.musicToggle, ui.soundToggle, ui.vibToggle) = (toggles[0], toggles[1], toggles[2]);
            ui.okBtn = Button(box, nameof(ui.okBtn), "settingOk", new(500, 140), new(0, -320), Primary, nameof(ui.okBtnText), 58);
            ui.okBtnText = LastCaption;
            box.mainButton = ui.okBtn;
            Hide(root);
        }

        public void Privacy(Canvas canvas)
        {
            var (root, box) = Modal(canvas, UIManager.PrivacyPanelName, new(900, 1000));
            ui.privacyPanel = root;
            ui.privacyTitleText = Text(box, nameof(ui.privacyTitleText), new(840, 110), new(0, 400), 66, Gold);
            ui.privacyText = Text(box, nameof(ui.privacyText), new(840, 420), new(0, 110), 40);
            var licence = Text(box, "fontLicenceText", new(840, 110), new(0, -190), 34, Soft);
            licence.text = FontLicence;
            var close = Button(box, "privacyCloseBtn", PrivacyCloseCommand, new(460, 130), new(0, -380), Primary, "privacyCloseBtnText", 54, "OK");
            ui.privacyCloseBtnText = LastCaption;
            box.mainButton = close;
            Hide(root);
        }

        public void HighScores(Canvas canvas)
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

        public void Quit(Canvas canvas)
        {
            var (root, box) = Modal(canvas, nameof(ui.quitPanel), new(820, 600));
            ui.quitPanel = root;
            ui.quitText = Text(box, nameof(ui.quitText), new(760, 120), new(0, 150), 62);
            ui.quitYesBtn = Button(box, nameof(ui.quitYesBtn), "quitYes", new(330, 130), new(-190, -130), Warning, nameof(ui.quitYesBtnText), 56);
            ui.quitYesBtnText = LastCaption;
            ui.quitNoBtn = Button(box, nameof(ui.quitNoBtn), "quitNo", new(330, 130), new(190, -130), Primary, nameof(ui.quitNoBtnText), 56);
            ui.quitNoBtnText = LastCaption;
            box.mainButton = ui.quitNoBtn;
            Hide(root);
        }
    }

    /// <summary>The name of the bomb button's pulse, played by the bomb hint.</summary>
    public const string BombHintClip = Prompt.HintClip;
}
