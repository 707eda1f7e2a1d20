namespace Twofold.Bot;

/// <summary>One thing that happened in a game, at the count of shots the bot had made in it.</summary>
public readonly record struct GameEvent(int Shot, string Kind, string Detail);

/// <summary>One game, from a fresh board to its restart, as the bot saw it.</summary>
public sealed class GameRecord
{
    public int Index { get; init; }
    /// <summary>Shots fired in this game, up to its first game over.</summary>
    public int ShotsAtFirstOver { get; set; } = -1;
    public int ScoreAtFirstOver { get; set; }
    public int TopAtFirstOver { get; set; }
    /// <summary>Shots fired in the whole game, continues included.</summary>
    public int Shots { get; set; }
    public int Score { get; set; }
    public int TopCube { get; set; }
    public int GameOvers { get; set; }
    public int Continues { get; set; }
    public bool ReachedMax { get; set; }
    public List<GameEvent> Events { get; } = new();
}
