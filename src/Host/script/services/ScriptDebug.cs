namespace LuaFramework;

/// <summary>The engine's log, for scripts: <c>Engine.Debug.Log("text")</c>; every line also goes to the log file.</summary>
public static class ScriptDebug
{
    static Engine.EngineLog L => HostEngine.Runtime.Log;

    public static void Log(string message) => L.Log(message);
    public static void LogWarning(string message) => L.Warning(message);
    public static void LogError(string message) => L.Error(message);
}
