using Engine.UI;

namespace LuaFramework;

/// <summary>
/// Notices of a development run's reloads, for scripts that rebuild what they show from a reloaded
/// file: <see cref="BundleReloaded"/> gets the bundle's name once its new assets are registered,
/// <see cref="ScriptReloaded"/> the script's path below its script folder ("lobby/Lobby.lua") once
/// its modules ran again. They are the current session's; a restart of the scripts empties them.
/// </summary>
public static class ContentReloads
{
    /// <summary>Fired with the name of a bundle whose assets were rebuilt and put in place of the old ones.</summary>
    public static Signal<string> BundleReloaded => HallSession.Require().Reloads.Bundle;

    /// <summary>Fired with the path of a script whose modules were required again.</summary>
    public static Signal<string> ScriptReloaded => HallSession.Require().Reloads.Script;

    /// <summary>Tells the scripts a bundle was reloaded; the first listener's failure is thrown once every listener ran.</summary>
    public static void NotifyBundle(string name) => HallSession.Current?.Reloads.Bundle.Invoke(name);

    /// <summary>Tells the scripts a script was reloaded; the first listener's failure is thrown once every listener ran.</summary>
    public static void NotifyScript(string path) => HallSession.Current?.Reloads.Script.Invoke(path);
}

/// <summary>A session's reload notices (see <see cref="ContentReloads"/>).</summary>
internal sealed class ReloadSignals
{
    public readonly Signal<string> Bundle = new();
    public readonly Signal<string> Script = new();
}
