/*
 * Checks the particle simulation alone, with no scene or renderer. Each test builds it from
 * settings and a seeded Random, steps it by hand and compares counts or one particle's state with
 * values worked out on paper.
 */
using System.Numerics;
using Engine.Particles;

namespace Engine.Tests.Particles;

public class ParticleSimulationTests
{
    [Fact]
    public void EmitsAtItsRateCarryingFractionsAndRemovesParticlesAtTheEndOfTheirLife()
    {
        var sim = new ParticleSimulation(new EmitterSettings { Rate = 25f, Lifetime = 1f }, new Random(1));
        for (int i = 0; i < 10; i++) sim.Step(0.03f); // 0.75 particles a step
        // Ten steps make 7.5 particles: seven are out, and the half is carried into the next step.
        Assert.Equal(7, sim.Count);
        // At 25 a second and a life of 1 s, about 25 are alive; the range allows one either way
        // for where the steps fall.
        for (int i = 0; i < 40; i++) sim.Step(0.03f);
        // 1.5 s in: only the last second's particles live
        Assert.InRange(sim.Count, 24, 26);
        // Emission goes off first, or the long step would bring new particles while the old ones
        // die.
        sim.Emitting = false;
        sim.Step(1.01f);
        Assert.Equal(0, sim.Count);
    }

    [Fact]
    public void ParticlesMoveWithTheirStartSpeedUnderGravityAndFade()
    {
        var settings = new EmitterSettings
        {
            Rate = 0f, Speed = 2f, SpreadAngle = 0f, Gravity = new Vector3(0f, -10f, 0f), Lifetime = 2f,
            StartColor = new Vector4(1f, 0.5f, 0f, 0.8f), StartSize = 3f,
        };
        var sim = new ParticleSimulation(settings, new Random(1));
        sim.Emit(1);
        // After step k the velocity is 2 - k, so y ends at (20 - 55) * 0.1 = -3.5.
        for (int i = 0; i < 10; i++) sim.Step(0.1f);
        Particle p = sim.Particles[0];
        // Velocity integrated before position, one step at a time: y = sum of (2 - 10 * 0.1 k) * 0.1
        Assert.Equal(2f - 5.5f, p.Position.Y, 3);
        Assert.Equal(0f, p.Position.X, 3);
        // One second of a 2 s life is half way, so alpha falls from 0.8 to 0.4.
        Assert.Equal(0.4f, p.Color.W, 3);
        Assert.Equal((1f, 0.5f, 3f), (p.Color.X, p.Color.Y, p.Size));
    }

    [Fact]
    public void EmissionStopsAtTheMaximum()
    {
        var sim = new ParticleSimulation(new EmitterSettings { Rate = 1000f, MaxParticles = 50, Lifetime = 10f }, new Random(1));
        // The rate would give 1000 particles in this step; the cap holds them at 50.
        sim.Step(1f);
        Assert.Equal(50, sim.Count);
    }
}
