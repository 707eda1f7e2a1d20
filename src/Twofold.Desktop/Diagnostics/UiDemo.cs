using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;
using Twofold.Game;
using UiImage = Twofold.Engine.UI.Image;

namespace Twofold.Desktop;

/// <summary>
/// The demo board with a small panel of every widget over it, behind the hidden --ui-demo option. The
/// window tests use it to check the interface's drawing and that a real click reaches a button's handler:
/// the button sits at the window's centre, and each click is logged as "ui-demo: clicked demoButton".
/// </summary>
internal static class UiDemo
{
    public const string Name = "UiDemo";

    // Plain, distinct colours a screenshot can find.
    public static readonly Color PanelColour = Color.FromBytes(30, 140, 120);
    public static readonly Color ButtonColour = Color.FromBytes(250, 140, 30);
    public static readonly Vector2 PanelSize = new(800, 1000);

    public static void Register(GameHost host) => host.RegisterScene(Name, s =>
    {
        DemoBoard.Build(s);
        Build(s);
    });

    private static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        canvas.scaleMode = CanvasScaleMode.FitReference;
        canvas.referenceResolution = new Vector2(1080, 1920);

        var panel = Widget.Create<Panel>(canvas, "demoPanel", PanelSize, Vector2.Zero);
        panel.color = PanelColour;
        panel.cornerRadius = 56;
        panel.shadowSize = 44;

        var title = Widget.Create<Label>(panel, "demoTitle", new(700, 120), new(0, 380));
        title.text = "Twofold";
        title.fontSize = 100;

        var cube = Widget.Create<UiImage>(panel, "demoCube", new(180, 180), new(-200, 190));
        cube.picture = new Material("demoCube64", Color.FromBytes(90, 120, 230)) { Text = "64" };
        var mask = Widget.Create<UiImage>(panel, "demoMask", new(180, 180), new(-200, 190));
        mask.color = new Color(0, 0, 0, 0.55f);
        mask.fillAmount = 0.6f;
        var note = Widget.Create<Label>(panel, "demoNote", new(300, 180), new(130, 190));
        note.text = "Score\n1024";
        note.fontSize = 56;
        note.alignment = TextAnchor.MiddleLeft;

        var button = Widget.Create<Button>(canvas, "demoButton", new(440, 170), Vector2.Zero);
        button.color = ButtonColour;
        button.cornerRadius = 40;
        var caption = Widget.Create<Label>(button, "demoButtonLabel", new(440, 150), new(0, 6));
        caption.text = "Press me";
        caption.fontSize = 64;
        caption.color = Color.FromBytes(50, 30, 20);
        var counter = scene.CreateObject("demoCounter").AddComponent<DemoClicks>();
        counter.caption = caption;
        button.Bind(counter.Clicked, "demo");
        panel.mainButton = button;

        var toggle = Widget.Create<Toggle>(panel, "demoToggle", new(200, 100), new(0, -240));
        toggle.SetIsOnWithoutNotify(true);
        toggle.command = "demoToggle";
        toggle.onValueChanged = c => Log.Info($"ui-demo: toggled {c} {(toggle.isOn ? "on" : "off")}");

        // The item pictures either side of the switch, and a cube picture drawn as a block.
        var items = new[] { (GameLooks.BombIcon, -290f), (GameLooks.HeartIcon, -180f), (GameLooks.LightBulbIcon, 180f) };
        foreach (var (icon, x) in items)
        {
            var item = Widget.Create<UiImage>(panel, "demo" + icon.name, new(100, 100), new(x, -240));
            item.picture = new Material("demo" + icon.name, Color.FromBytes(250, 235, 200)) { Icon = icon };
        }
        var block = Widget.Create<UiImage>(panel, "demoBlock", new(110, 110), new(290, -240));
        block.picture = new Material("demoBlock512", Color.FromBytes(230, 90, 120)) { Text = "512" };
        block.asBlock = true;

        var bar = Widget.Create<UiImage>(panel, "demoBar", new(600, 36), new(0, -380));
        bar.color = Color.FromBytes(120, 230, 140);
        bar.fillMethod = FillMethod.LeftToRight;
        bar.fillAmount = 0.5f;
    }

}
