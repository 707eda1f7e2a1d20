using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2.Dynamics;

namespace Twofold.Bench;

/// <summary>
/// What Jitter2's deterministic solve mode (with the sorted contact reports) costs per physics step, against its
/// regular mode, on the same messy boards of 20, 60 and 150 cubes: all awake (sleep turned off) and settling
/// (the first seconds after the cubes are dropped). One frame of 0.02 s is one step. The two modes are timed
/// in alternating blocks on the same board, after a warm-up, so drift and the JIT weigh on both alike.
/// Run: dotnet run -c Release --project bench/Twofold.Bench -- solvemode
/// </summary>
public static class SolveModeCost
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const float Step = 0.02f;

    public static int Run()
    {
        var rows = new List<string>();
        foreach (int cubes in new[] { 20, 60, 150 })
        {
            rows.Add(Awake(cubes));
            rows.Add(Settling(cubes));
        }
        rows.Add(Allocation(60));
        Console.WriteLine();
        Console.WriteLine("per physics step, host frame of 0.02 s (median / mean / p95); Deterministic ÷ Regular");
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }

    /// <summary>
    /// A messy pile: cubes dropped from a little above the grid, a little off it and turned, values chosen so that
    /// no two neighbours are equal (nothing merges). The same seed gives the same pile.
    /// </summary>
    private static Board MessyBoard(int cubes, bool deterministic)
    {
        var board = new Board();
        board.Scene.Physics.Deterministic = deterministic;
        var rng = new Random(17);
        float[] xs = { -2.2f, -1.1f, 0f, 1.1f, 2.2f };
        int placed = 0;
        for (int k = 0; placed < cubes; k++)
            for (int j = 0; j < 7 && placed < cubes; j++)
                for (int i = 0; i < xs.Length && placed < cubes; i++)
                {
                    int e = 1 + (i + 2 * j + 4 * k) % 8;
                    float dx = (float)(rng.NextDouble() - 0.5) * 0.2f, dz = (float)(rng.NextDouble() - 0.5) * 0.2f;
                    var o = board.Place(1 << e, xs[i] + dx, -0.9f + j * 1.05f + dz, 0.8f + k * 1.3f);
                    o.transform.rotation = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble(), (float)(rng.NextDouble() - 0.5) * 0.3f, 0);
                    placed++;
                }
        return board;
    }

    private static string Awake(int cubes)
    {
        using var board = MessyBoard(cubes, deterministic: true);
        board.Settle();
        var world = board.Scene.Physics.World;
        world.AllowDeactivation = false;
        foreach (var b in world.RigidBodies) if (b.MotionType == MotionType.Dynamic) b.SetActivationState(true);
        for (int i = 0; i < 3000; i++) board.Host.Frame(Step); // the JIT settles on optimised code

        var regular = new List<double>();
        var deterministic = new List<double>();
        var sw = new Stopwatch();
        for (int block = 0; block < 20; block++)
        {
            bool det = block % 2 == 1;
            board.Scene.Physics.Deterministic = det;
            var into = det ? deterministic : regular;
            for (int i = 0; i < 20; i++) board.Host.Frame(Step); // the first steps after a switch are not counted
            for (int i = 0; i < 150; i++)
            {
                sw.Restart();
                board.Host.Frame(Step);
                into.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        var row = Row($"{cubes,3} cubes, all awake", regular, deterministic);

        // Jitter2's own step on the same pile, nothing of the engine around it (the scene is left behind; it is not used again).
        var bareRegular = new List<double>();
        var bareDeterministic = new List<double>();
        for (int block = 0; block < 20; block++)
        {
            bool det = block % 2 == 1;
            board.Scene.Physics.Deterministic = det;
            var into = det ? bareDeterministic : bareRegular;
            for (int i = 0; i < 20; i++) world.Step(Step, multiThread: false);
            for (int i = 0; i < 150; i++)
            {
                sw.Restart();
                world.Step(Step, multiThread: false);
                into.Add(sw.Elapsed.TotalMilliseconds);
            }
        }
        return row + Environment.NewLine + Row($"{cubes,3} cubes, all awake, Jitter2 step alone", bareRegular, bareDeterministic);
    }

    private static string Settling(int cubes)
    {
        // Fresh boards for each round, the modes alternating which goes first; the first two rounds are warm-up.
        var regular = new List<double>();
        var deterministic = new List<double>();
        var sw = new Stopwatch();
        for (int round = 0; round < 8; round++)
            foreach (bool det in round % 2 == 0 ? new[] { false, true } : new[] { true, false })
            {
                using var board = MessyBoard(cubes, det);
                var into = round < 2 ? new List<double>() : det ? deterministic : regular;
                for (int i = 0; i < 150; i++)
                {
                    sw.Restart();
                    board.Host.Frame(Step);
                    into.Add(sw.Elapsed.TotalMilliseconds);
                }
            }
        return Row($"{cubes,3} cubes, settling (first 3 s after the drop)", regular, deterministic);
    }

    /// <summary>
    /// Bytes per frame on the grid board (the same contacts in both modes), asleep and with sleep turned off.
    /// </summary>
    private static string Allocation(int cubes)
    {
        var parts = new List<string>();
        foreach (bool awake in new[] { false, true })
            foreach (bool det in new[] { false, true })
            {
                using var board = new Board();
                board.Scene.Physics.Deterministic = det;
                board.Fill(cubes);
                board.Settle();
                if (awake)
                {
                    var world = board.Scene.Physics.World;
                    world.AllowDeactivation = false;
                    foreach (var b in world.RigidBodies) if (b.MotionType == MotionType.Dynamic) b.SetActivationState(true);
                }
                for (int i = 0; i < 500; i++) board.Host.Frame(Step);
                const int frames = 2000;
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < frames; i++) board.Host.Frame(Step);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                parts.Add($"{(awake ? "awake" : "asleep")} {(det ? "Deterministic" : "Regular")} {((double)bytes / frames).ToString("0.0", Inv)} B");
            }
        return $"allocated per frame, {cubes} cubes on the grid: {string.Join(", ", parts)}";
    }

    private static string Row(string what, List<double> regular, List<double> deterministic)
    {
        static (double median, double mean, double p95) Figures(List<double> xs)
        {
            var s = xs.OrderBy(x => x).ToArray();
            return (s[s.Length / 2], s.Average(), s[Math.Min(s.Length - 1, (int)(0.95 * s.Length))]);
        }
        var r = Figures(regular);
        var d = Figures(deterministic);
        string F((double median, double mean, double p95) x) =>
            $"{x.median.ToString("0.000", Inv)} / {x.mean.ToString("0.000", Inv)} / {x.p95.ToString("0.000", Inv)} ms";
        return $"{what}: Regular {F(r)}; Deterministic {F(d)}; ratio median {(d.median / r.median).ToString("0.00", Inv)}x, mean {(d.mean / r.mean).ToString("0.00", Inv)}x";
    }
}
