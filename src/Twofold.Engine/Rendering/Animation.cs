namespace Twofold.Engine;

/// <summary>Plays its clip once from its first frame on (or when <see cref="Play"/> is called).</summary>
public sealed class Animation : Component
{
    private float _t;
    private bool _playing;
    public AnimationClip? clip { get; set; }
    public bool playAutomatically { get; set; } = true;
    public bool isPlaying => _playing;

    public void Play()
    {
        _t = 0;
        _playing = clip is not null;
        Sample();
    }

    protected internal override void Start()
    {
        if (playAutomatically) Play();
    }

    protected internal override void Update()
    {
        if (!_playing || clip is null) return;
        _t += Time.deltaTime;
        if (_t >= clip.length)
        {
            _t = clip.length;
            _playing = false;
        }
        Sample();
    }

    private void Sample()
    {
        if (clip is null) return;
        var s = transform.localScale;
        var p = transform.localPosition;
        bool moved = false;
        // By index: a foreach over the interface would allocate an enumerator every frame of the animation.
        var curves = clip.Curves;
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
