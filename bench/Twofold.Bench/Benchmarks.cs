using BenchmarkDotNet.Attributes;
using Twofold.Game;

namespace Twofold.Bench;

/// <summary>Writing the board snapshot with 60 cubes on the board.</summary>
[MemoryDiagnoser]
public class SaveDataBench
{
    private Board _board = null!;

    [GlobalSetup]
    public void Setup()
    {
        _board = new Board();
        _board.Fill(60);
        _board.Settle();
    }

    [Benchmark]
    public void SaveData() => DataManager._instance!.SaveData();

    [GlobalCleanup]
    public void Cleanup() => _board.Dispose();
}

/// <summary>One host frame on a settled board (one physics step and every component) against Jitter2 stepping the same bodies.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private Board _board = null!;
    private JitterAlone _bare = null!;

    [Params(20, 60, 150)]
    public int Cubes;

    [GlobalSetup]
    public void Setup()
    {
        _board = new Board();
        _board.Fill(Cubes);
        _board.Settle();
        _bare = new JitterAlone(_board.Scene);
        _bare.Settle();
    }

    [Benchmark]
    public void HostFrame() => _board.Host.Frame(0.02f);

    [Benchmark(Baseline = true)]
    public void JitterStep() => _bare.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _board.Dispose();
    }
}
