namespace Engine.Desktop;

/// <summary>An engine runtime drawing in a desktop window: the window is its graphics and input backend.</summary>
public sealed class DesktopEngine : IDisposable
{
    private DesktopEngine(EngineRuntime runtime, DesktopBackend backend)
    {
        Runtime = runtime;
        Backend = backend;
        runtime.AddPhaseHandler(FramePhase.Input, Sync);
    }

    public EngineRuntime Runtime { get; }

    public DesktopBackend Backend { get; }

    /// <summary>Opens the window and makes a runtime on it; <paramref name="options"/> may bring an audio backend, a clock and paths.</summary>
    public static DesktopEngine Open(DesktopWindowOptions? window = null, EngineOptions? options = null)
    {
        var backend = new DesktopBackend(window);
        try
        {
            var runtime = new EngineRuntime((options ?? new EngineOptions()) with { Graphics = backend, Input = backend });
            runtime.Screen.FullScreen = backend.FullScreen;
            return new DesktopEngine(runtime, backend);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Applies the screen model's full-screen flag, reports the window going to the background and
    /// coming back as the application pausing and resuming, and drawing failures through the engine's log.
    /// </summary>
    private void Sync()
    {
        if (Runtime.Screen.FullScreen != Backend.FullScreen) Backend.FullScreen = Runtime.Screen.FullScreen;
        var away = Backend.InBackground;
        if (away != Runtime.IsPaused) Runtime.SetApplicationPaused(away);
        if (Backend.Errors.Count == 0) return;
        foreach (var e in Backend.Errors) Runtime.Log.Error(e);
        Backend.Errors.Clear();
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
    }
}
