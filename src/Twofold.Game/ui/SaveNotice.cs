using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// A small notice near the bottom of the screen while the saves are not landing (a full disk, a read-only folder) or
/// when nothing can be saved this session. It takes no presses, follows the language, and goes away as soon as a
/// save lands again.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Name = "saveNotice";

    public Panel? panel;
    public Label? label;
    private SaveProblem _shown;
    private LanguagePack? _shownIn;

    /// <summary>The text key for a problem; null for none.</summary>
    public static string? TextKey(SaveProblem problem) => problem switch
    {
        SaveProblem.None => null,
        SaveProblem.Off => "SaveOff",
        SaveProblem.DiskFull => "SaveDiskFull",
        SaveProblem.ReadOnly => "SaveReadOnly",
        SaveProblem.NoPermission => "SaveNoPermission",
        _ => "SaveFailed",
    };

    protected override void Update()
    {
        var problem = Application.saveProblem;
        if (problem != _shown || (problem != SaveProblem.None && _shownIn != LanguageManager.CurrentLanguagePack)) Show(problem);
    }

    private void Show(SaveProblem problem)
    {
        _shown = problem;
        _shownIn = LanguageManager.CurrentLanguagePack;
        if (panel is null) return;
        if (TextKey(problem) is { } key && label is not null) label.text = LanguageManager.GetText(key);
        UIManager.SetShown(panel.gameObject, problem != SaveProblem.None);
    }
}
