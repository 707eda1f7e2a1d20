using System.Numerics;

namespace Twofold.Engine.UI;

/// <summary>
/// Something the host draws over the whole window, above every scene (an advertisement's screen). While it
/// captures input it is the topmost widget of all and covers the whole screen: a press that begins then is
/// its own, the click goes to it on release, and neither the scene's widgets nor play see any input.
/// </summary>
public interface IInputOverlay
{
    /// <summary>May be read from any thread.</summary>
    bool CapturesInput { get; }

    /// <summary>A click (press and release) at a screen point, begun while the overlay captured input.</summary>
    void OnClick(Vector2 point);
}
