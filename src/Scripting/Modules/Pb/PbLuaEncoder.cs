using System.Text;
using Scripting.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>
/// Writes a message table straight from the Lua stack, in field-number order. Only raw table access is
/// used, so no metamethod runs; keys that are not fields are never visited. Encode hooks run protected.
/// </summary>
internal sealed unsafe class PbLuaEncoder(IntPtr L, PbScript script, PbWriter w, string function)
{
    private readonly PbState _state = script.State;
    private readonly PbNames _names = script.Names;

    // When a value is left out: never, when it is zero and its field has no presence, or whenever it is zero.
    private enum Zero { Write, SkipWithoutPresence, Skip }

    /// <summary>Writes the message at <paramref name="index"/>, through the type's encode hook when <paramref name="hook"/> says so.</summary>
    public void Encode(int index, PbType type, bool hook)
    {
        LuaNative.lua_pushvalue(L, index);
        int kind = LuaNative.lua_type(L, -1);
        bool hooked = hook && Hook(type, ref kind);
        if (kind != LuaNative.LUA_TTABLE)
            throw Argument($"table expected, got {LuaStack.TypeName(kind)}");
        Message(-1, type, 0);
        LuaNative.lua_settop(L, hooked ? -3 : -2);
    }

    private void Message(int index, PbType type, int depth)
    {
        if (depth > PbLimits.MaxDepth)
            throw new PbException($"message nesting of '{type.Name}' is deeper than {PbLimits.MaxDepth}");
        index = LuaStack.Absolute(L, index);
        PbLuaValues.EnsureStack(L, 8);
        foreach (var f in type.FieldsByNumber)
        {
            _names.Push(L, f);
            PbNative.lua_rawget(L, index);
            int kind = LuaNative.lua_type(L, -1);
            if (kind != LuaNative.LUA_TNIL)
            {
                if (!f.IsRepeated)
                    Single(f, kind, depth, Zero.SkipWithoutPresence);
                else if (kind != LuaNative.LUA_TTABLE)
                    throw TableExpected(f, kind);
                else if (f.Type == FieldType.Message && f.Target(_state) is { Kind: PbKind.Map } entry)
                    Map(f, entry, depth);
                else if (f.IsPacked)
                    Packed(f);
                else
                    Repeated(f, depth);
            }
            LuaNative.lua_settop(L, -2);
        }
    }

    private void Repeated(PbField f, int depth)
    {
        int list = LuaNative.lua_gettop(L);
        for (int i = 1; ; i++)
        {
            LuaNative.lua_rawgeti(L, list, i);
            int kind = LuaNative.lua_type(L, -1);
            if (kind == LuaNative.LUA_TNIL)
                break;
            Single(f, kind, depth, Zero.Write);
            LuaNative.lua_settop(L, -2);
        }
        LuaNative.lua_settop(L, -2); // the nil that ended the list
    }

    private void Packed(PbField f)
    {
        int list = LuaNative.lua_gettop(L);
        int start = w.Length;
        w.WriteTag(f.Number, WireType.LengthDelimited);
        int mark = w.BeginLength();
        int count = 0;
        for (int i = 1; ; i++, count++)
        {
            LuaNative.lua_rawgeti(L, list, i);
            int kind = LuaNative.lua_type(L, -1);
            if (kind == LuaNative.LUA_TNIL)
                break;
            bool hooked = f.Type == FieldType.Enum && EnumHook(f, ref kind);
            Value(f, kind);
            LuaNative.lua_settop(L, hooked ? -3 : -2);
        }
        LuaNative.lua_settop(L, -2); // the nil that ended the list
        // proto3 leaves an empty list out like any zero value; proto2 writes the empty field.
        if (count == 0 && f.Owner.IsProto3 && !_state.Options.EncodeDefaults)
            w.Truncate(start);
        else
            w.EndLength(mark);
    }

    private void Map(PbField f, PbType entry, int depth)
    {
        int map = LuaNative.lua_gettop(L);
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        if (_state.Options.EncodeOrder)
        {
            foreach (var key in SortedKeys(f, map))
            {
                key.Push(L);
                LuaNative.lua_pushvalue(L, -1);
                PbNative.lua_rawget(L, map);
                Entry(f, keyField, valueField, depth);
                LuaNative.lua_settop(L, -2);
            }
        }
        else
        {
            LuaNative.lua_pushnil(L);
            while (PbNative.lua_next(L, map) != 0)
                Entry(f, keyField, valueField, depth);
        }
    }

    // Writes the entry of the key at -2 and the value at -1; pops the value. A zero or empty key or value is left out.
    private void Entry(PbField f, PbField keyField, PbField valueField, int depth)
    {
        w.WriteTag(f.Number, WireType.LengthDelimited);
        int mark = w.BeginLength();
        LuaNative.lua_pushvalue(L, -2);
        Single(keyField, LuaNative.lua_type(L, -1), depth, Zero.Skip);
        LuaNative.lua_settop(L, -2);
        Single(valueField, LuaNative.lua_type(L, -1), depth, Zero.Skip);
        w.EndLength(mark);
        LuaNative.lua_settop(L, -2);
    }

    private List<PbKey> SortedKeys(PbField f, int map)
    {
        var keys = new List<PbKey>();
        LuaNative.lua_pushnil(L);
        while (PbNative.lua_next(L, map) != 0)
        {
            LuaNative.lua_settop(L, -2);
            keys.Add(PbKey.Read(L, -1) ?? throw Argument(
                $"string, number or boolean key expected at field '{f.Name}', got {LuaStack.TypeName(L, -1)}"));
        }
        keys.Sort();
        return keys;
    }

    // The value on top (of Lua type `kind`) as one field occurrence.
    private void Single(PbField f, int kind, int depth, Zero zero)
    {
        switch (f.Type)
        {
            case FieldType.Message or FieldType.Group:
            {
                var target = f.Target(_state);
                if (target is null)
                    return; // a type that was cleared is left out
                bool hooked = Hook(target, ref kind);
                if (kind != LuaNative.LUA_TTABLE)
                    throw TableExpected(f, kind);
                if (f.Type == FieldType.Group)
                {
                    w.WriteTag(f.Number, WireType.StartGroup);
                    Message(-1, target, depth + 1);
                    w.WriteTag(f.Number, WireType.EndGroup);
                }
                else
                {
                    int start = w.Length;
                    w.WriteTag(f.Number, WireType.LengthDelimited);
                    int mark = w.BeginLength();
                    Message(-1, target, depth + 1);
                    if (zero == Zero.Skip && w.Length == mark + 1)
                        w.Truncate(start); // an empty message in a map entry
                    else
                        w.EndLength(mark);
                }
                if (hooked)
                    LuaNative.lua_settop(L, -2);
                return;
            }
            case 0:
                throw new PbException("unknown type <unknown>");
        }
        bool enumHooked = f.Type == FieldType.Enum && EnumHook(f, ref kind);
        if (zero == Zero.Skip || zero == Zero.SkipWithoutPresence && !f.HasPresence && !_state.Options.EncodeDefaults)
        {
            if (IsZero(f, kind))
            {
                if (enumHooked)
                    LuaNative.lua_settop(L, -2);
                return;
            }
        }
        w.WriteTag(f.Number, f.WireType);
        Value(f, kind);
        if (enumHooked)
            LuaNative.lua_settop(L, -2);
    }

    // Runs the encode hook of the type on the value on top; when it gives a value, that value is pushed
    // to stand for the original (true), to be popped by the caller.
    private bool Hook(PbType target, ref int kind)
    {
        if (!target.HasEncodeHook || !_state.Options.EncodeHooks || !script.PushHook(L, PbScript.EncodeHooks, target))
            return false;
        LuaNative.lua_pushvalue(L, -2);
        script.Lua.ProtectedCall(L, 1, 1);
        int result = LuaNative.lua_type(L, -1);
        if (result == LuaNative.LUA_TNIL)
        {
            LuaNative.lua_settop(L, -2);
            return false;
        }
        kind = result;
        return true;
    }

    private bool EnumHook(PbField f, ref int kind) =>
        _state.Options.EncodeHooks && f.Target(_state) is { HasEncodeHook: true } e && Hook(e, ref kind);

    private bool IsZero(PbField f, int kind)
    {
        if (f.Type == FieldType.Bool)
            return LuaNative.lua_toboolean(L, -1) == 0;
        switch (kind)
        {
            case LuaNative.LUA_TNUMBER:
                double d = LuaNative.lua_tonumber(L, -1);
                return d == 0 && !double.IsNegative(d);
            case LuaNative.LUA_TBOOLEAN:
                return LuaNative.lua_toboolean(L, -1) == 0;
            case LuaNative.LUA_TSTRING:
                var s = LuaStack.ToSpan(L, -1);
                if (s.Length == 0)
                    return true;
                if (f.Type == FieldType.Enum)
                    return f.Target(_state)?.EnumValue(s) == 0;
                if (f.Type is FieldType.Float or FieldType.Double)
                    return PbLuaValues.ReadNumber(L, -1) == 0;
                return f.Type is not (FieldType.String or FieldType.Bytes)
                       && PbLuaValues.ReadInteger(L, -1, out ulong bits) == PbLuaValues.IntegerRead.Ok && bits == 0;
            default:
                return false;
        }
    }

    // The value on top without its tag.
    private void Value(PbField f, int kind)
    {
        switch (f.Type)
        {
            case FieldType.String or FieldType.Bytes:
                if (kind != LuaNative.LUA_TSTRING)
                    throw Argument($"string expected for field '{f.Name}', got {LuaStack.TypeName(kind)}");
                w.WriteLengthDelimited(LuaStack.ToSpan(L, -1));
                return;
            case FieldType.Bool:
                w.WriteVarint(LuaNative.lua_toboolean(L, -1) != 0 ? 1UL : 0);
                return;
            case FieldType.Float:
                w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Real(f, kind)));
                return;
            case FieldType.Double:
                w.WriteFixed64(BitConverter.DoubleToUInt64Bits(Real(f, kind)));
                return;
            case FieldType.Enum:
                w.WriteVarint(EnumNumber(f, kind));
                return;
        }
        ulong bits;
        if (kind == LuaNative.LUA_TNUMBER)
            bits = PbValues.Truncate(LuaNative.lua_tonumber(L, -1));
        else if (PbLuaValues.ReadInteger(L, -1, out bits) != PbLuaValues.IntegerRead.Ok)
            throw NumberExpected(f, kind);
        switch (f.Type)
        {
            case FieldType.Int32: w.WriteVarint((ulong)(long)(int)bits); break;
            case FieldType.Uint32: w.WriteVarint((uint)bits); break;
            case FieldType.Sint32: w.WriteVarint(PbLuaValues.ZigZag32((int)bits)); break;
            case FieldType.Sint64: w.WriteVarint(PbLuaValues.ZigZag64((long)bits)); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: w.WriteFixed32((uint)bits); break;
            case FieldType.Fixed64 or FieldType.Sfixed64: w.WriteFixed64(bits); break;
            default: w.WriteVarint(bits); break;
        }
    }

    // A number as it is; a string as a value name, else as an integer string.
    private ulong EnumNumber(PbField f, int kind)
    {
        if (kind == LuaNative.LUA_TNUMBER)
            return PbValues.Truncate(LuaNative.lua_tonumber(L, -1));
        if (kind != LuaNative.LUA_TSTRING)
            throw Argument($"number/string expected at enum field '{f.Name}', got {LuaStack.TypeName(kind)}");
        var text = LuaStack.ToSpan(L, -1);
        if (f.Target(_state)?.EnumValue(text) is int n)
            return (ulong)(long)n;
        if (PbLuaValues.ReadInteger(L, -1, out ulong bits) == PbLuaValues.IntegerRead.Ok)
            return bits;
        throw Argument($"can not encode unknown enum '{Encoding.UTF8.GetString(text)}' at field '{f.Name}'");
    }

    private double Real(PbField f, int kind) =>
        kind == LuaNative.LUA_TNUMBER ? LuaNative.lua_tonumber(L, -1) : PbLuaValues.ReadNumber(L, -1) ?? throw NumberExpected(f, kind);

    private PbException NumberExpected(PbField f, int kind) =>
        Argument($"number/'#number' expected for field '{f.Name}', got {LuaStack.TypeName(kind)}");

    private PbException TableExpected(PbField f, int kind) =>
        Argument($"table expected at field '{f.Name}', got {LuaStack.TypeName(kind)}");

    private PbException Argument(string text) => new($"bad argument #2 to '{function}' ({text})");
}
