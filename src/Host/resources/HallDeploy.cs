namespace LuaFramework;

/// <summary>
/// What the start's release and extraction made of the hall. The version stamps record a start
/// as done only when this is whole: the hall list was there, every bundle it names loaded, and
/// one of them held the scripts (unless the scripts are read loose).
/// </summary>
sealed class HallDeploy
{
    public bool ListFound;
    bool _scriptsFound;
    string? _fault;

    // Loose scripts (no bundle mode) come from folders, not from the hall list.
    public bool Whole => ListFound && (_scriptsFound || !AppConst.LuaBundleMode) && _fault is null;

    public string Fault =>
        _fault ?? (!ListFound ? "no hall list " + AppConst.AssetsConfig + ".ablist" : "no script bundle in the hall list");

    /// <summary>A packaged file that the release could not copy.</summary>
    public void NotReleased(string name) => _fault ??= "the package lacks " + name;

    public void Loaded(string fileName)
    {
        if (fileName.Replace(AppConst.ExtName, "").EndsWith("lua", StringComparison.Ordinal))
            _scriptsFound = true;
    }

    /// <summary>A listed bundle that did not load; other listed names (videos) are not the hall's to miss.</summary>
    public void Missed(string fileName)
    {
        if (fileName.EndsWith(AppConst.ExtName, StringComparison.Ordinal))
            _fault ??= "bundle " + fileName + " did not load";
    }
}
