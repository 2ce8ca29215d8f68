namespace Scripting.Debugging;

/// <summary>One breakpoint as the client set it, and where it is bound.</summary>
internal sealed class Breakpoint
{
    public required int Id { get; init; }
    public required int Line { get; init; }
    public string? Condition { get; init; }
    public HitCondition? Hits { get; init; }
    public string? LogMessage { get; init; }
    /// <summary>The line the hook stops at: the line asked for, or the next line with code.</summary>
    public int BoundLine { get; set; }
    public bool Verified { get; set; }
    /// <summary>Its hit condition is not a count: it never stops.</summary>
    public bool Unparsable { get; init; }
    /// <summary>The file, as last compiled, has no code at or after its line.</summary>
    public bool NoCode { get; set; }
    public bool Rejected => Unparsable || NoCode;
    public string? Message { get; set; }
    /// <summary>Times the line was reached with the condition true.</summary>
    public int HitCount { get; set; }
}

/// <summary>
/// A breakpoint's hit condition: "N" or "&gt;=N" (from the N-th hit on), "&gt;N", "==N", "&lt;N", "&lt;=N", "%N" (every N-th).
/// </summary>
internal sealed record HitCondition(string Op, int Count)
{
    public static HitCondition? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        string op = ">=";
        foreach (var candidate in new[] { ">=", "<=", "==", ">", "<", "%", "=" })
        {
            if (!t.StartsWith(candidate, StringComparison.Ordinal)) continue;
            op = candidate == "=" ? "==" : candidate;
            t = t[candidate.Length..].Trim();
            break;
        }
        if (!int.TryParse(t, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) || (op == "%" && n == 0))
        {
            problem = $"hit condition \"{text}\" is not a count (N, >=N, >N, ==N, <N, <=N or %N)";
            return null;
        }
        return new HitCondition(op, n);
    }

    public bool Holds(int hits) => Op switch
    {
        ">=" => hits >= Count,
        ">" => hits > Count,
        "==" => hits == Count,
        "<" => hits < Count,
        "<=" => hits <= Count,
        _ => hits % Count == 0,
    };
}

/// <summary>The breakpoints of one file, by the file's path as the client gave it.</summary>
internal sealed class FileBreakpoints(string path)
{
    public string Path { get; } = path;
    public string Key { get; } = SourceMap.Normalize(path);
    public List<Breakpoint> Items { get; } = [];
}

/// <summary>
/// Maps the VM's chunk names to files and back. A chunk required as "lobby.Lobby" comes from some
/// folder's "lobby/lobby.lua" (any case): a file matches a chunk when its path ends with that relative
/// path, so breakpoints bind without knowing where the host reads its scripts from, packed or loose.
/// </summary>
internal sealed class SourceMap
{
    // Chunk name to the file it maps to (null: none found), while the roots and breakpoint files stay.
    readonly Dictionary<string, string?> _files = new(StringComparer.Ordinal);
    // Every script file under the roots, by normalized path; listed at the first lookup.
    List<(string Key, string Path)>? _rootFiles;
    readonly List<string> _roots = [];

    public static string Normalize(string path) => path.Replace('\\', '/').ToLowerInvariant();

    /// <summary>The path below a script folder that a chunk comes from ("lobby/lobby.lua"); null for host chunks.</summary>
    public static string? RelativeOf(string chunk)
    {
        if (chunk.Length == 0 || chunk[0] == '=') return null;
        if (chunk[0] == '@') return Normalize(chunk[1..]).TrimStart('.', '/');
        if (chunk.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) return Normalize(chunk).TrimStart('.', '/');
        // A module name: no spaces or line breaks (code passed as its own chunk name has them).
        if (chunk.AsSpan().IndexOfAny(" \n\t()") >= 0) return null;
        return LuaState.ModuleFileName(chunk);
    }

    static bool EndsWithPath(string key, string relative) =>
        key == relative || (key.EndsWith(relative, StringComparison.Ordinal) && key[key.Length - relative.Length - 1] == '/');

    public static bool Matches(FileBreakpoints file, string chunk) =>
        RelativeOf(chunk) is { } relative && EndsWithPath(file.Key, relative);

    /// <summary>Folders searched for the files of chunks (a content folder, say).</summary>
    public void SetRoots(IEnumerable<string> roots)
    {
        _roots.Clear();
        _roots.AddRange(roots.Where(Directory.Exists).Select(System.IO.Path.GetFullPath).Distinct());
        _rootFiles = null;
        _files.Clear();
    }

    public void Forget() => _files.Clear();

    /// <summary>The file a chunk comes from: a breakpoint file that matches it, else a file under the roots; null when none.</summary>
    public string? FileOf(string chunk, IEnumerable<FileBreakpoints> breakpointFiles)
    {
        if (_files.TryGetValue(chunk, out var known)) return known;
        string? found = null;
        if (RelativeOf(chunk) is { } relative)
        {
            found = breakpointFiles.FirstOrDefault(f => EndsWithPath(f.Key, relative))?.Path;
            if (found is null && chunk[0] == '@' && System.IO.Path.IsPathRooted(chunk[1..]) && File.Exists(chunk[1..]))
                found = chunk[1..];
            if (found is null)
            {
                _rootFiles ??= ListRootFiles();
                found = _rootFiles.FirstOrDefault(f => EndsWithPath(f.Key, relative)).Path;
            }
        }
        _files[chunk] = found;
        return found;
    }

    List<(string, string)> ListRootFiles()
    {
        var list = new List<(string, string)>();
        foreach (var root in _roots)
        {
            try
            {
                foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
                    list.Add((Normalize(file), file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return list;
    }
}
