/*
 * Enters the host's script-facing components in a component registry, the shared one by itself
 * through a module initializer, any other when RegisterAll is called with it.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace LuaFramework;

/// <summary>The host's components by name, so scripts and templates can add them like the engine's.</summary>
public static class HostComponents
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        // A new concrete listener needs its own line here; the abstract BaseEventListener has
        // none.
        registry.Register<TouchTriggerUtility>();
        registry.Register<CollisionTriggerUtility>();
        registry.Register<PointerEventListener>();
        registry.Register<OnClickFunc>();
        registry.Register<OnDownFunc>();
        registry.Register<OnUpFunc>();
        registry.Register<OnExitFunc>();
        registry.Register<OnDragFunc>();
        registry.Register<OnBeginDragFunc>();
        registry.Register<OnEndDragFunc>();
        registry.Register<OnMoveFunc>();
    }

#pragma warning disable CA2255 // a library initialiser on purpose: registration must not depend on call order
    /// <summary>
    /// The runtime runs this once, before any other code of this assembly.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterShared() => RegisterAll(ComponentRegistry.Shared);
#pragma warning restore CA2255
}
