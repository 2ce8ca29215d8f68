/*
 * Checks the tween shortcuts for graphics and materials in a running headless engine. Here the
 * runner's steps drive the tweens, so no test calls Update itself. Five steps cover half of a 1 s
 * tween, and each test's runner is disposed after it.
 */
using Engine.Assets;
using Engine.Tests.Infrastructure;
using Engine.Tweens;
using Engine.UI;

namespace Engine.Tests.Tweens;

public class VisualTweenTests : IDisposable
{
    private readonly HeadlessRunner _runner = TestEngine.Create(out _);

    public void Dispose() => _runner.Dispose();

    [Fact]
    public void GraphicAlphaAndColourReachTheirTargets()
    {
        var obj = new SceneObject(_runner.Runtime, "panel", rectNode: true);
        var image = obj.AddComponent<Image>();
        image.TweenAlpha(0.2f, 1f).SetEase(Ease.Linear);
        _runner.Steps(5);
        Assert.Equal(0.6f, image.Alpha, 3);

        // The alpha tween is only half way when this one is made, yet the colour ends with this
        // tween's own alpha of 1.
        image.TweenColor(new Color(1f, 0f, 0f, 1f), 0.5f).SetEase(Ease.Linear);
        _runner.Steps(10);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.Color);
    }

    [Fact]
    public void MaterialColourPropertyIsTweenedByName()
    {
        var material = new Material("particles");
        // Sets a known start of all zeros, so half way is simply half of the target colour.
        material.SetColor("_TintColor", new Color(0f, 0f, 0f, 0f));
        var engine = TweenEngine.For(_runner.Runtime);
        engine.TweenColor(material, "_TintColor", new Color(1f, 0.5f, 0f, 1f), 1f).SetEase(Ease.Linear);
        _runner.Steps(5);
        var c = material.GetColor("_TintColor");
        // R, G and A are rounded to hide float error; B goes from 0 to 0 and can be compared
        // exactly.
        Assert.Equal((0.5f, 0.25f, 0f, 0.5f), (MathF.Round(c.R, 3), MathF.Round(c.G, 3), c.B, MathF.Round(c.A, 3)));
        Assert.Equal(Color.White, material.Color); // other properties untouched
    }
}
