using System.Diagnostics;
using System.Globalization;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>The plain Stopwatch harness: every figure in one table.</summary>
public static class Quick
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private static readonly List<(string figure, string value, string goal)> Rows = new();

    public static int Run()
    {
        FrameCostAgainstJitter(20);
        FrameCostAgainstJitter(60);
        FrameCostAgainstJitter(150);
        SaveDataCost();
        AllocationPerFrame();
        ChainFrames();
        Throughput();
        ColdStart();

        int w = Rows.Max(r => r.figure.Length), v = Rows.Max(r => r.value.Length);
        Console.WriteLine();
        Console.WriteLine($"{"figure".PadRight(w)}  {"measured".PadRight(v)}  goal");
        Console.WriteLine(new string('-', w + v + 16));
        foreach (var (f, val, goal) in Rows) Console.WriteLine($"{f.PadRight(w)}  {val.PadRight(v)}  {goal}");
        return 0;
    }

    private static string Ms(double ms) => ms.ToString("0.000", Inv) + " ms";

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

    /// <summary>One frame per physics step (dt = 0.02), so a frame and a bare Jitter2 step do the same physics.</summary>
    private static void FrameCostAgainstJitter(int cubes)
    {
        const int frames = 3000;
        using var board = new Board();
        board.Fill(cubes);
        board.Settle();
        bool asleep = board.AllAsleep();
        for (int i = 0; i < 3000; i++) board.Host.Frame(0.02f); // long enough for the JIT to settle on optimised code
        var host = new List<double>(frames);
        var sw = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            board.Host.Frame(0.02f);
            host.Add(sw.Elapsed.TotalMilliseconds);
        }

        using var bare = new JitterAlone(board.Scene);
        bare.Settle();
        for (int i = 0; i < 3000; i++) bare.Step();
        var jit = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            sw.Restart();
            bare.Step();
            jit.Add(sw.Elapsed.TotalMilliseconds);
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
        for (int i = 0; i < 50; i++) dm.SaveData();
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
        for (int i = 0; i < 300; i++) board.Host.Frame(Board.Frame60);
        const int frames = 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) board.Host.Frame(Board.Frame60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Rows.Add(($"allocated per settled frame, 60 cubes ({frames} frames)", $"{((double)bytes / frames).ToString("0.0", Inv)} B ({bytes} B in all)", "0 B"));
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
        ChainShot(); // warm-up: every path of the shot compiled once
        var (frames, merges) = ChainShot();
        Rows.Add(($"chain shot on 60 cubes, {merges} merges, {frames.Count} frames: max / p99 / median",
            $"{Ms(frames.Max())} / {Ms(Percentile(frames, 0.99))} / {Ms(Median(frames))}", "no frame > 2 ms"));
    }

    private static void Throughput()
    {
        const float gameSeconds = 60f;
        using var board = new Board();
        board.Fill(60);
        board.Settle();
        var rng = new System.Random(3);
        int frames = (int)(gameSeconds * 60), shots = 0;
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames;)
        {
            if (f % 30 == 0 && board.Scene.Find("PlayerCube") is not null)
            {
                board.Shot(rng.Next(-20, 21));
                f += 5;
                shots++;
            }
            else
            {
                board.Host.Frame(Board.Frame60);
                f++;
            }
        }
        double wall = sw.Elapsed.TotalSeconds;
        Rows.Add(($"throughput, 60 cubes, a shot every 0.5 s ({shots} shots, {board.Cubes.cubeList.Count} cubes at the end)",
            $"{(gameSeconds / wall).ToString("0", Inv)}x game time", ">= 100x"));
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
