using System.Runtime.CompilerServices;
using Engine;

namespace LuaFramework;

/// <summary>The bridge components by name, so a scene or a script can place them as a phone's scene does.</summary>
public static class PlatformComponents
{
    public static void RegisterAll(ComponentRegistry registry)
    {
        registry.Register<AndroidSDKManager>();
        registry.Register<XcodeSDKManager>();
    }

#pragma warning disable CA2255 // registration must not depend on which host class is used first
    [ModuleInitializer]
    internal static void RegisterShared() => RegisterAll(ComponentRegistry.Shared);
#pragma warning restore CA2255
}
