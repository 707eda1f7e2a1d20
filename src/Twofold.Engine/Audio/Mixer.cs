namespace Twofold.Engine;

/// <summary>
/// The game's own mixer: each source plays one voice at a time, and the voices are summed into a stereo
/// float signal at <see cref="Rate"/>. The device is fed by one (pulled by the sound thread in real time),
/// the recorder by another (pushed frame by frame in game time); both are given the same calls, so a
/// recording is what the device would play. A voice that is cut short (its source starts another clip, or
/// stops) fades out over <see cref="CutFadeSeconds"/> instead of stopping dead, which would click; volume
/// changes glide over <see cref="VolumeGlideSeconds"/> for the same reason. Nothing allocates once made.
/// </summary>
public sealed class Mixer
{
    public const int Rate = 44100;
    public const int Channels = 2;
    /// <summary>A source in the middle: each side at 0.5·p·(3 − p²) with p = 0.5, the pan law of raylib's mixer.</summary>
    public const float CentreGain = 0.6875f;
    public const float DefaultCutFadeSeconds = 0.008f;
    public const float VolumeGlideSeconds = 0.01f;
    /// <summary>Voices at once, fading ones included; when all are busy the quietest fading voice gives way.</summary>
    public const int MaxVoices = 24;

    /// <summary>Every voice starts over 2 ms: the clips begin at nothing anyway, a loop need not.</summary>
    private const int StartRamp = Rate / 500;
    private readonly object _gate = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly int _fadeLength;
    private readonly bool _makeSamplesAtOnce;
    private readonly float _centreGain;
    private readonly float _glidePerSample = 1f / (VolumeGlideSeconds * Rate);

    private sealed class Voice
    {
        public object? Owner;
        public AudioClip? Clip;
        public short[]? Samples;
        public long Position;
        public float Volume, Target;
        public bool Loop;
        /// <summary>Samples of fade left; 0 while the voice plays on.</summary>
        public int FadeLeft;
        /// <summary>Samples of the start's ramp done; a loop that begins mid-note (its end rung into its start) must not start with a step.</summary>
        public int Ramped;
        public bool Active;
    }

    /// <param name="cutFadeSeconds">How long a cut-short voice takes to fade out; 0 stops it dead.</param>
    /// <param name="makeSamplesAtOnce">A clip not made yet is made before it starts (a recording in game time
    /// cannot wait for a worker); otherwise it is made on a worker and sounds from where it has got to by then.</param>
    /// <param name="centreGain">What each side gets of a source in the middle: <see cref="CentreGain"/>, or 1 where
    /// the device pans the mixer's own output again (raylib pans an audio stream as it pans a sound).</param>
    public Mixer(float cutFadeSeconds = DefaultCutFadeSeconds, bool makeSamplesAtOnce = false, float centreGain = CentreGain)
    {
        _centreGain = centreGain;
        _makeSamplesAtOnce = makeSamplesAtOnce;
        CutFadeSeconds = Math.Max(0f, cutFadeSeconds);
        _fadeLength = (int)MathF.Round(CutFadeSeconds * Rate);
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    public float CutFadeSeconds { get; }

    /// <summary>Voices sounding now, fading ones included (for tests and figures).</summary>
    public int ActiveVoices
    {
        get
        {
            lock (_gate) return _voices.Count(v => v.Active);
        }
    }

    /// <summary>Starts <paramref name="clip"/> from its beginning for <paramref name="owner"/>, cutting short what the owner played.</summary>
    public void Play(object owner, AudioClip clip, float volume, bool loop)
    {
        if (clip.SampleCount == 0) return;
        if (_makeSamplesAtOnce) _ = clip.Samples;
        else if (!clip.IsSynthesised) clip.SynthesiseInBackground();
        lock (_gate)
        {
            Release(owner);
            var v = FreeVoice();
            v.Owner = owner;
            v.Clip = clip;
            v.Samples = clip.IsSynthesised ? clip.Samples : null;
            v.Position = 0;
            v.Volume = v.Target = Math.Clamp(volume, 0f, 1f);
            v.Loop = loop;
            v.FadeLeft = 0;
            v.Ramped = 0;
            v.Active = true;
        }
    }

    public void Stop(object owner)
    {
        lock (_gate) Release(owner);
    }

    public void SetVolume(object owner, float volume)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
                if (v.Active && ReferenceEquals(v.Owner, owner)) v.Target = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <summary>Whether the owner's voice is still sounding (not fading out).</summary>
    public bool IsPlaying(object owner)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
                if (v.Active && ReferenceEquals(v.Owner, owner)) return true;
            return false;
        }
    }

    // The owner's voice, if any, stops being the owner's and fades out (or stops dead with no fade).
    private void Release(object owner)
    {
        foreach (var v in _voices)
        {
            if (!v.Active || !ReferenceEquals(v.Owner, owner)) continue;
            v.Owner = null;
            // Not heard yet (replaced in the same instant) or not made: nothing to fade.
            if (_fadeLength == 0 || v.Samples is null || v.Position == 0) v.Active = false;
            else v.FadeLeft = _fadeLength;
        }
    }

    private Voice FreeVoice()
    {
        Voice? quietest = null;
        foreach (var v in _voices)
        {
            if (!v.Active) return v;
            if (v.Owner is null && (quietest is null || v.FadeLeft < quietest.FadeLeft)) quietest = v;
        }
        // Every voice busy: the fading voice nearest its end, else the oldest voice slot.
        return quietest ?? _voices[0];
    }

    /// <summary>Writes the next <paramref name="output"/>.Length / 2 stereo frames (interleaved), replacing what was there.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / Channels;
        lock (_gate)
        {
            foreach (var v in _voices)
                if (v.Active) Mix(v, output, frames);
        }
    }

    private void Mix(Voice v, Span<float> output, int frames)
    {
        if (v.Samples is null && v.Clip is { IsSynthesised: true } made) v.Samples = made.Samples;
        var s = v.Samples;
        long length = v.Clip!.SampleCount;
        if (s is null)
        {
            // Still being made: time passes for it all the same.
            v.Position += frames;
            if (!v.Loop && v.Position >= length) v.Active = false;
            else if (v.Loop) v.Position %= length;
            if (v.Owner is null) v.Active = false;
            return;
        }
        for (int i = 0; i < frames; i++)
        {
            if (v.Position >= length)
            {
                if (!v.Loop) { v.Active = false; return; }
                v.Position = 0;
            }
            if (v.Volume != v.Target)
            {
                float d = v.Target - v.Volume;
                v.Volume = MathF.Abs(d) <= _glidePerSample ? v.Target : v.Volume + MathF.CopySign(_glidePerSample, d);
            }
            float gain = v.Volume * _centreGain;
            if (v.Ramped < StartRamp) gain *= ++v.Ramped / (float)StartRamp;
            if (v.FadeLeft > 0)
            {
                gain *= v.FadeLeft / (float)_fadeLength;
                if (--v.FadeLeft == 0) v.Active = false;
            }
            float x = s[v.Position++] * (gain / 32768f);
            output[2 * i] += x;
            output[2 * i + 1] += x;
            if (!v.Active) return;
        }
    }
}
