/*
 * Times adding and removing many cubes, through the game host and through a bare Jitter2 world,
 * and prints the medians with their ratios. Run calls Measure twice per size: a first pass whose
 * rows are dropped, then the one it reports. Within Measure the host rounds all come first, on one
 * shared board, and the bare rounds follow on one shared world. Each round must leave its board or
 * world emptied, or the next would time a larger one.
 */
using System.Diagnostics;
using System.Globalization;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>
/// Laying a large board and taking it away again, as a restore and a restart do: the host against a bare
/// Jitter2 world that creates and removes the same bodies. Frames of 0 s, so no physics step is timed.
/// </summary>
public static class LoadUnload
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const int Rounds = 15;

    public static int Run()
    {
        int[] sizes = { 150, 600 };
        // Every path run often enough, at every size, for the JIT to have settled on optimised code.
        foreach (int n in sizes) Measure(n, 40);
        // Tiered compilation works on a background thread, so the pause gives queued methods time
        // to finish before the reported pass.
        Thread.Sleep(500);
        var rows = new List<string>();
        foreach (int n in sizes) rows.AddRange(Measure(n, Rounds));
        Console.WriteLine();
        foreach (var r in rows) Console.WriteLine(r);
        return 0;
    }

    private static List<string> Measure(int cubes, int rounds)
    {
        var load = new List<double>();
        var unload = new List<double>();
        var reload = new List<double>();
        var bareLoad = new List<double>();
        var bareUnload = new List<double>();
        var sw = new Stopwatch();

        using (var board = new Board())
        {
            for (int round = 0; round < rounds; round++)
            {
                sw.Restart();
                board.Fill(cubes);
                board.Host.Frame(0f);
                double l = sw.Elapsed.TotalMilliseconds;

                sw.Restart();
                // Loops over a copy because the body removes from cubeList itself. The frame that
                // follows is inside the timing, so removal work left for it counts too.
                foreach (var o in board.Cubes.cubeList.ToArray())
                {
                    if (o.name == "PlayerCube") continue;
                    board.Cubes.cubeList.Remove(o);
                    Component.Destroy(o);
                }
                board.Host.Frame(0f);
                double u = sw.Elapsed.TotalMilliseconds;

                // The whole scene replaced with the board on it, as a restart does.
                board.Fill(cubes);
                board.Host.Frame(0f);
                // The refill and its frame come before the restart, so only the load and the first
                // frame after it are timed.
                sw.Restart();
                board.Host.LoadScene(PlayScene.Name);
                board.Host.Frame(0f);
                double r = sw.Elapsed.TotalMilliseconds;
                board.Clear();

                load.Add(l);
                unload.Add(u);
                reload.Add(r);
            }
        }

        using (var world = new World())
        {
            var bodies = new List<RigidBody>(cubes);
            for (int round = 0; round < rounds; round++)
            {
                sw.Restart();
                for (int i = 0; i < cubes; i++)
                {
                    var b = world.CreateRigidBody();
                    b.AddShape(new BoxShape(1f));
                    b.Friction = PhysicsWorld.Friction;
                    // Integer division lays five columns, seven rows and then a new layer: i = 37
                    // gives x = 2, y = 0.5 + 1 = 1.5, z = 7 % 7 = 0.
                    b.Position = new JVector(i % 5, 0.5f + i / 35, i / 5 % 7);
                    b.SetMassInertia(1f);
                    bodies.Add(b);
                }
                double l = sw.Elapsed.TotalMilliseconds;
                sw.Restart();
                foreach (var b in bodies) world.Remove(b);
                // Without this the next round would remove the same bodies again.
                bodies.Clear();
                double u = sw.Elapsed.TotalMilliseconds;
                bareLoad.Add(l);
                bareUnload.Add(u);
            }
        }

        double ml = Median(load), mu = Median(unload), mr = Median(reload), bl = Median(bareLoad), bu = Median(bareUnload);
        return new List<string>
        {
            $"load {cubes} cubes (median of {rounds}): host {Ms(ml)}, Jitter2 alone {Ms(bl)} = {Ratio(ml, bl)}",
            $"unload {cubes} cubes (median of {rounds}): host {Ms(mu)}, Jitter2 alone {Ms(bu)} = {Ratio(mu, bu)}",
            $"scene reload with {cubes} cubes (median of {rounds}): {Ms(mr)}",
        };
    }

    private static double Median(List<double> xs)
    {
        // Sorts the caller's list in place, losing round order. Of 15 values it takes index 7, the
        // middle one; an even count gives the upper of the two middles, and an empty list throws.
        xs.Sort();
        return xs[xs.Count / 2];
    }

    private static string Ms(double ms) => ms.ToString("0.000", Inv) + " ms";
    private static string Ratio(double a, double b) => (a / b).ToString("0.0", Inv) + "x";
}
