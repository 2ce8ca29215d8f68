using Engine;

namespace LuaFramework;

/// <summary>The device, for scripts: <c>Engine.Device.Vibrate()</c>.</summary>
public static class ScriptDevice
{
    static Device D => HostEngine.Runtime.Device;

    public static void Vibrate() => D.Vibrate();

    /// <summary>How the network is reached: 0 not at all, 1 by a carrier, 2 by a local network.</summary>
    public static NetworkReachability internetReachability => D.Reachability;
}
