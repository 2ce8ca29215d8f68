using System.Numerics;

namespace Engine.Particles;

/// <summary>One live particle, in the emitter's space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds lived so far.</summary>
    public float Age;
    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;
    /// <summary>Red, green, blue, alpha in 0..1.</summary>
    public Vector4 Color;
    public float Size;
}

/// <summary>The settings an emitter runs by.</summary>
public sealed class EmitterSettings
{
    /// <summary>Particles emitted per second.</summary>
    public float Rate { get; set; } = 10f;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;
    /// <summary>Speed at emission, in units per second, along a random direction of the cone.</summary>
    public float Speed { get; set; } = 5f;
    /// <summary>Half-angle in degrees of the cone about the emitter's up axis (+Y); 180 emits in every direction.</summary>
    public float SpreadAngle { get; set; } = 25f;
    public Vector4 StartColor { get; set; } = Vector4.One;
    public float StartSize { get; set; } = 1f;
    /// <summary>Acceleration in units per second squared.</summary>
    public Vector3 Gravity { get; set; }
    /// <summary>Most particles alive at once; emission waits while it is reached.</summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>Fades the alpha to nothing over each particle's life.</summary>
    public bool FadeOut { get; set; } = true;
}

/// <summary>
/// The particles of one emitter, advanced in steps: emission at a steady rate (fractions carried over
/// between steps), motion under gravity, ageing and removal. Deterministic for a given random source.
/// </summary>
public sealed class ParticleSimulation
{
    private Particle[] _particles = new Particle[16];
    // Live particles are _particles[0.._count).
    private int _count;
    // Emission owed but not yet made, in particles; below 1.
    private float _owed;

    public ParticleSimulation(EmitterSettings settings, Random random)
    {
        Settings = settings;
        Random = random;
    }

    public EmitterSettings Settings { get; }
    public Random Random { get; set; }
    public bool Emitting { get; set; } = true;
    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Emits <paramref name="count"/> particles at once (limited by the maximum).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && _count < Settings.MaxParticles; i++) Spawn();
    }

    public void Clear()
    {
        _count = 0;
        _owed = 0f;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds.</summary>
    public void Step(float deltaTime)
    {
        if (deltaTime <= 0f) return;
        Vector3 gravity = Settings.Gravity;
        for (int i = 0; i < _count;)
        {
            ref Particle p = ref _particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            if (Settings.FadeOut) p.Color.W = Settings.StartColor.W * (1f - p.Age / p.Lifetime);
            i++;
        }
        if (!Emitting) return;
        _owed += Settings.Rate * deltaTime;
        int due = (int)_owed;
        _owed -= due;
        Emit(due);
    }

    private void Spawn()
    {
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        _particles[_count++] = new Particle
        {
            Position = Vector3.Zero,
            Velocity = RandomDirection() * Settings.Speed,
            Age = 0f,
            Lifetime = MathF.Max(1e-4f, Settings.Lifetime),
            Color = Settings.StartColor,
            Size = Settings.StartSize,
        };
    }

    // A direction inside the cone about +Y, uniform over the cone's cap.
    private Vector3 RandomDirection()
    {
        float spread = Math.Clamp(Settings.SpreadAngle, 0f, 180f) * MathF.PI / 180f;
        float cosMin = MathF.Cos(spread);
        float y = 1f - (float)Random.NextDouble() * (1f - cosMin);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float phi = (float)Random.NextDouble() * MathF.PI * 2f;
        return new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi));
    }
}
