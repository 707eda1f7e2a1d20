using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// What every panel's builder shares: the palette and the pieces panels are made of (a modal panel with its
/// dimmed backdrop, texts, buttons, toggles and pictures), wired to the interface controller.
/// </summary>
/// <remarks>
/// Layout units are the canvas's (<see cref="PlaySceneUi.Reference"/>). Objects are named as the controller's fields.
/// </remarks>
internal abstract class PanelBuilder(Scene scene, UIManager ui)
{
    internal static readonly Color Primary = new(0.27f, 0.74f, 0.44f);
    internal static readonly Color Secondary = new(0.30f, 0.55f, 0.95f);
    internal static readonly Color Muted = new(0.42f, 0.45f, 0.56f);
    internal static readonly Color Warning = new(0.90f, 0.36f, 0.34f);
    internal static readonly Color Gold = new(1f, 0.84f, 0.30f);
    internal static readonly Color Soft = new(0.78f, 0.80f, 0.88f);
    internal static readonly Color Highlight = new(0.52f, 0.93f, 0.62f);
    internal static readonly Color Dim = new(0.04f, 0.05f, 0.10f, 0.55f);
    /// <summary>The backdrop of a panel opened over another: the one beneath all but disappears.</summary>
    internal static readonly Color StackedDim = new(0.04f, 0.05f, 0.10f, 0.92f);
    /// <summary>A panel's box: opaque, so nothing beneath reads through it.</summary>
    internal static readonly Color Box = new(0.16f, 0.18f, 0.28f);
    internal static readonly Color ItemButton = new(0.20f, 0.23f, 0.36f, 0.92f);
    internal static readonly Color AdBadgeText = new(0.14f, 0.11f, 0.04f);
    internal static readonly Color ScorePlate = new(0.16f, 0.16f, 0.30f);

    protected readonly Scene scene = scene;
    protected readonly UIManager ui = ui;

    private Label? _caption;

    /// <summary>The caption of the button made last.</summary>
    protected Label LastCaption => _caption!;

    protected GameObject Container(Component parent, string name, bool stretch = true)
    {
        var o = scene.CreateObject(name, parent.transform);
        var r = o.AddComponent<RectTransform>();
        if (stretch) r.Stretch();
        return o;
    }

    protected RectTransform ContainerRect(Component parent, string name, Vector2 size, Vector2 position, Vector2? anchor = null)
    {
        var r = scene.CreateObject(name, parent.transform).AddComponent<RectTransform>();
        r.Place(anchor ?? new Vector2(0.5f, 0.5f), size, position);
        return r;
    }

    /// <summary>
    /// A modal panel: a dimmed backdrop over the whole screen that takes every press, with an opaque box at its
    /// centre. Opened over another modal panel, its backdrop dims that one almost wholly.
    /// </summary>
    protected (GameObject root, Panel box) Modal(Canvas canvas, string name, Vector2 size)
    {
        var backdrop = Backdrop(canvas, name, Dim);
        backdrop.stackedColor = StackedDim;
        var box = Widget.Create<Panel>(backdrop, name + "Box", size);
        box.color = Box;
        box.cornerRadius = 48;
        box.shadowSize = 40;
        return (backdrop.gameObject, box);
    }

    /// <summary>A flat panel over the whole screen that takes every press.</summary>
    protected Panel Backdrop(Canvas canvas, string name, Color color)
    {
        var backdrop = scene.CreateObject(name, canvas.transform).AddComponent<Panel>();
        backdrop.rectTransform.Stretch();
        backdrop.color = color;
        backdrop.cornerRadius = 0;
        backdrop.shadow = false;
        return backdrop;
    }

    protected static Label Text(Component parent, string name, Vector2 size, Vector2 position, float fontSize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var l = Widget.Create<Label>(parent, name, size, position, anchor);
        l.fontSize = fontSize;
        l.color = color ?? Color.White;
        l.alignment = alignment;
        return l;
    }

    protected Button Button(Component parent, string name, string command, Vector2 size, Vector2 position, Color color,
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

    protected Toggle Toggle(Component parent, string name, string command, Vector2 position)
    {
        var t = Widget.Create<Toggle>(parent, name, new Vector2(190, 96), position);
        t.command = command;
        t.onValueChanged = ui.ToggleClick;
        return t;
    }

    protected static Image Picture(Component parent, string name, Vector2 size, Vector2 position, Material? picture, bool block)
    {
        var i = Widget.Create<Image>(parent, name, size, position);
        i.picture = picture;
        i.asBlock = block;
        return i;
    }

    /// <summary>
    /// A small "ad" tag on a button whose grant a rewarded viewing pays for, at <paramref name="position"/> from
    /// the button's centre. Presentation only: a press on the tag is the button's, also where it sticks out
    /// past the button's edge, and the controller shows the tags only while advertising offers are active.
    /// </summary>
    protected void AdBadge(Button button, Vector2 size, Vector2 position, float fontSize)
    {
        var badge = Widget.Create<Image>(button, button.gameObject.name + AdBadgeSuffix, size, position);
        badge.color = Gold;
        badge.cornerRadius = size.Y / 2;
        badge.raycastTarget = true;
        var text = Text(badge, button.gameObject.name + AdBadgeSuffix + "Text", size, new Vector2(0, size.Y * 0.04f), fontSize, AdBadgeText);
        text.text = AdBadgeCaption;
        ui.adBadges.Add(badge.gameObject);
    }

    internal const string AdBadgeSuffix = "AdBadge";
    internal const string AdBadgeCaption = "ad";

    protected void ToggleRows(Panel box, float top, (string label, string toggle, string command) a, (string label, string toggle, string command) b,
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

    protected static void Hide(GameObject o) => o.SetActive(false);

    protected static Material? CubeLook(CubeManager? cubes, int value) =>
        cubes is { cubeMaterials.Length: >= 21 } ? cubes.getCubeMaterial(value) : null;
}
