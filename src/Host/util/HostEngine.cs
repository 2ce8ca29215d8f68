using Engine;

namespace LuaFramework;

/// <summary>
/// The engine instance the host runs on. The host object names it when it is created; before that,
/// the instance created last on the calling thread serves.
/// </summary>
public static class HostEngine
{
    // Set by the host object; read from any thread (the engine log takes messages from any thread).
    static volatile EngineRuntime? _runtime;

    public static EngineRuntime Runtime => _runtime ?? EngineRuntime.Current ?? ThrowNoEngine();

    public static EngineRuntime? TryGet() => _runtime ?? EngineRuntime.Current;

    public static void Use(EngineRuntime runtime) => _runtime = runtime;

    static EngineRuntime ThrowNoEngine() =>
        throw new InvalidOperationException("the host needs an engine instance, and none was created on this thread");

    /// <summary>The folder of the application's own files: the development roots of the scripts lie under it.</summary>
    public static string ApplicationDataPath => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory).Replace('\\', '/');
}
