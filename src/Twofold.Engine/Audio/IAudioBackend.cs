namespace Twofold.Engine;

/// <summary>Where the sources' sound goes: the desktop's device, or nowhere.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
}
