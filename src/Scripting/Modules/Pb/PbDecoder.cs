/*
 * Turns protobuf wire bytes into script tables, driven by the type descriptions held in the shared
 * PbState. Decode starts ReadMessage, which reads tags until the message's end and hands known
 * fields to ReadField; that one picks the list, packed, map, oneof or single-value path, and
 * nested messages recurse back into ReadMessage. When a message is complete, Finish fills in
 * absent fields as the options ask, and may build further default tables through DefaultMessage.
 * Lengths are checked by comparing stream positions with a computed end, not by limits set on the
 * stream.
 */
using System.Text;
using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>Reads message bytes into tables, then gives them the defaults the options ask for.</summary>
internal sealed class PbDecoder(PbState state)
{
    private readonly HashSet<PbType> _defaultPath = []; // types whose default message is being built, against endless recursion

    /// <summary>
    /// Fields are merged into the caller's table, which is also the return value; after an
    /// exception it may hold the fields read so far.
    /// </summary>
    public TableValue Decode(PbType type, byte[] data, TableValue into)
    {
        var input = new CodedInputStream(data);
        try
        {
            // The top level is no group, so its group number is 0, and its end is the length of
            // the data.
            ReadMessage(input, type, into, data.Length, 0, group: 0);
        }
        catch (InvalidProtocolBufferException e)
        {
            // Translates the library's own parse errors; a PbException raised by the checks below
            // passes through unchanged, as it already names the type and offset.
            throw new PbException($"invalid bytes for type '{type.Name}' at offset {input.Position}: {e.Message}");
        }
        return into;
    }

    /// <summary>
    /// A length-delimited message ends at position end. A group has no length: it passes
    /// long.MaxValue as end and its field number as group, and stops at the matching end tag.
    /// </summary>
    private void ReadMessage(CodedInputStream input, PbType type, TableValue table, long end, int depth, int group)
    {
        // The top message has depth 0, so depth 100 is still accepted and 101 fails before the
        // call stack can run out.
        if (depth > PbEncoder.MaxDepth)
            throw new PbException($"message nesting of '{type.Name}' is deeper than {PbEncoder.MaxDepth}");
        while (input.Position < end)
        {
            uint tag = input.ReadTag();
            if (tag == 0)
                break; // the end of the input, inside a group
            int number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if (wire == WireType.EndGroup)
            {
                // Outside a group the expected number is 0, which no valid tag carries, so a stray
                // end tag fails here too.
                if (number != group)
                    throw Invalid(type, input, $"unexpected end of group {number}");
                Finish(type, table);
                return;
            }
            // Fields the type doesn't know are skipped and leave no trace in the table.
            if (type.Field(number) is { } f)
                ReadField(input, f, wire, table, depth);
            else
                input.SkipLastField();
        }
        if (group != 0)
            throw Invalid(type, input, $"group {group} is not closed");
        // Catches both directions: a last field that read beyond end, and a declared length larger
        // than the input, where ReadTag gave 0 while the position was still below end.
        if (input.Position != end)
            throw Invalid(type, input, "a field runs past the end of its message");
        Finish(type, table);
    }

    private void ReadField(CodedInputStream input, PbField f, WireType wire, TableValue table, int depth)
    {
        if (f.IsRepeated)
        {
            // The list already in the table is reused, because elements of one repeated field may
            // arrive in several places in the message.
            var list = table[f.Name] as TableValue ?? new TableValue();
            table[f.Name] = list;
            if (f.Type == FieldType.Message && state.RequireNested(f) is { Kind: PbKind.Map } entry)
            {
                Expect(input, f, wire, WireType.LengthDelimited);
                ReadMapEntry(input, entry, list, depth);
            }
            else if (wire == WireType.LengthDelimited && PbField.IsPackable(f.Type))
            {
                // Operand order matters: ReadLength moves past the prefix before Position is read.
                // With a one-byte prefix of value 3 at offset 5, end is 3 + 6 = 9.
                long end = input.ReadLength() + input.Position;
                while (input.Position < end)
                    list.Append(ReadScalar(input, f));
                if (input.Position != end)
                    throw Invalid(f.Owner, input, $"packed field '{f.Name}' runs past its length");
            }
            else
            {
                // Unpacked elements come one per tag. No existing table is passed, so each message
                // element gets its own.
                list.Append(ReadValue(input, f, wire, null, depth));
            }
            return;
        }
        // Runs before the value is read, so the other members are already cleared when the new one
        // is stored.
        if (f.OneofName is not null)
        {
            // A oneof holds its last member only, and names it under the oneof's own name.
            foreach (var other in f.Owner.Fields)
                if (other.OneofIndex == f.OneofIndex && other != f)
                    table[other.Name] = null;
            table[f.OneofName] = Encoding.UTF8.GetBytes(f.Name);
        }
        // Passing the present table lets a message field that occurs twice merge its parts; for a
        // scalar the cast gives null or the table is ignored, and the last occurrence wins.
        table[f.Name] = ReadValue(input, f, wire, table[f.Name] as TableValue, depth);
    }

    private object ReadValue(CodedInputStream input, PbField f, WireType wire, TableValue? existing, int depth)
    {
        switch (f.Type)
        {
            case FieldType.Message:
            {
                Expect(input, f, wire, WireType.LengthDelimited);
                long end = input.ReadLength() + input.Position;
                var sub = existing ?? new TableValue();
                ReadMessage(input, state.RequireNested(f), sub, end, depth + 1, group: 0);
                return sub;
            }
            case FieldType.Group:
            {
                Expect(input, f, wire, WireType.StartGroup);
                var sub = existing ?? new TableValue();
                // The depth grows for groups as for messages, so both count against the same
                // limit.
                ReadMessage(input, state.RequireNested(f), sub, long.MaxValue, depth + 1, group: f.Number);
                return sub;
            }
        }
        Expect(input, f, wire, PbEncoder.WireTypeOf(f.Type));
        return ReadScalar(input, f);
    }

    /// <summary>
    /// An entry is read as a small message of its own into a scratch table, then moved into the
    /// map. A key that occurs again replaces the earlier value.
    /// </summary>
    private void ReadMapEntry(CodedInputStream input, PbType entry, TableValue map, int depth)
    {
        long end = input.ReadLength() + input.Position;
        var pair = new TableValue();
        // Entries take no defaults of their own; an absent key or value is its type's zero.
        ReadMessage(input, entry, pair, end, depth + 1, group: 0);
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        object key = pair[keyField.Name] ?? PbValues.ZeroValue(keyField, state);
        object value = pair[valueField.Name]
                       ?? (valueField.Type == FieldType.Message
                           ? DefaultMessage(state.RequireNested(valueField)) ?? new TableValue()
                           : PbValues.ZeroValue(valueField, state));
        map[key] = value;
    }

    /// <summary>
    /// Integers of 32 bits widen to long without loss. Those of 64 bits go through Int64Out, where
    /// the flag tells unsigned from signed: uint64 18446744073709551615 is passed as -1 with true.
    /// </summary>
    private object ReadScalar(CodedInputStream input, PbField f)
    {
        var mode = state.Options.Int64;
        switch (f.Type)
        {
            case FieldType.Int32: return (long)input.ReadInt32();
            case FieldType.Sint32: return (long)input.ReadSInt32();
            case FieldType.Sfixed32: return (long)input.ReadSFixed32();
            case FieldType.Uint32: return (long)input.ReadUInt32();
            case FieldType.Fixed32: return (long)input.ReadFixed32();
            case FieldType.Int64: return PbValues.Int64Out(input.ReadInt64(), false, mode);
            case FieldType.Sint64: return PbValues.Int64Out(input.ReadSInt64(), false, mode);
            case FieldType.Sfixed64: return PbValues.Int64Out(input.ReadSFixed64(), false, mode);
            case FieldType.Uint64: return PbValues.Int64Out((long)input.ReadUInt64(), true, mode);
            case FieldType.Fixed64: return PbValues.Int64Out((long)input.ReadFixed64(), true, mode);
            case FieldType.Bool: return input.ReadBool();
            case FieldType.Float: return (double)input.ReadFloat();
            case FieldType.Double: return input.ReadDouble();
            case FieldType.Enum:
            {
                int n = input.ReadEnum();
                // A number without a name in the enum falls through and stays a number, so values
                // unknown to the schema survive decoding.
                if (state.Options.EnumAsName && state.Find(f.TypeName!)?.EnumName(n) is { } name)
                    return Encoding.UTF8.GetBytes(name);
                return (long)n;
            }
            // Strings and bytes both come out as raw bytes, with no UTF-8 check.
            default: return input.ReadBytes().ToByteArray();
        }
    }

    // Gives a decoded message table what the options ask for its absent fields.
    private void Finish(PbType type, TableValue table)
    {
        if (type.Kind == PbKind.Map)
            return;
        var mode = state.Options.Defaults;
        if (mode == DefaultsMode.Auto)
            mode = type.IsProto3 ? DefaultsMode.Copy : DefaultsMode.None;
        if (mode == DefaultsMode.Copy)
        {
            // Runs after the fields are read, so a value from the wire is kept and its default is
            // dropped.
            foreach (var (key, value) in state.Defaults(type).Entries)
                if (table[key] is null)
                    table[key] = value;
        }
        else if (mode == DefaultsMode.Metatable)
        {
            table.DefaultsFrom = type;
        }
        if (!state.Options.DecodeDefaultArray && !state.Options.DecodeDefaultMessage)
            return;
        foreach (var f in type.Fields)
        {
            if (table[f.Name] is not null)
                continue;
            // Maps count as repeated, so an absent map also becomes an empty table.
            if (f.IsRepeated)
            {
                if (state.Options.DecodeDefaultArray)
                    table[f.Name] = new TableValue();
            }
            else if (f.Type == FieldType.Message && f.OneofName is null && state.Options.DecodeDefaultMessage
                     && state.Find(f.TypeName!) is { } sub && DefaultMessage(sub) is { } message)
            {
                table[f.Name] = message;
            }
        }
    }

    // The table of a message decoded from no bytes; null inside a type's own default message.
    private TableValue? DefaultMessage(PbType type)
    {
        // If a type Node has a field next of type Node, a decoded Node without next gets a default
        // one, but that one's own next stays absent, because Node is then on the path.
        if (!_defaultPath.Add(type))
            return null;
        try
        {
            var table = new TableValue();
            Finish(type, table);
            return table;
        }
        finally
        {
            // Leaving the path again lets a sibling field of the same type get its default message
            // too.
            _defaultPath.Remove(type);
        }
    }

    private static void Expect(CodedInputStream input, PbField f, WireType actual, WireType expected)
    {
        if (actual != expected)
            throw Invalid(f.Owner, input,
                $"field '{f.Name}' ({f.TypeText}) has wire type {actual}, {expected} expected");
    }

    private static PbException Invalid(PbType type, CodedInputStream input, string message) =>
        new($"invalid bytes for type '{type.Name}' at offset {input.Position}: {message}");
}
