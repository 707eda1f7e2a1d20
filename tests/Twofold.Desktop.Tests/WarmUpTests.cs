using Twofold.Engine;
using Twofold.Game;

namespace Twofold.Desktop.Tests;

/// <summary>The hidden start-up game: it plays, then leaves no trace, and the real game after it is the game it would have been.</summary>
public sealed class WarmUpTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A scripted game as the window plays it; its saved board and counters at the end.</summary>
    private static (byte[] snapshot, string prefs) Play(int seed, int shots, int frames)
    {
        using var dir = new TempDir();
        var host = new GameHost(new HostOptions { DataDirectory = dir.Path, Seed = seed, Clock = () => new DateTime(2026, 12, 23, 12, 0, 0) });
        try
        {
            PlayScene.Register(host);
            host.LoadScene(PlayScene.Name);
            var autoplay = new AutoPlayer(shots, seed);
            for (int i = 0; i < frames; i++)
            {
                autoplay.WriteFrame(host.Input, host.Scene, Time.time, 540, 960);
                host.Frame(Frame);
            }
            Assert.Equal(shots, autoplay.ShotsFired);
            host.Quit();
        }
        finally
        {
            host.Dispose();
        }
        return (File.ReadAllBytes(Path.Combine(dir.Path, DataManager.FileName)), File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
    }

    [Fact]
    public void The_game_after_the_warm_up_is_the_game_without_it()
    {
        var without = Play(seed: 4, shots: 6, frames: 480);
        var warmUp = WarmUp.Start();
        warmUp.Finish();
        Assert.True(warmUp.Frames > 200, $"the warm-up played only {warmUp.Frames} frames");
        Assert.True(warmUp.Merged, "the warm-up's shot into the equal cube did not merge");
        Assert.True(warmUp.Continued, "the warm-up's continue after its game over did not resume play");
        var after = Play(seed: 4, shots: 6, frames: 480);
        Assert.True(without.snapshot.AsSpan().SequenceEqual(after.snapshot),
            $"the boards differ:\n--- without\n{System.Text.Encoding.UTF8.GetString(without.snapshot)}\n--- after the warm-up\n{System.Text.Encoding.UTF8.GetString(after.snapshot)}");
        Assert.Equal(without.prefs, after.prefs);
    }

    [Fact]
    public void The_warm_up_keeps_its_lines_and_files_to_itself_and_hands_the_log_back()
    {
        var heard = new List<string>();
        var previous = Log.Sink;
        Action<LogEntry> sink = e => { lock (heard) heard.Add(e.Message); };
        Log.Sink = sink;
        try
        {
            var warmUp = WarmUp.Start();
            // The thread that started it goes on with the real start-up meanwhile, and its lines go out.
            Log.Info("meanwhile");
            warmUp.Finish();
            Assert.Equal(["meanwhile"], heard);
            heard.Clear();
            Assert.Same(sink, Log.Sink);
            Assert.Null(GameHost.Current);
            // Its own folder only: other games on the machine warm up in folders of their own.
            Assert.StartsWith(Path.GetTempPath(), warmUp.DataDirectory, StringComparison.Ordinal);
            Assert.False(Directory.Exists(warmUp.DataDirectory), $"{warmUp.DataDirectory} was left behind");
            Log.Info("after");
            Assert.Equal(["after"], heard);
        }
        finally
        {
            Log.Sink = previous;
        }
    }
}
