using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>A growable byte buffer that writes wire values; the codec, <c>pb.buffer</c> and <c>pb.pack</c> share it.</summary>
public sealed class PbWriter
{
    private byte[] _data;

    public PbWriter(int capacity = 256) => _data = new byte[Math.Max(capacity, 16)];

    public int Length { get; private set; }

    public int Capacity => _data.Length;

    public ReadOnlySpan<byte> Written => _data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>Drops the bytes from <paramref name="length"/> on.</summary>
    public void Truncate(int length) => Length = Math.Min(Length, length);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int more)
    {
        if (Length + more > _data.Length)
            Grow(more);
    }

    private void Grow(int more)
    {
        long wanted = Math.Max((long)_data.Length * 2, (long)Length + more);
        if (wanted > Array.MaxLength)
            throw new PbException("the encoded message is too large");
        Array.Resize(ref _data, (int)wanted);
    }

    public void WriteVarint(ulong v)
    {
        Ensure(10);
        var d = _data;
        int n = Length;
        while (v >= 0x80)
        {
            d[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        d[n++] = (byte)v;
        Length = n;
    }

    public void WriteTag(int number, WireType wire) => WriteVarint(WireFormat.MakeTag(number, wire));

    public void WriteFixed32(uint v)
    {
        Ensure(4);
        BinaryPrimitives.WriteUInt32LittleEndian(_data.AsSpan(Length), v);
        Length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_data.AsSpan(Length), v);
        Length += 8;
    }

    public void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    public void WriteLengthDelimited(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        WriteRaw(bytes);
    }

    /// <summary>Reserves one byte for a length; <see cref="EndLength"/> fills it in for what was written since.</summary>
    public int BeginLength()
    {
        Ensure(1);
        return Length++;
    }

    /// <summary>Writes the length of the bytes after <paramref name="mark"/> there, moving them when it takes more than a byte.</summary>
    public void EndLength(int mark)
    {
        int length = Length - mark - 1;
        if (length < 0x80)
        {
            _data[mark] = (byte)length;
            return;
        }
        int size = VarintSize((ulong)length);
        Shift(mark + 1, size - 1);
        PutVarint(mark, (ulong)length);
    }

    /// <summary>Inserts at <paramref name="offset"/> the varint of the byte count from there to the end.</summary>
    public void InsertLength(int offset)
    {
        if (offset < 0 || offset > Length)
            throw new PbException($"offset {offset + 1} out of range");
        ulong length = (ulong)(Length - offset);
        Shift(offset, VarintSize(length));
        PutVarint(offset, length);
    }

    // Moves the bytes from `from` to the end `by` bytes right.
    private void Shift(int from, int by)
    {
        Ensure(by);
        Array.Copy(_data, from, _data, from + by, Length - from);
        Length += by;
    }

    private void PutVarint(int offset, ulong value)
    {
        var d = _data;
        while (value >= 0x80)
        {
            d[offset++] = (byte)(value | 0x80);
            value >>= 7;
        }
        d[offset] = (byte)value;
    }

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80) { v >>= 7; n++; }
        return n;
    }

    public byte[] ToArray() => Written.ToArray();
}

/// <summary>Reads wire values from a span; a value that runs past the end is an error naming the offset.</summary>
public ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position;

    /// <summary>Where the current message ends; reads stop there.</summary>
    public int End = data.Length;

    public readonly int Length => _data.Length;

    public readonly bool AtEnd => Position >= End;

    public readonly ReadOnlySpan<byte> Data => _data;

    public ulong ReadVarint()
    {
        if (Position < End && _data[Position] < 0x80)
            return _data[Position++]; // most tags and small numbers take one byte
        ulong result = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (Position >= End)
                throw Truncated("varint");
            byte b = _data[Position++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return result;
        }
        throw new PbException($"malformed varint at offset {Position}");
    }

    public uint ReadFixed32()
    {
        if (End - Position < 4)
            throw Truncated("fixed32");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (End - Position < 8)
            throw Truncated("fixed64");
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(_data[Position..]);
        Position += 8;
        return v;
    }

    /// <summary>The bytes of a length-delimited value.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        int length = ReadLength();
        var bytes = _data.Slice(Position, length);
        Position += length;
        return bytes;
    }

    /// <summary>A length prefix that fits in what is left of the message.</summary>
    public int ReadLength()
    {
        ulong length = ReadVarint();
        if (length > (ulong)(End - Position))
            throw new PbException($"length {length} at offset {Position} runs past the end of the data");
        return (int)length;
    }

    public ReadOnlySpan<byte> ReadRaw(int count)
    {
        if (count < 0 || End - Position < count)
            throw Truncated($"{count} bytes");
        var bytes = _data.Slice(Position, count);
        Position += count;
        return bytes;
    }

    /// <summary>Skips the value of a field of <paramref name="wire"/> type; groups to their end tag.</summary>
    public void Skip(uint tag, int depth = 0)
    {
        switch (WireFormat.GetTagWireType(tag))
        {
            case WireType.Varint: ReadVarint(); break;
            case WireType.Fixed64: ReadRaw(8); break;
            case WireType.Fixed32: ReadRaw(4); break;
            case WireType.LengthDelimited: ReadLengthDelimited(); break;
            case WireType.StartGroup:
                if (depth > PbLimits.MaxDepth)
                    throw new PbException($"groups are nested deeper than {PbLimits.MaxDepth}");
                int number = WireFormat.GetTagFieldNumber(tag);
                while (true)
                {
                    if (AtEnd)
                        throw new PbException($"group {number} is not closed at offset {Position}");
                    uint inner = (uint)ReadVarint();
                    if (WireFormat.GetTagWireType(inner) == WireType.EndGroup)
                    {
                        if (WireFormat.GetTagFieldNumber(inner) != number)
                            throw new PbException($"unexpected end of group {WireFormat.GetTagFieldNumber(inner)} at offset {Position}");
                        break;
                    }
                    Skip(inner, depth + 1);
                }
                break;
            default:
                throw new PbException($"invalid wire type {(int)WireFormat.GetTagWireType(tag)} at offset {Position}");
        }
    }

    private readonly PbException Truncated(string what) =>
        new($"{what} at offset {Position} runs past the end of the data");
}

internal static class PbLimits
{
    /// <summary>How deep messages may nest, against tables that contain themselves.</summary>
    public const int MaxDepth = 100;
}
