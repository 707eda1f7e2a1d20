using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The play scene's content: board, spawn point, templates, materials and the game's components.</summary>
public static class PlayScene
{
    public const string Name = "Play";

    /// <summary>Registers the play scene with a host; <c>host.LoadScene(PlayScene.Name)</c> builds it.</summary>
    public static void Register(GameHost host)
    {
        Resources.AddAssembly(typeof(PlayScene).Assembly);
        host.RegisterScene(Name, Build);
    }

    private static void Build(Scene scene)
    {
        // Filled in with the board and components.
        var floor = scene.CreateObject("Floor");
        floor.tag = "Ground";
    }
}
