using System.Numerics;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// --autoplay: the game plays shots by itself through the same input frame the mouse fills. A shot is a
/// press low in the middle of the window, a drag sideways by a drawn number of pixels over a drawn number
/// of frames, and the release. The next one waits until a player cube waits at full size and a second of
/// game time has passed since the last press.
///
/// Its draws come from a source of its own, seeded from the game's seed, so the game's draws (the cube
/// values) are the same with or without it. A shot that the game did not take (it was paused meanwhile,
/// or the cube was replaced by an item) is tried again and not counted.
///
/// A panel that stops play (a reward, the game over, the maximum screen) is answered as a player in a hurry
/// would, through the same pointer: no thanks, restart, back to the menu and play again. So a long run goes
/// on across games instead of waiting on the first panel.
/// </summary>
internal sealed class AutoPlayer
{
    public const float ShotInterval = 1f;
    /// <summary>Widest drag in pixels: the cube follows it on screen, so this spans the board in the default window, and some shots stop on the bound.</summary>
    public const int MaxOffset = 160;
    public const int MinDragFrames = 3;
    public const int MaxDragFrames = 12;

    private readonly System.Random _rng;
    private float _lastPressAt = float.NegativeInfinity;
    private int _frameInShot = -1;   // -1 between shots; 0 the press; 1..drag the drag; drag + 1 the release
    private int _dragFrames;
    private int _offset;
    private Vector2 _anchor;
    private PlayerCubeController? _aimed;
    private bool _confirmPending;
    private Vector2? _releaseAt;
    private float _lastAnswerAt = float.NegativeInfinity;

    /// <summary>Panels that stop play, topmost first, and the button that answers each.</summary>
    private static readonly (string panel, string button)[] Answers =
    [
        ("quitPanel", "quitNoBtn"), ("plusPanel", "closeBtn"), ("rewardPanel", "noThanksBtn"), ("noticePanel", "noticeOkBtn"),
        ("maxScorePanel", "maxScoreCloseBtn"), ("gameOverPanel", "overRestartBtn"), ("maxPanel", "maxMenuBtn"),
        ("playSettingPanel", "playSettingOkBtn"), ("settingPanel", "okBtn"), ("menuPanel", "playBtn"),
    ];

    public AutoPlayer(int shots, int gameSeed)
    {
        ShotsLeft = Math.Max(0, shots);
        _rng = new System.Random(SeedFor(gameSeed));
    }

    public int ShotsLeft { get; private set; }
    public int ShotsFired { get; private set; }

    /// <summary>True while shots remain or one is under way; the devices' input is ignored meanwhile.</summary>
    public bool Playing => ShotsLeft > 0 || _frameInShot >= 0 || _confirmPending;

    /// <summary>
    /// The script's seed from the game's. A fixed mix (not HashCode, whose seed changes with every
    /// process), so the same --seed gives the same shots everywhere.
    /// </summary>
    public static int SeedFor(int gameSeed) => unchecked(gameSeed * -1640531535 + 0x2545F491);

    /// <summary>
    /// Replaces this frame's input with the script's. Call it after the devices were written into
    /// <paramref name="frame"/> and before the frame runs; <paramref name="now"/> is the game time.
    /// </summary>
    public void WriteFrame(InputFrame frame, Scene? scene, float now, int screenWidth, int screenHeight)
    {
        if (!Playing) return;
        frame.MouseDown = frame.MouseUp = frame.MouseHeld = false;
        frame.Touches.Clear();
        frame.KeysDown.Clear();
        frame.KeysHeld.Clear();
        frame.MousePosition = _frameInShot >= 0 ? _anchor : new Vector2(screenWidth * 0.5f, screenHeight * 0.8f);

        if (_confirmPending)
        {
            // The release went out last frame: a taken shot has given its object a body.
            _confirmPending = false;
            if (_aimed is { IsWaiting: false })
            {
                ShotsLeft--;
                ShotsFired++;
            }
            _aimed = null;
            if (ShotsLeft == 0) return;
        }

        if (_releaseAt is { } up)
        {
            frame.MousePosition = up;
            frame.MouseUp = true;
            _releaseAt = null;
            return;
        }

        if (_frameInShot < 0)
        {
            if (AnswerPanel(scene, now) is { } at)
            {
                frame.MousePosition = at;
                frame.MouseDown = frame.MouseHeld = true;
                _releaseAt = at;
                return;
            }
            if (now - _lastPressAt < ShotInterval - 1e-4f) return;
            if (ReadyPlayer(scene) is not { } player) return;
            _aimed = player;
            _lastPressAt = now;
            _offset = _rng.Next(-MaxOffset, MaxOffset + 1);
            _dragFrames = _rng.Next(MinDragFrames, MaxDragFrames + 1);
            _anchor = new Vector2(MathF.Round(screenWidth * 0.5f), MathF.Round(screenHeight * 0.8f));
            _frameInShot = 0;
        }

        if (_frameInShot == 0)
        {
            frame.MousePosition = _anchor;
            frame.MouseDown = frame.MouseHeld = true;
        }
        else if (_frameInShot <= _dragFrames)
        {
            frame.MousePosition = _anchor + new Vector2(MathF.Round(_offset * (float)_frameInShot / _dragFrames), 0);
            frame.MouseHeld = true;
        }
        else
        {
            frame.MousePosition = _anchor + new Vector2(_offset, 0);
            frame.MouseUp = true;
            _frameInShot = -1;
            _confirmPending = true;
            return;
        }
        _frameInShot++;
    }

    /// <summary>Where to click to answer the topmost panel that stops play, at most one click every half second.</summary>
    private Vector2? AnswerPanel(Scene? scene, float now)
    {
        if (scene is null || Input.Blocked || now - _lastAnswerAt < 0.5f) return null;
        if (GameManager._instance is { gameState: GameManager.GameState.PLAY }) return null;
        foreach (var (panel, button) in Answers)
        {
            if (scene.Find(panel) is not { activeInHierarchy: true }) continue;
            if (scene.Find(button)?.GetComponent<Twofold.Engine.UI.Button>() is not { isShown: true } b) continue;
            _lastAnswerAt = now;
            return b.rectTransform.screenRect.center;
        }
        return null;
    }

    /// <summary>The player cube that would take a shot now: waiting, not yet fired, at full size, in play.</summary>
    internal static PlayerCubeController? ReadyPlayer(Scene? scene)
    {
        if (scene is null || Input.Blocked) return null;
        if (GameManager._instance is not { gameState: GameManager.GameState.PLAY } gm || gm.IsDestroyed) return null;
        var player = scene.Find(GameNames.PlayerCube)?.GetComponent<PlayerCubeController>();
        if (player is null || player.IsDestroyed || !player.fireFlag || !player.IsWaiting) return null;
        if (player.playerCubeState == PlayerCubeController.PlayerCubeState.CUBE
            && !MathUtil.Approximately(player.transform.localScale, Vector3.One)) return null;
        return player;
    }
}
