using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting;

// Host objects as userdata: one slot per live object, the same userdata while Lua holds it.
public sealed unsafe partial class LuaState
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Handle8
    {
        public int Slot;
        public int Cookie;
    }

    // slot -> object; slot 0 is never used, a freed slot holds null.
    private object?[] _objects = new object?[256];
    // Freed slots waiting for reuse.
    private readonly Stack<int> _freeSlots = new();
    // Next never-used slot.
    private int _nextSlot = 1;
    // object -> its current slot; an object has at most one slot that its userdata names.
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    // Marks userdata made by this VM, so foreign userdata (lpeg patterns...) never read as host objects.
    private readonly int _cookie = Random.Shared.Next(1, int.MaxValue);
    // Registry ref of the weak-valued table slot -> userdata.
    private int _userdataRef;
    // Registry ref of the metatable of objects of unregistered classes.
    private int _plainMetaRef;
    // Metatable refs by runtime type, filled on first push of each type.
    private readonly Dictionary<Type, int> _typeMeta = new();
    // Metatable refs of registered classes, by class type.
    internal readonly Dictionary<Type, int> RegisteredMeta = new();

    /// <summary>Number of host objects that Lua currently holds.</summary>
    public int HeldObjectCount => _slots.Count;

    private void InitObjects()
    {
        var L = Handle;
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "v");
        LuaStack.RawSetField(L, -2, "__mode");
        LuaNative.lua_setmetatable(L, -2);
        _userdataRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_createtable(L, 0, 8);
        _valueClassesRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);

        LuaNative.lua_createtable(L, 0, 4);
        AddObjectMeta(L, -1, isEngineObject: true);
        _plainMetaRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>Adds __gc, __tostring and (for engine objects) __eq to the metatable at <paramref name="meta"/>.</summary>
    internal void AddObjectMeta(IntPtr L, int meta, bool isEngineObject)
    {
        meta = LuaStack.Absolute(L, meta);
        PushNativeFunction(L, &GcEntry);
        LuaStack.RawSetField(L, meta, "__gc");
        PushFunction(L, &ToStringEntry);
        LuaStack.RawSetField(L, meta, "__tostring");
        if (isEngineObject)
        {
            PushFunction(L, &EqEntry);
            LuaStack.RawSetField(L, meta, "__eq");
        }
    }

    private void ReleaseObjects()
    {
        Array.Clear(_objects);
        _slots.Clear();
        _freeSlots.Clear();
    }

    // ---- push / read host objects ---------------------------------------------------------

    /// <summary>Pushes a host object as its userdata (nil for null or a destroyed engine object).</summary>
    public void PushObject(IntPtr L, object? value)
    {
        if (value == null || value is Engine.EngineObject { IsDestroyed: true }) { LuaNative.lua_pushnil(L); return; }
        if (_slots.TryGetValue(value, out var slot))
        {
            LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _userdataRef);
            LuaNative.lua_rawgeti(L, -1, slot);
            if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TUSERDATA)
            {
                LuaNative.lua_remove(L, -2);
                return;
            }
            // The old userdata is unreachable but not yet finalized; it frees its own slot later.
            LuaNative.lua_settop(L, -3);
        }
        slot = AllocSlot(value);
        var h = (Handle8*)LuaNative.lua_newuserdata(L, (nuint)sizeof(Handle8));
        h->Slot = slot;
        h->Cookie = _cookie;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, MetatableOf(value.GetType()));
        LuaNative.lua_setmetatable(L, -2);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _userdataRef);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawseti(L, -2, slot);
        LuaNative.lua_settop(L, -2);
    }

    private int AllocSlot(object value)
    {
        var slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++;
        if (slot >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[slot] = value;
        _slots[value] = slot;
        return slot;
    }

    // A class registered after objects of a derived type were pushed changes their metatable.
    internal void ForgetMetatableCache() => _typeMeta.Clear();

    private int MetatableOf(Type type)
    {
        if (_typeMeta.TryGetValue(type, out var meta)) return meta;
        meta = _plainMetaRef;
        var found = false;
        for (var t = type; t != null && !found; t = t.BaseType)
            if (RegisteredMeta.TryGetValue(t, out var m)) { meta = m; found = true; }
        // An object of an unregistered class may still be seen through an exported interface.
        if (!found)
            foreach (var i in type.GetInterfaces())
                if (RegisteredMeta.TryGetValue(i, out var m)) { meta = m; break; }
        _typeMeta[type] = meta;
        return meta;
    }

    /// <summary>
    /// The host object behind the userdata at <paramref name="index"/>; null for anything else and for an
    /// engine object that was destroyed, which reads as nil.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ToObject(IntPtr L, int index)
    {
        var h = HandleAt(L, index);
        if (h == null) return null;
        var o = _objects[h->Slot];
        return o is Engine.EngineObject { IsDestroyed: true } ? null : o;
    }

    // The handle of a host-object userdata of this VM at <paramref name="index"/>, or null. The size is checked
    // before the cookie: a smaller foreign userdata (a proxy, say) may sit in memory that a freed handle left.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Handle8* HandleAt(IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaNative.LUA_TUSERDATA
            || LuaNative.lua_objlen_of_userdata(L, index) != (nuint)sizeof(Handle8)) return null;
        var h = (Handle8*)LuaNative.lua_touserdata(L, index);
        return h->Cookie == _cookie ? h : null;
    }

    /// <summary>True when the value at <paramref name="index"/> is nil or a host object of type <typeparamref name="T"/>.</summary>
    public bool IsObject<T>(IntPtr L, int index) where T : class
    {
        if (LuaNative.lua_type(L, index) == LuaNative.LUA_TNIL) return true;
        var h = HandleAt(L, index);
        if (h == null) return false;
        var o = _objects[h->Slot];
        return o is T or null;
    }

    /// <summary>True when the value at <paramref name="index"/> is a host object of type <typeparamref name="T"/> (a boxed struct, say).</summary>
    public bool IsValue<T>(IntPtr L, int index) => ToObject(L, index) is T;

    /// <summary>True when the value at <paramref name="index"/> can be read as a callback of type <typeparamref name="T"/>: nil, a function or such a delegate.</summary>
    public bool IsCallback<T>(IntPtr L, int index) where T : Delegate
    {
        var t = LuaNative.lua_type(L, index);
        return t is LuaNative.LUA_TNIL or LuaNative.LUA_TFUNCTION || (t == LuaNative.LUA_TUSERDATA && ToObject(L, index) is T);
    }

    /// <summary>True when the value at <paramref name="index"/> reads as a byte string: a string, nil or a byte array or buffer object.</summary>
    public bool IsBytes(IntPtr L, int index)
    {
        var t = LuaNative.lua_type(L, index);
        return t is LuaNative.LUA_TNIL or LuaNative.LUA_TSTRING || (t == LuaNative.LUA_TUSERDATA && ToObject(L, index) is byte[] or LuaBytes);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcEntry(IntPtr L)
    {
        try
        {
            var state = FromCall(L);
            var h = state.HandleAt(L, 1);
            if (h == null) return 0;
            var slot = h->Slot;
            // A handle frees its slot once, even when a script calls __gc by hand first.
            h->Cookie = 0;
            var o = state._objects[slot];
            state._objects[slot] = null;
            state._freeSlots.Push(slot);
            if (o != null && state._slots.TryGetValue(o, out var current) && current == slot)
                state._slots.Remove(o);
        }
        catch (ObjectDisposedException)
        {
            // The VM is closing; its tables are cleared as a whole.
        }
        catch (Exception e)
        {
            // The collector calls this from anywhere in Lua code: nothing may escape it.
            ReportGcFailure(L, e);
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ReportGcFailure(IntPtr L, Exception e)
    {
        try
        {
            var message = $"releasing a host object in __gc failed: {e.GetType().Name}: {e.Message}";
            var id = (int)(nint)LuaNative.lua_touserdata(L, LuaNative.UpvalueIndex(1));
            var states = _states;
            var log = (id > 0 && id < states.Length ? states[id]?.Log : null) ?? Engine.EngineRuntime.Current?.Log;
            if (log is not null) log.Error(message);
            else Console.Error.WriteLine(message);
        }
        catch
        {
            // A failing log must not end the process either.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToStringEntry(IntPtr L)
    {
        try
        {
            var o = FromCall(L).ToObject(L, 1);
            LuaCallback.Begin(L);
            LuaStack.PushString(L, o?.ToString() ?? "null");
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EqEntry(IntPtr L)
    {
        try
        {
            var state = FromCall(L);
            var a = state.ToObject(L, 1);
            var b = state.ToObject(L, 2);
            LuaCallback.Begin(L);
            LuaStack.PushBoolean(L, ReferenceEquals(a, b) || (a != null && a.Equals(b)));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
