using System.Text;
using Engine.Assets;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Resources;

/// <summary>A real start over a tiny package: release, extraction, version stamps and the script entry.</summary>
public sealed class BootTests : IDisposable
{
    readonly HostHarness _h = new();

    public BootTests()
    {
        KavrenFrame_AppConst.UseResourcesLoad = false;
        Directory.CreateDirectory(LuaFramework.Util.wwwPath);
        Directory.CreateDirectory(LuaFramework.Util.dataPath);
    }

    public void Dispose()
    {
        KavrenFrame_AppConst.DebugMode = false;
        KavrenFrame_ResourceManager.UnloadHallAssetBundles();
        _h.Dispose();
    }

    // The package of one build: its Main says which build it came from.
    void Package(string build)
    {
        var main = $"local M = {{}} function M.Init() end function M.Start() LuaFramework.Util.Log('Main of {build}') end return M";
        var scripts = new BundleWriter("halllua").Add("assets/halllua/main.bytes", Encoding.UTF8.GetBytes(main)).ToArray();
        var art = new BundleWriter("lobby").Add("assets/lobby/title.txt", Encoding.UTF8.GetBytes(build)).ToArray();
        File.WriteAllBytes(LuaFramework.Util.wwwPath + "halllua.abdata", KavrenFrame_EncryptionFile.Wrap(scripts, "halllua.abdata", WrappingSettings.Default));
        File.WriteAllBytes(LuaFramework.Util.wwwPath + "lobby.abdata", KavrenFrame_EncryptionFile.Wrap(art, "lobby.abdata", WrappingSettings.Default));
        File.WriteAllText(LuaFramework.Util.wwwPath + "Manifeast.ablist", "halllua.abdata=1\nlobby.abdata=2\n");
    }

    // Starts the host as a new process would, and runs frames until the script entry ran.
    string Boot()
    {
        KavrenFrame_GameManager.Renew();
        LuaManager.isStartOk = false;
        _h.Log.Clear();
        var host = _h.StartHost();
        _h.StepUntil(() => LuaManager.isStartOk);
        var ran = _h.Messages.Single(m => m.Contains("\t[Log]Main of "));
        host.SceneObject.DestroyNow();
        _h.Runner.Step();
        return ran[(ran.IndexOf("Main of ", StringComparison.Ordinal) + 8)..];
    }

    string Stamp(string file) => File.ReadAllText(LuaFramework.Util.dataPath + file);

    [Fact]
    public void AFirstStartReleasesAndStampsAndALaterOneRunsWhatItReleased()
    {
        Package("build 1");
        Assert.Equal("build 1", Boot());
        Assert.True(File.Exists(LuaFramework.Util.dataPath + "halllua.abdata"));
        Assert.Equal(ResBuildTime.BuildTime, Stamp(VersionStamps.BuildTimeFile));
        Assert.Equal(_h.Runtime.Platform.ApplicationVersion, Stamp(VersionStamps.AppVersionFile));

        // Same stamps, so nothing is released: the data directory's scripts run, not the package's.
        Package("build 2");
        Assert.Equal("build 1", Boot());
        Assert.DoesNotContain(_h.Messages, m => m.Contains("本地"));
    }

    [Fact]
    public void DebugModeReleasesAtEveryStart()
    {
        Package("build 1");
        Assert.Equal("build 1", Boot());

        Package("build 2");
        KavrenFrame_AppConst.DebugMode = true;
        Assert.Equal("build 2", Boot());
        Assert.Equal(ResBuildTime.BuildTime, Stamp(VersionStamps.BuildTimeFile));
    }

    [Fact]
    public void AStartThatMissesAListedBundleLeavesNoStampSoTheNextReleasesAgain()
    {
        Package("build 1");
        File.WriteAllText(LuaFramework.Util.wwwPath + "Manifeast.ablist", "halllua.abdata=1\nlobby.abdata=2\nmissing.abdata=3\n");
        Assert.Equal("build 1", Boot());
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile));

        Package("build 2");
        Assert.Equal("build 2", Boot());
        Assert.Equal(ResBuildTime.BuildTime, Stamp(VersionStamps.BuildTimeFile));
    }

    [Fact]
    public void AReleaseWhoseCopyFailsLeavesNoStampEvenOverAnOlderCopy()
    {
        Package("build 1");
        Assert.Equal("build 1", Boot());

        // A new build of the App whose package lacks a bundle the list names; the data directory
        // still holds that bundle from the build before.
        File.Delete(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile);
        File.Delete(LuaFramework.Util.dataPath + VersionStamps.AppVersionFile);
        Package("build 2");
        File.Delete(LuaFramework.Util.wwwPath + "lobby.abdata");
        Assert.Equal("build 2", Boot());

        Assert.Contains(_h.Messages, m => m.Contains("本地文件不存在 ") && m.Contains("lobby.abdata"));
        Assert.Contains(_h.Messages, m => m.Contains("the hall did not deploy whole (the package lacks lobby.abdata)"));
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile));
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.AppVersionFile));
    }
}
