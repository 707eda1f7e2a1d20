using Raylib_cs;

namespace Twofold.Desktop;

/// <summary>The font all game text is drawn with. Load after the window exists.</summary>
public static class GameFont
{
    private static Font? _font;

    public static Font Get() => _font ??= Raylib.GetFontDefault();

    public static void Load() => _font = Raylib.GetFontDefault();
}
