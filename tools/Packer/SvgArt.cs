using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;

namespace Packer;

/// <summary>
/// An ".svg" file is rasterized into PNG images at pack time, at the sizes its side file
/// (the same name + ".json") asks; without a side file, once at the SVG's own size. The side file
/// may also make several images from one SVG: every "{{NAME}}" in the SVG's text and in the image
/// names is replaced by a value of "each", once for every combination (docs/packer.md).
/// The same SVG and side file give the same PNG bytes.
/// </summary>
public static partial class SvgArt
{
    public const string SideSuffix = ".json";
    const int MaxSide = 4096;

    /// <summary>
    /// One image to draw: its name (no extension, relative to the SVG's folder), its size (0: from
    /// the SVG), the SVG text to draw it from, and the border that a sliced image keeps unscaled.
    /// </summary>
    public sealed record Output(string Name, int Width, int Height, string Svg, Vector4 Border = default);

    /// <summary>A drawn image: its RGBA pixels (rows from the top) and its size.</summary>
    public sealed record Image(string Name, byte[] Pixels, int Width, int Height, Vector4 Border)
    {
        public byte[] Png => Packer.Png.Encode(Width, Height, Pixels);
    }

    /// <summary>Images laid out in one atlas: the atlas's pixels, and where each image lies in it.</summary>
    public sealed record Atlas(string Name, byte[] Pixels, int Width, int Height, IReadOnlyList<(Image Image, int X, int Y)> Places)
    {
        public byte[] Png => Packer.Png.Encode(Width, Height, Pixels);
    }

    /// <summary>What an SVG file makes: its images, and the atlas they are laid out in when its side file names one.</summary>
    public sealed record Art(IReadOnlyList<Image> Images, Atlas? Atlas);

    public static bool IsSvg(string file) => file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase);

    /// <summary>A ".svg.json" file: the side file of the SVG without its ".json".</summary>
    public static bool IsSideFile(string file) => file.EndsWith(".svg" + SideSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The images of an SVG file, named relative to its folder without ".png".</summary>
    /// <exception cref="InvalidDataException">The SVG or its side file is broken; the message names the file.</exception>
    public static IReadOnlyList<Image> Render(string svgFile) => Draw(svgFile).Images;

    /// <summary>The images of an SVG file, laid out in an atlas when its side file asks for one.</summary>
    /// <exception cref="InvalidDataException">The SVG or its side file is broken; the message names the file.</exception>
    public static Art Draw(string svgFile)
    {
        var images = Outputs(svgFile).Select(o => Rasterize(o, svgFile)).ToList();
        var sideFile = svgFile + SideSuffix;
        var atlas = File.Exists(sideFile) ? ParseSide(ReadText(sideFile), sideFile, Path.GetFileNameWithoutExtension(svgFile)).Atlas : null;
        return new Art(images, atlas is null ? null : Lay(atlas, images, sideFile));
    }

    // Rows of images, left to right, about as wide as tall, with a gap so that filtering at one
    // image's edge never reads its neighbour.
    static Atlas Lay(string name, IReadOnlyList<Image> images, string sideFile)
    {
        const int Gap = 2;
        var area = images.Sum(i => (long)(i.Width + Gap) * (i.Height + Gap));
        var rowWidth = Math.Max(images.Max(i => i.Width), (int)Math.Ceiling(Math.Sqrt(area)));
        var places = new List<(Image, int, int)>();
        int x = 0, y = 0, rowHeight = 0, width = 0;
        foreach (var image in images)
        {
            if (x > 0 && x + image.Width > rowWidth)
            {
                (x, y, rowHeight) = (0, y + rowHeight + Gap, 0);
            }
            places.Add((image, x, y));
            width = Math.Max(width, x + image.Width);
            rowHeight = Math.Max(rowHeight, image.Height);
            x += image.Width + Gap;
        }
        var height = y + rowHeight;
        if (width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"{sideFile}: the atlas \"{name}\" would be {width} x {height} pixels; sides go up to {MaxSide}");
        var pixels = new byte[width * height * 4];
        foreach (var (image, px, py) in places)
        {
            for (var row = 0; row < image.Height; row++)
                image.Pixels.AsSpan(row * image.Width * 4, image.Width * 4).CopyTo(pixels.AsSpan(((py + row) * width + px) * 4));
        }
        return new Atlas(name, pixels, width, height, places);
    }

    /// <summary>What the side file asks for, the SVG text of each image with its values put in.</summary>
    public static IReadOnlyList<Output> Outputs(string svgFile)
    {
        var svg = ReadText(svgFile);
        var sideFile = svgFile + SideSuffix;
        var baseName = Path.GetFileNameWithoutExtension(svgFile);
        if (!File.Exists(sideFile))
            return [new Output(baseName, 0, 0, Fill(svg, new Dictionary<string, string>(), svgFile))];

        var side = ParseSide(ReadText(sideFile), sideFile, baseName);
        var outputs = new List<Output>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var values in side.Combinations)
        {
            var text = Fill(svg, values, svgFile);
            foreach (var image in side.Images)
            {
                var name = Fill(image.Name, values, sideFile);
                if (!SafeName().IsMatch(name))
                    throw new InvalidDataException($"{sideFile}: the image name \"{name}\" is not a file name (letters, digits, \"_\", \"-\" and \".\")");
                if (!names.Add(name))
                    throw new InvalidDataException($"{sideFile}: the image \"{name}\" is made twice");
                outputs.Add(new Output(name, image.Width, image.Height, text, image.Border));
            }
        }
        return outputs;
    }

    /// <summary>Draws one image: the SVG scaled to the asked size (each side on its own), RGBA, encoded as PNG.</summary>
    public static Image Rasterize(Output output, string svgFile)
    {
        using var svg = new SKSvg();
        var (picture, bounds, width, height) = Read(svg, output, svgFile);
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info) ?? throw new InvalidDataException($"{svgFile}: no surface of {width} x {height} pixels");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();

        // PNG carries straight alpha; the encoder is ours, so the bytes do not follow the library's.
        var pixels = new byte[width * height * 4];
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                if (!surface.ReadPixels(straight, (nint)p, width * 4, 0, 0))
                    throw new InvalidDataException($"{svgFile}: the drawn pixels cannot be read");
            }
        }
        return new Image(output.Name, pixels, width, height, output.Border);
    }

    /// <summary>Reads every image of an SVG file without drawing it: the faults that a pack would meet, sooner.</summary>
    /// <exception cref="InvalidDataException">The SVG or its side file is broken; the message names the file.</exception>
    public static void Check(string svgFile)
    {
        foreach (var output in Outputs(svgFile))
        {
            using var svg = new SKSvg();
            Read(svg, output, svgFile);
        }
    }

    static (SKPicture Picture, SKRect Bounds, int Width, int Height) Read(SKSvg svg, Output output, string svgFile)
    {
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(output.Svg);
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{svgFile}: not an SVG that can be drawn: {e.Message}", e);
        }
        var bounds = picture?.CullRect ?? SKRect.Empty;
        if (picture is null || bounds.Width <= 0 || bounds.Height <= 0)
            throw new InvalidDataException($"{svgFile}: not an SVG that can be drawn (nothing to draw, or no size: give the svg element width and height or a viewBox)");

        var (width, height) = Size(output, bounds, svgFile);
        var b = output.Border;
        if (b.X + b.Z > width || b.Y + b.W > height)
            throw new InvalidDataException($"{svgFile}: the border of \"{output.Name}\" is wider than its image of {width} x {height} pixels");
        return (picture, bounds, width, height);
    }

    static (int Width, int Height) Size(Output output, SKRect bounds, string svgFile)
    {
        var aspect = bounds.Width / bounds.Height;
        var (width, height) = (output.Width, output.Height) switch
        {
            (0, 0) => ((int)MathF.Ceiling(bounds.Width), (int)MathF.Ceiling(bounds.Height)),
            (0, var h) => (Math.Max(1, (int)MathF.Round(h * aspect)), h),
            (var w, 0) => (w, Math.Max(1, (int)MathF.Round(w / aspect))),
            var both => both,
        };
        if (width > MaxSide || height > MaxSide)
            throw new InvalidDataException($"{svgFile}: the image \"{output.Name}\" would be {width} x {height} pixels; sides go up to {MaxSide}");
        return (width, height);
    }

    sealed record ImageSpec(string Name, int Width, int Height, Vector4 Border);

    sealed record Side(IReadOnlyList<ImageSpec> Images, IReadOnlyList<Dictionary<string, string>> Combinations, string? Atlas);

    static Side ParseSide(string text, string sideFile, string baseName)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw Bad($"not JSON: {e.Message}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Bad("needs an object { \"images\": [...] }");
            var images = new List<ImageSpec>();
            var combinations = new List<Dictionary<string, string>> { new() };
            string? atlas = null;
            foreach (var property in root.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "images" when property.Value.ValueKind == JsonValueKind.Array:
                        foreach (var image in property.Value.EnumerateArray())
                            images.Add(Image(image));
                        break;
                    case "each" when property.Value.ValueKind == JsonValueKind.Object:
                        foreach (var axis in property.Value.EnumerateObject())
                            combinations = Expand(combinations, axis);
                        break;
                    case "atlas" when property.Value.ValueKind == JsonValueKind.String && SafeName().IsMatch(property.Value.GetString()!):
                        atlas = property.Value.GetString();
                        break;
                    case "atlas":
                        throw Bad($"\"atlas\" must be a file name (letters, digits, \"_\", \"-\" and \".\"), not {property.Value.GetRawText()}");
                    case "images" or "each":
                        throw Bad($"\"{property.Name}\" must be {(property.Name == "images" ? "a list" : "an object")}");
                    default:
                        throw Bad($"unknown key \"{property.Name}\" (images, each, atlas)");
                }
            }
            if (images.Count == 0)
                throw Bad("\"images\" lists no image");
            return new Side(images, combinations, atlas);
        }

        ImageSpec Image(JsonElement image)
        {
            if (image.ValueKind != JsonValueKind.Object)
                throw Bad("an image is an object { \"name\": ..., \"width\": ..., \"height\": ... }");
            string name = baseName;
            int width = 0, height = 0;
            var border = Vector4.Zero;
            foreach (var p in image.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name" when p.Value.ValueKind == JsonValueKind.String:
                        name = p.Value.GetString()!;
                        break;
                    case "width":
                        width = Pixels(p);
                        break;
                    case "height":
                        height = Pixels(p);
                        break;
                    case "border" when p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 4
                                       && p.Value.EnumerateArray().All(e => e.TryGetInt32(out var n) && n is >= 0 and <= MaxSide):
                        var n = p.Value.EnumerateArray().Select(e => e.GetInt32()).ToArray();
                        border = new Vector4(n[0], n[1], n[2], n[3]);
                        break;
                    default:
                        throw Bad($"unknown or bad image key \"{p.Name}\" (name: a text, width and height: pixels, border: [left, top, right, bottom] pixels)");
                }
            }
            return new ImageSpec(name, width, height, border);
        }

        int Pixels(JsonProperty p) =>
            p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) && v is >= 1 and <= MaxSide
                ? v
                : throw Bad($"\"{p.Name}\" must be a whole number of pixels from 1 to {MaxSide}, not {p.Value.GetRawText()}");

        List<Dictionary<string, string>> Expand(List<Dictionary<string, string>> so, JsonProperty axis)
        {
            if (axis.Value.ValueKind != JsonValueKind.Array || axis.Value.GetArrayLength() == 0)
                throw Bad($"\"each\": \"{axis.Name}\" must be a list of values");
            var next = new List<Dictionary<string, string>>();
            foreach (var values in so)
            {
                foreach (var value in axis.Value.EnumerateArray())
                {
                    var more = new Dictionary<string, string>(values);
                    if (value.ValueKind == JsonValueKind.String)
                        more[axis.Name] = value.GetString()!;
                    else if (value.ValueKind == JsonValueKind.Object)
                    {
                        foreach (var p in value.EnumerateObject())
                            more[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad($"\"each\": \"{axis.Name}\": \"{p.Name}\" must be a text");
                    }
                    else
                        throw Bad($"\"each\": \"{axis.Name}\" holds {value.GetRawText()}; a value is a text or an object of texts");
                    next.Add(more);
                }
            }
            return next;
        }

        InvalidDataException Bad(string what) => new($"{sideFile}: {what}");
    }

    // Every "{{NAME}}" must have a value: a name left over is a typo that would draw wrong art quietly.
    static string Fill(string text, IReadOnlyDictionary<string, string> values, string file) =>
        Placeholder().Replace(text, m => values.TryGetValue(m.Groups[1].Value, out var v)
            ? v
            : throw new InvalidDataException($"{file}: \"{m.Value}\" has no value (the side file's \"each\" gives the values)"));

    static string ReadText(string file)
    {
        try
        {
            return File.ReadAllText(file, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    [GeneratedRegex(@"\{\{\s*([A-Za-z0-9_]+)\s*\}\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_\-.]*$")]
    private static partial Regex SafeName();
}
