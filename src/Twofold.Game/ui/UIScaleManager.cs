using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// Sizes and places the side buttons of the play screen for the screen's size: settings, bomb and heart in a
/// column at the left edge, the light bulb at the right edge.
/// </summary>
/// <remarks>
/// The buttons lie on a canvas of one layout unit per screen pixel over the game's column, with their anchors
/// and pivots at the centre, so the pixel formulas below are their layout values as they stand. The
/// "screen" of the formulas is that column: in a wide window its sides hold only the backdrop, and buttons
/// sized by the whole window's width would grow huge. The window can be resized, so the layout runs again,
/// with the same formulas, whenever the column's size changes.
/// A button's contents are drawn for a <see cref="FaceSize"/> button and scaled to fit, evenly, in the part
/// of the button that shows: the row step is the width plus the margin, so below about 1000 pixels of
/// height the next button down covers the foot of the one above, and the contents keep out of it.
/// </remarks>
public sealed class UIScaleManager : Component
{
    public static UIScaleManager? _instance;

    /// <summary>The button size the side buttons' contents are drawn for (a 1080-pixel-wide screen's).</summary>
    public static readonly Vector2 FaceSize = new(135, 155);

    public RectTransform? settingBtn, bombBtn, heartBtn, lightBulbBtn;
    /// <summary>The column size the layout was last made for.</summary>
    public float screenX, screenY;

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start() => Layout();

    protected override void Update()
    {
        // Resizing the window changes the screen; rotation did on the phone, where the layout never followed.
        var column = GameColumn.current;
        if (column.width != screenX || column.height != screenY) Layout();
    }

    /// <summary>Places the four buttons for the current size of the game's column.</summary>
    public void Layout()
    {
        var column = GameColumn.current;
        screenX = column.width;
        screenY = column.height;
        float W = screenX, H = screenY;
        float w = W * 0.125f;
        float h = w + 20f;
        float e = H / 50f;
        float x = (W * 0.5f - e) - w * 0.5f;
        float y0 = (H * 0.5f + H * (-0.03125f)) - w * 0.5f;
        float s = e + w;
        // The part of each button that shows, from its top: all of it, or down to where the next one begins.
        float shown = MathF.Min(h, s);
        Place(settingBtn, w, h, -x, y0, shown);
        Place(bombBtn, w, h, -x, y0 - s, shown);
        Place(heartBtn, w, h, -x, y0 + s * (-2f), shown);
        Place(lightBulbBtn, w, h, x, y0 - s, shown);
    }

    private static void Place(RectTransform? button, float w, float h, float x, float y, float shown)
    {
        if (button is null || button.IsDestroyed) return;
        button.sizeDelta = new Vector2(w, h);
        button.anchoredPosition = new Vector2(x, y);
        // One scale for both axes, so the pictures keep their shape; centred in the part that shows.
        float k = MathF.Max(0.01f, MathF.Min(w / FaceSize.X, shown / FaceSize.Y));
        var fit = new Vector3(k, k, 1f);
        var centre = new Vector2(0, (h - shown) / 2);
        var children = button.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].gameObject.GetComponent<RectTransform>() is not { } face) continue;
            children[i].localScale = fit;
            face.anchoredPosition = centre;
        }
    }
}
