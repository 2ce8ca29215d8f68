/*
 * Checks the components that fit scene objects to the screen, by setting a fake screen size,
 * running frames and reading back the resulting scales and collider sizes. Build assembles one
 * object per scaler, and each test then drives the shared runner, which reads its screen size from
 * the same backend object the tests change. The scalers act when a frame runs, so every assertion
 * comes after a Step. In these cases a 1280 × 720 screen leaves the sizes as they were, and the
 * other expected factors are ratios against that shape.
 */
using System.Numerics;
using Engine;
using Engine.Particles;
using Engine.Physics;
using LuaFramework;

namespace Host.Tests.Presentation;

public sealed class ScreenFitTests : IDisposable
{
    /// <summary>
    /// Held in a field because the tests change the screen size on this object while the runner is
    /// using it.
    /// </summary>
    readonly NullGraphicsBackend _screen = new();
    readonly HeadlessRunner _runner;

    public ScreenFitTests() => _runner = new HeadlessRunner(new EngineOptions { Graphics = _screen, EchoLogToConsole = false }, 0.02f);

    public void Dispose() => _runner.Dispose();

    sealed record Fitted(SceneObject Transform, SceneObject Node, SceneObject Panel, BoxCollider2D Collider, SceneObject Particle);

    Fitted Build()
    {
        // The X and Y scale is 2 rather than 1, so a scaler that assigned its factor instead of
        // multiplying the recorded scale would give a wrong result. Z stays 1.
        SceneObject With<T>(string name) where T : Component, new()
        {
            var o = new SceneObject(_runner.Runtime, name);
            o.Node.LocalScale = new Vector3(2, 2, 1);
            o.AddComponent<T>();
            return o;
        }
        var collider = new SceneObject(_runner.Runtime, "collider");
        var box = collider.AddComponent<BoxCollider2D>();
        // The size is set before the scaler is added, so 100 × 50 is what the scaler finds as its
        // starting value.
        box.Size = new Vector2(100, 50);
        collider.AddComponent<ScaleCollider2D2Canvas>();
        var effects = new SceneObject(_runner.Runtime, "effects");
        var particle = new SceneObject(_runner.Runtime, "sparks");
        // With keepWorld false and the scale set afterwards, the particle's local scale is exactly
        // 3, whatever the parent's is. The scaler sits on the parent and has to reach this child.
        particle.Node.SetParent(effects.Node, keepWorld: false);
        particle.Node.LocalScale = new Vector3(3, 3, 3);
        particle.AddComponent<ParticleSystem>();
        particle.SetActive(false);   // inactive systems are scaled too
        effects.AddComponent<UIParticleScale>();
        return new Fitted(With<ScaleTransform2Canvas>("transform"), With<ScaleNode2Canva>("node"), With<ScalePanel2Canvas>("panel"), box, particle);
    }

    // Factors of the recorded scale (2) and collider (100 × 50), and of the particle's scale (3).
    [Theory]
    [InlineData(2340, 1080, 1.21875, 1, 1.21875, 100, 41.0256, 1)]
    [InlineData(1024, 768, 1, 1.33333, 1.33333, 75, 50, 0.75)]
    [InlineData(1280, 720, 1, 1, 1, 100, 50, 1)]
    public void ScalersFitTheScreenAtStart(int width, int height, double transform, double node, double panel, double colliderX, double colliderY, double particle)
    {
        _screen.ScreenWidth = width;
        _screen.ScreenHeight = height;
        // For 2340 × 1080 the aspect is 2.16667, which over 1280/720 = 1.77778 gives 1.21875; the
        // collider's height becomes 50 / 1.21875 = 41.0256. For 1024 × 768 the ratio is 0.75, so
        // the width becomes 75 and the node factor is 1 / 0.75 = 1.33333.
        var f = Build();
        _runner.Step();

        Assert.Equal(2 * transform, f.Transform.Node.LocalScale.X, 3);
        // The recorded Z is 1, so the plain factor is expected here: this scaler changes Z along
        // with X.
        Assert.Equal(1 * transform, f.Transform.Node.LocalScale.Z, 3);
        Assert.Equal(2 * node, f.Node.Node.LocalScale.Y, 3);
        Assert.Equal(2 * panel, f.Panel.Node.LocalScale.X, 3);
        Assert.Equal(colliderX, f.Collider.Size.X, 3);
        Assert.Equal(colliderY, f.Collider.Size.Y, 3);
        Assert.Equal(3 * particle, f.Particle.Node.LocalScale.X, 3);
    }

    [Fact]
    public void ScalersApplyAgainFromTheRecordedValuesWhenTheScreenChanges()
    {
        var f = Build();
        _runner.Step();
        f.Transform.Node.LocalScale = new Vector3(5, 5, 5);   // overwritten at the next change

        _screen.ScreenWidth = 2340;
        _screen.ScreenHeight = 1080;
        _runner.Step();
        Assert.Equal(2 * 1.21875, f.Transform.Node.LocalScale.X, 3);
        Assert.Equal(41.0256, f.Collider.Size.Y, 3);

        _screen.ScreenWidth = 1024;
        _screen.ScreenHeight = 768;
        _runner.Step();
        // The factor is 1 on this screen, so the recorded 2 comes back. Scaling the current value
        // would have kept the 5 or the 2.4375 of the wide screen.
        Assert.Equal(2, f.Transform.Node.LocalScale.X, 3);
        Assert.Equal(75, f.Collider.Size.X, 3);
        Assert.Equal(50, f.Collider.Size.Y, 3);
        // The recorded 3 times 0.75, reached although the particle object is inactive.
        Assert.Equal(2.25, f.Particle.Node.LocalScale.X, 3);
    }

    [Fact]
    public void APanelNarrowerThanItsBackgroundFitsTheBackgroundsWidth()
    {
        _screen.ScreenWidth = 1280;
        _screen.ScreenHeight = 1024;   // 1.25, narrower than a 1600 × 1000 background
        var o = new SceneObject(_runner.Runtime, "panel");
        var panel = o.AddComponent<ScalePanel2Canvas>();
        panel.BgResolution_Width = 1600;
        panel.BgResolution_Height = 1000;
        _runner.Step();
        // Works out as 0.72 × 1.42222 = 1.024, on an object whose scale the test leaves at its
        // default.
        Assert.Equal(720.0 / 1000 * (1280.0 * 1024) / (720.0 * 1280), o.Node.LocalScale.X, 4);
    }

    [Fact]
    public void AColliderScalerWithoutABoxColliderFailsAtStartAndTheFrameGoesOn()
    {
        var log = new List<LogEntry>();
        _runner.Runtime.Log.MessageReceived += log.Add;
        new SceneObject(_runner.Runtime, "bare").AddComponent<ScaleCollider2D2Canvas>();
        // The second frame shows that the exception was caught and logged rather than thrown out
        // of the runner.
        _runner.Steps(2);
        Assert.Contains(log, e => e.Severity == LogSeverity.Exception && e.Message.Contains("needs a BoxCollider2D"));
    }
}
