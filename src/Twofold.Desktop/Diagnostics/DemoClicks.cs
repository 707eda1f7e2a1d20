using System.Globalization;
using Twofold.Engine;
using Twofold.Engine.UI;
using UiImage = Twofold.Engine.UI.Image;

namespace Twofold.Desktop;

/// <summary>Counts the demo button's clicks on its caption and in the log; says when the first frame ran.</summary>
internal sealed class DemoClicks : Component
{
    private int _clicks;
    public Label? caption;

    protected internal override void Start() => Log.Info("ui-demo: ready");

    public void Clicked(string command)
    {
        _clicks++;
        if (caption is not null) caption.text = "Pressed " + _clicks.ToString(CultureInfo.InvariantCulture);
        Log.Info($"ui-demo: clicked demoButton ({command})");
    }
}
