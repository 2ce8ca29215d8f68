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
        // A chunk the loader named after its file (Scripting.ChunkNames): a loose path as it is, a bundle's path in its content folder.
        if (chunkName.StartsWith('@') || chunkName.Contains('/'))
        {
            var shown = chunkName.TrimStart('@');
            var slash = shown.IndexOf('/');
            var ext = session.Settings.ExtName;
            if (slash > ext.Length && shown[..slash].EndsWith(ext, StringComparison.Ordinal))
            {
                var bundle = shown[..(slash - ext.Length)];
                var inBundle = shown[(slash + 1)..];
                if (bundle == loader.hallScriptBundle)
                    return $"content/hall/{bundle}/{inBundle}";
                if (bundle == loader.moduleScriptBundle)
                    return $"content/modules/{session.Settings.ModuleName}/{bundle}/{inBundle}";
            }
            return shown;
        }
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
