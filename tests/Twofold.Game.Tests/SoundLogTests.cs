using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The headless host's record of what would have played: the latest plays in a ring, and a count of all.</summary>
public sealed class SoundLogTests
{
    [Theory]
    [InlineData(4, 0)]
    [InlineData(4, 3)]
    [InlineData(4, 4)]
    [InlineData(4, 5)]
    [InlineData(4, 11)]
    [InlineData(1, 3)]
    public void KeepsTheLatestPlaysOldestFirst_AndCountsThemAll(int capacity, int plays)
    {
        var log = new PlayLog(capacity);
        for (int i = 0; i < plays; i++) log.Add("Sound" + i, "clip" + i);

        int held = Math.Min(plays, capacity);
        var expected = Enumerable.Range(plays - held, held).Select(i => ("Sound" + i, "clip" + i)).ToList();
        Assert.Equal(expected, log.ToList());
        Assert.Equal(expected, Enumerable.Range(0, log.Count).Select(i => log[i]).ToList());
        Assert.Equal(plays, log.Total);
        Assert.Equal(plays - held, log.Dropped);
        Assert.Throws<ArgumentOutOfRangeException>(() => log[held]);

        // Cleared after wrapping round, it starts afresh.
        log.Clear();
        Assert.Empty(log);
        Assert.Equal(0, log.Total);
        log.Add("Music", "music");
        Assert.Equal(new[] { ("Music", "music") }, log.ToList());
        Assert.Equal(0, log.Dropped);
    }

    /// <summary>
    /// A board that cannot sleep knocks on every physics step; over a long run the log stays at its size,
    /// keeps the newest knocks, and still counts every one.
    /// </summary>
    [Fact]
    public void AnAwakeBoardKeepsTheLogAtItsSize()
    {
        using var g = new TestGame();
        g.Step();
        g.ClearBoard();
        g.Scene.Physics.World.AllowDeactivation = false;
        // A row of unequal neighbours, just touching, clear of the walls.
        for (int i = 0; i < 5; i++) g.PlaceCube(8 << (i % 2), (i - 2) * 0.99f, 2f);
        g.Run(1f);
        var log = g.Audio.Played;
        log.Clear();

        g.Run(20f);

        Assert.Equal(log.Capacity, log.Count);
        Assert.True(log.Total > 4 * log.Capacity, $"only {log.Total} plays in 20 s on an awake board");
        Assert.Equal(log.Total - log.Capacity, log.Dropped);
        Assert.All(log, p => Assert.Equal(("Sound2", "hit"), p));
    }
}
