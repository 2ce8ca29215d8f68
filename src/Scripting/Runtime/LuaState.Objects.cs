using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting;

// Host objects as userdata: one slot per live object, the same userdata while Lua holds it.
// Userdata carry no finalizer: a slot is reclaimed once a sweep finds its entry gone from the weak
// slot -> userdata table, which the collector clears when it frees the userdata. Sweeps wait for the
// collector to have cleared that table since the last one, which a marker entry shows.
public sealed unsafe partial class LuaState
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Handle8
    {
        // The slot's index in the low bits and its generation above; see SlotEntry.Word.
        public uint Word;
        public int Cookie;
    }

    private struct SlotEntry
    {
        // Null while the slot is free.
        public object? Object;
        // The word of the slot's current userdata: a new generation each time the slot gets a userdata,
        // so an older handle of the same slot (one a foreign finalizer kept alive) reads as nil.
        public uint Word;
    }

    private const int IndexBits = 24;
    private const uint IndexMask = (1u << IndexBits) - 1;
    // Below this many slots taken since the last sweep, no sweep is worth its walk; also how often a
    // sweep that is due looks again whether the collector has cleared the table.
    private const int MinSweepInterval = 64;
    // Where the weak table keeps its marker: a table nothing else refers to, gone once the collector has
    // cleared the weak table since the marker was set. Slot 0 names no object.
    private const int MarkerSlot = 0;
    // A userdata is a few dozen bytes to the collector, which cannot see the managed objects it keeps alive.
    // Every so many new objects the collector is stepped by a share of what this thread allocated in managed
    // memory meanwhile, so that objects dropped by Lua are freed at a pace set by the managed memory they may
    // hold, before the managed collector has to promote them; at most as if each had taken 128 bytes more.
    private const int StepEvery = 128;
    private const int ManagedBytesPerStepByte = 8;
    private const int MaxStepKilobytes = 16;

    // Slot 0 is never used.
    private SlotEntry[] _entries = new SlotEntry[256];
    // Freed slots waiting for reuse.
    private readonly Stack<int> _freeSlots = new();
    // Next never-used slot.
    private int _nextSlot = 1;
    // Slots taken since the last sweep, and how many make the next one due: at least half the objects the
    // last one kept, so that a walk costs each new object a few slot reads.
    private int _madeSinceSweep;
    private int _sweepDue = MinSweepInterval;
    // New objects since the collector was last stepped for them, and this thread's managed allocation then.
    private int _madeSinceStep;
    private long _allocatedAtStep;
    // Pushes between taking a slot's new userdata and writing its table entry (more than one from finalizers).
    private int _making;
    // Per slot, the last sweep that found its userdata in the weak table.
    private int[] _seen = [];
    private int _sweepPass;
    // object -> its current slot; an object has at most one slot that its userdata names.
    private readonly Dictionary<object, int> _slots = new(ReferenceEqualityComparer.Instance);
    // Marks userdata made by this VM, so foreign userdata (lpeg patterns...) never read as host objects.
    private readonly int _cookie = Random.Shared.Next(1, int.MaxValue);
    // Registry ref of the weak-valued table slot -> userdata.
    private int _userdataRef;
    // Registry ref of the metatable of objects of unregistered classes.
    private int _plainMetaRef;
    // Registry ref of the metatable every object metatable shares; it offers __gc to scripts that call it by hand.
    private int _objectMetaMetaRef;
    // Metatable refs by runtime type, filled on first push of each type.
    private readonly Dictionary<Type, int> _typeMeta = new();
    // The last type pushed and its metatable: objects come in runs of one type.
    private Type? _lastType;
    private int _lastMeta;
    // Metatable refs of registered classes, by class type.
    internal readonly Dictionary<Type, int> RegisteredMeta = new();

    /// <summary>Number of host objects that Lua currently holds (as of the last collection).</summary>
    public int HeldObjectCount
    {
        get
        {
            if (Handle != IntPtr.Zero) SweepSlots();
            return _slots.Count;
        }
    }

    /// <summary>The host objects Lua holds (as of the last collection), counted by class name.</summary>
    public SortedDictionary<string, int> HeldObjectsByClass()
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        if (Handle != IntPtr.Zero) SweepSlots();
        foreach (var o in _slots.Keys)
        {
            var name = o.GetType().FullName ?? o.GetType().Name;
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }
        return counts;
    }

    private void InitObjects()
    {
        var L = Handle;
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "v");
        LuaStack.RawSetField(L, -2, "__mode");
        LuaNative.lua_setmetatable(L, -2);
        SetSweepMarker(L, -1);
        _userdataRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_createtable(L, 0, 8);
        _valueClassesRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);

        // Reached through __index, __gc is no finalizer to the collector, which only looks in the metatable itself.
        LuaNative.lua_createtable(L, 0, 1);
        LuaNative.lua_createtable(L, 0, 1);
        PushNativeFunction(L, &GcEntry);
        LuaStack.RawSetField(L, -2, "__gc");
        LuaStack.RawSetField(L, -2, "__index");
        _objectMetaMetaRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);

        LuaNative.lua_createtable(L, 0, 4);
        AddObjectMeta(L, -1, isEngineObject: true);
        _plainMetaRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    /// <summary>Adds __tostring, (for engine objects) __eq and the hand-callable __gc to the metatable at <paramref name="meta"/>.</summary>
    internal void AddObjectMeta(IntPtr L, int meta, bool isEngineObject)
    {
        meta = LuaStack.Absolute(L, meta);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _objectMetaMetaRef);
        LuaNative.lua_setmetatable(L, meta);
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
        Array.Clear(_entries);
        _slots.Clear();
        _freeSlots.Clear();
        _madeSinceSweep = 0;
        _sweepDue = MinSweepInterval;
        _madeSinceStep = 0;
        _allocatedAtStep = 0;
        _making = 0;
    }

    // ---- push / read host objects ---------------------------------------------------------

    /// <summary>Pushes a host object as its userdata (nil for null or a destroyed engine object).</summary>
    public void PushObject(IntPtr L, object? value)
    {
        if (value == null || value is Engine.EngineObject { IsDestroyed: true }) { LuaNative.lua_pushnil(L); return; }
        // Before anything is looked up: the step may run finalizers, and with them Lua code that pushes objects.
        if (_madeSinceStep >= StepEvery) StepCollector(L);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _userdataRef);
        // Before the look-up too: a sweep frees slots.
        if (_madeSinceSweep >= _sweepDue && _making == 0) SweepIfCleared(L, -1);
        // The entry is written before any Lua call, which may push objects and so move the dictionary's entries.
        ref var known = ref CollectionsMarshal.GetValueRefOrAddDefault(_slots, value, out var exists);
        int slot;
        if (exists)
        {
            slot = known;
            LuaNative.lua_rawgeti(L, -1, slot);
            if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TUSERDATA)
            {
                LuaNative.lua_remove(L, -2);
                return;
            }
            // The old userdata was collected: the slot takes a new one.
            LuaNative.lua_settop(L, -2);
        }
        else
        {
            known = slot = TakeSlot(value);
            _madeSinceStep++;
            _madeSinceSweep++;
        }
        ref var entry = ref _entries[slot];
        entry.Word = ((entry.Word & ~IndexMask) + (1u << IndexBits)) | (uint)slot;
        var word = entry.Word;
        // Until its table entry is written, the slot has no userdata: a sweep from a finalizer that the
        // allocation runs would free it.
        _making++;
        var h = (Handle8*)LuaNative.lua_newuserdata(L, (nuint)sizeof(Handle8));
        h->Word = word;
        h->Cookie = _cookie;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, MetatableOf(value.GetType()));
        LuaNative.lua_setmetatable_of_userdata(L, -2);
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_rawseti(L, -3, slot);
        _making--;
        LuaNative.lua_remove(L, -2);
    }

    /// <summary>
    /// Pushes <paramref name="value"/> like <see cref="PushObject(IntPtr, object?)"/>; when it is <paramref name="cameIn"/>,
    /// the object read from the userdata at <paramref name="index"/>, pushes that userdata again without a look-up.
    /// </summary>
    public void PushObject(IntPtr L, object? value, object? cameIn, int index)
    {
        // A userdata reads as its object only while it is the object's current one, so it is the one a look-up finds.
        if (value != null && ReferenceEquals(value, cameIn) && value is not Engine.EngineObject { IsDestroyed: true }) LuaNative.lua_pushvalue(L, index);
        else PushObject(L, value);
    }

    // Steps the collector for the new objects by the managed memory this thread allocated since the last step.
    private void StepCollector(IntPtr L)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var kilobytes = Math.Clamp((allocated - _allocatedAtStep) / (ManagedBytesPerStepByte * 1024), 0, MaxStepKilobytes);
        _madeSinceStep = 0;
        // Less than a kilobyte is carried over to the next step.
        if (kilobytes == 0) return;
        _allocatedAtStep = allocated;
        using var mark = Profiler is { } p ? p.Mark(Engine.Profiling.ProfilePhase.LuaGC) : default;
        LuaNative.lua_gc(L, LuaNative.LUA_GCSTEP, (int)kilobytes);
    }

    // The slot's entry without its dictionary entry, which the caller writes.
    private int TakeSlot(object value)
    {
        int slot;
        if (_freeSlots.Count > 0) slot = _freeSlots.Pop();
        else if (_nextSlot <= IndexMask) slot = _nextSlot++;
        else throw new InvalidOperationException($"Lua holds more than {IndexMask} host objects");
        if (slot >= _entries.Length) Array.Resize(ref _entries, _entries.Length * 2);
        _entries[slot].Object = value;
        return slot;
    }

    private void FreeSlot(int slot)
    {
        ref var entry = ref _entries[slot];
        // The object may have moved to another slot (pushed again from a finalizer while it was being pushed).
        if (entry.Object is { } o && _slots.Remove(o, out var current) && current != slot) _slots[o] = current;
        entry.Object = null;
        _freeSlots.Push(slot);
    }

    private void SweepSlots()
    {
        if (_making != 0) return;
        var L = Handle;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _userdataRef);
        SweepSlots(L, -1);
        LuaNative.lua_settop(L, -2);
    }

    // A sweep that is due runs once the collector has cleared the weak table at <paramref name="table"/> since
    // the last one: before, it would find nothing new.
    private void SweepIfCleared(IntPtr L, int table)
    {
        LuaNative.lua_rawgeti(L, table, MarkerSlot);
        var cleared = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL;
        LuaNative.lua_settop(L, -2);
        if (cleared) SweepSlots(L, table);
        else _sweepDue = _madeSinceSweep + MinSweepInterval;
    }

    // Frees the slots whose userdata the collector has freed; <paramref name="table"/> is the weak slot -> userdata table.
    // The table is walked by lua_next, which passes over cleared entries inside LuaJIT: after a collection most
    // entries are cleared, so few cross into managed code.
    private void SweepSlots(IntPtr L, int table)
    {
        _madeSinceSweep = 0;
        table = LuaStack.Absolute(L, table);
        if (_seen.Length < _entries.Length) _seen = new int[_entries.Length];
        var seen = _seen;
        var pass = ++_sweepPass;
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, table) != 0)
        {
            var slot = LuaNative.lua_tointeger(L, -2);
            if (slot > 0 && slot < seen.Length) seen[slot] = pass;
            LuaNative.lua_settop(L, -2);
        }
        var entries = _entries;
        for (int slot = 1; slot < _nextSlot; slot++)
            if (entries[slot].Object != null && seen[slot] != pass) FreeSlot(slot);
        _sweepDue = Math.Max(MinSweepInterval, _slots.Count / 2);
        SetSweepMarker(L, table);
    }

    private static void SetSweepMarker(IntPtr L, int table)
    {
        table = LuaStack.Absolute(L, table);
        LuaNative.lua_createtable(L, 0, 0);
        LuaNative.lua_rawseti(L, table, MarkerSlot);
    }

    // A class registered after objects of a derived type were pushed changes their metatable.
    internal void ForgetMetatableCache()
    {
        _typeMeta.Clear();
        _lastType = null;
    }

    private int MetatableOf(Type type)
    {
        if (type == _lastType) return _lastMeta;
        if (!_typeMeta.TryGetValue(type, out var meta)) meta = FindMetatable(type);
        _lastType = type;
        _lastMeta = meta;
        return meta;
    }

    private int FindMetatable(Type type)
    {
        var meta = _plainMetaRef;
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
        var o = ObjectOf(h);
        return o is Engine.EngineObject { IsDestroyed: true } ? null : o;
    }

    // The object a handle names; null when its slot was freed or has since been given to a newer userdata.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private object? ObjectOf(Handle8* h)
    {
        ref var entry = ref _entries[h->Word & IndexMask];
        return entry.Word == h->Word ? entry.Object : null;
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
        return ObjectOf(h) is T or null;
    }

    /// <summary>
    /// <see cref="IsObject{T}"/> and <see cref="ToObject"/> in one reading: true when the value is nil or a host object
    /// of type <typeparamref name="T"/>, which <paramref name="value"/> then holds (null for nil and a destroyed engine object).
    /// </summary>
    public bool TryObject<T>(IntPtr L, int index, out T? value) where T : class
    {
        value = null;
        if (LuaNative.lua_type(L, index) == LuaNative.LUA_TNIL) return true;
        var h = HandleAt(L, index);
        if (h == null) return false;
        var o = ObjectOf(h);
        if (o is T t)
        {
            if (o is not Engine.EngineObject { IsDestroyed: true }) value = t;
            return true;
        }
        return o is null;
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

    // __gc called by hand: releases the handle at once. The collector never calls it (see InitObjects).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcEntry(IntPtr L)
    {
        try
        {
            var state = FromCall(L);
            var h = state.HandleAt(L, 1);
            if (h == null) return 0;
            var current = state.ObjectOf(h) != null;
            // A handle frees its slot once, even when it is called twice.
            h->Cookie = 0;
            if (current) state.FreeSlot((int)(h->Word & IndexMask));
        }
        catch (Exception e)
        {
            // Like a finalizer, it reports its failure instead of raising it.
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
