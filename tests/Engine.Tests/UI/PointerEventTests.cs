/*
 * Drives the pointer through queued input and checks which events reach which objects, and what a
 * raycast hits. Most tests attach an EventRecorder that appends "event:object" to a log, step
 * frames through the harness, then compare the log. Others ask the PointerDispatcher directly for
 * its hits. The harness screen is 1280 × 720, so (640, 360) is the centre of the canvas and of a
 * node placed without an offset.
 */
using System.Numerics;
using Engine.Tests.UI.Infrastructure;
using Engine.UI;

namespace Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Builds a 200 × 100 box covering x 540..740 and y 310..410 on the screen, with an image to be
    /// hit and a recorder to log events. It steps one frame so the box is in place before input
    /// arrives. The caller owns the harness and must dispose it, which the tests do with a using on
    /// the returned value.
    /// </summary>
    private static (UiHarness Ui, RectNode Node, List<string> Log) OneNode()
    {
        var ui = new UiHarness();
        var node = ui.Node("box", new Vector2(200, 100));
        ui.Add<Image>(node);
        var log = new List<string>();
        ui.Add<EventRecorder>(node).Log = log;
        ui.Runner.Step();
        return (ui, node, log);
    }

    [Fact]
    public void AClickIsEnterPressReleaseClickAndLeavingIsExit()
    {
        var (ui, node, log) = OneNode();
        using var _ = ui;
        ui.Click(new Vector2(640, 360));
        ui.MoveTo(new Vector2(10, 10));

        Assert.Equal(["enter:box", "press:box", "release:box", "click:box", "exit:box"], log);
    }

    [Fact]
    public void ADragBeginsPastTheThresholdStepsAndEndsWithoutAClick()
    {
        var (ui, node, log) = OneNode();
        using var _ = ui;
        var rec = node.SceneObject.GetComponent<EventRecorder>()!;
        ui.MoveTo(new Vector2(600, 360));
        ui.Press();
        ui.MoveTo(new Vector2(605, 360));   // within the threshold: no drag yet
        Assert.DoesNotContain("begin:box", log);
        // 20 pixels from the press point, which starts the drag; the expected log has both a begin
        // and a first drag for this move.
        ui.MoveTo(new Vector2(620, 360));
        ui.MoveTo(new Vector2(650, 370));
        ui.Release();                         // still over the node

        Assert.Equal(["enter:box", "press:box", "begin:box", "drag:box", "drag:box", "release:box", "end:box"], log);
        var steps = rec.Events.Where(e => e.What == "drag").ToList();
        // Delta counts from the previous pointer position, not from the press: 620 - 605 = 15,
        // although the press was at 600.
        Assert.Equal(new Vector2(15, 0), steps[0].Delta);
        Assert.Equal(new Vector2(30, 10), steps[1].Delta);
        Assert.All(steps, s => Assert.True(s.Dragging));
        Assert.All(steps, s => Assert.Equal(new Vector2(600, 360), s.PressPosition));
        // Index 1 is the press, since the enter event was recorded first.
        Assert.Same(ui.Canvas.EventCamera, rec.Events[1].PressCamera);
    }

    [Fact]
    public void AReleaseAwayFromThePressedNodeIsNoClick()
    {
        var (ui, node, log) = OneNode();
        using var _ = ui;
        // Centred 400 pixels left of the middle, at x 240, which is where the release will happen.
        var other = ui.Node("other", new Vector2(100, 100), new Vector2(-400, 0));
        ui.Add<Image>(other);
        ui.Add<EventRecorder>(other).Log = log;
        ui.Runner.Step();

        ui.MoveTo(new Vector2(640, 360));
        ui.Press();
        // The move and the release are queued together and handled in a single frame, so the
        // button goes up over the other node without a frame in between. The harness's MoveTo
        // would step after the move.
        ui.Runtime.Input.QueuePointerMove(new Vector2(240, 360));
        ui.Runtime.Input.QueueButton(PointerButton.Left, false);
        ui.Runner.Step();

        Assert.DoesNotContain("click:box", log);
        Assert.DoesNotContain("click:other", log);
        // The release still goes to the node that took the press, even though the pointer is
        // elsewhere.
        Assert.Contains("release:box", log);
    }

    [Fact]
    public void TheTopMostRaycastTargetTakesThePointer()
    {
        using var ui = new UiHarness();
        var back = ui.Node("back", new Vector2(300, 300));
        ui.Add<Image>(back);
        var front = ui.Node("front", new Vector2(100, 100));     // a later sibling draws over
        ui.Add<Image>(front);
        var child = ui.Node("child", new Vector2(50, 50), parent: back);   // under back, drawn before front
        ui.Add<Image>(child);
        // The last sibling and as large as back, so it would be the top hit if its RaycastTarget
        // were left on.
        var ghost = ui.Node("ghost", new Vector2(300, 300));
        ui.Add<Image>(ghost).RaycastTarget = false;
        ui.Runner.Step();
        var dispatcher = PointerDispatcher.For(ui.Runtime);

        Assert.Equal("front", dispatcher.RaycastTop(new Vector2(640, 360)).Target.Name);
        // Front to back: a child comes before its parent, but a later sibling of that parent comes
        // before both, although child was created after front.
        Assert.Equal(["front", "child", "back"], dispatcher.RaycastAll(new Vector2(640, 360)).Select(h => h.Target.Name));
        // 120 pixels left of the centre lies inside back, which reaches 150, but outside front
        // (50) and child (25).
        Assert.Equal("back", dispatcher.RaycastTop(new Vector2(520, 360)).Target.Name);

        front.SceneObject.SetActive(false);
        ui.Runner.Step();
        Assert.Equal("child", dispatcher.RaycastTop(new Vector2(640, 360)).Target.Name);
    }

    [Fact]
    public void HandlersAreFoundOnTheHitObjectOrItsAncestors()
    {
        using var ui = new UiHarness();
        var log = new List<string>();
        var panel = ui.Node("panel", new Vector2(300, 300));
        ui.Add<EventRecorder>(panel).Log = log;
        var icon = ui.Node("icon", new Vector2(50, 50), parent: panel);
        // The icon has an image but no handler, and the panel a handler but no image. The pointer
        // hits the icon, and the events are logged under the panel's name.
        ui.Add<Image>(icon);
        ui.Runner.Step();

        ui.Click(new Vector2(640, 360));

        Assert.Equal(["enter:panel", "press:panel", "release:panel", "click:panel"], log);
    }

    [Fact]
    public void MaskedAwayPartsAndHigherCanvasesDecideTheHit()
    {
        using var ui = new UiHarness();
        var view = ui.Node("view", new Vector2(100, 100));
        ui.Add<ClipToRect>(view);
        // Reaches 300 units either side of the centre, while the clipping view shows 50.
        var wide = ui.Node("wide", new Vector2(600, 100), parent: view);
        ui.Add<Image>(wide);
        ui.Runner.Step();
        var dispatcher = PointerDispatcher.For(ui.Runtime);
        Assert.Equal("wide", dispatcher.RaycastTop(new Vector2(640, 360)).Target.Name);
        // 160 pixels right of the centre is inside the wide image but beyond the view's edge, so
        // no hit remains.
        Assert.False(dispatcher.RaycastTop(new Vector2(800, 360)).IsValid);   // outside the mask

        // A second root canvas with a higher sort order, whose full-screen image must win over the
        // first canvas.
        var top = new SceneObject(ui.Runtime, "Popup", rectNode: true);
        var popup = top.AddComponent<Canvas>();
        popup.SortOrder = 5;
        var cover = ui.Node("cover", new Vector2(1280, 720), parent: top.RectNode);
        ui.Add<Image>(cover);
        ui.Runner.Step();
        Assert.Equal("cover", dispatcher.RaycastTop(new Vector2(640, 360)).Target.Name);
    }

    [Fact]
    public void OneTouchIsOnePointerThatExitsWhenLifted()
    {
        var (ui, node, log) = OneNode();
        using var _ = ui;
        ui.Runtime.Input.MultiTouchEnabled = false;
        ui.Runtime.Input.QueueTouch(1, new Vector2(640, 360), TouchPhase.Began);
        // The second finger also lands on the box, so if it were not ignored the log would hold
        // further events.
        ui.Runtime.Input.QueueTouch(2, new Vector2(650, 360), TouchPhase.Began);
        ui.Runner.Step();
        ui.Runtime.Input.QueueTouch(1, new Vector2(640, 360), TouchPhase.Ended);
        ui.Runner.Step();
        // One more frame after the lift, so that the exit is in the log by the time it is
        // compared.
        ui.Runner.Step();

        Assert.Equal(["enter:box", "press:box", "release:box", "click:box", "exit:box"], log);
    }
}
