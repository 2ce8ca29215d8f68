using System.Buffers.Binary;
using Engine.Assets;
using Engine.Tests.Assets.Infrastructure;
using Engine.Tests.Infrastructure;

namespace Engine.Tests.Assets;

/// <summary>
/// Media with one flipped bit, inside an intact bundle: the asset fails alone with a message that says
/// what is wrong, and no declared size makes the decoder allocate more than the data can hold.
/// </summary>
public class DamagedMediaTests
{
    // Far above what any of the small fixtures decodes to, far below what a trusted damaged size asks for.
    private const long AllocationLimit = 64L << 20;

    public static TheoryData<string> Media => ["image.png", "photo.jpg", "tone.ogg", "click.wav"];

    private static byte[] Good(string path) => path switch
    {
        "image.png" => TestMedia.SolidPng(24, 16, 200, 10, 10),
        "photo.jpg" => TestMedia.Fixture("halves.jpg"),
        "tone.ogg" => TestMedia.Fixture("tone.ogg"),
        _ => TestMedia.Wav16(8000, 2, [.. System.Linq.Enumerable.Range(0, 64).Select(i => (short)(i * 300))]),
    };

    [Theory]
    [MemberData(nameof(Media))]
    public void Every_single_bit_flip_fails_alone_and_allocates_within_the_data(string path)
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        byte[] good = Good(path);
        Type kind = path.EndsWith(".png") || path.EndsWith(".jpg") ? typeof(Texture) : typeof(SoundClip);
        // Every bit of the headers, then a seeded sample of the rest.
        var random = new Random(16);
        var bits = System.Linq.Enumerable.Range(0, Math.Min(good.Length, 96) * 8)
            .Concat(System.Linq.Enumerable.Range(0, 400).Select(_ => random.Next(good.Length * 8)));

        foreach (int bit in bits)
        {
            byte[] damaged = (byte[])good.Clone();
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("b", (path, damaged)))!;
            int logged = log.Count;

            long before = GC.GetAllocatedBytesForCurrentThread();
            bundle.Load(Path.GetFileNameWithoutExtension(path), kind);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            bundle.Unload(withAssets: true);

            Assert.True(allocated < AllocationLimit, $"bit {bit}: {allocated} bytes allocated");
            foreach (LogEntry entry in log.Skip(logged))
                Assert.Matches(@"[^:\s]\s*$", entry.Message);
        }
    }

    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "image.png", png => SetBigEndian(png, 33, 0x4000_0100), "the PNG chunk 'IDAT' declares 1073742080 bytes" },
        { "image.png", png => SetBigEndian(png, 16, 8192 + 24), "the PNG declares 8216 x 16 pixels" },
        { "image.png", png => { png[24] = 7; return png; }, "the PNG declares a bit depth of 7 with colour type 6" },
        { "image.png", png => { png[37] = (byte)'J'; return png; }, "the PNG has an unknown critical chunk 'JDAT'" },
        { "image.png", png => { png[41] ^= 0x55; return png; }, "the image cannot be decoded: " },
        { "photo.jpg", SetJpegSize(1000, 16000), "the JPEG declares 1000 x 16000 pixels, more than its" },
        { "click.wav", wav => { BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 0x4000_0010); return wav; }, "the WAV data is truncated" },
        { "tone.ogg", SetLastGranule(1L << 27), "" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_header_is_refused_with_what_is_wrong(string path, Func<byte[], byte[]> damage, string message)
    {
        using var runner = TestEngine.Create(out List<LogEntry> log);
        AssetBundle bundle = AssetBundle.FromBytes(Bundles.Build("b", (path, damage(Good(path)))))!;
        Type kind = path.EndsWith(".ogg") || path.EndsWith(".wav") ? typeof(SoundClip) : typeof(Texture);

        long before = GC.GetAllocatedBytesForCurrentThread();
        object? asset = bundle.Load(Path.GetFileNameWithoutExtension(path), kind);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < AllocationLimit, $"{allocated} bytes allocated");
        if (path.EndsWith(".ogg"))
        {
            // A wrong length alone does not spoil the sound: it decodes what the pages hold.
            Assert.True(asset is SoundClip, string.Join("\n", log.Select(l => l.Message)));
            return;
        }

        Assert.Null(asset);
        Assert.Contains(message, Assert.Single(log).Message);
        Assert.Matches(@"[^:\s]\s*$", log[0].Message);
    }

    private static byte[] SetBigEndian(byte[] bytes, int at, int value)
    {
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    private static Func<byte[], byte[]> SetJpegSize(int width, int height) => jpeg =>
    {
        for (int i = 2; i + 9 < jpeg.Length; i++)
        {
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 5), (ushort)height);
                BinaryPrimitives.WriteUInt16BigEndian(jpeg.AsSpan(i + 7), (ushort)width);
                return jpeg;
            }
        }
        throw new InvalidOperationException("the fixture has no frame header");
    };

    // The granule position of the last page is where a reader takes the sound's length from.
    private static Func<byte[], byte[]> SetLastGranule(long granule) => ogg =>
    {
        int last = -1;
        for (int i = 0; i + 4 <= ogg.Length; i++)
        {
            if (ogg.AsSpan(i, 4).SequenceEqual("OggS"u8))
                last = i;
        }
        BinaryPrimitives.WriteInt64LittleEndian(ogg.AsSpan(last + 6), granule);
        // The page keeps a valid checksum, as a damaged writer would have left it.
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(last + 22), 0);
        uint crc = 0;
        foreach (byte b in ogg.AsSpan(last))
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
                crc = (crc & 0x8000_0000) != 0 ? (crc << 1) ^ 0x04C1_1DB7 : crc << 1;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(ogg.AsSpan(last + 22), crc);
        return ogg;
    };
}
