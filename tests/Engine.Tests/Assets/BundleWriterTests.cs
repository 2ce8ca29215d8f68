/*
 * Checks that writing a bundle is deterministic, that paths are brought to one form, and that
 * content which could not be loaded is refused while the bundle is being built. The first two
 * tests build archives in memory and read them back with a plain ZipArchive, so they judge the
 * bytes and not the engine's own loader. Refusals are pairs of an expected message fragment and a
 * build action, which one theory runs against a fresh writer each time.
 */
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Tests.Assets.Infrastructure;

namespace Engine.Tests.Assets;

public class BundleWriterTests
{
    [Fact]
    public void Same_content_gives_the_same_bytes_whatever_the_order_of_adding()
    {
        byte[] png = TestMedia.SolidPng(2, 2, 255, 0, 0);
        var a = new BundleWriter("b").Add("ui/z.txt", "z"u8).Add("ui/a.png", png);
        // Same two entries in reverse order, with capitals and a backslash: the bytes can only
        // match if paths are normalised before they are ordered.
        var b = new BundleWriter("b").Add("UI/A.png", png).Add("ui\\z.txt", "z"u8);

        byte[] first = a.ToArray();
        Assert.Equal(first, b.ToArray());
        // A second call on the same writer must repeat its bytes, so producing the archive may not
        // use up or change what was added.
        Assert.Equal(first, a.ToArray());

        using var zip = new ZipArchive(new MemoryStream(first));
        Assert.Equal([BundleManifest.EntryName, "ui/a.png", "ui/z.txt"], zip.Entries.Select(e => e.FullName));
        // 1980-01-01 is the earliest date a ZIP entry can hold; a fixed stamp keeps the clock out
        // of the bytes.
        Assert.All(zip.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        // Already-compressed images are stored as they are.
        Assert.Equal(zip.GetEntry("ui/a.png")!.Length, zip.GetEntry("ui/a.png")!.CompressedLength);
    }

    [Fact]
    public void Manifest_lists_assets_with_the_kinds_of_their_extensions()
    {
        byte[] bytes = new BundleWriter("hall_ui")
            .Add("a.bytes", "x"u8).Add("b.ogg", "x"u8).Add("c.template", """{"format":1,"root":{"name":"r"}}"""u8)
            .Add("d", "x"u8).ToArray();
        using var zip = new ZipArchive(new MemoryStream(bytes));
        using var reader = new StreamReader(zip.GetEntry(BundleManifest.EntryName)!.Open(), Encoding.UTF8);
        string manifest = reader.ReadToEnd();

        Assert.Contains("\"name\": \"hall_ui\"", manifest);
        Assert.Contains("\"format\": 1", manifest);
        // Each text spans a line break to tie the kind to its own path, so the check also depends
        // on "\n" line ends and the indentation. "d" has no extension and counts as text.
        foreach (string pair in new[] { "\"a.bytes\",\n      \"kind\": \"text\"", "\"b.ogg\",\n      \"kind\": \"sound\"", "\"c.template\",\n      \"kind\": \"template\"", "\"d\",\n      \"kind\": \"text\"" })
            Assert.Contains(pair, manifest);
    }

    [Theory]
    [InlineData("/Ui/Bg.PNG", "ui/bg.png")]
    [InlineData("a\\b\\c.bytes", "a/b/c.bytes")]
    [InlineData(" x.txt ", "x.txt")]
    public void Paths_are_normalised(string given, string expected) => Assert.Equal(expected, BundleWriter.NormalizePath(given));

    [Theory]
    [InlineData("")]
    [InlineData("a//b.txt")]
    [InlineData("../up.txt")]
    [InlineData("a/./b.txt")]
    public void Unsafe_or_empty_paths_are_refused(string path) =>
        Assert.Throws<BundleFormatException>(() => BundleWriter.NormalizePath(path));

    /// <summary>
    /// Some cases turn on a detail: a sprite at x 2 with width 3 ends at 5 on an image 4 pixels
    /// wide, "S" collides with "s" because case is ignored, and 0xC3 followed by a quote is a
    /// cut-off UTF-8 sequence.
    /// </summary>
    public static TheoryData<string, Action<BundleWriter>> Refusals => new()
    {
        { "already holds", w => w.Add("a.txt", "1"u8).Add("A.TXT", "2"u8) },
        { "reserved", w => w.Add(BundleManifest.EntryName, "{}"u8) },
        { "does not hold", w => w.AddSprite(new SpriteRegion("s", "missing.png", 0, 0, 1, 1)) },
        { "outside", w => w.Add("i.png", TestMedia.SolidPng(4, 4, 0, 0, 0)).AddSprite(new SpriteRegion("s", "i.png", 2, 2, 3, 1)) },
        { "already has a sprite", w => w.Add("i.png", TestMedia.SolidPng(4, 4, 0, 0, 0)).AddSprite(new SpriteRegion("s", "i.png", 0, 0, 1, 1)).AddSprite(new SpriteRegion("S", "i.png", 1, 1, 1, 1)) },
        { "shader name", w => w.Add("m.mat", """{"floats":{}}"""u8) },
        { "out of the range of a float", w => w.Add("m.mat", """{"shader":"s","floats":{"_A":1e999}}"""u8) },
        { "not valid UTF-8", w => w.Add("m.mat", [(byte)'{', (byte)'"', 0xC3, (byte)'"', (byte)':', (byte)'1', (byte)'}']) },
        { "neither vertex nor fragment", w => w.Add("s.shader", """{"name":"x"}"""u8) },
        { "invalid", w => w.Add("t.template", "{ not json"u8) },
        { "needs a \"root\"", w => w.Add("t.template", """{"format":1}"""u8) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Writer_refuses_what_would_not_load(string reason, Action<BundleWriter> build)
    {
        var w = new BundleWriter("b");
        var e = Assert.Throws<BundleFormatException>(() =>
        {
            // Building and writing share the lambda because a refusal may come from either step.
            build(w);
            w.ToArray();
        });
        Assert.Contains(reason, e.Message);
    }
}
