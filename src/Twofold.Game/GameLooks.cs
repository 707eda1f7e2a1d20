using Twofold.Engine;

namespace Twofold.Game;

/// <summary>
/// The shapes and pictures of the game's own things, beyond the engine's plain boxes: the two items and
/// the animals on the three special cubes. The desktop draws each of them by these references.
/// </summary>
public static class GameLooks
{
    public static readonly Mesh Bomb = new("bomb");
    public static readonly Mesh Heart = new("heart");

    public static readonly Icon Cat = new("cat");
    public static readonly Icon Frog = new("frog");
    public static readonly Icon Chick = new("chick");

    // The item pictures of the interface (bomb, heart, light bulb).
    public static readonly Icon BombIcon = new("bomb");
    public static readonly Icon HeartIcon = new("heart");
    public static readonly Icon LightBulbIcon = new("lightbulb");
}
