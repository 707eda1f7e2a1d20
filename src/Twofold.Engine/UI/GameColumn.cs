namespace Twofold.Engine.UI;

/// <summary>
/// Where the game lies in the window: a portrait column of at most 9:16, centred, as tall as the window (or,
/// in a window narrower than that, the whole window). The board's view, the play screen and the side buttons
/// live in it; the backdrop fills the window on either side. At its foot a strip is kept for the advertising
/// banner, so a banner never covers the board: the board's view is the column above that strip.
/// Whole pixels, so the view and the widgets line up exactly. Everything that needs the column reads it here.
/// </summary>
public readonly record struct GameColumn(int x, int y, int width, int height, int bannerHeight)
{
    /// <summary>The widest the column gets, width over height.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>The column of a window of the given size in pixels.</summary>
    public static GameColumn For(int screenWidth, int screenHeight)
    {
        int w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        int cw = Math.Clamp((int)MathF.Round(h * Aspect), 1, w);
        return new GameColumn((w - cw) / 2, 0, cw, h, BannerHeightFor(cw));
    }

    /// <summary>The column of the window as it is this frame.</summary>
    public static GameColumn current => For(Screen.width, Screen.height);

    /// <summary>
    /// An adaptive banner's height for the width it spans: 50 px at 540 wide, growing to at most 90, and never
    /// more than a fifth of the column.
    /// </summary>
    public static int BannerHeightFor(int width) => Math.Clamp((int)MathF.Round(width / 10.8f), 50, 90);

    public ScreenRect rect => new(x, y, width, height);

    /// <summary>The strip at the column's foot that the banner shows in.</summary>
    public ScreenRect banner => new(x, y + height - BannerStrip, width, BannerStrip);

    /// <summary>The board's view: the column above the banner's strip.</summary>
    public ScreenRect board => new(x, y, width, height - BannerStrip);

    private int BannerStrip => Math.Min(bannerHeight, height / 5);
}
