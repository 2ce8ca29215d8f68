using EndToEnd.Infrastructure;

namespace EndToEnd;

public sealed class StartupTests(PackedDemo demo) : IClassFixture<PackedDemo>, IDisposable
{
    const string Frames = "75";
    readonly TempDir _root = new();

    string Data(string name) => Path.Combine(_root.Path, "Data", name);

    AppResult Start(string package) => AppRun.Run(_root.Path, "--headless", "--frames", Frames, "--package", package, "--root", _root.Path);

    public void Dispose() => _root.Dispose();

    [Fact]
    public void FirstStartReleasesWritesBothStampsAndRunsMain()
    {
        var version = AppRun.Run(_root.Path, "--version").Output.Trim();

        var run = Start(demo.Package);

        Assert.True(run.ExitCode == 0, run.Output);
        foreach (var file in new[] { "ChannelId.txt", "Manifeast.ablist", "halllua.abdata", "lobby.abdata", "DUMA/DUMAManifeast.ablist", "DUMA/dumalua.abdata" })
            Assert.True(File.Exists(Data(file)), file);
        Assert.Equal("2023-02-16 14:48:04", File.ReadAllText(Data("buildtime.txt")));
        Assert.Equal(version, File.ReadAllText(Data("lastAppVersion.txt")));
        Assert.Contains("\t[Log]Main.Start\r\n", run.Log);
        Assert.Matches(@"^-?\d+\|", run.Log);
        // The directory lines come first, before the log file exists: they are on the console.
        var www = run.Output.IndexOf("\t[Log]Util -- wwwPath:" + demo.Package + "/", StringComparison.Ordinal);
        var app = run.Output.IndexOf("\t[Log]Util -- appPath" + _root.Path + "/", StringComparison.Ordinal);
        Assert.True(www >= 0 && app > www, run.Output);
    }

    [Fact]
    public void SecondStartReleasesNothingAndANewVersionReleasesAgain()
    {
        Assert.Equal(0, Start(demo.Package).ExitCode);
        File.WriteAllText(Data("ChannelId.txt"), "changed here");

        var second = Start(demo.Package);
        Assert.Equal(0, second.ExitCode);
        Assert.Equal("changed here", File.ReadAllText(Data("ChannelId.txt")));
        Assert.Contains("\t[Log]Main.Start\r\n", second.Log);

        File.WriteAllText(Data("lastAppVersion.txt"), "0.0.1-older");
        var third = Start(demo.Package);
        Assert.Equal(0, third.ExitCode);
        Assert.Equal("QDMVRK", File.ReadAllText(Data("ChannelId.txt")));
        Assert.NotEqual("0.0.1-older", File.ReadAllText(Data("lastAppVersion.txt")));
    }

    [Fact]
    public void DamagedBundleIsLoggedAndTheRestStillLoads()
    {
        Assert.Equal(0, Start(demo.Package).ExitCode);
        var lobby = Data("lobby.abdata");
        File.WriteAllBytes(lobby, File.ReadAllBytes(lobby)[..200]);

        var run = Start(demo.Package);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("\t[Error]ExtractFile no bundle lobby.abdata\r\n", run.Log);
        Assert.Contains("\t[Log]Main.Start\r\n", run.Log);
    }

    [Fact]
    public void SyntaxErrorInMainIsReportedAndTheRunFails()
    {
        var content = _root.Sub("content");
        CopyTree(AppRun.ContentDir, content);
        File.WriteAllText(Path.Combine(content, "hall", "halllua", "Main.lua"), "local Main = {\nfunction Main.Start( end\nreturn Main\n");
        var package = AppRun.Pack(content, _root.Sub("package"));

        var run = Start(package);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Main", run.Log);
        Assert.Contains("LuaException", run.Log);
        Assert.DoesNotContain("[Log]Main.Start", run.Log);
    }

    [Fact]
    public void BadCommandLineExitsWithTwoAndSaysWhy()
    {
        var run = AppRun.Run(_root.Path, "--frames", "lots", "--headless");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a positive whole number", run.Output);
        Assert.Contains("usage:", run.Output);
    }

    [Fact]
    public void FramesEndingBeforeTheScriptsStartExitWithThreeAndSaySo()
    {
        var run = AppRun.Run(_root.Path, "--headless", "--frames", "1", "--package", demo.Package, "--root", _root.Path);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("scripts not started within --frames 1", run.Output);
    }

    static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
