/*
 * Checks that a bundle of 48 sizeable text entries reads back byte for byte, both as written by
 * BundleWriter and after being repacked by ZipArchive, and that damage is reported predictably.
 * Build supplies the archive together with the expected bodies by path, and the tests compare each
 * loaded asset with its body.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Archives large enough to be inflated on several threads read as they would in order.</summary>
public class ParallelExtractionTests
{
    /// <summary>
    /// The seed makes each call give the same content. The random numbers in the lines keep the
    /// bodies from compressing to almost nothing, which the damage test relies on for its offsets.
    /// </summary>
    private static (byte[] Archive, Dictionary<string, byte[]> Bodies) Build()
    {
        var random = new Random(5);
        var writer = new BundleWriter("big");
        var bodies = new Dictionary<string, byte[]>();
        for (int i = 0; i < 48; i++)
        {
            var text = new StringBuilder();
            int lines = 1500 + random.Next(1500);
            for (int line = 0; line < lines; line++) text.Append("entry ").Append(i).Append(" line ").Append(random.Next()).Append('\n');
            var body = Encoding.UTF8.GetBytes(text.ToString());
            string path = $"lua/part{i:D2}.bytes";
            writer.Add(path, body);
            bodies[path] = body;
        }
        return (writer.ToArray(), bodies);
    }

    [Fact]
    public void Every_entry_reads_back_whole()
    {
        var (archive, bodies) = Build();
        // Guards the premise of the test: the bodies must total more than 1,048,576 bytes.
        Assert.True(bodies.Values.Sum(b => b.Length) > 1 << 20, "too small to be read on several threads");
        Assert.True(AssetBundle.TryFromBytes(archive, out var bundle, out var error), error);
        foreach (var (path, body) in bodies)
            Assert.Equal(body, bundle!.Load<TextAsset>(path)!.Data.ToArray());
        bundle!.Unload(withAssets: true);
    }

    /// <summary>
    /// The second comment contains the four bytes that mark a ZIP's end record, so a search
    /// backwards from the end of the file meets a false mark before the real one.
    /// </summary>
    [Theory]
    [InlineData(CompressionLevel.NoCompression, "")]
    [InlineData(CompressionLevel.NoCompression, "a comment naming PK\u0005\u0006 on the way")]
    [InlineData(CompressionLevel.Fastest, "")]
    public void Entries_repacked_by_another_writer_read_back_whole(CompressionLevel level, string comment)
    {
        // Stored entries are read in place and deflated ones straight from the archive's bytes; both must
        // give what the archive holds, whoever wrote it.
        var (archive, bodies) = Build();
        var repacked = new MemoryStream();
        // Both archives must be closed before the stream is read, since ZipArchive writes its
        // directory on disposal; leaveOpen keeps the stream usable afterwards.
        using (var source = new ZipArchive(new MemoryStream(archive), ZipArchiveMode.Read))
        using (var target = new ZipArchive(repacked, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                // Disposed on each pass, because an archive in Create mode allows only one open
                // entry at a time.
                using var from = entry.Open();
                using var to = target.CreateEntry(entry.FullName, level).Open();
                from.CopyTo(to);
            }
            target.Comment = comment;
        }
        Assert.True(AssetBundle.TryFromBytes(repacked.ToArray(), out var bundle, out var error), error);
        foreach (var (path, body) in bodies)
            Assert.Equal(body, bundle!.Load<TextAsset>(path)!.Data.ToArray());
        bundle!.Unload(withAssets: true);
    }

    [Fact]
    public void A_damaged_archive_names_the_first_broken_entry_of_the_manifest()
    {
        var (archive, _) = Build();
        // Damage the compressed data of a late and an early entry; the early one must be reported.
        foreach (string name in new[] { "lua/part40.bytes", "lua/part07.bytes" })
        {
            int header = IndexOf(archive, Encoding.ASCII.GetBytes(name));
            // Skipping the name and 200 bytes more lands inside the entry's compressed data,
            // leaving its header intact. XOR with a non-zero value changes each of the 64 bytes.
            for (int k = 0; k < 64; k++) archive[header + name.Length + 200 + k] ^= 0x5A;
        }
        Assert.False(AssetBundle.TryFromBytes(archive, out _, out var error));
        // Part 40 is damaged as well, yet part 7 must be named, so the message may not depend on
        // which thread fails first.
        Assert.Contains("part07", error);
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        // Throws rather than returning -1, so a missing name cannot lead the caller to damage the
        // wrong bytes.
        throw new InvalidOperationException("not found");
    }
}
