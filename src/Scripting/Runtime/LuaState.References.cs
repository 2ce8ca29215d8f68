using System.Runtime.CompilerServices;
using Scripting.Interop;

namespace Scripting;

// References the host holds to Lua values (released on the main thread, also when a finalizer drops one), and the collector.
public sealed unsafe partial class LuaState
{
    /// <summary>Takes a reference to the value at <paramref name="index"/> (not popped).</summary>
    internal int Reference(IntPtr L, int index)
    {
        LuaNative.lua_pushvalue(L, index);
        return LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void PushReference(IntPtr L, int reference) =>
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, reference);

    internal void Unreference(int reference)
    {
        if (Handle == IntPtr.Zero) return;
        if (Environment.CurrentManagedThreadId == _ownerThread)
            LuaNative.luaL_unref(Handle, LuaNative.LUA_REGISTRYINDEX, reference);
        else
            Pend(reference);
    }

    private void Pend(int reference)
    {
        _pendingUnrefs.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    // The thread that created the VM; references dropped elsewhere wait for it.
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;

    internal void ReleaseFromFinalizer(int reference)
    {
        if (Handle != IntPtr.Zero) Pend(reference);
    }



    /// <summary>Runs a full garbage collection and releases the host objects it freed.</summary>
    public void Collect()
    {
        EnsureOpen();
        using var mark = Profiler is { } p ? p.Mark(Engine.Profiling.ProfilePhase.LuaGC) : default;
        LuaNative.lua_gc(Handle, LuaNative.LUA_GCCOLLECT, 0);
        SweepSlots();
    }

    /// <summary>
    /// References held in the registry (what <c>luaL_ref</c> handed out and nobody released yet): its
    /// positive integer keys, less the free list's links, which are numbers.
    /// </summary>
    public int RegistryReferenceCount()
    {
        EnsureOpen();
        var L = Handle;
        var top = LuaNative.lua_gettop(L);
        var count = 0;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, LuaNative.LUA_REGISTRYINDEX) != 0)
        {
            if (LuaNative.lua_type(L, -2) == LuaNative.LUA_TNUMBER && LuaNative.lua_tonumber(L, -2) >= 1
                && LuaNative.lua_type(L, -1) != LuaNative.LUA_TNUMBER)
                count++;
            LuaNative.lua_settop(L, -2);
        }
        LuaNative.lua_settop(L, top);
        return count;
    }

    /// <summary>Bytes in use by the VM.</summary>
    public long MemoryInUse
    {
        get
        {
            EnsureOpen();
            return LuaNative.lua_gc(Handle, LuaNative.LUA_GCCOUNT, 0) * 1024L + LuaNative.lua_gc(Handle, LuaNative.LUA_GCCOUNTB, 0);
        }
    }
}
