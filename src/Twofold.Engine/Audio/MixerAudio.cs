namespace Twofold.Engine;

/// <summary>
/// The sources' sound into the game's mixers: the device's, the recorder's, or both. Each call goes to
/// every mixer alike; once a frame <see cref="Update"/> follows the sources' volumes and lets destroyed
/// sources' voices fade out.
/// </summary>
public sealed class MixerAudio : IAudioBackend
{
    private readonly Mixer[] _mixers;
    private readonly MixRecorder? _recorder;
    private readonly TextWriter? _plays;
    private readonly List<(AudioSource source, float volume)> _sources = new();

    /// <param name="mixers">The mixers to feed (the recorder's is added to them).</param>
    /// <param name="recorder">Records the mix in game time; <see cref="Update"/> advances it.</param>
    /// <param name="plays">When given, each play and stop as a line: frame of the recording, what, source, clip, volume.</param>
    public MixerAudio(IReadOnlyList<Mixer> mixers, MixRecorder? recorder = null, TextWriter? plays = null)
    {
        _recorder = recorder;
        _plays = plays;
        _mixers = recorder is null ? [.. mixers] : [.. mixers, recorder.Mixer];
        _plays?.WriteLine(FormattableString.Invariant($"# rate {Mixer.Rate} cut-fade {recorder?.Mixer.CutFadeSeconds ?? Mixer.DefaultCutFadeSeconds}"));
    }

    public PlayLog Played { get; } = new();
    public MixRecorder? Recorder => _recorder;

    public void Play(AudioSource source, AudioClip clip)
    {
        Played.Add(source.gameObject.name, clip.name);
        float volume = VolumeOf(source);
        foreach (var m in _mixers) m.Play(source, clip, volume, source.loop);
        Remember(source, volume);
        _plays?.WriteLine(FormattableString.Invariant($"{_recorder?.FramesWritten ?? 0}\tplay\t{source.gameObject.name}\t{clip.name}\t{volume:0.###}\t{(source.loop ? 1 : 0)}"));
    }

    public void Stop(AudioSource source)
    {
        foreach (var m in _mixers) m.Stop(source);
        _plays?.WriteLine(FormattableString.Invariant($"{_recorder?.FramesWritten ?? 0}\tstop\t{source.gameObject.name}"));
    }

    /// <summary>Once a frame, after the game's: volumes followed, gone sources stopped, then the frame's sound recorded.</summary>
    public void Update(float frameSeconds)
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var (source, volume) = _sources[i];
            if (Component.IsGone(source))
            {
                foreach (var m in _mixers) m.Stop(source);
                _sources.RemoveAt(i);
                continue;
            }
            float now = VolumeOf(source);
            if (now == volume) continue;
            foreach (var m in _mixers) m.SetVolume(source, now);
            _sources[i] = (source, now);
        }
        _recorder?.Advance(frameSeconds);
    }

    private void Remember(AudioSource source, float volume)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            if (!ReferenceEquals(_sources[i].source, source)) continue;
            _sources[i] = (source, volume);
            return;
        }
        _sources.Add((source, volume));
    }

    public static float VolumeOf(AudioSource s) => s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * s.playScale;
}
