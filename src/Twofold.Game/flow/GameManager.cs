using System.Collections;
using Twofold.Engine;

namespace Twofold.Game;

/// <summary>The game controller: the one game state, the game start and the game over; restart and continue.</summary>
public sealed class GameManager : Component
{
    public enum GameState { PLAY = 0, PAUSE = 1, END = 2 }

    /// <summary>How long the board-replacement slide takes, and when the scene is reloaded after a restart.</summary>
    public const float ReplaceBoardSeconds = 0.8f;
    public const float RestartDelay = 1.3f;
    /// <summary>How far the boards slide, in scene units.</summary>
    public const float SlideDistance = 35f;
    /// <summary>A continue removes the board cubes at or nearer than this world z: those wholly over the red stripe.</summary>
    public const float ContinueClearZ = -1.85f;
    public const string DisappearClip = "disappear";
    public const string AppearClip = "appear";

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
    public void InvokeGameOver()
    {
        gameState = GameState.END;
        BoardController._instance?.Sleep();
        GameOver();
    }

    /// <summary>The game-over panel with the game's score and top cube.</summary>
    public void GameOver()
    {
        var cubes = CubeManager._instance;
        int bestToBeat = cubes?.BestToBeat ?? PlayerPrefs.GetInt(CubeManager.BestScoreKey, 0);
        // Stored in the frame they are beaten; settled here too, for a game over that comes within that frame.
        cubes?.PersistCounters();
        var ui = UIManager._instance;
        if (ui is null) return;
        ui.adsbtntext();
        UIManager.SetShown(ui.gameOverPanel, true);
        int score = cubes?.cubeScore ?? 0, top = cubes?.largestCubeNum ?? 0;
        if (ui.overCubeScore is { } scoreText) scoreText.text = LanguageManager.GetText("Score") + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (ui.overLargestCubeNum is { } topText) topText.text = LanguageManager.GetText("TopCube") + top.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ui.newBestText?.gameObject.SetActive(score > bestToBeat);
        cubes?.LostAt(score);
    }

    /// <summary>The board-replacement slide, then a scene reload 1.3 s later.</summary>
    public void GameRestart()
    {
        gameState = GameState.END;
        BoardController._instance?.WakeUp();
        // The aim hint would hang over the empty backdrop while the boards slide.
        if (UIManager._instance is { } ui) UIManager.SetShown(ui.Movetoaim, false);
        // A second press while the slide runs would start it over and reload no sooner.
        if (IsInvoking(nameof(GameRestartInternal))) return;
        playReplaceBoardAnim(ReplaceBoardSeconds);
        Invoke(nameof(GameRestartInternal), RestartDelay);
    }

    /// <summary>The old board and its cubes slide toward the player and away; a fresh board slides in from the far end.</summary>
    public void playReplaceBoardAnim(float t)
    {
        Slide(FindWithTag(GameNames.PlaceTag), DisappearClip, 0f, -SlideDistance, t);
        Slide(CubeManager._instance?.cubeContainer?.gameObject, DisappearClip, 0f, -SlideDistance, t);
        var fresh = FindWithTag(GameNames.Place2Tag);
        // The fresh board's looks wait hidden until now.
        if (fresh is not null)
            foreach (var part in fresh.transform.children) part.gameObject.SetActive(true);
        Slide(fresh, AppearClip, SlideDistance, 0f, t);
    }

    private static void Slide(GameObject? target, string clipName, float from, float to, float t)
    {
        if (target is null || target.IsDestroyed)
        {
            Log.Warning($"GameRestart: nothing to play \"{clipName}\" on");
            return;
        }
        var anim = target.GetComponent<Animation>() ?? target.AddComponent<Animation>();
        anim.playAutomatically = false;
        // Built once and kept: later restarts reuse it whatever duration they pass.
        if (anim.GetClip(clipName) is null)
            anim.AddClip(new AnimationClip(clipName, (AnimatedProperty.LocalPositionZ, new AnimationCurve((0f, from), (t, to)))), clipName);
        anim.Play(clipName);
    }

    /// <summary>Runs 1.3 s after <see cref="GameRestart"/>: empties the board, saves, and reloads the scene at the next frame.</summary>
    public void GameRestartInternal()
    {
        var cubes = CubeManager._instance;
        if (cubes is not null)
        {
            // The bests first, from the game that is ending; the new game then starts from zero.
            cubes.PersistCounters();
            foreach (var o in cubes.cubeList) Destroy(o);
            cubes.cubeList.Clear();
            cubes.cubeScore = 0;
            cubes.largestCubeNum = 0;
            // A bomb or heart kept for the new game would otherwise be saved alone, and a snapshot of nothing but
            // an item restores as an empty board: the new game's layout is laid here and saved with it.
            if (ItemWaits()) InitCube._instance?.CreateInitialCube();
        }
        // The save stores the counters with the board: zeros for the new game, and the shots made in this one.
        DataManager._instance?.SaveData();
        SceneManager.LoadScene(PlayScene.Name);
        if (UIManager._instance is { } ui)
        {
            UIManager.SetShown(ui.playPanel, true);
            UIManager.SetShown(ui.menuPanel, false);
        }
        BoardController._instance?.WakeUp();
    }

    private bool ItemWaits() =>
        gameObject.scene.Find(GameNames.PlayerCube)?.GetComponent<PlayerCubeController>() is { } pc
        && pc.playerCubeState != PlayerCubeController.PlayerCubeState.CUBE;

    /// <summary>Clears the cubes near the line and resumes play.</summary>
    public void GameContinue()
    {
        var cubes = CubeManager._instance;
        if (cubes is not null)
        {
            var list = cubes.cubeList;
            // Removed as a merge removes its pair: out of the list, then destroyed, which takes it out of physics at once.
            for (int i = 0; i < list.Count;)
            {
                var o = list[i];
                if (o.name != GameNames.PlayerCube && o.transform.position.Z <= ContinueClearZ)
                {
                    list.RemoveAt(i);
                    Destroy(o);
                }
                else i++;
            }
        }
        DataManager._instance?.SaveData();
        StartCoroutine(Continue());
    }

    /// <summary>Play resumes at the end of the frame of the clean-up.</summary>
    public IEnumerator Continue()
    {
        yield return WaitForEndOfFrame.Instance;
        BoardController._instance?.WakeUp();
        gameState = GameState.PLAY;
        if (DeadLine._instance is { } dead) dead.gameOverFlag = false;
    }
}
