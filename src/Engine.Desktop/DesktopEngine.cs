namespace Engine.Desktop;

/// <summary>An engine runtime drawing in a desktop window: the window is its graphics and input backend.</summary>
public sealed class DesktopEngine : IDisposable
{
    private DesktopEngine(EngineRuntime runtime, DesktopBackend backend)
    {
        Runtime = runtime;
        Backend = backend;
        _orientation = runtime.Screen.Orientation;
        runtime.AddPhaseHandler(FramePhase.Input, Sync);
    }

    // The orientation the window's shape was last fitted to.
    private ScreenOrientation _orientation;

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
    /// Applies the screen model's full-screen flag and orientation, reports the window going to the
    /// background and coming back as the application pausing and resuming, and drawing failures
    /// through the engine's log.
    /// </summary>
    private void Sync()
    {
        if (Runtime.Screen.FullScreen != Backend.FullScreen) Backend.FullScreen = Runtime.Screen.FullScreen;
        if (Runtime.Screen.Orientation != _orientation)
        {
            _orientation = Runtime.Screen.Orientation;
            FitOrientation(_orientation);
        }
        var away = Backend.InBackground;
        if (away != Runtime.IsPaused) Runtime.SetApplicationPaused(away);
        if (Backend.Errors.Count == 0) return;
        foreach (var e in Backend.Errors) Runtime.Log.Error(e);
        Backend.Errors.Clear();
    }

    /// <summary>
    /// The desktop's rotation: a window turned to a portrait orientation swaps its width and height
    /// when it is wider than high, and back for a landscape one. Auto-rotation and full screen keep the shape.
    /// </summary>
    private void FitOrientation(ScreenOrientation orientation)
    {
        if (Backend.FullScreen) return;
        bool portrait = orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        int width = Backend.ScreenWidth, height = Backend.ScreenHeight;
        if ((portrait && width > height) || (landscape && height > width)) Backend.SetWindowSize(height, width);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Backend.Dispose();
    }
}
