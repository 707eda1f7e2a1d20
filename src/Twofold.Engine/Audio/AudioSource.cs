/*
 * Tracks playback of a clip by game time and forwards play and stop requests to the running host's
 * audio backend, which reports nothing back.
 */
namespace Twofold.Engine;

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

    /// <summary>
    /// Without loop, the clock alone ends playback: a 2-second clip started at 10 reads false from
    /// 12, though _playing stays true until Stop.
    /// </summary>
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
