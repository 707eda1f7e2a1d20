using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>Places the side buttons of the play screen for the screen's size.</summary>
public sealed class UIScaleManager : Component
{
    public static UIScaleManager? _instance;
}
