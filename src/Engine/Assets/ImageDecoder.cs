using StbImageSharp;

namespace Engine.Assets;

/// <summary>Decoded image: RGBA, 8 bits a channel, rows from the top.</summary>
internal readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

internal static class ImageDecoder
{
    /// <summary>Decodes PNG or JPEG bytes; anything else is an <see cref="AssetFormatException"/>.</summary>
    public static DecodedImage Decode(byte[] bytes)
    {
        if (!IsPng(bytes) && !IsJpeg(bytes))
            throw new AssetFormatException("the data is neither PNG nor JPEG");
        try
        {
            ImageResult r = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new DecodedImage(r.Width, r.Height, r.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new AssetFormatException($"the image cannot be decoded: {e.Message}");
        }
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}
