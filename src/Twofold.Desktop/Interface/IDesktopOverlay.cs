using Twofold.Engine.UI;

namespace Twofold.Desktop;

/// <summary>
/// Something the desktop draws over the game (advertisement screens, the banner strip). Its input goes
/// through the host's interface pass like any widget's: while it captures input it is the topmost of all.
/// </summary>
public interface IDesktopOverlay : IInputOverlay
{
    /// <summary>Drawn after the scene and the interface, inside the frame's drawing.</summary>
    void Draw(int screenWidth, int screenHeight);
}
