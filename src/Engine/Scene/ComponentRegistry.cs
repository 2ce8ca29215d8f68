using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Component types by name, so that templates and scripts can add components by a type name. A type
/// is found by the name it was registered under, its simple name and its full name. Registration is
/// thread-safe and may be repeated; registering another type under a taken name is refused.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The process-wide registry that engine instances use unless given their own.</summary>
    public static ComponentRegistry Shared { get; } = new();

    private readonly ConcurrentDictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    public void Register<T>() where T : Component, new() => Register(typeof(T), static () => new T());

    /// <summary>Registers <paramref name="type"/> under its simple and full names, plus any extra names.</summary>
    public void Register(Type type, Func<Component> factory, params string[] extraNames)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Node).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        var entry = new Entry(type, factory);
        Add(type.Name, entry);
        if (type.FullName is { } full && full != type.Name) Add(full, entry);
        foreach (var n in extraNames) Add(n, entry);
    }

    public bool IsRegistered(string typeName) => _byName.ContainsKey(typeName);

    public Type? Find(string typeName) => _byName.TryGetValue(typeName, out var e) ? e.Type : null;

    public bool TryCreate(string typeName, out Component component)
    {
        if (_byName.TryGetValue(typeName, out var e))
        {
            component = e.Factory();
            return true;
        }
        component = null!;
        return false;
    }

    public IEnumerable<string> Names => _byName.Keys;

    private void Add(string name, Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var existing = _byName.GetOrAdd(name, entry);
        if (existing.Type != entry.Type)
            throw new InvalidOperationException($"The component name \"{name}\" is already registered for {existing.Type.FullName}.");
    }

    private sealed record Entry(Type Type, Func<Component> Factory);
}
