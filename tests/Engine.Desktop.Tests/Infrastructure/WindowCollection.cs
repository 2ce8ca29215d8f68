namespace Engine.Desktop.Tests.Infrastructure;

/// <summary>raylib's window is one per process: every test that draws runs in this collection, one after another, in its one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<TestWindow>
{
    public const string Name = "window";
}

/// <summary>
/// The window the tests of the collection draw in, opened by the first that asks and closed after the
/// last: raylib does not survive closing its window and opening another in one process.
/// </summary>
public sealed class TestWindow : IDisposable
{
    private DesktopWindow? _window;

    public DesktopWindow Window => _window ??= DesktopWindow.Open();

    public void Dispose() => _window?.Dispose();
}

/// <summary>Where window tests keep their screenshots: the test output folder's "screenshots".</summary>
public static class Artifacts
{
    public static string Folder
    {
        get
        {
            string dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Why a window cannot open here, or null when one can.</summary>
    public static string? NoDisplayReason() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display (DISPLAY is not set): run the window tests under xvfb-run, as ./test.sh does"
            : null;
}
