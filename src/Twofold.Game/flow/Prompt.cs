using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The bomb hint: pulses the bomb button while cubes crowd the hint zone.</summary>
public sealed class Prompt : Component
{
    public static Prompt? _instance;

    /// <summary>The bomb button's object; it carries the animation "bombBtnHint".</summary>
    public GameObject? bombButton;
    public bool flag;
    public float time;

    public void reset() { }
}
