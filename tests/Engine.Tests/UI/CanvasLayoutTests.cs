/*
 * Checks where canvases and layout groups put their nodes, and in what order graphics are drawn. A
 * test builds a small tree in a harness, lets the runner make a step or a frame so that layout
 * takes place, then compares sizes, screen rectangles or mesh lists. Node positions are in canvas
 * units with y upwards, while screen rectangles are in pixels with y downwards; the canvas scale
 * links the two. Changes to nodes show up in these results only after the next step or frame.
 */
using System.Numerics;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasLayoutTests
{
    /// <summary>
    /// The reference is 1280 × 720, so a 2340 × 1080 screen has the ratios 1.828125 across and 1.5
    /// down. Blend goes from the width's ratio at 0 to the height's at 1, and half way gives their
    /// geometric mean, sqrt(1.828125 * 1.5) = 1.6559, not the plain average 1.664. ShowAll takes
    /// the smaller ratio and FillScreen the larger.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ReferenceFit.Blend, 0f, 1f)]
    [InlineData(2340, 1080, ReferenceFit.Blend, 0f, 1.828125f)]
    [InlineData(2340, 1080, ReferenceFit.Blend, 1f, 1.5f)]
    [InlineData(2340, 1080, ReferenceFit.Blend, 0.5f, 1.6559f)]
    [InlineData(2340, 1080, ReferenceFit.ShowAll, 0f, 1.5f)]
    [InlineData(2340, 1080, ReferenceFit.FillScreen, 0f, 1.828125f)]
    [InlineData(1024, 768, ReferenceFit.Blend, 0f, 0.8f)]
    [InlineData(1024, 768, ReferenceFit.Blend, 1f, 1.0666667f)]
    [InlineData(1024, 768, ReferenceFit.ShowAll, 0f, 0.8f)]
    public void ScalesTheReferenceResolutionToTheScreen(int width, int height, ReferenceFit mode, float match, float scale)
    {
        using var ui = new UiHarness(width, height);
        ui.Canvas.ReferenceFit = mode;
        ui.Canvas.WidthOrHeight = match;
        ui.Runner.Step();

        Assert.Equal(scale, ui.Canvas.Scale, 3);
        // One decimal is as close as the rounded scale allows: 1.6559 moves the expected width by
        // about 0.05.
        Assert.Equal(width / scale, ui.Root.Size.X, 1);
        Assert.Equal(height / scale, ui.Root.Size.Y, 1);
        // The canvas covers the screen exactly.
        var screen = Canvas.ScreenRect(ui.Root, ui.Canvas.EventCamera);
        Assert.Equal(0, screen.X, 2);
        Assert.Equal(0, screen.Y, 2);
        Assert.Equal(width, screen.Width, 1);
        Assert.Equal(height, screen.Height, 1);
    }

    [Fact]
    public void AnchorsPivotAndSizeDeltaPlaceNodesOnTheScaledScreen()
    {
        using var ui = new UiHarness(2340, 1080);
        ui.Canvas.WidthOrHeight = 1;   // 1.5 pixels per unit: the canvas is 1560 × 720 units
        // A bar along the top edge, 20 units in from each side, 100 units tall.
        var bar = ui.Node("bar", new Vector2(-40, 100));
        // Anchors on both top corners stretch the bar with its parent, so the -40 in its size is
        // taken off the canvas width: 1560 - 40 = 1520. The 100 is a plain height, as both anchors
        // have the same y.
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.Pivot = new Vector2(0.5f, 1);
        bar.AnchoredPosition = new Vector2(0, -10);
        // A corner button at the bottom right, pivot at its own corner.
        var corner = ui.Node("corner", new Vector2(80, 40));
        corner.AnchorMin = corner.AnchorMax = new Vector2(1, 0);
        corner.Pivot = new Vector2(1, 0);
        corner.AnchoredPosition = new Vector2(-10, 10);
        ui.Runner.Step();

        Assert.Equal(new Vector2(1520, 100), bar.Size);
        // In pixels: 20 units from the left are 30, 10 units below the top are 15, and 1520 × 100
        // units are 2280 × 150.
        var b = Canvas.ScreenRect(bar, ui.Canvas.EventCamera);
        Assert.Equal(30, b.X, 2);
        Assert.Equal(15, b.Y, 2);
        Assert.Equal(2280, b.Width, 2);
        Assert.Equal(150, b.Height, 2);
        var c = Canvas.ScreenRect(corner, ui.Canvas.EventCamera);
        // The 10 unit gaps become 15 pixels and the 80 × 40 button 120 × 60. The rectangle's
        // corner is its top left, so both the gap and the size come off the screen size.
        Assert.Equal(2340 - 15 - 120, c.X, 2);
        Assert.Equal(1080 - 15 - 60, c.Y, 2);
    }

    [Fact]
    public void FollowsTheScreenWhenItsSizeChanges()
    {
        using var ui = new UiHarness();
        var full = ui.Node("full", Vector2.Zero);
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        ui.Add<Image>(full);
        ui.Runner.Step();
        Assert.Equal(new Vector2(1280, 720), full.Size);

        // The smaller width ratio, 1024 / 1280 = 0.8, sets the scale; the height in units then
        // grows to 768 / 0.8 = 960.
        ui.Backend.ScreenWidth = 1024;
        ui.Backend.ScreenHeight = 768;
        ui.Runner.Step();
        Assert.Equal(0.8f, ui.Canvas.Scale, 4);
        Assert.Equal(new Vector2(1280, 960), full.Size);
        var mesh = full.SceneObject.GetComponent<Image>()!.Mesh;
        Assert.Equal(960 / 2f, mesh.Vertices[0].Position.Y, 2);   // the mesh was rebuilt for the new rectangle
    }

    /// <summary>
    /// Inside the padding there is room for 180 × 280. The column is 40 + 5 + 20 + 5 + 100 = 170
    /// tall and 50 wide, which leaves 130 across and 110 down. MiddleCenter takes half of each, 10
    /// + 65 = 75 and 10 + 55 = 65; LowerRight takes all of it, 140 and 120.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 10, 10)]
    [InlineData(Alignment.UpperCenter, 75, 10)]
    [InlineData(Alignment.MiddleCenter, 75, 65)]
    [InlineData(Alignment.LowerRight, 140, 120)]
    public void VerticalLayoutStacksChildrenWithPaddingSpacingAndAlignment(Alignment align, float left, float top)
    {
        using var ui = new UiHarness();
        var panel = ui.Node("panel", new Vector2(200, 300));
        var group = ui.Add<VerticalLayout>(panel);
        group.Padding = new Padding(10, 10, 10, 10);
        group.Spacing = 5;
        group.ChildAlignment = align;
        var a = ui.Node("a", new Vector2(50, 40), parent: panel);
        var b = ui.Node("b", new Vector2(30, 20), parent: panel);
        var hidden = ui.Node("hidden", new Vector2(30, 500), parent: panel);
        // At 500 units tall this child would upset every expected position if it were counted.
        hidden.SceneObject.SetActive(false);
        var c = ui.Node("c", new Vector2(50, 100), parent: panel);
        ui.Runner.Step();

        // From the panel's top-left corner, y downwards: a, then b 5 below it, then c; the inactive child takes no room.
        Assert.Equal(new Vector2(left, top), TopLeft(panel, a));
        Assert.Equal(top + 45, TopLeft(panel, b).Y, 3);
        Assert.Equal(top + 70, TopLeft(panel, c).Y, 3);
        // Relies on the order of the Alignment values, three to a row from left to right: the
        // remainder gives 0, 0.5 or 1 across. Each child is aligned by its own width, so b, 30
        // wide, has 150 to spare and starts at 85 when centred.
        float column = (int)align % 3 * 0.5f;
        Assert.Equal(10 + (180 - 30) * column, TopLeft(panel, b).X, 3);
    }

    [Fact]
    public void HorizontalLayoutCanSizeAndSpreadItsChildren()
    {
        using var ui = new UiHarness();
        var row = ui.Node("row", new Vector2(320, 100));
        var group = ui.Add<HorizontalLayout>(row);
        // The first two numbers are the sides and the last two the top and bottom, which leaves
        // 300 × 90 inside.
        group.Padding = new Padding(10, 10, 5, 5);
        group.Spacing = 10;
        group.SizeChildrenWidth = group.SizeChildrenHeight = true;
        group.SpreadChildrenWidth = group.SpreadChildrenHeight = true;
        var a = ui.Node("a", new Vector2(10, 10), parent: row);
        var b = ui.Node("b", new Vector2(10, 10), parent: row);
        ui.Add<LayoutSize>(b).PreferredWidth = 100;
        ui.Runner.Step();

        // 300 units inside less one gap is 290: a asks for nothing and b for 100, the 190 left over is shared.
        Assert.Equal(new Vector2(95, 90), a.Size);
        Assert.Equal(new Vector2(195, 90), b.Size);
        Assert.Equal(new Vector2(10, 5), TopLeft(row, a));
        // b starts after the padding, a's 95 and the gap: 10 + 95 + 10 = 115.
        Assert.Equal(new Vector2(115, 5), TopLeft(row, b));
        // The preferred width is what the children ask for, before any spare room is shared: both
        // side paddings, b's 100, nothing for a, and one gap.
        Assert.Equal(10 + 10 + 100 + 10, group.PreferredWidth, 3);
    }

    [Fact]
    public void AFitterSizesContentToItsLayout()
    {
        using var ui = new UiHarness();
        var content = ui.Node("content", new Vector2(200, 10));
        ui.Add<VerticalLayout>(content).Spacing = 4;
        // The fitter takes the height the layout prefers and replaces the 10 the node was made
        // with. Five rows have four gaps: 150 + 16 = 166.
        ui.Add<FitToContent>(content).FitHeight = true;
        for (int i = 0; i < 5; i++) ui.Node($"row{i}", new Vector2(200, 30), parent: content);
        ui.Runner.Step();
        Assert.Equal(5 * 30 + 4 * 4, content.Size.Y, 3);
    }

    [Fact]
    public void GraphicsDrawParentsBeforeChildrenAndSiblingsInOrder()
    {
        using var ui = new UiHarness();
        var back = ui.Add<Image>(ui.Node("back", new Vector2(300, 300)));
        var child = ui.Add<Image>(ui.Node("child", new Vector2(50, 50), parent: back.SceneObject.RectNode));
        var front = ui.Add<Image>(ui.Node("front", new Vector2(100, 100)));
        var hidden = ui.Add<Image>(ui.Node("hidden", new Vector2(100, 100)));
        hidden.SceneObject.SetActive(false);

        // The last pass of the frame holds the canvas's items, and their list order is the drawing
        // order, so later items cover earlier ones.
        var items = ui.Frame().Passes[^1].Items;
        Assert.Equal([back.Mesh, child.Mesh, front.Mesh], items.Select(i => i.Mesh));

        // Moving a node among its siblings takes its whole subtree along: child still follows
        // back.
        front.Node.SetAsFirstSibling();
        items = ui.Frame().Passes[^1].Items;
        Assert.Equal([front.Mesh, back.Mesh, child.Mesh], items.Select(i => i.Mesh));
        // A graphic that is not drawn has the index -1.
        Assert.Equal(-1, hidden.DrawIndex);
    }

    /// <summary>
    /// Gives the child's top-left corner measured from the parent's, with y downwards.
    /// LocalPosition places the child's pivot, and each Rect is relative to its own node's pivot,
    /// so the corners are added before the difference is taken. With centred pivots, a 50 × 40
    /// child at (0, 65) in a 200 × 300 parent gives 0 - 25 + 100 = 75 and 150 - (65 + 20) = 65.
    /// Rotation and scale are left out, so it suits only nodes without them.
    /// </summary>
    private static Vector2 TopLeft(RectNode parent, RectNode child)
    {
        var pr = parent.Rect;
        var r = child.Rect;
        var p = child.LocalPosition;
        return new Vector2(p.X + r.XMin - pr.XMin, pr.YMax - (p.Y + r.YMax));
    }
}

public class NestedCanvasTests
{
    [Fact]
    public void ACanvasInsideAnotherKeepsItsPlaceAndDrawsItsOwnTreeInItsOrder()
    {
        using var ui = new UiHarness(2340, 1080);
        var popupNode = ui.Node("popup", new Vector2(400, 200), new Vector2(100, 0));
        var popup = ui.Add<Canvas>(popupNode);
        // The popup comes before "outside" in the tree and would be drawn first; the sort order
        // turns that round.
        popup.SortOrder = 3;
        var inside = ui.Add<Image>(ui.Node("inside", new Vector2(50, 50), parent: popupNode));
        var outside = ui.Add<Image>(ui.Node("outside", new Vector2(50, 50)));
        var frame = ui.Frame();

        // A nested canvas keeps its node's own size instead of filling the screen, and takes scale
        // and camera from the canvas around it.
        Assert.Equal(new Vector2(400, 200), popupNode.Size);
        Assert.Equal(ui.Canvas.Scale, popup.Scale);
        Assert.Same(ui.Canvas, popup.Enclosing);
        Assert.Same(ui.Canvas.EventCamera, popup.EventCamera);
        var items = frame.Passes[^1].Items.Select(i => i.Mesh).ToList();
        Assert.True(items.IndexOf(inside.Mesh) > items.IndexOf(outside.Mesh));   // the higher order draws later
        // The pointer has to find graphics in the nested canvas as well, at the place where they
        // are drawn.
        Assert.Equal("inside", PointerDispatcher.For(ui.Runtime).RaycastTop(ui.ScreenCentre(inside.SceneObject.RectNode!)).Target.Name);

        // Under a canvas that a camera draws, the nested one is in that camera's pass too.
        var camera = new SceneObject(ui.Runtime, "camera").AddComponent<Engine.Rendering.Camera>();
        ui.Canvas.TargetCamera = camera;
        // Single also fails if the camera gets two passes.
        var cameraPass = ui.Frame().Passes.Single(p => p.Camera == camera);
        Assert.Contains(cameraPass.Items, i => i.Mesh == inside.Mesh);
    }

    [Fact]
    public void TheTreeWalkFollowsComponentsAsTheyComeAndGo()
    {
        using var ui = new UiHarness();
        var popupNode = ui.Node("popup", new Vector2(400, 200));
        var popup = ui.Add<Canvas>(popupNode);
        var inside = ui.Add<Image>(ui.Node("inside", new Vector2(50, 50), parent: popupNode));
        ui.Frame();
        // While the popup has its own canvas, its graphics belong to that one and not to the outer
        // list.
        Assert.DoesNotContain(inside, ui.Canvas.DrawnGraphics);

        // Without its own canvas the subtree is the outer canvas's again; a graphic added later is drawn, a removed one not.
        popup.DestroyNow();
        var late = ui.Add<Image>(popupNode);
        ui.Frame();
        // late sits on the parent node, so it is drawn before inside although it was added after
        // it.
        Assert.Equal([late, inside], ui.Canvas.DrawnGraphics);
        late.DestroyNow();
        ui.Frame();
        Assert.Equal([inside], ui.Canvas.DrawnGraphics);

        // The fitter is added before the layout it depends on, and still has to find it. The
        // layout's one child is 50 tall, which replaces the node's height of 200.
        var fitter = ui.Add<FitToContent>(popupNode);
        ui.Add<VerticalLayout>(popupNode);
        fitter.FitHeight = true;
        ui.Frame();
        Assert.Equal(50, popupNode.Size.Y, 3);
    }
}
