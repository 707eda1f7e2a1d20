using Twofold.Engine;
using Twofold.Engine.UI;
using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Game.Tests;

/// <summary>
/// The real play scene with a scripted advertising service whose loads all fill, started and settled, for
/// driving the interface through its buttons. The clock can be set before the start (the activation date).
/// </summary>
internal sealed class ScreensGame : IDisposable
{
    public ScreensGame(DateTime? clock = null, Action<PreferenceStore>? prefs = null, SystemLanguage language = SystemLanguage.English)
    {
        Ads = new ScriptedAdService { Fill = _ => true };
        Engine.Ads.Service = Ads;
        UiTrace.Enabled = true;
        Log.Clear();
        Game = new TestGame(load: false, prefs: prefs);
        if (clock is { } c) Game.Host.Clock = () => c;
        Game.Host.SystemLanguage = language;
        Game.Host.LoadScene(PlayScene.Name);
        // The start, the service's start-up handed over, the requests answered, and the waiting cube ready.
        Game.Step();
        Ads.WaitIdle();
        Game.Step();
        Ads.WaitIdle();
        Game.Step(20);
    }

    public TestGame Game { get; }
    public ScriptedAdService Ads { get; }
    public UIManager Ui => UIManager._instance!;
    public State State => GameManager._instance!.gameState;

    public void Click(string name) => Game.Click(name);

    public void Step(float seconds) => Game.Run(seconds);

    /// <summary>Whether the object is shown (active with all its parents).</summary>
    public bool Shown(string name) => Game.Scene.Objects.Single(o => o.name == name).activeInHierarchy;

    /// <summary>True when every board cube's body is held still by a freeze, false when none is.</summary>
    public bool? BoardFrozen
    {
        get
        {
            var bodies = Game.BoardCubes.Select(o => o.GetComponent<Rigidbody>()).Where(b => b is not null).ToList();
            Assert.NotEmpty(bodies);
            if (bodies.All(b => b!.constraints == RigidbodyConstraints.FreezeAll)) return true;
            if (bodies.All(b => b!.constraints == RigidbodyConstraints.None)) return false;
            return null;
        }
    }

    /// <summary>Opens a panel through its opener: the game over, a milestone's reward or notice, the top value.</summary>
    public void Open(string panel)
    {
        switch (panel)
        {
            case "gameOverPanel": GameManager._instance!.InvokeGameOver(); break;
            case "rewardPanel": Ui.RewardUIComplete("bomb", 2048); break;
            case "noticePanel": Ui.NoticeUIComplete(4096); break;
            case "maxPanel": Ui.MaxUI(); break;
            default: throw new ArgumentException(panel);
        }
        Game.Step();
    }

    /// <summary>The Esc key, down for one frame.</summary>
    public void Back()
    {
        Game.Host.Input.KeysDown.Add(KeyCode.Escape);
        Game.Host.Input.KeysHeld.Add(KeyCode.Escape);
        Game.Step();
        Game.Host.Input.KeysHeld.Remove(KeyCode.Escape);
        Game.Step();
    }

    public int Shows(AdFormat format) => Ads.Of(format).Sum(a => a.ShowCount);

    public static List<string> Trace() => Log.Entries.Select(e => e.Message).Where(m => m.StartsWith("ui: ", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        UiTrace.Enabled = false;
        Ads.Hold = _ => true;
        Ads.WaitIdle();
        Game.Dispose();
        Ads.Dispose();
        Engine.Ads.Service = new SilentAdService();
    }
}
