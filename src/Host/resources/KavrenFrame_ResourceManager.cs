using System.Collections;
using Engine;
using Engine.Assets;

namespace LuaFramework;

/// <summary>
/// The registry of loaded bundles, hall and current module apart, and the one place assets are
/// taken from. Every asset handed out is cached; a name the named bundle lacks is looked for in the
/// bundle of the same name prefixed with the current module code.
/// </summary>
// Not a static class: scripts may construct one, though all it holds is static (the current session's registry).
public sealed class KavrenFrame_ResourceManager
{
    /// <summary>Hall bundles by registered name.</summary>
    public static Dictionary<string, AssetBundle> CommonBundles => Registry.CommonBundles;
    /// <summary>Bundles of the current game module by registered name.</summary>
    public static Dictionary<string, AssetBundle> GameBundles => Registry.GameBundles;
    /// <summary>Assets taken from hall bundles, keyed by bundle name followed by the caller's asset name.</summary>
    public static Dictionary<string, EngineObject> CommonAssets => Registry.CommonAssets;
    /// <summary>The same for module bundles.</summary>
    public static Dictionary<string, EngineObject> GameAssets => Registry.GameAssets;
    /// <summary>Development-mode cache of hall assets; emptied by the hall unloads.</summary>
    public static Dictionary<string, EngineObject> LocalCommonAssets => Registry.LocalCommonAssets;
    /// <summary>Development-mode cache of module assets; emptied by the module unload.</summary>
    public static Dictionary<string, EngineObject> LocalGameAssets => Registry.LocalGameAssets;

    static ResourceRegistry Registry => HallSession.Require().Resources;

    /// <summary>Registers a created bundle; a script bundle (name ending in "lua") goes to the script loader instead.</summary>
    public static void AddBundle(string name, AssetBundle bundle, bool isGameModule)
    {
        name = name.Replace(AppConst.ExtName, "");
        if (name.EndsWith("lua", StringComparison.Ordinal))
        {
            HallSession.Require().Loader.AddSearchBundle(name, bundle, isGameModule);
            return;
        }
        bundle.Name = name.ToLowerInvariant();
        (isGameModule ? GameBundles : CommonBundles)[name] = bundle;
    }

    /// <summary>Unloads one bundle with its assets; the asset cache keeps its (now empty) entries.</summary>
    public static void UnloadBundle(string name, bool isGameModule)
    {
        var key = name.Replace(AppConst.ExtName, "").ToLowerInvariant();
        var map = isGameModule ? GameBundles : CommonBundles;
        if (map.Remove(key, out var bundle))
            bundle.Unload(true);
    }

    public static void UnloadHallAssetBundles() => UnloadAll(CommonBundles, CommonAssets, LocalCommonAssets);

    /// <summary>Unloads the named hall bundles and empties the whole hall asset cache.</summary>
    public static void UnloadSomeHallAssetBundles(string[] assetNameList)
    {
        if (AppConst.UseResourcesLoad)
            LocalCommonAssets.Clear();
        foreach (var name in assetNameList)
            UnloadBundle(name, false);
        CommonAssets.Clear();
        AssetBundle.ReleaseUnusedAssets();
    }

    public static void UnloadGameAssetBundles() => UnloadAll(GameBundles, GameAssets, LocalGameAssets);

    static void UnloadAll(Dictionary<string, AssetBundle> bundles, Dictionary<string, EngineObject> cache, Dictionary<string, EngineObject> developmentCache)
    {
        if (AppConst.UseResourcesLoad)
            developmentCache.Clear();
        foreach (var bundle in bundles.Values)
            bundle.Unload(true);
        bundles.Clear();
        cache.Clear();
        AssetBundle.ReleaseUnusedAssets();
    }

    /// <summary>A registered bundle by name, hall first; null when neither side has it.</summary>
    public static AssetBundle? LoadAssetBundle(string bundleName)
    {
        var key = bundleName.ToLowerInvariant();
        return CommonBundles.GetValueOrDefault(key) ?? GameBundles.GetValueOrDefault(key);
    }

    public static EngineObject? LoadAsset(string bundleName, string assetName) => LoadAsset<EngineObject>(bundleName, assetName);

    public static Sprite? LoadAssetSprite(string bundleName, string assetName) => LoadAsset<Sprite>(bundleName, assetName);

    /// <summary>Loads several assets at once and hands the callback one array, null where an asset is missing.</summary>
    public static void LoadAssets(string bundleName, string[] assetNameList, Action<EngineObject?[]>? callback)
    {
        var assets = new EngineObject?[assetNameList.Length];
        for (var i = 0; i < assetNameList.Length; i++)
            assets[i] = LoadAsset(bundleName, assetNameList[i]);
        callback?.Invoke(assets);
    }

    /// <summary>
    /// Loads several assets asynchronously; the callback gets them once, in order of arrival.
    /// With no names it is never called.
    /// </summary>
    public static void LoadAssetsAsync(string bundleName, string[] assetNameList, Action<EngineObject?[]>? callback)
    {
        var results = new List<EngineObject?>(assetNameList.Length);
        foreach (var name in assetNameList)
        {
            LoadAssetAsync(bundleName, name, asset =>
            {
                results.Add(asset);
                if (results.Count == assetNameList.Length)
                    callback?.Invoke([.. results]);
            });
        }
    }

    /// <summary>Loads one asset asynchronously; the callback runs exactly once, at once when no wait is needed.</summary>
    public static void LoadAssetAsync(string bundleName, string assetName, Action<EngineObject?>? callback) =>
        LoadAssetAsync<EngineObject>(bundleName, assetName, callback);

    public static void LoadAssetAsync<T>(string bundleName, string assetName, Action<T?>? callback) where T : EngineObject
    {
        // A routine runs to its first wait at once, so a load that needs none calls back before this returns.
        var host = Main.Inst ?? throw new InvalidOperationException("asynchronous loads run on the host object, which does not exist yet");
        host.StartRoutine(OnLoadAssetAsync(bundleName, assetName, asset => callback?.Invoke(asset as T)));
    }

    /// <summary>Loads a template object and places a copy in the scene; null (and an error line) when there is none.</summary>
    public static Node? LoadPrefab(string bundleName, string prefabName, Node? parent, string? nodeName, string? layerName)
    {
        if (LoadAsset(bundleName, prefabName) is not Engine.Templates.Template template)
        {
            Util.LogError("--LoadPrefab error:" + bundleName + "--" + prefabName);
            return null;
        }
        if (!template.TryInstantiate(null, out var copy, out var error))
        {
            Util.LogError("--LoadPrefab error:" + bundleName + "--" + prefabName + ": " + error?.Message);
            return null;
        }
        copy!.Name = nodeName ?? prefabName;
        if (layerName is not null)
            copy.LayerName = layerName;
        if (parent is not null)
            copy.Node.SetParent(parent, keepWorld: false);
        return copy.Node;
    }

    /// <summary>The name looked up inside a bundle: after the last "/", before the first ".", lower case.</summary>
    public static string GetAssetName(string assetName)
    {
        var name = assetName;
        var slash = name.LastIndexOf('/');
        if (slash >= 0)
            name = name[(slash + 1)..];
        var dot = name.IndexOf('.');
        if (dot >= 0)
            name = name[..dot];
        return name.ToLowerInvariant();
    }

    internal static T? LoadAsset<T>(string bundleName, string assetName) where T : EngineObject
    {
        if (AppConst.UseResourcesLoad)
            return ResourcesLoad<T>(bundleName, assetName);
        if (FromBundleOrCache<T>(bundleName, assetName) is { } found)
            return found;
        return FromBundleOrCache<T>(ModuleBundleName(bundleName), assetName);
    }

    static T? FromBundleOrCache<T>(string bundleName, string assetName) where T : EngineObject
    {
        if (TryGetObjectFromAssets(bundleName, assetName) is T cached)
            return cached;
        if (LoadAssetBundle(bundleName)?.Load<T>(GetAssetName(assetName)) is not { } loaded)
            return null;
        AddObjToAssets(bundleName, assetName, loaded);
        return loaded;
    }

    static IEnumerator OnLoadAssetAsync(string bundleName, string assetName, Action<EngineObject?> callback)
    {
        if (AppConst.UseResourcesLoad)
        {
            callback(ResourcesLoad<EngineObject>(bundleName, assetName));
            yield break;
        }
        foreach (var name in new[] { bundleName, ModuleBundleName(bundleName) })
        {
            if (TryGetObjectFromAssets(name, assetName) is { } cached)
            {
                callback(cached);
                yield break;
            }
            if (LoadAssetBundle(name) is not { } bundle)
                continue;
            var request = bundle.LoadAsync(GetAssetName(assetName));
            yield return request;
            if (request.Asset is { } loaded)
            {
                AddObjToAssets(name, assetName, loaded);
                callback(loaded);
                yield break;
            }
        }
        callback(null);
    }

    static string ModuleBundleName(string bundleName) => AppInfo.moduleName.ToLowerInvariant() + "_" + bundleName;

    /// <summary>The cached asset, chosen by the caller's bundle name as given; a destroyed entry counts as none.</summary>
    static EngineObject? TryGetObjectFromAssets(string bundleName, string assetName)
    {
        var cache = CacheOf(bundleName);
        return cache is not null && cache.TryGetValue(bundleName + assetName, out var asset) && EngineObject.IsAlive(asset) ? asset : null;
    }

    /// <summary>Caches an asset unless its key is taken: the first asset cached under a key stays.</summary>
    static void AddObjToAssets(string bundleName, string assetName, EngineObject asset) =>
        CacheOf(bundleName)?.TryAdd(bundleName + assetName, asset);

    static Dictionary<string, EngineObject>? CacheOf(string bundleName) =>
        CommonBundles.ContainsKey(bundleName) ? CommonAssets : GameBundles.ContainsKey(bundleName) ? GameAssets : null;

    // This system ships no built-in resources; development mode finds nothing here.
    static T? ResourcesLoad<T>(string bundleName, string assetName) where T : EngineObject => null;
}

/// <summary>A session's registry of loaded bundles and the assets taken from them (see <see cref="KavrenFrame_ResourceManager"/>).</summary>
internal sealed class ResourceRegistry
{
    public readonly Dictionary<string, AssetBundle> CommonBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, AssetBundle> GameBundles = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EngineObject> CommonAssets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EngineObject> GameAssets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EngineObject> LocalCommonAssets = new(StringComparer.Ordinal);
    public readonly Dictionary<string, EngineObject> LocalGameAssets = new(StringComparer.Ordinal);

    /// <summary>Forgets every entry; the bundles themselves go with their engine instance.</summary>
    public void Clear()
    {
        CommonBundles.Clear();
        GameBundles.Clear();
        CommonAssets.Clear();
        GameAssets.Clear();
        LocalCommonAssets.Clear();
        LocalGameAssets.Clear();
    }
}
