using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Twofold.Bench;

/// <summary>
/// quick      — the Stopwatch table (frame cost, snapshot, allocation, chain shot, throughput, cold start)
/// play       — the play rows of quick alone: scripted play against Jitter2 alone replaying the same steps
/// bdn [...]  — BenchmarkDotNet short runs of the snapshot and the frame cost (extra arguments go to its switcher)
/// coldstart  — child mode used by quick
/// loadunload — laying and removing boards of 150 and 600 cubes, against Jitter2 alone
/// solvemode  — the cost per step of Jitter2's deterministic solve mode against its regular one
/// ui         — the interface's share of a headless frame and its allocation per frame
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "quick";
        switch (mode)
        {
            case "quick":
                return Quick.Run();
            case "play":
                return Quick.RunPlay();
            case "coldstart":
                return Quick.ColdStartChild();
            case "loadunload":
                return LoadUnload.Run();
            case "solvemode":
                return SolveModeCost.Run();
            case "ui":
                return UiCost.Run();
            case "bdn":
                var config = DefaultConfig.Instance
                    .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
                    .WithOptions(ConfigOptions.DisableOptimizationsValidator);
                var rest = args.Skip(1).ToArray();
                BenchmarkSwitcher.FromTypes(new[] { typeof(SaveDataBench), typeof(FrameBench) })
                    .Run(rest.Length > 0 ? rest : new[] { "--filter", "*" }, config);
                return 0;
            default:
                Console.Error.WriteLine($"unknown mode {mode}: quick, play, bdn, coldstart, loadunload, solvemode or ui");
                return 2;
        }
    }
}
