using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// raylib's window, which is one per process. Whoever opens it holds it (the App for its run, a test
/// run for all its window tests) and lends it to one <see cref="DesktopBackend"/> at a time; a later
/// backend takes it over with its own title, size and flags. Disposing it closes the window. raylib does
/// not survive closing its window and opening another in the same process (the second start can run GL
/// code unloaded with the first), so a process that draws several times keeps one window open throughout.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static int s_open;   // 1 while a window of this process is open

    private bool _lent;        // a backend draws in it now
    private bool _adopted;     // a backend has drawn in it before: the next one applies its own options
    private bool _disposed;

    private DesktopWindow(DesktopWindowOptions options) => Options = options;

    /// <summary>The options the window was opened with, or those of the backend that took it over last.</summary>
    public DesktopWindowOptions Options { get; private set; }

    /// <summary>Opens the window; <see cref="DisplayUnavailableException"/> where none can be opened, <see cref="InvalidOperationException"/> for a second one.</summary>
    public static DesktopWindow Open(DesktopWindowOptions? options = null)
    {
        options ??= new DesktopWindowOptions();
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new DisplayUnavailableException("no display to open a window on: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run for a virtual screen)");
        if (Interlocked.CompareExchange(ref s_open, 1, 0) != 0)
            throw new InvalidOperationException("a window is already open in this process");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        if (!Raylib.IsWindowReady())
        {
            Interlocked.Exchange(ref s_open, 0);
            throw new DisplayUnavailableException("the system refused to open a window (no usable display or GL driver)");
        }
        // Escape is the back key of the program, not a way out of it.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        return new DesktopWindow(options);
    }

    // A backend takes the window; one at a time.
    internal void Lend(DesktopWindowOptions? options)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_lent) throw new InvalidOperationException("the window already has a backend drawing in it");
        if (options is not null && (_adopted || options != Options)) Apply(options);
        _lent = _adopted = true;
    }

    internal void Return() => _lent = false;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseWindow();
        Interlocked.Exchange(ref s_open, 0);
    }

    // Sets up the window as a later backend asks.
    private void Apply(DesktopWindowOptions options)
    {
        Options = options;
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (options.Resizable) Raylib.SetWindowState(ConfigFlags.ResizableWindow);
        else Raylib.ClearWindowState(ConfigFlags.ResizableWindow);
        if (options.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetWindowTitle(options.Title);
        Raylib.SetWindowSize(Math.Max(1, options.Width), Math.Max(1, options.Height));
        // Let the window system carry out the resize before the first frame is laid out.
        for (int i = 0; i < 3 && (Raylib.GetScreenWidth() != options.Width || Raylib.GetScreenHeight() != options.Height); i++)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
        }
    }
}
