namespace Packer.Tests;

public class ModuleAndVerifyTests
{
    static (int Status, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var status = Commands.Run(args, output, error);
        return (status, output.ToString(), error.ToString());
    }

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
        Assert.Contains("Game.Enter", File.ReadAllText(dir.Prepare("content/modules/MXRQ/mxrqlua/mxrq/Game.lua")));
        Assert.Equal("DUMA=DUMA\nMXRQ=MXRQ\n", File.ReadAllText(dir.Prepare("content/hall/lobby/games.txt")));

        Assert.Contains("is not one the host releases", Run("new-module", "NEWG", dir.Prepare("content")).Error);
        Assert.Equal(2, Run("new-module", "MXRQ", dir.Prepare("content")).Status);
        Assert.Contains("cannot be a module code", Run("new-module", "no way", dir.Prepare("content")).Error);

        Assert.Equal(0, Run("pack", dir.Prepare("content"), dir.Prepare("pkg")).Status);
        var verified = Run("verify", dir.Prepare("pkg"));
        Assert.Equal(0, verified.Status);
        Assert.Contains("5 bundles", verified.Output);
    }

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
        File.Copy(dir.Prepare("pkg/lobby.abdata"), dir.Prepare("pkg/stray.abdata"));

        var verified = Run("verify", dir.Prepare("pkg"));

        Assert.Equal(0, verified.Status);
        Assert.Contains("stray.abdata: no list names it", verified.Error);
    }
}
