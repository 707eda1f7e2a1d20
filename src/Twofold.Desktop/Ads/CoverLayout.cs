/*
 * Computes the cover's rectangles from the window size alone, so drawing and click tests agree
 * whenever they pass the same size.
 */
using System.Numerics;
using Raylib_cs;
using Twofold.Engine;
using Color = Raylib_cs.Color;

namespace Twofold.Desktop;

/// <summary>Where the parts of a full-window advertisement sit, for drawing and for clicks alike.</summary>
internal readonly record struct CoverLayout(RectF Close, RectF LearnMore, RectF Panel)
{
    public static CoverLayout For(int w, int h)
    {
        // Scales up from 540 by 960 by the tighter dimension, never below 1: 1080 by 1920 gives 2,
        // 1080 by 960 gives 1.
        float unit = Math.Max(1f, Math.Min(w / 540f, h / 960f));
        float closeW = 150 * unit, closeH = 48 * unit, margin = 16 * unit;
        var close = new RectF(w - closeW - margin, margin, closeW, closeH);
        float panelW = Math.Min(w - 2 * margin, 460 * unit), panelH = Math.Min(h * 0.5f, 420 * unit);
        var panel = new RectF((w - panelW) / 2, (h - panelH) / 2, panelW, panelH);
        float learnW = 220 * unit, learnH = 52 * unit;
        var learn = new RectF((w - learnW) / 2, panel.Y + panel.H + 24 * unit, learnW, learnH);
        return new CoverLayout(close, learn, panel);
    }
}
