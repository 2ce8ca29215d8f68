namespace LuaFramework;

public static partial class Util
{
    /// <summary>Calls the script function <paramref name="module"/>.<paramref name="func"/>; null without a script host or function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager.inst?.lua is null ? null : LuaManager.inst.CallFunction(module + "." + func, args);
}
