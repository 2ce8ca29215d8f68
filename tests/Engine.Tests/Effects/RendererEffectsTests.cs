/*
 * Checks that skeleton tints, material colours and camera effects end up in the frame the renderer
 * recorded. The constructor adds one camera to a headless runtime; the drawing tests add
 * components, step the runner and then inspect the first pass of the last frame. The
 * colour-by-name test needs no frame and talks to the renderer directly.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Effects;
using Engine.Rendering;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Effects;

public class RendererEffectsTests : IDisposable
{
    private readonly HeadlessRunner _runner = TestEngine.Create(out _);
    private readonly Camera _camera;

    public RendererEffectsTests()
    {
        _camera = new SceneObject(_runner.Runtime, "camera").AddComponent<Camera>();
    }

    public void Dispose() => _runner.Dispose();

    /// <summary>
    /// Looked up again on each read, so it gives the latest frame's pass; read it after stepping.
    /// </summary>
    private RenderPass CameraPass => FrameRenderer.For(_runner.Runtime).LastFrame.Passes[0];

    [Fact]
    public void SkeletonTintReachesTheVerticesItsRendererDraws()
    {
        var obj = new SceneObject(_runner.Runtime, "dragon");
        var skeleton = obj.AddComponent<Skeleton>();
        var renderer = obj.AddComponent<SkeletonRenderer>();
        renderer.Material = new Material("skin") { Color = new Color(1f, 1f, 1f, 0.5f) };
        skeleton.Tint = new Color(0f, 1f, 0f, 1f);
        _runner.Step();
        var item = Assert.Single(CameraPass.Items);
        // White times the green tint gives green, and the material's alpha of 0.5 * 255 = 127.5 is
        // stored as 128.
        Assert.Equal(new Rgba32(0, 255, 0, 128), item.Mesh.GetVertex(0).Color);
    }

    [Fact]
    public void RendererReadsAndWritesMaterialColoursByName()
    {
        var renderer = new SceneObject(_runner.Runtime, "r").AddComponent<SkeletonRenderer>();
        // With no material there is nowhere to store a colour: the set reports false and the get
        // falls back to white.
        Assert.False(renderer.SetColor("_TintColor", Color.Red));
        Assert.Equal(Color.White, renderer.GetColor("_TintColor"));
        renderer.Material = new Material("m");
        Assert.True(renderer.SetColor("_TintColor", Color.Red));
        Assert.Equal(Color.Red, renderer.Material.GetColor("_TintColor"));
    }

    [Fact]
    public void ScreenEffectsJoinTheirCamerasPassInOrderWithTheTimeSet()
    {
        var wave = _camera.SceneObject.AddComponent<ScreenEffect>();
        wave.Material = ScreenWaveShader.CreateMaterial(40f, 0.01f, 3f);
        var second = _camera.SceneObject.AddComponent<ScreenEffect>();
        second.Material = new Material("grey");
        var off = _camera.SceneObject.AddComponent<ScreenEffect>();
        off.Material = new Material("off");
        // A disabled effect must leave no trace, so its material is missing from the expected list
        // below.
        off.Enabled = false;
        _runner.Steps(3);

        Assert.Equal(new[] { wave.Material, second.Material }, CameraPass.PostEffects);
        // The effect's time property has to hold the game time of the frame just drawn, with no
        // tolerance.
        Assert.Equal(_runner.Runtime.Time.GameTime, wave.Material.GetFloat(ScreenEffect.TimeProperty));
        Assert.Equal(40f, wave.Material.GetFloat("_Frequency"));
        Assert.Contains("_Amplitude", wave.Material.Shader!.FragmentSource);
        // The overlay pass has no camera effects.
        Assert.Empty(FrameRenderer.For(_runner.Runtime).LastFrame.Passes[^1].PostEffects);
    }
}
