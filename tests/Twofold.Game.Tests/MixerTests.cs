using System.Buffers.Binary;
using Twofold.Engine;

namespace Twofold.Game.Tests;

/// <summary>The game's mixer and its recorder: cuts fade instead of clicking, loops have no seam, recordings keep game time.</summary>
public sealed class MixerTests
{
    private const int Rate = Mixer.Rate;

    /// <summary>A full-scale tone of <paramref name="hz"/>, made at once.</summary>
    private static AudioClip Tone(string name, float seconds, float hz) =>
        new(name, Enumerable.Range(0, (int)(seconds * Rate)).Select(i => (short)(32000 * MathF.Sin(2 * MathF.PI * hz * i / Rate))).ToArray());

    private static float[] Left(Mixer m, int frames)
    {
        var stereo = new float[frames * 2];
        m.Render(stereo);
        return Enumerable.Range(0, frames).Select(i => stereo[2 * i]).ToArray();
    }

    /// <summary>The largest change from one sample to the next: a tone of 200 Hz moves at most 2π·200/44100 of its size.</summary>
    private static float LargestStep(float[] x) => x.Zip(x.Skip(1), (a, b) => MathF.Abs(b - a)).Max();

    [Theory]
    [InlineData(0f, true)]
    [InlineData(Mixer.DefaultCutFadeSeconds, false)]
    public void A_sound_cut_short_fades_out_instead_of_stopping_dead(float fade, bool clicks)
    {
        var m = new Mixer(fade);
        var owner = new object();
        var low = Tone("low", 1f, 200f);
        m.Play(owner, low, 1f, loop: false);
        // At the tone's crest, where stopping dead makes the largest step.
        var before = Left(m, (int)(Rate * 0.10125f));
        m.Stop(owner);
        var after = Left(m, Rate / 20);
        float step = LargestStep([.. before[^20..], .. after]);
        float own = LargestStep(before);
        if (clicks) Assert.True(step > 0.5f * Mixer.CentreGain, $"step {step}");
        else
        {
            Assert.True(step <= own * 1.05f, $"the cut stepped {step}, the tone itself {own}");
            Assert.Equal(0f, after[((int)(fade * Rate) + 1)..].Max(MathF.Abs));
        }
        Assert.Equal(0, m.ActiveVoices);
    }

    [Fact]
    public void A_new_clip_on_a_source_takes_over_while_the_old_one_fades()
    {
        var m = new Mixer();
        var source = new object();
        m.Play(source, Tone("a", 1f, 200f), 1f, loop: false);
        Left(m, 1000);
        m.Play(source, Tone("b", 1f, 300f), 1f, loop: false);
        Assert.Equal(2, m.ActiveVoices);
        var x = Left(m, Rate / 10);
        Assert.True(LargestStep(x) < 0.1f, $"step {LargestStep(x)}");
        Assert.Equal(1, m.ActiveVoices);
        Assert.True(m.IsPlaying(source));
    }

    [Fact]
    public void A_looping_clip_runs_on_from_its_last_sample_into_its_first()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => (short)(i * 30 - 15000)).ToArray();
        var clip = new AudioClip("loop", samples);
        var m = new Mixer(centreGain: 1f);
        m.Play(new object(), clip, 1f, loop: true);
        var x = Left(m, 3500);
        // After the 2 ms start, every sample is the clip's, round and round, nothing skipped or doubled.
        for (int i = Rate / 500; i < x.Length; i++) Assert.Equal(samples[i % 1000] / 32768f, x[i], 6);
    }

    [Fact]
    public void The_game_s_music_repeats_only_after_two_minutes_and_joins_without_a_step()
    {
        var music = Synth.Music();
        Assert.True(music.length >= 120f, $"{music.length} s");
        var s = music.Samples;
        // The end runs on into the start no more steeply than the music moves inside.
        int seam = Math.Abs(s[0] - s[^1]);
        int typical = (int)Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Average();
        Assert.True(seam <= 4 * typical + 8, $"seam {seam}, typical step {typical}");
        // The old 16 s loop is not hiding in it: 16 s on, the music is not the same.
        int off = 16 * Rate;
        double diff = Enumerable.Range(0, Rate).Average(i => Math.Abs(s[i] - s[i + off]));
        Assert.True(diff > 200, $"the music 16 s on differs by only {diff} on average");
    }

    /// <summary>
    /// The recorder keeps game time whatever the frame times: as many samples as the frames lasted, and a
    /// sound played in a frame found where that frame began in the recording.
    /// </summary>
    [Theory]
    [InlineData("even")]
    [InlineData("uneven")]
    public void A_recording_keeps_game_time(string pace)
    {
        // A folder of its own: the host makes its data folder private, which must never be the shared temporary folder.
        var dir = Path.Combine(Path.GetTempPath(), $"twofold-mix-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "mix.wav");
        try
        {
            var recorder = new MixRecorder(path);
            var audio = new MixerAudio([], recorder);
            var host = new GameHost(new HostOptions { DataDirectory = dir, Audio = audio });
            var times = FlowFixture.Pace(pace);
            host.RegisterScene("s", _ => { });
            var scene = host.LoadScene("s");
            var source = scene.CreateObject("Source").AddComponent<AudioSource>();
            source.clip = Tone("beep", 0.05f, 1000f);
            // Played in the middle of a frame, by the game: the sound starts where game time stands then.
            var player = scene.CreateObject("Player").AddComponent<PlayOnFrame>();
            player.source = source;
            player.frame = 100;
            double elapsed = 0;
            for (int i = 0; i < 200; i++)
            {
                host.Frame(times[i % times.Length]);
                elapsed += Time.deltaTime;
                audio.Update(Time.deltaTime);
            }
            double playedAt = player.playedAt;
            host.Dispose();
            recorder.Dispose();

            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal((uint)Rate, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
            int dataBytes = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
            Assert.Equal(bytes.Length - 44, dataBytes);
            int frames = dataBytes / 4;
            Assert.InRange(frames, (int)(elapsed * Rate) - 1, (int)(elapsed * Rate) + 1);
            int first = Enumerable.Range(0, frames).First(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 4 * i)) != 0);
            Assert.InRange(first, (int)(playedAt * Rate) - 2, (int)(playedAt * Rate) + 2);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class PlayOnFrame : Component
    {
        public AudioSource source = null!;
        public long frame;
        public double playedAt = -1;

        protected internal override void Update()
        {
            if (Time.frameCount != frame) return;
            source.Play();
            playedAt = Time.time;
        }
    }
}
