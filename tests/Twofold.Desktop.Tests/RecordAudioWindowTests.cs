/*
 * Runs the game as a separate process for a set number of frames, then judges it by its exit code,
 * its messages and the WAV it leaves. Both tests share one command line and differ in whether
 * sound is muted.
 */
using System.Buffers.Binary;

namespace Twofold.Desktop.Tests;

/// <summary>--record-audio: the game's sound as a WAV in game time, with or without a sound device; nothing when muted.</summary>
public sealed class RecordAudioWindowTests
{
    /// <summary>
    /// At 60 steps a second this is 5 seconds, a figure the expected message below spells out, so
    /// the two change together.
    /// </summary>
    private const int Frames = 300;

    private static string[] Args(string data, string wav, bool mute) =>
    [
        "--data-dir", data, "--seed", "5", "--autoplay", "4", "--fixed-step", "--no-msaa", "--quit-after", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "--record-audio", wav, .. mute ? new[] { "--mute" } : [],
    ];

    [WindowFact]
    public void A_fixed_step_game_records_as_long_as_its_frames_lasted_and_never_clips()
    {
        using var tmp = new TempDir();
        // The test does not create the out folder itself, so the recording has to succeed without
        // it being prepared.
        var wav = Path.Combine(tmp.Path, "out", "game.wav");
        var run = GameProcess.Run(tmp.Path, Args(Path.Combine(tmp.Path, "data"), wav, mute: false));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr:\n{run.Errors}");
        Assert.Contains("recorded 5.0 s of sound", run.Errors + run.Output, StringComparison.Ordinal);

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // These fixed offsets hold for a plain 44-byte header: format 1 is PCM, then channels,
        // sample rate and bits per sample.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        // Two channels of 2 bytes make 4 bytes a frame, so 882000 bytes are 220500 frames.
        int frames = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)) / 4;
        // 300 frames of 1/60 s of game time, however fast they were drawn.
        Assert.InRange(frames, 44100 * Frames / 60 - 2, 44100 * Frames / 60 + 2);
        var samples = Enumerable.Range(0, frames * 2).Select(i => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))).ToArray();
        // Scaled so that full level is 1; the 0.005 floor is about 164 in sample units.
        double rms = Math.Sqrt(samples.Average(s => (double)s * s)) / 32768;
        Assert.True(rms > 0.005, $"the recording is all but silent (RMS {rms})");
        // A sample at either end of the 16-bit range counts as clipped.
        Assert.DoesNotContain(samples, s => s is >= 32767 or <= -32767);
    }

    [WindowFact]
    public void A_muted_game_records_nothing_and_says_so()
    {
        using var tmp = new TempDir();
        var wav = Path.Combine(tmp.Path, "game.wav");
        var run = GameProcess.Run(tmp.Path, Args(Path.Combine(tmp.Path, "data"), wav, mute: true));
        // Muting is not a failure: the run still exits with 0.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}; stderr:\n{run.Errors}");
        Assert.False(File.Exists(wav));
        Assert.Contains("nothing is recorded", run.Errors + run.Output, StringComparison.Ordinal);
    }
}
