namespace LuaFramework;

/// <summary>
/// The ".ablist" format: lines of a file name, "=" and a value. Names are relative to the
/// list's own directory; lists may come from downloads, so a name that could leave that
/// directory is refused instead of being read or written.
/// </summary>
public static class BundleList
{
    /// <summary>Parses a list; names keep the position of their first line and the value of their last.</summary>
    /// <param name="onUnsafeName">Told of every name refused because it has a directory part or is made of dots and blanks only (".", "..", ".. ").</param>
    public static OrderedDictionary<string, string> Parse(string content, Action<string>? onUnsafeName = null)
    {
        var map = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in content.Split('\n'))
        {
            var parts = line.Split('=');
            if (parts.Length != 2)
                continue;
            var name = parts[0];
            if (!IsPlainFileName(name))
            {
                onUnsafeName?.Invoke(name);
                continue;
            }
            map[name] = ValueOf(parts[1]);
        }
        return map;
    }

    /// <summary>True for a name that stays inside the directory it is joined to.</summary>
    // Only dots and blanks is refused too: some file systems drop trailing dots and blanks, so ".. " is "..".
    public static bool IsPlainFileName(string name) =>
        !(name.Length > 0 && name.AsSpan().TrimEnd(". ").IsEmpty)
        && name.IndexOfAny(['/', '\\', '\0']) < 0
        && !Path.IsPathRooted(name);

    static string ValueOf(string raw)
    {
        var value = raw.Trim();
        var pieces = value.Split(',');
        return pieces.Length == 2 ? pieces[0].Trim() : value;
    }
}
