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

    /// <summary>Pushes a neutral value: null, bool, double, long, ulong, int, byte[] or string.</summary>
    public static void Push(IntPtr L, object? value)
    {
        switch (value)
        {
            case null: LuaNative.lua_pushnil(L); return;
            case bool v: LuaStack.PushBoolean(L, v); return;
            case double v: LuaNative.lua_pushnumber(L, v); return;
            case long v: LuaNative.lua_pushnumber(L, v); return;
            case ulong v: LuaNative.lua_pushnumber(L, v); return;
            case int v: LuaNative.lua_pushnumber(L, v); return;
            case byte[] v: LuaStack.PushBytes(L, v); return;
            case string v: LuaStack.PushString(L, v); return;
            default: throw new PbException($"a {value.GetType().Name} has no Lua form");
        }
    }

    /// <summary>Pushes a decoded 64-bit integer in the form the option asks for.</summary>
    public static void PushInt64(IntPtr L, long value, bool unsigned, Int64Mode mode)
    {
        bool fits = unsigned ? (ulong)value <= uint.MaxValue : value is >= int.MinValue and <= uint.MaxValue;
        if (mode == Int64Mode.Number || fits)
        {
            LuaNative.lua_pushnumber(L, unsigned ? (double)(ulong)value : value);
            return;
        }
        Span<byte> text = stackalloc byte[24];
        text[0] = (byte)'#';
        int n;
        bool ok;
        if (mode == Int64Mode.HexString)
        {
            text[1] = (byte)'0';
            text[2] = (byte)'x';
            ok = ((ulong)value).TryFormat(text[3..], out n, "X", CultureInfo.InvariantCulture);
            n += 3;
        }
        else
        {
            ok = unsigned
                ? ((ulong)value).TryFormat(text[1..], out n, provider: CultureInfo.InvariantCulture)
                : value.TryFormat(text[1..], out n, provider: CultureInfo.InvariantCulture);
            n += 1;
        }
        if (!ok)
            throw new PbException("cannot format a 64-bit integer");
        LuaStack.PushBytes(L, text[..n]);
    }

    /// <summary>
    /// An integer argument or table value: a number, or a string like "123", "-0x7b" or "#123". Null when
    /// the value is neither; an error when it is a number without integer representation.
    /// </summary>
    public static Int128? ToInteger(IntPtr L, int index)
    {
        switch (LuaNative.lua_type(L, index))
        {
            case LuaNative.LUA_TNUMBER:
                double d = LuaNative.lua_tonumber(L, index);
                return PbValues.FromNumber(d) ?? throw new PbException("number has no integer representation");
            case LuaNative.LUA_TSTRING:
                return PbValues.ParseInteger(LuaStack.ToSpan(L, index));
            default:
                return null;
        }
    }

    public static WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Fixed32 or FieldType.Sfixed32 or FieldType.Float => WireType.Fixed32,
        FieldType.Fixed64 or FieldType.Sfixed64 or FieldType.Double => WireType.Fixed64,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    public static ulong ZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    public static ulong ZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static int UnZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static long UnZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);
}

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
