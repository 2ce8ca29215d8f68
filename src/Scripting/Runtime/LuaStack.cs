using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Scripting.Interop;

namespace Scripting;

/// <summary>
/// Stack primitives that need no VM object: numbers, booleans, UTF-8 and byte strings. With
/// <see cref="LuaCallback"/> and the VM object's readers and pushers they are the surface generated and
/// hand-written entries call; none of the public ones raises a Lua error.
/// </summary>
public static unsafe class LuaStack
{
    private const int StackEncodeLimit = 256;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Type(IntPtr L, int index) => LuaNative.lua_type(L, index);

    /// <summary>True for a string, a number or nil: what a text parameter accepts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsText(IntPtr L, int index)
    {
        var t = LuaNative.lua_type(L, index);
        return t is LuaNative.LUA_TSTRING or LuaNative.LUA_TNUMBER or LuaNative.LUA_TNIL;
    }

    /// <summary>True for nil, none, or a value of Lua type <paramref name="type"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static bool IsNilOr(IntPtr L, int index, int type)
    {
        var t = LuaNative.lua_type(L, index);
        return t == type || t <= LuaNative.LUA_TNIL;
    }

    /// <summary>True for a number (a numeric string is not one).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr L, int index) => LuaNative.lua_type(L, index) == LuaNative.LUA_TNUMBER;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(IntPtr L, int index) => LuaNative.lua_type(L, index) == LuaNative.LUA_TBOOLEAN;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTable(IntPtr L, int index) => LuaNative.lua_type(L, index) == LuaNative.LUA_TTABLE;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(IntPtr L, int index) => LuaNative.lua_type(L, index) == LuaNative.LUA_TSTRING;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunction(IntPtr L, int index) => LuaNative.lua_type(L, index) == LuaNative.LUA_TFUNCTION;

    /// <summary>True when the value has a metatable (a class table, a vector, a host object).</summary>
    public static bool HasMetatable(IntPtr L, int index)
    {
        if (LuaNative.lua_getmetatable(L, index) == 0) return false;
        LuaNative.lua_settop(L, -2);
        return true;
    }

    /// <summary>True for nil or an argument left out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNilOrNone(IntPtr L, int index) => LuaNative.lua_type(L, index) <= LuaNative.LUA_TNIL;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNilOrFunction(IntPtr L, int index) => IsNilOr(L, index, LuaNative.LUA_TFUNCTION);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNilOrTable(IntPtr L, int index) => IsNilOr(L, index, LuaNative.LUA_TTABLE);

    public static string TypeName(IntPtr L, int index) =>
        TypeName(LuaNative.lua_type(L, index));

    public static string TypeName(int type) => type switch
    {
        LuaNative.LUA_TNONE => "no value",
        LuaNative.LUA_TNIL => "nil",
        LuaNative.LUA_TBOOLEAN => "boolean",
        LuaNative.LUA_TLIGHTUSERDATA => "userdata",
        LuaNative.LUA_TNUMBER => "number",
        LuaNative.LUA_TSTRING => "string",
        LuaNative.LUA_TTABLE => "table",
        LuaNative.LUA_TFUNCTION => "function",
        LuaNative.LUA_TUSERDATA => "userdata",
        LuaNative.LUA_TTHREAD => "thread",
        _ => "unknown",
    };

    public static void PushString(IntPtr L, string? value)
    {
        if (value == null) { LuaNative.lua_pushnil(L); return; }
        if (value.Length <= StackEncodeLimit / 3)
        {
            byte* buffer = stackalloc byte[StackEncodeLimit];
            int n;
            fixed (char* c = value) n = Encoding.UTF8.GetBytes(c, value.Length, buffer, StackEncodeLimit);
            LuaNative.lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(value.Length);
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(value, rented);
            fixed (byte* p = rented) LuaNative.lua_pushlstring(L, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> value)
    {
        fixed (byte* p = value) LuaNative.lua_pushlstring(L, p == null ? (byte*)&p : p, (nuint)value.Length);
    }

    /// <summary>The UTF-8 text of a string or number at <paramref name="index"/>; null for anything else.</summary>
    public static string? ToString(IntPtr L, int index)
    {
        nuint len;
        var t = LuaNative.lua_type(L, index);
        if (t == LuaNative.LUA_TSTRING)
        {
            var p = LuaNative.lua_tolstring_of_string(L, index, &len);
            if (len == 0) return string.Empty;
            return len <= RecentTextMax ? RecentText(p, (int)len) : Encoding.UTF8.GetString(p, checked((int)len));
        }
        if (t != LuaNative.LUA_TNUMBER) return null;
        // Converted on a copy: lua_tolstring turns the number in its slot into a string, which a later
        // reader of the same argument (the next overload tried, say) would no longer see as a number.
        LuaNative.lua_pushvalue(L, index);
        var q = LuaNative.lua_tolstring(L, -1, &len);
        var text = Encoding.UTF8.GetString(q, checked((int)len));
        LuaNative.lua_settop(L, -2);
        return text;
    }

    // Short texts read lately, by the address of their bytes: tags, names and keys come back again and
    // again, and a hit spares decoding and a new string. The address only picks the slot; an entry is
    // used when its text equals the bytes, so a reused address, another VM or a race on a slot can
    // only miss. Only ASCII ever matches.
    private const int RecentTextMax = 32;
    private static readonly string?[] RecentTexts = new string?[64];

    private static string RecentText(byte* p, int len)
    {
        var bytes = new ReadOnlySpan<byte>(p, len);
        ref var slot = ref RecentTexts[(int)(((nuint)p >> 3) ^ ((nuint)p >> 9)) & (RecentTexts.Length - 1)];
        var known = Volatile.Read(ref slot);
        if (known is not null && known.Length == len && Ascii.Equals(bytes, known)) return known;
        var text = Encoding.UTF8.GetString(bytes);
        Volatile.Write(ref slot, text);
        return text;
    }

    /// <summary>The bytes of a string at <paramref name="index"/>; null for anything else.</summary>
    public static byte[]? ToBytes(IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaNative.LUA_TSTRING) return null;
        nuint len;
        var p = LuaNative.lua_tolstring_of_string(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>The bytes of a string at <paramref name="index"/> without copying (empty for a non-string); valid while the string stays on the stack.</summary>
    public static ReadOnlySpan<byte> ToSpan(IntPtr L, int index)
    {
        if (LuaNative.lua_type(L, index) != LuaNative.LUA_TSTRING) return default;
        nuint len;
        var p = LuaNative.lua_tolstring_of_string(L, index, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>Pushes a byte string, or nil for null.</summary>
    public static void PushBytesOrNil(IntPtr L, byte[]? value)
    {
        if (value == null) LuaNative.lua_pushnil(L);
        else PushBytes(L, value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(IntPtr L, int index) => LuaNative.lua_tonumber(L, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr L, int index) => LuaNative.lua_toboolean(L, index) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double value) => LuaNative.lua_pushnumber(L, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr L, bool value) => LuaNative.lua_pushboolean(L, value ? 1 : 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNil(IntPtr L) => LuaNative.lua_pushnil(L);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr L) => LuaNative.lua_gettop(L);

    /// <summary>Sets the stack height (0 clears it; a negative height counts from the top).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetTop(IntPtr L, int top) => LuaNative.lua_settop(L, top);

    /// <summary>Removes the top <paramref name="count"/> values.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Pop(IntPtr L, int count = 1) => LuaNative.lua_settop(L, -count - 1);

    /// <summary>Pushes t[n] without metamethods, which never raises.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void RawGetIndex(IntPtr L, int table, int n) => LuaNative.lua_rawgeti(L, table, n);

    /// <summary>t[name] = top (popped) through metamethods: may raise, so only outside a managed entry.</summary>
    internal static void SetFieldMayRaise(IntPtr L, int table, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) LuaNative.lua_setfield(L, table, p);
    }

    /// <summary>Pushes t[name] through metamethods: may raise, so only outside a managed entry.</summary>
    internal static void GetFieldMayRaise(IntPtr L, int table, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) LuaNative.lua_getfield(L, table, p);
    }

    /// <summary>Raw field read, which never runs a metamethod and so never raises.</summary>
    public static void RawGetField(IntPtr L, int table, string name)
    {
        table = Absolute(L, table);
        PushString(L, name);
        LuaNative.lua_rawget(L, table);
    }

    /// <summary>Raw field write of the value on top, which never runs a metamethod and so never raises.</summary>
    public static void RawSetField(IntPtr L, int table, string name)
    {
        table = Absolute(L, table);
        PushString(L, name);
        LuaNative.lua_insert(L, -2);
        LuaNative.lua_rawset(L, table);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Absolute(IntPtr L, int index) =>
        index > 0 || index <= LuaNative.LUA_REGISTRYINDEX ? index : LuaNative.lua_gettop(L) + index + 1;
}
