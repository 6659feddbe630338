using System.Numerics;

namespace Quillmoor.Engine.UI;

/// <summary>One live particle, in canvas units; <see cref="rotation"/> in degrees.</summary>
public struct Particle
{
    public Vector2 position, velocity;
    public float size, rotation, angularVelocity;
    public Color color;
    public float age, lifetime;
    internal float startSize;
    internal Color startColor;
}

/// <summary>
/// A small emitter. <see cref="Play"/> throws <see cref="burstCount"/> particles from the object's position
/// (and keeps emitting <see cref="emissionRate"/> a second until <see cref="Stop"/>); each flies at about
/// <see cref="startSpeed"/> within <see cref="spread"/> degrees of <see cref="direction"/>, falls with
/// <see cref="gravity"/>, shrinks towards <see cref="endSize"/> and fades out over its <see cref="lifetime"/>.
/// Live particles stay where they were thrown when the emitter moves. The renderer draws every entry of
/// <see cref="particles"/> with <see cref="sprite"/> (a plain square without one), tinted by the particle's
/// colour, the graphic's colour and the alpha of the groups above; give the emitter an object of its own, as
/// only the first graphic of an object is drawn. Particles run on game time; hiding the emitter clears them.
/// </summary>
public sealed class ParticleSystem : Graphic
{
    public Sprite? sprite;
    public Color startColor = Color.white;
    public float startSize = 16f;
    /// <summary>Canvas units per second.</summary>
    public float startSpeed = 200f;
    /// <summary>Share by which speed and size vary between particles (0 for none).</summary>
    public float variation = 0.5f;
    public float lifetime = 0.6f;
    public int burstCount = 10;
    /// <summary>Particles a second while playing, after the burst.</summary>
    public float emissionRate;
    /// <summary>Canvas units per second squared, pulling down.</summary>
    public float gravity;
    /// <summary>Degrees; 90 throws upwards.</summary>
    public float direction = 90f;
    /// <summary>Width of the cone in degrees; 360 throws every way.</summary>
    public float spread = 360f;
    /// <summary>Size at the end of a particle's life, as a share of its start size.</summary>
    public float endSize = 1f;
    public bool fadeOut = true;
    /// <summary>Degrees per second, at most, either way.</summary>
    public float spin;
    public int maxParticles = 500;

    private readonly List<Particle> _particles = new();
    private bool _emitting;
    private float _emitDebt;
    private int _emitted;

    public IReadOnlyList<Particle> particles => _particles;
    public int particleCount => _particles.Count;
    public bool isEmitting => _emitting;
    public bool isPlaying => _emitting || _particles.Count > 0;

    public ParticleSystem() { raycastTarget = false; }

    public void Play()
    {
        Emit(burstCount);
        _emitting = emissionRate > 0;
        _emitDebt = 0;
    }

    /// <summary>Stops emitting; the particles in flight live out their lives.</summary>
    public void Stop() => _emitting = false;

    public void Clear() => _particles.Clear();

    public void Emit(int count)
    {
        var origin = transform.position;
        for (int i = 0; i < count && _particles.Count < maxParticles; i++)
        {
            // Spread by low-discrepancy sequences, not random draws: decoration must not move the seeded
            // draws the boards depend on.
            int n = ++_emitted;
            float a = Fraction(n * 0.6180339887f), b = Fraction(n * 0.7548776662f), c = Fraction(n * 0.5698402910f);
            float angle = (direction + (a - 0.5f) * spread) * MathF.PI / 180f;
            float speed = startSpeed * (1 - variation * b);
            float size = startSize * (1 - variation * 0.5f * c);
            _particles.Add(new Particle
            {
                position = new Vector2(origin.X, origin.Y),
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                size = size,
                startSize = size,
                rotation = a * 360f,
                angularVelocity = (c * 2 - 1) * spin,
                color = startColor,
                startColor = startColor,
                lifetime = MathF.Max(lifetime, 1e-3f),
            });
        }
    }

    private static float Fraction(float x) => x - MathF.Floor(x);

    protected override void OnDisable()
    {
        _particles.Clear();
        _emitting = false;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            float k = p.age / p.lifetime;
            p.size = p.startSize * (1 + (endSize - 1) * k);
            p.color = fadeOut ? p.startColor.WithAlpha(p.startColor.a * (1 - k)) : p.startColor;
            _particles[i] = p;
        }
        if (_emitting)
        {
            _emitDebt += emissionRate * dt;
            int n = (int)_emitDebt;
            _emitDebt -= n;
            Emit(n);
        }
    }
}
