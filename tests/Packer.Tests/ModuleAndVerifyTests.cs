/*
 * Runs the packer's new-module, pack and verify commands in a temporary folder and checks their
 * status, output and error text. Content lays down a small source tree, pack turns it into a
 * package, and the tests then alter that package before verify reads it. Status 2 marks a failure,
 * while a mere warning goes to the error text with status 0, so tests look at both.
 */
namespace Packer.Tests;

public class ModuleAndVerifyTests
{
    /// <summary>
    /// Calls the command in this process and keeps output and errors apart, since a warning can
    /// appear in the error text of a successful run.
    /// </summary>
    static (int Status, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = Commands.Run(args, output, error);
        return (status, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Makes three bundles when packed: halllua and lobby for the hall, and dumalua for the one
    /// module. The lobby's game list has no final newline, which new-module has to cope with when
    /// it adds a line.
    /// </summary>
    static void Content(TempDir dir)
    {
        File.WriteAllText(dir.Prepare("content/hall/halllua/Main.lua"), "return {}");
        File.WriteAllText(dir.Prepare("content/hall/lobby/games.txt"), "DUMA=DUMA");
        File.WriteAllText(dir.Prepare("content/modules/DUMA/dumalua/Game.lua"), "return 2");
    }

    [Fact]
    public void NewModuleWritesASkeletonThatPacksAndJoinsTheLobbysList()
    {
        using var dir = new TempDir();
        Content(dir);

        var made = Run("new-module", "MXRQ", dir.Prepare("content"));
        Assert.Equal(0, made.Status);
        Assert.Equal("", made.Error);
        var game = File.ReadAllText(dir.File("content/modules/MXRQ/mxrqlua/mxrq/Game.lua"));
        Assert.Contains("function Game.Enter(ctx)", game);
        Assert.Contains("Game.Ctx.back(", game);
        // The new entry stands on its own line although the list didn't end in a newline.
        Assert.Equal("DUMA=DUMA\nMXRQ=MXRQ\n", File.ReadAllText(dir.File("content/hall/lobby/games.txt")));

        // A code of the studio's own is released from its package like any other.
        Assert.Equal(0, Run("new-module", "NEWG", dir.File("content")).Status);
        // The module already exists from the first call, so making it again is refused.
        Assert.Equal(2, Run("new-module", "MXRQ", dir.File("content")).Status);
        Assert.Contains("cannot be a module code", Run("new-module", "no way", dir.File("content")).Error);

        Assert.Equal(0, Run("pack", dir.File("content"), dir.File("pkg")).Status);
        // Sorted before comparing, so the order of lines in the file isn't part of the check.
        Assert.Equal(["DUMA", "MXRQ", "NEWG"], File.ReadAllLines(dir.File("pkg/InPackGameName.txt")).Order());
        var verified = Run("verify", dir.File("pkg"));
        Assert.Equal(0, verified.Status);
        Assert.Equal("", verified.Error);
        // The three bundles of Content plus one script bundle for each of the two new modules.
        Assert.Contains("5 bundles", verified.Output);
    }

    [Fact]
    public void VerifyChecksTheModulesAPackageNamesAgainstTheOnesItCarries()
    {
        using var dir = new TempDir();
        Content(dir);
        Assert.Equal(0, Run("pack", dir.File("content"), dir.File("pkg")).Status);
        var list = dir.File("pkg/InPackGameName.txt");

        // GONE is named without being carried, which is an error, since a host relying on the list
        // would look for a module that isn't there.
        File.WriteAllText(list, "DUMA\nGONE\n");
        var named = Run("verify", dir.File("pkg"));
        Assert.Equal(2, named.Status);
        Assert.Contains("names module GONE, which the package does not carry", named.Error);

        // The reverse case, a module carried but not named, only warns and leaves the status at 0.
        File.WriteAllText(list, "# none\n");
        var left = Run("verify", dir.File("pkg"));
        Assert.Equal(0, left.Status);
        Assert.Contains("module DUMA is not in", left.Error);

        // An older package without the list is checked against the host's default.
        File.Delete(list);
        Assert.DoesNotContain("DUMA", Run("verify", dir.File("pkg")).Error);
    }

    /// <summary>
    /// Each kind of damage gets past the checks before it: flipping keeps the file and its size,
    /// deleting removes the file but not its entry, and renaming leaves size and digest correct, so
    /// that only the wrapping gives it away.
    /// </summary>
    [Theory]
    [InlineData("flip", "differs from the list's")]
    [InlineData("delete", "listed, but missing")]
    [InlineData("rename", "not wrapped under its own name")]
    public void VerifyNamesABundleThatDoesNotMatchItsList(string damage, string expected)
    {
        using var dir = new TempDir();
        Content(dir);
        Assert.Equal(0, Run("pack", dir.Prepare("content"), dir.Prepare("pkg")).Status);
        var lobby = dir.Prepare("pkg/lobby.abdata");
        switch (damage)
        {
            case "flip":
                var bytes = File.ReadAllBytes(lobby);
                // Inverting the last byte changes it whatever its value and leaves the length
                // alone, so the digest has to catch it.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(lobby, bytes);
                break;
            case "delete":
                File.Delete(lobby);
                break;
            case "rename":
                // Another bundle's bytes under this name: the size and digest are made to match, the wrapping cannot.
                var other = File.ReadAllBytes(dir.Prepare("pkg/halllua.abdata"));
                File.WriteAllBytes(lobby, other);
                var list = dir.Prepare("pkg/Manifeast.ablist");
                // Single requires exactly one line that starts with lobby; that line is swapped
                // for one with the other bundle's length and digest.
                File.WriteAllText(list, File.ReadAllText(list).Replace(
                    File.ReadAllLines(list).Single(l => l.StartsWith("lobby")),
                    $"lobby.abdata={other.Length},{PackageBuilder.Digest(other)}"));
                break;
        }

        var verified = Run("verify", dir.Prepare("pkg"));

        Assert.Equal(2, verified.Status);
        Assert.Contains("lobby.abdata", verified.Error);
        Assert.Contains(expected, verified.Error);
    }

    [Fact]
    public void VerifyWarnsOfABundleNoListNames()
    {
        using var dir = new TempDir();
        Content(dir);
        Assert.Equal(0, Run("pack", dir.Prepare("content"), dir.Prepare("pkg")).Status);
        // The copy is a file the lists don't mention. That is reported, but the package still
        // passes.
        File.Copy(dir.Prepare("pkg/lobby.abdata"), dir.Prepare("pkg/stray.abdata"));

        var verified = Run("verify", dir.Prepare("pkg"));

        Assert.Equal(0, verified.Status);
        Assert.Contains("stray.abdata: no list names it", verified.Error);
    }
}
