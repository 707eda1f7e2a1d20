/*
 * Builds the settings window shown over a running game and stores its widgets in the UIManager
 * fields that other code reads. Build works from top to bottom: the modal root and its box, the
 * title, the toggle rows, then three buttons, and it leaves the finished panel hidden.
 */
using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The settings panel opened during play: the toggles, the main menu and a restart.</summary>
internal sealed class PlaySettingsPanelBuilder(Scene scene, UIManager ui) : PanelBuilder(scene, ui)
{
    public void Build(Canvas canvas)
    {
        var (root, box) = Modal(canvas, nameof(ui.playSettingPanel), new(900, 1240));
        ui.playSettingPanel = root;
        ui.playSettingTitleText = Text(box, "playSettingTitle", new(840, 110), new(0, 510), 70, Gold);
        // The unpacking below takes index 0 as music, 1 as sound and 2 as vibration, so reordering
        // these rows needs the same change there.
        ToggleRows(box, 340,
            (nameof(ui.musicToggleText_PlaySetting), nameof(ui.musicToggle_PlaySetting), "music2"),
            (nameof(ui.soundToggleText_PlaySetting), nameof(ui.soundToggle_PlaySetting), "sound2"),
            (nameof(ui.vibToggleText_PlaySetting), nameof(ui.vibToggle_PlaySetting), "vibration2"),
            out var labels, out var toggles);
        (ui.musicToggleText_PlaySetting, ui.soundToggleText_PlaySetting, ui.vibToggleText_PlaySetting) = (labels[0], labels[1], labels[2]);
        (ui.musicToggle_PlaySetting, ui.soundToggle_PlaySetting, ui.vibToggle_PlaySetting) = (toggles[0], toggles[1], toggles[2]);
        ui.menuBtn = Button(box, nameof(ui.menuBtn), "mainMenu", new(600, 130), new(0, -130), Secondary, nameof(ui.menuBtnText), 54);
        // LastCaption holds the caption of the latest button, so it must be read before the next
        // Button call replaces it.
        ui.menuBtnText = LastCaption;
        ui.levelRestartBtn = Button(box, nameof(ui.levelRestartBtn), "restartLevel", new(600, 130), new(0, -290), Warning, nameof(ui.levelRestartBtnText), 54);
        ui.levelRestartBtnText = LastCaption;
        ui.playSettingOkBtn = Button(box, nameof(ui.playSettingOkBtn), "playSettingOk", new(600, 140), new(0, -470), Primary, nameof(ui.playSettingOkBtnText), 58);
        ui.playSettingOkBtnText = LastCaption;
        box.mainButton = ui.playSettingOkBtn;
        Hide(root);
    }
}
