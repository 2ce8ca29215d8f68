using System.Net;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting;

namespace LuaFramework;

/// <summary>
/// Members of <see cref="Util"/> that scripts reach through entries written by hand: those with a
/// <c>ref</c> result, which scripts receive as one more return value.
/// </summary>
public static unsafe class UtilScriptEntries
{
    /// <summary>Adds the entries to the registered class <c>LuaFramework.Util</c>.</summary>
    public static void Register(LuaState lua)
    {
        var b = lua.BeginModule("LuaFramework");
        b.BeginClass(typeof(Util));
        b.RegFunction(nameof(Util.ParseIpFromHost), &ParseIpFromHost);
        b.EndClass();
        b.EndModule();
    }

    // ParseIpFromHost(host[, ignored]) -> ok, address text or nil
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ParseIpFromHost(IntPtr L)
    {
        try
        {
            var host = LuaState.FromCall(L).CheckString(L, 1);
            IPAddress? address = null;
            var ok = Util.ParseIpFromHost(host!, ref address);
            LuaCallback.Begin(L);
            LuaStack.PushBoolean(L, ok);
            LuaStack.PushString(L, address?.ToString());
            return 3;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
