using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules.Pb;

/// <summary>A growable byte buffer that writes wire values; the codec, <c>pb.buffer</c> and <c>pb.pack</c> share it.</summary>
public sealed class PbWriter
{
    private byte[] _data;
    private bool _pinned; // a script holds a raw pointer to the bytes (pb.unsafe): they must not move

    public PbWriter(int capacity = 256) => _data = new byte[Math.Max(capacity, 16)];

    /// <summary>
    /// The address of the bytes, which from now on stay where they are until the buffer has to grow
    /// (as a raw pointer into a growable buffer goes stale then).
    /// </summary>
    public unsafe byte* Pin()
    {
        if (!_pinned)
        {
            var pinned = GC.AllocateArray<byte>(_data.Length, pinned: true);
            _data.AsSpan(0, Length).CopyTo(pinned);
            _data = pinned;
            _pinned = true;
        }
        return (byte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _data[0]);
    }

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
        var grown = GC.AllocateUninitializedArray<byte>((int)wanted, _pinned);
        _data.AsSpan(0, Length).CopyTo(grown);
        _data = grown;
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
            throw new PbException("encode bytes failed");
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

/// <summary>
/// Reads wire values from a span. Offsets in errors are 1-based and count from the start of the whole
/// data, so they are the same inside nested messages.
/// </summary>
public ref struct PbReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> _data = data;

    public int Position;

    /// <summary>Where the current message ends; reads stop there.</summary>
    public int End = data.Length;

    public readonly int Length => _data.Length;

    public readonly bool AtEnd => Position >= End;

    public readonly ReadOnlySpan<byte> Data => _data;

    /// <summary>A varint of at most 10 bytes (bits beyond 64 are dropped); false, and nothing read, when it runs past the end or never ends.</summary>
    public bool TryVarint(out ulong value)
    {
        int p = Position;
        if (p < End && _data[p] < 0x80)
        {
            value = _data[p];
            Position = p + 1;
            return true;
        }
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (p >= End)
                break;
            byte b = _data[p++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                value = result;
                Position = p;
                return true;
            }
        }
        value = 0;
        return false;
    }

    /// <summary>A tag: a varint of which the low 32 bits count.</summary>
    public bool TryTag(out uint tag)
    {
        bool ok = TryVarint(out ulong v);
        tag = (uint)v;
        return ok;
    }

    public ulong ReadVarint()
    {
        int at = Position;
        if (!TryVarint(out ulong v))
            throw new PbException($"invalid varint value at offset {at + 1}");
        return v;
    }

    public uint ReadFixed32()
    {
        if (End - Position < 4)
            throw new PbException($"invalid fixed32 value at offset {Position + 1}");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(_data[Position..]);
        Position += 4;
        return v;
    }

    public ulong ReadFixed64()
    {
        if (End - Position < 8)
            throw new PbException($"invalid fixed64 value at offset {Position + 1}");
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
        int at = Position;
        if (!TryVarint(out ulong length))
            throw new PbException($"invalid bytes length: 0 (at offset {at + 1})");
        if (length > (ulong)(End - Position))
            throw new PbException($"unfinished bytes (len {length} at offset {Position + 1})");
        return (int)length;
    }

    /// <summary>A length prefix and whether its bytes are all there; false, and nothing read, otherwise.</summary>
    public bool TryLength(out int length)
    {
        int at = Position;
        if (TryVarint(out ulong v) && v <= (ulong)(End - Position))
        {
            length = (int)v;
            return true;
        }
        Position = at;
        length = 0;
        return false;
    }

    /// <summary>
    /// Skips the value of a field by the wire type of its tag (a group up to the end tag of its own number,
    /// its inner fields skipped alike); false, and nothing read, when it cannot be skipped.
    /// </summary>
    public bool TrySkip(uint tag, int depth = 0)
    {
        int at = Position;
        if (Skip(tag, depth))
            return true;
        Position = at;
        return false;
    }

    private bool Skip(uint tag, int depth)
    {
        switch (tag & 7)
        {
            case 0: return TryVarint(out _);
            case 1: return Advance(8);
            case 5: return Advance(4);
            case 2: return TryLength(out int length) && Advance(length);
            case 3:
                if (depth >= PbLimits.MaxDepth)
                    return false;
                while (TryTag(out uint inner))
                {
                    if ((inner & 7) == 4)
                        return inner >> 3 == tag >> 3;
                    if (!Skip(inner, depth + 1))
                        return false;
                }
                return false;
            default: return false;
        }
    }

    private bool Advance(int count)
    {
        if (End - Position < count)
            return false;
        Position += count;
        return true;
    }
}

internal static class PbLimits
{
    /// <summary>How deep messages may nest, against tables that contain themselves.</summary>
    public const int MaxDepth = 100;
}
