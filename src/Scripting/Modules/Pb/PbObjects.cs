using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// The userdata of the module's objects (states, buffers, slices): a handle to the managed object and a
/// metatable of the module's own, by which the object is recognised. Collecting the userdata frees the handle.
/// </summary>
internal static unsafe class PbObjects
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Box
    {
        public nint Handle;
    }

    /// <summary>Makes a metatable with <c>__gc</c>, <c>__index</c> = a table of <paramref name="methods"/>, and the given metamethods; returns its registry reference.</summary>
    public static int NewMetatable(LuaState lua, IntPtr L, string name,
        PbMethod[] methods, PbMethod[] metamethods)
    {
        LuaNative.lua_createtable(L, 0, metamethods.Length + 3);
        lua.PushNativeFunction(L, &Collect);
        LuaStack.RawSetField(L, -2, "__gc");
        LuaStack.PushString(L, name);
        LuaStack.RawSetField(L, -2, "__name");
        foreach (var m in metamethods)
        {
            lua.PushFunction(L, m.Entry);
            LuaStack.RawSetField(L, -2, m.Name);
        }
        LuaNative.lua_createtable(L, 0, methods.Length);
        foreach (var m in methods)
        {
            lua.PushFunction(L, m.Entry);
            LuaStack.RawSetField(L, -2, m.Name);
        }
        LuaStack.RawSetField(L, -2, "__index");
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>Gives the module table on top a metatable whose <c>__call</c> is <paramref name="call"/> (called with the table first).</summary>
    public static void MakeCallable(LuaState lua, IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> call)
    {
        LuaNative.lua_createtable(L, 0, 1);
        lua.PushFunction(L, call);
        LuaStack.RawSetField(L, -2, "__call");
        LuaNative.lua_setmetatable(L, -2);
    }

    public static void Push(IntPtr L, object value, int metaRef)
    {
        var box = (Box*)LuaNative.lua_newuserdata(L, (nuint)sizeof(Box));
        box->Handle = 0;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, metaRef);
        LuaNative.lua_setmetatable(L, -2);
        box->Handle = GCHandle.ToIntPtr(GCHandle.Alloc(value));
    }

    /// <summary>The object of the userdata at <paramref name="index"/> when it carries the metatable; else null.</summary>
    public static T? Get<T>(IntPtr L, int index, int metaRef) where T : class
    {
        if (LuaNative.lua_type(L, index) != LuaNative.LUA_TUSERDATA)
            return null;
        index = LuaStack.Absolute(L, index);
        if (LuaNative.lua_getmetatable(L, index) == 0)
            return null;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, metaRef);
        bool ours = LuaNative.lua_rawequal(L, -1, -2) != 0;
        LuaNative.lua_settop(L, -3);
        if (!ours)
            return null;
        var box = (Box*)LuaNative.lua_touserdata(L, index);
        return box->Handle == 0 ? null : GCHandle.FromIntPtr(box->Handle).Target as T;
    }

    public static string Describe(IntPtr L, int index, string name) =>
        $"{name}: 0x{(nint)LuaNative.lua_topointer(L, index):x8}";

    // __gc: runs inside the collector, so it must never fail.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Collect(IntPtr L)
    {
        try
        {
            var box = (Box*)LuaNative.lua_touserdata(L, 1);
            if (box == null || box->Handle == 0)
                return 0;
            var handle = GCHandle.FromIntPtr(box->Handle);
            box->Handle = 0;
            if (handle.Target is PbScript script)
                script.Release(L);
            handle.Free();
        }
        catch (Exception)
        {
            // Nothing can be reported from a finalizer; the handle is gone either way.
        }
        return 0;
    }
}

/// <summary>A named managed entry of an object's methods.</summary>
internal readonly unsafe struct PbMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> entry)
{
    public string Name => name;

    public delegate* unmanaged[Cdecl]<IntPtr, int> Entry => entry;
}
