/*
 * Runs the pack command on small source trees and opens the resulting packages to check their
 * bytes, lists and bundle contents. Each folder under hall, or under a module, becomes one wrapped
 * .abdata bundle, which is a zip archive once unwrapped, and a list file beside the bundles gives
 * each one's size and digest. Further tests feed in sources that must fail the pack with a message
 * naming the culprit, and InspectTests reads bundles back through the inspect command.
 */
using System.IO.Compression;
using LuaFramework;

namespace Packer.Tests;

public class PackTests
{
    /// <summary>
    /// Covers one source of each common kind: scripts at two depths, a picture described as a
    /// swatch, a plain text, a module, and a channel file that lies outside any bundle.
    /// </summary>
    static void WriteContent(TempDir dir)
    {
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/hall/halllua/lobby/View.lua"), "return 1");
        File.WriteAllText(dir.Prepare("content/hall/lobby/bg.swatch"), "size 8 4\ngradient #000000 #ffffff\n");
        File.WriteAllText(dir.Prepare("content/hall/lobby/notes.txt"), "hello");
        File.WriteAllText(dir.Prepare("content/modules/DUMA/dumalua/Game.lua"), "return 2");
        File.WriteAllText(dir.Prepare("content/ChannelId.txt"), "CH1");
    }

    /// <summary>
    /// Keys are paths relative to root, so packages in different folders can be compared file by
    /// file.
    /// </summary>
    static Dictionary<string, byte[]> Snapshot(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void SameContentGivesTheSameBytes()
    {
        using var dir = new TempDir();
        WriteContent(dir);
        Assert.Equal(0, Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("a")], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("b")], TextWriter.Null, TextWriter.Null));

        var a = Snapshot(dir.Prepare("a"));
        var b = Snapshot(dir.Prepare("b"));
        // Comparing the names first finds a file that only one package has, and makes the lookup
        // in b below sure to succeed.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (name, bytes) in a)
            Assert.True(bytes.AsSpan().SequenceEqual(b[name]), name);
    }

    [Fact]
    public void ListsNameEveryWrappedBundleWithItsSize()
    {
        using var dir = new TempDir();
        WriteContent(dir);
        Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("pkg")], TextWriter.Null, TextWriter.Null);
        var pkg = dir.Prepare("pkg");

        var hall = BundleList.Parse(File.ReadAllText(Path.Combine(pkg, "Manifeast.ablist")));
        // Only the hall's bundles are expected here; the module has its own list in its own
        // folder, read below.
        Assert.Equal(["halllua.abdata", "lobby.abdata"], hall.Keys);
        // Parse maps a bundle name to its size as text and leaves out the digest: a line
        // "lobby.abdata=1234,<digest>" gives "1234".
        Assert.Equal(new FileInfo(Path.Combine(pkg, "lobby.abdata")).Length.ToString(), hall["lobby.abdata"]);

        var module = BundleList.Parse(File.ReadAllText(Path.Combine(pkg, "DUMA", "DUMAManifeast.ablist")));
        Assert.Equal(["dumalua.abdata"], module.Keys);
        Assert.Equal("CH1", File.ReadAllText(Path.Combine(pkg, "ChannelId.txt")));
        foreach (var line in File.ReadAllLines(Path.Combine(pkg, "Manifeast.ablist")))
        {
            // Sixteen hex digits are the first 8 of the hash's 32 bytes.
            Assert.Matches(@"^[a-z]+\.abdata=\d+,[0-9a-f]{16}$", line);
            // The digest is the head of the SHA-256 of the file as it lies in the package, prefix included.
            var name = line[..line.IndexOf('=')];
            var wrapped = File.ReadAllBytes(Path.Combine(pkg, name));
            // The whole line is rebuilt from the file on disk, so name, size and digest must all
            // agree with it.
            Assert.Equal($"{name}={wrapped.Length},{Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(wrapped))[..16]}", line);
        }
    }

    [Fact]
    public void ScriptBundleStoresLuaAsBytesUnderItsOwnFolder()
    {
        using var dir = new TempDir();
        WriteContent(dir);
        Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("pkg")], TextWriter.Null, TextWriter.Null);
        var file = Path.Combine(dir.Prepare("pkg"), "halllua.abdata");

        // The path goes in along with the bytes because the wrapping depends on the bundle's name.
        var bundle = KavrenFrame_EncryptionFile.Unwrap(File.ReadAllBytes(file), file, WrappingSettings.Default);
        using var zip = new ZipArchive(new MemoryStream(bundle));
        var names = zip.Entries.Select(e => e.FullName).ToList();
        // Entry names are in lower case and .lua becomes .bytes, so Main.lua is stored as
        // main.bytes. Code that looks up an asset has to use this form.
        Assert.Contains("assets/halllua/main.bytes", names);
        Assert.Contains("assets/halllua/lobby/view.bytes", names);
    }

    /// <summary>
    /// Bundle names are put in lower case, so Art and art would claim the same file. An equals sign
    /// would break the lists, where it separates the name from the size.
    /// </summary>
    [Theory]
    [InlineData("Art", "art")]
    [InlineData("a=b", null)]
    public void BundleFolderTheHostCouldNotLoadFailsThePack(string folder, string? second)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Prepare($"content/hall/{folder}/x.txt"), "x");
        if (second is not null)
            File.WriteAllText(dir.Prepare($"content/hall/{second}/y.txt"), "y");
        var error = new StringWriter();

        Assert.Equal(2, Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("pkg")], TextWriter.Null, error));
        // The message must name the second folder where there is one, otherwise the only one.
        Assert.Contains(second ?? folder, error.ToString());
    }

    [Fact]
    public void ProtoSchemaIsPackedAsTheDescriptorSetScriptsLoad()
    {
        using var dir = new TempDir();
        WriteContent(dir);
        File.WriteAllText(dir.Prepare("content/hall/proto/game.proto"), "syntax = \"proto3\";\npackage game;\nmessage Hello { string name = 1; repeated int32 cards = 2; }\n");
        Assert.Equal(0, Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("pkg")], TextWriter.Null, TextWriter.Null));

        var file = Path.Combine(dir.Prepare("pkg"), "proto.abdata");
        // Unwrapping happens in memory, and the result is opened directly as a zip.
        using var zip = new ZipArchive(new MemoryStream(KavrenFrame_EncryptionFile.Unwrap(File.ReadAllBytes(file), file, WrappingSettings.Default)));
        using var entry = zip.GetEntry("assets/proto/game.bytes")!.Open();
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(entry);
        // The two Single calls require exactly one file in the set and one message in that file,
        // so nothing extra may slip into the descriptor.
        var message = Assert.Single(Assert.Single(set.File).MessageType);
        Assert.Equal("Hello", message.Name);
        Assert.Equal(["name", "cards"], message.Field.Select(f => f.Name));
    }

    [Fact]
    public void BrokenProtoSchemaFailsThePackWithItsFileName()
    {
        using var dir = new TempDir();
        WriteContent(dir);
        // The message has no name, which makes the schema invalid.
        File.WriteAllText(dir.Prepare("content/hall/proto/broken.proto"), "syntax = \"proto3\";\nmessage { }\n");
        var error = new StringWriter();

        Assert.NotEqual(0, Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("pkg")], TextWriter.Null, error));
        Assert.Contains("broken.proto", error.ToString());
    }

    [Fact]
    public void BadSwatchFailsThePackWithItsFileName()
    {
        using var dir = new TempDir();
        // The swatch gives a size but nothing to draw, unlike the working ones, which add a
        // gradient or a fill.
        File.WriteAllText(dir.Prepare("content/hall/art/broken.swatch"), "size 2 2\n");
        var error = new StringWriter();
        Assert.NotEqual(0, Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("pkg")], TextWriter.Null, error));
        Assert.Contains("broken.swatch", error.ToString());
    }
}

public class InspectTests
{
    [Fact]
    public void InspectListsAssetsOfWrappedAndUnwrappedBundlesAndSaysWhich()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.Prepare("content/hall/lobby/bg.swatch"), "size 2 2\nfill #ffffff\n");
        File.WriteAllText(dir.Prepare("content/hall/lobby/notes.txt"), "hi");
        Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("pkg")], TextWriter.Null, TextWriter.Null);
        var wrapped = Path.Combine(dir.Prepare("pkg"), "lobby.abdata");
        // The unwrapped copy keeps the file name lobby.abdata in another folder, so the same
        // bundle name is expected in both listings.
        var plain = dir.Prepare("plain/lobby.abdata");
        Commands.Run(["unwrap", wrapped, plain], TextWriter.Null, TextWriter.Null);

        // Both forms must list the same assets; only the stated wrapping differs.
        foreach (var (file, state) in new[] { (wrapped, "wrapped"), (plain, "not wrapped") })
        {
            var output = new StringWriter();
            Assert.Equal(0, Commands.Run(["inspect", file], output, TextWriter.Null));
            var text = output.ToString();
            Assert.Contains($"bundle \"lobby\", {state}, 2 assets", text);
            // The source was bg.swatch: pack has drawn it, so the bundle holds a png.
            Assert.Contains("image    assets/lobby/bg.png", text);
            Assert.Contains("text     assets/lobby/notes.txt", text);
        }
    }

    [Fact]
    public void InspectOfSomethingElseFailsWithTheReason()
    {
        using var dir = new TempDir();
        var file = dir.Prepare("junk.abdata");
        // These 300 bytes are neither a wrapped bundle nor a zip, so inspect has to report that
        // rather than list nothing.
        File.WriteAllBytes(file, new byte[300]);
        var error = new StringWriter();
        Assert.NotEqual(0, Commands.Run(["inspect", file], TextWriter.Null, error));
        Assert.Contains("is not a bundle", error.ToString());
    }
}
