using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The shipped language files, by name, for tools that need their raw text (the font subset).</summary>
public static class LanguageFiles
{
    /// <summary>The embedded resource name of the language's file with the initial directory.</summary>
    public static string ResourceName(Language language) =>
        "Languages/" + LanguageManager.FileName(language);

    public static string? ShippedText(Language language)
    {
        Resources.AddAssembly(typeof(LanguageFiles).Assembly);
        return Resources.LoadText(ResourceName(language));
    }
}
