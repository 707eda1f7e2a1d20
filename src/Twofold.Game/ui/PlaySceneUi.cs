using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// The play scene's interface: every panel, label, button and toggle, wired to the interface controller.
/// Each panel has its own builder (ui/panels), sharing the pieces of <see cref="PanelBuilder"/>.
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
    /// <summary>The plate behind the score and the top cube: the floating value labels are drawn below it.</summary>
    public const string ScoreAreaName = "scoreArea";
    /// <summary>
    /// The sizes and offsets of the centred panels are in these units, with y growing upward: a box
    /// 900 wide leaves (1080 - 900) / 2 = 90 units free on either side. A Vector2 cannot be a
    /// const, hence static readonly.
    /// </summary>
    public static readonly Vector2 Reference = new(1080, 1920);

    /// <summary>
    /// Shown as it stands, not looked up by key; the line feed splits it over the two rows that its
    /// label on the privacy panel has room for.
    /// </summary>
    public const string FontLicence = "Text font: Noto Sans CJK\nSIL Open Font License 1.1";

    // Commands of the privacy button and its panel's close button, beside the controller's table.
    public const string PrivacyCommand = "privacy";
    public const string PrivacyCloseCommand = "privacyClose";

    public static void Build(Scene scene, UIManager ui)
    {
        var cubes = ui.GetComponent<CubeManager>() ?? CubeManager._instance;
        ui.bonusImgs = ItemPictures();
        ui.cubeImgs = CubePictures(cubes?.cubeMaterials);

        var canvasObject = scene.CreateObject(CanvasName);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.FitReference;
        canvas.referenceResolution = Reference;

        // The order of building is the drawing order: a panel that can open over another comes after it.
        new PlayScreenBuilder(scene, ui).Build(canvas, cubes);
        new GameOverPanelBuilder(scene, ui).Build(canvas);
        new RewardPanelBuilder(scene, ui).Build(canvas);
        new NoticePanelBuilder(scene, ui).Build(canvas);
        new ItemOfferPanelBuilder(scene, ui).Build(canvas);
        new PlaySettingsPanelBuilder(scene, ui).Build(canvas);
        new MaximumPanelBuilder(scene, ui).Build(canvas, cubes);
        new MainMenuPanelBuilder(scene, ui).Build(canvas);
        new SettingsPanelBuilder(scene, ui).Build(canvas);
        new PrivacyPanelBuilder(scene, ui).Build(canvas);
        new HighScoresPanelBuilder(scene, ui).Build(canvas);
        new QuitPanelBuilder(scene, ui).Build(canvas);
        new SaveNoticeBuilder(scene, ui).Build(canvas);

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
        // Twelve numbered cubes and three special ones. Panels pick from this array by fixed
        // index, so the order matters as much as the length.
        var pictures = new Material[15];
        for (int i = 0; i < 12; i++)
        {
            // Doubles with each step: i = 0 gives 128, i = 4 gives 2048 and i = 11 gives 128 *
            // 2048 = 262144.
            int value = 128 << i;
            // The board's materials start at the value 2, so the slot is the power of two less
            // one: 128 is 2 to the 7th and takes slot 6, and 262144, 2 to the 18th, takes slot 17,
            // just below the special cubes.
            pictures[i] = Copy(Look(cubeMaterials, Util.getExponent(value) - 1), $"CubePicture{value}", Util.Label(value));
        }
        // The special cubes sit in slots 18 to 20 and land at 12 to 14, named CubePicture101 to
        // CubePicture103. They have no number, so null is passed as the text.
        for (int i = 0; i < 3; i++)
            pictures[12 + i] = Copy(Look(cubeMaterials, 18 + i), $"CubePicture{101 + i}", null);
        return pictures;
    }

    /// <summary>
    /// A missing array or a slot outside it gives null rather than an exception; Copy turns that
    /// null into a plain picture.
    /// </summary>
    private static Material? Look(Material[]? materials, int slot) =>
        materials is not null && slot >= 0 && slot < materials.Length ? materials[slot] : null;

    private static Material Copy(Material? look, string name, string? text) => look is null
        ? new Material(name, PanelBuilder.Muted) { Text = text }
        : new Material(name, look.color) { Text = look.Icon is null ? look.Text ?? text : null, TextColor = look.TextColor, Icon = look.Icon };


    /// <summary>The name of the bomb button's pulse, played by the bomb hint.</summary>
    public const string BombHintClip = Prompt.HintClip;
}
