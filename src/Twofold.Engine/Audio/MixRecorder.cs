namespace Twofold.Engine;

/// <summary>
/// Records the mix in game time: a mixer of its own gets every call the device's mixer gets, and each
/// frame renders as much sound as the frame lasted. A run stepped faster or slower than the clock
/// (fixed steps, a slow machine) therefore records what play at the normal pace sounds like.
/// </summary>
public sealed class MixRecorder : IDisposable
{
    private readonly WavWriter _wav;
    private readonly float[] _buffer = new float[2048 * Mixer.Channels];
    private double _owed;

    public MixRecorder(string path)
    {
        Path = path;
        Mixer = new Mixer(makeSamplesAtOnce: true);
        _wav = new WavWriter(path, Mixer.Rate, Mixer.Channels);
    }

    public string Path { get; }
    public Mixer Mixer { get; }
    public long FramesWritten => _wav.FramesWritten;

    /// <summary>Renders and writes <paramref name="seconds"/> of sound (fractions of a sample carry over to the next call).</summary>
    public void Advance(double seconds)
    {
        _owed += Math.Max(0, seconds) * Mixer.Rate;
        int frames = (int)_owed;
        _owed -= frames;
        while (frames > 0)
        {
            int n = Math.Min(frames, _buffer.Length / Mixer.Channels);
            var span = _buffer.AsSpan(0, n * Mixer.Channels);
            Mixer.Render(span);
            _wav.Write(span);
            frames -= n;
        }
    }

    public void Dispose() => _wav.Dispose();
}
