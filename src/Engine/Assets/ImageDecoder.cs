using StbImageSharp;

namespace Engine.Assets;

/// <summary>Decoded image: RGBA, 8 bits a channel, rows from the top.</summary>
internal readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

internal static class ImageDecoder
{
    /// <summary>The largest side accepted; larger images cannot be uploaded as one texture anyway.</summary>
    public const int MaxSide = 16384;

    /// <summary>Decodes PNG or JPEG bytes; anything else is an <see cref="AssetFormatException"/>.</summary>
    public static DecodedImage Decode(byte[] bytes)
    {
        if (!IsPng(bytes) && !IsJpeg(bytes))
            throw new AssetFormatException("the data is neither PNG nor JPEG");
        if (IsJpeg(bytes) && !JpegSegmentsFit(bytes))
            throw new AssetFormatException("the JPEG is truncated or has a segment longer than the file");
        using (var header = new MemoryStream(bytes, writable: false))
        {
            // Checked before decoding: the decoder would allocate the full size first.
            if (ImageInfo.FromStream(header) is { } info && (info.Width > MaxSide || info.Height > MaxSide))
                throw new AssetFormatException($"the image is too large ({info.Width} x {info.Height}; at most {MaxSide} a side)");
        }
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

    // The decoder spins forever on a header segment whose length runs past the end of the data, so the
    // segments up to the start of the image data are walked first.
    private static bool JpegSegmentsFit(ReadOnlySpan<byte> b)
    {
        int pos = 2;
        while (pos < b.Length)
        {
            if (b[pos] != 0xFF)
                return false;
            while (pos < b.Length && b[pos] == 0xFF)
                pos++;
            if (pos >= b.Length)
                return false;
            byte marker = b[pos++];
            if (marker == 0xD9)
                return true;
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
                continue;
            if (pos + 2 > b.Length)
                return false;
            int length = (b[pos] << 8) | b[pos + 1];
            if (length < 2 || pos + length > b.Length)
                return false;
            if (marker == 0xDA)
                return true;
            pos += length;
        }
        return false;
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}
