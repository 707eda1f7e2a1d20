/*
 * Checks which clip AudioManager plays on which source for shots, merges, items and hits, and how
 * the music, sound and vibration settings gate them. The table tests call the manager directly on
 * a game from Started, while the last two play real shots and read what was recorded. TakePlayed
 * empties the record as it returns it, so each call covers only what happened since the one
 * before.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

public class AudioTests
{
    /// <summary>
    /// Name of the marker clip. Where a table expects it, the call picked no clip of its own but
    /// still played the source, which repeats whatever it held.
    /// </summary>
    private const string Held = "held";

    /// <summary>A started game whose effect source holds a marker clip, so "unchanged" can be seen.</summary>
    private static (TestGame g, AudioManager audio) Started()
    {
        var g = new TestGame();
        // The manager's instance is read only after this step has started the scene. The marker
        // goes in next, and TakePlayed then drops the start-up sounds so that tests see only their
        // own.
        g.Step();
        var audio = AudioManager._instance!;
        audio.sound1.clip = new AudioClip(Held, new short[441]);
        g.TakePlayed();
        return (g, audio);
    }

    /// <summary>
    /// Values share a clip in pairs: 2 and 4, 8 and 16, 32 and 64. From 128 on, and for 0 and the
    /// special values 101 to 103, the clip is left as it was.
    /// </summary>
    [Theory]
    [InlineData(2, "shoot0")]
    [InlineData(4, "shoot0")]
    [InlineData(8, "shoot1")]
    [InlineData(16, "shoot1")]
    [InlineData(32, "shoot2")]
    [InlineData(64, "shoot2")]
    [InlineData(128, Held)]
    [InlineData(101, Held)]
    [InlineData(102, Held)]
    [InlineData(103, Held)]
    [InlineData(0, Held)]
    public void FiringSoundByValue(int value, string clip)
    {
        var (g, audio) = Started();
        using var _ = g;
        audio.BoxShoot(value);
        Assert.Equal(new[] { ("Sound1", clip) }, g.TakePlayed());
    }

    /// <summary>
    /// The clip number is the power of two minus 2, so 64 = 2^6 gives merge4. It stops at 8 from
    /// 1024 upwards, and a value below 4 or not a power of two leaves the clip alone.
    /// </summary>
    [Theory]
    [InlineData(4, "merge0")]
    [InlineData(8, "merge1")]
    [InlineData(16, "merge2")]
    [InlineData(32, "merge3")]
    [InlineData(64, "merge4")]
    [InlineData(128, "merge5")]
    [InlineData(256, "merge6")]
    [InlineData(512, "merge7")]
    [InlineData(1024, "merge8")]
    [InlineData(2048, "merge8")]
    [InlineData(524288, "merge8")]
    [InlineData(2, Held)]
    [InlineData(1000, Held)]
    [InlineData(101, Held)]
    public void MergeSoundByMergedValue(int value, string clip)
    {
        var (g, audio) = Started();
        using var _ = g;
        audio.RisingCubeAudio(value);
        Assert.Equal(new[] { ("Sound1", clip) }, g.TakePlayed());
    }

    /// <summary>
    /// Index 0 is the shot and 1 the end of the flight. Any other index tried, -1 included, keeps
    /// the current clip and does not throw.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "bombFired")]
    [InlineData(false, 1, "bombExplode")]
    [InlineData(false, 2, Held)]
    [InlineData(false, -1, Held)]
    [InlineData(true, 0, "heartFired")]
    [InlineData(true, 1, "heartLanded")]
    [InlineData(true, 5, Held)]
    public void ItemSoundsByIndex(bool heart, int index, string clip)
    {
        var (g, audio) = Started();
        using var _ = g;
        if (heart) audio.HeartSound(index); else audio.BombSound(index);
        Assert.Equal(new[] { ("Sound1", clip) }, g.TakePlayed());
    }

    [Fact]
    public void CubeHitPlaysOnItsOwnSourceWithoutCuttingTheEffect()
    {
        var (g, audio) = Started();
        using var _ = g;
        audio.BoxShoot(16);
        audio.BoxHit();
        Assert.Equal(new[] { ("Sound1", "shoot1"), ("Sound2", "hit") }, g.TakePlayed());
        // The hit must not stop the effect, which is why it has a source of its own.
        Assert.True(audio.sound1.isPlaying);
        Assert.Equal("shoot1", audio.sound1.clip!.name);
        // A later effect on the shared source takes its clip over.
        audio.RisingCubeAudio(8);
        Assert.Equal("merge1", audio.sound1.clip!.name);
        Assert.Equal("hit", audio.sound2.clip!.name);
    }

    [Fact]
    public void FiringASpecialCubeReplaysTheLastMergeSound()
    {
        var (g, audio) = Started();
        using var _ = g;
        audio.RisingCubeAudio(2048);
        audio.BoxShoot(102);
        // 102 has no firing clip, so the source plays again with merge8 still in it.
        Assert.Equal(new[] { ("Sound1", "merge8"), ("Sound1", "merge8") }, g.TakePlayed());
    }

    /// <summary>A 2 fired into a resting 2, with an 8 sent into a 16 aside, under the three settings.</summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    public void SettingsGateSoundsVibrationAndMusicApart(int music, int sound, int vib)
    {
        // The settings are written through prefs as the game is built, so they are in place before
        // the first step starts the music.
        using var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f }, prefs: p =>
        {
            p.SetInt("musicFlag", music);
            p.SetInt("soundFlag", sound);
            p.SetInt("vibFlag", vib);
        });
        g.Step();
        Assert.Equal(music == 1, g.Audio.Played.Contains(("Music", "music")));
        Assert.Equal(music == 1, AudioManager._instance!.music.isPlaying);
        g.ClearBoard();
        g.PlaceCube(2, 0, 0);
        // The 8 is sent towards the 16, 1.09 units away. Their values differ, so the contact gives
        // a hit sound and no merge, apart from the shot at the 2.
        var eight = g.PlaceCube(8, -2.3f, 4f);
        g.PlaceCube(16, -1.21f, 4f);
        g.UntilReady();
        g.TakePlayed();

        eight.GetComponent<Rigidbody>()!.velocity = new System.Numerics.Vector3(3f, 0, 0);
        g.Tap();
        Assert.True(g.StepUntil(() => g.CubesOf(4).Count == 1, 120), "no merge");
        g.Step(5);

        var played = g.TakePlayed();
        var effects = played.Where(p => p.source == "Sound1").Select(p => p.clip).ToList();
        // With sound off the list must be empty: nothing is played at all, unlike an unknown
        // value, which replays the held clip.
        Assert.Equal(sound == 1 ? new[] { "shoot0", "merge0" } : Array.Empty<string>(), effects);
        Assert.Equal(sound == 1, played.Any(p => p == ("Sound2", "hit")));
        // TakePlayed was called before the shot, so a music entry here would mean that play had
        // restarted it.
        Assert.DoesNotContain(played, p => p.source == "Music");
        // One vibration for the shot and one for the merge, 30 ms each.
        Assert.Equal(vib == 1 ? new[] { 30, 30 } : Array.Empty<int>(), g.Vibration.Requests);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    [InlineData(true, 0)]
    public void ItemShotsSoundOnlyWithSoundOnAndAlwaysVibrate(bool heart, int sound)
    {
        using var g = new TestGame(prefs: p => p.SetInt("soundFlag", sound));
        g.Step();
        g.ClearBoard();
        if (heart) g.Cubes.CreateHeart(); else g.Cubes.CreateBomb();
        g.Step();
        var item = g.PlayerCube!;
        g.TakePlayed();
        g.Shoot();
        // Waiting until the item is gone ensures that both its sounds, the shot and the ending,
        // are on record.
        Assert.True(g.StepUntil(() => item.IsDestroyed, 120));
        var expected = heart ? new[] { "heartFired", "heartLanded" } : new[] { "bombFired", "bombExplode" };
        Assert.Equal(sound == 1 ? expected : Array.Empty<string>(), g.TakePlayed().Select(p => p.clip));
        // One request for the whole flight, from the shot, whatever the sound setting; the
        // explosion or landing adds none.
        Assert.Equal(new[] { 30 }, g.Vibration.Requests);
    }
}
