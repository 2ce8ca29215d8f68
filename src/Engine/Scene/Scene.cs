namespace Engine;

/// <summary>A named set of root objects. One scene is active; survivors live in a scene of their own.</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    public string Name { get; }

    // In sibling order of the roots.
    internal readonly List<SceneObject> Roots = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>False once the scene was replaced by another.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>Finds a root object by name, or an object below it by a path "root/child/...".</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in Roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            var found = root.Node.Find(path[(slash + 1)..]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    public override string ToString() => Name;
}

/// <summary>A source of scenes by name, besides those defined in code (for example scene assets).</summary>
public interface ISceneSource
{
    bool Contains(string sceneName);

    /// <summary>Creates the objects of the scene; the scene is already active, so new root objects land in it.</summary>
    void Build(string sceneName, Scene scene);
}
