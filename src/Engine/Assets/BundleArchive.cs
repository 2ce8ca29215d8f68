using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// The parsed content of a bundle: its manifest and every listed entry, fully extracted, so that loads
/// on any thread read plain arrays and a damaged archive fails when it is opened, not at a later load.
/// </summary>
internal sealed class BundleArchive
{
    private BundleArchive(BundleManifest manifest, Dictionary<string, byte[]> entries)
    {
        Manifest = manifest;
        Entries = entries;
    }

    public BundleManifest Manifest { get; }
    /// <summary>Keyed by the manifest's asset paths; holds exactly those.</summary>
    public IReadOnlyDictionary<string, byte[]> Entries { get; }

    /// <summary>Reads a bundle; every fault is a <see cref="BundleFormatException"/> saying what is wrong.</summary>
    public static BundleArchive Read(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
            throw new BundleFormatException("the data is empty");
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            if (zip.GetEntry(BundleManifest.EntryName) is not { } manifestEntry)
                throw new BundleFormatException($"the archive has no manifest ({BundleManifest.EntryName})");
            BundleManifest manifest = BundleManifest.Parse(Extract(manifestEntry, bytes.Length));

            var entries = new Dictionary<string, byte[]>(manifest.Assets.Count, StringComparer.Ordinal);
            foreach (BundleEntryInfo asset in manifest.Assets)
            {
                if (zip.GetEntry(asset.Path) is not { } entry)
                    throw new BundleFormatException($"the manifest lists '{asset.Path}', which the archive does not hold");
                entries[asset.Path] = Extract(entry, bytes.Length);
            }
            return new BundleArchive(manifest, entries);
        }
        catch (InvalidDataException e)
        {
            throw new BundleFormatException($"the data is not a readable zip archive (truncated or damaged): {e.Message}");
        }
        catch (EndOfStreamException e)
        {
            throw new BundleFormatException($"the archive is truncated: {e.Message}");
        }
    }

    // Deflate expands at most about 1032 to 1; a larger recorded size is a damaged or hostile archive.
    private const long MaxDeflateRatio = 1032;

    // A recorded size up to this is allocated at once; beyond it the buffer starts at a few times the
    // compressed size and grows only as far as the data really goes.
    private const long TrustedLength = 16 << 20;
    private const long FirstGuessRatio = 4;

    private static byte[] Extract(ZipArchiveEntry entry, long archiveLength)
    {
        long length = entry.Length;
        if (length > Array.MaxLength || length > entry.CompressedLength * MaxDeflateRatio + 1024)
            throw new BundleFormatException(
                $"the entry '{entry.FullName}' records {length} bytes from {entry.CompressedLength} compressed bytes, more than the archive can hold");
        // The recorded sizes are trusted only as far as the data bears them out: one flipped bit must not
        // make a small archive allocate a gigabyte, so the buffer grows with what is actually read.
        long compressed = Math.Min(entry.CompressedLength, archiveLength);
        var data = new byte[Math.Min(length, Math.Max(TrustedLength, compressed * FirstGuessRatio + 4096))];
        int read = 0;
        using Stream s = entry.Open();
        while (true)
        {
            if (read == data.Length)
            {
                if (read == length)
                    break;
                Array.Resize(ref data, (int)Math.Min(length, data.Length * 2L));
            }
            int n = s.Read(data, read, data.Length - read);
            if (n == 0)
                break;
            read += n;
        }
        if (read < length)
            throw new BundleFormatException($"the entry '{entry.FullName}' holds {read} bytes where the archive records {length}");
        // A well-formed entry ends exactly at its recorded length.
        if (s.ReadByte() != -1)
            throw new BundleFormatException($"the entry '{entry.FullName}' is longer than the archive records");
        return data;
    }
}
