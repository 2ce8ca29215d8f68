/*
 * Turns protobuf wire bytes into Lua tables in one pass, with no message object in between.
 * Message reads the tags and hands known fields to Field, which stores what Value, Scalar or
 * MapEntry produce; nested messages return to Message one depth further. After its last byte a
 * message passes through Finish for absent fields, then through its decode hook. The helpers share
 * the Lua stack and drop their temporaries, so callers can count on relative indexes. PbNames.Open
 * must have run on this stack first, because field names are read from the table it places there.
 */
using Google.Protobuf;
using Scripting.Interop;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>
/// Reads message bytes straight into Lua tables, gives them the defaults the options ask for and runs
/// the decode hooks. Only raw table access is used, so no metamethod of a target table runs.
/// </summary>
internal sealed unsafe class PbLuaDecoder(IntPtr L, PbScript script)
{
    private readonly PbState _state = script.State;
    private readonly PbNames _names = script.Names;
    private readonly HashSet<PbType> _defaultPath = []; // types whose default message is being built

    /// <summary>
    /// Decodes a message of <paramref name="type"/> up to the reader's end into the table at
    /// <paramref name="target"/> (0: a new table), and leaves the result (a hook's, if any) on top.
    /// </summary>
    public void Message(ref PbReader r, PbType type, int target, int depth, int group = 0)
    {
        // Nested messages, groups, message values of maps and default messages all arrive here
        // with depth + 1, so this one test bounds the recursion.
        if (depth > PbLimits.MaxDepth)
            throw new PbException($"message nesting of '{type.Name}' is deeper than {PbLimits.MaxDepth}");
        // Lua does not grow its stack on a push, so each level asks for its own slots on top of
        // those that the outer levels still hold.
        PbLuaValues.EnsureStack(L, 12);
        // A fresh table holds only what this call stores, which lets `seen` tell whether a field
        // is set without a table read. A table handed in, as when a message field occurs twice and
        // merges, may hold anything and has to be asked.
        bool fresh = target == 0;
        if (fresh)
            LuaNative.lua_createtable(L, 0, type.Fields.Count);
        else
            LuaNative.lua_pushvalue(L, target);
        // An absolute index, which stays valid while names, values and nested tables are pushed
        // above it.
        int table = LuaNative.lua_gettop(L);
        ulong seen = 0; // fields by declaration index that were set on a fresh table
        // Outside a group the end of the bytes ends the message. Inside one only the matching end
        // tag does, and running out of bytes is reported after the loop.
        bool closed = group == 0;
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            // A tag is the field number shifted left by 3, with the wire type in the low bits: 18
            // is field 2, wire type 2. The cast could wrap for a huge varint, but the next check
            // refuses tags above 32 bits, which leaves numbers from 1 to 536870911.
            int number = (int)(tag >> 3);
            var wire = (WireType)(tag & 7);
            if (number <= 0 || tag > uint.MaxValue)
                throw new PbException($"invalid field number {tag >> 3} at offset {r.Position}");
            if (wire == WireType.EndGroup)
            {
                // Outside a group `group` is 0 while `number` is at least 1, so a stray end tag
                // fails here as well.
                if (number != group)
                    throw new PbException($"unexpected end of group {number} at offset {r.Position}");
                closed = true;
                break;
            }
            if (type.Field(number) is not { } f)
            {
                r.Skip((uint)tag);
                continue;
            }
            // False only when the field is surely unset: fresh table, index within the 64 bits of
            // the mask, bit still clear. Fields declared at index 64 or later have no bit and are
            // looked up in the table.
            bool before = !fresh || f.Index >= 64 || (seen & 1UL << f.Index) != 0;
            if (f.Index < 64)
                seen |= 1UL << f.Index;
            Field(ref r, f, tag, table, before, ref seen, depth);
        }
        if (!closed)
            throw new PbException($"group {group} is not closed at offset {r.Position}");
        // Runs before the hook, so the hook sees the table with its defaults filled in.
        Finish(type, table, fresh, seen, depth);
        if (type.HasDecodeHook && _state.Options.DecodeHooks && script.PushHook(L, PbScript.DecodeHooks, type))
        {
            // The hook gets the table itself. A nil result keeps it, with any changes made in
            // place; another result takes over its stack slot. Both ways one value is left on top.
            LuaNative.lua_pushvalue(L, table);
            script.Lua.ProtectedCall(L, 1, 1);
            if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL)
                LuaNative.lua_settop(L, -2);
            else
                LuaNative.lua_replace(L, table);
        }
    }

    // `before`: the field may already hold a value in the table.
    private void Field(ref PbReader r, PbField f, ulong tag, int table, bool before, ref ulong seen, int depth)
    {
        var wire = (WireType)(tag & 7);
        if (f.IsRepeated)
        {
            // A map is a repeated message field whose target has the kind Map. If the target is
            // not loaded this is null, and the field is read as a plain list.
            var entry = f.Type == FieldType.Message ? f.Target(_state) : null;
            bool map = entry is { Kind: PbKind.Map };
            // The count is only a size hint, taken when the list is known to be missing; a 0 costs
            // regrowth, not correctness.
            PushList(f, table, before, map, before ? 0 : Count(r, f, tag, map));
            int list = LuaNative.lua_gettop(L);
            if (entry is { Kind: PbKind.Map })
            {
                Expect(f, wire, WireType.LengthDelimited, r.Position);
                MapEntry(ref r, entry, list, depth);
            }
            else if (wire == WireType.LengthDelimited && PbField.IsPackable(f.Type))
            {
                // The wire type decides here and not the field's packed option, so both forms are
                // read. A field may come in several runs, hence values are appended after those
                // already present.
                int n = (int)PbNative.lua_objlen(L, list);
                int length = r.ReadLength();
                int end = r.Position + length, saved = r.End;
                // Narrowing the end makes AtEnd stop after the last packed value. The outer end
                // has to be back before the next tag is read.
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
                // Elements do not merge, so `existing` is 0 and each occurrence becomes a new
                // value at length + 1.
                Value(ref r, f, wire, 0, depth);
                PbNative.lua_rawseti(L, list, n + 1);
            }
            LuaNative.lua_settop(L, -2);
            return;
        }
        if (f.OneofName is not null)
        {
            // A oneof holds its last member only, and names it under the oneof's own name.
            foreach (var other in f.Owner.Fields)
            {
                if (other.OneofIndex != f.OneofIndex || other == f)
                    continue;
                // On a fresh table a member without its bit is not there, so nothing needs
                // removing. When `before` is true the shortcut is off and the other members are
                // set to nil, present or not.
                if (!before && other.Index < 64 && (seen & 1UL << other.Index) == 0)
                    continue;
                _names.Push(L, other);
                LuaNative.lua_pushnil(L);
                PbNative.lua_rawset(L, table);
                // With the bit cleared, Finish sees the displaced member as absent.
                if (other.Index < 64)
                    seen &= ~(1UL << other.Index);
            }
            _names.PushOneof(L, f);
            _names.Push(L, f);
            PbNative.lua_rawset(L, table);
        }
        _names.Push(L, f);
        int existing = 0;
        // A singular message that occurs again merges into the table stored earlier, which becomes
        // the target. The `or` belongs to the pattern, so `before` governs both types.
        if (before && f.Type is FieldType.Message or FieldType.Group)
        {
            LuaNative.lua_pushvalue(L, -1);
            PbNative.lua_rawget(L, table);
            if (LuaNative.lua_type(L, -1) == LuaNative.LUA_TTABLE)
                existing = LuaNative.lua_gettop(L);
            else
                LuaNative.lua_settop(L, -2);
        }
        Value(ref r, f, wire, existing, depth);
        // The stack holds name, old table, value; rawset needs the name directly below the value.
        if (existing != 0)
            LuaNative.lua_remove(L, existing);
        PbNative.lua_rawset(L, table);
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
            // Something other than a table is dropped, and a new list takes its place.
            LuaNative.lua_settop(L, -2);
        }
        NewList(map, size);
        _names.Push(L, f);
        // The copy goes into the message while the list itself stays on top, to be filled by the
        // caller.
        LuaNative.lua_pushvalue(L, -2);
        PbNative.lua_rawset(L, table);
    }

    private void NewList(bool map, int size)
    {
        // List values live in the array part of a Lua table and map keys mostly in the hash part,
        // so the hint goes to the matching argument.
        LuaNative.lua_createtable(L, map ? 0 : size, map ? size : 0);
        if (script.PushListMetatable(L, map))
            LuaNative.lua_setmetatable(L, -2);
    }

    // How many values the list of a repeated field will hold, to make it that size at once: the values
    // of a packed field, or the run of occurrences of the same tag that starts here (after the tag).
    private static int Count(PbReader r, PbField f, ulong tag, bool map)
    {
        // Works on its own copy of the reader, so looking ahead does not move the caller's
        // position.
        try
        {
            if (!map && (WireType)(tag & 7) == WireType.LengthDelimited && PbField.IsPackable(f.Type))
            {
                var packed = r.ReadLengthDelimited();
                // Fixed-width values divide out: 12 bytes of Fixed32 are 3 values. For varints the
                // continuation bytes are subtracted: hex 96 01 05 is 3 bytes with 1 continuation,
                // so 2 values.
                return f.WireType switch
                {
                    WireType.Fixed32 => packed.Length / 4,
                    WireType.Fixed64 => packed.Length / 8,
                    _ => packed.Length - CountContinuations(packed),
                };
            }
            int n = 0;
            // The limit of 65536 bounds the look-ahead and the size reserved for a run; longer
            // lists simply grow.
            while (n < 1 << 16)
            {
                r.Skip((uint)tag);
                n++;
                // This consumes the next tag, so on a match the reader stands at a value again, as
                // Skip expects.
                if (r.AtEnd || r.ReadVarint() != tag)
                    break;
            }
            return n;
        }
        catch (PbException)
        {
            return 0; // the bytes are bad: reading them says where
        }
    }

    /// <summary>
    /// A varint byte with its high bit set announces another byte, so this counts every byte except
    /// the last one of each value.
    /// </summary>
    private static int CountContinuations(ReadOnlySpan<byte> varints)
    {
        int n = 0;
        foreach (byte b in varints)
            if (b >= 0x80)
                n++;
        return n;
    }

    /// <summary>
    /// Reads one entry and stores it in the map, where a later entry with the same key overwrites
    /// an earlier one. The stack ends as it began, and the reader at the end of the entry.
    /// </summary>
    private void MapEntry(ref PbReader r, PbType entry, int map, int depth)
    {
        int length = r.ReadLength();
        int end = r.Position + length, saved = r.End;
        r.End = end;
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        // Entries are written key first, value second; anything else is read by looking for both.
        if (r.Position < end && r.Data[r.Position] == (byte)(8 | (int)keyField.WireType))
        {
            // The compared tags fit in one byte: 8 is field 1 and 16 is field 2, each with the
            // wire type in the low bits, so a string key starts with 10. One step passes the tag.
            r.Position++;
            Scalar(ref r, keyField);
            if (r.Position < end && r.Data[r.Position] == (byte)(16 | (int)valueField.WireType))
            {
                r.Position++;
                Value(ref r, valueField, valueField.WireType, 0, depth);
                // Only an entry that ends right after its value is done here. Otherwise whatever
                // was pushed is popped and the entry is read again from its first byte.
                if (r.Position == end)
                {
                    r.End = saved;
                    PbNative.lua_rawset(L, map);
                    return;
                }
                LuaNative.lua_settop(L, -2);
            }
            LuaNative.lua_settop(L, -2);
            r.Position = end - length;
        }
        int keyAt = -1, valueAt = -1;
        WireType keyWire = 0, valueWire = 0;
        // This pass notes positions only, so order does not matter and the last occurrence of each
        // wins. They point past the tag, which is why the wire type is kept too.
        while (!r.AtEnd)
        {
            ulong tag = r.ReadVarint();
            int number = (int)(tag >> 3);
            if (number == 1) { keyAt = r.Position; keyWire = (WireType)(tag & 7); }
            else if (number == 2) { valueAt = r.Position; valueWire = (WireType)(tag & 7); }
            r.Skip((uint)tag);
        }
        if (keyAt < 0)
        {
            // A nil key cannot be stored in a Lua table, so a missing key becomes the zero value
            // of its type.
            PbLuaValues.Push(L, PbValues.ZeroValue(keyField, _state));
        }
        else
        {
            r.Position = keyAt;
            Value(ref r, keyField, keyWire, 0, depth);
        }
        if (valueAt >= 0)
        {
            r.Position = valueAt;
            Value(ref r, valueField, valueWire, 0, depth);
        }
        else if (valueField.Type == FieldType.Message)
        {
            // An empty table stands in when the type is not loaded or is already on the default
            // path; rawset below needs a value in either case.
            if (valueField.Target(_state) is not { } t || !DefaultMessage(t, depth))
                LuaNative.lua_createtable(L, 0, 0);
        }
        else
        {
            PbLuaValues.Push(L, PbValues.ZeroValue(valueField, _state));
        }
        // The last thing read may have been a value in the middle of the entry, so the position is
        // set explicitly.
        r.Position = end;
        r.End = saved;
        PbNative.lua_rawset(L, map);
    }

    // Pushes one occurrence of the field; a message merges into the table at `existing` when not 0.
    private void Value(ref PbReader r, PbField f, WireType wire, int existing, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Message:
            {
                Expect(f, wire, WireType.LengthDelimited, r.Position);
                int length = r.ReadLength();
                int end = r.Position + length, saved = r.End;
                if (f.Target(_state) is not { } target)
                {
                    // A type that is not loaded reads as an empty message.
                    r.Position = end;
                    PushEmpty(existing);
                    return;
                }
                // Message reads to the reader's end, so that is set to the nested length for the
                // call and put back afterwards.
                r.End = end;
                Message(ref r, target, existing, depth + 1);
                r.End = saved;
                return;
            }
            case FieldType.Group:
            {
                Expect(f, wire, WireType.StartGroup, r.Position);
                if (f.Target(_state) is not { } target)
                {
                    // The start tag has already been read, so it is rebuilt to tell Skip what to
                    // pass over.
                    r.Skip(WireFormat.MakeTag(f.Number, WireType.StartGroup));
                    PushEmpty(existing);
                    return;
                }
                // A group carries no length; its number tells Message which end tag to stop at.
                Message(ref r, target, existing, depth + 1, group: f.Number);
                return;
            }
        }
        if (wire != f.WireType)
            Expect(f, wire, f.WireType, r.Position);
        Scalar(ref r, f);
    }

    /// <summary>
    /// Pushes one value as Value must, even for a type that is not loaded. A table stored earlier
    /// is pushed again, so the caller's rawset does not wipe it.
    /// </summary>
    private void PushEmpty(int existing)
    {
        if (existing != 0)
            LuaNative.lua_pushvalue(L, existing);
        else
            LuaNative.lua_createtable(L, 0, 0);
    }

    /// <summary>
    /// Pushes one value whose wire type the caller has already matched. The 32-bit casts keep the
    /// low bits: an Int32 of -1 arrives as a ten-byte varint and becomes -1 again. PushInt64 turns
    /// values beyond 32 bits into text such as #5000000000, unless the mode is Number.
    /// </summary>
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
            case FieldType.Enum:
            {
                // A number without a declared name is pushed as a number even when names are asked
                // for.
                int n = (int)r.ReadVarint();
                if (!_state.Options.EnumAsName || f.Target(_state) is not { } e || !_names.PushEnumName(L, e, n))
                    LuaNative.lua_pushnumber(L, n);
                return;
            }
            default:
                LuaStack.PushBytes(L, r.ReadLengthDelimited());
                return;
        }
    }

    // Gives a decoded message table what the options ask for its absent fields.
    private void Finish(PbType type, int table, bool fresh, ulong seen, int depth)
    {
        switch (_state.DefaultsFor(type))
        {
            case DefaultsMode.Copy when type.HasCustomDefaults:
                CopyDefaults(type, table);
                break;
            case DefaultsMode.Copy:
                foreach (var (f, value) in _state.Defaults(type))
                {
                    if (!Absent(f, table, fresh, seen))
                        continue;
                    _names.Push(L, f);
                    PbLuaValues.Push(L, value);
                    PbNative.lua_rawset(L, table);
                }
                break;
            case DefaultsMode.Metatable:
                script.PushMetatable(L, type);
                LuaNative.lua_setmetatable(L, table);
                break;
        }
        bool lists = _state.EmptyLists(type), messages = _state.Options.DecodeDefaultMessage;
        if (!lists && !messages)
            return;
        foreach (var f in type.Fields)
        {
            // The conditional binds last: a repeated field needs `lists`, a singular one needs
            // `messages`, the type Message and no oneof. Filling a oneof member would make it look
            // chosen.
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

    // Copies a script's default table into the fields the message lacks.
    private void CopyDefaults(PbType type, int table)
    {
        script.PushDefaults(L, type);
        int defaults = LuaNative.lua_gettop(L);
        LuaNative.lua_pushnil(L);
        while (PbNative.lua_next(L, defaults) != 0)
        {
            LuaNative.lua_pushvalue(L, -2);
            PbNative.lua_rawget(L, table);
            bool absent = LuaNative.lua_type(L, -1) == LuaNative.LUA_TNIL;
            LuaNative.lua_settop(L, -2);
            if (absent)
            {
                // Turns key, value into key, key, value. Rawset takes the upper two, and the
                // remaining key lets lua_next continue.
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

    /// <summary>
    /// The mask answers for a fresh table and an index below 64; otherwise the table is read, and
    /// nil means absent.
    /// </summary>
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
        // Stops types that contain themselves: while a default A is built, its own field of type A
        // finds A on the path, gets false and stays unset.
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
            // Done on an exception too, as a type left on the path would be refused a default from
            // then on.
            _defaultPath.Remove(type);
        }
    }

    /// <summary>
    /// A known field with the wrong wire type ends the decode; only unknown field numbers are
    /// skipped.
    /// </summary>
    private static void Expect(PbField f, WireType actual, WireType expected, int position)
    {
        if (actual != expected)
            throw new PbException($"field '{f.Name}' ({f.TypeText}) has wire type {actual}, {expected} expected, at offset {position}");
    }
}
