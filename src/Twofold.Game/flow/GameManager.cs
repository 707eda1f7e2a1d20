using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game controller: the one game state, and the game start.</summary>
public sealed class GameManager : Component
{
    public enum GameState { PLAY = 0, PAUSE = 1, END = 2 }

    public static GameManager? _instance;

    public GameState gameState;

    protected override void Awake()
    {
        if (IsGone(_instance)) _instance = this;
    }

    protected override void Start() => GameStart();

    public void GameStart()
    {
        DataManager._instance?.LoadData();
        if (UIManager._instance is { } ui) ui.movetoaimFlag = true;
        gameState = GameState.PLAY;
    }
}
