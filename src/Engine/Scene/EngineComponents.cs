/*
 * Fills a ComponentRegistry with the engine's sound, physics, particle and skeleton components,
 * each with a factory for creation by name. RegisterShared does this for the shared registry as a
 * module initialiser; any other registry needs its own call to RegisterAll.
 */
using System.Runtime.CompilerServices;
using Engine.Audio;
using Engine.Effects;
using Engine.Particles;
using Engine.Physics;

namespace Engine;

/// <summary>The engine's components outside the UI (sound, contacts, particles, skeletons) by name, so templates and scripts can add them.</summary>
public static class EngineComponents
{
    /// <summary>
    /// May be repeated on one registry, because a name already held by the same type is accepted.
    /// </summary>
    public static void RegisterAll(ComponentRegistry registry)
    {
        registry.Register<SoundPlayer>();
        registry.Register<BoxCollider2D>();
        registry.Register<CircleCollider2D>();
        registry.Register<Body2D>();
        registry.Register<BoxCollider>();
        registry.Register<SphereCollider>();
        registry.Register<Body>();
        registry.Register<ParticleSystem>();
        registry.Register<ParticleRenderer>();
        registry.Register<Skeleton>();
        registry.Register<SkeletonRenderer>();
    }

#pragma warning disable CA2255 // a library initialiser on purpose: registration must not depend on call order
    [ModuleInitializer]
    internal static void RegisterShared() => RegisterAll(ComponentRegistry.Shared);
#pragma warning restore CA2255
}
