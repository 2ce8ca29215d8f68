using System.Text;

namespace LuaFramework;

/// <summary>Writes a file whole or not at all: to a temporary file beside it, flushed to the disk, then a rename over it.</summary>
public static class FileWrite
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllTextWhole(string path, string text) => WriteAllBytesWhole(path, Utf8NoBom.GetBytes(text));

    /// <remarks>A failure (a full disk, say) removes the temporary file, so it keeps no space.</remarks>
    public static void WriteAllBytesWhole(string path, byte[] bytes) => Durable.WriteWhole(path, bytes);
}
