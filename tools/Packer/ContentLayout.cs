namespace Packer;

/// <summary>One bundle folder of a content folder: its bundle name (the folder name in lower case) and where it lies.</summary>
public sealed record ContentBundle(string Name, string Dir)
{
    /// <summary>A bundle whose name ends in "lua" holds scripts.</summary>
    public bool IsScripts => Name.EndsWith("lua", StringComparison.Ordinal);
}

/// <summary>A module folder: its code (the folder name, case kept) and its bundles.</summary>
public sealed record ContentModule(string Code, string Dir, IReadOnlyList<ContentBundle> Bundles);

/// <summary>
/// What a content folder holds: "hall/BUNDLE/..." for the hall, "modules/CODE/BUNDLE/..." for each
/// module, an optional "ChannelId.txt". Folders and files whose names start with "." are left out;
/// everything is in ordinal order, so a pack is the same bytes for the same content.
/// </summary>
public sealed class ContentLayout
{
    public required string Root { get; init; }
    public required IReadOnlyList<ContentBundle> Hall { get; init; }
    public required IReadOnlyList<ContentModule> Modules { get; init; }

    public string ChannelFile => Path.Combine(Root, "ChannelId.txt");

    public string HallDir => Path.Combine(Root, "hall");

    public string ModulesDir => Path.Combine(Root, "modules");

    public IEnumerable<ContentBundle> AllBundles => Hall.Concat(Modules.SelectMany(m => m.Bundles));

    public static ContentLayout Read(string contentDir)
    {
        if (!Directory.Exists(contentDir))
            throw new DirectoryNotFoundException($"no content folder at {contentDir}");
        var root = Path.GetFullPath(contentDir);
        var modulesDir = Path.Combine(root, "modules");
        var modules = Directory.Exists(modulesDir)
            ? SortedDirectories(modulesDir).Select(d => new ContentModule(Path.GetFileName(d), d, BundlesIn(d))).ToList()
            : [];
        return new ContentLayout { Root = root, Hall = BundlesIn(Path.Combine(root, "hall")), Modules = modules };
    }

    /// <summary>The files of a bundle folder, below it at any depth.</summary>
    public static IEnumerable<string> FilesOf(ContentBundle bundle) =>
        Directory.GetFiles(bundle.Dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(bundle.Dir, f).Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);

    static List<ContentBundle> BundlesIn(string dir) =>
        Directory.Exists(dir)
            ? SortedDirectories(dir).Select(d => new ContentBundle(Path.GetFileName(d).ToLowerInvariant(), d)).ToList()
            : [];

    static IEnumerable<string> SortedDirectories(string dir) =>
        Directory.GetDirectories(dir).Where(d => !Path.GetFileName(d).StartsWith('.')).Order(StringComparer.Ordinal);
}
