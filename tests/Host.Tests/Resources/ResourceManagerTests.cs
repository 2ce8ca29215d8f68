/*
 * Checks how assets are found, cached and forgotten across two registries, one for hall bundles
 * and one for the bundles of the current module. Tests build bundles in memory, register them with
 * AddBundle, whose last argument picks the module registry, and then load by bundle and asset
 * name. Loads search the hall first and keep what they find in a cache beside the registry. The
 * registries are reached through static members, so they are emptied before and after each test.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Host.Tests.Infrastructure;
using LuaFramework;
using RM = LuaFramework.KavrenFrame_ResourceManager;

namespace Host.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    readonly HostHarness _h = new();

    public ResourceManagerTests()
    {
        RM.UnloadHallAssetBundles();
        RM.UnloadGameAssetBundles();
        // The module name forms the prefix of module bundles: a request for "ui" also looks for
        // "duma_ui".
        AppInfo.moduleName = "DUMA";
        KavrenFrame_AppConst.UseResourcesLoad = false;
    }

    public void Dispose()
    {
        RM.UnloadHallAssetBundles();
        RM.UnloadGameAssetBundles();
        _h.Dispose();
    }

    AssetBundle Bundle(string name, params (string Path, string Text)[] assets)
    {
        var writer = new BundleWriter(name);
        foreach (var (path, text) in assets)
            writer.Add(path, Encoding.UTF8.GetBytes(text));
        return AssetBundle.FromBytes(writer.ToArray(), _h.Runtime)!;
    }

    /// <summary>
    /// Null stands for a missing asset and also for one that is not text.
    /// </summary>
    static string? TextOf(EngineObject? asset) => (asset as TextAsset)?.Text;

    [Fact]
    public void ModuleBundleSuppliesOnlyWhatTheHallBundleLacks()
    {
        RM.AddBundle("ui.abdata", Bundle("ui", ("ui/logo.txt", "hall")), false);
        RM.AddBundle("duma_ui.abdata", Bundle("duma_ui", ("ui/logo.txt", "module"), ("ui/extra.txt", "only module")), true);

        Assert.Equal("hall", TextOf(RM.LoadAsset("ui", "logo")));
        Assert.Equal("only module", TextOf(RM.LoadAsset("ui", "extra")));
        // The cache key is the bundle's name followed directly by the asset's: "duma_ui" and
        // "extra" give "duma_uiextra".
        Assert.True(RM.GameAssets.ContainsKey("duma_uiextra"));
        Assert.Null(RM.LoadAsset("ui", "nowhere"));
    }

    [Fact]
    public void AssetNameIsLookedUpByItsFileStemButCachedAsGiven()
    {
        RM.AddBundle("ui.abdata", Bundle("ui", ("ui/logo.txt", "hall")), false);

        // The directory goes, the rest is cut at its first dot and lower-cased: "Logo.v2.txt"
        // becomes "logo", which matches ui/logo.txt in the bundle.
        Assert.Equal("logo", RM.GetAssetName("Some/Dir/Logo.v2.txt"));
        Assert.Equal("hall", TextOf(RM.LoadAsset("ui", "Some/Dir/Logo.v2.txt")));
        Assert.True(RM.CommonAssets.ContainsKey("uiSome/Dir/Logo.v2.txt"));
    }

    [Fact]
    public void UpperCaseBundleNameFindsTheBundleButNeverTheCache()
    {
        RM.AddBundle("ui.abdata", Bundle("ui", ("ui/logo.txt", "hall")), false);

        Assert.Equal("hall", TextOf(RM.LoadAsset("UI", "logo")));
        // The asset was found, yet nothing was stored, so a caller that spells the bundle in upper
        // case gets no benefit from the cache.
        Assert.Empty(RM.CommonAssets);
        Assert.Same(RM.CommonBundles["ui"], RM.LoadAssetBundle("UI"));
    }

    [Fact]
    public void UnloadingSomeHallBundlesEmptiesTheWholeHallCache()
    {
        RM.AddBundle("a.abdata", Bundle("a", ("x.txt", "1")), false);
        RM.AddBundle("b.abdata", Bundle("b", ("y.txt", "2")), false);
        RM.LoadAsset("a", "x");
        var y = RM.LoadAsset("b", "y");

        RM.UnloadSomeHallAssetBundles(["a.abdata"]);

        // Unloading a also drops the cached asset of b. Bundle b stays registered, so the last
        // load below fetches its asset afresh.
        Assert.Empty(RM.CommonAssets);
        Assert.Equal(["b"], RM.CommonBundles.Keys);
        Assert.Null(RM.LoadAsset("a", "x"));
        Assert.Equal("2", TextOf(RM.LoadAsset("b", "y")));
    }

    [Fact]
    public void ScriptBundleGoesToTheLoaderAndIsNotRegistered()
    {
        RM.AddBundle("halllua.abdata", Bundle("halllua", ("assets/halllua/main.bytes", "return 1")), false);

        Assert.Empty(RM.CommonBundles);
        // The loader files the script by its path inside the bundle's folder, with .bytes turned
        // into .lua.
        Assert.Equal("return 1", Encoding.UTF8.GetString(_h.Loader.zipMap["main.lua"]));
    }

    [Fact]
    public void LoadPrefabPlacesANamedCopyUnderItsParentOnItsLayer()
    {
        RM.AddBundle("ui.abdata", Bundle("ui",
            ("ui/panel.template", """{ "format": 1, "root": { "name": "Panel", "rect": true } }"""),
            ("ui/broken.template", """{ "format": 1, "root": { "name": "Broken", "components": [ { "type": "NoSuchComponent" } ] } }""")), false);
        var parent = new SceneObject(_h.Runtime, "parent", rectNode: true);

        var named = RM.LoadPrefab("ui", "panel", parent.Node, "chat panel", "UI")!;
        var plain = RM.LoadPrefab("ui", "panel", null, null, null)!;

        Assert.Equal("chat panel", named.SceneObject.Name);
        Assert.Equal("UI", named.SceneObject.LayerName);
        Assert.Same(parent.Node, named.Parent);
        // Without a name the copy takes the asset name as requested, "panel", and not the
        // template's own "Panel".
        Assert.Equal("panel", plain.SceneObject.Name);
        Assert.Null(plain.Parent);
        // The unknown component type makes instantiation fail; the failure is logged with its
        // reason and the caller gets null, not an exception.
        Assert.Null(RM.LoadPrefab("ui", "broken", null, null, null));
        Assert.Contains(_h.Messages, m => m.Contains("\t[Error]--LoadPrefab error:ui--broken: "));
    }

    [Fact]
    public void UnloadingOneBundleForgetsOnlyThatOneAndHallBundlesComeFirst()
    {
        RM.AddBundle("ui.abdata", Bundle("ui", ("ui/logo.txt", "hall")), false);
        RM.AddBundle("art.abdata", Bundle("art", ("art/bg.txt", "hall art")), false);
        RM.AddBundle("ui.abdata", Bundle("ui", ("ui/logo.txt", "module")), true);

        Assert.Equal("hall", TextOf(RM.LoadAssetBundle("UI")!.Load<EngineObject>("logo")));
        // With the hall's ui gone, the module's bundle of the same name becomes visible.
        RM.UnloadBundle("ui.abdata", false);
        Assert.Equal("module", TextOf(RM.LoadAssetBundle("ui")!.Load<EngineObject>("logo")));
        Assert.NotNull(RM.LoadAssetBundle("art"));
        RM.UnloadBundle("ui.abdata", true);
        Assert.Null(RM.LoadAssetBundle("ui"));
        // Unloading a bundle that is already gone must be harmless.
        RM.UnloadBundle("ui.abdata", true);

        Assert.Equal("hall art", TextOf(RM.LoadAsset("art", "bg")));
        RM.UnloadHallAssetBundles();
        // The asset was cached by the load above, so this also shows that the cache is emptied
        // with the bundles.
        Assert.Null(RM.LoadAsset("art", "bg"));
        RM.AddBundle("art.abdata", Bundle("art", ("art/bg.txt", "hall art")), false);

        string?[] texts = [];
        RM.LoadAssets("art", ["bg", "none"], assets => texts = [.. assets.Select(TextOf)]);
        // A missing asset keeps its place as null, so here results line up with the requested
        // names. The callback has already run when the call returns.
        Assert.Equal(new[] { "hall art", null }, texts);
        Assert.Equal("lead", RM.GetAssetName("/Lead"));
        // A name that begins with a dot is cut at once and leaves an empty stem.
        Assert.Equal("", RM.GetAssetName(".hidden"));
    }

    [Fact]
    public void LoadPrefabOfANonTemplateLogsAndGivesNothing()
    {
        RM.AddBundle("ui.abdata", Bundle("ui", ("ui/logo.txt", "hall")), false);

        Assert.Null(RM.LoadPrefab("ui", "logo", null, null, null));
        // The line ends after the asset name: a wrong asset type has no exception text to add,
        // unlike the broken template.
        Assert.Contains(_h.Messages, m => m.EndsWith("\t[Error]--LoadPrefab error:ui--logo"));
    }

    [Fact]
    public void AsyncLoadsArriveInOrderOfArrivalWithCachedOnesFirst()
    {
        _h.StartHost();
        // Set again after the start, so that the loads below use bundles whatever the start left
        // here.
        KavrenFrame_AppConst.UseResourcesLoad = false;
        RM.AddBundle("ui.abdata", Bundle("ui", ("a.txt", "A"), ("b.txt", "B"), ("c.txt", "C")), false);
        // Puts b in the cache, which moves it ahead of a in the result although it is requested
        // second. Callers cannot match asynchronous results to names by index.
        RM.LoadAsset("ui", "b");
        EngineObject?[]? result = null;

        RM.LoadAssetsAsync("ui", ["a", "b", "c"], assets => result = assets);
        _h.StepUntil(() => result is not null);

        // The cached one arrives during the call; the other two as their loads finish, in either order.
        Assert.Equal("B", TextOf(result![0]));
        Assert.Equal(["A", "C"], result[1..].Select(TextOf).Order());
    }

    [Fact]
    public void AsyncLoadWithoutWaitingCallsBackBeforeReturning()
    {
        _h.StartHost();
        KavrenFrame_AppConst.UseResourcesLoad = false;
        var calls = 0;
        RM.LoadAssetAsync("unknown", "x", asset => { Assert.Null(asset); calls++; });
        // No frame is stepped before this check: an unknown bundle is answered with null inside
        // the call itself.
        Assert.Equal(1, calls);
    }
}
