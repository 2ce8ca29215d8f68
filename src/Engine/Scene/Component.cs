namespace Engine;

/// <summary>
/// A part attached to a scene object. Plain components have the created and destroyed hooks;
/// <see cref="Behaviour"/> adds the rest of the lifecycle.
/// </summary>
public abstract class Component : EngineObject
{
    // Set once by Attach; null only before the component is attached.
    private SceneObject? _owner;
    private EngineRuntime? _runtime;
    // The owner's node, kept here because behaviours reach it every frame.
    private Node? _node;

    protected Component() : base(null) { }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? ThrowNotAttached<SceneObject>();

    public Node Node => _node ?? ThrowNotAttached<Node>();

    public EngineRuntime Runtime => _runtime ?? ThrowNotAttached<EngineRuntime>();

    /// <summary>The name of the scene object (components have no name of their own).</summary>
    public override string Name
    {
        get => _owner?.Name ?? "";
        set => SceneObject.Name = value;
    }

    // Set once the created hook has run (on the object's first activation).
    internal bool Created;

    // What the UI walks look for in this component.
    internal virtual ComponentKinds Kinds => ComponentKinds.None;

    /// <summary>Called once, when the object is active for the first time with this component on it.</summary>
    protected internal virtual void OnCreated() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Removes the component at the end of the frame.</summary>
    public override void Destroy()
    {
        if (IsDestroyed || _owner is null) return;
        if (this is Node) throw new InvalidOperationException("A node cannot be removed from its scene object; destroy the object instead.");
        _owner.Runtime.DestroyAtEndOfFrame(this);
    }

    /// <summary>Removes the component at once, running its disabled and destroyed hooks.</summary>
    public override void DestroyNow()
    {
        if (IsDestroyed) return;
        if (_owner is null)
        {
            MarkDestroyed();
            return;
        }
        if (this is Node) throw new InvalidOperationException("A node cannot be removed from its scene object; destroy the object instead.");
        _owner.RemoveComponent(this);
    }

    internal void Attach(SceneObject owner)
    {
        _owner = owner;
        _runtime = owner.Runtime;
        _node = owner.Node;
    }

    /// <summary>Follows the owner to its new node.</summary>
    internal void NodeReplaced(Node node) => _node = node;

    private T ThrowNotAttached<T>() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>Runs on activation of the object; plain components only get their created hook.</summary>
    internal virtual void Activate()
    {
        if (Created) return;
        Created = true;
        Runtime.Guard(this, static c => c.OnCreated());
    }

    internal virtual void Deactivate() { }

    /// <summary>Destroyed hook and the mark, without touching the owner's component list.</summary>
    internal virtual void Teardown()
    {
        if (IsDestroyed) return;
        if (Created) Runtime.Guard(this, static c => c.OnDestroyed());
        MarkDestroyed();
    }
}
