/*
 * Checks how cameras convert between screen and world, in which order they draw, and how a world
 * sprite ends up in a camera's pass. Scenes are built on a UiHarness, which supplies the runtime,
 * a canvas, simulated drags and the frame to inspect. Each test owns its harness and disposes of
 * it at the end. The expected numbers rest on a 1280 by 720 screen at 100 pixels to a unit.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// An orthographic size of 3.6 is half the visible height, so 7.2 units fill 720 pixels. The
    /// field of view is set in both modes but bears on the result only in perspective.
    /// </summary>
    private static Camera MakeCamera(UiHarness ui, bool orthographic, Vector3 position)
    {
        var o = new SceneObject(ui.Runtime, "camera");
        o.Node.Position = position;
        var camera = o.AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 3.6f;
        camera.FieldOfView = 60;
        return camera;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ScreenAndWorldPointsConvertBothWays(bool orthographic)
    {
        using var ui = new UiHarness();
        var camera = MakeCamera(ui, orthographic, new Vector3(1, 2, -10));

        // The z of a screen point is the distance in front of the camera: 10 units from z = -10
        // lands on the plane z = 0.
        var centre = camera.ScreenToWorldPoint(new Vector3(640, 360, 10));
        Assert.Equal(1f, centre.X, 4);
        Assert.Equal(2f, centre.Y, 4);
        Assert.Equal(0f, centre.Z, 4);

        // This point is 1.5 right of and 1.5 below the camera's axis, hence 150 pixels each way in
        // the orthographic case.
        var world = new Vector3(2.5f, 0.5f, 0);
        var screen = camera.WorldToScreenPoint(world);
        Assert.Equal(10f, screen.Z, 4);
        Assert.True(screen.X > 640 && screen.Y > 360);   // right of and below the centre (screen y grows downwards)
        // The screen point still carries its depth of 10, without which a perspective camera could
        // not find the way back to the same world point.
        var back = camera.ScreenToWorldPoint(screen);
        Assert.Equal(world.X, back.X, 3);
        Assert.Equal(world.Y, back.Y, 3);

        if (orthographic)
        {
            // 7.2 units span the 720 pixels of the screen's height.
            Assert.Equal(640 + 150, screen.X, 2);
            Assert.Equal(360 + 150, screen.Y, 2);
        }
    }

    [Fact]
    public void ADragStepMovesANodeByTheWorldDistanceOfThePressCamera()
    {
        using var ui = new UiHarness();
        var camera = MakeCamera(ui, true, new Vector3(0, 0, -10));
        // Giving the canvas a camera is what makes that camera arrive with the pointer events as
        // the press camera.
        ui.Canvas.TargetCamera = camera;
        var node = ui.Node("piece", new Vector2(100, 100));
        ui.Add<Image>(node);
        var mover = ui.Add<FollowDrag>(node);
        ui.Runner.Step();
        // Read after the first step, so that the difference taken later holds the drag alone.
        var start = node.Position;

        // The pointer goes 100 pixels right and 50 up, since screen y grows downwards while world
        // y grows upwards.
        ui.Drag(new Vector2(640, 360), new Vector2(740, 310));

        Assert.Same(camera, mover.Camera);
        var moved = node.Position - start;
        Assert.Equal(1f, moved.X, 3);     // 100 pixels at 100 pixels per unit
        Assert.Equal(0.5f, moved.Y, 3);   // 50 pixels up
        // The harness delivers the drag in four parts, so the distance above is the sum of four
        // separate moves.
        Assert.Equal(4, mover.Steps);
    }

    [Fact]
    public void CamerasDrawInDepthOrderAndOverlayCanvasesLast()
    {
        using var ui = new UiHarness();
        // The camera that must draw second is created first, so the order of passes has to come
        // from DrawOrder and not from creation.
        var late = MakeCamera(ui, true, new Vector3(0, 0, -10));
        late.DrawOrder = 5;
        var early = MakeCamera(ui, true, new Vector3(0, 0, -10));
        early.DrawOrder = -1;
        var worldCanvas = new SceneObject(ui.Runtime, "world", rectNode: true).AddComponent<Canvas>();
        worldCanvas.TargetCamera = late;
        var inWorld = ui.Add<Image>(ui.Node("inWorld", new Vector2(10, 10), parent: worldCanvas.RectNode));
        // Sits on the harness's own canvas, which has no target camera here, so its mesh belongs
        // in the overlay pass.
        var overlay = ui.Add<Image>(ui.Node("overlay", new Vector2(10, 10)));

        var frame = ui.Frame();

        Assert.Equal([early, late, FrameRenderer.For(ui.Runtime).Overlay], frame.Passes.Select(p => p.Camera));
        Assert.Contains(frame.Passes[1].Items, i => i.Mesh == inWorld.Mesh);
        Assert.Contains(frame.Passes[2].Items, i => i.Mesh == overlay.Mesh);
        // The early camera sees nothing: neither canvas is bound to it, yet it still gets a pass.
        Assert.Empty(frame.Passes[0].Items);
    }

    /// <summary>Moves its node along with each drag step, through the camera that delivered the press.</summary>
    private sealed class FollowDrag : Behaviour, IDragHandler
    {
        public Camera? Camera;
        public int Steps;

        public void OnDrag(PointerEvent e)
        {
            Camera = e.PressCamera;
            // Position less delta is where the pointer was at the previous drag step. Both points
            // are converted at the same depth, so their difference is a move across the view.
            var from = Camera!.ScreenToWorldPoint(new Vector3(e.Position - e.Delta, 0));
            var to = Camera.ScreenToWorldPoint(new Vector3(e.Position, 0));
            Node.Position += to - from;
            Steps++;
        }
    }
}

public class WorldSpriteTests
{
    [Fact]
    public void ASpriteIsDrawnByCamerasWhoseMaskTakesItsLayerAtItsNodesPlacement()
    {
        using var ui = new UiHarness();
        var camera = new SceneObject(ui.Runtime, "camera").AddComponent<Camera>();
        var blind = new SceneObject(ui.Runtime, "blind").AddComponent<Camera>();
        // This mask takes only layer 5, and the card is left on its default layer, so the camera's
        // pass must stay empty.
        blind.LayerMask = 1 << 5;
        var texture = new Engine.Assets.Texture(200, 100);
        var o = new SceneObject(ui.Runtime, "card");
        var sprite = o.AddComponent<WorldSprite>();
        // The 200 by 100 pixels become 2 by 1 units, and the pivot puts the mesh's origin in one
        // corner so that the turn below swings the whole card around it.
        sprite.Sprite = Engine.Assets.Sprite.Create(texture, new Rect(0, 0, 200, 100), new Vector2(0, 1));   // pivot at the bottom-left
        sprite.Color = new Color(1, 1, 1, 0.5f);
        o.Node.Position = new Vector3(3, 4, 0);
        o.Node.LocalEulerAngles = new Vector3(0, 0, 90);

        var frame = ui.Frame();
        var pass = frame.Passes.Single(p => p.Camera == camera);
        var item = Assert.Single(pass.Items);
        Assert.Empty(frame.Passes.Single(p => p.Camera == blind).Items);
        Assert.Same(texture, item.Texture);
        // 2 × 1 units from the pivot, turned a quarter about z: the top-right corner lands left of and above the pivot.
        var topRight = Vector3.Transform(item.Mesh.Vertices[1].Position, item.World);
        // Vertex 1 is the top-right corner at (2, 1). A quarter turn takes (x, y) to (-y, x),
        // giving (-1, 2), and the node's place at (3, 4) moves that to (2, 6).
        Assert.Equal(2f, item.Mesh.Vertices[1].Position.X, 4);
        Assert.Equal(1f, item.Mesh.Vertices[1].Position.Y, 4);
        Assert.Equal(3f - 1f, topRight.X, 3);
        Assert.Equal(4f + 2f, topRight.Y, 3);
        // Half of 255 is 127.5, which must be rounded up and not cut off.
        Assert.Equal(128, item.Mesh.Vertices[0].Color.A);
    }
}
