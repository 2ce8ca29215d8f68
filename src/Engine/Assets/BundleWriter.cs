using System.IO.Compression;
using Engine.Templates;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>
/// Builds a bundle archive. The same entries and sprites give the same bytes: entries are sorted,
/// timestamps fixed, and already-compressed formats are stored rather than deflated again.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly HashSet<string> StoredExtensions = new(StringComparer.Ordinal) { ".png", ".jpg", ".jpeg", ".ogg" };

    // Keyed by normalised path; the archive lists them sorted, whatever the order of adding.
    private readonly SortedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    // In the order added; a sprite's name is unique in the bundle (case-insensitive).
    private readonly List<SpriteRegion> _sprites = [];

    public BundleWriter(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            throw new ArgumentException("a bundle needs a name", nameof(name));
        Name = name;
    }

    public string Name { get; }

    /// <summary>The normalised paths added so far, sorted.</summary>
    public IReadOnlyCollection<string> Paths => _entries.Keys;

    /// <summary>Adds an asset. The path is normalised to the bundle's form (lower case, "/" separators, relative).</summary>
    public BundleWriter Add(string path, ReadOnlySpan<byte> bytes)
    {
        string normal = NormalizePath(path);
        if (normal == BundleManifest.EntryName)
            throw new BundleFormatException($"the path '{path}' is reserved for the bundle's manifest");
        if (!_entries.TryAdd(normal, bytes.ToArray()))
            throw new BundleFormatException($"the bundle already holds '{normal}'");
        CheckContent(normal, _entries[normal]);
        return this;
    }

    /// <summary>Defines a named region of an image added to this bundle (before or after this call).</summary>
    public BundleWriter AddSprite(SpriteRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        if (string.IsNullOrEmpty(region.Name))
            throw new BundleFormatException("a sprite needs a name");
        if (_sprites.Any(s => string.Equals(s.Name, region.Name, StringComparison.OrdinalIgnoreCase)))
            throw new BundleFormatException($"the bundle already has a sprite named '{region.Name}'");
        if (region.Width <= 0 || region.Height <= 0 || region.X < 0 || region.Y < 0)
            throw new BundleFormatException($"the sprite '{region.Name}' has an empty or negative rectangle");
        if (region.PixelsPerUnit <= 0)
            throw new BundleFormatException($"the sprite '{region.Name}' needs a positive pixels-per-unit");
        _sprites.Add(region with { Image = NormalizePath(region.Image) });
        return this;
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        CheckSprites();
        var manifest = new BundleManifest(
            Name,
            _entries.Keys.Select(p => new BundleEntryInfo(p, AssetKinds.FromPath(p))).ToList(),
            _sprites);

        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        WriteEntry(zip, BundleManifest.EntryName, manifest.ToJson(), CompressionLevel.Optimal);
        foreach ((string path, byte[] bytes) in _entries)
        {
            CompressionLevel level = StoredExtensions.Contains(Path.GetExtension(path))
                ? CompressionLevel.NoCompression
                : CompressionLevel.Optimal;
            WriteEntry(zip, path, bytes, level);
        }
    }

    /// <summary>
    /// The bundle form of an asset path: lower case, "/" separators, no leading "/", no empty, "." or ".." parts.
    /// </summary>
    public static string NormalizePath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string p = path.Replace('\\', '/').Trim().TrimStart('/').ToLowerInvariant();
        if (p.Length == 0)
            throw new BundleFormatException($"the asset path '{path}' is empty");
        foreach (string part in p.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
                throw new BundleFormatException($"the asset path '{path}' has an empty, '.' or '..' part");
        }
        return p;
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        ZipArchiveEntry entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = FixedTime;
        using Stream s = entry.Open();
        s.Write(bytes);
    }

    // Readers of the structured kinds are the same ones loads use, so a bundle that writes also loads.
    private static void CheckContent(string path, byte[] bytes)
    {
        try
        {
            switch (AssetKinds.FromPath(path))
            {
                case AssetKind.Material:
                    MaterialData.Parse(bytes);
                    break;
                case AssetKind.Shader:
                    ShaderData.Parse(bytes, path);
                    break;
                case AssetKind.Template:
                    TemplateDocument.ParseTemplate(bytes, path);
                    break;
                case AssetKind.Scene:
                    TemplateDocument.ParseScene(bytes, path);
                    break;
            }
        }
        catch (AssetFormatException e)
        {
            throw new BundleFormatException($"'{path}': {e.Message}");
        }
        catch (TemplateException e)
        {
            throw new BundleFormatException(e.Message);
        }
    }

    private void CheckSprites()
    {
        foreach (SpriteRegion s in _sprites)
        {
            if (!_entries.TryGetValue(s.Image, out byte[]? image) || AssetKinds.FromPath(s.Image) != AssetKind.Image)
                throw new BundleFormatException($"the sprite '{s.Name}' names the image '{s.Image}', which the bundle does not hold");
            ImageInfo? info;
            using (var ms = new MemoryStream(image, writable: false))
                info = ImageInfo.FromStream(ms);
            if (info is null)
                throw new BundleFormatException($"the sprite '{s.Name}' names '{s.Image}', which is not a readable image");
            if (s.X + s.Width > info.Value.Width || s.Y + s.Height > info.Value.Height)
                throw new BundleFormatException(
                    $"the sprite '{s.Name}' ({s.X}, {s.Y}, {s.Width} x {s.Height}) lies outside '{s.Image}' ({info.Value.Width} x {info.Value.Height})");
        }
    }
}
