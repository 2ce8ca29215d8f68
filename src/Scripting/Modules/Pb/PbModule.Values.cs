/*
 * Checks Lua arguments and converts tables between the Lua stack and TableValue trees. ReadMessage
 * follows a message type's fields, through ReadField and ReadElement, while ReadAny takes a plain
 * table without a type. In the other direction PushValue and PushTable call each other and leave
 * one value on the stack. Default tables and metatables are built on first use and kept in a cache
 * table in the Lua registry, found through the binding's CacheRef. Readers restore the stack
 * height before returning, and depth limits stop tables that contain themselves.
 */
using System.Text;
using Scripting.Interop;
using Scripting.Modules.Struct;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Pb;

// Arguments, and tables between the Lua stack and their neutral form. Only raw table access is used,
// so no metamethod runs and nothing here can raise a Lua error.
internal static unsafe partial class PbModule
{
    /// <summary>
    /// Accepts only real strings: a number is refused, although Lua itself would convert it.
    /// </summary>
    private static string CheckString(IntPtr L, int arg, string function)
    {
        if (LuaStack.Type(L, arg) != LuaNative.LUA_TSTRING)
            throw ArgError(arg, function, "string", L);
        return LuaStack.ToString(L, arg)!;
    }

    /// <summary>
    /// Like CheckString, but gives the raw bytes, so binary data goes through no text decoding.
    /// </summary>
    private static byte[] CheckBytes(IntPtr L, int arg, string function)
    {
        if (LuaStack.Type(L, arg) != LuaNative.LUA_TSTRING)
            throw ArgError(arg, function, "string", L);
        return LuaStack.ToBytes(L, arg)!;
    }

    /// <summary>
    /// None and nil give the fallback. A number is clamped to int range and then loses its
    /// fraction: 1e12 becomes 2147483647, and -2.9 becomes -2.
    /// </summary>
    private static long OptInteger(IntPtr L, int arg, long fallback, string function) => LuaStack.Type(L, arg) switch
    {
        LuaNative.LUA_TNONE or LuaNative.LUA_TNIL => fallback,
        LuaNative.LUA_TNUMBER => (long)Math.Clamp(LuaStack.ToNumber(L, arg), int.MinValue, int.MaxValue),
        _ => throw ArgError(arg, function, "number", L),
    };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static PbException ArgError(int arg, string function, string expected, IntPtr L) =>
        new($"bad argument #{arg} to '{function}' ({expected} expected, got {LuaStack.TypeName(L, arg)})");

    /// <summary>
    /// Reads the type name from argument 1. Enums are refused because they have no fields to give
    /// defaults for; map entry types pass.
    /// </summary>
    private static PbType RequireType(IntPtr L, Binding b, string function)
    {
        string name = CheckString(L, 1, function);
        var t = b.State.Find(name) ?? throw new PbException($"type '{name}' does not exist");
        if (t.Kind == PbKind.Enum)
            throw new PbException($"enum type '{t.Name}' has no default table");
        return t;
    }

    /// <summary>
    /// Reserves slots above the current top. Lua guarantees a C function only a small number of
    /// free slots, so each level of recursion has to ask for its own.
    /// </summary>
    private static void EnsureStack(IntPtr L, int slots)
    {
        if (LuaNative.lua_checkstack(L, slots) == 0)
            throw new PbException("tables are nested too deeply for the Lua stack");
    }

    // ---- Lua to neutral ------------------------------------------------------------------------

    // Reads only the keys that are fields of the type, so other keys (back references, say) are never visited.
    private static TableValue ReadMessage(IntPtr L, int index, PbState state, PbType type, int depth)
    {
        // This also ends the recursion for a table that reaches itself through one of its fields.
        if (depth > PbEncoder.MaxDepth)
            throw new PbException($"message nesting of '{type.Name}' is deeper than {PbEncoder.MaxDepth}");
        // A relative index such as -1 would point elsewhere after the first push.
        index = LuaStack.Absolute(L, index);
        EnsureStack(L, 6);
        var table = new TableValue();
        foreach (var f in type.Fields)
        {
            LuaStack.RawGetField(L, index, f.Name);
            // An absent field gets no entry, whereas false does.
            if (LuaStack.Type(L, -1) != LuaNative.LUA_TNIL)
                table[f.Name] = ReadField(L, state, f, depth);
            // Setting the top to -2 pops one value; the loops below use the same idiom.
            LuaNative.lua_settop(L, -2);
        }
        return table;
    }

    // The field value on top of the stack.
    private static object ReadField(IntPtr L, PbState state, PbField f, int depth)
    {
        // A repeated field that holds something other than a table is read as a single element.
        if (!f.IsRepeated || LuaStack.Type(L, -1) != LuaNative.LUA_TTABLE)
            return ReadElement(L, state, f, depth);
        int list = LuaStack.Top(L);
        var result = new TableValue();
        if (f.Type == FieldType.Message && state.RequireNested(f) is { Kind: PbKind.Map } entry)
        {
            var valueField = entry.MapValue;
            LuaStack.PushNil(L);
            while (LuaNative.lua_next(L, list) != 0)
            {
                // The key's type is tested first because converting a number key to a string in
                // place would confuse lua_next. Latin-1 maps each byte to one char, so any bytes
                // survive and PushTable can turn them back.
                object key = LuaStack.Type(L, -2) switch
                {
                    LuaNative.LUA_TSTRING => Encoding.Latin1.GetString(LuaStack.ToSpan(L, -2)),
                    LuaNative.LUA_TNUMBER => LuaStack.ToNumber(L, -2),
                    LuaNative.LUA_TBOOLEAN => LuaStack.ToBoolean(L, -2),
                    _ => throw new PbException(
                        $"a key of map field '{f.Name}' of '{f.Owner.Name}' is a {LuaStack.TypeName(L, -2)}"),
                };
                result[key] = ReadElement(L, state, valueField, depth);
                // Pops the value but keeps the key, which lua_next needs to continue.
                LuaNative.lua_settop(L, -2);
            }
            return result;
        }
        // The list ends at the first nil: {1, 2, nil, 4} gives two elements. Keys are stored as
        // doubles, the same type as number keys read elsewhere.
        for (int i = 1; ; i++)
        {
            LuaNative.lua_rawgeti(L, list, i);
            if (LuaStack.Type(L, -1) == LuaNative.LUA_TNIL)
            {
                LuaNative.lua_settop(L, -2);
                return result;
            }
            result[(double)i] = ReadElement(L, state, f, depth);
            LuaNative.lua_settop(L, -2);
        }
    }

    /// <summary>
    /// Converts the value on top of the stack and leaves it there for the caller to pop. Strings
    /// stay bytes, and a value without a neutral form becomes an OpaqueLuaValue carrying its Lua
    /// type name.
    /// </summary>
    private static object ReadElement(IntPtr L, PbState state, PbField f, int depth)
    {
        // The "or" belongs to the pattern, so the table test applies to Message and Group alike.
        // Only here does depth grow, so lists and maps add no level of their own.
        if (f.Type is FieldType.Message or FieldType.Group && LuaStack.Type(L, -1) == LuaNative.LUA_TTABLE)
            return ReadMessage(L, -1, state, state.RequireNested(f), depth + 1);
        return LuaStack.Type(L, -1) switch
        {
            LuaNative.LUA_TNUMBER => LuaStack.ToNumber(L, -1),
            LuaNative.LUA_TSTRING => LuaStack.ToBytes(L, -1)!,
            LuaNative.LUA_TBOOLEAN => LuaStack.ToBoolean(L, -1),
            LuaNative.LUA_TTABLE => new TableValue(), // only for the encoder to name the mismatch
            _ => new OpaqueLuaValue(LuaStack.TypeName(L, -1)),
        };
    }

    // Any plain table (a script's default table): strings, numbers, booleans and nested tables.
    private static object? ReadAny(IntPtr L, int index, int depth)
    {
        switch (LuaStack.Type(L, index))
        {
            case LuaNative.LUA_TNUMBER: return LuaStack.ToNumber(L, index);
            case LuaNative.LUA_TSTRING: return LuaStack.ToBytes(L, index);
            case LuaNative.LUA_TBOOLEAN: return LuaStack.ToBoolean(L, index);
            case LuaNative.LUA_TTABLE: break;
            // Functions, userdata and the like become null without an error, unlike in
            // ReadElement.
            default: return null;
        }
        if (depth > PbEncoder.MaxDepth)
            throw new PbException($"a default table is nested deeper than {PbEncoder.MaxDepth}");
        index = LuaStack.Absolute(L, index);
        EnsureStack(L, 4);
        var table = new TableValue();
        LuaStack.PushNil(L);
        while (LuaNative.lua_next(L, index) != 0)
        {
            object? key = LuaStack.Type(L, -2) switch
            {
                LuaNative.LUA_TSTRING => Encoding.Latin1.GetString(LuaStack.ToSpan(L, -2)),
                LuaNative.LUA_TNUMBER => LuaStack.ToNumber(L, -2),
                LuaNative.LUA_TBOOLEAN => LuaStack.ToBoolean(L, -2),
                _ => null,
            };
            // Entries whose key is not a string, number or boolean are skipped.
            if (key is not null)
                table[key] = ReadAny(L, -1, depth + 1);
            LuaNative.lua_settop(L, -2);
        }
        return table;
    }

    // ---- neutral to Lua ------------------------------------------------------------------------

    private static void PushValue(IntPtr L, Binding b, object? value, int depth)
    {
        switch (value)
        {
            case null: LuaStack.PushNil(L); return;
            case bool v: LuaStack.PushBoolean(L, v); return;
            case double v: LuaStack.PushNumber(L, v); return;
            case long v: LuaStack.PushNumber(L, v); return;
            case ulong v: LuaStack.PushNumber(L, v); return;
            case int v: LuaStack.PushNumber(L, v); return;
            case byte[] v: LuaStack.PushBytes(L, v); return;
            case string v: LuaStack.PushString(L, v); return;
            case TableValue t: PushTable(L, b, t, depth); return;
            default: throw new PbException($"a {value.GetType().Name} has no Lua form");
        }
    }

    private static void PushTable(IntPtr L, Binding b, TableValue t, int depth)
    {
        // Counts every nested table, lists and maps included, since each value is pushed one level
        // deeper.
        if (depth > PbEncoder.MaxDepth + 2)
            throw new PbException($"a decoded table is nested deeper than {PbEncoder.MaxDepth}");
        EnsureStack(L, 6);
        LuaNative.lua_createtable(L, 0, t.Count);
        foreach (var (key, value) in t.Entries)
        {
            if (key is string s) LuaStack.PushBytes(L, Encoding.Latin1.GetBytes(s)); // one char per byte
            else PushValue(L, b, key, depth);
            PushValue(L, b, value, depth + 1);
            LuaNative.lua_rawset(L, -3);
        }
        // The metatable lets fields missing from this table be read from the type's defaults.
        if (t.DefaultsFrom is { } type)
        {
            PushMetatable(L, b, type);
            LuaNative.lua_setmetatable(L, -2);
        }
    }

    /// <summary>
    /// Leaves the type's default table on the stack. Later calls push the same Lua table, so a
    /// change made to it is seen by all its users.
    /// </summary>
    private static void PushDefaults(IntPtr L, Binding b, PbType t)
    {
        // The prefix keeps two entries per type apart in one cache: "dFoo" for the defaults of
        // Foo, "mFoo" for its metatable.
        string key = "d" + t.Name;
        PushCached(L, b, key);
        if (LuaStack.Type(L, -1) == LuaNative.LUA_TTABLE)
            return;
        // Removes the nil left by the cache miss.
        LuaNative.lua_settop(L, -2);
        PushTable(L, b, b.State.Defaults(t), 0);
        StoreCache(L, b, key, -1);
    }

    /// <summary>
    /// Leaves the type's shared metatable on the stack; its __index is the table from PushDefaults.
    /// </summary>
    private static void PushMetatable(IntPtr L, Binding b, PbType t)
    {
        string key = "m" + t.Name;
        PushCached(L, b, key);
        if (LuaStack.Type(L, -1) == LuaNative.LUA_TTABLE)
            return;
        LuaNative.lua_settop(L, -2);
        LuaNative.lua_createtable(L, 0, 1);
        PushDefaults(L, b, t);
        LuaStack.RawSetField(L, -2, "__index");
        StoreCache(L, b, key, -1);
    }

    /// <summary>
    /// Pushes the cached value, or nil when there is none; the cache table beneath it is removed.
    /// </summary>
    private static void PushCached(IntPtr L, Binding b, string key)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, b.CacheRef);
        LuaStack.RawGetField(L, -1, key);
        LuaNative.lua_remove(L, -2);
    }

    // Stores the value at index in the cache; the stack is left as it was.
    private static void StoreCache(IntPtr L, Binding b, string key, int index)
    {
        // Made absolute before the cache table is pushed, or -1 would then mean the cache itself.
        index = LuaStack.Absolute(L, index);
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, b.CacheRef);
        LuaNative.lua_pushvalue(L, index);
        LuaStack.RawSetField(L, -2, key);
        LuaNative.lua_settop(L, -2);
    }
}
