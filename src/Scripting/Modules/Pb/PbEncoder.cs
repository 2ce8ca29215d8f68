/*
 * Turns script tables into protobuf wire bytes. Encode calls WriteMessage, which gives each
 * message a buffer of its own, since its length must be written before its bytes; WriteFields
 * walks the type's fields and chooses the single, repeated, packed or map form. Values that are
 * not tables pass through Convert, which checks the script value against the field type and yields
 * a Scalar, and then WriteValue, which picks the wire encoding. PbDecoder shares MaxDepth and
 * WireTypeOf, so changing either affects reading as well.
 */
using System.Text;
using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>Writes message tables in field-number order.</summary>
internal sealed class PbEncoder(PbState state)
{
    public const int MaxDepth = 100;

    // A field value converted for the wire; which member counts follows from the field type.
    private readonly record struct Scalar(ulong Bits, double Real, byte[]? Bytes)
    {
        /// <summary>
        /// Negative zero compares equal to 0 but has other bits, so it doesn't count as zero and is
        /// still written. NaN fails the comparison and is written too.
        /// </summary>
        public bool IsZero => Bytes is { Length: 0 } || (Bytes is null && Bits == 0 && Real == 0 && !double.IsNegative(Real));
    }

    public byte[] Encode(PbType type, TableValue message) => WriteMessage(type, message, 0);

    private byte[] WriteMessage(PbType type, TableValue message, int depth)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms, leaveOpen: true);
        WriteFields(o, type, message, depth);
        // The coded stream keeps bytes in its own buffer; without the flush ToArray would miss
        // them.
        o.Flush();
        return ms.ToArray();
    }

    private void WriteFields(CodedOutputStream o, PbType type, TableValue message, int depth)
    {
        // Also ends the recursion when a table contains itself, directly or through other tables.
        if (depth > MaxDepth)
            throw new PbException($"message nesting of '{type.Name}' is deeper than {MaxDepth}");
        // Walks the type's fields, not the table's keys, so a key that names no field is ignored
        // without an error.
        foreach (var f in type.FieldsByNumber)
        {
            if (message[f.Name] is not { } value)
                continue;
            if (!f.IsRepeated)
                WriteSingle(o, f, value, depth);
            else if (value is not TableValue list)
                throw Mismatch(f, "table", value);
            else if (f.Type == FieldType.Message && state.RequireNested(f) is { Kind: PbKind.Map } entry)
                WriteMap(o, f, entry, list, depth);
            else if (f.IsPacked)
                WritePacked(o, f, list);
            else
                foreach (var item in list.Sequence())
                    WriteSingle(o, f, item, depth, always: true);
        }
    }

    /// <summary>
    /// With always set, zero values are written too: list elements and map entries need it, since
    /// dropping a zero from a list would shift the elements after it.
    /// </summary>
    private void WriteSingle(CodedOutputStream o, PbField f, object value, int depth, bool always = false)
    {
        switch (f.Type)
        {
            case FieldType.Message:
            {
                if (value is not TableValue t)
                    throw Mismatch(f, "table", value);
                o.WriteTag(f.Number, WireType.LengthDelimited);
                // WriteBytes puts the length in front. Wrapping without a copy is possible because
                // WriteMessage returns a fresh array that nothing changes afterwards.
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(WriteMessage(state.RequireNested(f), t, depth + 1)));
                return;
            }
            case FieldType.Group:
            {
                if (value is not TableValue t)
                    throw Mismatch(f, "table", value);
                o.WriteTag(f.Number, WireType.StartGroup);
                // A group carries no length, so its fields go straight to the outer stream between
                // the two tags.
                WriteFields(o, state.RequireNested(f), t, depth + 1);
                o.WriteTag(f.Number, WireType.EndGroup);
                return;
            }
        }
        var s = Convert(f, value);
        // A field without presence can't tell zero from absent, so zero is left out unless
        // EncodeDefaults asks for it. A field with presence writes it, as the reader would
        // otherwise see it as unset.
        if (!always && !f.HasPresence && !state.Options.EncodeDefaults && s.IsZero)
            return;
        o.WriteTag(f.Number, WireTypeOf(f.Type));
        WriteValue(o, f.Type, s);
    }

    /// <summary>
    /// Joins the elements without tags under one length. The int32 list 1, 150 in field 4 becomes
    /// 22 03 01 96 01 in hex: tag, length 3, then the two varints.
    /// </summary>
    private void WritePacked(CodedOutputStream o, PbField f, TableValue list)
    {
        var ms = new MemoryStream();
        var inner = new CodedOutputStream(ms, leaveOpen: true);
        foreach (var item in list.Sequence())
            WriteValue(inner, f.Type, Convert(f, item));
        inner.Flush();
        // An empty list writes nothing, not even a tag; the length can be trusted only after the
        // flush above.
        if (ms.Length == 0)
            return;
        o.WriteTag(f.Number, WireType.LengthDelimited);
        // GetBuffer returns the whole allocated array, which may be longer than what was written,
        // hence the cut to Length.
        o.WriteBytes(UnsafeByteOperations.UnsafeWrap(ms.GetBuffer().AsMemory(0, (int)ms.Length)));
    }

    private void WriteMap(CodedOutputStream o, PbField f, PbType entry, TableValue map, int depth)
    {
        IEnumerable<KeyValuePair<object, object>> entries = map.Entries;
        // Sorting gives equal maps the same bytes regardless of the order in which their keys were
        // inserted.
        if (state.Options.EncodeOrder)
            entries = entries.OrderBy(e => e.Key, KeyOrder.Instance);
        var keyField = entry.MapKey;
        var valueField = entry.MapValue;
        foreach (var (key, value) in entries)
        {
            var ms = new MemoryStream();
            var inner = new CodedOutputStream(ms, leaveOpen: true);
            // Lua string keys are raw bytes, one char each.
            object k = key is string s ? Encoding.Latin1.GetBytes(s) : key;
            WriteSingle(inner, keyField, k, depth, always: true);
            // The entry counts as one level and a message value as the next, which matches how
            // PbDecoder counts map nesting.
            WriteSingle(inner, valueField, value, depth + 1, always: true);
            inner.Flush();
            o.WriteTag(f.Number, WireType.LengthDelimited);
            o.WriteBytes(UnsafeByteOperations.UnsafeWrap(ms.GetBuffer().AsMemory(0, (int)ms.Length)));
        }
    }

    /// <summary>
    /// Checks are strict for strings and booleans: a number is not turned into text, nor into true
    /// or false. Integers and enum numbers leave the switch and are handled below it.
    /// </summary>
    private Scalar Convert(PbField f, object value)
    {
        switch (f.Type)
        {
            case FieldType.String or FieldType.Bytes:
                if (value is not (byte[] or string))
                    throw Mismatch(f, "string", value);
                return new Scalar(0, 0, PbValues.Bytes(value));
            case FieldType.Bool:
                if (value is not bool b)
                    throw Mismatch(f, "boolean", value);
                return new Scalar(b ? 1UL : 0, 0, null);
            case FieldType.Float or FieldType.Double:
                // A 64-bit integer beyond 2^53 may be rounded here, as a double can't hold each of
                // them.
                double d = value switch
                {
                    double x => x,
                    long x => x,
                    ulong x => x,
                    int x => x,
                    _ => throw Mismatch(f, "number", value),
                };
                return new Scalar(0, d, null);
            case FieldType.Enum when value is byte[] or string:
            {
                string name = value is string s ? s : Encoding.UTF8.GetString((byte[])value);
                var e = state.Find(f.TypeName!);
                // Fails both when the enum type isn't found and when it has no such name.
                if (e?.EnumValue(name) is not int n)
                    throw new PbException($"unknown enum value '{name}' for field '{f.Name}' of '{f.Owner.Name}'");
                return new Scalar(PbValues.Bits(n), 0, null);
            }
        }
        // A double reaching this error is a number that can't be an integer, such as 1.5, so it
        // gets a message other than the wrong-type one.
        if (PbValues.ToInteger(value) is not { } v)
            throw value is double
                ? new PbException($"number has no integer representation for field '{f.Name}' of '{f.Owner.Name}'")
                : Mismatch(f, f.Type == FieldType.Enum ? "enum name or number" : "integer", value);
        // The range spans signed and unsigned 32-bit values for all such fields. So 4294967295 in
        // an int32 field passes and is written as -1, and -1 in a uint32 field as 4294967295.
        if (PbValues.Is32Bit(f.Type) && (v < int.MinValue || v > uint.MaxValue))
            throw new PbException($"integer {v} out of range for {f.TypeText} field '{f.Name}' of '{f.Owner.Name}'");
        return new Scalar(PbValues.Bits(v), 0, null);
    }

    /// <summary>
    /// The casts keep the low bits of Scalar.Bits, which Convert has already range-checked for
    /// 32-bit types. Messages and groups don't get here, as WriteSingle returns before.
    /// </summary>
    private static void WriteValue(CodedOutputStream o, FieldType t, Scalar s)
    {
        switch (t)
        {
            case FieldType.Int32: o.WriteInt32((int)s.Bits); break;
            case FieldType.Enum: o.WriteEnum((int)s.Bits); break;
            case FieldType.Int64: o.WriteInt64((long)s.Bits); break;
            case FieldType.Uint32: o.WriteUInt32((uint)s.Bits); break;
            case FieldType.Uint64: o.WriteUInt64(s.Bits); break;
            case FieldType.Sint32: o.WriteSInt32((int)s.Bits); break;
            case FieldType.Sint64: o.WriteSInt64((long)s.Bits); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)s.Bits); break;
            case FieldType.Fixed64: o.WriteFixed64(s.Bits); break;
            case FieldType.Sfixed32: o.WriteSFixed32((int)s.Bits); break;
            case FieldType.Sfixed64: o.WriteSFixed64((long)s.Bits); break;
            case FieldType.Bool: o.WriteBool(s.Bits != 0); break;
            case FieldType.Float: o.WriteFloat((float)s.Real); break;
            case FieldType.Double: o.WriteDouble(s.Real); break;
            default: o.WriteBytes(UnsafeByteOperations.UnsafeWrap(s.Bytes)); break;
        }
    }

    /// <summary>
    /// The decoder compares incoming tags with this result, so it must agree with what WriteValue
    /// writes. The last case covers the varint types: plain and zigzag integers, bool and enum.
    /// </summary>
    internal static WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Fixed32 or FieldType.Sfixed32 or FieldType.Float => WireType.Fixed32,
        FieldType.Fixed64 or FieldType.Sfixed64 or FieldType.Double => WireType.Fixed64,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireType.LengthDelimited,
        FieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static PbException Mismatch(PbField f, string expected, object value) =>
        new($"{expected} expected for field '{f.Name}' of '{f.Owner.Name}', got {PbValues.TypeName(value)}");

    // Orders map keys of one table: booleans, then numbers, then strings.
    private sealed class KeyOrder : IComparer<object>
    {
        public static readonly KeyOrder Instance = new();

        /// <summary>
        /// Values of the same kind compare directly, mixed ones by rank. The ordinal comparison
        /// keeps the string order independent of culture.
        /// </summary>
        public int Compare(object? x, object? y) => (x, y) switch
        {
            (double a, double b) => a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            (bool a, bool b) => a.CompareTo(b),
            _ => Rank(x).CompareTo(Rank(y)),
        };

        private static int Rank(object? k) => k switch { bool => 0, double => 1, _ => 2 };
    }
}
