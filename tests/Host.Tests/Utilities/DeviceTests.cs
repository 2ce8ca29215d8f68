/*
 * Covers the LuaFramework.Util calls that touch the device, scene objects, memory and script
 * functions. Each test opens a ScriptedHost, runs Lua through Run, or through Try when the outcome
 * of a protected call matters, and compares the returned values with the state of the harness
 * runtime. Lua numbers come back as doubles, which is why the expected values are written as 0d or
 * 3d.
 */
using Engine;
using Engine.Effects;
using Host.Tests.Infrastructure;

namespace Host.Tests.Utilities;

public class DeviceTests
{
    [Fact]
    public void PlatformVibrationAndConstants()
    {
        using var s = new ScriptedHost();
        // Platforms other than Windows and macOS, Linux among them, report UNKNOWN.
        var expected = OperatingSystem.IsWindows() ? "WIN32" : OperatingSystem.IsMacOS() ? "OSX" : "UNKNOWN";
        var r = s.Run("""
            local U = LuaFramework.Util
            U.Vibrate() U.Vibrate()
            return U.GetPlatform(), U.CheckRuntimeFile(), U.CheckEnvironment()
            """);
        Assert.Equal([expected, 0d, true], r);
        Assert.Equal(2, s.Harness.Runtime.Device.VibrationCount);
    }

    [Fact]
    public void AFailingVibrationIsLoggedNotRaised()
    {
        using var s = new ScriptedHost();
        // The subscriber throws inside the vibration request. Try must still return true, and the
        // failure must show up as a single plain log line: the text followed by 22 dots.
        s.Harness.Runtime.Device.VibrationRequested += () => throw new InvalidOperationException("no motor");
        s.Harness.Log.Clear();
        Assert.Equal(true, s.Try("LuaFramework.Util.Vibrate()")[0]);
        var line = Assert.Single(s.Harness.Log);
        Assert.Equal(("震动出错" + new string('.', 22), LogSeverity.Plain), (line.Message, line.Severity));
    }

    [Fact]
    public void ClearChildDestroysChildrenAtOnceOrAtTheEndOfTheFrame()
    {
        using var s = new ScriptedHost();
        // Without the flag the children are destroyed at the end of the frame, so later still
        // counts 3. With true the count is 0 at once and the grandchild goes with its parent. The
        // calls also show that a node, a scene object and nil are accepted, and that the parent
        // itself survives.
        var r = s.Run("""
            local U = LuaFramework.Util
            local function family(name)
                local parent = Engine.SceneObject.New(name)
                for i = 1, 3 do Engine.SceneObject.New(name .. i).Node:SetParent(parent.Node) end
                return parent
            end
            later, now = family("later"), family("now")
            local grandchild = Engine.SceneObject.New("grandchild")
            grandchild.Node:SetParent(now.Node:GetChild(0))
            U.ClearChild(later.Node)
            U.ClearChild(now, true)
            U.ClearChild(nil)
            return later.Node.ChildCount, now.Node.ChildCount, U.UObjectDestroyed(grandchild), U.UObjectDestroyed(later)
            """);
        Assert.Equal([3d, 0d, true, false], r);
        s.Harness.Runner.Step();
        Assert.Equal(0d, s.Run("return later.Node.ChildCount")[0]);
    }

    [Fact]
    public void UObjectDestroyedFollowsTheEngineObject()
    {
        using var s = new ScriptedHost();
        // nil counts as destroyed, while a value that isn't an engine object, such as a string,
        // does not.
        var r = s.Run("""
            local U = LuaFramework.Util
            local so = Engine.SceneObject.New("x")
            local node = so.Node
            local before = U.UObjectDestroyed(so)
            so:DestroyNow()
            return before, U.UObjectDestroyed(so), U.UObjectDestroyed(nil), U.UObjectDestroyed("text")
            """);
        Assert.Equal([false, true, true, false], r);
    }

    [Fact]
    public void SetSkeletonColorTintsFromEightBitChannels()
    {
        using var s = new ScriptedHost();
        var figure = new SceneObject(s.Harness.Runtime, "figure");
        var skeleton = figure.AddComponent<Skeleton>();
        s.Lua.SetGlobal("figure", figure);

        s.Run("LuaFramework.Util.SetSkeletonColor(figure, {r = 255, g = 51, b = 0, a = 128})");
        Assert.Equal(Color.FromBytes(255, 51, 0, 128), skeleton.Tint);
        // Out of range channels are clamped: 300 becomes 255 and -4 becomes 0. This call passes a
        // node and a Color, the one above a scene object and a plain table.
        s.Run("LuaFramework.Util.SetSkeletonColor(figure.Node, Color.New(300, -4, 102, 255))");
        Assert.Equal(Color.FromBytes(255, 0, 102, 255), skeleton.Tint);

        // An object without a Skeleton raises an error that carries its name, so the script can
        // tell which one was wrong.
        var bare = s.Try("LuaFramework.Util.SetSkeletonColor(Engine.SceneObject.New('bare'), {r = 1, g = 1, b = 1, a = 1})");
        Assert.Equal(false, bare[0]);
        Assert.Contains("\"bare\" has no skeletal animation", (string)bare[1]!);
    }

    [Fact]
    public void ClearMemoryCollectsTheScriptVm()
    {
        using var s = new ScriptedHost();
        // collectgarbage("count") answers in KiB. Freeing 20000 small tables must win back over
        // 500 KiB, about 26 bytes per table, a low bar that still fails if no collection happens.
        var r = s.Run("""
            local U = LuaFramework.Util
            garbage = {}
            for i = 1, 20000 do garbage[i] = { i } end
            garbage = nil
            local before = collectgarbage("count")
            U.ClearMemory()
            U.UnloadUnusedAssets()
            return before - collectgarbage("count")
            """);
        Assert.True((double)r[0]! > 500, $"the VM freed {r[0]} KiB");
    }

    [Fact]
    public void CallMethodCallsAScriptFunctionWithItsArguments()
    {
        using var s = new ScriptedHost();
        s.Run("Lobby = { Join = function(a, b) return a .. '+' .. b, 7 end }");
        // The argument table is spread over the function's parameters and the results come back
        // packed in a table, so 'x+y' and 7 are t[1] and t[2]. A missing function gives nil
        // instead of an error.
        Assert.Equal(["x+y", 7d, true], s.Run("""
            local U = LuaFramework.Util
            local t = U.CallMethod('Lobby', 'Join', {'x', 'y'})
            return t[1], t[2], U.CallMethod('Lobby', 'Missing', {}) == nil
            """));
    }
}
