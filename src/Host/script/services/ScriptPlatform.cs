using Engine;

namespace LuaFramework;

/// <summary>The application and its folders, for scripts: <c>Engine.Platform.userDataPath</c>.</summary>
public static class ScriptPlatform
{
    static Platform P => HostEngine.Runtime.Platform;

    public static string identifier => P.ApplicationId;
    public static string version => P.ApplicationVersion;
    /// <summary>The writable per-user folder of the application.</summary>
    public static string userDataPath => P.UserDataRoot;
    /// <summary>The read-only folder of the packaged files.</summary>
    public static string packagedAssetsPath => P.PackagedAssetsPath;
    public static PlatformKind platform => P.Kind;
    public static string platformName => P.PlatformName;

    /// <summary>Ends the application after the current frame, as a hall's exit button does.</summary>
    public static void Quit() => HostEngine.Runtime.Quit();
}
