using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Base of everything the engine hands out: scene objects, components and assets. A reference stays
/// valid after destruction; <see cref="IsDestroyed"/> tells whether the object behind it is gone.
/// </summary>
public abstract class EngineObject
{
    private static int s_lastInstanceId;

    private string _name;

    protected EngineObject(string? name)
    {
        _name = name ?? "";
        InstanceId = Interlocked.Increment(ref s_lastInstanceId);
    }

    /// <summary>Unique in the process, never reused.</summary>
    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>True once the object has been destroyed; never false again.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsNullOrDestroyed([NotNullWhen(false)] EngineObject? obj) => obj is null || obj.IsDestroyed;

    /// <summary>Destroys the object. Scene objects and components go at the end of the frame; assets at once.</summary>
    public virtual void Destroy() => DestroyNow();

    /// <summary>Destroys the object at once.</summary>
    public virtual void DestroyNow()
    {
        if (IsDestroyed) return;
        MarkDestroyed();
        OnDestroyed();
    }

    /// <summary>Called once when the object is destroyed (for components: the lifecycle's destroyed hook).</summary>
    protected internal virtual void OnDestroyed() { }

    private protected void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
