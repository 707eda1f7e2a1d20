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
    /// A long run of plays through the game's own sources: the log stays at its size, keeps the newest
    /// plays, and still counts every one.
    /// </summary>
    [Fact]
    public void A_long_run_keeps_the_log_at_its_size()
    {
        using var g = new TestGame();
        g.Step();
        var audio = AudioManager._instance!;
        var log = g.Audio.Played;
        log.Clear();

        const int frames = 3000;
        for (int i = 0; i < frames; i++)
        {
            audio.RisingCubeAudio(4 << (i % 9));
            g.Step();
        }

        Assert.Equal(log.Capacity, log.Count);
        Assert.Equal(frames, log.Total);
        Assert.Equal(frames - log.Capacity, log.Dropped);
        Assert.Equal(("Sound1", "merge" + (frames - 1) % 9), log[^1]);
        Assert.Equal(("Sound1", "merge" + (frames - log.Capacity) % 9), log[0]);
    }
}
