using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which optional hooks a behaviour type overrides, found once per type.</summary>
internal sealed class HookTable
{
    private static readonly ConcurrentDictionary<Type, HookTable> s_tables = new();

    public bool Frame { get; }
    public bool LateFrame { get; }
    public bool Paused { get; }
    /// <summary>The contact handler interfaces the type implements, so contact delivery need not test each behaviour.</summary>
    public Physics.ContactHooks Contacts { get; }

    private HookTable(Type type)
    {
        Frame = Overrides(type, nameof(Behaviour.OnFrame), Type.EmptyTypes);
        LateFrame = Overrides(type, nameof(Behaviour.OnLateFrame), Type.EmptyTypes);
        Paused = Overrides(type, nameof(Behaviour.OnApplicationPaused), [typeof(bool)]);
        Contacts = Physics.ContactHooksOf.Type(type);
    }

    public static HookTable For(Type type) => s_tables.GetOrAdd(type, static t => new HookTable(t));

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
