/*
 * Pins the error texts that Lua code receives from the host's bindings. The theory runs wrong
 * calls under pcall in a started host and compares the end of the message. The fact follows an
 * error raised in a signal listener along two paths: back to the script that invoked the signal,
 * and into the log when the control fires it.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Script;

/// <summary>What a script author reads when a call goes wrong, from Lua on the host's bindings.</summary>
public class ScriptErrorMessageTests
{
    /// <summary>
    /// Pairs a Lua chunk with the end of the message it must produce. The rows cover wrong argument
    /// types, a dot call where a colon was needed, a missing argument, a property of the wrong
    /// type, and a read and a call on a destroyed object.
    /// </summary>
    public static TheoryData<string, string> WrongCalls => new()
    {
        {
            "LuaFramework.ResourceManager.LoadAssetSprite('ui', 'logo', 3)",
            "invalid arguments to method: LuaFramework.KavrenFrame_ResourceManager.LoadAssetSprite (got string, string, number; expects (string, string))"
        },
        {
            "LuaFramework.ResourceManager.LoadAsset({})",
            "invalid arguments to method: LuaFramework.KavrenFrame_ResourceManager.LoadAsset (got table; expects (string, string))"
        },
        {
            "Engine.SceneObject.New('a').SetActive(true)",
            "invalid arguments to method: Engine.SceneObject.SetActive (got boolean as self; self must be Engine.SceneObject: call it with ':')"
        },
        {
            "Engine.SceneObject.New('a'):SetActive()",
            "invalid arguments to method: Engine.SceneObject.SetActive (got no arguments; expects (boolean))"
        },
        {
            "local so = Engine.SceneObject.New('a') so.Name = so",
            "invalid arguments to property: Engine.EngineObject.Name (got Engine.SceneObject; expects string)"
        },
        {
            "local so = Engine.SceneObject.New('gone') so:DestroyNow() return so.Name",
            "attempt to use a destroyed Engine.SceneObject 'gone'"
        },
        {
            "local so = Engine.SceneObject.New('gone') so:DestroyNow() so:SetActive(false)",
            "attempt to use a destroyed Engine.SceneObject 'gone'"
        },
    };

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void WrongCallsSayWhatWasPassedAndWhatFits(string chunk, string message)
    {
        using var h = new HostHarness();
        h.StartHost();
        // pcall turns the failure into the results false and message, so DoString itself returns
        // normally and r[1] holds the text. The comparison uses the end of the message, which
        // leaves room for a position prefix.
        var r = LuaManager.inst!.lua!.DoString($"return pcall(function() {chunk} end)");
        Assert.Equal(false, r[0]);
        Assert.EndsWith(message, (string)r[1]!);
    }

    [Fact]
    public void AListenerErrorReachesTheScriptThatInvokedTheSignalButNotTheEngine()
    {
        using var h = new HostHarness();
        h.StartHost();
        var lua = LuaManager.inst!.lua!;
        // The first listener counts before it raises and the second just counts. A total of 2
        // therefore proves that a failing listener doesn't stop the ones after it, although Invoke
        // still reports the error to the caller.
        var r = lua.DoString("""
            local so = Engine.SceneObject.New('ok')
            button = so:AddComponent('Button')
            calls = 0
            button.OnClick:AddListener(function() calls = calls + 1 error('listener broke') end)
            button.OnClick:AddListener(function() calls = calls + 1 end)
            local ok, e = pcall(function() button.OnClick:Invoke() end)
            return ok, e, calls
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("listener broke", (string)r[1]!);
        Assert.Equal(2.0, r[2]);

        // Fired by the control itself: the failure is logged and the click goes on.
        var button = (Engine.UI.Button)lua.DoString("return button")[0]!;
        // Clearing first ensures that the entry found below comes from the click and not from the
        // scripted Invoke.
        h.Log.Clear();
        button.OnPointerClick(null!);
        // Both listeners ran again, taking the count from 2 to 4. OnPointerClick returning at all
        // shows that the error did not reach its caller.
        Assert.Equal(4.0, lua.DoString("return calls")[0]);
        Assert.Contains(h.Log, e => e.Severity == Engine.LogSeverity.Exception && e.Message.Contains("listener broke"));
    }
}
