using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game controller: the one game state, the game start and the game over; restart and continue.</summary>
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

    /// <summary>Called only by the dead-line zone.</summary>
    public void InvokeGameOver() { }

    public void GameOver() { }

    /// <summary>The board-replacement slide, then a scene reload 1.3 s later.</summary>
    public void GameRestart() { }

    /// <summary>Clears the cubes near the line and resumes play.</summary>
    public void GameContinue() { }
}
