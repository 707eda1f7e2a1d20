namespace Twofold.Game;

/// <summary>
/// The object names and tags that components find each other by, and that the saved board stores:
/// written once here so that a slip in one place cannot quietly break a search in another.
/// </summary>
public static class GameNames
{
    /// <summary>Whatever waits at the spawn point, or flies before its first contact.</summary>
    public const string PlayerCube = "PlayerCube";
    /// <summary>A board cube's name once it has landed or been restored; also the cube template's name.</summary>
    public const string Cube = "Cube";
    /// <summary>The name of a copy of the cube template, kept by cubes that are made on the board.</summary>
    public const string CubeCopy = Cube + "(Clone)";
    /// <summary>The point under an item or cube where its aim line starts.</summary>
    public const string LineSpawn = "lineSpawnPos";

    /// <summary>Tag of every numbered cube.</summary>
    public const string CubeTag = "Cube";
    public const string WallTag = "Wall";
    public const string GroundTag = "Ground";
    /// <summary>The board that slides away at a restart, and the fresh one that slides in.</summary>
    public const string PlaceTag = "Place";
    public const string Place2Tag = "Place2";
}
