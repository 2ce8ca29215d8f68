/*
 * Tests the three release formats without a server: the manifest's round trip and its strict
 * parsing, signatures over exact bytes, and patches between two versions of a bundle. Bad
 * manifests are made by replacing text in a good one, so each case differs from valid input in a
 * single respect. Refusals are expected as InvalidDataException, except that a signature which
 * does not hold gives false.
 */
using System.Text;
using LuaFramework;

namespace Host.Tests.Update;

/// <summary>The manifest, its signature and the patches: written one way, read strictly.</summary>
public sealed class ReleaseFormatTests
{
    /// <summary>
    /// The content is derived from the name and size, so two samples listing the same files in
    /// another order describe the same bytes.
    /// </summary>
    static ReleaseManifest Sample(params (string Name, int Size)[] files) => new()
    {
        Version = "1.2",
        ChunkSize = 4096,
        Files = files.Select(f => ReleaseManifest.Describe(f.Name, UpdateFixture.Bytes(f.Name, f.Size), 4096)).ToList(),
    };

    [Fact]
    public void AManifestReadsBackToTheSameBytesWhateverTheOrderOfItsFiles()
    {
        var a = Sample(("b.abdata", 9000), ("a.abdata", 0), ("DUMA/x.abdata", 4096));
        var b = Sample(("DUMA/x.abdata", 4096), ("a.abdata", 0), ("b.abdata", 9000));
        Assert.Equal(a.ToBytes(), b.ToBytes());
        var read = ReleaseManifest.Parse(a.ToBytes());
        Assert.Equal(a.ToBytes(), read.ToBytes());
        // Files are stored in a fixed order, DUMA/x, a, b, with 1, 0 and 3 chunks; the list is
        // reversed before comparing. An empty file has no chunks, and 9,000 bytes need 4,096 +
        // 4,096 + 808.
        Assert.Equal([3, 0, 1], read.Files.Select(f => f.Chunks.Count).Reverse());
    }

    /// <summary>
    /// Each row gives the text to find, its replacement and part of the expected message.
    /// "B.abdata" collides with "b.abdata", so names are compared without regard to case. A size of
    /// 90,000 would need 22 chunk hashes where the manifest has 3.
    /// </summary>
    public static TheoryData<string, string, string> BadManifests => new()
    {
        { "\"name\": \"a.abdata\"", "\"name\": \"../a.abdata\"", "leaves the data directory" },
        { "\"name\": \"a.abdata\"", "\"name\": \"/etc/a.abdata\"", "leaves the data directory" },
        { "\"name\": \"a.abdata\"", "\"name\": \"DUMA/../../a\"", "leaves the data directory" },
        { "\"name\": \"a.abdata\"", "\"name\": \"C:a.abdata\"", "leaves the data directory" },
        { "\"name\": \"a.abdata\"", "\"name\": \"buildtime.txt\"", "leaves the data directory" },
        { "\"name\": \"a.abdata\"", "\"name\": \"B.abdata\"", "listed twice" },
        { "\"size\": 9000", "\"size\": 90000", "chunk hashes for 90000 bytes" },
        { "\"size\": 9000", "\"size\": -1", "size -1 is outside" },
        { "\"version\": \"1.2\"", "\"version\": \"1.x\"", "is not numbers joined by dots" },
        { "\"format\": 1", "\"format\": 2", "format 2 is not 1" },
        { "\"chunkSize\": 4096", "\"chunkSize\": 16", "chunk size 16" },
        { "\"files\"", "\"filez\"", "a field is missing" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void AManifestThatDoesNotHoldIsRefusedWhole(string from, string to, string why)
    {
        var text = Encoding.UTF8.GetString(Sample(("a.abdata", 100), ("b.abdata", 9000)).ToBytes());
        // Without this check a change in the manifest's layout would make the replacement do
        // nothing, and the case would no longer test its fault.
        Assert.Contains(from, text);
        var bad = Encoding.UTF8.GetBytes(text.Replace(from, to));
        var e = Assert.Throws<InvalidDataException>(() => ReleaseManifest.Parse(bad));
        Assert.Contains(why, e.Message);
    }

    [Fact]
    public void ASignatureHoldsForTheExactBytesAndTheOneKeyOnly()
    {
        var bytes = Sample(("a.abdata", 100)).ToBytes();
        var key = ReleaseSignature.NewKeyPair();
        var signature = ReleaseSignature.Sign(bytes, key.PrivatePem);
        Assert.True(ReleaseSignature.Verify(bytes, signature, key.PublicPem));
        Assert.False(ReleaseSignature.Verify(bytes, signature, ReleaseSignature.NewKeyPair().PublicPem));
        var flipped = bytes.ToArray();
        flipped[^5] ^= 1;
        Assert.False(ReleaseSignature.Verify(flipped, signature, key.PublicPem));
        // A malformed signature counts as one that does not hold, while a key of the wrong kind is
        // an error in the setup and throws.
        Assert.False(ReleaseSignature.Verify(bytes, "not base64!", key.PublicPem));
        Assert.Throws<InvalidDataException>(() => ReleaseSignature.Verify(bytes, signature, key.PrivatePem));
    }

    [Fact]
    public void APatchRebuildsTheNewFileFromTheOldAndOnlyFromIt()
    {
        var old = UpdateFixture.Bytes("old", 200_000);
        var changed = old.ToArray();
        UpdateFixture.Bytes("insert", 300).CopyTo(changed, 120_000);
        var patch = BundlePatch.Create(old, changed);
        Assert.True(patch.Length < 1000, $"{patch.Length} bytes for a 300-byte change");
        Assert.Equal(changed, BundlePatch.Apply(old, patch, changed.Length));
        // Against another base it fails or gives other bytes, which the file's SHA-256 then refuses.
        byte[]? wrong = null;
        // Both outcomes are accepted: an exception leaves the result null, and bytes that differ
        // from the target also pass the check below.
        try { wrong = BundlePatch.Apply(UpdateFixture.Bytes("other", 200_000), patch, changed.Length); }
        catch (InvalidDataException) { }
        Assert.NotEqual(changed, wrong);
        // The stated length must match what the patch produces, even when the base is right.
        Assert.Throws<InvalidDataException>(() => BundlePatch.Apply(old, patch, changed.Length - 1));
    }
}
