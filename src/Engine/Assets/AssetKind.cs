namespace Engine.Assets;

/// <summary>What a bundle entry holds; it follows from the entry's extension.</summary>
public enum AssetKind
{
    Text,
    Image,
    Sound,
    Template,
    Scene,
    Font,
    Material,
    Shader,
}

/// <summary>The extension table of the bundle format and the names the manifest uses for kinds.</summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Image,
        [".jpg"] = AssetKind.Image,
        [".jpeg"] = AssetKind.Image,
        [".wav"] = AssetKind.Sound,
        [".ogg"] = AssetKind.Sound,
        [".template"] = AssetKind.Template,
        [".scene"] = AssetKind.Scene,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".mat"] = AssetKind.Material,
        [".shader"] = AssetKind.Shader,
    };

    /// <summary>The kind of an asset path; every extension not in the table (".bytes", ".txt", ".json", none) is text.</summary>
    public static AssetKind FromPath(string path)
    {
        string ext = Path.GetExtension(path);
        return ByExtension.TryGetValue(ext, out AssetKind kind) ? kind : AssetKind.Text;
    }

    // Indexed by kind; the manifest's names are the enum names in lower case.
    private static readonly string[] Names = Enum.GetValues<AssetKind>().Select(k => k.ToString().ToLowerInvariant()).ToArray();
    private static readonly Dictionary<string, AssetKind> ByName =
        Enum.GetValues<AssetKind>().ToDictionary(k => Names[(int)k], StringComparer.Ordinal);

    /// <summary>The manifest's name of a kind: its enum name in lower case.</summary>
    public static string ToName(AssetKind kind) => Names[(int)kind];

    public static bool TryParse(string? name, out AssetKind kind) => ByName.TryGetValue(name ?? "", out kind);
}
