namespace LuaFramework;

/// <summary>What a check of a release found: the installed and the offered version and what applying it would download.</summary>
public sealed class HallUpdateCheck
{
    /// <summary>False when the release could not be read or is refused; <see cref="Reason"/> says why.</summary>
    public bool Ok { get; init; }
    public string Reason { get; init; } = "";
    public string CurrentVersion { get; init; } = ReleaseVersion.Package;
    /// <summary>The release's version; empty when it could not be read.</summary>
    public string NewVersion { get; init; } = "";
    /// <summary>True when the release is the installed version (nothing to apply).</summary>
    public bool UpToDate { get; init; }
    /// <summary>Bytes still to download (patches where the installed file allows, chunks kept from an interrupted try not counted).</summary>
    public long Bytes { get; init; }
    /// <summary>Files that would change or come new.</summary>
    public int Files { get; init; }
}

/// <summary>One step of a download: bytes kept so far and in all, and the file under way.</summary>
public sealed class HallUpdateProgress
{
    public long Done { get; init; }
    public long Total { get; init; }
    public string File { get; init; } = "";
}

/// <summary>How an apply ended.</summary>
public sealed class HallUpdateResult
{
    /// <summary>True when the data directory now holds the new version.</summary>
    public bool Ok { get; init; }
    /// <summary>Why it did not; empty on success.</summary>
    public string Reason { get; init; } = "";
    /// <summary>The version installed now (the new one on success, the old one otherwise).</summary>
    public string Version { get; init; } = ReleaseVersion.Package;
    /// <summary>Hall bundles that changed, names without extension: what <see cref="HallUpdater.ReloadBundles"/> reloads.</summary>
    public string[] Bundles { get; init; } = [];
    /// <summary>True when a hall script bundle changed: the new scripts run after a restart from Main.</summary>
    public bool ScriptsChanged { get; init; }
    /// <summary>Bytes downloaded by this apply.</summary>
    public long Downloaded { get; init; }
}
