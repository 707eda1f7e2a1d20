using Twofold.Engine;
using Twofold.Engine.UI;

namespace Twofold.Game;

/// <summary>The play scene's interface: every panel, label, button and toggle, wired to the interface controller.</summary>
public static class PlaySceneUi
{
    public static void Build(Scene scene, UIManager ui) { }
}
