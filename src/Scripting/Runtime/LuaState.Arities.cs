using Scripting.Interop;

namespace Scripting;

// How many arguments a function can see, so that a caller can skip making ones it never reads.
public sealed unsafe partial class LuaState
{
    // Registry refs of the runtime's weak table function -> parameter count, and of the routine that fills it.
    private int _aritiesRef;
    private int _arityRef;

    private void InitArities()
    {
        var L = Handle;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _bindRef);
        LuaStack.RawGetField(L, -1, "arities");
        _aritiesRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaStack.RawGetField(L, -1, "arity");
        _arityRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_settop(L, -2);
    }

    internal int ParameterLimit(LuaFunction function)
    {
        EnsureOpen();
        var L = Handle;
        var top = LuaNative.lua_gettop(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _aritiesRef);
        function.Push(L);
        LuaNative.lua_rawget(L, -2);
        if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TNUMBER)
        {
            // First sight of this function: the runtime asks the debug library once and keeps the count.
            LuaNative.lua_settop(L, -2);
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _arityRef);
            function.Push(L);
            try
            {
                ProtectedCall(L, 1, 1);
            }
            catch
            {
                LuaNative.lua_settop(L, top);
                throw;
            }
        }
        var n = (int)LuaNative.lua_tonumber(L, -1);
        LuaNative.lua_settop(L, top);
        return n < 0 ? int.MaxValue : n;
    }
}
