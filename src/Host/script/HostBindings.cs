using Scripting;

namespace LuaFramework;

/// <summary>The binding registry: what the host gives the scripts when the VM is created.</summary>
public static class HostBindings
{
    /// <summary>Modules the registry fills; they exist even where a class of theirs is not exported.</summary>
    public static readonly string[] Modules = ["Engine", "System", "LuaFramework", "Tweens", "IO"];

    public static void Register(LuaState lua)
    {
        foreach (var module in Modules)
            lua.DoString($"{module} = {module} or {{}}", "=modules");
        HostExports.Register(lua);
        UtilScriptEntries.Register(lua);
    }
}
