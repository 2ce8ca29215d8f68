namespace Engine.Assets;

/// <summary>
/// Base of every asset kind. An asset loaded from a bundle remembers it; an unload with assets destroys
/// it, and backends that hold a resource for it (an uploaded texture) free it on <see cref="Destroyed"/>.
/// </summary>
public abstract class Asset : EngineObject
{
    protected Asset(string? name) : base(name) { }

    /// <summary>The bundle this asset was loaded from; null for assets made in code.</summary>
    public AssetBundle? Bundle { get; internal set; }

    /// <summary>The bundle path this asset was loaded from; null for assets made in code.</summary>
    public string? AssetPath { get; internal set; }

    /// <summary>Raised once, when the asset is destroyed.</summary>
    public event Action<Asset>? Destroyed;

    protected internal override void OnDestroyed()
    {
        Action<Asset>? handlers = Destroyed;
        Destroyed = null;
        handlers?.Invoke(this);
    }
}
