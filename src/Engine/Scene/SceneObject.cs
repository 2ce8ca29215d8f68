namespace Engine;

/// <summary>
/// An object of a scene: a name, an own active flag, a layer and components, the first of which is its
/// <see cref="Node"/>. It runs hooks only while it is active in the hierarchy (its own flag and every
/// ancestor's are set).
/// </summary>
public sealed class SceneObject : EngineObject
{
    // [0] is always the node; the rest in order of addition.
    private readonly List<Component> _components = new();

    private Node _node;
    private bool _activeSelf = true;

    // Whether activation hooks have been applied; follows ActiveSelf and the ancestors.
    private bool _activeInHierarchy;

    // The scene this object is a root of; null for children (their scene is their root's).
    private Scene? _rootScene;

    // Set while the destroy sequence runs, so the object counts as inactive and is not destroyed twice.
    private bool _destroying;

    // Set once queued for destruction at the end of the frame.
    internal bool DestroyQueued;

    private int _layer;

    /// <summary>Creates a root object in the active scene of <see cref="EngineRuntime.Current"/>.</summary>
    public SceneObject(string? name = null, bool rectNode = false) : this(EngineRuntime.CurrentOrThrow, name, rectNode) { }

    public SceneObject(EngineRuntime runtime, string? name = null, bool rectNode = false) : base(name)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Runtime = runtime;
        _node = rectNode ? new RectNode() : new Node();
        _node.Attach(this);
        _components.Add(_node);
        JoinSceneRoots(runtime.Scenes.ActiveScene);
        RefreshActiveState();
    }

    public EngineRuntime Runtime { get; }

    public Node Node => _node;

    /// <summary>The node as a UI node, or null when this object has a plain node.</summary>
    public RectNode? RectNode => _node as RectNode;

    public IReadOnlyList<Component> Components => _components;

    // The components as their list, for the engine's per-step walks: no interface call per item.
    internal List<Component> ComponentList => _components;

    // Bumped whenever the component list changes, so that what is gathered from it can be kept until then.
    internal int ComponentsVersion { get; private set; }

    // The union of the components' kinds; a kind that is absent here is on none of them.
    internal ComponentKinds Kinds { get; private set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>The scene of this object's root.</summary>
    public Scene? Scene => _node.Parent is null ? _rootScene : _node.Root.SceneObject._rootScene;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, $"A layer is a number from 0 to {Layers.Count - 1}.");
            _layer = value;
        }
    }

    public string LayerName
    {
        get => Runtime.Layers.NameOf(_layer);
        set
        {
            var n = Runtime.Layers.NumberOf(value);
            if (n < 0) throw new ArgumentException($"No layer is named \"{value}\".", nameof(value));
            _layer = n;
        }
    }

    /// <summary>True once marked to survive scene changes.</summary>
    public bool KeptAcrossScenes => Scene == Runtime.Scenes.SurvivorScene;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RefreshActiveState();
    }

    /// <summary>Keeps this root object and its subtree alive through scene changes.</summary>
    public void KeepAcrossScenes()
    {
        if (IsDestroyed) return;
        if (_node.Parent is not null)
        {
            Runtime.Log.Warning($"Only root objects can be kept across scenes; \"{Name}\" has a parent.");
            return;
        }
        LeaveSceneRoots();
        JoinSceneRoots(Runtime.Scenes.SurvivorScene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component of a type registered in the engine's <see cref="ComponentRegistry"/>.</summary>
    public Component AddComponent(string typeName)
    {
        if (!Runtime.Components.TryCreate(typeName, out var component))
        {
            if (Runtime.Components.AmbiguousTypes(typeName) is { } types)
                throw new ArgumentException($"The component name \"{typeName}\" is ambiguous ({string.Join(", ", types.Select(t => t.FullName))}); use a full name.", nameof(typeName));
            throw new ArgumentException($"No component type is registered as \"{typeName}\".", nameof(typeName));
        }
        return Attach(component);
    }

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Node).IsAssignableFrom(type))
            throw new ArgumentException("A scene object has exactly one node; use MakeRectNode for a UI node.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component assignable to <typeparamref name="T"/> (a class or an interface).</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component whose type is registered under, or simply named, <paramref name="typeName"/>.</summary>
    public Component? GetComponent(string typeName)
    {
        var registered = Runtime.Components.Find(typeName);
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            if (registered is not null ? registered.IsInstanceOfType(c) : c.GetType().Name == typeName) return c;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first match on this object or its descendants, depth first in sibling order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in _node.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = _node; n is not null; n = n.Parent)
        {
            var found = n.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Replaces a plain node by a UI node in place (same placement, parent and children); the old node reports destroyed.</summary>
    public RectNode MakeRectNode()
    {
        if (_node is RectNode r) return r;
        var old = _node;
        var rect = new RectNode();
        rect.Attach(this);
        rect.TakeOver(old);
        rect.CopyPlacementFrom(old);
        rect.Created = old.Created;
        _node = rect;
        _components[0] = rect;
        ComponentsVersion++;
        foreach (var c in _components) c.NodeReplaced(rect);
        old.NodeReplaced(rect);
        old.Teardown();
        return rect;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public override void Destroy()
    {
        if (IsDestroyed || _destroying) return;
        Runtime.DestroyAtEndOfFrame(this);
    }

    /// <summary>
    /// Destroys the object and its subtree at once: disabled hooks over the subtree (parents first),
    /// then destroyed hooks (parents first, components in order), then the subtree is detached and marked.
    /// </summary>
    public override void DestroyNow()
    {
        if (IsDestroyed || _destroying) return;
        var subtree = new List<SceneObject>();
        CollectSubtree(subtree);
        foreach (var o in subtree) o._destroying = true;
        RefreshActiveState();
        foreach (var o in subtree)
        {
            // Adding is refused while destroying, so the snapshot holds every component.
            foreach (var c in o._components.ToArray())
                c.Teardown();
        }
        _node.DetachForDestroy();
        foreach (var o in subtree)
        {
            o._components.Clear();
            o.ComponentsVersion++;
            o.Kinds = ComponentKinds.None;
            o.MarkDestroyed();
        }
    }

    public override string ToString() => Name;

    internal void RemoveComponent(Component component)
    {
        if (!_components.Contains(component)) return;
        component.Teardown();
        _components.Remove(component);
        ComponentsVersion++;
        var kinds = ComponentKinds.None;
        foreach (var c in _components) kinds |= c.Kinds;
        Kinds = kinds;
    }

    internal int RootSiblingIndex => _rootScene?.Roots.IndexOf(this) ?? -1;

    internal void SetRootSiblingIndex(int index)
    {
        if (_rootScene is null) return;
        var roots = _rootScene.Roots;
        roots.Remove(this);
        roots.Insert(Math.Clamp(index, 0, roots.Count), this);
    }

    internal void LeaveSceneRoots()
    {
        _rootScene?.Roots.Remove(this);
        _rootScene = null;
    }

    internal void JoinSceneRoots(Scene? scene)
    {
        _rootScene = scene;
        scene?.Roots.Add(this);
    }

    /// <summary>Brings the hooks of this subtree in line with the active flags; parents go first.</summary>
    internal void RefreshActiveState()
    {
        var parent = _node.Parent;
        bool shouldBeActive = _activeSelf && !_destroying && (parent is null || parent.SceneObject._activeInHierarchy);
        if (shouldBeActive == _activeInHierarchy) return;
        _activeInHierarchy = shouldBeActive;
        foreach (var c in _components.ToArray())
        {
            // An earlier hook may have deactivated or destroyed us meanwhile.
            if (_activeInHierarchy != shouldBeActive) return;
            if (c.IsDestroyed) continue;
            if (shouldBeActive) c.Activate();
            else c.Deactivate();
        }
        foreach (var child in _node.Children.ToArray())
        {
            if (_activeInHierarchy != shouldBeActive) return;
            child.SceneObject.RefreshActiveState();
        }
    }

    private Component Attach(Component component)
    {
        if (IsDestroyed || _destroying) throw new InvalidOperationException($"Cannot add a component to destroyed object \"{Name}\".");
        if (component is Node) throw new ArgumentException("A scene object has exactly one node; use MakeRectNode for a UI node.");
        component.Attach(this);
        _components.Add(component);
        ComponentsVersion++;
        Kinds |= component.Kinds;
        if (_activeInHierarchy) component.Activate();
        return component;
    }

    private void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var child in _node.Children) child.SceneObject.CollectSubtree(into);
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (includeInactive || _activeInHierarchy)
        {
            foreach (var c in _components)
                if (c is T t && !c.IsDestroyed) into.Add(t);
        }
        foreach (var child in _node.Children) child.SceneObject.CollectInChildren(into, includeInactive);
    }
}
