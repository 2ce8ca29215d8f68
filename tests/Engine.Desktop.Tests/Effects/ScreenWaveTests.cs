/*
 * Draws a striped wall, takes a screenshot, adds the wave effect to the camera and takes another.
 * The two pictures are compared on a grid of sample points: the plain one must have straight
 * stripes, and the waved one must differ from it in more than a tenth of the points. The plain
 * shot has to come first, because the effect stays on the camera once added.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Desktop.Tests.Infrastructure;
using Engine.Effects;
using Engine.Rendering;

namespace Engine.Desktop.Tests.Effects;

[Collection(WindowCollection.Name)]
public class ScreenWaveTests(TestWindow window)
{
    [Fact]
    public void ScreenWaveOnACameraRipplesTheFrameOnItsWayToTheScreen()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions { Title = "screen wave" });
        var rt = desktop.Runtime;

        var cameraObject = new SceneObject(rt, "camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;

        // Vertical stripes, 16 pixels wide, filling the view.
        var stripes = new Texture(256, 16, "stripes");
        // x / 16 numbers the stripes, so columns 0 to 15 are white, 16 to 31 black, and so on.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 256; x++)
                stripes.SetPixel(x, y, (x / 16) % 2 == 0 ? Color.White : Color.Black);
        stripes.Apply();
        var wall = new SceneObject(rt, "wall");
        wall.Node.Position = new Vector3(0f, 0f, 10f);
        var renderer = wall.AddComponent<SkeletonRenderer>();
        renderer.Sprite = Sprite.Create(stripes);
        renderer.Size = new Vector2(20f, 12f);

        for (int i = 0; i < 3; i++) rt.RunFrame();
        var plain = Png.Shot(desktop, "screen-wave-off.png");

        // The effect sits on the camera's own object; the wall and its material stay as they were,
        // so any difference comes from the effect.
        var wave = cameraObject.AddComponent<ScreenEffect>();
        wave.Material = ScreenWaveShader.CreateMaterial(frequency: 20f, amplitude: 0.03f, speed: 3f);
        for (int i = 0; i < 3; i++) rt.RunFrame();
        var waved = Png.Shot(desktop, "screen-wave-on.png");

        Assert.Equal(plain.Width, waved.Width);
        // Without the effect every row is the same; the wave bends the stripes, so rows differ from the plain frame.
        int changed = 0, samples = 0;
        // A margin of 20 pixels keeps the samples off the borders of the picture.
        for (int y = 20; y < plain.Height - 20; y += 7)
        {
            for (int x = 20; x < plain.Width - 20; x += 5)
            {
                samples++;
                // Black and white differ by 1 in each channel, so a tolerance of 0.3 ignores
                // slight blending and counts a point that moved to the other colour.
                if (!Png.Near(plain.GetPixel(x, y), waved.GetPixel(x, y), 0.3f)) changed++;
            }
        }
        Assert.True(changed > samples / 10, $"only {changed} of {samples} sampled pixels changed");

        // The plain frame shows straight stripes: both colours, and every row like the middle one.
        int mid = plain.Height / 2, whites = 0, bent = 0;
        for (int x = 20; x < plain.Width - 20; x += 5)
        {
            var c = plain.GetPixel(x, mid);
            if (Png.Near(c, Color.White)) whites++;
            for (int y = 20; y < plain.Height - 20; y += 37)
                if (!Png.Near(plain.GetPixel(x, y), c, 0.3f)) bent++;
        }
        // At 1280 pixels wide the row has 248 samples, about half of them white. The range rejects
        // a frame that is all black or all white, for which the straightness check would pass too.
        Assert.InRange(whites, 40, 200);
        Assert.Equal(0, bent);
    }
}
