using System.Numerics;
using Twofold.Engine;
using Twofold.Game;
using State = Twofold.Game.GameManager.GameState;

namespace Twofold.Bot;

/// <summary>
/// The soak's checks, after every frame of a bot's run: the registry against the scene, sound bodies inside
/// the board, one waiting object, the state against the panels, counters and stocks, each earned reward
/// paid once, and after each shot the saved board against the board. Faults are collected, not thrown,
/// with the frame they were seen in; the first few of each kind are kept in full.
/// </summary>
public sealed class SoakMonitor
{
    private readonly Dictionary<string, int> _counts = new();
    private readonly List<int> _pendingGrants = new();
    private (int b, int h, int l) _stockBefore;
    private bool _stockKnown;
    private bool _wasRestarting;
    private GameObject? _lastWaiting;

    public SoakMonitor(PlayerBot bot)
    {
        bot.AfterFrame += Check;
        // The interface's trace tells a panel closed and opened again within one frame from one left open.
        UiTrace.Enabled = true;
        bot.Ads.RewardReporting += () =>
        {
            // The grant the report will pay for, read before the game hears of it (0: nothing is asked).
            _pendingGrants.Add(PlayerBot.Ui?._rewardID ?? 0);
        };
        bot.BeforeFrame += _ =>
        {
            if (PlayerBot.Cubes is { } c) { _stockBefore = (c.BombItemNum, c.HeartItemNum, c.LightItemNum); _stockKnown = true; }
            else _stockKnown = false;
        };
    }

    public List<string> Faults { get; } = new();
    public IReadOnlyDictionary<string, int> FaultCounts => _counts;
    public long ChecksRun { get; private set; }
    public int SnapshotsCompared { get; private set; }
    public int GrantsPaid { get; private set; }
    public int RewardsDropped { get; private set; }
    /// <summary>How far past its resting place at a wall or the floor a cube's centre ever went, in units.</summary>
    public float MaxPenetration { get; private set; }

    private void Fault(PlayerBot bot, string kind, string detail)
    {
        _counts[kind] = _counts.GetValueOrDefault(kind) + 1;
        if (_counts[kind] <= 3) Faults.Add($"{kind}: {detail} ({bot.Describe()})");
    }

    private void Check(PlayerBot bot)
    {
        ChecksRun++;
        var cubes = PlayerBot.Cubes;
        var ui = PlayerBot.Ui;
        var gm = PlayerBot.Manager;
        if (cubes is null || ui is null || gm is null) return;
        var scene = bot.Scene;
        CheckRegistry(bot, scene, cubes);
        CheckBodies(bot, cubes);
        CheckWaiting(bot, scene, gm);
        CheckPanels(bot, ui, gm);
        CheckCounters(bot, cubes);
        CheckGrants(bot, ui, cubes);
        // A cube that waited after the last frame and has a body now was fired in this one: its save is fresh.
        if (_lastWaiting is { IsDestroyed: false } w && w.GetComponent<PlayerCubeController>() is { IsWaiting: false })
            CheckSnapshot(bot, cubes);
        _lastWaiting = bot.Waiting();
    }

    /// <summary><c>cubeList</c> holds each live numbered cube of the scene once, and nothing else.</summary>
    private void CheckRegistry(PlayerBot bot, Scene scene, CubeManager cubes)
    {
        var listed = new HashSet<GameObject>();
        foreach (var o in cubes.cubeList)
        {
            if (o.IsDestroyed) Fault(bot, "registry-dead", $"cubeList keeps a destroyed {o.name}");
            else if (!listed.Add(o)) Fault(bot, "registry-twice", $"{o.name} is in cubeList twice");
            else if (o.GetComponent<CubeController>() is null) Fault(bot, "registry-unnumbered", $"{o.name} in cubeList has no value");
        }
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || o.tag != GameNames.CubeTag || o.GetComponent<CubeController>() is null) continue;
            if (!listed.Contains(o)) Fault(bot, "registry-missing", $"{o.name} of value {o.GetComponent<CubeController>()!.cubeValue} is on the board but not in cubeList");
        }
    }

    /// <summary>No NaN, and every cube inside the walls and above the floor (in the board's own frame, which slides at a restart).</summary>
    private void CheckBodies(PlayerBot bot, CubeManager cubes)
    {
        // While the board slides away at a restart its cubes leave the walls with it, and the next game's
        // layout is laid and saved in place: the bounds are the board's at rest only.
        if (cubes.cubeContainer is { } c && !c.gameObject.IsDestroyed && c.position != Vector3.Zero) return;
        var origin = Vector3.Zero;
        var seen = new Dictionary<GameObject, (Vector3, Vector3)>();
        foreach (var o in cubes.cubeList)
        {
            if (o.IsDestroyed) continue;
            var p = o.transform.position;
            var rb = o.GetComponent<Rigidbody>();
            var v = rb?.velocity ?? Vector3.Zero;
            if (!Finite(p) || !Finite(v) || !Finite(rb?.angularVelocity ?? Vector3.Zero))
            {
                Fault(bot, "nan", $"{o.name} at {p} moving {v}");
                continue;
            }
            var local = p - origin;
            // A cube resting against a wall has its centre half a unit from it; a hard shot pushes it in for a
            // step or two. Outside means the centre has crossed the wall's inner face (or the floor's top).
            float depth = MathF.Max(MathF.Max(MathF.Abs(local.X) - (PlayScene.InnerHalfWidth - 0.5f), local.Z - (PlayScene.FarZ - 0.5f)),
                MathF.Max(PlayScene.NearZ + 0.5f - local.Z, 0.5f - local.Y));
            if (depth > MaxPenetration) MaxPenetration = depth;
            seen[o] = (local, v);
            bool outside = MathF.Abs(local.X) > PlayScene.InnerHalfWidth || local.Z < PlayScene.NearZ || local.Z > PlayScene.FarZ;
            if (outside || local.Y < 0)
            {
                var was = _lastBodies.TryGetValue(o, out var last) ? $", a frame before at {last.p} moving {last.v}" : "";
                Fault(bot, outside ? "outside-walls" : "below-floor", $"{o.name} {o.GetComponent<CubeController>()?.cubeValue} at {local} moving {v}{was}");
            }
        }
        _lastBodies = seen;
    }

    private Dictionary<GameObject, (Vector3 p, Vector3 v)> _lastBodies = new();

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>While playing, one object waits at the spawn point, or one is on its way and none waits.</summary>
    private static int Count(Scene scene, bool waiting)
    {
        int n = 0;
        foreach (var o in scene.Objects)
        {
            if (o.IsDestroyed || o.name != GameNames.PlayerCube) continue;
            if (o.GetComponent<PlayerCubeController>() is { isDestroyed: false } pc && pc.IsWaiting == waiting) n++;
        }
        return n;
    }

    private void CheckWaiting(PlayerBot bot, Scene scene, GameManager gm)
    {
        int waiting = Count(scene, waiting: true);
        int flying = Count(scene, waiting: false);
        if (waiting > 1) Fault(bot, "two-waiting", $"{waiting} objects wait at the spawn point");
        if (gm.gameState == State.PLAY && waiting + flying == 0) Fault(bot, "none-waiting", "nothing waits and nothing flies while playing");
    }

    /// <summary>A panel that interrupts play is never shown while the state is PLAY; the game-over panel only when it ended.</summary>
    private void CheckPanels(PlayerBot bot, UIManager ui, GameManager gm)
    {
        if (gm.gameState == State.PLAY)
        {
            foreach (var (name, panel) in PlayerBot.Panels(ui))
                if (PlayerBot.Shown(panel) && name is not ("maxScore")) Fault(bot, "panel-while-playing", $"the {name} panel is shown while the state is PLAY");
        }
        if (PlayerBot.Shown(ui.gameOverPanel) && gm.gameState != State.END) Fault(bot, "over-not-ended", $"the game-over panel is shown in state {gm.gameState}");
        // Ended means over, at the top value, or on the way to a fresh board.
        // (The reload itself comes at the start of the frame after the restart's delayed call.)
        bool restarting = gm.IsInvoking(nameof(GameManager.GameRestartInternal));
        if (gm.gameState == State.END && !PlayerBot.Shown(ui.gameOverPanel) && !PlayerBot.Shown(ui.maxPanel) && !PlayerBot.Shown(ui.menuPanel)
            && !restarting && !_wasRestarting)
            Fault(bot, "ended-unseen", "the state is END with no game-over or maximum screen and no restart under way");
        _wasRestarting = restarting;
    }

    private void CheckCounters(PlayerBot bot, CubeManager cubes)
    {
        if (cubes.cubeScore < 0 || cubes.largestCubeNum < 0 || cubes.fireNum < 0 || cubes.BombItemNum < 0 || cubes.HeartItemNum < 0 || cubes.LightItemNum < 0)
            Fault(bot, "negative", $"score {cubes.cubeScore}, top {cubes.largestCubeNum}, shots {cubes.fireNum}, stock {cubes.BombItemNum}/{cubes.HeartItemNum}/{cubes.LightItemNum}");
    }

    /// <summary>
    /// Stocks grow only by a grant: a reported reward that asked for a claim adds exactly one; one that asked for an
    /// item adds one or puts it in play; a reward reported twice pays once; nothing else adds any.
    /// </summary>
    private void CheckGrants(PlayerBot bot, UIManager ui, CubeManager cubes)
    {
        if (!_stockKnown) { _pendingGrants.Clear(); return; }
        int grew = cubes.BombItemNum + cubes.HeartItemNum + cubes.LightItemNum - (_stockBefore.b + _stockBefore.h + _stockBefore.l);
        // Reports pumped before one frame all read the same asked grant: the game uses it up once, so they ask for one.
        int claims = _pendingGrants.Contains(2) ? 1 : 0, items = _pendingGrants.Contains(1) ? 1 : 0, continues = _pendingGrants.Contains(3) ? 1 : 0;
        // A use of an item takes one away in the same frame as nothing else; only growth is judged.
        if (grew > claims + items) Fault(bot, "grant-extra", $"stocks grew by {grew} with {claims} claims and {items} items reported");
        if (claims > 0 && grew < claims) Fault(bot, "grant-lost", $"stocks grew by {grew} for {claims} claims reported");
        if (claims > 0 && PlayerBot.Shown(ui.rewardPanel) && !Reopened("rewardPanel")) Fault(bot, "grant-panel", "the reward panel stays after its claim was paid");
        if (items > 0 && PlayerBot.Shown(ui.plusPanel) && !Reopened("plusPanel")) Fault(bot, "grant-panel", "the item panel stays after its item was paid");
        if (continues > 0 && PlayerBot.Shown(ui.gameOverPanel)) Fault(bot, "grant-panel", "the game-over panel stays after its continue was paid");
        GrantsPaid += claims + items + continues;
        RewardsDropped += _pendingGrants.Count - claims - items - continues;
        _pendingGrants.Clear();
    }

    /// <summary>
    /// The panel was hidden by its grant and shown again since (the grant woke the board, and a merge or a heart in
    /// that same frame earned the next reward), by the interface's trace lines.
    /// </summary>
    private static bool Reopened(string panel)
    {
        var lines = Log.Entries.Select(e => e.Message).ToList();
        int hide = lines.LastIndexOf("ui: hide " + panel);
        return hide >= 0 && lines.LastIndexOf("ui: show " + panel) > hide;
    }

    /// <summary>Right after a shot, the saved board holds each cube of the registry with its value and place.</summary>
    private void CheckSnapshot(PlayerBot bot, CubeManager cubes)
    {
        var path = Path.Combine(bot.DataDirectory, DataManager.FileName);
        if (!File.Exists(path))
        {
            Fault(bot, "snapshot-missing", path);
            return;
        }
        var saved = new List<CubeInfo>();
        foreach (var line in File.ReadAllLines(path))
        {
            if (line.Length == 0) continue;
            var info = CubeInfo.Parse(line, out var problem);
            if (info is null) { Fault(bot, "snapshot-unreadable", problem ?? line); return; }
            saved.Add(info);
        }
        SnapshotsCompared++;
        // The save is written at the release, before the physics step that moves the shot: the board is where it was.
        var board = cubes.cubeList.Where(o => !o.IsDestroyed).Select(o => (o.GetComponent<CubeController>()?.cubeValue ?? 0, o.transform.position)).ToList();
        var numbered = saved.Where(s => s.cubeValue > 0).ToList();
        if (numbered.Count != board.Count)
        {
            Fault(bot, "snapshot-differs", $"{numbered.Count} cubes saved, {board.Count} on the board");
            return;
        }
        foreach (var s in numbered)
        {
            int i = board.FindIndex(b => b.Item1 == s.cubeValue && Vector3.Distance(b.position, s.position) < 0.05f);
            if (i < 0)
            {
                Fault(bot, "snapshot-differs", $"saved {s.name} {s.cubeValue} at {s.position} is not on the board");
                return;
            }
            board.RemoveAt(i);
        }
    }
}
