namespace Engine.Assets;

/// <summary>
/// An image in memory: RGBA, 8 bits a channel, rows from the top. Decoding happens here, so tests see
/// pixels without a GPU; the graphics backend uploads the pixels and uploads again when <see cref="Version"/> moves.
/// </summary>
public sealed class Texture : Asset
{
    // Width * Height * 4 bytes.
    private byte[] _pixels;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture(int width, int height, string? name = null) : base(name)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width} x {height}");
        Width = width;
        Height = height;
        _pixels = new byte[checked(width * height * 4)];
    }

    internal Texture(DecodedImage image, string? name) : base(name)
    {
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Rgba;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>RGBA bytes, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Moves on every change of size or pixels made visible by <see cref="Apply"/> or <see cref="LoadImage"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Backend data (the uploaded texture); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    /// <summary>The pixel at (x, y), y counted from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        (_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]) = color.ToBytes();
    }

    /// <summary>Replaces every pixel; <paramref name="rgba"/> holds Width * Height * 4 bytes, rows from the top.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} bytes for {Width} x {Height} pixels, got {rgba.Length}", nameof(rgba));
        rgba.CopyTo(_pixels);
    }

    /// <summary>Marks the pixels as changed, so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>
    /// Decodes PNG or JPEG bytes into this texture, taking the image's size. False when the bytes are not a
    /// decodable image; the texture then stays as it was.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        DecodedImage image;
        try
        {
            image = ImageDecoder.Decode(data);
        }
        catch (AssetFormatException)
        {
            return false;
        }
        Width = image.Width;
        Height = image.Height;
        _pixels = image.Rgba;
        Version++;
        return true;
    }

    /// <summary>Null when <paramref name="data"/> is an image the engine decodes; otherwise why it is not.</summary>
    public static string? ImageProblem(byte[] data)
    {
        try
        {
            ImageDecoder.Decode(data);
            return null;
        }
        catch (AssetFormatException e)
        {
            return e.Message;
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} x {Height} texture");
        return (y * Width + x) * 4;
    }
}
