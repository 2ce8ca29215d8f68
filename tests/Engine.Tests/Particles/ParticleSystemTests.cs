/*
 * Checks the particle system as a scene component: how systems are listed under a node, what the
 * renderer draws for them, and when they begin to emit. Each test builds its objects in a fresh
 * headless runtime with 0.1 s frames. The drawing test reads the mesh from the first pass of the
 * last frame, which needs a camera in the scene.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Particles;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Particles;

public class ParticleSystemTests : IDisposable
{
    private readonly HeadlessRunner _runner = TestEngine.Create(out _);

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void ListingUnderANodeIncludesInactiveObjectsAndDisabledSystems()
    {
        var root = new SceneObject(_runner.Runtime, "root");
        var a = new SceneObject(_runner.Runtime, "a");
        a.Node.SetParent(root.Node);
        var hidden = new SceneObject(_runner.Runtime, "hidden");
        hidden.Node.SetParent(root.Node);
        var deep = new SceneObject(_runner.Runtime, "deep");
        deep.Node.SetParent(hidden.Node);
        var first = a.AddComponent<ParticleSystem>();
        var second = deep.AddComponent<ParticleSystem>();
        var third = root.AddComponent<ParticleSystem>();
        third.Enabled = false;
        hidden.SetActive(false);

        // The node's own system comes first, then its children depth first: root, a, and deep by
        // way of hidden. Neither the disabled system nor the inactive branch is skipped.
        Assert.Equal(new[] { third, first, second }, ParticleSystem.ListUnder(root.Node));
        Assert.Equal(new[] { second }, ParticleSystem.ListUnder(hidden.Node));
    }

    [Fact]
    public void RendererDrawsEveryParticleTintedByTheMaterial()
    {
        new SceneObject(_runner.Runtime, "camera").AddComponent<Camera>();
        var obj = new SceneObject(_runner.Runtime, "sparks");
        var system = obj.AddComponent<ParticleSystem>();
        system.Rate = 20f;
        system.Lifetime = 10f;
        system.StartColor = new Color(1f, 1f, 1f, 1f);
        // Fading would lower the alpha as particles age and upset the exact colour check below.
        system.FadeOut = false;
        system.StartSize = 0.5f;
        var renderer = obj.AddComponent<ParticleRenderer>();
        renderer.Material = new Material("particles");
        renderer.Material.SetColor(ParticleRenderer.TintProperty, new Color(1f, 0f, 0f, 0.5f));

        _runner.Steps(5); // 0.5 s at 20 a second

        // 0.5 s at 20 a second gives 10, and a life of 10 s means that none has died yet.
        Assert.Equal(10, system.ParticleCount);
        var item = Assert.Single(FrameRenderer.For(_runner.Runtime).LastFrame.Passes[0].Items);
        // Each particle is a quad of four vertices, so 10 particles make 40 in a single mesh.
        Assert.Equal(40, item.Mesh.VertexCount);
        // White start colour times the tint gives red, with alpha 0.5 * 255 = 127.5 stored as 128.
        Assert.Equal(new Rgba32(255, 0, 0, 128), item.Mesh.GetVertex(0).Color);
        Assert.Same(renderer.Material, item.Material);
        var v = item.Mesh.Vertices;
        // The first two vertices lie along the quad's horizontal edge, so their distance in x is
        // the particle size.
        Assert.Equal(0.5f, v[1].Position.X - v[0].Position.X, 4);

        // Clearing also removes the living particles; with none left, the renderer adds no item to
        // the pass.
        system.Stop(clear: true);
        _runner.Step();
        Assert.Empty(FrameRenderer.For(_runner.Runtime).LastFrame.Passes[0].Items);
    }

    [Fact]
    public void SystemWaitsForPlayWhenNotPlayingOnStart()
    {
        var obj = new SceneObject(_runner.Runtime, "later");
        var system = obj.AddComponent<ParticleSystem>();
        // Set before the first step, because a system left at its default would begin by itself.
        system.PlayOnStart = false;
        _runner.Steps(5);
        Assert.Equal(0, system.ParticleCount);
        system.Play();
        _runner.Steps(5);
        // Rate is never set here, so this count also depends on its default: 5 particles in 0.5 s.
        Assert.Equal(5, system.ParticleCount);
    }
}
