using Engine;

namespace App;

/// <summary>The desktop window the App draws in, with its graphics, input and sound backends.</summary>
public sealed class Window : IDisposable
{
    /// <summary>False while the App is built without a window backend.</summary>
    public static bool Available => false;

    public IGraphicsBackend? Graphics => null;
    public IInputBackend? Input => null;
    public IAudioBackend? Audio => null;

    public static Window Open() => throw new PlatformNotSupportedException("this build has no window backend");

    public void Attach(EngineRuntime engine) { }

    public void SaveScreenshot(string path) => throw new PlatformNotSupportedException("this build has no window backend");

    public void Dispose() { }
}
