namespace Twofold.Engine;

/// <summary>Mono 16-bit samples made by the game's own synthesiser.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate = 44100)
{
    public string name { get; } = name;
    public short[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float length => Samples.Length / (float)SampleRate;
}
