/*
 * Checks the host callbacks that scripts can assign through NotificationToLua. Lua code sets them
 * in a VM that the test creates, and the test then fires the matching delegates from C#, as the
 * host would, and reads the effect back from Lua globals. The callbacks belong to the current hall
 * session, so the harness must exist before a script assigns one.
 */
using LuaFramework;
using Scripting;
using N = LuaFramework.KavrenFrame_NotificationToLua;

namespace Host.Tests.Script;

public class NotificationTests : IDisposable
{
    // The callbacks are a hall session's: the harness makes one for this test.
    readonly Infrastructure.HostHarness _h = new();
    readonly LuaState _lua = new();

    public NotificationTests()
    {
        // The host classes are registered before Start; without them the scripts have no
        // NotificationToLua to assign to.
        HostBindings.Register(_lua);
        _lua.Start(LuaWrapCompatible.LuaWrapStr);
    }

    public void Dispose()
    {
        // The VM closes while the session that holds delegates into it still exists.
        _lua.Dispose();
        _h.Dispose();
    }

    [Fact]
    public void ScriptsAssignEachCallbackByConstructorOrPlainFunctionAndTheHostFiresIt()
    {
        // Each callback appends to got, so the joined text proves both the arguments and the
        // firing order. OnResume gets a bare function, the others a delegate constructor.
        _lua.DoString("""
            got = {}
            NotificationToLua.OnSupportScreenRotate = NotificationToLua.DelegateOnSupportScreenRotate(function(t) got[#got + 1] = 'rotate' .. t end)
            NotificationToLua.OnPause = NotificationToLua.DelegateOnPause(function() got[#got + 1] = 'pause' end)
            NotificationToLua.OnResume = function() got[#got + 1] = 'resume' end
            NotificationToLua.OnMenuBack = NotificationToLua.DelegateOnMenuBack(function() got[#got + 1] = 'back' end)
            NotificationToLua.OnPickPhotoBack = NotificationToLua.DelegatePickPhotoBack(function(p) got[#got + 1] = p end)
            NotificationToLua.OnPickIOSPhotoBack = NotificationToLua.DelegatePickIOSPhotoBack(function(b, k) got[#got + 1] = #b .. ':' .. k end)
            """);

        N.OnSupportScreenRotate!(1);
        N.OnPause!();
        N.OnResume!();
        N.OnMenuBack!();
        N.OnPickPhotoBack!("/data/pic.png");
        // The array keeps its length in Lua: three bytes and kind 2 give "3:2".
        N.OnPickIOSPhotoBack!([1, 2, 3], 2);

        Assert.Equal("rotate1,pause,resume,back,/data/pic.png,3:2", _lua.DoString("return table.concat(got, ',')")[0]);
    }

    [Fact]
    public void AssigningReplacesAndReadsBackAndNilClears()
    {
        // The class is known to scripts by its short name alone, and an unassigned callback reads
        // as nil.
        var r = _lua.DoString("""
            local f = function() end
            NotificationToLua.OnPickIOSPhotoBack = f
            local same = NotificationToLua.OnPickIOSPhotoBack == f
            NotificationToLua.OnMenuBack = function() hit = 1 end
            NotificationToLua.OnMenuBack = function() hit = 2 end
            return same, KavrenFrame_NotificationToLua == nil, type(NotificationToLua.New()), tostring(NotificationToLua.OnPause)
            """);
        N.OnMenuBack!();

        Assert.Equal(new object?[] { true, true, "userdata", "nil" }, r);
        Assert.Equal(2.0, _lua.GetGlobal("hit"));
        _lua.DoString("NotificationToLua.OnMenuBack = nil");
        // Clearing leaves a null delegate, so code that fires a callback must allow for null.
        Assert.Null(N.OnMenuBack);
    }
}
