using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Component types by name, so that templates and scripts can add components by a type name. A type
/// is found by its full name, its simple name and any extra name it was registered under. Registration
/// is thread-safe and may be repeated. Two types with the same simple name are both kept: that simple
/// name then becomes ambiguous and only their full names find them. An extra name or full name that is
/// taken by another type is refused.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>The process-wide registry that engine instances use unless given their own.</summary>
    public static ComponentRegistry Shared { get; } = new();

    private readonly ConcurrentDictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    private readonly object _writeLock = new();

    public void Register<T>() where T : Component, new() => Register(typeof(T), static () => new T());

    /// <summary>Registers <paramref name="type"/> under its full and simple names, plus any extra names.</summary>
    public void Register(Type type, Func<Component> factory, params string[] extraNames)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(factory);
        if (!typeof(Component).IsAssignableFrom(type) || typeof(Node).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        var entry = new Entry(type, factory, null);
        lock (_writeLock)
        {
            if (type.FullName is { } full && full != type.Name) AddExclusive(full, entry);
            foreach (var n in extraNames) AddExclusive(n, entry);
            AddShared(type.Name, entry);
        }
    }

    public bool IsRegistered(string typeName) => _byName.TryGetValue(typeName, out var e) && e.Ambiguous is null;

    /// <summary>The types sharing an ambiguous simple name, or null when the name is not ambiguous.</summary>
    public IReadOnlyList<Type>? AmbiguousTypes(string typeName) => _byName.TryGetValue(typeName, out var e) ? e.Ambiguous : null;

    public Type? Find(string typeName) => _byName.TryGetValue(typeName, out var e) && e.Ambiguous is null ? e.Type : null;

    public bool TryCreate(string typeName, out Component component)
    {
        if (_byName.TryGetValue(typeName, out var e) && e.Ambiguous is null)
        {
            component = e.Factory();
            return true;
        }
        component = null!;
        return false;
    }

    public IEnumerable<string> Names => _byName.Where(p => p.Value.Ambiguous is null).Select(p => p.Key);

    private void AddExclusive(string name, Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.TryGetValue(name, out var existing) && existing.Type != entry.Type)
            throw new InvalidOperationException($"The component name \"{name}\" is already registered for {existing.Type.FullName}.");
        _byName[name] = entry;
    }

    private void AddShared(string name, Entry entry)
    {
        if (!_byName.TryGetValue(name, out var existing))
        {
            _byName[name] = entry;
            return;
        }
        if (existing.Type == entry.Type) return;
        var types = existing.Ambiguous is null ? new List<Type> { existing.Type } : new List<Type>(existing.Ambiguous);
        if (!types.Contains(entry.Type)) types.Add(entry.Type);
        _byName[name] = existing with { Ambiguous = types };
    }

    // Ambiguous is set when several types share this (simple) name; then Type and Factory are unused.
    private sealed record Entry(Type Type, Func<Component> Factory, List<Type>? Ambiguous);
}
