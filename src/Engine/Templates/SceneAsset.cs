using Engine.Assets;

namespace Engine.Templates;

/// <summary>A scene file of a bundle: its top-level objects in the template format.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(TemplateDocument document, string? name = null) : base(name ?? document.Source)
    {
        Document = document;
    }

    public TemplateDocument Document { get; }

    /// <summary>Builds every top-level object into the active scene: all of them, or on a fault none (and the fault is thrown).</summary>
    public IReadOnlyList<SceneObject> Build(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (IsDestroyed)
            throw new TemplateException(Document.Source, "$", null, "the scene was destroyed with its bundle");
        return TemplatePlan.Compile(Document, runtime, Bundle).Build(parent: null);
    }
}

/// <summary>
/// Makes the scenes of loaded bundles loadable by name: a scene file "menus/lobby.scene" is the scene "lobby"
/// (compared without case). The first loaded bundle that holds the scene provides it.
/// </summary>
public sealed class BundleSceneSource(EngineRuntime runtime) : ISceneSource
{
    public bool Contains(string sceneName) => FindBundle(sceneName) is not null;

    public void Build(string sceneName, Scene scene)
    {
        AssetBundle? bundle = FindBundle(sceneName);
        if (bundle?.Load<SceneAsset>(sceneName) is not { } asset)
        {
            runtime.Log.Error($"The scene '{sceneName}' cannot be built: no loaded bundle holds a readable scene of that name.");
            return;
        }
        try
        {
            asset.Build(runtime);
        }
        catch (TemplateException e)
        {
            runtime.Log.Error(e.Message);
        }
    }

    private AssetBundle? FindBundle(string sceneName)
    {
        foreach (AssetBundle b in AssetBundle.GetLoaded(runtime))
        {
            if (b.HoldsScene(sceneName))
                return b;
        }
        return null;
    }
}
