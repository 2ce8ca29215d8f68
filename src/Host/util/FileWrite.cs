using System.Text;

namespace LuaFramework;

/// <summary>Writes a file whole or not at all: to a temporary file beside it, then a rename over it.</summary>
public static class FileWrite
{
    static readonly UTF8Encoding Utf8NoBom = new(false);

    public static void WriteAllTextWhole(string path, string text) => WriteAllBytesWhole(path, Utf8NoBom.GetBytes(text));

    public static void WriteAllBytesWhole(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
