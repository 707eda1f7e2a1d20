using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>
/// Sizes and places the side buttons of the play screen for the screen's size: settings, bomb and heart in a
/// column at the left edge, the light bulb at the right edge.
/// </summary>
/// <remarks>
/// The buttons lie on a canvas of one layout unit per screen pixel with their anchors and pivots at the
/// centre, so the pixel formulas below are their layout values as they stand. The window can be resized,
/// so the layout runs again, with the same formulas, whenever the screen size changes.
/// A button's contents are drawn for a <see cref="FaceSize"/> button; each child rectangle of a button is
/// scaled to the button's size.
/// </remarks>
public sealed class UIScaleManager : Component
{
    public static UIScaleManager? _instance;

    /// <summary>The button size the side buttons' contents are drawn for (a 1080-pixel-wide screen's).</summary>
    public static readonly Vector2 FaceSize = new(135, 155);

    public RectTransform? settingBtn, bombBtn, heartBtn, lightBulbBtn;
    /// <summary>The screen size the layout was last made for.</summary>
    public float screenX, screenY;

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start() => Layout();

    protected override void Update()
    {
        // Resizing the window changes the screen; rotation did on the phone, where the layout never followed.
        if (Screen.width != screenX || Screen.height != screenY) Layout();
    }

    /// <summary>Places the four buttons for the current screen size.</summary>
    public void Layout()
    {
        screenX = Screen.width;
        screenY = Screen.height;
        float W = screenX, H = screenY;
        float w = W * 0.125f;
        float h = w + 20f;
        float e = H / 50f;
        float x = (W * 0.5f - e) - w * 0.5f;
        float y0 = (H * 0.5f + H * (-0.03125f)) - w * 0.5f;
        float s = e + w;
        Place(settingBtn, w, h, -x, y0);
        Place(bombBtn, w, h, -x, y0 - s);
        Place(heartBtn, w, h, -x, y0 + s * (-2f));
        Place(lightBulbBtn, w, h, x, y0 - s);
    }

    private static void Place(RectTransform? button, float w, float h, float x, float y)
    {
        if (button is null || button.IsDestroyed) return;
        button.sizeDelta = new Vector2(w, h);
        button.anchoredPosition = new Vector2(x, y);
        var fit = new Vector3(w / FaceSize.X, h / FaceSize.Y, 1f);
        var children = button.transform.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].gameObject.GetComponent<RectTransform>() is not null) children[i].localScale = fit;
    }
}
