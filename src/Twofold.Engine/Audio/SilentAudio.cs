namespace Twofold.Engine;

/// <summary>No device: keeps a bounded log of what would have played.</summary>
public sealed class SilentAudio(int capacity = PlayLog.DefaultCapacity) : IAudioBackend
{
    public PlayLog Played { get; } = new(capacity);
    public void Play(AudioSource source, AudioClip clip) => Played.Add(source.gameObject.name, clip.name);
    public void Stop(AudioSource source) { }
}
