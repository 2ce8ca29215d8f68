/*
 * Makes Lua callbacks fail from three sources, a tween, a pointer listener and a host
 * notification, and checks the log after each. The constructor defines a global function, explode,
 * that fails at a known line, and the tests hook it up and then step the runner or raise the
 * event. They share one assertion on the message, the traceback and the number of entries.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Host.Tests.Infrastructure;
using LuaFramework;
using Scripting;

namespace Host.Tests.Script;

/// <summary>Errors inside script callbacks reach the log once, with the Lua traceback.</summary>
public class ScriptErrorTests : IDisposable
{
    readonly HostHarness _h = new();
    readonly LuaState _lua;

    public ScriptErrorTests()
    {
        _lua = new SceneObject(_h.Runtime, "vm").AddComponent<LuaManager>().lua!;
        _lua.Start(LuaWrapCompatible.LuaWrapStr);
        // The leading = makes Lua use the chunk name as written. The bad index is on the chunk's
        // third line, which is where the hall/boom.lua:3 in the assertion comes from.
        _lua.DoString("""
            function explode(what)
              local t = nil
              return t[what]
            end
            """, "=hall/boom.lua");
    }

    public void Dispose()
    {
        // OnPause is static and would outlive this test, leaving a callback into a VM whose
        // harness is gone, so it is cleared before the harness is disposed.
        KavrenFrame_NotificationToLua.OnPause = null;
        _h.Dispose();
    }

    /// <summary>
    /// Single fails on zero entries as well as on two, so it catches both a swallowed error and one
    /// logged at two levels.
    /// </summary>
    void AssertLoggedOnceWithTraceback()
    {
        var entries = _h.Log.Where(e => e.Message.Contains("attempt to index local 't'")).ToList();
        var entry = Assert.Single(entries);
        Assert.Contains("stack traceback:", entry.StackTrace);
        Assert.Contains("hall/boom.lua:3", entry.StackTrace);
    }

    [Fact]
    public void AFailingTweenCallbackIsLoggedWithItsTraceback()
    {
        _lua.SetGlobal("node", new SceneObject(_h.Runtime, "n").Node);
        _lua.DoString("TweenFacade.NoneTo(node, 0.1):OnComplete(function() explode('x') end)");
        // Four steps make 0.4 s for a 0.1 s tween. The spare frames would expose a callback that
        // keeps firing after it failed.
        for (var i = 0; i < 4; i++) _h.Runner.Step(0.1f);
        AssertLoggedOnceWithTraceback();
    }

    [Fact]
    public void AFailingListenerIsLoggedWithItsTraceback()
    {
        var canvas = new SceneObject(_h.Runtime, "Canvas", rectNode: true).AddComponent<Canvas>();
        var box = new SceneObject(_h.Runtime, "box", rectNode: true).RectNode!;
        box.SetParent(canvas.RectNode, keepWorld: false);
        box.SizeDelta = new Vector2(100, 100);
        box.SceneObject.AddComponent<Image>();
        _lua.SetGlobal("box", box);
        _lua.DoString("box.SceneObject:AddComponent('PointerEventListener').onDown = function() explode('y') end");
        _h.Runner.Step();
        // The point has to fall inside the 100 by 100 box. The move gets a frame of its own before
        // the button goes down.
        _h.Runtime.Input.QueuePointerMove(new Vector2(640, 360));
        _h.Runner.Step();
        _h.Runtime.Input.QueueButton(PointerButton.Left, true);
        _h.Runner.Step();
        AssertLoggedOnceWithTraceback();
    }

    [Fact]
    public void AFailingNotificationIsLoggedWithItsTracebackAndTheHostGoesOn()
    {
        _h.StartHost();
        // The handler belongs to the fixture's VM, yet the started host reaches it because OnPause
        // is static.
        _lua.DoString("NotificationToLua.OnPause = function() explode('z') end");
        _h.Runtime.SetApplicationPaused(true);
        AssertLoggedOnceWithTraceback();
    }
}
