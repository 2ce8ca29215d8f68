using Scripting.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>
/// Reads message bytes straight into Lua tables, gives them the defaults the options ask for and runs
/// the decode hooks. Only raw table access is used, so no metamethod of a target table runs. Damaged
/// input is read as far as it goes: a tag that cannot be read ends the message, an unknown field that
/// cannot be skipped leaves the next byte to be read as a tag; a known field of the wrong wire type or a
/// value cut off is an error naming the offset.
/// </summary>
internal sealed unsafe class PbLuaDecoder(IntPtr L, PbScript script)
{
    private readonly PbState _state = script.State;
    private readonly PbNames _names = script.Names;
    private readonly HashSet<PbType> _defaultPath = []; // types whose default message is being built

    /// <summary>
    /// Read the top-level message as <c>pb.unpack</c> does: without its hook or defaults, and a repeated
    /// field's run of contiguous tags replacing an earlier run.
    /// </summary>
    public bool Unpacking { get; init; }

    /// <summary>
    /// Decodes a message of <paramref name="type"/> up to the reader's end (or the end tag of
    /// <paramref name="group"/>) into the table at <paramref name="target"/> (0: a new table), and leaves
    /// the result (a hook's, if any) on top.
    /// </summary>
    public void Message(ref PbReader r, PbType type, int target, int depth, int group = 0)
    {
        if (depth > PbLimits.MaxDepth)
            throw new PbException($"message nesting of '{type.Name}' is deeper than {PbLimits.MaxDepth}");
        PbLuaValues.EnsureStack(L, 12);
        bool fresh = target == 0;
        if (fresh)
            LuaNative.lua_createtable(L, 0, type.Fields.Count);
        else
            LuaNative.lua_pushvalue(L, target);
        int table = LuaNative.lua_gettop(L);
        ulong seen = 0; // fields by declaration index that were set on a fresh table
        bool top = Unpacking && depth == 0;
        int last = 0;
        while (r.Position < r.End)
        {
            if (!r.TryTag(out uint tag))
                break;
            int number = (int)(tag >> 3);
            if (group != 0 && (tag & 7) == 4 && number == group)
                break;
            if (type.Field(number) is not { } f)
            {
                r.TrySkip(tag); // what cannot be skipped is read on as tags
                continue;
            }
            bool before = !fresh || f.Index >= 64 || (seen & 1UL << f.Index) != 0;
            if (f.Index < 64)
                seen |= 1UL << f.Index;
            bool restart = top && f.IsRepeated && number != last;
            last = number;
            Field(ref r, f, tag, table, before && !restart, ref seen, depth);
        }
        if (top)
            return;
        Finish(type, table, fresh, seen, depth);
        if (type.HasDecodeHook && _state.Options.DecodeHooks)
            RunHook(type, table);
    }

    // Calls the type's decode hook with the value at `index`; a result that is not nil takes its place.
    private void RunHook(PbType type, int index)
    {
        if (!script.PushHook(L, PbScript.DecodeHooks, type))
            return;
        LuaNative.lua_pushvalue(L, index);
        script.Lua.ProtectedCall(L, 1, 1);
        if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL)
            LuaNative.lua_settop(L, -2);
        else
            LuaNative.lua_replace(L, index);
    }

    // `before`: the field may already hold a value in the table.
    private void Field(ref PbReader r, PbField f, uint tag, int table, bool before, ref ulong seen, int depth)
    {
        int wire = (int)(tag & 7);
        bool message = f.Type is FieldType.Message or FieldType.Group;
        var target = message ? f.Target(_state) : null;
        if (message && target is null)
        {
            Drop(ref r, f, tag); // a field of a type that was cleared
            return;
        }
        if (f.IsRepeated)
        {
            bool map = target is { Kind: PbKind.Map };
            bool packed = wire == 2 && !message && PbField.IsPackable(f.Type);
            if (!packed && wire != Expected(f))
                throw Mismatch(f, wire, r.Position);
            PushList(f, table, before, map, before ? 0 : Count(r, f, tag, map));
            int list = LuaNative.lua_gettop(L);
            if (map)
            {
                MapEntry(ref r, target!, list, depth);
            }
            else if (packed)
            {
                int n = (int)PbNative.lua_objlen(L, list);
                int length = r.ReadLength();
                int end = r.Position + length, saved = r.End;
                r.End = end;
                while (!r.AtEnd)
                {
                    Scalar(ref r, f);
                    PbNative.lua_rawseti(L, list, ++n);
                }
                r.End = saved;
            }
            else
            {
                int n = (int)PbNative.lua_objlen(L, list);
                Value(ref r, f, 0, depth);
                PbNative.lua_rawseti(L, list, n + 1);
            }
            LuaNative.lua_settop(L, -2);
            return;
        }
        if (wire != Expected(f))
            throw Mismatch(f, wire, r.Position);
        if (f.OneofName is not null)
        {
            // A oneof holds its last member only, and names it under the oneof's own name.
            foreach (var other in f.Owner.Fields)
            {
                if (other.OneofIndex != f.OneofIndex || other == f)
                    continue;
                if (!before && other.Index < 64 && (seen & 1UL << other.Index) == 0)
                    continue;
                _names.Push(L, other);
                LuaNative.lua_pushnil(L);
                PbNative.lua_rawset(L, table);
                if (other.Index < 64)
                    seen &= ~(1UL << other.Index);
            }
            _names.PushOneof(L, f);
            _names.Push(L, f);
            PbNative.lua_rawset(L, table);
        }
        _names.Push(L, f);
        int existing = 0;
        if (before && message)
        {
            LuaNative.lua_pushvalue(L, -1);
            PbNative.lua_rawget(L, table);
            if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
                existing = LuaNative.lua_gettop(L);
            else
                LuaNative.lua_settop(L, -2);
        }
        Value(ref r, f, existing, depth);
        if (existing != 0)
            LuaNative.lua_remove(L, existing);
        PbNative.lua_rawset(L, table);
    }

    private static int Expected(PbField f) => f.Type switch
    {
        FieldType.Message => 2,
        FieldType.Group => 3,
        _ => (int)f.WireType,
    };

    private static PbException Mismatch(PbField f, int wire, int position) =>
        new($"type mismatch for {(f.PackedOption ? "packed " : "")}{(f.IsRepeated ? "repeated " : "")}field '{f.Name}' at offset {position + 1}, "
            + $"{PbLuaValues.WireName(Expected(f))} expected for type {PbField.ScalarName(f.Type)}, got {PbLuaValues.WireName(wire)}");

    // Reads and drops the value of a message field whose type was cleared.
    private static void Drop(ref PbReader r, PbField f, uint tag)
    {
        if ((int)(tag & 7) != Expected(f))
            throw Mismatch(f, (int)(tag & 7), r.Position);
        if (f.Type == FieldType.Group)
            r.TrySkip(tag);
        else
            r.ReadLengthDelimited();
    }

    // Pushes the list (or map) table of a repeated field, made and stored when the table has none.
    private void PushList(PbField f, int table, bool before, bool map, int size)
    {
        if (before)
        {
            _names.Push(L, f);
            PbNative.lua_rawget(L, table);
            if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
                return;
            LuaNative.lua_settop(L, -2);
        }
        NewList(map, size);
        _names.Push(L, f);
        LuaNative.lua_pushvalue(L, -2);
        PbNative.lua_rawset(L, table);
    }

    private void NewList(bool map, int size)
    {
        LuaNative.lua_createtable(L, map ? 0 : size, map ? size : 0);
        if (script.PushListMetatable(L, map))
            LuaNative.lua_setmetatable(L, -2);
    }

    // How many values the list of a repeated field will hold, to make it that size at once: the values
    // of a packed field, or the run of occurrences of the same tag that starts here (after the tag).
    private static int Count(PbReader r, PbField f, uint tag, bool map)
    {
        if (!map && (tag & 7) == 2 && PbField.IsPackable(f.Type))
        {
            if (!r.TryLength(out int length))
                return 0;
            var packed = r.Data.Slice(r.Position, length);
            return f.WireType switch
            {
                WireType.Fixed32 => packed.Length / 4,
                WireType.Fixed64 => packed.Length / 8,
                _ => packed.Length - CountContinuations(packed),
            };
        }
        int n = 0;
        while (n < 1 << 16 && r.TrySkip(tag))
        {
            n++;
            if (!r.TryTag(out uint next) || next != tag)
                break;
        }
        return n;
    }

    private static int CountContinuations(ReadOnlySpan<byte> varints)
    {
        int n = 0;
        foreach (byte b in varints)
            if (b >= 0x80)
                n++;
        return n;
    }

    // One map entry: tags other than 1 and 2 are passed over without their payload; a missing key or
    // value takes its zero value ("", 0, false, the enum's 0, an empty table), whatever the syntax.
    private void MapEntry(ref PbReader r, PbType entry, int map, int depth)
    {
        int length = r.ReadLength();
        int end = r.Position + length, saved = r.End;
        r.End = end;
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        int keyTag = 8 | (int)keyField.WireType, valueTag = 16 | Expected(valueField);
        // Entries are mostly a key and a value in that order, each tag one byte.
        if (r.Position < end && r.Data[r.Position] == keyTag)
        {
            r.Position++;
            Value(ref r, keyField, 0, depth);
            if (r.Position < end && r.Data[r.Position] == valueTag)
            {
                r.Position++;
                Value(ref r, valueField, 0, depth);
                if (r.Position == end)
                {
                    r.End = saved;
                    PbNative.lua_rawset(L, map);
                    return;
                }
            }
            else
            {
                LuaNative.lua_pushnil(L);
            }
        }
        else
        {
            LuaNative.lua_pushnil(L);
            LuaNative.lua_pushnil(L);
        }
        int keySlot = LuaNative.lua_gettop(L) - 1, valueSlot = keySlot + 1;
        while (!r.AtEnd && r.TryTag(out uint tag))
        {
            var f = (tag >> 3) switch { 1 => keyField, 2 => valueField, _ => null };
            if (f is null)
                continue;
            if ((int)(tag & 7) != Expected(f))
                throw Mismatch(f, (int)(tag & 7), r.Position);
            Value(ref r, f, 0, depth);
            LuaNative.lua_replace(L, f == keyField ? keySlot : valueSlot);
        }
        r.End = saved;
        r.Position = end;
        if (LuaNative.lua_type(L, keySlot) == LuaNative.LUA_TNIL)
        {
            PbLuaValues.Push(L, PbValues.ZeroValue(keyField, _state));
            LuaNative.lua_replace(L, keySlot);
        }
        if (LuaNative.lua_type(L, valueSlot) == LuaNative.LUA_TNIL)
        {
            if (valueField.Type is FieldType.Message or FieldType.Group)
                LuaNative.lua_createtable(L, 0, 0);
            else
                PbLuaValues.Push(L, PbValues.ZeroValue(valueField, _state));
            LuaNative.lua_replace(L, valueSlot);
        }
        PbNative.lua_rawset(L, map);
    }

    // Pushes one occurrence of the field, its wire type checked; a message merges into the table at `existing` when not 0.
    private void Value(ref PbReader r, PbField f, int existing, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Message:
            {
                int length = r.ReadLength();
                int end = r.Position + length, saved = r.End;
                if (f.Target(_state) is not { } target)
                {
                    r.Position = end;
                    PushEmpty(existing);
                    return;
                }
                r.End = end;
                Message(ref r, target, existing, depth + 1);
                r.End = saved;
                r.Position = end;
                return;
            }
            case FieldType.Group:
            {
                if (f.Target(_state) is not { } target)
                {
                    r.TrySkip(WireFormatTag(f.Number, 3));
                    PushEmpty(existing);
                    return;
                }
                Message(ref r, target, existing, depth + 1, group: f.Number);
                return;
            }
        }
        Scalar(ref r, f);
    }

    private static uint WireFormatTag(int number, int wire) => (uint)(number << 3 | wire);

    private void PushEmpty(int existing)
    {
        if (existing != 0)
            LuaNative.lua_pushvalue(L, existing);
        else
            LuaNative.lua_createtable(L, 0, 0);
    }

    private void Scalar(ref PbReader r, PbField f)
    {
        var mode = _state.Options.Int64;
        switch (f.Type)
        {
            case FieldType.Int32: LuaNative.lua_pushnumber(L, (int)r.ReadVarint()); return;
            case FieldType.Uint32: LuaNative.lua_pushnumber(L, (uint)r.ReadVarint()); return;
            case FieldType.Sint32: LuaNative.lua_pushnumber(L, PbLuaValues.UnZigZag32((uint)r.ReadVarint())); return;
            case FieldType.Fixed32: LuaNative.lua_pushnumber(L, r.ReadFixed32()); return;
            case FieldType.Sfixed32: LuaNative.lua_pushnumber(L, (int)r.ReadFixed32()); return;
            case FieldType.Int64: PbLuaValues.PushInt64(L, (long)r.ReadVarint(), false, mode); return;
            case FieldType.Uint64: PbLuaValues.PushInt64(L, (long)r.ReadVarint(), true, mode); return;
            case FieldType.Sint64: PbLuaValues.PushInt64(L, PbLuaValues.UnZigZag64(r.ReadVarint()), false, mode); return;
            case FieldType.Fixed64: PbLuaValues.PushInt64(L, (long)r.ReadFixed64(), true, mode); return;
            case FieldType.Sfixed64: PbLuaValues.PushInt64(L, (long)r.ReadFixed64(), false, mode); return;
            case FieldType.Bool: LuaNative.lua_pushboolean(L, r.ReadVarint() != 0 ? 1 : 0); return;
            case FieldType.Float: LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.ReadFixed32())); return;
            case FieldType.Double: LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.ReadFixed64())); return;
            case FieldType.String or FieldType.Bytes: LuaStack.PushBytes(L, r.ReadLengthDelimited()); return;
            case FieldType.Enum:
            {
                // Names are found by the low 32 bits; a number without a name is pushed unsigned.
                ulong v = r.ReadVarint();
                var e = f.Target(_state);
                if (!_state.Options.EnumAsName || e is null || !_names.PushEnumName(L, e, (int)(uint)v))
                    PbLuaValues.PushInt64(L, (long)v, true, mode);
                if (e is { HasDecodeHook: true } && _state.Options.DecodeHooks)
                    RunHook(e, LuaNative.lua_gettop(L));
                return;
            }
            default:
                throw new PbException($"unknown type {PbField.ScalarName(f.Type)} ({(int)f.Type})");
        }
    }

    /// <summary>
    /// Pushes what <c>pb.unpack</c> gives for a field absent from the data: under copied defaults the
    /// field's default with proto3 rules, repeated or not (a message type's default message table);
    /// under default metatables a message type's empty table carrying its metatable; nil otherwise.
    /// </summary>
    public void PushAbsent(PbField f)
    {
        var mode = _state.DefaultsFor(f.Owner);
        if (mode == DefaultsMode.None)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        if (f.Type is FieldType.Message or FieldType.Group)
        {
            if (f.Target(_state) is not { } t)
            {
                LuaNative.lua_pushnil(L);
            }
            else if (mode == DefaultsMode.Metatable)
            {
                LuaNative.lua_createtable(L, 0, 0);
                script.PushDefaults(L, t);
                if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
                    LuaNative.lua_setmetatable(L, -2);
                else
                    LuaNative.lua_settop(L, -2);
            }
            else if (!DefaultMessage(t, 0))
            {
                LuaNative.lua_createtable(L, 0, 0);
            }
            return;
        }
        PbLuaValues.Push(L, PbValues.DeclaredDefault(f, _state) ?? PbValues.ZeroValue(f, _state), _state.Options.Int64);
    }

    // Gives a decoded message table what the options ask for its absent fields.
    private void Finish(PbType type, int table, bool fresh, ulong seen, int depth)
    {
        switch (_state.DefaultsFor(type))
        {
            case DefaultsMode.Copy when type.DefaultsInLua:
                CopyDefaults(type, table);
                break;
            case DefaultsMode.Copy:
                var mode = _state.Options.Int64;
                foreach (var (f, value) in _state.Defaults(type))
                {
                    if (!Absent(f, table, fresh, seen))
                        continue;
                    _names.Push(L, f);
                    PbLuaValues.Push(L, value, mode);
                    PbNative.lua_rawset(L, table);
                }
                break;
            case DefaultsMode.Metatable:
                script.PushDefaults(L, type);
                if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
                    LuaNative.lua_setmetatable(L, table);
                else
                    LuaNative.lua_settop(L, -2);
                break;
        }
        bool lists = _state.EmptyLists(type), messages = _state.Options.DecodeDefaultMessage;
        if (!lists && !messages)
            return;
        foreach (var f in type.Fields)
        {
            if (f.IsRepeated ? !lists : !messages || f.Type != FieldType.Message || f.OneofName is not null)
                continue;
            if (!Absent(f, table, fresh, seen))
                continue;
            if (f.IsRepeated)
            {
                _names.Push(L, f);
                NewList(f.Type == FieldType.Message && f.Target(_state) is { Kind: PbKind.Map }, 0);
                PbNative.lua_rawset(L, table);
            }
            else if (f.Target(_state) is { } sub)
            {
                _names.Push(L, f);
                if (DefaultMessage(sub, depth))
                    PbNative.lua_rawset(L, table);
                else
                    LuaNative.lua_settop(L, -2);
            }
        }
    }

    // Copies the type's default table (but its __index) into the fields the message lacks.
    private void CopyDefaults(PbType type, int table)
    {
        script.PushDefaults(L, type);
        int defaults = LuaNative.lua_gettop(L);
        if (LuaNative.lua_type(L, defaults) != LuaNative.LUA_TTABLE)
        {
            LuaNative.lua_settop(L, -2);
            return;
        }
        LuaNative.lua_pushnil(L);
        while (PbNative.lua_next(L, defaults) != 0)
        {
            if (LuaNative.lua_type(L, -2) == LuaNative.LUA_TSTRING && LuaStack.ToSpan(L, -2).SequenceEqual("__index"u8))
            {
                LuaNative.lua_settop(L, -2);
                continue;
            }
            LuaNative.lua_pushvalue(L, -2);
            PbNative.lua_rawget(L, table);
            bool absent = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL;
            LuaNative.lua_settop(L, -2);
            if (absent)
            {
                LuaNative.lua_pushvalue(L, -2);
                LuaNative.lua_insert(L, -2);
                PbNative.lua_rawset(L, table);
            }
            else
            {
                LuaNative.lua_settop(L, -2);
            }
        }
        LuaNative.lua_settop(L, -2);
    }

    private bool Absent(PbField f, int table, bool fresh, ulong seen)
    {
        if (fresh && f.Index < 64)
            return (seen & 1UL << f.Index) == 0;
        _names.Push(L, f);
        PbNative.lua_rawget(L, table);
        bool absent = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL;
        LuaNative.lua_settop(L, -2);
        return absent;
    }

    // Pushes the table of a message decoded from no bytes; false (nothing pushed) inside its own default message.
    private bool DefaultMessage(PbType type, int depth)
    {
        if (!_defaultPath.Add(type))
            return false;
        try
        {
            var empty = new PbReader([]);
            Message(ref empty, type, 0, depth + 1);
            return true;
        }
        finally
        {
            _defaultPath.Remove(type);
        }
    }

}
