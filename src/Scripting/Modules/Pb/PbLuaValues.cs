using System.Globalization;
using System.Text;
using Scripting.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>Small conversions between Lua values on the stack, neutral values and wire values.</summary>
internal static unsafe class PbLuaValues
{
    public static void EnsureStack(IntPtr L, int slots)
    {
        if (PbNative.lua_checkstack(L, slots) == 0)
            throw new PbException("tables are nested too deeply for the Lua stack");
    }

    /// <summary>Pushes a neutral value: null, bool, double, long, ulong, int, <see cref="PbInt64"/>, byte[] or string.</summary>
    public static void Push(IntPtr L, object? value, Int64Mode mode = Int64Mode.Number)
    {
        switch (value)
        {
            case null: LuaNative.lua_pushnil(L); return;
            case bool v: LuaStack.PushBoolean(L, v); return;
            case double v: LuaNative.lua_pushnumber(L, v); return;
            case long v: LuaNative.lua_pushnumber(L, v); return;
            case ulong v: LuaNative.lua_pushnumber(L, v); return;
            case int v: LuaNative.lua_pushnumber(L, v); return;
            case PbInt64 v: PushInt64(L, (long)v.Bits, v.Unsigned, mode); return;
            case byte[] v: LuaStack.PushBytes(L, v); return;
            case string v: LuaStack.PushString(L, v); return;
            default: throw new PbException($"a {value.GetType().Name} has no Lua form");
        }
    }

    /// <summary>
    /// Pushes a 64-bit integer: under <c>int64_as_number</c> the number of its signed reading; under the
    /// string options a "#" string when it is unsigned and at least 2^63, or outside -2^31 .. 2^32-1.
    /// </summary>
    public static void PushInt64(IntPtr L, long value, bool unsigned, Int64Mode mode)
    {
        if (mode == Int64Mode.Number || !(unsigned && value < 0) && value is >= int.MinValue and <= uint.MaxValue)
        {
            LuaNative.lua_pushnumber(L, value);
            return;
        }
        bool negative = !unsigned && value < 0;
        ulong magnitude = negative ? unchecked(0 - (ulong)value) : (ulong)value;
        Span<byte> text = stackalloc byte[32];
        int n = 0;
        text[n++] = (byte)'#';
        if (negative)
            text[n++] = (byte)'-';
        bool ok;
        int written;
        if (mode == Int64Mode.HexString)
        {
            text[n++] = (byte)'0';
            text[n++] = (byte)'x';
            ok = magnitude.TryFormat(text[n..], out written, "X", CultureInfo.InvariantCulture);
        }
        else
        {
            ok = magnitude.TryFormat(text[n..], out written, provider: CultureInfo.InvariantCulture);
        }
        if (!ok)
            throw new PbException("cannot format a 64-bit integer");
        LuaStack.PushBytes(L, text[..(n + written)]);
    }

    /// <summary>How reading a Lua value as an integer went.</summary>
    public enum IntegerRead { Ok, WrongType, BadText }

    /// <summary>
    /// A Lua value as 64 integer bits: a number or a numeric string truncated toward zero, or a "#" string
    /// (see <see cref="PbValues.ParseInteger"/>). A number outside the int64 range is an error.
    /// </summary>
    public static IntegerRead ReadInteger(IntPtr L, int index, out ulong bits)
    {
        switch (LuaNative.lua_type(L, index))
        {
            case LuaNative.LUA_TNUMBER:
                bits = PbValues.Truncate(LuaNative.lua_tonumber(L, index));
                return IntegerRead.Ok;
            case LuaNative.LUA_TSTRING:
                var text = LuaStack.ToSpan(L, index);
                if (PbValues.TryLuaNumber(text, out double d))
                {
                    bits = PbValues.Truncate(d);
                    return IntegerRead.Ok;
                }
                ulong? parsed = PbValues.ParseInteger(text);
                bits = parsed ?? 0;
                return parsed is null ? IntegerRead.BadText : IntegerRead.Ok;
            default:
                bits = 0;
                return IntegerRead.WrongType;
        }
    }

    /// <summary>A Lua number, or a string Lua turns into one; null otherwise.</summary>
    public static double? ReadNumber(IntPtr L, int index) => LuaNative.lua_type(L, index) switch
    {
        LuaNative.LUA_TNUMBER => LuaNative.lua_tonumber(L, index),
        LuaNative.LUA_TSTRING when PbValues.TryLuaNumber(LuaStack.ToSpan(L, index), out double d) => d,
        _ => null,
    };

    /// <summary>The wire-type names of error texts.</summary>
    public static string WireName(int wire) => wire switch
    {
        0 => "varint",
        1 => "64bit",
        2 => "bytes",
        3 => "gstart",
        4 => "gend",
        5 => "32bit",
        _ => "<unknown>",
    };

    public static WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Fixed32 or FieldType.Sfixed32 or FieldType.Float => WireType.Fixed32,
        FieldType.Fixed64 or FieldType.Sfixed64 or FieldType.Double => WireType.Fixed64,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        0 => (WireType)6, // a field without a type matches no wire value that can be read
        _ => WireType.Varint,
    };

    public static ulong ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}

/// <summary>A 64-bit integer default and whether its field is unsigned, pushed as the int64 option says.</summary>
internal readonly record struct PbInt64(ulong Bits, bool Unsigned);

/// <summary>A map key read from Lua, ordered like <c>encode_order</c> writes them: booleans, numbers, strings.</summary>
internal readonly unsafe struct PbKey : IComparable<PbKey>
{
    private readonly int _rank;
    private readonly double _number;
    private readonly byte[]? _text;

    private PbKey(int rank, double number, byte[]? text)
    {
        _rank = rank;
        _number = number;
        _text = text;
    }

    public static PbKey? Read(IntPtr L, int index) => LuaNative.lua_type(L, index) switch
    {
        LuaNative.LUA_TBOOLEAN => new PbKey(0, LuaNative.lua_toboolean(L, index), null),
        LuaNative.LUA_TNUMBER => new PbKey(1, LuaNative.lua_tonumber(L, index), null),
        LuaNative.LUA_TSTRING => new PbKey(2, 0, LuaStack.ToBytes(L, index)),
        _ => null,
    };

    public void Push(IntPtr L)
    {
        switch (_rank)
        {
            case 0: LuaStack.PushBoolean(L, _number != 0); break;
            case 1: LuaNative.lua_pushnumber(L, _number); break;
            default: LuaStack.PushBytes(L, _text); break;
        }
    }

    public int CompareTo(PbKey other)
    {
        if (_rank != other._rank)
            return _rank.CompareTo(other._rank);
        return _rank == 2 ? _text.AsSpan().SequenceCompareTo(other._text) : _number.CompareTo(other._number);
    }
}

/// <summary>
/// The Lua strings of field and oneof names, kept in one table per VM: the codec pushes a name by its
/// number with one array read instead of hashing its text again.
/// </summary>
internal sealed unsafe class PbNames(int tableRef)
{
    private readonly Dictionary<string, int> _ids = new(StringComparer.Ordinal);

    /// <summary>Stack index of the names table during a codec call; set by <see cref="Open"/>.</summary>
    private int _index;

    public void Open(IntPtr L)
    {
        LuaNative.lua_rawgeti(L, LuaNative.LUA_REGISTRYINDEX, tableRef);
        _index = LuaNative.lua_gettop(L);
    }

    public void Push(IntPtr L, PbField f)
    {
        if (f.NameId == 0)
            f.NameId = Id(L, f.Name);
        LuaNative.lua_rawgeti(L, _index, f.NameId);
    }

    public void PushOneof(IntPtr L, PbField f)
    {
        if (f.OneofNameId == 0)
            f.OneofNameId = Id(L, f.OneofName!);
        LuaNative.lua_rawgeti(L, _index, f.OneofNameId);
    }

    /// <summary>Pushes the name of an enum number and returns true; false (nothing pushed) for an undeclared number.</summary>
    public bool PushEnumName(IntPtr L, PbType e, int number)
    {
        if (!e.EnumNameIds.TryGetValue(number, out int id))
        {
            if (e.EnumNameBytes(number) is null)
                return false;
            id = Id(L, System.Text.Encoding.UTF8.GetString(e.EnumNameBytes(number)!));
            e.EnumNameIds[number] = id;
        }
        LuaNative.lua_rawgeti(L, _index, id);
        return true;
    }

    private int Id(IntPtr L, string name)
    {
        if (_ids.TryGetValue(name, out int id))
            return id;
        id = _ids.Count + 1;
        _ids[name] = id;
        LuaStack.PushBytes(L, Encoding.UTF8.GetBytes(name));
        LuaNative.lua_rawseti(L, _index, id);
        return id;
    }
}
