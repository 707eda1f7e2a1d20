namespace Twofold.Engine;

/// <summary>No device: records what would have played.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public List<(string source, string clip)> Played { get; } = new();
    public void Play(AudioSource source, AudioClip clip) => Played.Add((source.gameObject.name, clip.name));
    public void Stop(AudioSource source) { }
}
