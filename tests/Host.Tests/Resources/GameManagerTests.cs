/*
 * Tests how the game manager copies packaged files and how it loads and reloads bundles, with real
 * files in the host's data and package directories. The work runs as routines on the host object,
 * so a test starts it, steps frames until a callback or the routine's end, and then checks the
 * registered bundles and the log. WriteHallBundle puts a bundle with a known title on disk and
 * TitleOf reads it back through the resource manager, which shows whether old or new content is in
 * use.
 */
using System.Collections;
using System.Text;
using Engine.Assets;
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Resources;

public sealed class GameManagerTests : IDisposable
{
    readonly HostHarness _h = new();

    public GameManagerTests()
    {
        _h.StartHost();
        KavrenFrame_AppConst.UseResourcesLoad = false;
        Directory.CreateDirectory(LuaFramework.Util.dataPath);
        Directory.CreateDirectory(LuaFramework.Util.wwwPath);
    }

    public void Dispose()
    {
        KavrenFrame_ResourceManager.UnloadGameAssetBundles();
        // Loading a module changes this static name, even when the module is not found, so it is
        // put back for later tests.
        AppInfo.moduleName = "DUMA";
        KavrenFrame_AppConst.Reset();
        _h.Dispose();
    }

    void RunToEnd(IEnumerator routine)
    {
        var r = Main.Inst!.StartRoutine(routine);
        _h.StepUntil(() => r.IsFinished);
        // A routine that ended with an exception also counts as finished, so its failure has to be
        // checked separately.
        Assert.Null(r.Failure);
    }

    static byte[] WrappedBundle(string fileName, string name)
    {
        var bytes = new BundleWriter(name).Add("x.txt", "x"u8).ToArray();
        return KavrenFrame_EncryptionFile.Wrap(bytes, fileName, WrappingSettings.Default);
    }

    /// <summary>
    /// Names starting with \"gone\" are never written, which gives the missing-file cases. The mp4
    /// exists but is neither copied nor warned about.
    /// </summary>
    [Theory]
    [InlineData("a.abdata", false, true, null)]
    [InlineData("list.ablist", true, true, null)]
    [InlineData("clip.mp4", false, false, null)]
    [InlineData("gone.abdata", false, false, "本地文件不存在 ")]
    [InlineData("gone.ablist", true, false, "本地ini不存在 ")]
    public void ReleaseCopiesTextFilesAndBundlesOnly(string name, bool isText, bool copied, string? warning)
    {
        if (!name.StartsWith("gone", StringComparison.Ordinal))
            File.WriteAllText(LuaFramework.Util.wwwPath + name, "content");
        // This subdirectory is not created here, so the copied cases also show that the release
        // makes its target directory.
        var target = LuaFramework.Util.dataPath + "sub/";

        RunToEnd(KavrenFrame_GameManager.ReleaseFile("file://" + LuaFramework.Util.wwwPath, target, name, isText));

        Assert.Equal(copied, File.Exists(target + name));
        if (warning is null)
            Assert.DoesNotContain(_h.Log, e => e.Severity == Engine.LogSeverity.Warning);
        else
            Assert.Contains(_h.Messages, m => m.EndsWith("\t[Warn]" + warning + "file://" + LuaFramework.Util.wwwPath + name));
    }

    [Fact]
    public void ModuleLoadLogsEachMissingBundleAndStillAnswersOk()
    {
        var dir = LuaFramework.Util.dataPath + "GAMEX/";
        Directory.CreateDirectory(dir);
        // Names one bundle that is present, one that is missing and one file that is not a bundle.
        // The first is registered, the second is logged, and the third is passed over without a
        // line.
        File.WriteAllText(dir + "GAMEXManifeast.ablist", "gamex_art.abdata=1\nmissing.abdata=2\nintro.mp4=3\n");
        File.WriteAllBytes(dir + "gamex_art.abdata", WrappedBundle("gamex_art.abdata", "gamex_art"));
        string? answer = null;

        KavrenFrame_GameManager.LoadGameModule("GAMEX", a => answer = a);
        _h.StepUntil(() => answer is not null);

        // The answer is \"ok\" despite the missing bundle, so callers cannot take it to mean that
        // everything listed was loaded.
        Assert.Equal("ok", answer);
        Assert.Equal(["gamex_art"], KavrenFrame_ResourceManager.GameBundles.Keys);
        Assert.Contains(_h.Messages, m => m.EndsWith("\t[Error]--游戏文件不存在:missing.abdata"));
        Assert.DoesNotContain(_h.Messages, m => m.Contains("intro.mp4"));
    }

    [Fact]
    public void ListNameOutsideItsDirectoryIsSkippedWithAnErrorLine()
    {
        var dir = LuaFramework.Util.dataPath + "GAMEY/";
        Directory.CreateDirectory(dir);
        File.WriteAllText(dir + "GAMEYManifeast.ablist", "../../escape.abdata=1\n");
        // This is the very place the listed name leads to from the module's directory, two levels
        // up. As a valid bundle lies there, an empty table means that the name was refused and not
        // that the file was absent.
        File.WriteAllBytes(LuaFramework.Util.dataPath + "../escape.abdata", WrappedBundle("escape.abdata", "escape"));
        string? answer = null;

        KavrenFrame_GameManager.LoadGameModule("GAMEY", a => answer = a);
        _h.StepUntil(() => answer is not null);

        Assert.Equal("ok", answer);
        Assert.Empty(KavrenFrame_ResourceManager.GameBundles);
        Assert.Contains(_h.Messages, m => m.EndsWith("\t[Error]bundle list skips a name outside its directory: ../../escape.abdata"));
    }

    [Fact]
    public void ModuleWithoutListAnswersNoFile()
    {
        string? answer = null;
        KavrenFrame_GameManager.LoadGameModule("NOPE", a => answer = a);
        _h.StepUntil(() => answer is not null);

        Assert.Equal("nofile", answer);
        // The module name is switched even though loading found nothing.
        Assert.Equal("NOPE", AppInfo.moduleName);
        Assert.Contains(_h.Messages, m => m.EndsWith("\t[Error]!!游戏目录不存在：NOPE"));
    }

    static void WriteHallBundle(string name, string title) =>
        File.WriteAllBytes(LuaFramework.Util.dataPath + name + ".abdata",
            KavrenFrame_EncryptionFile.Wrap(new BundleWriter(name).Add("ui/title.txt", Encoding.UTF8.GetBytes(title)).ToArray(), name + ".abdata", WrappingSettings.Default));

    /// <summary>
    /// The asset is stored as \"ui/title.txt\" and found by its stem. Gives null when the bundle is
    /// not registered.
    /// </summary>
    static string? TitleOf(string bundle) => (KavrenFrame_ResourceManager.LoadAsset(bundle, "title") as TextAsset)?.Text;

    [Fact]
    public void ReloadingSomeHallBundlesRegistersTheNewFilesBeforeTheCallback()
    {
        WriteHallBundle("lobby", "old lobby");
        WriteHallBundle("chat", "old chat");
        var started = false;
        KavrenFrame_GameManager.Inst.ReloadSomeHallAssetBundles(["lobby", "chat"], () => started = true);
        _h.StepUntil(() => started);
        // Reading the title also puts the old text into the asset cache, so the later check of
        // \"new lobby\" fails if unloading leaves that cache filled.
        Assert.Equal("old lobby", TitleOf("lobby"));

        // An update replaces one bundle file; the scripts unload it, then reload it by name.
        WriteHallBundle("lobby", "new lobby");
        KavrenFrame_GameManager.Inst.UnloadSomeHallAssetBundles(["lobby"]);
        Assert.False(KavrenFrame_ResourceManager.CommonBundles.ContainsKey("lobby"));
        string? seenByCallback = null;
        var calls = 0;
        KavrenFrame_GameManager.Inst.ReloadSomeHallAssetBundles(["lobby"], () =>
        {
            calls++;
            // Read inside the callback, because the new bundle has to be usable at that point and
            // not merely some frames later.
            seenByCallback = TitleOf("lobby");
        });
        _h.StepUntil(() => calls > 0);
        // One more frame gives a mistaken second callback the chance to be counted.
        _h.Runner.Step();

        Assert.Equal(1, calls);
        Assert.Equal("new lobby", seenByCallback);
        // Sorted before comparing, so the test does not depend on the order of registration.
        Assert.Equal(["chat", "lobby"], KavrenFrame_ResourceManager.CommonBundles.Keys.Order());
        // The chat bundle was not named in the unload and still answers with its first content.
        Assert.Equal("old chat", TitleOf("chat"));
    }

    [Fact]
    public void ReloadingTheHallUnloadsEveryBundleAndLoadsWhatTheListNames()
    {
        WriteHallBundle("lobby", "old lobby");
        // This file stays on disk but is left out of the list below. Its absence after the reload
        // therefore comes from the list, not from a missing file.
        WriteHallBundle("gone", "dropped by the update");
        var loaded = false;
        KavrenFrame_GameManager.Inst.ReloadSomeHallAssetBundles(["lobby", "gone"], () => loaded = true);
        _h.StepUntil(() => loaded);

        WriteHallBundle("lobby", "new lobby");
        WriteHallBundle("shop", "new shop");
        File.WriteAllText(LuaFramework.Util.dataPath + "Manifeast.ablist", "lobby.abdata=1\nshop.abdata=2\n");
        string[]? seenByCallback = null;
        // The keys are copied during the callback, which fixes what was registered at that moment.
        KavrenFrame_GameManager.Inst.ReloadHallAssetBundles(() => seenByCallback = [.. KavrenFrame_ResourceManager.CommonBundles.Keys.Order()]);
        _h.StepUntil(() => seenByCallback is not null);

        Assert.Equal(["lobby", "shop"], seenByCallback!);
        Assert.Equal("new lobby", TitleOf("lobby"));
        Assert.Equal("new shop", TitleOf("shop"));
        Assert.Null(TitleOf("gone"));
    }

    [Fact]
    public void ReloadingNoHallBundlesCallsBackAtOnce()
    {
        var called = false;
        // No frame is stepped, so the callback has to run before the call returns.
        KavrenFrame_GameManager.Inst.ReloadSomeHallAssetBundles([], () => called = true);
        Assert.True(called);
    }
}
