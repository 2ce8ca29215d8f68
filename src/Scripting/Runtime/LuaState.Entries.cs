using Scripting.Interop;

namespace Scripting;

// Managed entries as Lua functions: pushed with the VM's id and a tag as upvalues, behind the wrapper that raises their errors.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Pushes a Lua function that calls the managed entry <paramref name="entry"/> (see <see cref="LuaCallback"/>).
    /// The entry finds this VM with <see cref="FromCall"/>.
    /// </summary>
    public void PushFunction(delegate* unmanaged[Cdecl]<IntPtr, int> entry) => PushFunction(Handle, entry);

    /// <summary>Pushes a managed entry onto the stack of <paramref name="L"/>; see <see cref="PushFunction(delegate* unmanaged[Cdecl]{IntPtr, int})"/>.</summary>
    public void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry) => PushFunction(L, entry, 0);

    /// <summary>Pushes a managed entry that reads <paramref name="tag"/> back with <see cref="CallTag"/> (0: no tag).</summary>
    public void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag) =>
        PushFunction(L, entry, tag, ResultCount.Any);

    /// <summary>
    /// As <see cref="PushFunction(IntPtr, delegate* unmanaged[Cdecl]{IntPtr, int}, int)"/>, for an entry that
    /// always gives <paramref name="results"/> results: its wrapper is cheaper.
    /// </summary>
    public void PushFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag, ResultCount results)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _wrapRef);
        PushUnwrapped(L, entry, tag);
        if (results == ResultCount.Any) LuaNative.lua_pushnil(L);
        else LuaNative.lua_pushinteger(L, (int)results);
        // The wrapper only builds a closure; it cannot fail short of memory.
        if (LuaNative.lua_pcall(L, 2, 1, 0) != LuaNative.LUA_OK)
            throw new LuaException(LuaStack.ToString(L, -1) ?? "cannot wrap a managed function");
    }

    /// <summary>
    /// Pushes the managed entry as a bare C closure, without the Lua wrapper: whoever calls it must check
    /// the flag (the class tables' accessors do). Never hand such a closure to scripts.
    /// </summary>
    internal void PushUnwrapped(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> entry, int tag)
    {
        LuaNative.lua_pushlightuserdata(L, (void*)(nint)Id);
        if (tag != 0)
        {
            LuaNative.lua_pushlightuserdata(L, (void*)(nint)tag);
            LuaNative.lua_pushcclosure(L, entry, 2);
        }
        else
        {
            LuaNative.lua_pushcclosure(L, entry, 1);
        }
    }

    /// <summary>Stores a managed entry in the table on top of the stack under <paramref name="name"/>.</summary>
    internal void SetFunction(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        PushFunction(L, entry);
        LuaStack.RawSetField(L, -2, name);
    }

    /// <summary>The tag given when the running managed entry was pushed.</summary>
    public static int CallTag(IntPtr L) => (int)(nint)LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(2));

    /// <summary>Pushes a native C function (a module opener, say) as it is, with this VM's id as upvalue.</summary>
    public void PushNativeFunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> function)
    {
        LuaNative.lua_pushlightuserdata(L, (void*)(nint)Id);
        LuaNative.lua_pushcclosure(L, function, 1);
    }

    /// <summary>Sets the global at a dotted path (tables on the way are made) to a managed entry.</summary>
    public void RegisterFunction(string path, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
    {
        EnsureOpen();
        PushFunction(Handle, entry);
        SetPath(path);
    }
}
