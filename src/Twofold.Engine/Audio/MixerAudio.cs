namespace Twofold.Engine;

/// <summary>
/// The sources' sound into the game's mixers: the device's and the recorder's. The device's mixer hears each
/// call at once. The recorder's hears a frame's calls after it has recorded the frame, so a sound played in a
/// frame starts where the game's time stood then (the frame's end), however long the frames are. Once a frame
/// <see cref="Update"/> follows the sources' volumes, lets destroyed sources' voices fade out and records.
/// </summary>
public sealed class MixerAudio : IAudioBackend
{
    private readonly Mixer[] _mixers;
    private readonly MixRecorder? _recorder;
    private readonly TextWriter? _plays;
    private readonly List<(AudioSource source, float volume)> _sources = new();
    private readonly List<Call> _frameCalls = new();

    private readonly record struct Call(AudioSource Source, AudioClip? Clip, float Volume, bool Loop, CallKind Kind);

    private enum CallKind { Play, Stop, Volume }

    /// <param name="mixers">The device's mixers, which hear each call at once.</param>
    /// <param name="recorder">Records the mix in game time; <see cref="Update"/> advances it.</param>
    /// <param name="plays">When given, each play and stop as a line: frame of the recording, what, source, clip, volume.</param>
    public MixerAudio(IReadOnlyList<Mixer> mixers, MixRecorder? recorder = null, TextWriter? plays = null)
    {
        _recorder = recorder;
        _plays = recorder is null ? null : plays;
        _mixers = [.. mixers];
        _plays?.WriteLine(FormattableString.Invariant($"# rate {Mixer.Rate} cut-fade {recorder!.Mixer.CutFadeSeconds}"));
    }

    public PlayLog Played { get; } = new();

    public void Play(AudioSource source, AudioClip clip)
    {
        Played.Add(source.gameObject.name, clip.name);
        float volume = VolumeOf(source);
        foreach (var m in _mixers) m.Play(source, clip, volume, source.loop);
        Remember(source, volume);
        if (_recorder is not null) _frameCalls.Add(new Call(source, clip, volume, source.loop, CallKind.Play));
    }

    public void Stop(AudioSource source)
    {
        foreach (var m in _mixers) m.Stop(source);
        if (_recorder is not null) _frameCalls.Add(new Call(source, null, 0, false, CallKind.Stop));
    }

    /// <summary>Once a frame, after the game's: volumes followed, gone sources stopped, then the frame recorded and its calls given to the recorder.</summary>
    public void Update(float frameSeconds)
    {
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var (source, volume) = _sources[i];
            if (Component.IsGone(source))
            {
                Stop(source);
                _sources.RemoveAt(i);
                continue;
            }
            float now = VolumeOf(source);
            if (now == volume) continue;
            foreach (var m in _mixers) m.SetVolume(source, now);
            if (_recorder is not null) _frameCalls.Add(new Call(source, null, now, false, CallKind.Volume));
            _sources[i] = (source, now);
        }
        if (_recorder is not { } recorder) return;
        recorder.Advance(frameSeconds);
        var mixer = recorder.Mixer;
        foreach (var c in _frameCalls)
        {
            switch (c.Kind)
            {
                case CallKind.Play:
                    mixer.Play(c.Source, c.Clip!, c.Volume, c.Loop);
                    _plays?.WriteLine(FormattableString.Invariant($"{recorder.FramesWritten}\tplay\t{c.Source.gameObject.name}\t{c.Clip!.name}\t{c.Volume:0.###}\t{(c.Loop ? 1 : 0)}"));
                    break;
                case CallKind.Stop:
                    mixer.Stop(c.Source);
                    _plays?.WriteLine(FormattableString.Invariant($"{recorder.FramesWritten}\tstop\t{c.Source.gameObject.name}"));
                    break;
                case CallKind.Volume:
                    mixer.SetVolume(c.Source, c.Volume);
                    break;
            }
        }
        _frameCalls.Clear();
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

    private static float VolumeOf(AudioSource s) => s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * s.playScale;
}
