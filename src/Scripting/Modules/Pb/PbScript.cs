using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// A <see cref="PbState"/> as scripts hold it (<c>pb.state()</c>): the managed types and options, and a
/// Lua table of what must stay in Lua: hooks, the default tables handed to scripts and the metatables
/// of decoded messages, maps and arrays.
/// </summary>
internal sealed unsafe class PbScript
{
    // Slots of the state's Lua table.
    private const int DefaultsSlot = 1;  // type name -> its default table (which is also its messages' metatable)
    public const int DecodeHooks = 2;    // type name -> function
    public const int EncodeHooks = 3;    // type name -> function
    private const int MapMetaSlot = 4;   // "*map"
    private const int ArrayMetaSlot = 5; // "*array"

    private readonly int _tablesRef;
    private PbWriter? _spareWriter; // the encoder's buffer between calls
    private bool _hasMapMeta, _hasArrayMeta;

    public PbScript(IntPtr L, LuaState lua, PbNames names, PbState state)
    {
        Lua = lua;
        Names = names;
        State = state;
        LuaNative.lua_createtable(L, 5, 0);
        for (int slot = DefaultsSlot; slot <= EncodeHooks; slot++)
        {
            LuaNative.lua_createtable(L, 0, 0);
            LuaNative.lua_rawseti(L, -2, slot);
        }
        _tablesRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    public PbState State { get; }

    public LuaState Lua { get; }

    public PbNames Names { get; }

    /// <summary>A cleared writer for one encode; nested encodes (from hooks) get their own.</summary>
    public PbWriter RentWriter()
    {
        var w = _spareWriter ?? new PbWriter();
        _spareWriter = null;
        w.Clear();
        return w;
    }

    public void ReturnWriter(PbWriter w)
    {
        if (w.Capacity <= 1 << 20)
            _spareWriter = w;
    }

    /// <summary>Lets go of the Lua side; the state object was collected.</summary>
    public void Release(IntPtr L) => LuaNative.luaL_unref(L, LuaNative.LUA_REGISTRYINDEX, _tablesRef);

    private void PushSlot(IntPtr L, int slot)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _tablesRef);
        LuaNative.lua_rawgeti(L, -1, slot);
        LuaNative.lua_remove(L, -2);
    }

    // ---- hooks ----------------------------------------------------------------------------------

    /// <summary>Pushes the hook of the type and returns true, or pushes nothing and returns false.</summary>
    public bool PushHook(IntPtr L, int slot, PbType type)
    {
        PushSlot(L, slot);
        LuaStack.PushString(L, type.Name);
        PbNative.lua_rawget(L, -2);
        LuaNative.lua_remove(L, -2);
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TFUNCTION)
            return true;
        LuaNative.lua_settop(L, -2);
        return false;
    }

    /// <summary>Pushes the old hook (or nil), then stores the value at <paramref name="fn"/> (nil clears).</summary>
    public void SwapHook(IntPtr L, int slot, PbType type, int fn)
    {
        fn = LuaStack.Absolute(L, fn);
        PushSlot(L, slot);
        LuaStack.PushString(L, type.Name);
        PbNative.lua_rawget(L, -2);
        LuaNative.lua_insert(L, -2);
        LuaStack.PushString(L, type.Name);
        LuaNative.lua_pushvalue(L, fn);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, -2);
        bool set = LuaNative.lua_type(L, fn) == LuaNative.LUA_TFUNCTION;
        if (slot == DecodeHooks) type.HasDecodeHook = set;
        else type.HasEncodeHook = set;
    }

    /// <summary>Gives newly loaded types the hooks that scripts set by name.</summary>
    public void RestoreFlags(IntPtr L, IReadOnlyList<PbType> loaded)
    {
        foreach (var t in loaded)
        {
            t.HasDecodeHook = Has(L, DecodeHooks, t);
            t.HasEncodeHook = Has(L, EncodeHooks, t);
        }
    }

    private bool Has(IntPtr L, int slot, PbType t)
    {
        PushSlot(L, slot);
        LuaStack.PushString(L, t.Name);
        PbNative.lua_rawget(L, -2);
        bool has = LuaNative.lua_type(L, -1) != LuaNative.LUA_TNIL;
        LuaNative.lua_settop(L, -3);
        return has;
    }

    // ---- default tables and metatables ----------------------------------------------------------

    /// <summary>
    /// Pushes the type's default table, made on first use from the defaults of that moment with
    /// <c>__index</c> = itself, so that it serves as the metatable of decoded messages too.
    /// </summary>
    public void PushDefaults(IntPtr L, PbType type)
    {
        PushSlot(L, DefaultsSlot);
        LuaStack.PushString(L, type.Name);
        if (type.DefaultsInLua)
        {
            PbNative.lua_rawget(L, -2);
            LuaNative.lua_remove(L, -2);
            return;
        }
        var defaults = type.Kind == PbKind.Enum ? [] : State.Defaults(type);
        LuaNative.lua_createtable(L, 0, defaults.Count + 1);
        foreach (var (f, value) in defaults)
        {
            LuaStack.PushString(L, f.Name);
            PbLuaValues.Push(L, value, State.Options.Int64);
            LuaNative.lua_rawset(L, -3);
        }
        LuaStack.PushString(L, "__index");
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_pushvalue(L, -1);
        LuaNative.lua_insert(L, -4); // result below the slot table
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, -2);
        type.DefaultsInLua = true;
    }

    /// <summary>Pushes the previous default table (or nil) and makes the value at <paramref name="value"/> the new one; nil drops it, to be made again on next use.</summary>
    public void SwapDefaults(IntPtr L, PbType type, int value)
    {
        value = LuaStack.Absolute(L, value);
        PushSlot(L, DefaultsSlot);
        LuaStack.PushString(L, type.Name);
        if (type.DefaultsInLua)
        {
            LuaNative.lua_pushvalue(L, -1);
            PbNative.lua_rawget(L, -3);
        }
        else
        {
            LuaNative.lua_pushnil(L);
        }
        LuaNative.lua_insert(L, -3); // old value below the slot table and the name
        LuaNative.lua_pushvalue(L, value);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, -2);
        type.DefaultsCache = null;
        type.DefaultsInLua = LuaNative.lua_type(L, value) != LuaNative.LUA_TNIL;
    }

    /// <summary>Pushes the metatable that decoded maps or arrays get and returns true; false (nothing pushed) when none is set.</summary>
    public bool PushListMetatable(IntPtr L, bool map)
    {
        if (!(map ? _hasMapMeta : _hasArrayMeta))
            return false;
        PushSlot(L, map ? MapMetaSlot : ArrayMetaSlot);
        return true;
    }

    /// <summary>Pushes the "*map" or "*array" metatable, made as <c>{__index = itself}</c> when none is set, and switches it on.</summary>
    public void OpenListMetatable(IntPtr L, bool map)
    {
        int slot = map ? MapMetaSlot : ArrayMetaSlot;
        PushSlot(L, slot);
        if (LuaNative.lua_type(L, -1) != LuaNative.LUA_TNIL)
        {
            if (map) _hasMapMeta = true;
            else _hasArrayMeta = true;
            return;
        }
        LuaNative.lua_settop(L, -2);
        LuaNative.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__index");
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _tablesRef);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawseti(L, -2, slot);
        LuaNative.lua_settop(L, -2);
        if (map) _hasMapMeta = true;
        else _hasArrayMeta = true;
    }

    /// <summary>Pushes the old "*map" or "*array" metatable (or nil) and stores the value at <paramref name="table"/>: a table switches it on, nil off.</summary>
    public void SwapListMetatable(IntPtr L, bool map, int table)
    {
        int slot = map ? MapMetaSlot : ArrayMetaSlot;
        PushSlot(L, slot);
        table = LuaStack.Absolute(L, table);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _tablesRef);
        LuaNative.lua_pushvalue(L, table);
        LuaNative.lua_rawseti(L, -2, slot);
        LuaNative.lua_settop(L, -2);
        bool set = LuaNative.lua_type(L, table) == LuaNative.LUA_TTABLE;
        if (map) _hasMapMeta = set;
        else _hasArrayMeta = set;
    }
}
