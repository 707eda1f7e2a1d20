namespace Twofold.Engine;

/// <summary>
/// Mono 16-bit samples made by the game's own synthesiser. A clip can be declared by its length and a
/// synthesis that runs the first time the samples are asked for, on whichever thread asks first, or on
/// a worker through <see cref="SynthesiseInBackground"/>: a game with no sound device never pays for
/// its sounds, and one with a device does not wait for them before its first frame. The length is known
/// from the start either way, so what the game does with it never depends on when synthesis ran.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<short[]> _samples;
    private readonly object _gate = new();
    private Task? _background;

    public AudioClip(string name, short[] samples, int sampleRate = 44100)
    {
        this.name = name;
        SampleCount = samples.Length;
        SampleRate = sampleRate;
        _samples = new Lazy<short[]>(samples);
    }

    public AudioClip(string name, int sampleCount, Func<short[]> synthesise, int sampleRate = 44100)
    {
        this.name = name;
        SampleCount = Math.Max(0, sampleCount);
        SampleRate = sampleRate;
        _samples = new Lazy<short[]>(() => Run(synthesise), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string name { get; }
    public int SampleCount { get; }
    public int SampleRate { get; }
    public float length => SampleCount / (float)SampleRate;

    /// <summary>The samples, synthesised now if they have not been yet (waiting for a synthesis already running).</summary>
    public short[] Samples => _samples.Value;

    /// <summary>True once the samples exist; reading <see cref="Samples"/> then costs nothing.</summary>
    public bool IsSynthesised => _samples.IsValueCreated;

    /// <summary>Starts the synthesis on a worker thread, once; the task ends when the samples exist.</summary>
    public Task SynthesiseInBackground()
    {
        if (_samples.IsValueCreated) return Task.CompletedTask;
        lock (_gate) return _background ??= Task.Run(() => _ = _samples.Value);
    }

    // A synthesis that fails or miscounts must not take the game down or change the clip's length:
    // the clip plays as silence or is cut to its declared length, with a log line.
    private short[] Run(Func<short[]> synthesise)
    {
        short[] made;
        try
        {
            made = synthesise();
        }
        catch (Exception ex)
        {
            Log.Error($"the sound \"{name}\" could not be made ({ex.GetType().Name}: {ex.Message}); it plays as silence");
            return new short[SampleCount];
        }
        if (made.Length == SampleCount) return made;
        Log.Warning($"the sound \"{name}\" came out {made.Length} samples long instead of {SampleCount}; fitted to its length");
        Array.Resize(ref made, SampleCount);
        return made;
    }
}
