using System.Numerics;

namespace Engine.Particles;

/// <summary>
/// An emitter of particles in its node's space: a steady rate, a lifetime, a start speed along a cone
/// about the node's up axis, a start colour and size, and gravity. It advances with game time after the
/// started hooks of each frame; <see cref="ParticleRenderer"/> draws it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private readonly EmitterSettings _settings = new();
    private ParticleSimulation? _simulation;
    // Set by Play and Stop; until then PlayOnStart decides.
    private bool? _playing;

    /// <summary>Emits from the start (default true); otherwise waits for <see cref="Play"/>.</summary>
    public bool PlayOnStart { get; set; } = true;

    public float Rate { get => _settings.Rate; set => _settings.Rate = Math.Max(0f, value); }
    public float Lifetime { get => _settings.Lifetime; set => _settings.Lifetime = Math.Max(0f, value); }
    public float Speed { get => _settings.Speed; set => _settings.Speed = value; }
    /// <summary>Half-angle in degrees of the emission cone about the node's up axis.</summary>
    public float SpreadAngle { get => _settings.SpreadAngle; set => _settings.SpreadAngle = value; }
    public Color StartColor { get => Color.FromVector4(_settings.StartColor); set => _settings.StartColor = value.ToVector4(); }
    public float StartSize { get => _settings.StartSize; set => _settings.StartSize = value; }
    /// <summary>Acceleration in node units per second squared.</summary>
    public Vector3 Gravity { get => _settings.Gravity; set => _settings.Gravity = value; }
    public int MaxParticles { get => _settings.MaxParticles; set => _settings.MaxParticles = Math.Max(0, value); }
    /// <summary>Fades each particle's alpha to nothing over its life.</summary>
    public bool FadeOut { get => _settings.FadeOut; set => _settings.FadeOut = value; }

    public bool IsPlaying => _playing ?? PlayOnStart;

    public int ParticleCount => _simulation?.Count ?? 0;

    /// <summary>The live particles, in the node's space.</summary>
    public ReadOnlySpan<Particle> Particles => _simulation is null ? ReadOnlySpan<Particle>.Empty : _simulation.Particles;

    public void Play() => _playing = true;

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too, otherwise they live out their lives.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => _simulation?.Clear();

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count) => Simulation.Emit(count);

    /// <summary>
    /// All particle systems in <paramref name="node"/> and its descendants, those of inactive objects and
    /// disabled ones included, depth first in sibling order.
    /// </summary>
    public static List<ParticleSystem> ListUnder(Node node) => node.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    private ParticleSimulation Simulation =>
        _simulation ??= new ParticleSimulation(_settings, new Random(Runtime.Random.Range(0, int.MaxValue)));

    protected internal override void OnFrame()
    {
        var sim = Simulation;
        sim.Emitting = IsPlaying;
        sim.Step(Runtime.Time.DeltaTime);
    }
}
