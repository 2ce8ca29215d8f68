namespace Scripting;

/// <summary>
/// Reads the bytes of a script for <c>require</c> and the file-running functions. <paramref name="fileName"/>
/// is a relative, "/"-separated, lower-case name ending in ".lua" (or the name given to <c>dofile</c>);
/// <paramref name="isModule"/> tells whether the script came from the current game module. Null when absent.
/// </summary>
public delegate byte[]? ScriptReader(string fileName, out bool isModule);

/// <summary>Runs after a required script compiled and before it runs; <paramref name="name"/> is the name as required.</summary>
public delegate void ScriptCompiled(string name, bool isModule);

/// <summary>The directories searched for loose script files, in order.</summary>
public sealed class LuaSearchPaths
{
    // Full directory paths, no duplicates, in search order.
    private readonly List<string> _paths = new();

    public IReadOnlyList<string> Paths => _paths;

    /// <summary>Appends a directory; it must be a full path of an existing directory.</summary>
    public void Add(string fullPath)
    {
        if (!Path.IsPathRooted(fullPath)) throw new LuaException(fullPath + " is not a full path");
        if (!Directory.Exists(fullPath)) throw new LuaException("Lua config path not exists: " + fullPath);
        var normal = Normalize(fullPath);
        if (!_paths.Contains(normal)) _paths.Add(normal);
    }

    public void Remove(string fullPath) => _paths.Remove(Normalize(fullPath));

    /// <summary>
    /// Full path of the first file of this relative name in the directories, or the empty text. Names
    /// arrive lower-cased from <c>require</c>, so where the file system tells case apart a directory
    /// that holds the file only under other case ("lobby/Lobby.lua") still serves it.
    /// </summary>
    public string Find(string relativeName)
    {
        foreach (var dir in _paths)
        {
            var candidate = Path.Combine(dir, relativeName);
            if (File.Exists(candidate)) return candidate;
        }
        foreach (var dir in _paths)
        {
            if (FindIgnoringCase(dir, relativeName) is { } found) return found;
        }
        return string.Empty;
    }

    private static string? FindIgnoringCase(string dir, string relativeName)
    {
        var current = dir;
        var parts = relativeName.Split('/', '\\');
        for (var i = 0; i < parts.Length; i++)
        {
            var last = i == parts.Length - 1;
            var entries = last ? Directory.EnumerateFiles(current) : Directory.EnumerateDirectories(current);
            var match = entries.FirstOrDefault(e => string.Equals(Path.GetFileName(e), parts[i], StringComparison.OrdinalIgnoreCase));
            if (match is null) return null;
            current = match;
        }
        return current;
    }

    private static string Normalize(string path) => Path.TrimEndingDirectorySeparator(path.Replace('\\', '/'));
}
