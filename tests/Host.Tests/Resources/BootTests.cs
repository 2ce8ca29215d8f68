/*
 * Starts the host over packages written to a package directory and checks what reaches the data
 * directory, which scripts run and whether the version stamps are written. Package writes a build,
 * then Boot or BootUntilDeployed runs one start and tears it down, so several starts in one test
 * share the data directory as successive launches would. The stamps carry the decision from one
 * start to the next: matching ones skip the release, and a deployment that is not whole leaves
 * none, which makes the next start release again. The build name logged by Main tells which copy
 * of the scripts ran.
 */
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
        // Both directories must exist before a test writes its package or touches the released
        // files.
        Directory.CreateDirectory(LuaFramework.Util.wwwPath);
        Directory.CreateDirectory(LuaFramework.Util.dataPath);
    }

    public void Dispose()
    {
        // One test turns DebugMode on; left on, it would make later starts release whatever their
        // stamps say.
        KavrenFrame_AppConst.DebugMode = false;
        KavrenFrame_ResourceManager.UnloadHallAssetBundles();
        _h.Dispose();
    }

    // The package of one build: its Main says which build it came from.
    void Package(string build)
    {
        // The doubled braces become single ones in the Lua text. Main's log line is what Boot
        // later reads the build name from.
        var main = $"local M = {{}} function M.Init() end function M.Start() LuaFramework.Util.Log('Main of {build}') end return M";
        var scripts = new BundleWriter("halllua").Add("assets/halllua/main.bytes", Encoding.UTF8.GetBytes(main)).ToArray();
        var art = new BundleWriter("lobby").Add("assets/lobby/title.txt", Encoding.UTF8.GetBytes(build)).ToArray();
        File.WriteAllBytes(LuaFramework.Util.wwwPath + "halllua.abdata", KavrenFrame_EncryptionFile.Wrap(scripts, "halllua.abdata", WrappingSettings.Default));
        File.WriteAllBytes(LuaFramework.Util.wwwPath + "lobby.abdata", KavrenFrame_EncryptionFile.Wrap(art, "lobby.abdata", WrappingSettings.Default));
        // The list is the same for every build, so two packages differ in the contents of their
        // bundles and not in what they list.
        File.WriteAllText(LuaFramework.Util.wwwPath + "Manifeast.ablist", "halllua.abdata=1\nlobby.abdata=2\n");
    }

    // Starts the host as a new process would, and runs frames until the script entry ran.
    string Boot()
    {
        KavrenFrame_GameManager.Renew();
        // A true left by an earlier start would end the wait below before this start has run.
        LuaManager.isStartOk = false;
        // Single below needs exactly one Main line, so lines of earlier starts must go first.
        _h.Log.Clear();
        var host = _h.StartHost();
        _h.StepUntil(() => LuaManager.isStartOk);
        var ran = _h.Messages.Single(m => m.Contains("\t[Log]Main of "));
        // The host is destroyed and one more frame run, so that the next start in the same test
        // does not find this one alive.
        host.SceneObject.DestroyNow();
        _h.Runner.Step();
        // "Main of " is 8 characters long, so a message ending in "Main of build 1" yields "build
        // 1".
        return ran[(ran.IndexOf("Main of ", StringComparison.Ordinal) + 8)..];
    }

    /// <summary>
    /// Throws when the file is missing, so tests that expect no stamp ask File.Exists instead.
    /// </summary>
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
        // The message for a file missing during a release contains this text; a start that skips
        // the release must log nothing of the kind.
        Assert.DoesNotContain(_h.Messages, m => m.Contains("本地"));
    }

    [Fact]
    public void DebugModeReleasesAtEveryStart()
    {
        Package("build 1");
        Assert.Equal("build 1", Boot());

        Package("build 2");
        // The first start left matching stamps, which alone would keep build 1 running as in the
        // test above; the switch overrides them.
        KavrenFrame_AppConst.DebugMode = true;
        Assert.Equal("build 2", Boot());
        Assert.Equal(ResBuildTime.BuildTime, Stamp(VersionStamps.BuildTimeFile));
    }

    [Fact]
    public void AStartThatMissesAListedBundleLeavesNoStampSoTheNextReleasesAgain()
    {
        Package("build 1");
        // Written after Package, which would otherwise overwrite it with the list of two bundles.
        // The scripts are still released and run; the third entry just withholds the stamp.
        File.WriteAllText(LuaFramework.Util.wwwPath + "Manifeast.ablist", "halllua.abdata=1\nlobby.abdata=2\nmissing.abdata=3\n");
        Assert.Equal("build 1", Boot());
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile));

        // Package also restores the two-entry list, so this release is whole and gets its stamp.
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
        // Deleted after Package has written it. The first start's lobby.abdata is still in the
        // data directory, so a check for presence there would pass; the failed copy itself has to
        // count.
        File.Delete(LuaFramework.Util.wwwPath + "lobby.abdata");
        Assert.Equal("build 2", Boot());

        Assert.Contains(_h.Messages, m => m.Contains("本地文件不存在 ") && m.Contains("lobby.abdata"));
        Assert.Contains(_h.Messages, m => m.Contains("the hall did not deploy whole (the package lacks lobby.abdata)"));
        // Build 2's Main ran because its script bundle was copied; running scripts do not imply a
        // whole deployment, and both stamps stay away.
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile));
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.AppVersionFile));
    }

    // Starts the host and runs frames until the start has deployed, whether or not a Main runs after.
    void BootUntilDeployed()
    {
        KavrenFrame_GameManager.Renew();
        LuaManager.isStartOk = false;
        _h.Log.Clear();
        var host = _h.StartHost();
        // Waiting for isStartOk alone would not end when no Main can run, so the deployment error
        // ends the wait too. Unlike Boot, this reads no build name, as there may be no Main line.
        _h.StepUntil(() => LuaManager.isStartOk || _h.Messages.Any(m => m.Contains("did not deploy whole")));
        host.SceneObject.DestroyNow();
        _h.Runner.Step();
    }

    [Fact]
    public void AHallListLostFromTheDataDirectoryIsNamedAndTheNextStartReleasesAgain()
    {
        Package("build 1");
        Assert.Equal("build 1", Boot());
        // The stamps stay in place and still match, so the next start does not release and has to
        // notice the missing list itself.
        File.Delete(LuaFramework.Util.dataPath + "Manifeast.ablist");

        BootUntilDeployed();
        Assert.Contains(_h.Messages, m => m.Contains("\t[Error]the hall did not deploy whole (no hall list Manifeast.ablist); the next start releases the package again"));
        // The first start had written this stamp; its removal is what makes the Boot below release
        // the package again and bring the list back.
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile));

        Assert.Equal("build 1", Boot());
        Assert.True(File.Exists(LuaFramework.Util.dataPath + "Manifeast.ablist"));
        Assert.Equal(ResBuildTime.BuildTime, Stamp(VersionStamps.BuildTimeFile));
    }

    [Fact]
    public void APackageWithoutAHallListSaysSoAndIsNotWhole()
    {
        Package("build 1");
        // Nothing was ever released here, so neither directory has a list to fall back on.
        File.Delete(LuaFramework.Util.wwwPath + "Manifeast.ablist");
        BootUntilDeployed();

        Assert.Contains(_h.Messages, m => m.EndsWith("\t[Error]hall bundle list missing from the package and the data directory: Manifeast.ablist"));
        Assert.Contains(_h.Messages, m => m.Contains("the hall did not deploy whole (the package lacks Manifeast.ablist)"));
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile));
    }

    [Fact]
    public void AHallListWithoutAScriptBundleIsNotWhole()
    {
        Package("build 1");
        // halllua.abdata still lies in the package, but the list decides what belongs to the hall,
        // and neither entry here is a script bundle.
        File.WriteAllText(LuaFramework.Util.wwwPath + "Manifeast.ablist", "lobby.abdata=2\nintro.mp4=3\n");
        BootUntilDeployed();

        Assert.Contains(_h.Messages, m => m.Contains("the hall did not deploy whole (no script bundle in the hall list)"));
        Assert.False(File.Exists(LuaFramework.Util.dataPath + VersionStamps.BuildTimeFile));
    }

    [Fact]
    public void AListedVideoThatIsMissingDoesNotStopTheStampButABundleDoes()
    {
        Package("build 1");
        // intro.mp4 is in neither directory. It logs an error but does not count against the
        // deployment, whereas missing.abdata in the test above costs the stamp.
        File.WriteAllText(LuaFramework.Util.wwwPath + "Manifeast.ablist", "halllua.abdata=1\nlobby.abdata=2\nintro.mp4=3\n");
        Assert.Equal("build 1", Boot());
        Assert.Contains(_h.Messages, m => m.EndsWith("\t[Error]ExtractFile no bundle intro.mp4"));
        Assert.Equal(ResBuildTime.BuildTime, Stamp(VersionStamps.BuildTimeFile));
    }

    [Fact]
    public void TheChannelFileAndThePackagedModulesAreReleasedBesideTheHall()
    {
        Package("build 1");
        File.WriteAllText(LuaFramework.Util.wwwPath + "ChannelId.txt", "channel 9");
        var module = LuaFramework.Util.wwwPath + "DUMA/";
        Directory.CreateDirectory(module);
        var game = new BundleWriter("dumalua").Add("assets/dumalua/game.bytes", "return {}"u8.ToArray()).ToArray();
        File.WriteAllBytes(module + "dumalua.abdata", KavrenFrame_EncryptionFile.Wrap(game, "dumalua.abdata", WrappingSettings.Default));
        // The module's own list names both files and both exist, yet notes.txt must not arrive:
        // being listed is not enough to be copied.
        File.WriteAllText(module + "DUMAManifeast.ablist", "dumalua.abdata=1\nnotes.txt=2\n");
        File.WriteAllText(module + "notes.txt", "not a bundle");

        Assert.Equal("build 1", Boot());

        var data = LuaFramework.Util.dataPath;
        Assert.Equal("channel 9", File.ReadAllText(data + "ChannelId.txt"));
        Assert.Equal("dumalua.abdata=1\nnotes.txt=2\n", File.ReadAllText(data + "DUMA/DUMAManifeast.ablist"));
        // Compared in wrapped form: the release copies the bundle byte for byte and does not
        // unwrap it on disk.
        Assert.Equal(File.ReadAllBytes(module + "dumalua.abdata"), File.ReadAllBytes(data + "DUMA/dumalua.abdata"));
        Assert.False(File.Exists(data + "DUMA/notes.txt"));
    }
}
