using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Which language the interface uses for the device's system language.</summary>
public static class LanguageChoice
{
    /// <summary>
    /// Korean, English and simplified Chinese get their own language; anything else, traditional and
    /// generic Chinese included, gets <paramref name="defaultLanguage"/>. The result is also the new default.
    /// </summary>
    public static Language For(SystemLanguage system, Language defaultLanguage) => system switch
    {
        SystemLanguage.Korean => Language.Korean,
        SystemLanguage.English => Language.English,
        SystemLanguage.ChineseSimplified => Language.Chinese,
        _ => defaultLanguage,
    };
}
