namespace LuaFramework.Profiling;

/// <summary>Where a script's chunk came from, as a path in the content folder: what profiles show for its functions.</summary>
public static class ScriptSources
{
    /// <summary>
    /// The content path of the module a chunk is named after: a loose file found by the loader (relative
    /// to the working folder when it lies under it), or the file in the script bundle's content folder
    /// (names in bundles are in lower case). Any other chunk keeps its name.
    /// </summary>
    public static string ContentPathOf(HallSession session, string chunkName)
    {
        var loader = session.Loader;
        if (chunkName.Contains('/') || chunkName.Contains('\\'))
            return chunkName;
        var file = Scripting.LuaState.ModuleFileName(chunkName);
        if (!loader.beZip)
        {
            var full = loader.searchPaths.Find(file);
            if (full.Length == 0) return chunkName;
            var relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
            return (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? full : relative).Replace('\\', '/');
        }
        if (loader.zipMap.ContainsKey(file) && loader.hallScriptBundle is { } hall)
            return $"content/hall/{hall}/{file}";
        if (loader.moduleZipMap.ContainsKey(file) && loader.moduleScriptBundle is { } module)
            return $"content/modules/{session.Settings.ModuleName}/{module}/{file}";
        return chunkName;
    }
}
