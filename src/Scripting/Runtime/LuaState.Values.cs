using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Scripting.Interop;

namespace Scripting;

// General value conversion between host values and Lua values.
public sealed unsafe partial class LuaState
{
    /// <summary>Pushes any host value by its runtime type.</summary>
    public void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaNative.lua_pushnil(L); return;
            case string s: LuaStack.PushString(L, s); return;
            case bool b: LuaNative.lua_pushboolean(L, b ? 1 : 0); return;
            case double d: LuaNative.lua_pushnumber(L, d); return;
            case int i: LuaNative.lua_pushnumber(L, i); return;
            case long l: LuaNative.lua_pushnumber(L, l); return;
            case float f: LuaNative.lua_pushnumber(L, f); return;
            case uint u: LuaNative.lua_pushnumber(L, u); return;
            case ulong ul: LuaNative.lua_pushnumber(L, ul); return;
            case short sh: LuaNative.lua_pushnumber(L, sh); return;
            case ushort us: LuaNative.lua_pushnumber(L, us); return;
            case byte by: LuaNative.lua_pushnumber(L, by); return;
            case sbyte sb: LuaNative.lua_pushnumber(L, sb); return;
            case char ch: LuaNative.lua_pushnumber(L, ch); return;
            case decimal m: LuaNative.lua_pushnumber(L, (double)m); return;
            case Enum e: LuaNative.lua_pushnumber(L, Convert.ToDouble(e, CultureInfo.InvariantCulture)); return;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); return;
            case LuaBytes buffer: LuaStack.PushBytes(L, buffer.Buffer); return;
            case ReadOnlyMemory<byte> memory: LuaStack.PushBytes(L, memory.Span); return;
            case LuaRef r: PushOwnReference(L, r); return;
            case Delegate d when SourceOf(d) is { IsAlive: true } f: f.Push(L); return;
            case Vector2 v2: PushVector(L, v2); return;
            case Vector3 v3: PushVector(L, v3); return;
            case Vector4 v4: PushVector(L, v4); return;
            case Quaternion q: PushVector(L, q); return;
            case Engine.Color c: PushVector(L, c); return;
            case IntPtr p: LuaNative.lua_pushlightuserdata(L, (void*)p); return;
            case Array a when a.Rank == 1: PushList(L, a); return;
            case IList list when value.GetType().IsGenericType: PushList(L, list); return;
            default: PushObject(L, value); return;
        }
    }

    // A registry slot means nothing in another VM: pushing it there would give some other value or nil.
    private void PushOwnReference(IntPtr L, LuaRef r)
    {
        if (r.State != this) throw new InvalidOperationException("a Lua " + (r is LuaTable ? "table" : "function") + " of another VM cannot be passed to this one");
        r.Push(L);
    }

    /// <summary>Pushes a value of a static type without boxing the common ones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) LuaNative.lua_pushnumber(L, (double)(object)value!);
        else if (typeof(T) == typeof(int)) LuaNative.lua_pushnumber(L, (int)(object)value!);
        else if (typeof(T) == typeof(float)) LuaNative.lua_pushnumber(L, (float)(object)value!);
        else if (typeof(T) == typeof(long)) LuaNative.lua_pushnumber(L, (long)(object)value!);
        else if (typeof(T) == typeof(bool)) LuaNative.lua_pushboolean(L, (bool)(object)value! ? 1 : 0);
        else if (typeof(T) == typeof(string)) LuaStack.PushString(L, (string?)(object?)value);
        else if (typeof(T) == typeof(byte[])) LuaStack.PushBytesOrNil(L, (byte[]?)(object?)value);
        else if (typeof(T) == typeof(LuaBytes)) LuaStack.PushBytesOrNil(L, ((LuaBytes?)(object?)value)?.Buffer);
        else if (typeof(T) == typeof(ReadOnlyMemory<byte>)) LuaStack.PushBytes(L, ((ReadOnlyMemory<byte>)(object)value!).Span);
        else Push(L, (object?)value);
    }

    /// <summary>Reads any Lua value as a host value: numbers as double, tables and functions as references.</summary>
    public object? ToValue(IntPtr L, int index)
    {
        switch (LuaNative.lua_type(L, index))
        {
            case LuaNative.LUA_TBOOLEAN: return LuaNative.lua_toboolean(L, index) != 0;
            case LuaNative.LUA_TNUMBER: return LuaNative.lua_tonumber(L, index);
            case LuaNative.LUA_TSTRING: return LuaStack.ToString(L, index);
            case LuaNative.LUA_TTABLE: return new LuaTable(this, Reference(L, index));
            case LuaNative.LUA_TFUNCTION: return new LuaFunction(this, Reference(L, index));
            case LuaNative.LUA_TUSERDATA: return ToObject(L, index);
            case LuaNative.LUA_TLIGHTUSERDATA: return (IntPtr)LuaNative.lua_touserdata(L, index);
            default: return null;
        }
    }

    /// <summary>
    /// Reads the value at <paramref name="index"/> as <typeparamref name="T"/>; throws
    /// <see cref="LuaArgumentException"/> when it does not convert.
    /// </summary>
    public T To<T>(IntPtr L, int index)
    {
        if (typeof(T) == typeof(double)) return (T)(object)CheckNumber(L, index, "number");
        if (typeof(T) == typeof(int)) return (T)(object)(int)CheckNumber(L, index, "number");
        if (typeof(T) == typeof(float)) return (T)(object)(float)CheckNumber(L, index, "number");
        if (typeof(T) == typeof(long)) return (T)(object)(long)CheckNumber(L, index, "number");
        if (typeof(T) == typeof(bool)) return (T)(object)(LuaNative.lua_toboolean(L, index) != 0);
        if (typeof(T) == typeof(string)) return (T)(object?)CheckString(L, index)!;
        if (typeof(T) == typeof(byte[])) return (T)(object?)ToByteArray(L, index)!;
        return (T)ToType(L, index, typeof(T))!;
    }

    /// <summary>Pops the value on top as <typeparamref name="TResult"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public TResult PopResult<TResult>(IntPtr L)
    {
        if (typeof(TResult) == typeof(double) && LuaNative.lua_type(L, -1) == LuaNative.LUA_TNUMBER)
        {
            var d = LuaNative.lua_tonumber(L, -1);
            LuaNative.lua_settop(L, -2);
            return (TResult)(object)d;
        }
        try { return To<TResult>(L, -1); }
        finally { LuaNative.lua_settop(L, -2); }
    }

    /// <summary>Reads the value at <paramref name="index"/> as an instance of <paramref name="type"/>.</summary>
    public object? ToType(IntPtr L, int index, Type type)
    {
        var lt = LuaNative.lua_type(L, index);
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (lt is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE) return null;
            type = underlying;
        }
        if (type == typeof(object)) return ToValue(L, index);
        if (type.IsEnum) return Enum.ToObject(type, (long)CheckNumber(L, index, "number"));
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return lt == LuaNative.LUA_TBOOLEAN ? LuaNative.lua_toboolean(L, index) != 0 : throw Bad(L, index, "boolean");
            case TypeCode.String: return CheckString(L, index);
            case TypeCode.Double: return CheckNumber(L, index, "number");
            case TypeCode.Single: return (float)CheckNumber(L, index, "number");
            case TypeCode.Int32: return (int)CheckNumber(L, index, "number");
            case TypeCode.UInt32: return (uint)CheckNumber(L, index, "number");
            case TypeCode.Int64: return (long)CheckNumber(L, index, "number");
            case TypeCode.UInt64: return (ulong)CheckNumber(L, index, "number");
            case TypeCode.Int16: return (short)CheckNumber(L, index, "number");
            case TypeCode.UInt16: return (ushort)CheckNumber(L, index, "number");
            case TypeCode.Byte: return (byte)CheckNumber(L, index, "number");
            case TypeCode.SByte: return (sbyte)CheckNumber(L, index, "number");
            case TypeCode.Char: return (char)CheckNumber(L, index, "number");
            case TypeCode.Decimal: return (decimal)CheckNumber(L, index, "number");
        }
        if (type == typeof(ReadOnlyMemory<byte>)) return ToReadOnlyBytes(L, index);
        if (lt is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE)
            return type.IsValueType ? throw Bad(L, index, type.Name) : null;
        if (type == typeof(byte[])) return ToByteArray(L, index);
        if (type == typeof(LuaBytes)) return ToByteBuffer(L, index);
        if (type == typeof(LuaFunction)) return lt == LuaNative.LUA_TFUNCTION ? new LuaFunction(this, Reference(L, index)) : throw Bad(L, index, "function");
        if (type == typeof(LuaTable)) return lt == LuaNative.LUA_TTABLE ? new LuaTable(this, Reference(L, index)) : throw Bad(L, index, "table");
        if (type == typeof(Vector2)) return ToVector2(L, index);
        if (type == typeof(Vector3)) return ToVector3(L, index);
        if (type == typeof(Vector4)) return ToVector4(L, index);
        if (type == typeof(Quaternion)) return ToQuaternion(L, index);
        if (type == typeof(Engine.Color)) return ToColor(L, index);
        if (typeof(Delegate).IsAssignableFrom(type)) return ToDelegate(L, index, type);
        if (type.IsArray && type.GetArrayRank() == 1 && lt == LuaNative.LUA_TTABLE) return ToArray(L, index, type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && lt == LuaNative.LUA_TTABLE) return ToList(L, index, type);
        var o = ToObject(L, index);
        return type.IsInstanceOfType(o) ? o : throw Bad(L, index, type.Name);
    }

    /// <summary>A byte string as a byte array: a Lua string, a byte array or buffer object, or null for nil.</summary>
    public byte[]? ToByteArray(IntPtr L, int index)
    {
        var t = LuaNative.lua_type(L, index);
        if (t == LuaNative.LUA_TSTRING) return LuaStack.ToBytes(L, index);
        if (t is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE) return null;
        return ToObject(L, index) switch
        {
            byte[] b => b,
            LuaBytes buffer => buffer.Buffer,
            _ => throw Bad(L, index, "string"),
        };
    }

    /// <summary>A byte string as the layer's byte buffer, or null for nil.</summary>
    public LuaBytes? ToByteBuffer(IntPtr L, int index) =>
        LuaNative.lua_type(L, index) == LuaNative.LUA_TUSERDATA && ToObject(L, index) is LuaBytes buffer
            ? buffer
            : ToByteArray(L, index) is { } bytes ? new LuaBytes(bytes) : null;

    /// <summary>
    /// A byte string as read-only bytes; nil reads as none. A Lua string passed again, unchanged, gives
    /// the array of its last reading instead of a new copy: no reader can change the bytes, so sharing
    /// them is safe.
    /// </summary>
    public ReadOnlyMemory<byte> ToReadOnlyBytes(IntPtr L, int index)
    {
        var t = LuaNative.lua_type(L, index);
        if (t == LuaNative.LUA_TSTRING)
        {
            nuint len;
            var p = LuaNative.lua_tolstring_of_string(L, index, &len);
            var bytes = new ReadOnlySpan<byte>(p, checked((int)len));
            if (bytes.Length == 0) return ReadOnlyMemory<byte>.Empty;
            if (bytes.Length > SharedBytesMax) return bytes.ToArray();
            // The address picks the slot and a change of address is a miss; equal bytes decide a hit,
            // since the collector may have put another string of the same length there.
            ref var slot = ref _sharedBytes[(int)(((nuint)p >> 4) ^ ((nuint)p >> 12)) & (SharedBytesSlots - 1)];
            if (slot.Address == (nint)p && bytes.SequenceEqual(slot.Bytes)) return slot.Bytes;
            var copy = bytes.ToArray();
            slot = ((nint)p, copy);
            return copy;
        }
        if (t is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE) return default;
        return ToObject(L, index) switch
        {
            byte[] b => b,
            LuaBytes buffer => buffer.Buffer,
            _ => throw Bad(L, index, "string"),
        };
    }

    // Byte strings read lately as read-only bytes, by the address of the Lua string's bytes; larger
    // strings are not kept, so the slots hold little memory.
    private const int SharedBytesSlots = 8;
    private const int SharedBytesMax = 64 * 1024;
    private readonly (nint Address, byte[] Bytes)[] _sharedBytes = new (nint, byte[])[SharedBytesSlots];

    public double CheckNumber(IntPtr L, int index, string expected)
    {
        if (LuaNative.lua_type(L, index) != LuaNative.LUA_TNUMBER) throw Bad(L, index, expected);
        return LuaNative.lua_tonumber(L, index);
    }

    /// <summary>A string or number as text, nil as null; anything else is an argument error.</summary>
    public string? CheckString(IntPtr L, int index)
    {
        var t = LuaNative.lua_type(L, index);
        if (t is LuaNative.LUA_TNIL or LuaNative.LUA_TNONE) return null;
        if (t is LuaNative.LUA_TSTRING or LuaNative.LUA_TNUMBER) return LuaStack.ToString(L, index);
        if (ToObject(L, index) is string s) return s;
        throw Bad(L, index, "string");
    }

    internal static LuaArgumentException Bad(IntPtr L, int index, string expected) =>
        new(index, expected, LuaStack.TypeName(L, index));

    // ---- vectors --------------------------------------------------------------------------

    private static readonly string[] XYZW = ["x", "y", "z", "w"];
    private static readonly string[] RGBA = ["r", "g", "b", "a"];

    public void PushVector(IntPtr L, Vector2 v) => PushComponents(L, "Vector2", 2, v.X, v.Y, 0, 0);
    public void PushVector(IntPtr L, Vector3 v) => PushComponents(L, "Vector3", 3, v.X, v.Y, v.Z, 0);
    public void PushVector(IntPtr L, Vector4 v) => PushComponents(L, "Vector4", 4, v.X, v.Y, v.Z, v.W);
    public void PushVector(IntPtr L, Quaternion q) => PushComponents(L, "Quaternion", 4, q.X, q.Y, q.Z, q.W);
    public void PushVector(IntPtr L, Engine.Color c) => PushComponents(L, "Color", 4, c.R, c.G, c.B, c.A, RGBA);

    /// <summary>Pushes a table of named number fields whose metatable is the script class named <paramref name="className"/>, when one exists.</summary>
    internal void PushComponents(IntPtr L, string className, int count, float a, float b, float c, float d, string[]? names = null)
    {
        names ??= XYZW;
        LuaNative.lua_createtable(L, 0, count);
        Span<float> values = [a, b, c, d];
        for (var i = 0; i < count; i++)
        {
            LuaNative.lua_pushnumber(L, values[i]);
            LuaStack.RawSetField(L, -2, names[i]);
        }
        PushValueClass(L, className);
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE) LuaNative.lua_setmetatable(L, -2);
        else LuaNative.lua_settop(L, -2);
    }

    internal float Component(IntPtr L, int index, string name)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, ComponentKey(L, name));
        LuaNative.lua_rawget(L, index);
        var v = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNUMBER ? (float)LuaNative.lua_tonumber(L, -1) : 0f;
        LuaNative.lua_settop(L, -2);
        return v;
    }

    // Registry refs of the Lua strings "x" "y" "z" "w" "r" "g" "b" "a", made on first use, so that
    // reading a vector's components encodes no managed string.
    private readonly int[] _componentKeys = new int[8];

    private int ComponentKey(IntPtr L, string name)
    {
        var i = name[0] switch { 'x' => 0, 'y' => 1, 'z' => 2, 'w' => 3, 'r' => 4, 'g' => 5, 'b' => 6, _ => 7 };
        var key = _componentKeys[i];
        if (key != 0) return key;
        LuaStack.PushString(L, name);
        return _componentKeys[i] = LuaNative.luaL_ref(L, LuaNative.LUA_REGISTRYINDEX);
    }

    private void CheckTable(IntPtr L, int index, string expected)
    {
        if (LuaNative.lua_type(L, index) != LuaNative.LUA_TTABLE) throw Bad(L, index, expected);
    }

    public Vector2 ToVector2(IntPtr L, int index)
    {
        index = LuaStack.Absolute(L, index);
        CheckTable(L, index, "Vector2");
        return new Vector2(Component(L, index, "x"), Component(L, index, "y"));
    }

    public Vector3 ToVector3(IntPtr L, int index)
    {
        index = LuaStack.Absolute(L, index);
        CheckTable(L, index, "Vector3");
        return new Vector3(Component(L, index, "x"), Component(L, index, "y"), Component(L, index, "z"));
    }

    public Vector4 ToVector4(IntPtr L, int index)
    {
        index = LuaStack.Absolute(L, index);
        CheckTable(L, index, "Vector4");
        return new Vector4(Component(L, index, "x"), Component(L, index, "y"), Component(L, index, "z"), Component(L, index, "w"));
    }

    public Quaternion ToQuaternion(IntPtr L, int index)
    {
        index = LuaStack.Absolute(L, index);
        CheckTable(L, index, "Quaternion");
        return new Quaternion(Component(L, index, "x"), Component(L, index, "y"), Component(L, index, "z"), Component(L, index, "w"));
    }

    /// <summary>A colour table {r, g, b, a}; a missing alpha reads as 1.</summary>
    public Engine.Color ToColor(IntPtr L, int index)
    {
        index = LuaStack.Absolute(L, index);
        CheckTable(L, index, "Color");
        LuaStack.RawGetField(L, index, "a");
        var hasAlpha = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNUMBER;
        LuaNative.lua_settop(L, -2);
        return new Engine.Color(Component(L, index, "r"), Component(L, index, "g"), Component(L, index, "b"),
            hasAlpha ? Component(L, index, "a") : 1f);
    }

    // Script classes of value types, found by global name each time so the base script may define them late.
    private void PushValueClass(IntPtr L, string className)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _valueClassesRef);
        LuaStack.RawGetField(L, -1, className);
        LuaNative.lua_remove(L, -2);
    }

    // Registry ref of the table className -> metatable of value-type tables.
    private int _valueClassesRef;

    /// <summary>Gives tables of a value type (Vector3, Color...) pushed from now on the metatable on top of the stack (popped).</summary>
    public void SetValueClass(IntPtr L, string className)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _valueClassesRef);
        LuaNative.lua_insert(L, -2);
        LuaStack.RawSetField(L, -2, className);
        LuaNative.lua_settop(L, -2);
    }

    // ---- arrays and lists -----------------------------------------------------------------

    /// <summary>Pushes an array or list as a Lua array (1-based).</summary>
    public void PushList(IntPtr L, IList list)
    {
        LuaNative.lua_createtable(L, list.Count, 0);
        for (var i = 0; i < list.Count; i++)
        {
            Push(L, list[i]);
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>Reads a Lua array as an array of <paramref name="elementType"/>.</summary>
    public Array ToArray(IntPtr L, int index, Type elementType)
    {
        index = LuaStack.Absolute(L, index);
        CheckTable(L, index, elementType.Name + "[]");
        var n = (int)LuaNative.lua_objlen(L, index);
        var array = Array.CreateInstance(elementType, n);
        for (var i = 0; i < n; i++)
        {
            LuaNative.lua_rawgeti(L, index, i + 1);
            try { array.SetValue(ToType(L, -1, elementType), i); }
            finally { LuaNative.lua_settop(L, -2); }
        }
        return array;
    }

    /// <summary>Reads a Lua array as an array of host objects (the object-array reader of on-demand registration).</summary>
    public object?[] CheckObjectArray(IntPtr L, int index) => (object?[])ToArray(L, index, typeof(object));

    private IList ToList(IntPtr L, int index, Type listType)
    {
        var element = listType.GetGenericArguments()[0];
        var array = ToArray(L, index, element);
        var list = (IList)Activator.CreateInstance(listType, array.Length)!;
        foreach (var item in array) list.Add(item);
        return list;
    }

    // ---- tables and function references ---------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal IntPtr BeginRefCall(LuaRef function)
    {
        EnsureOpen();
        var L = Handle;
        function.Push(L);
        return L;
    }

    internal object?[] CallReference(LuaFunction function, object?[] args)
    {
        EnsureOpen();
        var L = Handle;
        var top = LuaNative.lua_gettop(L);
        function.Push(L);
        PushArguments(L, top, args);
        return CallAndCollect(L, top, args.Length);
    }

    internal object? TableGet(LuaTable table, object key)
    {
        EnsureOpen();
        var L = Handle;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _bindRef);
        LuaStack.RawGetField(L, -1, "index");
        LuaNative.lua_remove(L, -2);
        table.Push(L);
        Push(L, key);
        ProtectedCall(L, 2, 1);
        var v = ToValue(L, -1);
        LuaNative.lua_settop(L, -2);
        return v;
    }

    internal void TableSet(LuaTable table, object key, object? value)
    {
        EnsureOpen();
        var L = Handle;
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, _bindRef);
        LuaStack.RawGetField(L, -1, "newindex");
        LuaNative.lua_remove(L, -2);
        table.Push(L);
        Push(L, key);
        Push(L, value);
        ProtectedCall(L, 3, 0);
    }

    internal int TableLength(LuaTable table)
    {
        EnsureOpen();
        table.Push(Handle);
        var n = (int)LuaNative.lua_objlen(Handle, -1);
        LuaNative.lua_settop(Handle, -2);
        return n;
    }
}
