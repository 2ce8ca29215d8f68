/*
 * Gives a test its own folder tree, whose File method turns a relative path into a full one that
 * can be written to at once.
 */
namespace Packer.Tests;

/// <summary>A fresh directory under the system's temporary folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "packer-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>
    /// Creates the parent folders but not the path itself, so a caller needing an empty folder must
    /// create it.
    /// </summary>
    public string File(string relative)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    public void Dispose()
    {
        // A failed cleanup, such as a file still in use, must not fail a test that has passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
