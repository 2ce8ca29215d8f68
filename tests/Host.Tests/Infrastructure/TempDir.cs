namespace Host.Tests.Infrastructure;

/// <summary>A fresh directory under the system's temporary folder, removed on dispose; its path ends with "/".</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hallhost-" + Guid.NewGuid().ToString("N")) + "/";

    public TempDir() => Directory.CreateDirectory(Path);

    public string File(string name) => Path + name;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
