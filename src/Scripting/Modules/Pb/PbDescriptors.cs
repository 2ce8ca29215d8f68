/*
 * Parses a serialized FileDescriptorSet by reflection over the Google.Protobuf message classes,
 * instead of using the library's own strict parser. Read starts Fill on the outer message; Fill
 * loops over tags and hands each fitting field to Value, which calls Fill again for a nested
 * message. One PbReader is passed by reference through the recursion, and its End is narrowed to
 * the current message or packed block and put back afterwards. A false result from any level
 * passes straight up and makes Read give a null set.
 */
using System.Collections;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Scripting.Modules.Pb;

/// <summary>
/// Reads a serialized descriptor set the forgiving way scripts' schemas expect: a tag that cannot be read
/// ends its message, unknown fields are skipped, and a value that cannot be read stops everything just
/// after the last tag that was read.
/// </summary>
internal sealed class PbDescriptorReader
{
    /// <summary>
    /// Shared by all nesting levels, so after a failure it marks the last tag read at whatever
    /// depth that was.
    /// </summary>
    private int _lastTagEnd;

    /// <summary>
    /// The set, and the 0-based position where reading stopped: where the data ended (or a tag could not
    /// be read) on success, just after the last good tag on failure (then the set is null).
    /// </summary>
    public static (FileDescriptorSet? Set, int Position) Read(ReadOnlySpan<byte> data)
    {
        var reader = new PbDescriptorReader();
        var set = new FileDescriptorSet();
        var r = new PbReader(data);
        return reader.Fill(ref r, set, 0) ? (set, r.Position) : (null, reader._lastTagEnd);
    }

    /// <summary>
    /// False means the whole read must stop; true means this message is finished, perhaps early.
    /// </summary>
    private bool Fill(ref PbReader r, IMessage m, int depth)
    {
        // The outer message has depth 0. Nesting beyond the limit fails the read, which also
        // bounds the recursion on the stack.
        if (depth > PbLimits.MaxDepth)
            return false;
        var descriptor = m.Descriptor;
        while (!r.AtEnd)
        {
            // An unreadable tag still counts as success. In a nested message, Value then moves to
            // that message's declared end and the parent carries on from there.
            if (!r.TryTag(out uint tag))
                return true;
            _lastTagEnd = r.Position;
            int wire = (int)(tag & 7);
            // The low three bits are the wire type and the rest the field number: tag 0x0A is
            // field 1, wire type 2. Number 0 is not looked up and is skipped like an unknown
            // field.
            var f = tag >> 3 is > 0 and <= int.MaxValue ? descriptor.FindFieldByNumber((int)(tag >> 3)) : null;
            if (f is null || !Fits(f, wire))
            {
                if (!r.TrySkip(tag))
                    return false;
                continue;
            }
            // A packed block: one length, then elements without tags. Strings, bytes and messages
            // are left out because for them wire type 2 is a single element.
            if (f.IsRepeated && wire == 2 && f.FieldType is not (FieldType.Message or FieldType.String or FieldType.Bytes))
            {
                if (!r.TryLength(out int length))
                    return false;
                int end = r.Position + length, saved = r.End;
                // Ends the loop at the block's edge, so an element cannot take bytes of the next
                // field. The old end is not restored on failure, as nothing more is read then.
                r.End = end;
                while (!r.AtEnd)
                    if (!Value(ref r, m, f, depth))
                        return false;
                r.End = saved;
                continue;
            }
            if (!Value(ref r, m, f, depth))
                return false;
        }
        return true;
    }

    /// <summary>
    /// A known field with the wrong wire type is skipped rather than failing. Repeated numeric
    /// fields are accepted both packed and unpacked, whatever the schema declares; groups are
    /// always skipped.
    /// </summary>
    private static bool Fits(FieldDescriptor f, int wire) => f.FieldType switch
    {
        FieldType.Message or FieldType.String or FieldType.Bytes => wire == 2,
        FieldType.Fixed32 or FieldType.SFixed32 or FieldType.Float => wire == 5 || f.IsRepeated && wire == 2,
        FieldType.Fixed64 or FieldType.SFixed64 or FieldType.Double => wire == 1 || f.IsRepeated && wire == 2,
        FieldType.Group => false,
        _ => wire == 0 || f.IsRepeated && wire == 2,
    };

    private bool Value(ref PbReader r, IMessage m, FieldDescriptor f, int depth)
    {
        object value;
        switch (f.FieldType)
        {
            case FieldType.Message:
            {
                if (!r.TryLength(out int length))
                    return false;
                // A singular message that occurs twice is merged: the second occurrence fills the
                // object already set. Repeated fields get a new object each time.
                var sub = (f.IsRepeated ? null : f.Accessor.GetValue(m) as IMessage)
                          ?? (IMessage)Activator.CreateInstance(f.MessageType.ClrType)!;
                int end = r.Position + length, saved = r.End;
                r.End = end;
                bool ok = Fill(ref r, sub, depth + 1);
                r.End = saved;
                // Jumps to the declared end even if Fill stopped early at a bad tag, so the parent
                // resumes at its own next field.
                r.Position = end;
                if (!ok)
                    return false;
                value = sub;
                break;
            }
            case FieldType.String or FieldType.Bytes:
            {
                if (!r.TryLength(out int length))
                    return false;
                var bytes = r.Data.Slice(r.Position, length);
                r.Position += length;
                // Invalid UTF-8 does not fail the read; GetString puts replacement characters in
                // its place.
                value = f.FieldType == FieldType.String ? Encoding.UTF8.GetString(bytes) : ByteString.CopyFrom(bytes);
                break;
            }
            case FieldType.Fixed32 or FieldType.SFixed32 or FieldType.Float:
            {
                // ReadFixed32 has no way to report failure, so the remaining bytes are checked
                // first.
                if (r.End - r.Position < 4)
                    return false;
                uint v = r.ReadFixed32();
                value = f.FieldType switch
                {
                    FieldType.Fixed32 => v,
                    FieldType.SFixed32 => (int)v,
                    _ => BitConverter.UInt32BitsToSingle(v),
                };
                break;
            }
            case FieldType.Fixed64 or FieldType.SFixed64 or FieldType.Double:
            {
                if (r.End - r.Position < 8)
                    return false;
                ulong v = r.ReadFixed64();
                value = f.FieldType switch
                {
                    FieldType.Fixed64 => v,
                    FieldType.SFixed64 => (long)v,
                    _ => BitConverter.UInt64BitsToDouble(v),
                };
                break;
            }
            default:
            {
                if (!r.TryVarint(out ulong v))
                    return false;
                // The accessor needs a boxed value of the property's exact type, hence a cast per
                // field type. 32-bit types keep the low 32 bits, so a ten-byte varint for -1 gives
                // -1 again. Enum numbers without a name are kept.
                value = f.FieldType switch
                {
                    FieldType.Bool => v != 0,
                    FieldType.Int64 => (long)v,
                    FieldType.UInt64 => v,
                    FieldType.UInt32 => (uint)v,
                    FieldType.SInt32 => PbLuaValues.UnZigZag32((uint)v),
                    FieldType.SInt64 => PbLuaValues.UnZigZag64(v),
                    FieldType.Enum => Enum.ToObject(f.EnumType.ClrType, (int)v),
                    _ => (int)v,
                };
                break;
            }
        }
        // GetValue returns the live list, so adding to it changes the message. For singular
        // scalars the last occurrence wins; a singular message is set only when absent, as a
        // merged one is already in place.
        if (f.IsRepeated)
            ((IList)f.Accessor.GetValue(m)).Add(value);
        else if (f.FieldType != FieldType.Message)
            f.Accessor.SetValue(m, value);
        else if (f.Accessor.GetValue(m) is null)
            f.Accessor.SetValue(m, value);
        return true;
    }
}
