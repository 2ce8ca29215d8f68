/*
 * Encodes a Lua table as protobuf bytes, led by the type's fields and not by the table's keys.
 * Message looks up each field by name and passes it to Single, Repeated, Packed or Map; Single
 * writes a tag and value, or returns to Message for a nested one. The value being written sits on
 * top of the Lua stack. Lengths are unknown beforehand, so BeginLength gives a mark that EndLength
 * settles once the content is written, and these pairs nest as the messages do. PbNames.Open must
 * have run on this stack first.
 */
using System.Text;
using Scripting.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>
/// Writes a message table straight from the Lua stack, in field-number order. Only raw table access is
/// used, so no metamethod runs; keys that are not fields are never visited. Encode hooks run protected.
/// </summary>
internal sealed unsafe class PbLuaEncoder(IntPtr L, PbScript script, PbWriter w)
{
    private readonly PbState _state = script.State;
    private readonly PbNames _names = script.Names;

    /// <summary>Writes the message at <paramref name="index"/>, through the type's encode hook when it has one.</summary>
    public void Encode(int index, PbType type)
    {
        // Hook and Message work on the top of the stack, so a copy goes there and the caller's
        // slot is left alone.
        LuaNative.lua_pushvalue(L, index);
        int kind = LuaNative.lua_type(L, -1);
        bool hooked = Hook(type, ref kind);
        if (kind != LuaNative.LUA_TTABLE)
            throw new PbException($"table expected from the encode hook of '{type.Name}', got {LuaStack.TypeName(kind)}");
        Message(-1, type, 0);
        // Removes the copy, and the hook's replacement above it if there is one: -3 pops two
        // slots, -2 pops one.
        LuaNative.lua_settop(L, hooked ? -3 : -2);
    }

    private void Message(int index, PbType type, int depth)
    {
        // Also ends the encoding of a table that contains itself, which would otherwise recurse
        // without end.
        if (depth > PbLimits.MaxDepth)
            throw new PbException($"message nesting of '{type.Name}' is deeper than {PbLimits.MaxDepth}");
        // A relative index such as -1 would point elsewhere after the first push.
        index = LuaStack.Absolute(L, index);
        PbLuaValues.EnsureStack(L, 8);
        foreach (var f in type.FieldsByNumber)
        {
            _names.Push(L, f);
            // Rawget swaps the name for the value, so one slot is popped per field whichever
            // branch runs.
            PbNative.lua_rawget(L, index);
            int kind = LuaNative.lua_type(L, -1);
            if (kind != LuaNative.LUA_TNIL)
            {
                // The order of these tests matters: a map is a repeated message field too, and has
                // to be told apart before the list forms.
                if (!f.IsRepeated)
                    Single(f, kind, depth, always: false);
                else if (kind != LuaNative.LUA_TTABLE)
                    throw Mismatch(f, "table", kind);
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
            // The first nil ends the list, so of {1, nil, 3} only the 1 is written.
            if (kind == LuaNative.LUA_TNIL)
                break;
            // Zeros are written as well, since leaving one out would shift the elements after it.
            Single(f, kind, depth, always: true);
            LuaNative.lua_settop(L, -2);
        }
        LuaNative.lua_settop(L, -2); // the nil that ended the list
    }

    private void Packed(PbField f)
    {
        int list = LuaNative.lua_gettop(L);
        // Taken before the tag, so that Truncate removes the tag and the length along with the
        // empty list.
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
            Value(f, kind);
            LuaNative.lua_settop(L, -2);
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
        // Lua promises no order for lua_next, so for ordered output the keys are collected and
        // sorted first, and each value is then fetched by its key.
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
            // Entry pops the value and leaves the key, which is what lua_next needs to go on.
            while (PbNative.lua_next(L, map) != 0)
                Entry(f, keyField, valueField, depth);
        }
    }

    // Writes the entry of the key at -2 and the value at -1; pops the value.
    private void Entry(PbField f, PbField keyField, PbField valueField, int depth)
    {
        int keyKind = LuaNative.lua_type(L, -2);
        if (keyKind is not (LuaNative.LUA_TSTRING or LuaNative.LUA_TNUMBER or LuaNative.LUA_TBOOLEAN))
            throw new PbException($"string, number or boolean key expected at field '{f.Name}', got {LuaStack.TypeName(keyKind)}");
        w.WriteTag(f.Number, WireType.LengthDelimited);
        int mark = w.BeginLength();
        // Single reads the top of the stack, where the value is, so the key is copied there and
        // the copy popped again.
        LuaNative.lua_pushvalue(L, -2);
        Single(keyField, keyKind, depth, always: true);
        LuaNative.lua_settop(L, -2);
        // Key and value are both forced out, even when zero: an Int32 pair 0, 0 has the content 08
        // 00 10 00 in hex.
        Single(valueField, LuaNative.lua_type(L, -1), depth, always: true);
        w.EndLength(mark);
        LuaNative.lua_settop(L, -2);
    }

    private List<PbKey> SortedKeys(PbField f, int map)
    {
        var keys = new List<PbKey>();
        LuaNative.lua_pushnil(L);
        while (PbNative.lua_next(L, map) != 0)
        {
            // Only the value is dropped; the key stays on top to be read and to drive the next
            // step.
            LuaNative.lua_settop(L, -2);
            keys.Add(PbKey.Read(L, -1) ?? throw new PbException(
                $"string, number or boolean key expected at field '{f.Name}', got {LuaStack.TypeName(L, -1)}"));
        }
        // Booleans come first, then numbers by value, then strings by bytes: 2, 10, "10", "9".
        keys.Sort();
        return keys;
    }

    // The value on top (of Lua type `kind`) as one field occurrence.
    private void Single(PbField f, int kind, int depth, bool always)
    {
        switch (f.Type)
        {
            case FieldType.Message or FieldType.Group:
            {
                var target = f.Target(_state);
                if (target is null)
                    return; // a type that is not loaded is left out
                // The table check comes after the hook, so a hook may turn another kind of value
                // into a table.
                bool hooked = Hook(target, ref kind);
                if (kind != LuaNative.LUA_TTABLE)
                    throw Mismatch(f, "table", kind);
                if (f.Type == FieldType.Group)
                {
                    // A group is enclosed by a start and an end tag, so it needs no length mark.
                    w.WriteTag(f.Number, WireType.StartGroup);
                    Message(-1, target, depth + 1);
                    w.WriteTag(f.Number, WireType.EndGroup);
                }
                else
                {
                    w.WriteTag(f.Number, WireType.LengthDelimited);
                    int mark = w.BeginLength();
                    Message(-1, target, depth + 1);
                    w.EndLength(mark);
                }
                if (hooked)
                    LuaNative.lua_settop(L, -2);
                return;
            }
        }
        // Without presence a reader cannot tell zero from unset, so zero may be left out. List
        // elements and map entries pass `always` and are not dropped.
        if (!always && !f.HasPresence && !_state.Options.EncodeDefaults && IsZero(f, kind))
            return;
        w.WriteTag(f.Number, PbLuaValues.WireTypeOf(f.Type));
        Value(f, kind);
    }

    // Runs the encode hook of the type on the value on top; when it gives a value, that value is pushed
    // to stand for the original (true), to be popped by the caller.
    private bool Hook(PbType target, ref int kind)
    {
        if (!target.HasEncodeHook || !_state.Options.EncodeHooks || !script.PushHook(L, PbScript.EncodeHooks, target))
            return false;
        // The hook gets the value itself, so when it returns nil, changes it made in place are
        // still encoded.
        LuaNative.lua_pushvalue(L, -2);
        script.Lua.ProtectedCall(L, 1, 1);
        int result = LuaNative.lua_type(L, -1);
        if (result == LuaNative.LUA_TNIL)
        {
            LuaNative.lua_settop(L, -2);
            return false;
        }
        // Callers check this updated kind, so a replacement of the wrong type is reported by them.
        kind = result;
        return true;
    }

    private bool IsZero(PbField f, int kind)
    {
        switch (kind)
        {
            case LuaNative.LUA_TNUMBER:
                double d = LuaNative.lua_tonumber(L, -1);
                // Negative zero has bits of its own as a float or double, so it is not treated as
                // the default.
                return d == 0 && !double.IsNegative(d);
            case LuaNative.LUA_TBOOLEAN:
                return LuaNative.lua_toboolean(L, -1) == 0;
            case LuaNative.LUA_TSTRING:
                var s = LuaStack.ToSpan(L, -1);
                if (s.Length == 0)
                    return true;
                if (f.Type == FieldType.Enum)
                    return f.Target(_state)?.EnumValue(s) == 0;
                return f.Type is not (FieldType.String or FieldType.Bytes) && PbValues.ParseInteger(s) == 0;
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
                    throw Mismatch(f, "string", kind);
                w.WriteLengthDelimited(LuaStack.ToSpan(L, -1));
                return;
            case FieldType.Bool:
                if (kind != LuaNative.LUA_TBOOLEAN)
                    throw Mismatch(f, "boolean", kind);
                w.WriteVarint(LuaNative.lua_toboolean(L, -1) != 0 ? 1UL : 0);
                return;
            case FieldType.Float:
                w.WriteFixed32(BitConverter.SingleToUInt32Bits((float)Real(f, kind)));
                return;
            case FieldType.Double:
                w.WriteFixed64(BitConverter.DoubleToUInt64Bits(Real(f, kind)));
                return;
        }
        // The types left are integers and enums. Integer checks the range, and the casts below
        // then pick the low bits each type needs.
        ulong bits = Integer(f, kind);
        switch (f.Type)
        {
            // Sign-extended to 64 bits, as protobuf encodes negative Int32 and enum values: -1
            // takes ten bytes, while the same bits as Uint32 take five.
            case FieldType.Int32 or FieldType.Enum: w.WriteVarint((ulong)(long)(int)bits); break;
            case FieldType.Uint32: w.WriteVarint((uint)bits); break;
            case FieldType.Sint32: w.WriteVarint(PbLuaValues.ZigZag32((int)bits)); break;
            case FieldType.Sint64: w.WriteVarint(PbLuaValues.ZigZag64((long)bits)); break;
            case FieldType.Fixed32 or FieldType.Sfixed32: w.WriteFixed32((uint)bits); break;
            case FieldType.Fixed64 or FieldType.Sfixed64: w.WriteFixed64(bits); break;
            default: w.WriteVarint(bits); break;
        }
    }

    /// <summary>
    /// Takes a number, or text parsed with the invariant culture, so that "1.5" reads the same
    /// under every locale.
    /// </summary>
    private double Real(PbField f, int kind)
    {
        if (kind == LuaNative.LUA_TNUMBER)
            return LuaNative.lua_tonumber(L, -1);
        if (kind == LuaNative.LUA_TSTRING && double.TryParse(LuaStack.ToSpan(L, -1), System.Globalization.NumberStyles.Float,
                System.Globalization.CultureInfo.InvariantCulture, out double d))
            return d;
        throw Mismatch(f, "number", kind);
    }

    private ulong Integer(PbField f, int kind)
    {
        // Wide enough for the ranges of both long and ulong, so signed and unsigned fields share
        // one path.
        Int128? value;
        if (kind == LuaNative.LUA_TNUMBER)
        {
            double d = LuaNative.lua_tonumber(L, -1);
            value = PbValues.FromNumber(d);
            if (value is null)
                throw new PbException($"number has no integer representation at field '{f.Name}'");
        }
        else if (kind == LuaNative.LUA_TSTRING)
        {
            var text = LuaStack.ToSpan(L, -1);
            // Text for an enum is tried as a name first and as an integer second; other fields go
            // straight to the integer.
            value = f.Type == FieldType.Enum && f.Target(_state)?.EnumValue(text) is int n ? n : PbValues.ParseInteger(text);
            if (value is null)
                throw f.Type == FieldType.Enum
                    ? new PbException($"unknown enum value '{Encoding.UTF8.GetString(text)}' at field '{f.Name}'")
                    : Mismatch(f, "number", kind);
        }
        else
        {
            throw Mismatch(f, f.Type == FieldType.Enum ? "number or enum name" : "number", kind);
        }
        // Signed and unsigned ranges are accepted together, -2147483648 to 4294967295. So
        // 4294967295 in an Int32 field passes and is written as -1, while 4294967296 fails.
        if (PbValues.Is32Bit(f.Type) && (value < int.MinValue || value > uint.MaxValue))
            throw new PbException($"integer {value} out of range at field '{f.Name}' ({f.TypeText})");
        return PbValues.Bits(value.Value);
    }

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the path ends
    /// there.
    /// </summary>
    private static PbException Mismatch(PbField f, string expected, int kind) =>
        new($"{expected} expected at field '{f.Name}', got {LuaStack.TypeName(kind)}");
}
