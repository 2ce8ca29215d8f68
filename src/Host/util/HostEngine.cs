using Engine;

namespace LuaFramework;

/// <summary>
/// The engine instance the host runs on: the current hall session's; where there is no session, the
/// instance created last in the calling flow of execution.
/// </summary>
public static class HostEngine
{
    public static EngineRuntime Runtime => TryGet() ?? ThrowNoEngine();

    public static EngineRuntime? TryGet() => HallSession.Current?.Runtime ?? EngineRuntime.Current;

    /// <summary>Makes <paramref name="runtime"/> the host's: the current session when it runs there, else a new session on it.</summary>
    public static HallSession Use(EngineRuntime runtime) => HallSession.For(runtime);

    static EngineRuntime ThrowNoEngine() =>
        throw new InvalidOperationException("the host needs an engine instance, and none was created on this thread");

    /// <summary>The folder of the application's own files: the development roots of the scripts lie under it.</summary>
    public static string ApplicationDataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/');
}
