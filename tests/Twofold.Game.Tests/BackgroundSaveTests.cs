using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The file writer alone: order, waiting, failures, and what writes hand back to the main thread.</summary>
public class FileWriterTests
{
    [Fact]
    public void WritesRunOnOneWorkerInTheOrderAskedAndFlushWaitsForAll()
    {
        using var w = new FileWriter(inBackground: true);
        var done = new List<int>();
        var threads = new HashSet<int>();
        using var hold = new ManualResetEventSlim();
        w.Run(() => hold.Wait()); // the first write is slow: the caller does not wait for it
        for (int i = 0; i < 200; i++)
        {
            int k = i;
            w.Run(() => { lock (done) done.Add(k); threads.Add(Environment.CurrentManagedThreadId); });
        }
        Assert.True(w.Pending);
        lock (done) Assert.Empty(done);
        hold.Set();
        w.Flush();
        Assert.False(w.Pending);
        Assert.Equal(Enumerable.Range(0, 200), done);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, threads);
        Assert.Single(threads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AWriteThatThrowsIsLoggedAndTheNextOnesStillRun(bool background)
    {
        using var w = new FileWriter(background);
        var done = new List<int>();
        w.Run(() => done.Add(1));
        w.Run(() => throw new IOException("disk full"));
        w.Run(() => done.Add(3));
        w.Flush();
        Assert.Equal(new[] { 1, 3 }, done);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk full", StringComparison.Ordinal));
    }

    [Fact]
    public void PostedWorkRunsOnlyWhenAskedOnTheAskingThreadInOrder()
    {
        using var w = new FileWriter(inBackground: true);
        var ran = new List<(int, int)>();
        for (int i = 0; i < 3; i++)
        {
            int k = i;
            w.Run(() => w.Post(() => ran.Add((k, Environment.CurrentManagedThreadId))));
        }
        w.Flush();
        Assert.Empty(ran);
        w.RunPosted();
        int me = Environment.CurrentManagedThreadId;
        Assert.Equal(new[] { (0, me), (1, me), (2, me) }, ran);
        w.RunPosted();
        Assert.Equal(3, ran.Count);
    }

    [Fact]
    public void InlineEverythingHappensAtOnce()
    {
        using var w = new FileWriter(inBackground: false);
        var ran = new List<string>();
        w.Run(() => { ran.Add("write"); w.Post(() => ran.Add("posted")); });
        Assert.Equal(new[] { "write", "posted" }, ran);
        Assert.False(w.Pending);
    }

    [Fact]
    public void AfterDisposeQueuedWritesHaveRunAndNewOnesRunAtOnce()
    {
        var w = new FileWriter(inBackground: true);
        var done = new List<int>();
        w.Run(() => { Thread.Sleep(30); lock (done) done.Add(1); });
        w.Dispose();
        Assert.Equal(new[] { 1 }, done);
        w.Run(() => { lock (done) done.Add(2); });
        Assert.Equal(new[] { 1, 2 }, done);
    }
}

/// <summary>
/// The game's saves written in the background, as the desktop game does: the same files as inline writes,
/// frames that never wait for the disk, and counters that are never ahead of the board on disk.
/// </summary>
public class BackgroundSaveTests
{
    private static (int score, int top, int shots) Stored(string dir)
    {
        var p = new PreferenceStore(dir);
        return (p.GetInt("cubeScore"), p.GetInt("largestCubeNum"), p.GetInt("fireNum"));
    }

    private static (int score, int top, int shots) Running(CubeManager c) => (c.cubeScore, c.largestCubeNum, c.fireNum);

    /// <summary>Seeded shots (2s and 4s, so straight shots merge), then the board file and the store as they stand.</summary>
    private static (string board, string prefs, (int, int, int) running) Play(bool background, int shots)
    {
        using var g = new TestGame(seed: 4, draws: Enumerable.Repeat(0.1f, 40).ToArray(), backgroundWrites: background);
        g.Step();
        for (int s = 0; s < shots; s++)
        {
            g.UntilReady();
            g.Tap();
            g.Step(90);
        }
        g.LandWrites();
        var board = File.ReadAllText(g.SnapshotPath);
        var prefs = File.ReadAllText(Path.Combine(g.DataDir, PreferenceStore.FileName));
        return (board, prefs, Running(g.Cubes));
    }

    [Fact]
    public void TheSameGameLeavesTheSameFilesAsInlineWrites()
    {
        var inline = Play(background: false, shots: 5);
        var background = Play(background: true, shots: 5);
        Assert.True(inline.running.Item3 >= 4, $"the shots should land (shots {inline.running.Item3})");
        Assert.Equal(inline.running, background.running);
        Assert.Equal(inline.board, background.board);
        Assert.Equal(inline.prefs, background.prefs);
    }

    /// <summary>
    /// A disk that stalls: the shot's frame and the frames after it run on, the files keep the previous board
    /// and its counters until the write lands, and the counters follow the board, never before it.
    /// </summary>
    [Fact]
    public void AStalledDiskHoldsUpNoFrameAndTheCountersFollowTheBoard()
    {
        using var g = new TestGame(seed: 4, draws: Enumerable.Repeat(0.1f, 40).ToArray(), backgroundWrites: true);
        g.Step();
        g.UntilReady();
        g.Tap();
        g.Step(90);
        g.LandWrites();
        var boardBefore = File.ReadAllText(g.SnapshotPath);
        var storedBefore = Stored(g.DataDir);

        using var disk = new ManualResetEventSlim();
        (int, int, int)? atSnapshot = null;
        DataManager.BeforeReplace = () => disk.Wait(TimeSpan.FromSeconds(20));
        try
        {
            g.UntilReady();
            int shotsBefore = g.Cubes.fireNum;
            g.Host.Input.MouseDown = true;
            g.Host.Input.MouseHeld = true;
            g.Step();
            g.Host.Input.MouseHeld = false;
            g.Host.Input.MouseUp = true;
            atSnapshot = Running(g.Cubes); // the release frame takes the snapshot before the cube flies
            g.Step();
            g.Step(60); // the shot lands, the counters move on
            Assert.True(g.Host.Files.Pending, "the write should still be waiting for the disk");
            Assert.True(g.Cubes.fireNum > shotsBefore, "the shot should have landed meanwhile");
            Assert.Equal(boardBefore, File.ReadAllText(g.SnapshotPath));
            Assert.Equal(storedBefore, Stored(g.DataDir));
        }
        finally
        {
            disk.Set();
            DataManager.BeforeReplace = null;
        }
        g.Host.Files.Flush();
        // The board landed; its counters are stored by the next frame, not a moment before the board.
        Assert.NotEqual(boardBefore, File.ReadAllText(g.SnapshotPath));
        Assert.Equal(storedBefore, Stored(g.DataDir));
        g.Step();
        g.Host.Files.Flush();
        Assert.Equal(atSnapshot, Stored(g.DataDir));
    }

    [Fact]
    public void ABoardThatDidNotLandTakesItsCountersWithIt()
    {
        using var g = new TestGame(backgroundWrites: true);
        g.Step();
        var dm = DataManager._instance!;
        g.Cubes.cubeScore = 120; g.Cubes.largestCubeNum = 64; g.Cubes.fireNum = 9;
        dm.SaveData();
        g.LandWrites();
        Assert.Equal((120, 64, 9), Stored(g.DataDir));

        g.Cubes.cubeScore = 200; g.Cubes.fireNum = 10;
        DataManager.BeforeReplace = () => throw new IOException("disk full");
        try
        {
            dm.SaveData();
            g.LandWrites();
        }
        finally { DataManager.BeforeReplace = null; }
        g.Step(5);
        g.LandWrites();
        Assert.Equal((120, 64, 9), Stored(g.DataDir));
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("disk full", StringComparison.Ordinal));

        // The quit's own snapshot is written at once and carries the counters of its board.
        g.Host.Quit();
        Assert.False(g.Host.Files.Pending);
        Assert.Equal((200, 64, 10), Stored(g.DataDir));
    }

    /// <summary>A new scene right after a shot, before its write landed, loads the board and the counters of that shot.</summary>
    [Fact]
    public void AReloadRightAfterAShotReadsThatShotsSave()
    {
        using var g = new TestGame(seed: 4, draws: Enumerable.Repeat(0.1f, 40).ToArray(), backgroundWrites: true);
        g.Step();
        g.UntilReady();
        g.Tap();
        g.Step(90);
        g.UntilReady();
        // The first shot's write lands before the disk is held: on a busy machine it may still be on its way.
        g.LandWrites();
        var boardBefore = File.ReadAllText(g.SnapshotPath);
        using var disk = new ManualResetEventSlim();
        DataManager.BeforeReplace = () => disk.Wait(TimeSpan.FromSeconds(20));
        (int, int, int) atSnapshot;
        try
        {
            g.Host.Input.MouseDown = true;
            g.Host.Input.MouseHeld = true;
            g.Step();
            g.Host.Input.MouseHeld = false;
            g.Host.Input.MouseUp = true;
            atSnapshot = Running(g.Cubes);
            g.Step();
            Assert.True(g.Host.Files.Pending);
        }
        finally
        {
            // The disk comes back while the reload waits for it.
            _ = Task.Delay(50).ContinueWith(_ => disk.Set());
        }
        try { g.Host.LoadScene(PlayScene.Name); }
        finally { DataManager.BeforeReplace = null; }
        g.Step();
        var board = File.ReadAllText(g.SnapshotPath);
        Assert.NotEqual(boardBefore, board);
        Assert.Equal(atSnapshot, Running(g.Cubes));
        Assert.Equal(board.Split('\n').Length - 1, g.Cubes.cubeList.Count);
    }
}
