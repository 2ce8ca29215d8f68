using System.Numerics;
using Engine.Assets;
using Engine.Desktop.Tests.Infrastructure;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Desktop.Tests;

/// <summary>Items are drawn in runs of one draw call each; a run must never change what covers what.</summary>
[Collection(WindowCollection.Name)]
public class DrawRunTests(TestWindow window)
{
    private static Texture Plain(Color color)
    {
        var t = new Texture(4, 4, color.ToString());
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, color);
        t.Apply();
        return t;
    }

    private static Graphic Place<T>(EngineRuntime rt, RectNode parent, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var o = new SceneObject(rt, typeof(T).Name, rectNode: true);
        o.RectNode!.SetParent(parent, keepWorld: false);
        o.RectNode.SizeDelta = size;
        o.RectNode.AnchoredPosition = position;
        return o.AddComponent<T>();
    }

    /// <summary>A mesh of more vertices than one run's 16-bit indices reach: a grid of tiny quads over its rectangle.</summary>
    private sealed class DenseGraphic : Graphic
    {
        protected override void PopulateMesh(MeshBuilder mesh)
        {
            var r = RectNode.Rect;
            const int side = 140;   // 19,600 quads, 78,400 vertices
            float w = r.Width / side, h = r.Height / side;
            var (cr, cg, cb, ca) = Color.ToBytes();
            var c = new Rgba32(cr, cg, cb, ca);
            for (int j = 0; j < side; j++)
                for (int i = 0; i < side; i++)
                    mesh.AddRect(r.XMin + i * w, r.YMin + j * h, r.XMin + (i + 1) * w, r.YMin + (j + 1) * h, c, Vector2.Zero, Vector2.One);
        }
    }

    [Fact]
    public void ItemsKeepTheirOrderAcrossTexturesClipsAndLargeMeshes()
    {
        Assert.True(Artifacts.NoDisplayReason() is null, Artifacts.NoDisplayReason());
        using var desktop = DesktopEngine.Open(window.Window, settings: new DesktopWindowOptions());
        var rt = desktop.Runtime;
        var root = new SceneObject(rt, "Canvas", rectNode: true);
        root.AddComponent<Canvas>();
        var canvas = root.RectNode!;
        Sprite red = Sprite.Create(Plain(Color.Red)), green = Sprite.Create(Plain(Color.Green));

        // Red, green over it, red again over both: merging the two reds into one call would hide the middle red.
        ((Image)Place<Image>(rt, canvas, new Vector2(-300, 0), new Vector2(200, 200))).Sprite = red;
        ((Image)Place<Image>(rt, canvas, new Vector2(-300, 0), new Vector2(120, 120))).Sprite = green;
        ((Image)Place<Image>(rt, canvas, new Vector2(-300, 0), new Vector2(40, 40))).Sprite = red;
        // A clipped red between two unclipped ones of the same texture: only its clipped part shows.
        var viewport = new SceneObject(rt, "Viewport", rectNode: true).RectNode!;
        viewport.SetParent(canvas, keepWorld: false);
        viewport.SizeDelta = new Vector2(60, 60);
        viewport.AnchoredPosition = new Vector2(0, 0);
        viewport.SceneObject.AddComponent<ClipToRect>();
        ((Image)Place<Image>(rt, viewport, Vector2.Zero, new Vector2(200, 200))).Sprite = red;
        ((Image)Place<Image>(rt, canvas, new Vector2(0, 150), new Vector2(40, 40))).Sprite = red;
        // A mesh too large for one run, under a small green square drawn after it.
        Place<DenseGraphic>(rt, canvas, new Vector2(300, 0), new Vector2(200, 200)).Color = Color.Blue;
        ((Image)Place<Image>(rt, canvas, new Vector2(300, 0), new Vector2(40, 40))).Sprite = green;
        for (int i = 0; i < 3; i++) rt.RunFrame();

        var shot = Png.Shot(desktop, "draw-runs.png");
        // Screen centre (640, 360) is the canvas's origin; y grows downwards on the screen.
        Assert.True(Png.Near(shot.GetPixel(340 - 80, 360), Color.Red));     // the first red, outside the green
        Assert.True(Png.Near(shot.GetPixel(340 - 40, 360), Color.Green));   // the green over it
        Assert.True(Png.Near(shot.GetPixel(340, 360), Color.Red));          // the last red over both
        Assert.True(Png.Near(shot.GetPixel(640, 360), Color.Red));          // inside the viewport
        Assert.True(Png.Near(shot.GetPixel(640 + 50, 360), Color.Black));   // clipped away beside it
        Assert.True(Png.Near(shot.GetPixel(640, 360 - 150), Color.Red));    // the unclipped red above
        Assert.True(Png.Near(shot.GetPixel(940 - 90, 360 - 90), Color.Blue)); // the large mesh, near its far corner
        Assert.True(Png.Near(shot.GetPixel(940 + 90, 360 + 90), Color.Blue));
        Assert.True(Png.Near(shot.GetPixel(940, 360), Color.Green));        // the square drawn after it
    }
}
