namespace LuaFramework;

/// <summary>Switches and names that steer resource deployment and script loading; scripts may change them.</summary>
// Not a static class: scripts may construct one, though all it holds is static.
public sealed class KavrenFrame_AppConst
{
    /// <summary>Release the packaged files on every start, whatever the stamps say.</summary>
    public static bool DebugMode = false;
    /// <summary>Serve scripts from the script maps of the script bundles rather than from search paths.</summary>
    public static bool LuaBundleMode = true;
    /// <summary>Development mode: no release, no extraction, no bundle registry; scripts start at once.</summary>
    public static bool UseResourcesLoad = false;
    public static int GameFrameRate = 30;
    /// <summary>Extension of every bundle file; removed from bundle names when they are registered.</summary>
    public static string ExtName = ".abdata";
    /// <summary>Base name of the bundle lists: hall "Manifeast.ablist", module CODE + "Manifeast.ablist".</summary>
    public static string AssetsConfig = "Manifeast";
    public static string FrameworkRoot = HostEngine.ApplicationDataPath + "/LuaFramework";
    public static string ClientLuaRoot = HostEngine.ApplicationDataPath + "/_Hall/HallLua";
    /// <summary>Development root of the current module; a script whose path contains it is a module script.</summary>
    public static string GamePath = GamePathOf(AppInfo.moduleName);

    /// <summary>Recomputes <see cref="GamePath"/> from the current module code.</summary>
    public static void Reset() => GamePath = GamePathOf(AppInfo.moduleName);

    static string GamePathOf(string module) =>
        DevelopmentRoots.GamePathOf?.Invoke(module) ?? HostEngine.ApplicationDataPath + "/_Game/" + module;
}
