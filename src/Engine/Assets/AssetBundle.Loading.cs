/*
 * Turns a requested name and class into one decoded asset, kept so that later loads return the
 * same object. Load and LoadAsync map the class to a Want, let Find pick a Target from the name
 * index and pass it to GetOrDecode, which answers from _loaded or runs Decode. Sprites and
 * materials come back into GetOrDecode for the textures and shaders they need. _lock guards
 * _loaded and _unloaded between the main and worker threads, but is not held while decoding.
 */
using Engine.Templates;

namespace Engine.Assets;

public sealed partial class AssetBundle
{
    // What a requested class asks for; None is a class no bundle asset can be.
    private enum Want { None, Any, Text, Texture, Sprite, Sound, Template, Scene, Font, Material, Shader }

    /// <summary>
    /// Loads the asset named <paramref name="name"/> (file name without extension, or full path, without case)
    /// as <typeparamref name="T"/>; null when there is none of that kind or it cannot be decoded.
    /// </summary>
    public T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>Loads an asset of any kind (an image as its texture).</summary>
    public EngineObject? Load(string name) => Load(name, typeof(EngineObject));

    public EngineObject? Load(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        // The lookup reads only the name index, which outlives an unload; GetOrDecode is what
        // turns an unloaded bundle away, with null and no error.
        if (Find(name, WantOf(type)) is not { } target)
            return null;
        using var mark = Runtime is { } runtime ? runtime.Profiler.Mark(Profiling.ProfilePhase.AssetLoad) : default;
        return GetOrDecode(target, out string? error) ?? LogFailure(error);
    }

    public AssetLoadRequest LoadAsync<T>(string name) where T : EngineObject => LoadAsync(name, typeof(T));

    public AssetLoadRequest LoadAsync(string name) => LoadAsync(name, typeof(EngineObject));

    /// <summary>
    /// Loads an asset, decoding it on a worker thread; the request completes on the main thread. An asset
    /// already loaded, or one the bundle does not hold, completes the request at once.
    /// </summary>
    public AssetLoadRequest LoadAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var request = new AssetLoadRequest();
        if (Find(name, WantOf(type)) is not { } target)
        {
            // A missing asset gives a completed request with a null result; Fail is kept for bytes
            // that do not decode.
            request.Complete(null!);
            return request;
        }
        if (TryGetLoaded(target) is { } ready)
        {
            request.Complete(ready);
            return request;
        }
        // Asked for only now, so a bundle without an engine can still answer for assets that are
        // missing or already loaded.
        EngineRuntime runtime = Runtime ?? throw new InvalidOperationException("an asynchronous load needs the bundle's engine instance");
        runtime.Background(() =>
        {
            Asset? asset = GetOrDecode(target, out string? error);
            runtime.Post(() =>
            {
                // Null without an error means the bundle was unloaded before the decode ended;
                // that completes with null instead of failing.
                if (asset is null && error is not null)
                {
                    runtime.Log.Error(error);
                    request.Fail(error);
                }
                else
                {
                    // An unload with assets while decoding leaves nothing to hand out.
                    request.Complete(IsAlive(asset) ? asset : null!);
                }
            });
        });
        return request;
    }

    internal bool HoldsScene(string name) => !IsUnloaded && Find(name, Want.Scene) is not null;

    // One decodable thing: an entry as its main class, an image as a whole-image sprite, or a region.
    private readonly record struct Target(BundleEntryInfo Entry, Type Type, SpriteRegion? Region)
    {
        /// <summary>
        /// With the class, this is the key into _loaded. An image's texture and its whole-image
        /// sprite share a path and differ by class; regions of one image share the path and the
        /// class, so each needs a key of its own.
        /// </summary>
        public string Key => Region is null ? Entry.Path : "#sprite/" + Region.Name.ToLowerInvariant();
    }

    /// <summary>
    /// Takes the first entry under the name that fits the wanted kind. With icon.png and icon.txt
    /// in the bundle, "icon" as a TextAsset passes over the image, while as Any it gives the
    /// texture, the first in path order.
    /// </summary>
    private Target? Find(string name, Want want)
    {
        if (want == Want.None)
            return null;
        string key = Key(name);
        if (_names.Value.ByName.TryGetValue(key, out List<BundleEntryInfo>? entries))
        {
            foreach (BundleEntryInfo e in entries)
            {
                if (Match(e, want) is { } t)
                    return t;
            }
        }
        // Regions are tried only after entries, so a file hides a region of the same name. A
        // region whose image is not in the manifest is not found.
        if ((want is Want.Any or Want.Sprite) && _names.Value.RegionsByName.TryGetValue(key, out SpriteRegion? region)
            && _archive.Manifest.Assets.FirstOrDefault(a => a.Path == region.Image) is { Path: not null } image)
            return new Target(image, typeof(Sprite), region);
        return null;
    }

    private Target? Match(BundleEntryInfo e, Want want)
    {
        if (want == Want.Sprite)
        {
            if (e.Kind != AssetKind.Image)
                return null;
            // An image asked for as a sprite gives its first region in manifest order, or the
            // whole image when it has none (a null Region).
            SpriteRegion? first = _names.Value.RegionsByImage.TryGetValue(e.Path, out List<SpriteRegion>? regions) ? regions[0] : null;
            return new Target(e, typeof(Sprite), first);
        }
        Type main = MainClass(e.Kind);
        return want == Want.Any || WantOf(main) == want ? new Target(e, main, null) : null;
    }

    /// <summary>
    /// A new asset kind needs an arm here and in Decode, and its class a line in WantOf; otherwise
    /// requests for that class match nothing.
    /// </summary>
    private static Type MainClass(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Image => typeof(Texture),
        AssetKind.Sound => typeof(SoundClip),
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Font => typeof(Font),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Classes are compared exactly, so a class derived from one of these gives None and Find
    /// returns null.
    /// </summary>
    private static Want WantOf(Type type)
    {
        if (type == typeof(EngineObject) || type == typeof(Asset) || type == typeof(object))
            return Want.Any;
        if (type == typeof(TextAsset)) return Want.Text;
        if (type == typeof(Texture)) return Want.Texture;
        if (type == typeof(Sprite)) return Want.Sprite;
        if (type == typeof(SoundClip)) return Want.Sound;
        if (type == typeof(Template)) return Want.Template;
        if (type == typeof(SceneAsset)) return Want.Scene;
        if (type == typeof(Font)) return Want.Font;
        if (type == typeof(Material)) return Want.Material;
        if (type == typeof(Shader)) return Want.Shader;
        return Want.None;
    }

    private Asset? TryGetLoaded(Target target)
    {
        lock (_lock)
            return _loaded.GetValueOrDefault((target.Key, target.Type)) is { IsDestroyed: false } a ? a : null;
    }

    // Null with a null error: the bundle is unloaded. Null with an error: the bytes do not decode.
    private Asset? GetOrDecode(Target target, out string? error)
    {
        error = null;
        lock (_lock)
        {
            if (_unloaded)
                return null;
            // An asset destroyed on its own is decoded again, as if never loaded.
            if (_loaded.TryGetValue((target.Key, target.Type), out Asset? cached) && !cached.IsDestroyed)
                return cached;
        }
        Asset asset;
        try
        {
            asset = Decode(target);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the bundle's bytes make a decoder throw is a fault of the asset, not of the caller.
            string reason = e is AssetFormatException or TemplateException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            error = $"The asset '{target.Entry.Path}' of bundle '{Name}' cannot be loaded: {reason}";
            return null;
        }
        // Set before the asset enters _loaded, so no other thread gets it without them. A region's
        // sprite carries the path of its image, which CarryOver looks up.
        asset.Bundle = this;
        asset.AssetPath = target.Entry.Path;
        lock (_lock)
        {
            // The lock was free during the decode, so both tests run again: an unload may have
            // come in between, or another thread may have stored the same asset, in which case
            // this copy is dropped.
            if (_unloaded)
                return null;
            if (_loaded.TryGetValue((target.Key, target.Type), out Asset? first) && !first.IsDestroyed)
                return first;
            // Assigned by index because a destroyed asset may still sit under this key.
            _loaded[(target.Key, target.Type)] = asset;
            return asset;
        }
    }

    private Asset Decode(Target target)
    {
        byte[] bytes = _archive.Bytes(target.Entry.Path);
        string name = Path.GetFileNameWithoutExtension(target.Entry.Path);
        if (target.Type == typeof(Sprite))
            return DecodeSprite(target);
        return target.Entry.Kind switch
        {
            AssetKind.Text => new TextAsset(bytes, name),
            AssetKind.Image => new Texture(ImageDecoder.Decode(bytes), name),
            AssetKind.Sound => DecodeSound(bytes, name),
            AssetKind.Template => new Template(TemplateDocument.ParseTemplate(bytes, target.Entry.Path), name),
            AssetKind.Scene => new SceneAsset(TemplateDocument.ParseScene(bytes, target.Entry.Path), name),
            AssetKind.Font => new Font(bytes, name),
            AssetKind.Shader => DecodeShader(bytes, target.Entry.Path),
            AssetKind.Material => DecodeMaterial(bytes, name),
            _ => throw new AssetFormatException($"no decoder for {target.Entry.Kind}"),
        };
    }

    private Sprite DecodeSprite(Target target)
    {
        // Goes through the cache, so all sprites of an image share one texture. This is possible
        // because the caller does not hold _lock here.
        var texture = (Texture?)GetOrDecode(new Target(target.Entry, typeof(Texture), null), out string? error)
            ?? throw new AssetFormatException(error ?? "the bundle was unloaded");
        if (target.Region is not { } r)
            return Sprite.Create(texture, Path.GetFileNameWithoutExtension(target.Entry.Path));
        // Summed as long so that large values cannot wrap round and pass. In an image 64 wide, x
        // 32 with width 32 ends at 64 and fits; x 48 ends at 80 and is refused.
        if ((long)r.X + r.Width > texture.Width || (long)r.Y + r.Height > texture.Height)
            throw new AssetFormatException($"the sprite '{r.Name}' lies outside its {texture.Width} x {texture.Height} image");
        return Sprite.Create(texture, new Rect(r.X, r.Y, r.Width, r.Height), r.Pivot, r.PixelsPerUnit, r.Border, r.Name);
    }

    private static SoundClip DecodeSound(byte[] bytes, string name)
    {
        DecodedSound s = SoundDecoder.Decode(bytes);
        return new SoundClip(s.SampleRate, s.Channels, s.Samples, name);
    }

    private static Shader DecodeShader(byte[] bytes, string path)
    {
        ShaderData data = ShaderData.Parse(bytes, path);
        return new Shader(data.Name, data.Vertex, data.Fragment);
    }

    private Material DecodeMaterial(byte[] bytes, string name)
    {
        MaterialData data = MaterialData.Parse(bytes);
        Shader? shader = FindShader(data.Shader);
        // A shader not found in the bundle does not fail the material, which is then built from
        // data.Shader itself.
        Material material = shader is null ? new Material(data.Shader, name) : new Material(shader, name);
        foreach (var (prop, color) in data.Colors)
            material.SetColor(prop, Color.FromVector4(color));
        foreach (var (prop, value) in data.Floats)
            material.SetFloat(prop, value);
        foreach (var (prop, textureName) in data.Textures)
        {
            // A texture that cannot be had leaves the property null with a warning, and the
            // material still loads.
            Texture? texture = Find(textureName, Want.Texture) is { } t ? GetOrDecode(t, out _) as Texture : null;
            if (texture is null)
                Runtime?.Log.Warning($"The material '{name}' of bundle '{Name}' names the texture '{textureName}' for {prop}, which the bundle does not hold.");
            material.SetTexture(prop, texture);
        }
        return material;
    }

    // The shader named so among this bundle's shader files.
    private Shader? FindShader(string shaderName)
    {
        // A shader's name is known only after parsing, so shaders are decoded in manifest order
        // until one matches, case included. The cache spares later materials the work; a shader
        // that does not decode is passed over.
        foreach (BundleEntryInfo e in _archive.Manifest.Assets)
        {
            if (e.Kind == AssetKind.Shader
                && GetOrDecode(new Target(e, typeof(Shader), null), out _) is Shader s
                && string.Equals(s.Name, shaderName, StringComparison.Ordinal))
                return s;
        }
        return null;
    }

    /// <summary>
    /// Returns null so that Load can end in one expression; a null error, from an unloaded bundle,
    /// logs nothing.
    /// </summary>
    private EngineObject? LogFailure(string? error)
    {
        if (error is not null)
            Runtime?.Log.Error(error);
        return null;
    }
}
