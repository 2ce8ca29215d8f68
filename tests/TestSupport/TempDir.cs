namespace TestSupport;

/// <summary>A fresh directory under the system's temporary folder, removed on dispose; its path ends with "/".</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hallhost-tests-" + Guid.NewGuid().ToString("N")) + "/";

    public TempDir() => Directory.CreateDirectory(Path);

    /// <summary>The full path of <paramref name="relative"/> inside this directory.</summary>
    public string File(string relative) => Path + relative;

    /// <summary>As <see cref="File"/>, with the folder that holds it made, so that it can be written at once.</summary>
    public string Prepare(string relative)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
