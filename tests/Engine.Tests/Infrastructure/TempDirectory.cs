/*
 * Gives a test its own directory, with a GUID in the name so that runs side by side do not
 * collide.
 */
namespace Engine.Tests.Infrastructure;

/// <summary>A fresh directory under the system's temporary folder, removed on dispose.</summary>
public sealed class TempDirectory : IDisposable
{
    /// <summary>
    /// Path is assigned inside the argument, so the property is set before the directory is
    /// created.
    /// </summary>
    public TempDirectory() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N")));

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A locked or protected file must not fail a test, so the directory may stay behind.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
