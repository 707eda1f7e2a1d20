using Twofold.Engine;

namespace Twofold.Game;

/// <summary>Milestone checks on new cube values: item rewards, and the maximum screen at the top value.</summary>
public sealed class ScoreManager : Component
{
    public static ScoreManager? _instance;

    public int newValue;

    public void RewardCheck(int value) { }
    public void RewardAnimal(int cubeValue) { }
}
