using Scripting.Debugging;
using Scripting.Interop;

namespace Scripting;

public sealed unsafe partial class LuaState
{
    // Registry slot (an integer key no luaL_ref hands out) holding this VM's id, so a debug hook, which
    // receives only a thread, finds its VM.
    private const int HookOwnerKey = -0x4442;

    /// <summary>The debugger attached to this VM; null when none.</summary>
    internal LuaDebugger? Debugger { get; private set; }

    internal void SetDebugger(LuaDebugger? debugger)
    {
        EnsureOpen();
        Debugger = debugger;
        if (debugger is null) LuaNative.lua_pushnil(Handle);
        else LuaNative.lua_pushlightuserdata(Handle, (void*)(nint)Id);
        LuaNative.lua_rawseti(Handle, LuaNative.LUA_REGISTRYINDEX, HookOwnerKey);
    }

    /// <summary>The VM that thread <paramref name="L"/> belongs to, when a debugger set it up; allocation-free.</summary>
    internal static LuaState? OfThread(IntPtr L)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, HookOwnerKey);
        var id = (int)(nint)LuaNative.lua_touserdata(L, -1);
        LuaNative.lua_settop(L, -2);
        var states = _states;
        return id > 0 && id < states.Length ? states[id] : null;
    }

    /// <summary>Pushes the runtime's table of class helpers (class records by metatable, the error stop).</summary>
    internal void PushBindTable(IntPtr L) => LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _bindRef);

    /// <summary>Pushes the error handler of protected calls (it adds the traceback).</summary>
    internal void PushErrorHandler(IntPtr L) => LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _tracebackRef);
}
