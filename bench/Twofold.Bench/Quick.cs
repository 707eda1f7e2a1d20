using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>The plain Stopwatch harness: every figure in one table.</summary>
public static class Quick
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly List<(string figure, string value, string goal)> Rows = new();

    public static int Run() => Run(all: true);

    /// <summary>The play figures alone (game during play against Jitter2 alone replaying its steps).</summary>
    public static int RunPlay() => Run(all: false);

    private static int Run(bool all)
    {
        if (!all) PlayAgainstJitter();
        else
        {
            FrameCostAgainstJitter(20);
            FrameCostAgainstJitter(60);
            FrameCostAgainstJitter(150);
            SaveDataCost();
            AllocationPerFrame();
            AllocationPerAwakeFrame();
            ChainFrames();
            PlayAgainstJitter();
            ColdStart();
        }

        int w = Rows.Max(r => r.figure.Length), v = Rows.Max(r => r.value.Length);
        Console.WriteLine();
        Console.WriteLine($"{"figure".PadRight(w)}  {"measured".PadRight(v)}  goal");
        Console.WriteLine(new string('-', w + v + 16));
        foreach (var (f, val, goal) in Rows) Console.WriteLine($"{f.PadRight(w)}  {val.PadRight(v)}  {goal}");
        return 0;
    }

    private static string Ms(double ms) => ms.ToString("0.000", Inv) + " ms";

    /// <summary>How long no method may be compiled before the JIT counts as settled.</summary>
    private static readonly TimeSpan JitQuiet = TimeSpan.FromMilliseconds(600);
    private static readonly TimeSpan WarmUpLimit = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Runs <paramref name="work"/> until the JIT has settled: no method compiled for <see cref="JitQuiet"/>.
    /// Tiered compilation promotes a hot method only after about 100 ms without new tier-0 work, compiles it
    /// again on a background thread, and dynamic PGO swaps in a third version after that; a fixed number of
    /// frames at a few hundredths of a millisecond each is over long before, and times code still on its way.
    /// </summary>
    private static void WarmUp(Action work)
    {
        var sw = Stopwatch.StartNew();
        long compiled = JitInfo.GetCompiledMethodCount();
        var quietSince = sw.Elapsed;
        while (sw.Elapsed < WarmUpLimit)
        {
            var chunk = sw.Elapsed;
            // Work in chunks of about 20 ms, so the count is read often but cheaply.
            do work(); while (sw.Elapsed - chunk < TimeSpan.FromMilliseconds(20));
            long now = JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quietSince = sw.Elapsed;
            }
            else if (sw.Elapsed - quietSince >= JitQuiet) return;
        }
        Console.Error.WriteLine($"warm-up: the JIT was still compiling after {WarmUpLimit.TotalSeconds:0} s; figures may be high");
    }

    private static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private static double Percentile(List<double> xs, double p)
    {
        xs.Sort();
        return xs[Math.Min(xs.Count - 1, (int)(p * xs.Count))];
    }

    /// <summary>
    /// One frame per physics step (dt = 0.02), so a frame and a bare Jitter2 step do the same physics. Both
    /// are warmed up until the JIT settles, then timed in alternating blocks, so that a change in the
    /// machine's load during the run falls on both sides alike.
    /// </summary>
    private static void FrameCostAgainstJitter(int cubes)
    {
        const int blocks = 10, perBlock = 300;
        using var board = new Board();
        board.Fill(cubes);
        board.Settle();
        bool asleep = board.AllAsleep();
        using var bare = new JitterAlone(board.Scene);
        bare.Settle();
        WarmUp(() =>
        {
            board.Host.Frame(0.02f);
            bare.Step();
        });

        var host = new List<double>(blocks * perBlock);
        var jit = new List<double>(blocks * perBlock);
        var sw = new Stopwatch();
        for (int b = 0; b < blocks; b++)
        {
            for (int i = 0; i < perBlock; i++)
            {
                sw.Restart();
                board.Host.Frame(0.02f);
                host.Add(sw.Elapsed.TotalMilliseconds);
            }
            for (int i = 0; i < perBlock; i++)
            {
                sw.Restart();
                bare.Step();
                jit.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        double h = host.Average(), j = jit.Average();
        Rows.Add(($"settled frame, {cubes} cubes{(asleep ? "" : " (not all asleep)")}: host / Jitter2 alone (mean)",
            $"{Ms(h)} / {Ms(j)} = {(h / j).ToString("0.00", Inv)}x (median {(Median(host) / Median(jit)).ToString("0.00", Inv)}x)", "<= 1.3x"));
    }

    private static void SaveDataCost()
    {
        using var board = new Board();
        board.Fill(60);
        board.Settle();
        var dm = DataManager._instance!;
        WarmUp(dm.SaveData);
        var t = new List<double>();
        var sw = new Stopwatch();
        for (int i = 0; i < 500; i++)
        {
            sw.Restart();
            dm.SaveData();
            t.Add(sw.Elapsed.TotalMilliseconds);
        }
        Rows.Add(("SaveData, 60 cubes (median / p95)", $"{Ms(Median(t))} / {Ms(Percentile(t, 0.95))}", "<= 0.5 ms"));

        // As at a shot: the shot count moved since the last save, so the counters are stored with the board.
        t.Clear();
        for (int i = 0; i < 500; i++)
        {
            board.Cubes.fireNum++;
            sw.Restart();
            dm.SaveData();
            t.Add(sw.Elapsed.TotalMilliseconds);
        }
        Rows.Add(("SaveData at a shot (counters changed), 60 cubes (median / p95)", $"{Ms(Median(t))} / {Ms(Percentile(t, 0.95))}", "<= 1 ms (two files replaced)"));
    }

    private static void AllocationPerFrame()
    {
        using var board = new Board();
        board.Fill(60);
        board.Settle();
        // Tier-1 code may keep objects on the stack that tier-0 code allocates, so this too waits for the JIT.
        WarmUp(() => board.Host.Frame(Board.Frame60));
        const int frames = 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) board.Host.Frame(Board.Frame60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Rows.Add(($"allocated per settled frame, 60 cubes ({frames} frames)", $"{((double)bytes / frames).ToString("0.0", Inv)} B ({bytes} B in all)", "0 B"));
    }

    /// <summary>
    /// A board that never sleeps: every resting pair of unequal cubes knocks on every physics step, about
    /// ninety sounds a frame, all of which the headless host's sound log takes in.
    /// </summary>
    private static void AllocationPerAwakeFrame()
    {
        using var board = new Board();
        board.Fill(60);
        board.Scene.Physics.World.AllowDeactivation = false;
        board.Settle(maxSeconds: 3f);
        WarmUp(() => board.Host.Frame(Board.Frame60));
        var log = ((Engine.SilentAudio)board.Host.Audio).Played;
        const int frames = 6000;
        long plays = log.Total;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) board.Host.Frame(Board.Frame60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        plays = log.Total - plays;
        Rows.Add(($"allocated per awake frame, 60 cubes ({frames} frames, {((double)plays / frames).ToString("0", Inv)} sounds a frame)",
            $"{((double)bytes / frames).ToString("0.0", Inv)} B ({bytes} B in all)", "0 B"));
    }

    /// <summary>
    /// A 2 fired into a resting 2, whose 4 hops to a 4, whose 8 hops to an 8, and so on to 64: five merges,
    /// among 55 other cubes of higher values.
    /// </summary>
    internal static (List<double> frames, int merges) ChainShot()
    {
        using var board = new Board();
        board.Fill(55, baseExponent: 7, columnAllowed: x => x != 0f);
        float[] z = { -1.0f, 0.6f, 1.65f, 2.7f, 3.75f };
        for (int k = 0; k < z.Length; k++) board.Place(2 << k, 0, z[k]);
        board.Settle();
        var waiting = board.Scene.Find("PlayerCube")!;
        waiting.GetComponent<CubeController>()!.cubeValue = 2;
        for (int i = 0; i < 30; i++) board.Host.Frame(Board.Frame60);
        int score = board.Cubes.cubeScore;

        var frames = new List<double>();
        var sw = new Stopwatch();
        var input = board.Host.Input;
        input.MousePosition = new System.Numerics.Vector2(270, 800);
        input.MouseDown = true;
        input.MouseHeld = true;
        for (int i = 0; i < 60 * 9; i++)
        {
            if (i == 1) { input.MouseHeld = false; input.MouseUp = true; }
            sw.Restart();
            board.Host.Frame(Board.Frame60);
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        int gained = board.Cubes.cubeScore - score;
        // 4 + 8 + 16 + 32 + 64 = 124 for the whole chain.
        int merges = 0;
        for (int v = 4, sum = 0; v <= 64; v *= 2) { sum += v; if (gained >= sum) merges++; }
        return (frames, merges);
    }

    private static void ChainFrames()
    {
        WarmUp(() => ChainShot()); // every path of the shot compiled, and the JIT settled
        var (frames, merges) = ChainShot();
        Rows.Add(($"chain shot on 60 cubes, {merges} merges, {frames.Count} frames: max / p99 / median",
            $"{Ms(frames.Max())} / {Ms(Percentile(frames, 0.99))} / {Ms(Median(frames))}", "no frame > 2 ms"));
    }

    private const float PlayGameSeconds = 60f;

    /// <summary>
    /// Scripted play on a settled board of 60 cubes: a shot every 0.5 s for a minute of game time, through
    /// the real input, and a press on "continue" whenever the game is over, so the minute is played rather
    /// than spent on a frozen board behind the game-over panel. The same seed gives the same game each time.
    /// Returns the wall time of the whole loop.
    /// </summary>
    private static (double seconds, int shots, int cubesLeft, int continues) Play(Board board)
    {
        var rng = new System.Random(3);
        int frames = (int)(PlayGameSeconds * 60), shots = 0, continues = 0;
        long t0 = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames;)
        {
            if (board.GameOverShown)
            {
                board.Continue();
                f += 2;
                continues++;
            }
            else if (f % 30 == 0 && board.Scene.Find("PlayerCube") is not null)
            {
                board.Shot(rng.Next(-80, 81));
                f += 5;
                shots++;
            }
            else
            {
                board.Host.Frame(Board.Frame60);
                f++;
            }
        }
        double wall = (double)(Stopwatch.GetTimestamp() - t0) / Stopwatch.Frequency;
        return (wall, shots, board.Cubes.cubeList.Count, continues);
    }

    private static Board PlayBoard()
    {
        var board = new Board();
        Lay(board);
        return board;
    }

    private static void Lay(Board board)
    {
        board.Fill(60);
        board.Settle();
    }

    /// <summary>
    /// The whole game frame during play against Jitter2 alone doing the same physics: the steps of one recorded
    /// run replayed on a bare world in the same (deterministic) solve mode. Game and replay alternate, seven
    /// rounds, after a warm-up of each; the ratio is the median of the rounds' own ratios.
    /// </summary>
    private static void PlayAgainstJitter()
    {
        PlayReplay replay;
        using (var recorded = new Board())
            replay = PlayReplay.Record(recorded.Scene.Physics.World, () => Lay(recorded), () => Play(recorded));
        using var _ = replay;
        using (var warm = PlayBoard()) Play(warm);
        replay.Run();
        using (var warm = PlayBoard()) Play(warm);
        replay.Run();

        const int rounds = 7;
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        var ownRatios = new List<double>();
        int shots = 0, left = 0, continues = 0;
        for (int round = 0; round < rounds; round++)
        {
            // Which side goes first alternates, so that neither always meets a machine just after the other.
            if (round % 2 == 1) bare.Add(replay.Run());
            using (var board = PlayBoard())
            {
                long steps = board.Scene.Physics.Steps;
                // The game's own Jitter2 steps, timed from inside them: a yardstick the replay's drift cannot touch.
                var world = board.Scene.Physics.World;
                long inside = 0, entered = 0;
                void Enter(Jitter2.TimeStep _) => entered = Stopwatch.GetTimestamp();
                void Leave(Jitter2.TimeStep _) => inside += Stopwatch.GetTimestamp() - entered;
                world.PreStep += Enter;
                world.PostStep += Leave;
                var (wall, s, l, c) = Play(board);
                world.PreStep -= Enter;
                world.PostStep -= Leave;
                game.Add(wall);
                ownRatios.Add(wall / ((double)inside / Stopwatch.Frequency));
                shots = s;
                left = l;
                continues = c;
                if (board.Scene.Physics.Steps - steps != replay.Steps)
                    Console.Error.WriteLine($"play: {board.Scene.Physics.Steps - steps} steps against {replay.Steps} recorded; the runs differ");
            }
            if (round % 2 == 0) bare.Add(replay.Run());
            ratios.Add(game[^1] / bare[^1]);
        }
        string range(List<double> xs) => $"{(PlayGameSeconds / xs.Max()).ToString("0", Inv)}-{(PlayGameSeconds / xs.Min()).ToString("0", Inv)}x";
        string spread = $"{ratios.Min().ToString("0.00", Inv)}-{ratios.Max().ToString("0.00", Inv)}x";
        double g = Median(game), j = Median(bare), r = Median(ratios);
        Rows.Add(($"throughput during play, 60 cubes, a shot every 0.5 s ({shots} shots, {continues} continues after a game over, {left} cubes at the end)",
            $"game {(PlayGameSeconds / g).ToString("0", Inv)}x ({range(game)}), Jitter2 alone {(PlayGameSeconds / j).ToString("0", Inv)}x ({range(bare)}) game time", ">= 100x"));
        Rows.Add(($"frame cost during play: game / Jitter2 alone, same {replay.Steps} steps (median of {rounds} rounds; the replay drifted at {replay.DriftedSteps} steps)",
            $"{(g * 1000 / replay.Steps).ToString("0.000", Inv)} ms / {(j * 1000 / replay.Steps).ToString("0.000", Inv)} ms a step = {r.ToString("0.00", Inv)}x (rounds {spread})", "<= 1.1x"));
        // The replay cannot put back the contacts the game restores when play resumes after a continue, so it drifts
        // there and its steps cost a little more than the game's own; this row needs no replay.
        Rows.Add(("frame cost during play: the game's whole frame / its own Jitter2 steps in the same run (median of the rounds)",
            $"{Median(ownRatios).ToString("0.00", Inv)}x (rounds {ownRatios.Min().ToString("0.00", Inv)}-{ownRatios.Max().ToString("0.00", Inv)}x)", "<= 1.1x"));
    }

    private static void ColdStart()
    {
        var path = Environment.ProcessPath;
        if (path is null || Path.GetFileNameWithoutExtension(path) == "dotnet")
        {
            Rows.Add(("cold start to first frame", "skipped (run the built executable)", ""));
            return;
        }
        var t = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var psi = new ProcessStartInfo(path, "coldstart") { RedirectStandardOutput = true, UseShellExecute = false };
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            string line = p.StandardOutput.ReadLine() ?? "";
            p.WaitForExit();
            double outside = sw.Elapsed.TotalMilliseconds;
            if (double.TryParse(line, NumberStyles.Float, Inv, out var inside)) t.Add(inside);
            else t.Add(outside);
        }
        Rows.Add(("cold start, process start to first frame done (median of 5)", Ms(Median(t)), ""));
    }

    /// <summary>Child-process mode: prints the milliseconds from process start to the end of the first frame.</summary>
    public static int ColdStartChild()
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        using var board = new ColdBoard();
        double ms = (DateTime.UtcNow - start).TotalMilliseconds;
        Console.WriteLine(ms.ToString("0.0", Inv));
        return 0;
    }

    /// <summary>The plain start: host, play scene, one frame, as the desktop does before drawing.</summary>
    private sealed class ColdBoard : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "twofold-cold-" + Guid.NewGuid().ToString("N"));
        private readonly Engine.GameHost _host;

        public ColdBoard()
        {
            _host = new Engine.GameHost(new Engine.HostOptions { DataDirectory = _dir });
            PlayScene.Register(_host);
            _host.LoadScene(PlayScene.Name);
            _host.Frame(Board.Frame60);
        }

        public void Dispose()
        {
            _host.Dispose();
            try { Directory.Delete(_dir, true); }
            catch (IOException) { }
        }
    }
}
