namespace LuaFramework;

/// <summary>
/// File and directory helpers and the enciphered text files. Paths are used as given; texts are
/// written as UTF-8 without a byte-order mark, and every write replaces its file whole or not at all.
/// </summary>
public static partial class Util
{
    public static bool HasFile(string path) => File.Exists(path);

    /// <summary>The whole text (UTF-8, or what a byte-order mark names); the empty text when there is no file.</summary>
    public static string ReadFile(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>All bytes of the file; null when there is none.</summary>
    public static byte[]? ReadBytes(string path) => File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>Creates the file's directory, then replaces the file with <paramref name="content"/>.</summary>
    public static void WriteFile(string path, string content)
    {
        CreateDirectory(path);
        FileWrite.WriteAllTextWhole(path, content);
    }

    /// <summary>Creates the file's directory, then replaces the file with <paramref name="content"/>.</summary>
    public static void WriteBytes(string path, byte[] content)
    {
        CreateDirectory(path);
        FileWrite.WriteAllBytesWhole(path, content);
    }

    /// <summary>Replaces the file with the lines, each followed by the platform's line end; creates no directory.</summary>
    public static void WriteAllLines(string path, string[] lines) =>
        FileWrite.WriteAllTextWhole(path, string.Concat(lines.Select(line => line + Environment.NewLine)));

    /// <summary>Creates everything before the last "/" of <paramref name="path"/>: a path ending in "/" is that directory, a file path its directory.</summary>
    public static void CreateDirectory(string path)
    {
        var end = path.LastIndexOf('/');
        if (end > 0 && !Directory.Exists(path[..end]))
            Directory.CreateDirectory(path[..end]);
    }

    public static void DeleteDirectory(string path)
    {
        if (Directory.Exists(path))
            Directory.Delete(path, recursive: true);
    }

    public static void DeleteFile(string path)
    {
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Leaves an empty directory at <paramref name="path"/>, deleting what was there.</summary>
    public static void ClearDirectory(string path)
    {
        if (!path.EndsWith('/'))
            path += "/";
        DeleteDirectory(path);
        Directory.CreateDirectory(path);
    }

    /// <summary>
    /// Deletes the files of the directory that the wildcard <paramref name="pattern"/> lists, in every
    /// subdirectory too with <paramref name="recursion"/>; a missing directory is created empty.
    /// </summary>
    public static void DeleteSomeKindFiles(string dirPath, string pattern, bool recursion = false) =>
        DeleteFilesWhere(dirPath, recursion, dir => Directory.GetFiles(dir, pattern));

    /// <summary>As <see cref="DeleteSomeKindFiles"/>, for the files whose full path ends with <paramref name="endStr"/> (case-sensitive).</summary>
    public static void DeleteFilesEndsWith(string dirPath, string endStr, bool recursion = false) =>
        DeleteFilesWhere(dirPath, recursion, dir => Directory.GetFiles(dir).Where(f => f.EndsWith(endStr, StringComparison.Ordinal)));

    static void DeleteFilesWhere(string dirPath, bool recursion, Func<string, IEnumerable<string>> matches)
    {
        if (!Directory.Exists(dirPath))
        {
            ClearDirectory(dirPath);
            return;
        }
        foreach (var file in matches(dirPath))
            File.Delete(file);
        if (recursion)
            foreach (var sub in Directory.GetDirectories(dirPath))
                DeleteFilesWhere(sub, true, matches);
    }

    /// <summary>Deletes the file; on the Windows player it is first renamed to PATH.del, which frees its name even while it is held open.</summary>
    public static void RemoveFile(string path)
    {
        if (GetPlatform() == "WIN32" && File.Exists(path))
        {
            var moved = path + ".del";
            File.Move(path, moved, overwrite: true);
            File.Delete(moved);
        }
        if (File.Exists(path))
            File.Delete(path);
    }

    /// <summary>Moves the file over <paramref name="newpath"/>; true also when there is nothing to move, false on any failure.</summary>
    public static bool RenameFile(string path, string newpath)
    {
        try
        {
            // Removing the target first would delete the only copy when both name the same file.
            if (!File.Exists(path) || Path.GetFullPath(path) == Path.GetFullPath(newpath))
                return true;
            RemoveFile(newpath);
            File.Move(path, newpath);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Full paths of the files whose names match the wildcard, in the order the system lists them.</summary>
    public static string[] GetDirFiles(string dirPath, string format, bool allDir = false) =>
        Directory.GetFiles(dirPath, format, allDir ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);

    /// <summary>The deciphered text of an enciphered file; the empty text when it is missing or unreadable.</summary>
    public static string LoadFileByXXTea(string path) => KavrenFrame_XXTeaFile.LoadFileByXXTea(path);

    /// <summary>Writes the text enciphered, replacing the file whole.</summary>
    public static void SaveFileByXXTea(string path, string content) => KavrenFrame_XXTeaFile.SaveFileByXXTea(path, content);
}
