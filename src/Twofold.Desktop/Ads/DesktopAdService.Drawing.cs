/*
 * Paints the service's current advertisements over the game, once per frame through Draw. Draw
 * first lets Tick end a cover that has run out, then stores the window size for OnClick, and
 * finally paints the banner strip and, above it, any cover. Shared state is read under the gate,
 * but the painting happens outside it. The cover's rectangles come from CoverLayout, which the
 * click handling uses too.
 */
using System.Numerics;
using Raylib_cs;
using Twofold.Engine;
using Twofold.Engine.UI;
using Color = Raylib_cs.Color;

namespace Twofold.Desktop;

public sealed partial class DesktopAdService
{
    public static readonly Color BannerColour = new(28, 104, 190, 255);
    private static readonly Color BannerEdge = new(120, 180, 240, 255);
    private static readonly Color BadgeColour = new(250, 204, 40, 255);
    /// <summary>
    /// Opaque, so the cover hides the game and the banner beneath it; it also serves as the dark
    /// text colour on the bright badge and button.
    /// </summary>
    private static readonly Color CoverColour = new(18, 22, 34, 255);
    private static readonly Color PanelColour = new(38, 48, 72, 255);
    private static readonly Color AccentColour = new(90, 170, 255, 255);
    private static readonly Color ButtonColour = new(66, 80, 110, 255);
    private static readonly Color TextColour = new(245, 247, 250, 255);
    private static readonly Color DimText = new(170, 182, 205, 255);

    public void Draw(int screenWidth, int screenHeight)
    {
        // Runs before anything is read, so a cover whose time is up is dropped rather than drawn
        // for another frame.
        Tick();
        lock (_gate)
        {
            // OnClick rebuilds the layout from this size, so clicks are tested against the buttons
            // as last drawn.
            _lastWidth = screenWidth;
            _lastHeight = screenHeight;
        }
        var banner = ShownBanner;
        if (banner is not null) DrawBanner(banner, screenWidth, screenHeight);
        Cover? cover;
        double now;
        // Takes the cover and the time together, then releases the gate so that drawing does not
        // hold up the timer or the lanes.
        lock (_gate)
        {
            cover = _cover;
            now = _clock();
        }
        if (cover is not null) DrawCover(cover, now, screenWidth, screenHeight);
    }

    private static void DrawBanner(IBannerView banner, int screenWidth, int screenHeight)
    {
        // Adaptive: the strip spans the game's column, as a phone's banner spans its screen, and follows a
        // resize. At the bottom it fills the strip the column keeps for it, below the board.
        var column = GameColumn.For(screenWidth, screenHeight);
        var strip = column.banner;
        int x0 = column.x, w = column.width, bh = (int)strip.height;
        int y = banner.Position == AdPosition.Top ? column.y : (int)strip.y;
        Raylib.DrawRectangle(x0, y, w, bh, BannerColour);
        // The two-pixel edge lies on the side facing the board: the strip's lower side for a top
        // banner, its upper side otherwise.
        Raylib.DrawRectangle(x0, banner.Position == AdPosition.Top ? y + bh - 2 : y, w, 2, BannerEdge);

        var font = GameFont.Get();
        float size = bh * 0.42f;
        var badge = new RectF(x0 + 10, y + (bh - size * 1.2f) / 2, size * 1.7f, size * 1.2f);
        Raylib.DrawRectangleRounded(badge.ToRaylib(), 0.4f, 6, BadgeColour);
        DrawCentred(font, "Ad", badge, size * 0.8f, CoverColour);

        float x = badge.X + badge.W + 10;
        Raylib.DrawTextEx(font, "Test banner", new Vector2(x, y + (bh - size) / 2), size, 1, TextColour);
        float idSize = size * 0.7f;
        var idWidth = Raylib.MeasureTextEx(font, banner.AdUnitId, idSize, 1).X;
        float idX = x0 + w - idWidth - 10;
        // The identifier is right-aligned and left out when it would start within 12 pixels of the
        // label's end, as in a narrow column or with a long identifier.
        if (idX > x + Raylib.MeasureTextEx(font, "Test banner", size, 1).X + 12)
            Raylib.DrawTextEx(font, banner.AdUnitId, new Vector2(idX, y + (bh - idSize) / 2), idSize, 1, DimText);
    }

    private static void DrawCover(Cover cover, double now, int w, int h)
    {
        var font = GameFont.Get();
        var layout = CoverLayout.For(w, h);
        // Has to stay the same formula as in CoverLayout.For, or the text and bar would no longer
        // fit the panel scaled there.
        float unit = Math.Max(1f, Math.Min(w / 540f, h / 960f));
        Raylib.DrawRectangle(0, 0, w, h, CoverColour);

        var panel = layout.Panel;
        Raylib.DrawRectangleRounded(panel.ToRaylib(), 0.08f, 8, PanelColour);
        float y = panel.Y + 36 * unit;
        DrawCentredLine(font, "Advertisement", w, y, 48 * unit, TextColour);
        y += 70 * unit;
        DrawCentredLine(font, cover.Ad.Rewarded ? "Test rewarded advertisement" : "Test interstitial", w, y, 24 * unit, DimText);
        y += 34 * unit;
        DrawCentredLine(font, cover.Ad.AdUnitId, w, y, 20 * unit, DimText);

        // The clock is read again after Tick, so the time may have just run out; the clamp keeps
        // the countdown from going negative.
        double left = Math.Max(0, cover.Remaining(now));
        // Rounds up, so 4.2 seconds left reads as 5 and 0 appears only once the time is up.
        int secs = (int)Math.Ceiling(left);
        string countdown = cover.Countdown(secs);
        y += 70 * unit;
        DrawCentredLine(font, countdown, w, y, 36 * unit, AccentColour);

        // Progress of the countdown.
        float barW = panel.W - 60 * unit, barH = 12 * unit;
        var bar = new RectF(panel.X + 30 * unit, panel.Y + panel.H - 50 * unit, barW, barH);
        Raylib.DrawRectangleRounded(bar.ToRaylib(), 1f, 6, ButtonColour);
        // The share of time elapsed: 6 of 15 seconds left gives 0.6. A cover of zero length counts
        // as complete, which avoids dividing by zero.
        float done = cover.Seconds <= 0 ? 1f : (float)Math.Clamp(1 - left / cover.Seconds, 0, 1);
        if (done > 0) Raylib.DrawRectangleRounded(new RectF(bar.X, bar.Y, barW * done, barH).ToRaylib(), 1f, 6, AccentColour);

        Raylib.DrawRectangleRounded(layout.Close.ToRaylib(), 0.4f, 8, ButtonColour);
        DrawCentred(font, cover.Ad.Rewarded ? "Close, no reward" : "Close", layout.Close, 20 * unit, TextColour);
        Raylib.DrawRectangleRounded(layout.LearnMore.ToRaylib(), 0.4f, 8, AccentColour);
        DrawCentred(font, "Learn more", layout.LearnMore, 24 * unit, CoverColour);
    }

    /// <summary>
    /// Centres on both axes by the measured text size; text larger than the rectangle spills over
    /// evenly, as nothing clips it.
    /// </summary>
    private static void DrawCentred(Font font, string text, RectF r, float size, Color colour)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 1);
        Raylib.DrawTextEx(font, text, new Vector2(r.X + (r.W - m.X) / 2, r.Y + (r.H - m.Y) / 2), size, 1, colour);
    }

    /// <summary>
    /// Centres across the window width only; y is the top of the line, not its middle.
    /// </summary>
    private static void DrawCentredLine(Font font, string text, int w, float y, float size, Color colour)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 1);
        Raylib.DrawTextEx(font, text, new Vector2((w - m.X) / 2, y), size, 1, colour);
    }
}
