/*
 * Checks when clips get their samples, by playing a merge in a game, by calling the makers
 * directly and by giving AudioClip small synthesis functions of its own. A clip knows its length
 * from a declared sample count, so a game can time it unmade; reading Samples or calling
 * SynthesiseInBackground is what runs the synthesis. The later tests measure the finished samples:
 * the edges, offset and fade of each effect, and how the bomb's energy splits around 150 Hz.
 */
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>Sounds are made only when something needs their samples, once, and the same whatever the order or thread.</summary>
public class SoundSynthesisTests
{
    /// <summary>
    /// Functions rather than clips, so the order test can ask for one set to read in sequence and a
    /// second to make in parallel.
    /// </summary>
    private static readonly Func<AudioClip>[] AllMakers =
    {
        Synth.Hit, Synth.BombFired, Synth.BombExplode, Synth.HeartFired, Synth.HeartLanded, Synth.Music,
        () => Synth.MergeTones()[0], () => Synth.MergeTones()[8], () => Synth.Shots()[0], () => Synth.Shots()[2],
    };

    [Fact]
    public void A_played_game_without_a_device_synthesises_no_sound_and_still_times_its_clips()
    {
        using var g = new TestGame(draws: new[] { 0.1f, 0.8f, 0.05f });
        g.Step();
        g.ClearBoard();
        g.PlaceCube(2, 0, 0);
        g.UntilReady();
        g.SetPlayerValue(2);
        g.Shoot();
        Assert.True(g.StepUntil(() => g.CubesOf(4).Count == 1), "the two 2s did not merge");
        var played = g.TakePlayed();
        Assert.Contains(("Sound1", "merge0"), played);
        Assert.Contains(("Music", "music"), played);

        var sound1 = AudioManager._instance!.sound1;
        Assert.True(sound1.isPlaying);
        // The clip's length comes from its sample count alone, so the source has to stop on time
        // with no samples made.
        g.Run(sound1.clip!.length + 0.1f);
        Assert.False(sound1.isPlaying);
        Assert.True(AudioManager._instance.music.isPlaying);

        var made = PlayScene.Sounds.Where(c => c.IsSynthesised).Select(c => c.name).ToList();
        Assert.Empty(made);
    }

    [Fact]
    public void Each_clip_comes_out_the_same_in_any_order_and_on_any_thread()
    {
        var inOrder = AllMakers.Select(make => make().Samples).ToArray();
        var clips = AllMakers.Select(make => make()).ToArray();
        // Backwards and all at once: the noise of one clip must not run on from another's.
        Parallel.For(0, clips.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 },
            i => _ = clips[clips.Length - 1 - i].SynthesiseInBackground().Wait(TimeSpan.FromSeconds(30)));
        for (int i = 0; i < clips.Length; i++)
        {
            // The result of the timed wait is dropped, so a clip not ready within 30 seconds shows
            // up here. This must come before Samples is read, since that read would make the clip
            // on the spot.
            Assert.True(clips[i].IsSynthesised, clips[i].name);
            Assert.Equal(inOrder[i], clips[i].Samples);
            Assert.Equal(clips[i].SampleCount, clips[i].Samples.Length);
            // Two silent arrays would also compare equal, so at least one sample must be non-zero.
            Assert.Contains(clips[i].Samples, s => s != 0);
        }
    }

    [Fact]
    public async Task Synthesis_runs_once_however_many_ask_at_the_same_time()
    {
        int runs = 0;
        // Holds the synthesis open while further requests arrive; the ten-second limit inside it
        // keeps a failed test from hanging.
        using var go = new ManualResetEventSlim();
        var clip = new AudioClip("probe", 100, () =>
        {
            Interlocked.Increment(ref runs);
            go.Wait(TimeSpan.FromSeconds(10));
            return new short[100];
        });
        Assert.Equal(100 / 44100f, clip.length);
        Assert.False(clip.IsSynthesised);
        Assert.Equal(0, runs);

        var background = clip.SynthesiseInBackground();
        Assert.Same(background, clip.SynthesiseInBackground());
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => clip.Samples)).ToArray();
        go.Set();
        await background.WaitAsync(TimeSpan.FromSeconds(10));
        var seen = await Task.WhenAll(readers).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(1, runs);
        // The same array, not merely an equal one: a reader gets the shared result whether it
        // asked before or after the gate opened.
        Assert.All(seen, s => Assert.Same(clip.Samples, s));
    }

    public static TheoryData<string, Func<short[]>, string> BadSyntheses => new()
    {
        { "throws", () => throw new InvalidOperationException("boom"), "could not be made" },
        { "short", () => new short[] { 7, 7, 7 }, "came out 3 samples long instead of 10" },
        { "long", () => Enumerable.Repeat((short)7, 25).ToArray(), "came out 25 samples long instead of 10" },
    };

    [Theory]
    [MemberData(nameof(BadSyntheses))]
    public void A_bad_synthesis_keeps_the_declared_length_with_a_log_line(string _, Func<short[]> synthesise, string logged)
    {
        // The log is shared by the whole process, so it is emptied first and the line found below
        // belongs to this clip.
        Log.Clear();
        var clip = new AudioClip("bad", 10, synthesise);
        var samples = clip.Samples;
        Assert.Equal(10, samples.Length);
        Assert.Equal(10, clip.SampleCount);
        Assert.Contains(Log.Entries, e => e.Message.Contains(logged, StringComparison.Ordinal) && e.Message.Contains("\"bad\"", StringComparison.Ordinal));
        // Asked again, it neither runs nor logs again.
        Log.Clear();
        Assert.Same(samples, clip.Samples);
        Assert.Empty(Log.Entries);
    }

    // Clips of their own: the scene's are left unmade, as a game without a device leaves them (see above).
    private static readonly Lazy<AudioClip[]> Effects = new(() =>
        [.. Synth.MergeTones(), Synth.Hit(), .. Synth.Shots(), Synth.BombFired(), Synth.BombExplode(), Synth.HeartFired(), Synth.HeartLanded()]);

    /// <summary>
    /// The rows carry names and the test takes the first clip that matches, so two effects with one
    /// name would leave the second untested.
    /// </summary>
    public static TheoryData<string> EffectClips => new(Effects.Value.Select(c => c.name));

    /// <summary>
    /// No clip starts or ends with a step (a click), or carries an offset: at the loudest source's volume and the
    /// centre's pan its first and last samples are under −50 dBFS, and its last 15 ms fade to nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(EffectClips))]
    public void Every_effect_starts_and_ends_at_silence_without_an_offset(string name)
    {
        var s = Effects.Value.First(c => c.name == name).Samples;
        // −50 dB is a factor of about 0.00316, or 103.6 of 32768. Dividing by the 0.9 volume gives
        // about 115, and dividing by the pan gain gives the limit in the clip's own samples.
        double limit = 32768 * Math.Pow(10, -50 / 20.0) / (0.9 * Mixer.CentreGain);
        Assert.True(Math.Abs(s[0]) < limit && Math.Abs(s[^1]) < limit, $"{name} starts at {s[0]} and ends at {s[^1]}");
        Assert.True(Math.Abs(s.Average(v => (double)v)) < 0.001 * 32768, $"{name} has an offset of {s.Average(v => (double)v) / 32768:0.0000}");
        int release = (int)(Synth.ReleaseSeconds * Synth.Rate);
        var tail = s[^release..];
        // The loudest sample in the first third of the tail must exceed the loudest in its last
        // tenth. A tail already under the limit throughout passes too, as it may have nothing left
        // to fade.
        Assert.True(tail.Select(Math.Abs).Take(release / 3).Max() > tail.Select(Math.Abs).Skip(release * 9 / 10).Max() || tail.All(v => Math.Abs(v) < limit),
            $"{name} does not fade over its last 15 ms");
    }

    /// <summary>The bomb is heard on speakers that play little under 150 Hz, and keeps a low body for those that do.</summary>
    [Fact]
    public void The_bomb_carries_above_150_Hz_and_keeps_its_low_body()
    {
        var s = Synth.BombExplode().Samples.Select(v => v / 32768.0).ToArray();
        double all = s.Sum(v => v * v);
        double above = HighPass(s, 150).Sum(v => v * v);
        // A share of the total energy, so loudness cancels out: at least half lies above the
        // cutoff and at least a tenth is left below.
        Assert.InRange(above / all, 0.5, 0.9);
    }

    private static double[] HighPass(double[] x, double hz)
    {
        // A second-order high-pass with Q of 1/√2, which is 3 dB down at hz and has no peak above
        // it.
        double w = 2 * Math.PI * hz / Synth.Rate, cos = Math.Cos(w), alpha = Math.Sin(w) / Math.Sqrt(2), a0 = 1 + alpha;
        // All are divided by a0. The third input coefficient equals b0, and b0 + b1 + b0 is zero,
        // so a constant input settles to nothing.
        double b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = b0 * x[i] + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
            (x2, x1, y2, y1) = (x1, x[i], y1, y[i]);
        }
        return y;
    }
}
