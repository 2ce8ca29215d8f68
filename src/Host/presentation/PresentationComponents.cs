/*
 * Makes the presentation behaviours known to a component registry: the module initializer passes
 * the shared registry to the public method, which can fill any other registry the same way.
 */
using System.Runtime.CompilerServices;
using Engine;

namespace LuaFramework;

/// <summary>The presentation components by name, so templates and scripts can add them.</summary>
public static class PresentationComponents
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        registry.Register<EmojiText>();
        registry.Register<EmojiFilter>();
        registry.Register<ScaleTransform2Canvas>();
        registry.Register<ScaleNode2Canva>();
        registry.Register<ScalePanel2Canvas>();
        registry.Register<ScaleCollider2D2Canvas>();
        registry.Register<UIParticleScale>();
        registry.Register<SupportScreenRotate>();
        registry.Register<Rotate>();
        registry.Register<DelayDestroy>();
        registry.Register<OnResetImageInUserPath>();
        registry.Register<FS_ScreenWave>();
    }

#pragma warning disable CA2255 // registration must not depend on which host class is used first
    /// <summary>
    /// The runtime calls this itself, so it must stay static, parameterless and void; a component
    /// type missing from the list above is not registered here.
    /// </summary>
    [ModuleInitializer]
    internal static void RegisterShared() => RegisterAll(ComponentRegistry.Shared);
#pragma warning restore CA2255
}
