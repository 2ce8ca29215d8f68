using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>Arguments of the module functions, checked without raising: a bad one becomes a <see cref="PbException"/>.</summary>
internal static unsafe class PbArgs
{
    public static bool Absent(IntPtr L, int arg) => LuaNative.lua_type(L, arg) <= LuaNative.LUA_TNIL;

    public static string String(IntPtr L, int arg, string function)
    {
        if (LuaNative.lua_type(L, arg) != LuaNative.LUA_TSTRING)
            throw Error(L, arg, function, "string");
        return LuaStack.ToString(L, arg)!;
    }

    /// <summary>The bytes of a string argument; valid while the string stays on the stack.</summary>
    public static ReadOnlySpan<byte> Bytes(IntPtr L, int arg, string function)
    {
        if (LuaNative.lua_type(L, arg) != LuaNative.LUA_TSTRING)
            throw Error(L, arg, function, "string");
        return LuaStack.ToSpan(L, arg);
    }

    public static long Integer(IntPtr L, int arg, string function)
    {
        if (LuaNative.lua_type(L, arg) != LuaNative.LUA_TNUMBER)
            throw Error(L, arg, function, "number");
        double d = LuaNative.lua_tonumber(L, arg);
        if (d != Math.Floor(d) || double.IsInfinity(d) || Math.Abs(d) > 9007199254740992.0)
            throw new PbException($"bad argument #{arg} to '{function}' (number has no integer representation)");
        return (long)d;
    }

    public static long OptInteger(IntPtr L, int arg, long fallback, string function) =>
        Absent(L, arg) ? fallback : Integer(L, arg, function);

    /// <summary>
    /// The bytes i..j (arguments at <paramref name="arg"/> and after it, counted like <c>string.sub</c>)
    /// of data of <paramref name="length"/> bytes, as a start offset and a count.
    /// </summary>
    public static (int Start, int Count) Range(IntPtr L, int arg, int length, string function)
    {
        long i = OptInteger(L, arg, 1, function), j = OptInteger(L, arg + 1, -1, function);
        return Range(i, j, length);
    }

    public static (int Start, int Count) Range(long i, long j, int length)
    {
        if (i < 0) i = Math.Max(length + i + 1, 1);
        if (j < 0) j = length + j + 1;
        i = Math.Max(i, 1);
        j = Math.Min(j, length);
        return i > j ? (0, 0) : ((int)(i - 1), (int)(j - i + 1));
    }

    /// <summary>A loaded message type named by the argument.</summary>
    public static PbType MessageType(IntPtr L, PbState state, int arg, string function)
    {
        string name = String(L, arg, function);
        var t = state.Find(name);
        if (t is null || t.Kind == PbKind.Enum)
            throw new PbException($"bad argument #{arg} to '{function}' (type '{name}' does not exists)");
        return t;
    }

    /// <summary>A loaded message or enum type named by the argument; "type not found" otherwise.</summary>
    public static PbType AnyType(IntPtr L, PbState state, int arg, string function)
    {
        string name = String(L, arg, function);
        return state.Find(name) ?? throw new PbException($"bad argument #{arg} to '{function}' (type not found)");
    }

    public static PbException Error(IntPtr L, int arg, string function, string expected) =>
        new($"bad argument #{arg} to '{function}' ({expected} expected, got {LuaStack.TypeName(L, arg)})");
}
