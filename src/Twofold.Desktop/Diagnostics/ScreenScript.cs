using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;
using Twofold.Game;

namespace Twofold.Desktop;

/// <summary>
/// The hidden --press and --game-over options, for pictures of the panels: from frame <see cref="FirstFrame"/>
/// on, the game is brought to its game over (as the dead line does it), then each named button or toggle is
/// clicked through the pointer, a press in one frame and the release over it in the next, as a player
/// would, <see cref="FramesApart"/> frames apart, so that the game's 0.1 s returns to play have run between them.
/// While the script runs and after it, the pointer rests off the window, so no hover look is in the picture.
/// A name that no shown widget has is logged and stepped over. "key:NAME" taps a key instead (key:Escape,
/// key:Tab), down in one frame, as a key tapped within one poll arrives.
/// </summary>
internal sealed class ScreenScript
{
    public const int FirstFrame = 10;
    public const int FramesApart = 12;

    private static readonly Vector2 Away = new(-100, -100);
    private readonly Queue<string> _presses;
    private bool _gameOverDue;
    private string? _releasing;
    private Vector2 _at;
    private int _nextAt = FirstFrame;
    private readonly List<Widget> _shown = new();

    public ScreenScript(IEnumerable<string> presses, bool gameOver)
    {
        _presses = new Queue<string>(presses);
        _gameOverDue = gameOver;
    }

    public static ScreenScript? For(DesktopOptions o) => o.Press.Count > 0 || o.GameOver ? new ScreenScript(o.Press, o.GameOver) : null;

    /// <summary>Replaces this frame's pointer with the script's; call after the devices were written, before the frame runs.</summary>
    public void WriteFrame(InputFrame frame, Scene? scene, int frameNumber)
    {
        frame.MouseDown = frame.MouseUp = frame.MouseHeld = false;
        frame.PointerFromKeys = false;
        frame.Touches.Clear();
        frame.MousePosition = Away;
        if (scene is null) return;
        if (_releasing is not null)
        {
            frame.MousePosition = _at;
            frame.MouseUp = true;
            Log.Info($"script: clicked {_releasing}");
            _releasing = null;
            return;
        }
        if (frameNumber < _nextAt) return;
        if (_gameOverDue)
        {
            _gameOverDue = false;
            _nextAt = frameNumber + FramesApart;
            // The slot may still hold the warm-up's controller: only the running scene's counts.
            if (GameManager._instance is { } gm && !Component.IsGone(gm) && gm.gameObject.scene == scene)
            {
                Log.Info("script: game over");
                gm.InvokeGameOver();
            }
            else Log.Warning("script: no game to end");
            return;
        }
        if (!_presses.TryDequeue(out var name)) return;
        _nextAt = frameNumber + FramesApart;
        if (name.StartsWith("key:", StringComparison.Ordinal))
        {
            if (Enum.TryParse<KeyCode>(name[4..], ignoreCase: true, out var key) && key != KeyCode.None)
            {
                frame.KeysDown.Add(key);
                frame.KeysHeld.Add(key);
                Log.Info($"script: tapped {key}");
            }
            else Log.Warning($"script: no key named {name[4..]}; skipped");
            return;
        }
        if (Find(scene, name) is not { } w)
        {
            Log.Warning($"script: no shown button or toggle named {name}; skipped");
            return;
        }
        _at = w.rectTransform.screenRect.center;
        _releasing = name;
        frame.MousePosition = _at;
        frame.MouseDown = frame.MouseHeld = true;
    }

    private Widget? Find(Scene scene, string name)
    {
        UiTree.Collect(scene, _shown);
        foreach (var w in _shown)
            if (w is Button or Toggle && w.gameObject.name == name) return w;
        return null;
    }
}
