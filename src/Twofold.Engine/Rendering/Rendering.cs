using System.Numerics;

namespace Twofold.Engine;

public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Yellow = new(1, 235f / 255f, 4f / 255f);
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}

/// <summary>What a surface looks like: a colour and, for cubes, the text drawn on every face or an icon.</summary>
public sealed class Material(string name, Color color)
{
    public string name { get; } = name;
    public Color color { get; set; } = color;
    /// <summary>Text on every face (a cube's number); null for none.</summary>
    public string? Text { get; init; }
    public Color TextColor { get; init; } = Color.White;
    /// <summary>An icon instead of text, by name ("star", "bolt", "gift"...); the desktop draws it.</summary>
    public string? Icon { get; init; }
    /// <summary>Drawn without lighting (lines, trails, stripes).</summary>
    public bool Unlit { get; init; }
}

/// <summary>A picture for a sprite display: a number label by default.</summary>
public sealed class Sprite(string name, string text, Color color)
{
    public string name { get; } = name;
    public string Text { get; } = text;
    public Color color { get; } = color;
}

public enum MeshKind { Cube, Bomb, Heart, Slab }

/// <summary>Draws the object's mesh with its material at the object's world pose and scale.</summary>
public sealed class Renderer : Component
{
    public MeshKind mesh { get; set; } = MeshKind.Cube;
    public Material? material { get; set; }
    /// <summary>Mesh size before the object's scale.</summary>
    public Vector3 size { get; set; } = Vector3.One;
    public bool visible { get; set; } = true;
    /// <summary>Text on every face, overriding the material's (several values may share one material).</summary>
    public string? text { get; set; }
}

/// <summary>A straight strip between two world points.</summary>
public sealed class LineRenderer : Component
{
    private readonly Vector3[] _points = new Vector3[2];
    public int positionCount => 2;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; } = 1f;
    public Material? material { get; set; }
    public void SetPosition(int index, Vector3 p) => _points[index] = p;
    public Vector3 GetPosition(int index) => _points[index];
}

/// <summary>A fading ribbon behind a moving object: keeps its recent world positions.</summary>
public sealed class TrailRenderer : Component
{
    private readonly List<(Vector3 p, float t)> _points = new();
    public float time { get; set; } = 5f;
    public float startWidth { get; set; } = 1f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public Material? material { get; set; }
    public IReadOnlyList<(Vector3 p, float t)> Points => _points;

    protected internal override void Start() => _points.Add((transform.position, Time.time));

    protected internal override void Update()
    {
        var now = Time.time;
        var p = transform.position;
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].p, p) > 1e-4f) _points.Add((p, now));
        int drop = 0;
        while (drop < _points.Count - 1 && now - _points[drop].t > time) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
    }
}

/// <summary>Shows a sprite facing the camera at the object's position.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite { get; set; }
    public float size { get; set; } = 1f;
}

/// <summary>
/// A burst of particles from the object's position, simulated here and drawn by the desktop.
/// Uses its own random source so effects never disturb the game's draws.
/// </summary>
public sealed class ParticleBurst : Component
{
    public struct Particle
    {
        public Vector3 Position, Velocity;
        public float Age, Life, Size;
        public Color Color;
    }

    private static readonly System.Random Sparks = new(7);
    private Particle[] _particles = Array.Empty<Particle>();

    public int count { get; set; } = 24;
    public float speed { get; set; } = 4f;
    public float lifetime { get; set; } = 0.8f;
    public float particleSize { get; set; } = 0.18f;
    public float gravityScale { get; set; } = 0.6f;
    public Color[] colors { get; set; } = { Color.White };
    /// <summary>Upward bias of the burst (0 round, 1 a fountain).</summary>
    public float upward { get; set; } = 0.4f;
    public ReadOnlySpan<Particle> Particles => _particles;

    protected internal override void Start()
    {
        _particles = new Particle[Math.Max(0, count)];
        var origin = transform.position;
        for (int i = 0; i < _particles.Length; i++)
        {
            var dir = new Vector3((float)Sparks.NextDouble() * 2 - 1, (float)Sparks.NextDouble() * 2 - 1 + upward, (float)Sparks.NextDouble() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * speed * (0.5f + (float)Sparks.NextDouble() * 0.5f),
                Life = lifetime * (0.6f + (float)Sparks.NextDouble() * 0.4f),
                Size = particleSize * (0.6f + (float)Sparks.NextDouble() * 0.8f),
                Color = colors[i % colors.Length],
            };
        }
        Destroy(gameObject, lifetime + 0.05f);
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        var g = new Vector3(0, -9.81f * gravityScale, 0);
        for (int i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            p.Velocity += g * dt;
            p.Velocity *= 1f - Math.Min(1f, 1.5f * dt);
            p.Position += p.Velocity * dt;
        }
    }
}

/// <summary>A linear curve through keys (time, value).</summary>
public sealed class AnimationCurve(params (float time, float value)[] keys)
{
    public IReadOnlyList<(float time, float value)> Keys { get; } = keys;

    public float Evaluate(float t)
    {
        if (Keys.Count == 0) return 0;
        if (t <= Keys[0].time) return Keys[0].value;
        for (int i = 1; i < Keys.Count; i++)
        {
            var (t1, v1) = Keys[i];
            if (t <= t1)
            {
                var (t0, v0) = Keys[i - 1];
                float u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
                return v0 + (v1 - v0) * u;
            }
        }
        return Keys[^1].value;
    }

    public float Length => Keys.Count == 0 ? 0 : Keys[^1].time;
}

public enum AnimatedProperty { LocalScaleX, LocalScaleY, LocalScaleZ, LocalPositionZ }

/// <summary>A legacy animation clip: linear curves on local scale and local position z.</summary>
public sealed class AnimationClip(string name, params (AnimatedProperty property, AnimationCurve curve)[] curves)
{
    public string name { get; } = name;
    public IReadOnlyList<(AnimatedProperty property, AnimationCurve curve)> Curves { get; } = curves;
    public float length => Curves.Count == 0 ? 0 : Curves.Max(c => c.curve.Length);
}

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
        foreach (var (prop, curve) in clip.Curves)
        {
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
