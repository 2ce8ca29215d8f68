/*
 * Models what a bundle contains and converts that model to and from UTF-8 JSON. Both directions go
 * through plain data classes that mirror the JSON, serialized by a source-generated context, so
 * the public model stays free of nullable half-read values. Writing copies the model into those
 * classes; reading fills them first, then validates field by field and builds the model only from
 * values that passed. BundleArchive.Read parses the manifest before it extracts the assets, and
 * uses the paths listed here to find their archive entries.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Unicode;
using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>One asset of a bundle as its manifest lists it.</summary>
public readonly record struct BundleEntryInfo(string Path, AssetKind Kind);

/// <summary>
/// A named region of an image that loads as a sprite. The rectangle is in pixels with its origin at the
/// image's top-left corner; the pivot is normalised over the rectangle, (0, 0) top-left, (1, 1) bottom-right;
/// the border (left, top, right, bottom, in pixels) marks the parts a sliced image keeps unscaled.
/// </summary>
public sealed record SpriteRegion(string Name, string Image, int X, int Y, int Width, int Height)
{
    /// <summary>
    /// The default is the centre of the rectangle. Parse repeats this value and the 100 below for
    /// absent JSON fields, so change them in both places.
    /// </summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>
    /// All zeros means no border, and ToJson then leaves the field out.
    /// </summary>
    public Vector4 Border { get; init; }
}

/// <summary>The manifest entry of a bundle: its name, format version, assets and sprite regions.</summary>
public sealed class BundleManifest
{
    /// <summary>The archive entry that holds the manifest; no asset may take this path.</summary>
    public const string EntryName = "bundle-manifest.json";

    /// <summary>The format version this engine writes and reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// Keeps the given lists without copying or checking them; Parse does its checks before it
    /// calls this.
    /// </summary>
    public BundleManifest(string name, IReadOnlyList<BundleEntryInfo> assets, IReadOnlyList<SpriteRegion> sprites)
    {
        Name = name;
        Assets = assets;
        Sprites = sprites;
    }

    public string Name { get; }
    /// <summary>
    /// Needs no stored value, because Parse refuses any other format.
    /// </summary>
    public int Format => CurrentFormat;
    /// <summary>Sorted by path (ordinal).</summary>
    public IReadOnlyList<BundleEntryInfo> Assets { get; }
    /// <summary>In the order they were added to the bundle.</summary>
    public IReadOnlyList<SpriteRegion> Sprites { get; }

    /// <summary>
    /// Kinds are written by name, and a zero border becomes null, which the serializer options drop
    /// from the output; Parse turns the missing border back into zero.
    /// </summary>
    internal byte[] ToJson()
    {
        var dto = new ManifestDto
        {
            Format = CurrentFormat,
            Name = Name,
            Assets = Assets.Select(a => new AssetDto { Path = a.Path, Kind = AssetKinds.ToName(a.Kind) }).ToList(),
            Sprites = Sprites.Select(s => new SpriteDto
            {
                Name = s.Name,
                Image = s.Image,
                Rect = [s.X, s.Y, s.Width, s.Height],
                Pivot = [s.Pivot.X, s.Pivot.Y],
                PixelsPerUnit = s.PixelsPerUnit,
                Border = s.Border == Vector4.Zero ? null : [s.Border.X, s.Border.Y, s.Border.Z, s.Border.W],
            }).ToList(),
        };
        return JsonSerializer.SerializeToUtf8Bytes(dto, ManifestJson.Default.ManifestDto);
    }

    /// <summary>Reads a manifest; every fault is a <see cref="BundleFormatException"/> naming what and where.</summary>
    internal static BundleManifest Parse(ReadOnlySpan<byte> json)
    {
        // Checked ahead of the parser so that wrongly encoded bytes get a message of their own.
        if (!Utf8.IsValid(json))
            throw new BundleFormatException("the manifest is not valid UTF-8 text");
        ManifestDto? dto;
        try
        {
            dto = JsonSerializer.Deserialize(json, ManifestJson.Default.ManifestDto);
        }
        catch (JsonException e)
        {
            // The JSON path points at the offending value, for example $.sprites[0].rect[2] when a
            // rect holds 1.5 where a whole number is needed; "$" stands in when the exception
            // carries no path.
            throw new BundleFormatException($"the manifest is not valid JSON at {e.Path ?? "$"}: {FirstLine(e.Message)}");
        }
        // The JSON literal null deserializes to a null object without an exception.
        if (dto is null)
            throw new BundleFormatException("the manifest is empty");
        // Tested before the contents, so a manifest of another format is reported as such. A
        // missing format reads as 0 and is refused here too.
        if (dto.Format != CurrentFormat)
            throw new BundleFormatException($"the manifest has format {dto.Format}; this engine reads format {CurrentFormat}");
        if (string.IsNullOrEmpty(dto.Name))
            throw new BundleFormatException("the manifest has no name ($.name)");

        // A missing list counts as empty, so the loop below does not run.
        var assets = new List<BundleEntryInfo>(dto.Assets?.Count ?? 0);
        for (int i = 0; i < (dto.Assets?.Count ?? 0); i++)
        {
            AssetDto a = dto.Assets![i];
            string where = $"$.assets[{i}]";
            if (string.IsNullOrEmpty(a.Path))
                throw new BundleFormatException($"the manifest entry {where} has no path");
            // Names match exactly: "image" is accepted, "Image" is not.
            if (!AssetKinds.TryParse(a.Kind, out AssetKind kind))
                throw new BundleFormatException($"the manifest entry {where} ('{a.Path}') has the unknown kind '{a.Kind}'");
            // The kind is redundant with the extension and must agree with it: 'a.png' listed as
            // "text" is refused, since .png makes it an image.
            if (kind != AssetKinds.FromPath(a.Path))
                throw new BundleFormatException(
                    $"the manifest entry {where} lists '{a.Path}' as {a.Kind}, but its extension makes it {AssetKinds.ToName(AssetKinds.FromPath(a.Path))}");
            assets.Add(new BundleEntryInfo(a.Path, kind));
        }

        var sprites = new List<SpriteRegion>(dto.Sprites?.Count ?? 0);
        for (int i = 0; i < (dto.Sprites?.Count ?? 0); i++)
        {
            SpriteDto s = dto.Sprites![i];
            string where = $"$.sprites[{i}]";
            if (string.IsNullOrEmpty(s.Name) || string.IsNullOrEmpty(s.Image))
                throw new BundleFormatException($"the sprite {where} needs a name and an image");
            if (s.Rect is not { Length: 4 })
                throw new BundleFormatException($"the sprite {where} ('{s.Name}') needs a rect of four numbers [x, y, width, height]");
            // The origin may be 0 but the size may not: [0, 0, 32, 16] passes, [0, 0, 0, 16]
            // fails.
            if (s.Rect[0] < 0 || s.Rect[1] < 0 || s.Rect[2] <= 0 || s.Rect[3] <= 0)
                throw new BundleFormatException($"the sprite {where} ('{s.Name}') has an empty or negative rect");
            // Written as a negated "greater than zero" so that NaN, for which the comparison is
            // false, is refused as well. An absent value skips the test and becomes 100 below.
            if (s.PixelsPerUnit is { } ppu && !(ppu > 0 && float.IsFinite(ppu)))
                throw new BundleFormatException($"the sprite {where} ('{s.Name}') needs a positive pixelsPerUnit");
            if (s.Pivot is not null && s.Pivot.Length != 2)
                throw new BundleFormatException($"the sprite {where} ('{s.Name}') has a pivot that is not two numbers");
            if (s.Border is not null && s.Border.Length != 4)
                throw new BundleFormatException($"the sprite {where} ('{s.Name}') has a border that is not four numbers");
            sprites.Add(new SpriteRegion(s.Name, s.Image, s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3])
            {
                Pivot = s.Pivot is null ? new Vector2(0.5f, 0.5f) : new Vector2(s.Pivot[0], s.Pivot[1]),
                PixelsPerUnit = s.PixelsPerUnit ?? 100f,
                Border = s.Border is null ? Vector4.Zero : new Vector4(s.Border[0], s.Border[1], s.Border[2], s.Border[3]),
            });
        }
        // Sprites may only cut from images this manifest lists. The comparison is ordinal, so a
        // path that differs only in case does not match.
        var images = assets.Where(a => a.Kind == AssetKind.Image).Select(a => a.Path).ToHashSet(StringComparer.Ordinal);
        for (int i = 0; i < sprites.Count; i++)
        {
            if (!images.Contains(sprites[i].Image))
                throw new BundleFormatException($"the sprite $.sprites[{i}] ('{sprites[i].Name}') names '{sprites[i].Image}', which is not an image of the bundle");
        }
        return new BundleManifest(dto.Name, assets, sprites);
    }

    /// <summary>
    /// Keeps an exception's text to one line within the error message. For "a\r\nb" the cut falls
    /// before the line feed and TrimEnd drops the carriage return, leaving "a".
    /// </summary>
    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return nl < 0 ? text : text[..nl].TrimEnd();
    }

    /// <summary>
    /// Internal rather than private because the serializer context, a separate top-level class, has
    /// to reach it.
    /// </summary>
    internal sealed class ManifestDto
    {
        [JsonPropertyName("format")] public int Format { get; set; }
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("assets")] public List<AssetDto>? Assets { get; set; }
        [JsonPropertyName("sprites")] public List<SpriteDto>? Sprites { get; set; }
    }

    internal sealed class AssetDto
    {
        [JsonPropertyName("path")] public string Path { get; set; } = "";
        [JsonPropertyName("kind")] public string Kind { get; set; } = "";
    }

    /// <summary>
    /// Nullable members tell an absent field from a given one, so Parse can require the rect and
    /// supply defaults for the others.
    /// </summary>
    internal sealed class SpriteDto
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("image")] public string Image { get; set; } = "";
        [JsonPropertyName("rect")] public int[]? Rect { get; set; }
        [JsonPropertyName("pivot")] public float[]? Pivot { get; set; }
        [JsonPropertyName("pixelsPerUnit")] public float? PixelsPerUnit { get; set; }
        [JsonPropertyName("border")] public float[]? Border { get; set; }
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(BundleManifest.ManifestDto))]
internal sealed partial class ManifestJson : JsonSerializerContext;
