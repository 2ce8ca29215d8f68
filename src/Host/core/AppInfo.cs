/// <summary>Identity of the build: versions, package identifier, channel and game modules.</summary>
// Not a static class: scripts may construct one, though all it holds is static.
public sealed class AppInfo
{
    public const string version = "3";
    public const string buildVersion = "1.3.0712";
    public const string buildAndroidVersionCode = "130712";
    public const string buildiOSVersionCode = "130712";
    /// <summary>Prefix of the host's own exported class names; scripts see those classes without it.</summary>
    public const string MixPrefix = "KavrenFrame_";
    public const string buildMenuName = "DUMA";

    public static string Identifier = "com.ryt.dusker";
    public static string ChannelId = "QDMVRK";
    public static string MarketId = "QDMVRK";
    public static string centerName = "NovaLobby";
    /// <summary>Code of the current game module; replaced by every module load. The current session's (see <see cref="LuaFramework.HallSettings.ModuleName"/>).</summary>
    public static string moduleName
    {
        get => (LuaFramework.HallSession.Current?.Settings ?? LuaFramework.HallSettings.Defaults).ModuleName;
        set => (LuaFramework.HallSession.Current?.Settings ?? LuaFramework.HallSettings.Defaults).ModuleName = value;
    }
    /// <summary>
    /// The modules released from a package that carries no list of its own ("InPackGameName.txt"), in
    /// release order; the default module is the last. The session's setting starts from it.
    /// </summary>
    public static string[] InPackGameName =
        ["KPA", "Lumora", "Virel", "Quorra", "MXRQ", "VTNH", "JWE", "PXO", "ZKU", "BQE", "NWF", "HOLTA", "DUMA"];
}
