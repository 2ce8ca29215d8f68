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
    private const int CacheSlot = 1;          // "d"..name: default table, "m"..name: its metatable; per generation
    public const int DecodeHooks = 2;         // type name -> function
    public const int EncodeHooks = 3;         // type name -> function
    private const int CustomDefaultsSlot = 4; // type name -> a script's default table
    private const int MapMetaSlot = 5;        // "*map"
    private const int ArrayMetaSlot = 6;      // "*array"

    private readonly int _tablesRef;
    private PbWriter? _spareWriter; // the encoder's buffer between calls
    private int _cacheGeneration = -1;
    private bool _hasMapMeta, _hasArrayMeta;

    public PbScript(IntPtr L, LuaState lua, PbNames names)
    {
        Lua = lua;
        Names = names;
        LuaNative.lua_createtable(L, 6, 0);
        for (int slot = DecodeHooks; slot <= CustomDefaultsSlot; slot++)
        {
            LuaNative.lua_createtable(L, 0, 0);
            LuaNative.lua_rawseti(L, -2, slot);
        }
        _tablesRef = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    public PbState State { get; } = new();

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
        if (slot == CacheSlot && _cacheGeneration != State.Generation)
        {
            LuaNative.lua_createtable(L, 0, 0);
            LuaNative.lua_rawseti(L, -2, CacheSlot);
            _cacheGeneration = State.Generation;
        }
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

    /// <summary>Gives newly loaded types the hooks and default tables that scripts set by name.</summary>
    public void RestoreFlags(IntPtr L)
    {
        foreach (var t in State.Types)
        {
            t.HasDecodeHook = Has(L, DecodeHooks, t);
            t.HasEncodeHook = Has(L, EncodeHooks, t);
            t.HasCustomDefaults = Has(L, CustomDefaultsSlot, t);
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

    /// <summary>Pushes the type's default table: a script's, or the declared defaults (the same table until types or options change).</summary>
    public void PushDefaults(IntPtr L, PbType type)
    {
        if (type.HasCustomDefaults)
        {
            PushSlot(L, CustomDefaultsSlot);
            LuaStack.PushString(L, type.Name);
            PbNative.lua_rawget(L, -2);
            LuaNative.lua_remove(L, -2);
            return;
        }
        PushSlot(L, CacheSlot);
        LuaStack.PushString(L, "d" + type.Name);
        PbNative.lua_rawget(L, -2);
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
        {
            LuaNative.lua_remove(L, -2);
            return;
        }
        LuaNative.lua_settop(L, -2);
        var defaults = State.Defaults(type);
        LuaNative.lua_createtable(L, 0, defaults.Count);
        foreach (var (f, value) in defaults)
        {
            LuaStack.PushString(L, f.Name);
            PbLuaValues.Push(L, value);
            LuaNative.lua_rawset(L, -3);
        }
        LuaStack.PushString(L, "d" + type.Name);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, -4);
        LuaNative.lua_remove(L, -2);
    }

    /// <summary>Makes the table at <paramref name="table"/> (or nil) the type's default table.</summary>
    public void SetDefaults(IntPtr L, PbType type, int table)
    {
        table = LuaStack.Absolute(L, table);
        PushSlot(L, CustomDefaultsSlot);
        LuaStack.PushString(L, type.Name);
        LuaNative.lua_pushvalue(L, table);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, -2);
        type.HasCustomDefaults = LuaNative.lua_type(L, table) == LuaNative.LUA_TTABLE;
        // The metatable of decoded messages is rebuilt around the new default table.
        PushSlot(L, CacheSlot);
        LuaStack.PushString(L, "m" + type.Name);
        LuaNative.lua_pushnil(L);
        LuaNative.lua_rawset(L, -3);
        LuaNative.lua_settop(L, -2);
    }

    /// <summary>Pushes the metatable whose <c>__index</c> is the type's default table.</summary>
    public void PushMetatable(IntPtr L, PbType type)
    {
        PushSlot(L, CacheSlot);
        LuaStack.PushString(L, "m" + type.Name);
        PbNative.lua_rawget(L, -2);
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
        {
            LuaNative.lua_remove(L, -2);
            return;
        }
        LuaNative.lua_settop(L, -2);
        LuaNative.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__index");
        PushDefaults(L, type);
        LuaNative.lua_rawset(L, -3);
        LuaStack.PushString(L, "m" + type.Name);
        LuaNative.lua_pushvalue(L, -2);
        LuaNative.lua_rawset(L, -4);
        LuaNative.lua_remove(L, -2);
    }

    /// <summary>Pushes the metatable that decoded maps or arrays get and returns true; false (nothing pushed) when none is set.</summary>
    public bool PushListMetatable(IntPtr L, bool map)
    {
        if (!(map ? _hasMapMeta : _hasArrayMeta))
            return false;
        PushSlot(L, map ? MapMetaSlot : ArrayMetaSlot);
        return true;
    }

    /// <summary>Pushes the old "*map" or "*array" metatable (or nil); with <paramref name="table"/> not 0, stores that value (nil clears).</summary>
    public void SwapListMetatable(IntPtr L, bool map, int table)
    {
        int slot = map ? MapMetaSlot : ArrayMetaSlot;
        PushSlot(L, slot);
        if (table == 0)
            return;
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
