/*
 * Runs the pack command in process on small content trees in a temporary directory, and checks its
 * exit status, its error text and what it leaves on disk. Good writes a tree that packs with
 * status 0, a test then adds or removes something, and Pack runs the command with out/pkg as the
 * target. A refused pack must return 2 and leave the out folder as it was; where a package is
 * already there, Snapshot compares it before and after.
 */
namespace Packer.Tests;

public class RefusalTests
{
    static void Good(TempDir dir)
    {
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/hall/lobby/bg.swatch"), "size 2 2\nfill #ffffff\n");
        File.WriteAllText(dir.Prepare("content/modules/DUMA/dumalua/Game.lua"), "return 2");
    }

    /// <summary>
    /// Prepare creates the parent folder, so "out" exists before the command runs and a test can
    /// list it to see what a failed pack left behind.
    /// </summary>
    static (int Status, string Error) Pack(TempDir dir)
    {
        var error = new StringWriter();
        var status = Commands.Run(["pack", dir.Prepare("content"), dir.Prepare("out/pkg")], TextWriter.Null, error);
        return (status, error.ToString());
    }

    /// <summary>
    /// One row of 20000 pixels at 4 bytes each, 80,000 bytes in all. An attribute argument cannot
    /// be the result of a call, so the case that needs this image passes a null text instead.
    /// </summary>
    static readonly byte[] HugePng = Png.Encode(20000, 1, new byte[20000 * 4]);

    [Theory]
    [InlineData("content/hall/halllua/Broken.lua", "local x = (\n", "Broken.lua:2:")]
    [InlineData("content/hall/lobby/photo.png", "not a png", "photo.png: the data is neither PNG nor JPEG")]
    [InlineData("content/hall/lobby/huge.png", null, "huge.png: the image is too large (20000 x 1")]
    [InlineData("content/modules/Bad Code/badlua/Game.lua", "return 1", "\"Bad Code\" cannot be a module code")]
    public void AFaultyFileFailsThePackNamingItAndWritesNothing(string file, string? text, string expected)
    {
        using var dir = new TempDir();
        Good(dir);
        if (text is null)
            File.WriteAllBytes(dir.Prepare(file), HugePng);
        else
            File.WriteAllText(dir.Prepare(file), text);

        var (status, error) = Pack(dir);

        Assert.Equal(2, status);
        Assert.True(error.Contains(expected, StringComparison.Ordinal), error);
        Assert.Empty(Directory.GetFileSystemEntries(dir.Prepare("out")));
    }

    [Fact]
    public void AnEmptyContentFolderIsAnError()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.Prepare("content/hall"));
        var (status, error) = Pack(dir);
        Assert.Equal(2, status);
        Assert.Contains("the content folder has no hall bundle", error);
    }

    [Fact]
    public void AModuleOutsideTheHostsDefaultListIsPackedAndNamedInThePackagesList()
    {
        using var dir = new TempDir();
        Good(dir);
        File.WriteAllText(dir.Prepare("content/modules/NEWG/newglua/Game.lua"), "return 3");

        var (status, error) = Pack(dir);

        Assert.Equal(0, status);
        Assert.Equal("", error);
        Assert.True(File.Exists(dir.File("out/pkg/NEWG/NEWGManifeast.ablist")));
        Assert.Contains("NEWG", File.ReadAllLines(dir.File("out/pkg/InPackGameName.txt")));
    }

    [Fact]
    public void AFailureHalfwayLeavesAnExistingPackageAsItWasAndNoTemporaryDirectory()
    {
        using var dir = new TempDir();
        Good(dir);
        Assert.Equal(0, Pack(dir).Status);
        var before = Snapshot(dir.Prepare("out/pkg"));
        // Read only when its bundle is written, after the hall's bundles are.
        File.CreateSymbolicLink(dir.Prepare("content/modules/DUMA/dumart/gone.txt"), dir.Prepare("nowhere"));
        // The hall's bundle must differ from the packed one; with unchanged content, a pack that
        // overwrote it before failing would still match the snapshot.
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return { changed = true }");

        var (status, error) = Pack(dir);

        Assert.Equal(2, status);
        Assert.Contains("gone.txt", error);
        Assert.Equal(before, Snapshot(dir.Prepare("out/pkg")));
        Assert.Equal(["pkg"], Directory.GetFileSystemEntries(dir.Prepare("out")).Select(Path.GetFileName));
    }

    [Fact]
    public void ARepackReplacesThePackageWhole()
    {
        using var dir = new TempDir();
        Good(dir);
        File.WriteAllText(dir.Prepare("content/modules/KPA/kpalua/Game.lua"), "return 4");
        Assert.Equal(0, Pack(dir).Status);
        // With its source folder gone, KPA could only survive in the package if the second pack
        // merged into the old folder.
        Directory.Delete(dir.Prepare("content/modules/KPA"), recursive: true);

        Assert.Equal(0, Pack(dir).Status);

        Assert.False(Directory.Exists(dir.Prepare("out/pkg/KPA")));
        Assert.True(File.Exists(dir.Prepare("out/pkg/DUMA/DUMAManifeast.ablist")));
    }

    /// <summary>
    /// Maps relative paths to file contents in hex, sorted ordinally, so two snapshots compare by
    /// value whatever order the file system lists them in.
    /// </summary>
    static SortedDictionary<string, string> Snapshot(string root) =>
        new(Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);
}
