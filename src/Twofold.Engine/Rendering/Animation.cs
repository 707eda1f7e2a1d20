namespace Twofold.Engine;

/// <summary>
/// Plays legacy clips: its default <see cref="clip"/> once from its first frame on (or when <see cref="Play()"/>
/// is called), and any clip added by name through <see cref="Play(string)"/>.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<(string name, AnimationClip clip)> _clips = new();
    private AnimationClip? _current;
    private float _t;
    private bool _playing;
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;
    public bool isPlaying => _playing;
    /// <summary>The clip playing or last played.</summary>
    public AnimationClip? current => _current;

    /// <summary>Adds a clip under a name; a clip already under that name is replaced.</summary>
    public void AddClip(AnimationClip added, string clipName)
    {
        ArgumentNullException.ThrowIfNull(added);
        for (int i = 0; i < _clips.Count; i++)
            if (_clips[i].name == clipName)
            {
                _clips[i] = (clipName, added);
                return;
            }
        _clips.Add((clipName, added));
    }

    /// <summary>The clip added under a name, else the default clip if it has that name, else null.</summary>
    public AnimationClip? GetClip(string clipName)
    {
        foreach (var (n, c) in _clips)
            if (n == clipName) return c;
        return clip is not null && clip.name == clipName ? clip : null;
    }

    public void Play() => Begin(clip);

    /// <summary>Plays the named clip from its start; an unknown name is logged and changes nothing.</summary>
    public bool Play(string clipName)
    {
        if (GetClip(clipName) is not { } c)
        {
            Log.Warning($"Animation on {name} has no clip \"{clipName}\"");
            return false;
        }
        Begin(c);
        return true;
    }

    public bool IsPlaying(string clipName) => _playing && _current is not null && GetClip(clipName) == _current;

    public void Stop() => _playing = false;

    private void Begin(AnimationClip? c)
    {
        _current = c;
        _t = 0;
        _playing = c is not null;
        Sample();
    }

    protected internal override void Start()
    {
        if (playAutomatically) Play();
    }

    protected internal override void Update()
    {
        if (!_playing || _current is null) return;
        _t += Time.deltaTime;
        if (_t >= _current.length)
        {
            _t = _current.length;
            _playing = false;
        }
        Sample();
    }

    private void Sample()
    {
        if (_current is null) return;
        var s = transform.localScale;
        var p = transform.localPosition;
        bool moved = false;
        // By index: a foreach over the interface would allocate an enumerator every frame of the animation.
        var curves = _current.Curves;
        for (int i = 0; i < curves.Count; i++)
        {
            var (prop, curve) = curves[i];
            float v = curve.Evaluate(_t);
            switch (prop)
            {
                case AnimatedProperty.LocalScaleX: s.X = v; break;
                case AnimatedProperty.LocalScaleY: s.Y = v; break;
                case AnimatedProperty.LocalScaleZ: s.Z = v; break;
                case AnimatedProperty.LocalPositionZ: p.Z = v; moved = true; break;
            }
        }
        transform.localScale = s;
        if (moved) transform.localPosition = p;
    }
}
