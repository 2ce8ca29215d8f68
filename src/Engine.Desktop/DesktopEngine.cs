namespace Engine.Desktop;

/// <summary>An engine runtime drawing in a desktop window: the window is its graphics and input backend.</summary>
public sealed class DesktopEngine : IDisposable
{
    // Set when this engine opened the window itself and so closes it.
    private readonly DesktopWindow? _ownWindow;

    private DesktopEngine(EngineRuntime runtime, DesktopBackend backend, DesktopWindow window, DesktopWindow? ownWindow)
    {
        Runtime = runtime;
        Backend = backend;
        Window = window;
        _ownWindow = ownWindow;
        backend.Log = runtime.Log;
        _orientation = runtime.Screen.Orientation;
        runtime.AddPhaseHandler(FramePhase.Input, Sync);
    }

    // The orientation the window's shape was last fitted to.
    private ScreenOrientation _orientation;

    public EngineRuntime Runtime { get; }

    public DesktopBackend Backend { get; }

    public DesktopWindow Window { get; }

    /// <summary>
    /// Opens a window of its own, closed with this engine, and makes a runtime on it; <paramref name="options"/>
    /// may bring an audio backend, a clock and paths. For one window over several engines, open a
    /// <see cref="DesktopWindow"/> and use the other overload.
    /// </summary>
    public static DesktopEngine Open(DesktopWindowOptions? window = null, EngineOptions? options = null)
    {
        var own = DesktopWindow.Open(window);
        try
        {
            return Open(own, options, window, ownsWindow: true);
        }
        catch
        {
            own.Dispose();
            throw;
        }
    }

    /// <summary>Makes a runtime drawing in <paramref name="window"/>, set up as <paramref name="settings"/> ask; the window stays open after this engine.</summary>
    public static DesktopEngine Open(DesktopWindow window, EngineOptions? options = null, DesktopWindowOptions? settings = null) =>
        Open(window, options, settings, ownsWindow: false);

    private static DesktopEngine Open(DesktopWindow window, EngineOptions? options, DesktopWindowOptions? settings, bool ownsWindow)
    {
        var backend = new DesktopBackend(window, settings);
        try
        {
            var runtime = new EngineRuntime((options ?? new EngineOptions()) with
            {
                Graphics = backend,
                Input = backend,
                GlyphRasterizer = options?.GlyphRasterizer ?? backend.GlyphRasterizer,
            });
            runtime.Screen.FullScreen = backend.FullScreen;
            return new DesktopEngine(runtime, backend, window, ownsWindow ? window : null);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Applies the screen model's full-screen flag and orientation, reports the window going to the
    /// background and coming back as the application pausing and resuming.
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
        _ownWindow?.Dispose();
    }
}
