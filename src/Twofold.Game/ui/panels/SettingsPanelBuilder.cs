/*
 * Builds the main menu's settings window, with three toggle rows and an OK button, and leaves it
 * hidden. Build stores the widgets in UIManager fields apart from those of the in-play settings,
 * so both panels can exist together.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The main menu's settings panel: the toggles.</summary>
internal sealed class SettingsPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, nameof(ui.settingPanel), new(900, 900));
        ui.settingPanel = root;
        ui.settingTitleText = Text(box, "settingTitle", new(840, 110), new(0, 350), 70, Gold);
        // The results are unpacked by position below: music, sound, vibration. The order of these
        // rows must match it.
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
}
