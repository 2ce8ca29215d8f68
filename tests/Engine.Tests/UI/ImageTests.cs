/*
 * Checks the vertices that an image builds for its sprite, once in sliced and once in simple mode.
 * A test puts an image on a node of a headless canvas, changes a property, then steps one frame so
 * that the mesh is rebuilt before it is read. Positions are relative to the node's centre, with y
 * up.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests
{
    /// <summary>A 40 × 40 sprite with 10-pixel borders, in the top-left corner of an 80 × 80 texture.</summary>
    private static Sprite Framed() =>
        Sprite.Create(new Texture(80, 80), new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));

    [Fact]
    public void ASlicedImageKeepsItsBordersAndStretchesTheRest()
    {
        using var ui = new UiHarness();
        var image = ui.Add<Image>(ui.Node("panel", new Vector2(200, 100)));
        image.Sprite = Framed();
        image.Type = ImageType.Sliced;
        ui.Runner.Step();

        var v = image.Mesh.Vertices;
        // Nine cells of a 3 × 3 grid, each with four vertices of its own.
        Assert.Equal(9 * 4, v.Length);
        var xs = v.ToArray().Select(x => x.Position.X).Distinct().Order().ToArray();
        var ys = v.ToArray().Select(x => x.Position.Y).Distinct().Order().ToArray();
        // The 200-unit width gives edges at ±100, and the 10-unit borders put the inner cuts at
        // ±90.
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
        Assert.Equal([-50f, -40f, 40f, 50f], ys);
        var us = v.ToArray().Select(x => x.Uv0.X).Distinct().Order().ToArray();
        Assert.Equal([0f, 0.125f, 0.375f, 0.5f], us);   // the sprite's 0, 10, 30 and 40 pixels of 80

        image.DrawCentre = false;
        ui.Runner.Step();
        // Without the centre cell the eight border cells remain.
        Assert.Equal(8 * 4, image.Mesh.VertexCount);

        // Smaller than its borders: they shrink in proportion and the middle goes.
        image.SceneObject.RectNode!.SizeDelta = new Vector2(10, 10);
        ui.Runner.Step();
        var small = image.Mesh.Vertices.ToArray().Select(x => x.Position.X).Distinct().Order().ToArray();
        // Two 10-unit borders need 20 units but have 10, so each shrinks to 5 and they meet at 0.
        Assert.Equal([-5f, 0f, 5f], small);
    }

    [Fact]
    public void ASimpleImageCoversItsRectangleOrKeepsTheSpritesShape()
    {
        using var ui = new UiHarness();
        var image = ui.Add<Image>(ui.Node("picture", new Vector2(200, 100)));
        image.Sprite = Framed();
        ui.Runner.Step();
        Assert.Equal(new Vector3(-100, 50, 0), image.Mesh.Vertices[0].Position);
        Assert.Equal(new Vector2(0.5f, 0.5f), image.Mesh.Vertices[2].Uv0);

        image.KeepAspect = true;
        ui.Runner.Step();
        // The square sprite takes the shorter side, 100, so its left edge moves from -100 to -50.
        Assert.Equal(new Vector3(-50, 50, 0), image.Mesh.Vertices[0].Position);   // a square, centred

        image.SizeToSprite();
        Assert.Equal(new Vector2(40, 40), image.SceneObject.RectNode!.Size);
    }
}
