/*
 * Checks scrolling by normalized position, by dragging and by gliding, and the clipping of the
 * viewport. Make builds the same scene for each test with a chosen edge behaviour, and the tests
 * then move the pointer frame by frame and read the content's AnchoredPosition. The content can
 * travel 1000 - 300 = 700 units vertically and 400 - 200 = 200 horizontally. Screen y runs down
 * but UI y runs up, so dragging up the screen raises the content's Y.
 */
using System.Numerics;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    /// <summary>A 200 × 300 viewport at the screen's centre (y 210..510 on the screen) over 400 × 1000 of content, its top at the viewport's top.</summary>
    private static (UiHarness Ui, ScrollView View, RectNode Content) Make(ScrollEdges movement = ScrollEdges.Elastic)
    {
        var ui = new UiHarness();
        var viewport = ui.Node("viewport", new Vector2(200, 300));
        ui.Add<Image>(viewport);
        var content = ui.Node("content", new Vector2(400, 1000), parent: viewport);
        // Anchor and pivot both sit at the top left, so an AnchoredPosition of zero lines up the
        // top-left corners. The distances in the tests count from there: Y grows towards 700 as
        // the list scrolls down, and X falls towards -200 as it scrolls right.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var view = ui.Add<ScrollView>(viewport);
        view.Content = content;
        view.Edges = movement;
        ui.Runner.Step();
        return (ui, view, content);
    }

    [Fact]
    public void NormalizedPositionsRunFromBottomLeftToTopRight()
    {
        var (ui, view, content) = Make();
        using var _ = ui;
        Assert.Equal(1f, view.VerticalNormalizedPosition, 4);
        Assert.Equal(0f, view.HorizontalNormalizedPosition, 4);

        view.VerticalNormalizedPosition = 0;
        Assert.Equal(700f, content.AnchoredPosition.Y, 3);   // the content's bottom at the viewport's bottom
        view.HorizontalNormalizedPosition = 1;
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        view.NormalizedPosition = new Vector2(0.5f, 0.5f);
        // Half of each range: 200 / 2 to the left and 700 / 2 up.
        Assert.Equal(new Vector2(-100, 350), content.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), view.NormalizedPosition);
    }

    [Fact]
    public void DraggingMovesTheContentWithThePointerAndReportsIt()
    {
        var (ui, view, content) = Make(ScrollEdges.Stop);
        using var _ = ui;
        // Without gliding the content rests where the drag left it, so exact positions can be
        // compared.
        view.Glide = false;
        var reported = new List<Vector2>();
        view.OnValueChanged.AddListener(reported.Add);

        ui.Drag(new Vector2(640, 450), new Vector2(640, 250));   // up by 200 pixels
        // The content follows the full 200 pixels from the press point; the drag threshold takes
        // nothing off.
        Assert.Equal(200f, content.AnchoredPosition.Y, 3);
        Assert.Equal(1 - 200f / 700, view.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(reported);
        Assert.Equal(view.NormalizedPosition.Y, reported[^1].Y, 3);

        // The pointer goes down 250 pixels but the content has just 200 to return, so Stop holds
        // it at 0.
        ui.Drag(new Vector2(640, 250), new Vector2(640, 500));   // down past the top: clamped
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void ADragPastTheEdgeGivesWayAndSpringsBack()
    {
        var (ui, view, content) = Make(ScrollEdges.Elastic);
        using var _ = ui;
        ui.MoveTo(new Vector2(640, 300));
        ui.Press();
        for (int i = 1; i <= 4; i++) ui.MoveTo(new Vector2(640, 300 + 50 * i));   // pull down 200 pixels past the top
        // Following the pointer fully would give -200.
        Assert.InRange(content.AnchoredPosition.Y, -199f, -1f);   // it gives way, but less than the pointer moved
        ui.Release();
        // 60 frames of 0.02 seconds, or 1.2 seconds for the spring to settle to within the
        // tolerance.
        ui.Runner.Steps(60);
        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void ReleasedContentGlidesOnAndSlowsDown()
    {
        var (ui, view, content) = Make(ScrollEdges.Stop);
        using var _ = ui;
        ui.MoveTo(new Vector2(640, 500));
        ui.Press();
        // Five moves of 30 pixels up the screen, one per frame, give the content an upward
        // velocity to keep at release.
        for (int i = 1; i <= 5; i++) ui.MoveTo(new Vector2(640, 500 - 30 * i));
        ui.Release();
        float atRelease = content.AnchoredPosition.Y;
        Assert.True(view.Velocity.Y > 0);
        ui.Runner.Steps(5);
        Assert.True(content.AnchoredPosition.Y > atRelease);
        // 12 seconds, long enough for the velocity to reach exactly zero. The position must still
        // lie within the scroll range, whose end is 700.
        ui.Runner.Steps(600);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, atRelease, 700f);
    }

    [Fact]
    public void ADragThatStartsOnAButtonInTheListScrollsWithoutClickingIt()
    {
        var (ui, view, content) = Make(ScrollEdges.Stop);
        using var _ = ui;
        view.Glide = false;
        var buttonNode = ui.Node("entry", new Vector2(200, 200), parent: content);
        buttonNode.AnchorMin = buttonNode.AnchorMax = new Vector2(0, 1);
        buttonNode.Pivot = new Vector2(0, 1);
        buttonNode.AnchoredPosition = Vector2.Zero;   // the top of the list: y 210..410 on the screen
        ui.Add<Image>(buttonNode);
        var button = ui.Add<Button>(buttonNode);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Runner.Step();

        // Presses on the entry and drags up 100 pixels, which the scroll view must take as a
        // scroll and not as a click.
        ui.Drag(new Vector2(600, 300), new Vector2(600, 200));
        Assert.Equal(0, clicks);
        Assert.Equal(100f, content.AnchoredPosition.Y, 3);
        Assert.False(button.IsPointerDown);   // the drag took the pointer over and released the button

        // The entry has moved up to y 110..310, and the viewport starts at 210, so y 280 is on its
        // visible part.
        ui.Click(new Vector2(600, 280));      // the part of the entry still in view
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TheViewportClipsWhatIsDrawnAndHit()
    {
        var (ui, view, content) = Make();
        using var _ = ui;
        var item = ui.Add<Image>(ui.Node("item", new Vector2(400, 100), parent: content));
        var frame = ui.Frame();
        // The draw item is found by its mesh; Single also fails if the mesh was drawn more than
        // once.
        var drawn = frame.Passes[^1].Items.Single(i => i.Mesh == item.Mesh);
        Assert.True(drawn.Clipped);
        // The clip is the viewport in screen pixels from the top left: 640 - 100 = 540 and 360 -
        // 150 = 210.
        Assert.Equal(540, drawn.Clip.X, 2);
        Assert.Equal(210, drawn.Clip.Y, 2);
        Assert.Equal(200, drawn.Clip.Width, 2);
        Assert.Equal(300, drawn.Clip.Height, 2);
        Assert.False(PointerDispatcher.For(ui.Runtime).RaycastTop(new Vector2(800, 360)).IsValid);
    }
}
