using Engine;

namespace LuaFramework;

/// <summary>The application's native activity, and the scene object that bridges the scripts to it.</summary>
public static class NativePlatform
{
    /// <summary>Name of the bridge object <see cref="Install"/> creates; the native side's answers go to it.</summary>
    public const string BridgeObjectName = "SDKManager";

    /// <summary>
    /// The current session's activity. <see cref="AndroidSDKManager"/> fetches it once, when it is created, so
    /// set it first; null means the device has none and every bridge call fails.
    /// </summary>
    public static INativeActivity? Activity
    {
        get => HallSession.Current?.Activity;
        set => HallSession.Require().Activity = value;
    }

    /// <summary>
    /// Makes <paramref name="activity"/> the current one and places the bridge as a phone's scene
    /// would: a root object kept across scenes with <see cref="AndroidSDKManager"/> and
    /// <see cref="XcodeSDKManager"/>.
    /// </summary>
    public static SceneObject Install(EngineRuntime runtime, INativeActivity activity)
    {
        HallSession.For(runtime).Activity = activity;
        var bridge = new SceneObject(runtime, BridgeObjectName);
        bridge.KeepAcrossScenes();
        bridge.AddComponent<AndroidSDKManager>();
        bridge.AddComponent<XcodeSDKManager>();
        return bridge;
    }
}
