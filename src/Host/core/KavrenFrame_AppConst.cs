namespace LuaFramework;

/// <summary>
/// Switches and names that steer resource deployment and script loading; scripts may change them.
/// The switches and roots are the current session's settings (<see cref="HallSettings"/>); where there
/// is no session yet, the defaults new sessions start from.
/// </summary>
// Not a static class: scripts may construct one, though all it holds is static.
public sealed class KavrenFrame_AppConst
{
    /// <summary>Release the packaged files on every start, whatever the stamps say.</summary>
    public static bool DebugMode { get => Settings.DebugMode; set => Settings.DebugMode = value; }
    /// <summary>Serve scripts from the script maps of the script bundles rather than from search paths.</summary>
    public static bool LuaBundleMode { get => Settings.LuaBundleMode; set => Settings.LuaBundleMode = value; }
    /// <summary>Development mode: no release, no extraction, no bundle registry; scripts start at once.</summary>
    public static bool UseResourcesLoad { get => Settings.UseResourcesLoad; set => Settings.UseResourcesLoad = value; }
    public static int GameFrameRate { get => Settings.GameFrameRate; set => Settings.GameFrameRate = value; }
    /// <summary>Extension of every bundle file; removed from bundle names when they are registered.</summary>
    public static string ExtName { get => Settings.ExtName; set => Settings.ExtName = value; }
    /// <summary>Base name of the bundle lists: hall "Manifeast.ablist", module CODE + "Manifeast.ablist".</summary>
    public static string AssetsConfig { get => Settings.AssetsConfig; set => Settings.AssetsConfig = value; }
    public static string FrameworkRoot { get => Settings.FrameworkRoot; set => Settings.FrameworkRoot = value; }
    public static string ClientLuaRoot { get => Settings.ClientLuaRoot; set => Settings.ClientLuaRoot = value; }
    /// <summary>Development root of the current module; a script whose path contains it is a module script.</summary>
    public static string GamePath { get => Settings.GamePath; set => Settings.GamePath = value; }

    /// <summary>Recomputes <see cref="GamePath"/> from the current module code.</summary>
    public static void Reset() => Settings.Reset();

    static HallSettings Settings => HallSession.Current?.Settings ?? HallSettings.Defaults;
}
