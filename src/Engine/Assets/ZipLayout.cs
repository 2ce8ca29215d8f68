using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Where the data of each entry lies in the bytes of a zip archive, read from its central directory
/// and local headers, so that entries can be read in place and inflated on any thread without an
/// archive reader each. Entries it cannot place plainly (zip64 sizes, encryption, methods other than
/// stored and deflate, headers that disagree with the reader's) get no place and are read through
/// <see cref="ZipArchive"/> as before.
/// </summary>
internal static class ZipLayout
{
    /// <summary>The data of one entry: <see cref="CompressedLength"/> bytes at <see cref="Offset"/>, stored or deflated.</summary>
    public readonly record struct Place(int Offset, int CompressedLength, bool Stored);

    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;

    /// <summary>The places of <paramref name="entries"/> (the reader's entries of the same bytes), null where there is none.</summary>
    public static Place?[] Find(byte[] bytes, IReadOnlyList<ZipArchiveEntry> all, ZipArchiveEntry[] entries)
    {
        var places = new Place?[entries.Length];
        var byEntry = Central(bytes, all);
        for (int i = 0; i < entries.Length; i++)
            if (byEntry.TryGetValue(entries[i], out Place p)) places[i] = p;
        return places;
    }

    private static Dictionary<ZipArchiveEntry, Place> Central(byte[] bytes, IReadOnlyList<ZipArchiveEntry> all)
    {
        var found = new Dictionary<ZipArchiveEntry, Place>(ReferenceEqualityComparer.Instance);
        ReadOnlySpan<byte> b = bytes;
        int end = FindEnd(b);
        if (end < 0) return found;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(b[(end + 10)..]);
        uint directory = BinaryPrimitives.ReadUInt32LittleEndian(b[(end + 16)..]);
        // The directory lists the entries in the reader's order; anything else and nothing is placed.
        if (count != all.Count || directory >= (uint)end) return found;
        int at = (int)directory;
        for (int i = 0; i < count; i++)
        {
            if (at > end - CentralSize || BinaryPrimitives.ReadUInt32LittleEndian(b[at..]) != CentralSignature) return found;
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(b[(at + 8)..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(b[(at + 10)..]);
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 20)..]);
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 24)..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(b[(at + 28)..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(b[(at + 30)..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(b[(at + 32)..]);
            uint local = BinaryPrimitives.ReadUInt32LittleEndian(b[(at + 42)..]);
            at += CentralSize + nameLength + extraLength + commentLength;
            var entry = all[i];
            bool plain = (flags & 1) == 0 && (method == 0 || method == 8)
                && compressed != uint.MaxValue && length != uint.MaxValue && local != uint.MaxValue
                && entry.CompressedLength == compressed && entry.Length == length
                && (method == 8 || compressed == length);
            if (plain && Data(b, local, compressed) is int data)
                found[entry] = new Place(data, (int)compressed, method == 0);
        }
        return found;
    }

    /// <summary>The start of the data behind the local header at <paramref name="local"/>, when it and the data lie inside the bytes.</summary>
    private static int? Data(ReadOnlySpan<byte> b, uint local, uint compressed)
    {
        if (local > (uint)(b.Length - LocalSize) || BinaryPrimitives.ReadUInt32LittleEndian(b[(int)local..]) != LocalSignature) return null;
        long data = local + LocalSize
            + BinaryPrimitives.ReadUInt16LittleEndian(b[((int)local + 26)..])
            + BinaryPrimitives.ReadUInt16LittleEndian(b[((int)local + 28)..]);
        return data + compressed <= b.Length ? (int)data : null;
    }

    private static int FindEnd(ReadOnlySpan<byte> b)
    {
        // The end record sits behind at most a 64 KB comment.
        int lowest = Math.Max(0, b.Length - EndSize - ushort.MaxValue);
        for (int at = b.Length - EndSize; at >= lowest; at--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(b[at..]) == EndSignature) return at;
        return -1;
    }
}
