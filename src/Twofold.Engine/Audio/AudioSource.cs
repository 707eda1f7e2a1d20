namespace Twofold.Engine;

/// <summary>Plays one clip at a time; starting a clip cuts the previous one short.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public float volume { get; set; } = 1f;
    public bool mute { get; set; }
    public bool playOnAwake { get; set; }
    /// <summary>When the current clip was started, in game time.</summary>
    public float startedAt { get; private set; } = float.NegativeInfinity;
    /// <summary>The scale the current clip was started at (<see cref="Play(float)"/>).</summary>
    public float playScale { get; private set; } = 1f;
    private bool _playing;

    public bool isPlaying => _playing && (loop || clip is null || Time.time - startedAt < clip.length);

    public void Play() => Play(1f);

    /// <summary>Plays the clip at <paramref name="volumeScale"/> times the source's volume (a soft knock, a hard one).</summary>
    public void Play(float volumeScale)
    {
        if (clip is null) return;
        playScale = Math.Clamp(volumeScale, 0f, 1f);
        _playing = true;
        startedAt = Time.time;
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
