/*
 * Sends pointer, physics and control events through the engine and checks what the Lua handlers
 * recorded. The constructor builds a Lua state and a canvas; Box adds hittable nodes to that
 * canvas and Pointer plays one frame of mouse input. Most tests let handlers append to a Lua table
 * named got and then join it, so one string proves both which handlers ran and in what order.
 * Handlers are attached through listener components, the two trigger utilities or the UIEvent
 * functions.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Host.Tests.Infrastructure;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

/// <summary>Pointer, contact and control events reaching Lua functions through the host's bridges.</summary>
public class EventBridgeTests : IDisposable
{
    readonly HostHarness _h = new();
    readonly LuaState _lua;
    readonly Canvas _canvas;

    public EventBridgeTests()
    {
        _lua = new SceneObject(_h.Runtime, "vm").AddComponent<LuaManager>().lua!;
        _lua.Start(LuaWrapCompatible.LuaWrapStr);
        _canvas = new SceneObject(_h.Runtime, "Canvas", rectNode: true).AddComponent<Canvas>();
        _h.Runner.Step();
    }

    public void Dispose() => _h.Dispose();

    object?[] Run(string code) => _lua.DoString(code);

    /// <summary>
    /// Makes a node with an Image under the given parent, or directly under the canvas when there
    /// is none. Each call also runs one frame, so tests that count frames or events should build
    /// their boxes first.
    /// </summary>
    RectNode Box(string name, Vector2 size, RectNode? parent = null)
    {
        var n = new SceneObject(_h.Runtime, name, rectNode: true).RectNode!;
        n.SetParent(parent ?? _canvas.RectNode, keepWorld: false);
        n.SizeDelta = size;
        n.SceneObject.AddComponent<Image>();
        // Drawn once, so that pointer events can hit it.
        _h.Runner.Step();
        return n;
    }

    /// <summary>
    /// Plays a single frame: the pointer moves first, then the left button goes down for true, up
    /// for false, or stays as it was for null. A click therefore takes two calls, one with true and
    /// one with false.
    /// </summary>
    void Pointer(Vector2 at, bool? down = null)
    {
        _h.Runtime.Input.QueuePointerMove(at);
        if (down is { } d) _h.Runtime.Input.QueueButton(PointerButton.Left, d);
        _h.Runner.Step();
    }

    /// <summary>
    /// Half of the 1280 by 720 screen, where a box with no offset of its own lies.
    /// </summary>
    static readonly Vector2 Centre = new(640, 360);

    [Fact]
    public void AssigningOnClickTwiceKeepsOneListenerWithTheSecondFunction()
    {
        _lua.SetGlobal("box", Box("box", new Vector2(200, 100)));
        // The second assignment must replace the first, so 'first' may not show up in got. The
        // handler receives the node and the event, whose x is the 640 of Centre.
        Run("""
            got = {}
            local l = box.SceneObject:AddComponent('PointerEventListener')
            l.onClick = function(node, e) got[#got + 1] = 'first' end
            l.onClick = function(node, e) got[#got + 1] = node.SceneObject.Name .. ':' .. e.Position.x end
            """);
        Pointer(Centre, true);
        Pointer(Centre, false);

        Assert.Equal("box:640", Run("return table.concat(got, ',')")[0]);
        // The handler lives in an OnClickFunc component, so assigning twice must reuse that
        // component and not add another.
        Assert.Single(((RectNode)_lua.GetGlobal("box")!).SceneObject.Components.OfType<OnClickFunc>());
    }

    [Fact]
    public void ClicksEndingADragOrOnANonInteractableButtonAreNotPassedOn()
    {
        var box = Box("box", new Vector2(300, 200));
        var button = box.SceneObject.AddComponent<Button>();
        _lua.SetGlobal("box", box);
        Run("""
            clicks, drags = 0, 0
            local l = box.SceneObject:AddComponent('PointerEventListener')
            l.onClick = function() clicks = clicks + 1 end
            l.onDrag = function() drags = drags + 1 end
            """);
        // The pointer moves 40 to the right, well inside the box, whose edge is 150 from the
        // centre. The release thus still hits the box, and only the drag keeps it from counting as
        // a click.
        Pointer(Centre, true);
        Pointer(Centre + new Vector2(40, 0));
        Pointer(Centre + new Vector2(40, 0), false);
        Assert.Equal(new object?[] { 0.0, 1.0 }, Run("return clicks, drags"));

        // The same click is played with the button off and then on. Only the second one counts,
        // which brings the total to 1, as the drag above added nothing.
        button.Interactable = false;
        Pointer(Centre, true);
        Pointer(Centre, false);
        button.Interactable = true;
        Pointer(Centre, true);
        Pointer(Centre, false);
        Assert.Equal(1.0, Run("return clicks")[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnMoveMakesTheNodeFollowThePointerThroughThePressingCamera(bool orthographic)
    {
        var camera = new SceneObject(_h.Runtime, "camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Node.Position = new Vector3(0, 0, -10);
        // With a target camera set, the canvas is seen through that camera, so pointer pixels have
        // to be converted to world distances that differ between the two projections.
        _canvas.TargetCamera = camera;
        var box = Box("box", new Vector2(200, 200));
        _h.Runner.Step();
        _lua.SetGlobal("box", box);
        Run("steps = {} box.SceneObject:AddComponent('PointerEventListener').onMove = function(node, e) steps[#steps + 1] = e.Delta.x end");
        // Positions are compared in screen pixels, so the same expected numbers hold for both
        // projections.
        var before = camera.WorldToScreenPoint(box.Position);

        // The moves go from 0 to 30 and then to 130, so the Delta.x values are 30 and 100 and the
        // box ends 130 right and 40 up. The release at the same point adds no further step.
        Pointer(Centre, true);
        Pointer(Centre + new Vector2(30, 0));
        Pointer(Centre + new Vector2(130, 40));
        Pointer(Centre + new Vector2(130, 40), false);

        var after = camera.WorldToScreenPoint(box.Position);
        Assert.Equal(130f, after.X - before.X, 1);
        Assert.Equal(40f, after.Y - before.Y, 1);
        Assert.Equal("30,100", Run("return table.concat(steps, ',')")[0]);
    }

    [Fact]
    public void TouchTriggerUtilityFiresItsFieldsFromEventsAndByHand()
    {
        var box = Box("box", new Vector2(200, 100));
        _lua.SetGlobal("box", box);
        // onClick gets a function wrapped by VoidDelegate and the others get plain ones, as both
        // forms must be accepted. A second Get must return the component that is already there, or
        // the handlers set on t would be missed.
        var same = Run("""
            got = {}
            local t = TouchTriggerUtility.Get(box)
            t.onClick = TouchTriggerUtility.VoidDelegate(function(go) got[#got + 1] = 'click:' .. go.Name end)
            t.onDown = function(go) got[#got + 1] = 'down' end
            t.onEnter = function(go) got[#got + 1] = 'enter' end
            return TouchTriggerUtility.Get(box) == t
            """);
        // Moving in without a button gives 'enter', the press gives 'down' and the release gives
        // the first 'click:box'. The call by hand adds the second; it passes nil as the event,
        // which works because the handler is given only the object.
        Pointer(Centre);
        Pointer(Centre, true);
        Pointer(Centre, false);
        Run("TouchTriggerUtility.Get(box):OnPointerClick(nil)");

        Assert.Equal(true, same[0]);
        Assert.Equal("enter,down,click:box,click:box", Run("return table.concat(got, ',')")[0]);
    }

    [Fact]
    public void ContactsReachTheCollisionFieldsWithBothObjects()
    {
        // Without gravity the 2D mover changes place only when the test sets its position.
        Physics2DWorld.For(_h.Runtime).Gravity = Vector2.Zero;
        var mover = new SceneObject(_h.Runtime, "mover");
        mover.AddComponent<BoxCollider2D>();
        mover.AddComponent<Body2D>();
        var wall = new SceneObject(_h.Runtime, "wall");
        wall.Node.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider2D>().IsTrigger = true;
        var ball = new SceneObject(_h.Runtime, "ball");
        ball.Node.Position = new Vector3(0, 5, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Body>();
        // The post stands 0.5 from the ball, so this 3D pair is in contact from the first frame.
        // The wall is 5 away from the mover and is reached only later.
        var post = new SceneObject(_h.Runtime, "post");
        post.Node.Position = new Vector3(0, 5.5f, 0);
        post.AddComponent<SphereCollider>();
        _lua.SetGlobal("mover", mover.Node);
        _lua.SetGlobal("ball", ball.Node);
        // note returns a new handler for each kind, which records the object that owns the
        // utility, then the one it met. For example, 'enter2D:mover>wall' means that mover's own
        // handler ran.
        var same = Run("""
            got = {}
            local function note(kind) return function(me, it) got[#got + 1] = kind .. ':' .. me.Name .. '>' .. it.Name end end
            local c = CollisionTriggerUtility.Get(mover)
            c.onTriggerEnter2D = CollisionTriggerUtility.VoidDelegate(note('enter2D'))
            c.onTriggerExit2D = note('exit2D')
            local b = CollisionTriggerUtility.Get(ball)
            b.onCollisionEnter = note('enter3D')
            return CollisionTriggerUtility.Get(mover) == c
            """);

        // The first frame reports only the ball and the post. The second comes after the mover is
        // put on the wall and gives the 2D enter; the third comes after it is moved to -5 and
        // gives the exit. This order is the one in the expected string.
        _h.Runner.Step(0.02f);
        mover.Node.Position = new Vector3(5, 0, 0);
        _h.Runner.Step(0.02f);
        mover.Node.Position = new Vector3(-5, 0, 0);
        _h.Runner.Step(0.02f);

        Assert.Equal(true, same[0]);
        Assert.Single(mover.Components.OfType<CollisionTriggerUtility>());
        Assert.Equal("enter3D:ball>post,enter2D:mover>wall,exit2D:mover>wall", Run("return table.concat(got, ',')")[0]);
    }

    [Fact]
    public void GetChildTransFindsChildrenByNumberAndFailsOnOtherNames()
    {
        var list = Box("list", new Vector2(10, 10));
        foreach (var name in new[] { "0", "1", "2" }) Box(name, Vector2.One, list);
        _lua.SetGlobal("list", list);
        // The number is matched against the names of the children, so 1 finds the child named "1".
        // A number with no child gives nil and not an error.
        var r = Run("return UIEvent.GetChildTrans(list, 1).SceneObject.Name, UIEvent.GetChildTrans(list, 7) == nil");
        Assert.Equal(new object?[] { "1", true }, r);

        // Child "1" is still in the list, yet the lookup now fails, because one name that is not a
        // number is enough to raise an error.
        Box("title", Vector2.One, list);
        var bad = Run("return pcall(UIEvent.GetChildTrans, list, 1)");
        Assert.Equal(false, bad[0]);
        Assert.Contains("\"title\"", (string)bad[1]!);
    }

    [Fact]
    public void ControlListenersCallTheScriptAndMissingControlsAreSkippedOrLogged()
    {
        var panel = Box("panel", new Vector2(300, 300));
        var toggle = panel.SceneObject.AddComponent<Toggle>();
        var bare = Box("bare", new Vector2(10, 10));
        _lua.SetGlobal("panel", panel);
        _lua.SetGlobal("bare", bare);
        // Listeners add up here, unlike the onClick field: both functions on the panel's toggle
        // must run, in the order they were added. The node without a toggle or slider is passed
        // over with no error line.
        Run("""
            got = {}
            UIEvent.AddToggleValueChange(panel, function(on) got[#got + 1] = tostring(on) end)
            UIEvent.AddToggleValueChange(panel, function(on) got[#got + 1] = 'again' end)
            UIEvent.AddToggleValueChange(bare, function() got[#got + 1] = 'never' end)
            UIEvent.AddSliderOnValueChange(bare, function() end)
            """);
        toggle.IsOn = !toggle.IsOn;
        // C# writes the flag as "True" or "False" and Lua's tostring in lower case, so the
        // expected text is lowered.
        Assert.Equal($"{toggle.IsOn.ToString().ToLowerInvariant()},again", Run("return table.concat(got, ',')")[0]);
        Assert.DoesNotContain(_h.Log, e => e.Message.Contains(" is error: "));

        // These calls log one line each when the control or the node is missing, and the chunk
        // runs on to its end.
        Run("""
            UIEvent.SetScrollRectHorizontalNormalizedPosition(bare, 0.5)
            UIEvent.SetScrollRectVerticalNormalizedPosition(bare, 0.5)
            UIEvent.SetVerticalLayoutGroupSpacing(bare, 4, 1)
            UIEvent.AddInputFieldOnValueChange(nil, function() end)
            """);
        var lines = _h.Messages.Where(m => m.Contains(" is error: ")).ToList();
        Assert.Equal(4, lines.Count);
        // The logged name is compared exactly as it is written, and for this function it differs
        // from the name the script calls.
        Assert.StartsWith("function SetScrollRectHhorizontalNormalizedPosition is error: ", lines[0]);
        Assert.StartsWith("function SetScrollRectVerticalNormalizedPosition is error: ", lines[1]);
        Assert.StartsWith("function SetVerticalLayoutGroupSpacing is error: ", lines[2]);
        Assert.StartsWith("function AddInputFieldOnValueChange is error: ", lines[3]);
        Assert.Contains("has no ScrollView", lines[0]);

        var vertical = panel.SceneObject.AddComponent<VerticalLayout>();
        var button = bare.SceneObject.AddComponent<Button>();
        // The last argument is the alignment as a number, and 4 arrives as MiddleCenter.
        Run("UIEvent.SetVerticalLayoutGroupSpacing(panel, 12, 4) UIEvent.BtnInteractable(bare, false)");
        Assert.Equal((12f, Alignment.MiddleCenter), (vertical.Spacing, vertical.ChildAlignment));
        Assert.False(button.Interactable);
        // The panel has no Button, and here that raises a Lua error where the setters above only
        // logged one.
        Assert.Equal(false, Run("return pcall(UIEvent.BtnInteractable, panel, true)")[0]);
    }
}
