namespace Twofold.Game;

/// <summary>The languages the game ships; the name of each is the name of its file.</summary>
public enum Language
{
    English = 0,
    Korean = 1,
    Chinese = 2,
}
