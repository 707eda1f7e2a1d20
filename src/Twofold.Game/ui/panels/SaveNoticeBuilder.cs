using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The notice of saves that do not land: a strip near the bottom, clear of the buttons and above every panel, that takes no presses.</summary>
internal sealed class SaveNoticeBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public SaveNotice Build(Canvas canvas)
    {
        // The watcher stays active while the strip it shows comes and goes.
        var notice = Container(canvas, SaveNotice.Name).AddComponent<SaveNotice>();
        var strip = Widget.Create<Panel>(notice, SaveNotice.Name + "Strip", new(980, 120), new(0, 150), new Vector2(0.5f, 0f));
        strip.raycastTarget = false;
        strip.color = new Color(Warning.r, Warning.g, Warning.b, 0.94f);
        strip.cornerRadius = 48;
        strip.shadowSize = 16;
        notice.panel = strip;
        notice.label = Text(strip, SaveNotice.Name + "Text", new(940, 112), Vector2.Zero, 40);
        Hide(strip.gameObject);
        return notice;
    }
}
