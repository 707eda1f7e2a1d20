/*
 * Start fills the particle array once from the object's position and schedules the object's
 * destruction; Update then ages and moves the particles every frame. Count, speed, colours and the
 * other launch settings are read only in Start, while gravityScale is read each frame.
 */
using System.Numerics;

namespace Twofold.Engine;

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

    /// <summary>
    /// Shared by all bursts, so each burst's pattern depends on how many draws came before it.
    /// </summary>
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
            // A near-zero vector has no reliable direction to normalise, so it becomes straight
            // up.
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            // With the defaults, speed falls between 2 and 4 and life between 0.48 and 0.8
            // seconds. Colours repeat in order, so the array needs at least one entry when count
            // is positive.
            _particles[i] = new Particle
            {
                Position = origin,
                Velocity = dir * speed * (0.5f + (float)Sparks.NextDouble() * 0.5f),
                Life = lifetime * (0.6f + (float)Sparks.NextDouble() * 0.4f),
                Size = particleSize * (0.6f + (float)Sparks.NextDouble() * 0.8f),
                Color = colors[i % colors.Length],
            };
        }
        // No life exceeds lifetime, so the whole object goes just after the last particle expires.
        Destroy(gameObject, lifetime + 0.05f);
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        var g = new Vector3(0, -9.81f * gravityScale, 0);
        for (int i = 0; i < _particles.Length; i++)
        {
            // Particle is a struct; without ref the changes would go to a copy.
            ref var p = ref _particles[i];
            p.Age += dt;
            p.Velocity += g * dt;
            // Drag: a 0.02 s frame keeps 97% of the velocity. The cap stops a long frame from
            // reversing it.
            p.Velocity *= 1f - Math.Min(1f, 1.5f * dt);
            p.Position += p.Velocity * dt;
        }
    }
}
