namespace Engine.Desktop.Tests.Infrastructure;

/// <summary>raylib's window is one per process: every test that opens one runs in this collection, one after another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window";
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
