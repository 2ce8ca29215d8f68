using System.IO.Compression;
using System.Runtime.ExceptionServices;

namespace Engine.Assets;

/// <summary>
/// The parsed content of a bundle: its manifest and every listed entry, so that loads on any thread read
/// plain arrays and a damaged archive fails when it is opened, not at a later load. Stored entries stay
/// where they are in the archive's bytes (which the bundle keeps); deflated ones are inflated now.
/// </summary>
internal sealed class BundleArchive
{
    private BundleArchive(BundleManifest manifest, Dictionary<string, ArraySegment<byte>> entries)
    {
        Manifest = manifest;
        Entries = entries;
    }

    public BundleManifest Manifest { get; }
    /// <summary>Keyed by the manifest's asset paths; holds exactly those.</summary>
    public IReadOnlyDictionary<string, ArraySegment<byte>> Entries { get; }

    /// <summary>The bytes of an entry as an array of their own (the archive's part of a stored entry is copied).</summary>
    public byte[] Bytes(string path)
    {
        var e = Entries[path];
        return e.Offset == 0 && e.Count == e.Array!.Length ? e.Array : e.ToArray();
    }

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
            BundleManifest manifest = BundleManifest.Parse(Extract(manifestEntry));

            var assets = manifest.Assets;
            var found = new ZipArchiveEntry[assets.Count];
            for (int i = 0; i < found.Length; i++)
            {
                found[i] = zip.GetEntry(assets[i].Path)
                    ?? throw new BundleFormatException($"the manifest lists '{assets[i].Path}', which the archive does not hold");
            }
            var data = ExtractAll(bytes, zip, found);
            var entries = new Dictionary<string, ArraySegment<byte>>(assets.Count, StringComparer.Ordinal);
            for (int i = 0; i < data.Length; i++) entries[assets[i].Path] = data[i];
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

    // Below these the deflated entries inflate on the calling thread: starting workers would cost more than it saves.
    private const int ParallelFromEntries = 8;
    private const long ParallelFromBytes = 256 << 10;
    // Workers at most: each holds one inflater besides the entries it fills.
    private const int MaxWorkers = 4;

    /// <summary>
    /// Every entry: stored ones in place, deflated ones inflated, on up to <see cref="MaxWorkers"/> threads
    /// when there is enough to inflate, largest first. The result and the error reported are those of a
    /// reading in order: the first failing entry of the manifest's order is the one that fails the archive.
    /// </summary>
    private static ArraySegment<byte>[] ExtractAll(byte[] bytes, ZipArchive zip, ZipArchiveEntry[] found)
    {
        var places = ZipLayout.Find(bytes, zip.Entries, found);
        var data = new ArraySegment<byte>[found.Length];
        var failures = new Exception?[found.Length];
        var deflated = new List<int>();
        long inflated = 0;
        for (int i = 0; i < found.Length; i++)
        {
            if (places[i] is not { } p)
            {
                // Read through the archive reader, on this thread: it is not for several threads at once.
                try { data[i] = Extract(found[i]); }
                catch (Exception e) { failures[i] = e; }
            }
            else if (p.Stored)
            {
                data[i] = new ArraySegment<byte>(bytes, p.Offset, p.CompressedLength);
            }
            else
            {
                deflated.Add(i);
                inflated += found[i].Length;
            }
        }

        int workers = deflated.Count < ParallelFromEntries || inflated < ParallelFromBytes
            ? 1
            : Math.Min(MaxWorkers, Math.Min(Environment.ProcessorCount, deflated.Count / 4));
        if (workers > 1) deflated.Sort((a, b) => found[b].Length.CompareTo(found[a].Length));
        int next = -1;
        void Work()
        {
            for (int k = Interlocked.Increment(ref next); k < deflated.Count; k = Interlocked.Increment(ref next))
            {
                int i = deflated[k];
                try { data[i] = Inflate(bytes, places[i]!.Value, found[i]); }
                catch (Exception e) { failures[i] = e; }
            }
        }
        var helpers = new Task[workers - 1];
        for (int w = 0; w < helpers.Length; w++) helpers[w] = Task.Factory.StartNew(Work, CancellationToken.None, TaskCreationOptions.None, TaskScheduler.Default);
        Work();
        try { Task.WaitAll(helpers); }
        catch (AggregateException e) { ExceptionDispatchInfo.Throw(e.InnerExceptions[0]); }
        foreach (var failure in failures)
            if (failure is not null) ExceptionDispatchInfo.Throw(failure);
        return data;
    }

    // Deflate expands at most about 1032 to 1; a larger recorded size is a damaged or hostile archive.
    private const long MaxDeflateRatio = 1032;
    // A recorded size up to this is allocated at once; beyond it the buffer starts at a few times the
    // compressed size and grows only as far as the data really goes.
    private const long TrustedLength = 16 << 20;
    private const long FirstGuessRatio = 4;

    private static byte[] Extract(ZipArchiveEntry entry)
    {
        CheckLength(entry);
        using Stream s = entry.Open();
        return ReadWhole(s, entry);
    }

    private static byte[] Inflate(byte[] bytes, ZipLayout.Place place, ZipArchiveEntry entry)
    {
        CheckLength(entry);
        using var s = new DeflateStream(new MemoryStream(bytes, place.Offset, place.CompressedLength, writable: false), CompressionMode.Decompress);
        return ReadWhole(s, entry);
    }

    private static void CheckLength(ZipArchiveEntry entry)
    {
        long length = entry.Length;
        if (length > Array.MaxLength || length > entry.CompressedLength * MaxDeflateRatio + 1024)
            throw new BundleFormatException(
                $"the entry '{entry.FullName}' records {length} bytes from {entry.CompressedLength} compressed bytes, more than the archive can hold");
    }

    private static byte[] ReadWhole(Stream s, ZipArchiveEntry entry)
    {
        long length = entry.Length;
        // The recorded size is trusted only as far as the data bears it out: one flipped bit must not make
        // a small archive allocate a gigabyte, so a large buffer grows with what is actually inflated.
        // Every byte of it is written below before anyone sees it, so it need not be zeroed first.
        var data = GC.AllocateUninitializedArray<byte>((int)Math.Min(length, Math.Max(TrustedLength, entry.CompressedLength * FirstGuessRatio + 4096)));
        try
        {
            int read = 0;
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
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            throw new BundleFormatException($"the entry '{entry.FullName}' is damaged or truncated: {e.Message}");
        }
        return data;
    }
}
