using System.Text;
using System.Text.RegularExpressions;

namespace Scripting;

/// <summary>
/// The names scripts' chunks compile under, which error texts, tracebacks and the log show, and the
/// way back from a chunk name to its file. A loose script's chunk is "@" and its path (relative to the
/// host's source folder, or the working folder, when it lies below it: "@content/hall/halllua/lobby/Lobby.lua"); a packaged script's
/// is "@" and its bundle and path ("@halllua.abdata/lobby/lobby.lua"). The runtime's and the host's own
/// chunks are "=" and a word; their frames fold into one "[host]" line of a traceback.
/// </summary>
public static partial class ChunkNames
{
    /// <summary>The chunk names of the runtime's and the host's own code, as Lua shows them ("=binding" shows as "binding").</summary>
    public static readonly IReadOnlySet<string> HostChunks = new HashSet<string>(StringComparer.Ordinal)
    {
        "binding", "base", "host", "loader", "modules", "system modules", "print", "reload", "LuaWrapCompatible", "debugger",
    };

    /// <summary>The chunk name of a loose script file.</summary>
    public static string ForFile(string fullPath, string? workingDir = null)
    {
        var full = Path.GetFullPath(fullPath);
        var relative = Path.GetRelativePath(workingDir ?? Environment.CurrentDirectory, full);
        var shown = relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative;
        return "@" + shown.Replace('\\', '/');
    }

    /// <summary>The chunk name of a script read from a bundle.</summary>
    public static string ForBundle(string bundleFile, string path) => "@" + bundleFile + "/" + path;

    /// <summary>The file a loose script's chunk was read from; null for a packaged script, host code or a string.</summary>
    public static string? FileOf(string chunkName, string? workingDir = null)
    {
        if (chunkName.Length < 2 || chunkName[0] != '@')
            return null;
        var file = Path.GetFullPath(chunkName[1..], workingDir ?? Environment.CurrentDirectory);
        return File.Exists(file) ? file : null;
    }

    /// <summary>
    /// Folds each run of traceback lines that lie in host code (its chunks, C functions without a name,
    /// tail calls) into one "[host]" line, which keeps the name of the host function the scripts called
    /// ("[host]: in function 'CallBack'"); other lines stay as they are.
    /// </summary>
    public static string FoldHostFrames(string text)
    {
        if (!text.Contains('\t'))
            return text;
        var s = new StringBuilder(text.Length);
        string? run = null;
        foreach (var line in text.Split('\n'))
        {
            if (IsHostFrame(line))
            {
                // The frame nearest the scripts names what they called: the last named one of the run.
                var named = NamedFunction().Match(line);
                run = named.Success ? "\t[host]: in function '" + named.Groups[1].Value + "'" : run ?? "\t[host]";
                continue;
            }
            if (run is not null)
                s.Append(run).Append('\n');
            run = null;
            s.Append(line).Append('\n');
        }
        if (run is not null)
            s.Append(run).Append('\n');
        return s.ToString(0, s.Length - 1);
    }

    static bool IsHostFrame(string line)
    {
        if (line.Length == 0 || line[0] != '\t')
            return false;
        var frame = line.AsSpan(1).Trim();
        if (frame is "[C]: in ?" or "(tail call): ?" or "[C]: ?" || frame.StartsWith("[host]"))
            return true;
        var match = FrameSource().Match(line);
        return match.Success && HostChunks.Contains(match.Groups[1].Value);
    }

    [GeneratedRegex(@"in function '([^']+)'")]
    private static partial Regex NamedFunction();

    // "\tbinding:12: in function 'x'" — the chunk shown before the line number.
    [GeneratedRegex(@"^\t([^:\t]+):\d+:")]
    private static partial Regex FrameSource();
}
