using System.Numerics;
using Twofold.Engine;
using Twofold.Engine.UI;
using Twofold.Game;
using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Bot;

/// <summary>
/// Plays the real play scene on the headless host as a player does: a press, a drag and a release at screen
/// positions for each shot, and clicks at the centre of a widget's rectangle for everything else, so the
/// host's own input pass decides what a press reaches. All its choices come from one seeded source and
/// the advertising stand-in's from another, so the same seed plays the same games.
/// </summary>
public sealed class PlayerBot : IDisposable
{
    public const float Dt = 1f / 60f;
    /// <summary>Frames without a shot or a restart after which the bot calls the game stuck.</summary>
    public const int StuckFrames = 60 * 60;
    /// <summary>The widest drag of one frame, in pixels.</summary>
    public const float MaxDragPerFrame = 15f;

    private static readonly AdUnitIds BotAdUnits = new("b-max", "b-mid", "b-low", "i-max", "i-mid", "i-low", "r-max", "r-mid", "r-low");

    private readonly System.Random _rng;
    private readonly bool _ownsDir;
    private GoogleAdMobController? _adsSeen;
    private bool _overSeen;
    private int _panelTries;
    private int _quietFrames;
    private GameObject? _rewardPanelSeen;
    private bool _rewardShown;

    public PlayerBot(BotOptions? options = null)
    {
        Options = options ?? new BotOptions();
        _rng = new System.Random(unchecked(Options.Seed * 7919 + 17));
        _ownsDir = Options.DataDirectory is null;
        DataDirectory = Options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "twofold-bot-" + Guid.NewGuid().ToString("N"));
        Ads = new BotAdService(unchecked(Options.Seed * 31 + 5), Options.AdFill);
        Engine.Ads.Service = Ads;
        GoogleAdMobController.SceneAdUnits = BotAdUnits;
        Host = new GameHost(new HostOptions
        {
            DataDirectory = DataDirectory,
            Seed = Options.Seed,
            Clock = () => new DateTime(2026, 12, 23, 12, 0, 0),
        });
        PlayScene.Register(Host);
        Host.LoadScene(PlayScene.Name);
        Current = new GameRecord { Index = 0 };
    }

    public BotOptions Options { get; }
    public GameHost Host { get; }
    public BotAdService Ads { get; }
    public string DataDirectory { get; }

    /// <summary>Run after every frame, with the bot: the soak's checks ride here.</summary>
    public event Action<PlayerBot>? AfterFrame;
    /// <summary>Run before every frame, after the advertising reports were delivered.</summary>
    public event Action<PlayerBot>? BeforeFrame;

    public long Frames { get; private set; }
    public int Shots { get; private set; }
    public int Restarts { get; private set; }
    public int ContinuesAsked { get; private set; }
    public int Continues { get; private set; }
    public int ItemPresses { get; private set; }
    public int Toggles { get; private set; }
    public int PanelTrips { get; private set; }
    public int MissedClicks { get; private set; }
    public int GameOvers { get; private set; }
    public GameRecord Current { get; private set; }
    /// <summary>Games ended by a restart, in order.</summary>
    public List<GameRecord> Games { get; } = new();

    public static UIManager? Ui => Alive(UIManager._instance);
    public static GameManager? Manager => Alive(GameManager._instance);
    public static CubeManager? Cubes => Alive(CubeManager._instance);
    public Scene Scene => Host.Scene!;

    private static T? Alive<T>(T? c) where T : Component => Component.IsGone(c) ? null : c;

    public static bool Shown(GameObject? panel) => panel is { IsDestroyed: false, activeInHierarchy: true };

    /// <summary>Plays until <paramref name="games"/> games have ended in a restart or <paramref name="shots"/> shots were fired.</summary>
    public void Play(int games, int shots = int.MaxValue)
    {
        while (Games.Count < games && Shots < shots) Decide();
    }

    /// <summary>One frame of the host, with the advertising reports delivered before it.</summary>
    public void Frame()
    {
        Ads.Pump();
        BeforeFrame?.Invoke(this);
        Host.Frame(Dt);
        Frames++;
        _quietFrames++;
        if (_quietFrames > StuckFrames) throw new InvalidOperationException($"the game stood still for {StuckFrames} frames: {Describe()}");
        // A reloaded scene brings a new advertising controller; its retries must not wait 15 s of wall clock here.
        if (GoogleAdMobController.instance is { } ads && !ReferenceEquals(ads, _adsSeen))
        {
            _adsSeen = ads;
            ads.RetryWait = _ => { };
        }
        AfterFrame?.Invoke(this);
    }

    /// <summary>What the bot sees, for a fault message.</summary>
    public string Describe()
    {
        var ui = Ui;
        var shown = ui is null ? "no interface" : string.Join(",", Panels(ui).Where(p => Shown(p.panel)).Select(p => p.name));
        return $"frame {Frames}, state {Manager?.gameState.ToString() ?? "none"}, panels [{shown}], shots {Shots}, games {Games.Count}";
    }

    public static IEnumerable<(string name, GameObject? panel)> Panels(UIManager ui) =>
    [
        ("gameOver", ui.gameOverPanel), ("max", ui.maxPanel), ("reward", ui.rewardPanel), ("notice", ui.noticePanel),
        ("plus", ui.plusPanel), ("quit", ui.quitPanel), ("maxScore", ui.maxScorePanel), ("setting", ui.settingPanel),
        ("privacy", ui.privacyPanel), ("playSetting", ui.playSettingPanel), ("menu", ui.menuPanel),
    ];

    /// <summary>One decision: answer the panel on top, or make a shot, or wait a frame.</summary>
    public void Decide()
    {
        var ui = Ui;
        var gm = Manager;
        if (ui is null || gm is null)
        {
            Frame();
            return;
        }
        NoteRewardPanel(ui);
        // The panels that open over others first.
        if (Shown(ui.quitPanel)) { Click("quitNoBtn"); return; }
        if (Shown(ui.maxScorePanel)) { Click("maxScoreCloseBtn"); return; }
        if (Shown(ui.privacyPanel)) { Click("privacyCloseBtn"); return; }
        if (Shown(ui.settingPanel)) { MaybeToggle("musicToggle", "soundToggle", "vibToggle"); Click("okBtn"); return; }
        // A reward earned in the step that ended the game opens over the game-over panel.
        if (Shown(ui.rewardPanel)) { AnswerGrant(ui.rewardPanel, Options.ClaimShare, "claimBtn", "noThanksBtn"); return; }
        if (Shown(ui.gameOverPanel)) { AnswerGameOver(); return; }
        _overSeen = false;
        if (Shown(ui.maxPanel))
        {
            if (!Current.ReachedMax) Current.Events.Add(new GameEvent(Current.Shots, "max", CubeManager.TopValue.ToString()));
            Current.ReachedMax = true;
            Click("maxMenuBtn");
            return;
        }
        if (Shown(ui.noticePanel)) { Click("noticeOkBtn"); return; }
        if (Shown(ui.plusPanel)) { AnswerGrant(ui.plusPanel, Options.GetItemShare, "getItemBtn", "closeBtn"); return; }
        if (Shown(ui.playSettingPanel)) { AnswerPlaySetting(); return; }
        if (Shown(ui.menuPanel)) { AnswerMenu(ui); return; }
        if (gm.gameState != State.PLAY)
        {
            Frame();
            return;
        }
        var waiting = Waiting();
        if (waiting is null || !Ready(waiting))
        {
            Frame();
            return;
        }
        double r = _rng.NextDouble();
        if (r < Options.ItemShare)
        {
            ItemPresses++;
            string[] items = ["bombBtn", "heartBtn", "lightBulbBtn"];
            var item = items[_rng.Next(items.Length)];
            Current.Events.Add(new GameEvent(Current.Shots, "item-press", item));
            Click(item);
            return;
        }
        if (r < Options.ItemShare + Options.PanelShare)
        {
            PanelTrips++;
            Click("playSettingBtn");
            return;
        }
        Shoot(waiting);
    }

    // ---- panels ----

    private void NoteRewardPanel(UIManager ui)
    {
        bool shown = Shown(ui.rewardPanel);
        if (shown && (!_rewardShown || !ReferenceEquals(_rewardPanelSeen, ui.rewardPanel)))
        {
            // The value the panel shows (empty for a pair of special cubes): the milestone's newValue may have moved on since.
            var score = ScoreManager._instance;
            var shownValue = ui.rewardCubeNumText?.text is { Length: > 0 } t ? t : "special";
            Current.Events.Add(new GameEvent(Current.Shots, "reward", $"{score?.rewardName}:{shownValue}"));
        }
        _rewardShown = shown;
        _rewardPanelSeen = ui.rewardPanel;
    }

    private void AnswerGameOver()
    {
        var cubes = Cubes!;
        if (!_overSeen)
        {
            _overSeen = true;
            _panelTries = 0;
            GameOvers++;
            Current.GameOvers++;
            if (Current.ShotsAtFirstOver < 0)
            {
                Current.ShotsAtFirstOver = Current.Shots;
                Current.ScoreAtFirstOver = cubes.cubeScore;
                Current.TopAtFirstOver = cubes.largestCubeNum;
            }
            Current.Events.Add(new GameEvent(Current.Shots, "over", cubes.cubeScore.ToString()));
        }
        bool tryContinue = Options.Continues && Current.Continues < Options.MaxContinuesPerGame && _panelTries < 3
                           && (_panelTries > 0 || _rng.NextDouble() < Options.ContinueShare);
        if (tryContinue)
        {
            _panelTries++;
            ContinuesAsked++;
            ClickAndSettle("overContinueBtn");
            if (!Shown(Ui?.gameOverPanel))
            {
                Continues++;
                Current.Continues++;
                Current.Events.Add(new GameEvent(Current.Shots, "continue", ""));
            }
            return;
        }
        if (_rng.NextDouble() < 0.05) { ClickAndSettle("overHighscoresBtn"); return; }
        Restart();
    }

    /// <summary>Ends the game that runs and waits for the fresh scene.</summary>
    private void Restart()
    {
        var cubes = Cubes!;
        Current.Score = Math.Max(Current.Score, cubes.cubeScore);
        Current.TopCube = Math.Max(Current.TopCube, cubes.largestCubeNum);
        var ended = Current;
        var before = Scene;
        if (!Click("overRestartBtn")) return;
        for (int i = 0; i < 600 && ReferenceEquals(Scene, before); i++) Frame();
        _quietFrames = 0;
        Restarts++;
        Games.Add(ended);
        Current = new GameRecord { Index = Games.Count };
        _overSeen = false;
    }

    /// <summary>A panel that grants through a rewarded viewing: ask (a few times if nothing happens), or decline.</summary>
    private void AnswerGrant(GameObject? panel, double share, string grant, string decline)
    {
        bool ask = _panelTries < 3 && (_panelTries > 0 || _rng.NextDouble() < share);
        if (ask)
        {
            _panelTries++;
            ClickAndSettle(grant);
            if (!Shown(panel))
            {
                _panelTries = 0;
                Current.Events.Add(new GameEvent(Current.Shots, "grant", grant));
            }
            return;
        }
        _panelTries = 0;
        ClickAndSettle(decline);
    }

    private void AnswerPlaySetting()
    {
        MaybeToggle("musicToggle_PlaySetting", "soundToggle_PlaySetting", "vibToggle_PlaySetting");
        double r = _rng.NextDouble();
        if (r < 0.15) Click("menuBtn");
        else Click("playSettingOkBtn");
    }

    private void AnswerMenu(UIManager ui)
    {
        double r = _rng.NextDouble();
        if (!ui.maxFlag && r < 0.1) Click("settingBtn");
        else if (!ui.maxFlag && r < 0.15) Click("maxScoreBtn");
        else if (!ui.maxFlag && r < 0.18) Click("privacyBtn");
        else
        {
            bool restarts = ui.maxFlag;
            if (restarts)
            {
                var ended = Current;
                var before = Scene;
                if (!Click("playBtn")) return;
                for (int i = 0; i < 600 && ReferenceEquals(Scene, before); i++) Frame();
                Restarts++;
                Games.Add(ended);
                Current = new GameRecord { Index = Games.Count };
            }
            else Click("playBtn");
        }
    }

    private void MaybeToggle(params string[] toggles)
    {
        if (_rng.NextDouble() >= 0.5) return;
        Toggles++;
        Click(toggles[_rng.Next(toggles.Length)]);
    }

    // ---- widgets ----

    /// <summary>The shown widget of an object of that name, if any.</summary>
    public Widget? WidgetNamed(string name) => TopWidget(Scene, name);

    /// <summary>The last shown widget on the scene's object of that name (the one drawn on top), if any.</summary>
    public static Widget? TopWidget(Scene scene, string name)
    {
        var o = scene.Find(name);
        if (o is null) return null;
        Widget? found = null;
        foreach (var c in o.Components)
            if (c is Widget w && w.isShown) found = w;
        return found;
    }

    /// <summary>A press and a release at the centre of the widget; false (and counted) when it is not on top there.</summary>
    public bool Click(string name)
    {
        var w = WidgetNamed(name);
        if (w is null)
        {
            MissedClicks++;
            Frame();
            return false;
        }
        var at = w.rectTransform.screenRect.center;
        if (Host.Ui.HitTest(Scene, at)?.gameObject.name != name)
        {
            MissedClicks++;
            Frame();
            return false;
        }
        var input = Host.Input;
        input.MousePosition = at;
        input.MouseDown = true;
        input.MouseHeld = true;
        Frame();
        input.MouseHeld = false;
        input.MouseUp = true;
        Frame();
        return true;
    }

    /// <summary>A click, then frames until the advertising reports it caused have reached the game.</summary>
    private void ClickAndSettle(string name)
    {
        Click(name);
        for (int i = 0; i < 3 || !Ads.Idle && i < 30; i++) Frame();
    }

    // ---- shots ----

    /// <summary>The object waiting at the spawn point, if one waits.</summary>
    public GameObject? Waiting()
    {
        foreach (var o in Scene.Objects)
        {
            if (o.IsDestroyed || o.name != GameNames.PlayerCube || !o.activeInHierarchy) continue;
            if (o.GetComponent<PlayerCubeController>() is { IsWaiting: true, isDestroyed: false }) return o;
        }
        return null;
    }

    private static bool Ready(GameObject waiting)
    {
        var pc = waiting.GetComponent<PlayerCubeController>()!;
        return pc.playerCubeState != PlayerCubeController.PlayerCubeState.CUBE || MathUtil.Approximately(waiting.transform.localScale, Vector3.One);
    }

    /// <summary>Where the shot should go: the nearest cube of the waiting value, or for a bomb the nearest cube, for a heart the cube it lifts best.</summary>
    public float AimFor(GameObject waiting)
    {
        var pc = waiting.GetComponent<PlayerCubeController>()!;
        var board = new List<(float x, float z, int v)>();
        foreach (var o in Cubes!.cubeList)
        {
            if (o.IsDestroyed || o.name == GameNames.PlayerCube) continue;
            if (o.GetComponent<CubeController>() is not { } cc) continue;
            board.Add((o.transform.position.X, o.transform.position.Z, cc.cubeValue));
        }
        (float x, float z, int v)? pick = null;
        switch (pc.playerCubeState)
        {
            case PlayerCubeController.PlayerCubeState.BOMB:
                pick = board.Count == 0 ? null : board.MinBy(c => c.z);
                break;
            case PlayerCubeController.PlayerCubeState.HEART:
                var twins = board.Where(c => board.Any(d => d.v == c.v * 2)).ToList();
                pick = twins.Count > 0 ? twins.MaxBy(c => c.v) : board.Count == 0 ? null : board.MaxBy(c => c.v);
                break;
            default:
                int value = waiting.GetComponent<CubeController>()?.cubeValue ?? 0;
                var same = board.Where(c => c.v == value).ToList();
                if (same.Count > 0) pick = same.MinBy(c => c.z);
                break;
        }
        float x = pick?.x ?? (float)(_rng.NextDouble() * 3 - 1.5);
        x += (float)((_rng.NextDouble() * 2 - 1) * Options.AimError);
        return Math.Clamp(x, -PlayerCubeController.LateralBound, PlayerCubeController.LateralBound);
    }

    /// <summary>
    /// Press low in the middle of the screen, drag the pointer sideways until the cube, which follows it pixel
    /// for pixel on screen, is over the aim, then release to fire.
    /// </summary>
    public void Shoot(GameObject waiting)
    {
        float target = AimFor(waiting);
        var anchor = Anchor();
        if (anchor is null)
        {
            Frame();
            return;
        }
        var input = Host.Input;
        input.MousePosition = anchor.Value;
        input.MouseDown = true;
        input.MouseHeld = true;
        Frame();
        var pc = waiting.GetComponent<PlayerCubeController>();
        var pointer = anchor.Value;
        for (int i = 0; i < 90; i++)
        {
            if (waiting.IsDestroyed || pc is null || !pc.IsWaiting || Manager?.gameState != State.PLAY) break;
            var at = waiting.transform.position;
            float err = target - at.X;
            if (MathF.Abs(err) < 0.03f) break;
            // The distance on screen between the cube and its aim, dragged at most a hand's pace a frame.
            float pixels = (Screen.WorldToScreenPoint(at with { X = target })?.X ?? 0) - (Screen.WorldToScreenPoint(at)?.X ?? 0);
            float step = Math.Clamp(MathF.Round(pixels), -MaxDragPerFrame, MaxDragPerFrame);
            if (step == 0) break;
            pointer += new Vector2(step, 0);
            input.MousePosition = pointer;
            Frame();
        }
        input.MouseHeld = false;
        input.MouseUp = true;
        Frame();
        if (pc is { IsWaiting: false })
        {
            Shots++;
            Current.Shots++;
            _quietFrames = 0;
        }
    }

    /// <summary>A point low in the middle of the screen that no widget covers.</summary>
    private Vector2? Anchor()
    {
        float w = Screen.width, h = Screen.height;
        foreach (var fy in new[] { 0.72f, 0.62f, 0.5f })
        {
            var p = new Vector2(w * 0.5f, h * fy);
            if (Host.Ui.HitTest(Scene, p) is null) return p;
        }
        return null;
    }

    public void Dispose()
    {
        Host.Dispose();
        UiTrace.Enabled = false;
        Engine.Ads.Service = new SilentAdService();
        GoogleAdMobController.SceneAdUnits = AdUnitIds.Empty;
        GoogleAdMobController.instance = null;
        if (_ownsDir)
        {
            try { Directory.Delete(DataDirectory, true); }
            catch (IOException) { }
        }
    }
}
