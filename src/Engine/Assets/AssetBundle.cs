using Engine.Templates;

namespace Engine.Assets;

/// <summary>
/// A bundle of assets created from bytes. Assets load by name and kind, synchronously or asynchronously;
/// each asset is decoded once and handed out as the same object until the bundle is unloaded.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    // Bundles registered per engine instance, in creation order; only main-thread code touches a list.

    private readonly BundleArchive _archive;
    // Built on the first lookup, so that a bundle opened only to be read through costs no index.
    private readonly Lazy<NameIndex> _names;

    // Guards _loaded and _unloaded: loads decode on worker threads too.
    private readonly object _lock = new();
    // Decoded assets by (entry path or region key, asset class); the first decoded copy wins.
    private readonly Dictionary<(string Key, Type Type), Asset> _loaded = new();
    private bool _unloaded;

    private AssetBundle(BundleArchive archive, EngineRuntime? runtime) : base(archive.Manifest.Name)
    {
        _archive = archive;
        Runtime = runtime;
        _names = new Lazy<NameIndex>(() => new NameIndex(archive.Manifest), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The engine instance the bundle belongs to; null for a bundle read without one (tools).</summary>
    public EngineRuntime? Runtime { get; }

    /// <summary>The bundle's manifest: its own name, assets and sprite regions.</summary>
    public BundleManifest Manifest => _archive.Manifest;

    /// <summary>The name written in the manifest (the object name may be changed by its owner).</summary>
    public string ManifestName => _archive.Manifest.Name;

    /// <summary>The bundle's sprite regions, in manifest order.</summary>
    public IReadOnlyList<SpriteRegion> SpriteRegions => _archive.Manifest.Sprites;

    public bool IsUnloaded
    {
        get
        {
            lock (_lock)
                return _unloaded;
        }
    }

    /// <summary>
    /// Creates a bundle from bytes on the calling thread. On failure logs the reason through the engine's
    /// log and returns null.
    /// </summary>
    public static AssetBundle? FromBytes(byte[] bytes, EngineRuntime? runtime = null)
    {
        runtime ??= EngineRuntime.Current;
        if (TryFromBytes(bytes, out AssetBundle? bundle, out string? error, runtime))
            return bundle;
        runtime?.Log.Error(error!);
        return null;
    }

    /// <summary>Creates a bundle from bytes on the calling thread; on failure gives the reason instead and logs nothing.</summary>
    public static bool TryFromBytes(byte[] bytes, out AssetBundle? bundle, out string? error, EngineRuntime? runtime = null)
    {
        runtime ??= EngineRuntime.Current;
        try
        {
            bundle = new AssetBundle(BundleArchive.Read(bytes), runtime);
        }
        catch (BundleFormatException e)
        {
            bundle = null;
            error = CreationError(e.Message);
            return false;
        }
        bundle.Register();
        error = null;
        return true;
    }

    /// <summary>
    /// Creates a bundle from bytes: the archive is read on a worker thread and the operation completes on the
    /// main thread, with the bundle, or with no bundle and an error text that is also logged.
    /// </summary>
    public static BundleCreateRequest FromBytesAsync(byte[] bytes, EngineRuntime? runtime = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        runtime ??= EngineRuntime.Current ?? throw new InvalidOperationException("an asynchronous bundle creation needs an engine instance");
        var request = new BundleCreateRequest();
        runtime.Background(() =>
        {
            AssetBundle? bundle = null;
            string? error = null;
            try
            {
                bundle = new AssetBundle(BundleArchive.Read(bytes), runtime);
            }
            catch (BundleFormatException e)
            {
                error = CreationError(e.Message);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = CreationError($"{e.GetType().Name}: {e.Message}");
            }
            runtime.Post(() =>
            {
                if (bundle is null)
                {
                    runtime.Log.Error(error!);
                    request.Fail(error!);
                    return;
                }
                bundle.Register();
                request.Complete(bundle);
            });
        });
        return request;
    }

    /// <summary>The bundles of an engine instance that are created and not unloaded, in creation order.</summary>
    public static IReadOnlyList<AssetBundle> GetLoaded(EngineRuntime? runtime = null)
    {
        runtime ??= EngineRuntime.Current;
        return runtime?.LoadedBundles is { } list ? list.ToArray() : [];
    }

    /// <summary>The first loaded bundle whose object name is <paramref name="name"/> (compared without case).</summary>
    public static AssetBundle? FindLoaded(string name, EngineRuntime? runtime = null)
    {
        foreach (AssetBundle b in GetLoaded(runtime))
        {
            if (string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase))
                return b;
        }
        return null;
    }

    /// <summary>
    /// Lets go of what the loaded bundles no longer hold: assets of bundles unloaded without their assets
    /// are freed once nothing else refers to them. Completes at once.
    /// </summary>
    public static AsyncOperation ReleaseUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }

    /// <summary>Every asset path of the bundle, sorted.</summary>
    public string[] GetAssetPaths() => _archive.Manifest.Assets.Select(a => a.Path).ToArray();

    /// <summary>True when an asset or sprite region answers to <paramref name="name"/>.</summary>
    public bool Contains(string name) =>
        _names.Value.ByName.ContainsKey(Key(name)) || _names.Value.RegionsByName.ContainsKey(Key(name));

    /// <summary>
    /// Takes over what was loaded from <paramref name="previous"/> (the bundle this one replaces), so
    /// that what is on screen stays the object later loads hand out: an asset whose entry is not in
    /// <paramref name="changed"/> is handed out as it is; a changed image keeps its texture (and the
    /// sprites over it, while its size stays) and takes this bundle's pixels. Other changed assets
    /// decode anew from this bundle. Returns the textures that took new pixels.
    /// </summary>
    public int CarryOver(AssetBundle previous, IReadOnlySet<string> changed)
    {
        ArgumentNullException.ThrowIfNull(previous);
        KeyValuePair<(string Key, Type Type), Asset>[] loaded;
        lock (previous._lock)
            loaded = [.. previous._loaded];
        var entries = _archive.Manifest.Assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
        var updated = 0;
        var resized = new HashSet<Texture>();
        // Textures first: a sprite follows its texture's fate.
        foreach (var ((key, type), asset) in loaded.OrderBy(e => e.Value is Texture ? 0 : 1))
        {
            if (asset.IsDestroyed || asset.AssetPath is not { } path || !entries.TryGetValue(path, out var entry))
                continue;
            if (changed.Contains(path))
            {
                if (asset is Texture texture && entry.Kind == AssetKind.Image)
                {
                    var (width, height) = (texture.Width, texture.Height);
                    if (!texture.LoadImage(_archive.Bytes(path)))
                        continue;
                    updated++;
                    if (texture.Width != width || texture.Height != height)
                        resized.Add(texture);
                }
                else if (asset is not Sprite sprite || resized.Contains(sprite.Texture) || !IsCarried(sprite.Texture))
                    continue;
            }
            asset.Bundle = this;
            lock (_lock)
                _loaded[(key, type)] = asset;
        }
        return updated;

        bool IsCarried(Texture texture)
        {
            lock (_lock)
                return _loaded.ContainsValue(texture);
        }
    }

    /// <summary>
    /// Unloads the bundle: no more loads come from it. With <paramref name="withAssets"/> every asset loaded
    /// from it is destroyed too; without, they stay usable for as long as something refers to them.
    /// </summary>
    public void Unload(bool withAssets)
    {
        Asset[] loaded;
        lock (_lock)
        {
            if (_unloaded)
                return;
            _unloaded = true;
            loaded = [.. _loaded.Values];
            _loaded.Clear();
        }
        if (withAssets)
        {
            foreach (Asset a in loaded)
                a.DestroyNow();
        }
        DestroyNow();
    }

    /// <summary>Destroying a bundle unloads it and leaves its assets alone.</summary>
    protected internal override void OnDestroyed()
    {
        lock (_lock)
        {
            _unloaded = true;
            _loaded.Clear();
        }
        Runtime?.LoadedBundles?.Remove(this);
    }

    /// <summary>The assets loaded from this bundle and still held by it, at this moment.</summary>
    public Asset[] GetLoadedAssets()
    {
        lock (_lock) return [.. _loaded.Values];
    }

    public override string ToString() => $"{Name} (bundle of {_archive.Manifest.Assets.Count} assets)";

    private void Register()
    {
        if (Runtime is null)
            return;
        if (Runtime.LoadedBundles is null)
        {
            // Scenes in bundles become loadable by name as soon as the engine has bundles at all.
            Runtime.LoadedBundles = [];
            Runtime.Scenes.AddSource(new BundleSceneSource(Runtime));
        }
        Runtime.LoadedBundles.Add(this);
    }

    // Lookups by the name forms that loads accept.
    private sealed class NameIndex
    {
        public NameIndex(BundleManifest manifest)
        {
            foreach (BundleEntryInfo entry in manifest.Assets)
            {
                string path = entry.Path.ToLowerInvariant();
                string withoutExtension = Path.ChangeExtension(path, null);
                Add(path, entry);
                Add(withoutExtension, entry);
                Add(Path.GetFileName(withoutExtension), entry);
            }
            foreach (SpriteRegion region in manifest.Sprites)
            {
                RegionsByName.TryAdd(region.Name.ToLowerInvariant(), region);
                if (!RegionsByImage.TryGetValue(region.Image, out List<SpriteRegion>? list))
                    RegionsByImage[region.Image] = list = [];
                list.Add(region);
            }
        }

        // Lower-case name forms (full path, path without extension, file name without extension) to entries, in path order.
        public Dictionary<string, List<BundleEntryInfo>> ByName { get; } = new(StringComparer.Ordinal);
        // Sprite regions by lower-case name, and by image path in manifest order.
        public Dictionary<string, SpriteRegion> RegionsByName { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, List<SpriteRegion>> RegionsByImage { get; } = new(StringComparer.Ordinal);

        private void Add(string key, BundleEntryInfo entry)
        {
            if (!ByName.TryGetValue(key, out List<BundleEntryInfo>? list))
                ByName[key] = list = [];
            if (!list.Contains(entry))
                list.Add(entry);
        }
    }

    private static string Key(string name) => name.Replace('\\', '/').ToLowerInvariant();

    private static string CreationError(string reason) => $"The asset bundle cannot be created: {reason}.";
}

/// <summary>A bundle creation under way; <see cref="Bundle"/> is null when it failed (see <see cref="AsyncOperation.Error"/>).</summary>
public sealed class BundleCreateRequest : AsyncOperation<AssetBundle>
{
    public AssetBundle? Bundle => Result;
}

/// <summary>An asset load under way; <see cref="Asset"/> is null when the bundle holds no such asset of the kind asked for.</summary>
public sealed class AssetLoadRequest : AsyncOperation<EngineObject>
{
    public EngineObject? Asset => Result;
}
