namespace Twofold.Engine;

/// <summary>Mono 16-bit samples made by the game's own synthesiser.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 44100)
{
    public string name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays one clip at a time; starting a clip cuts the previous one short.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    internal float StartedAt { get; set; } = float.NegativeInfinity;
    private bool _playing;

    public bool isPlaying => _playing && (loop || clip is null || Time.time - StartedAt < clip.length);

    public void Play()
    {
        if (clip is null) return;
        _playing = true;
        StartedAt = Time.time;
        GameHost.Current?.Audio.Play(this, clip);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        GameHost.Current?.Audio.Stop(this);
    }

    protected internal override void Start()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDestroy() => Stop();
}

/// <summary>Where the sources' sound goes: the desktop's device, or nowhere.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
}

/// <summary>No device: records what would have played.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public List<(string source, string clip)> Played { get; } = new();
    public void Play(AudioSource source, AudioClip clip) => Played.Add((source.gameObject.name, clip.name));
    public void Stop(AudioSource source) { }
}
