using System.Buffers.Binary;
using StbImageSharp;

namespace Engine.Assets;

/// <summary>Decoded image: RGBA, 8 bits a channel, rows from the top.</summary>
internal readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);

internal static class ImageDecoder
{
    /// <summary>The largest side accepted; larger images cannot be uploaded as one texture anyway.</summary>
    public const int MaxSide = 16384;

    // Deflate expands at most about 1032 to 1.
    private const long MaxDeflateRatio = 1032;

    // Every block of a JPEG scan costs at least one bit (its DC code), so a scan of n bytes covers at most
    // 8 n blocks of 64 pixels each.
    private const long MaxJpegPixelsPerByte = 8 * 64;

    /// <summary>Decodes PNG or JPEG bytes; anything else is an <see cref="AssetFormatException"/>.</summary>
    public static DecodedImage Decode(byte[] bytes)
    {
        if (!IsPng(bytes) && !IsJpeg(bytes))
            throw new AssetFormatException("the data is neither PNG nor JPEG");
        // Checked before decoding: the decoder allocates what the header declares before it reads the data.
        if (IsPng(bytes))
            CheckPng(bytes);
        else
            CheckJpeg(bytes);
        try
        {
            ImageResult r = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new DecodedImage(r.Width, r.Height, r.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's reasons are short codes, sometimes empty or padded with stray bytes.
            string reason = new string(e.Message.Where(c => c >= ' ' && c < 0x7F).ToArray()).Trim();
            throw new AssetFormatException(reason.Length == 0 ? "the image data is damaged" : $"the image cannot be decoded: {reason}");
        }
    }

    private static void CheckSides(long width, long height, string format)
    {
        if (width > MaxSide || height > MaxSide)
            throw new AssetFormatException($"the image is too large ({width} x {height}; at most {MaxSide} a side)");
        if (width == 0 || height == 0)
            throw new AssetFormatException($"the {format} declares {width} x {height} pixels");
    }

    // Walks the chunks: each must fit in the file, the header must be sane, and the image data must be
    // able to hold the pixels the header declares.
    private static void CheckPng(ReadOnlySpan<byte> b)
    {
        int pos = 8;
        long width = 0, height = 0, idat = 0;
        int depth = 0, colour = 0, interlace = 0;
        bool header = false;
        while (true)
        {
            if (pos + 12 > b.Length)
                throw new AssetFormatException("the PNG ends before its end chunk (IEND)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
            ReadOnlySpan<byte> type = b.Slice(pos + 4, 4);
            string name = ChunkName(type);
            long left = b.Length - pos - 12L;
            if (length > left)
                throw new AssetFormatException($"the PNG chunk '{name}' declares {length} bytes, more than the {left} left in the file");
            ReadOnlySpan<byte> body = b.Slice(pos + 8, (int)length);
            if (!header && !type.SequenceEqual("IHDR"u8) && !type.SequenceEqual("CgBI"u8))
                throw new AssetFormatException("the PNG does not start with its header chunk (IHDR)");
            if (type.SequenceEqual("IHDR"u8))
            {
                if (header || length != 13)
                    throw new AssetFormatException($"the PNG header chunk (IHDR) is damaged ({length} bytes)");
                header = true;
                width = BinaryPrimitives.ReadUInt32BigEndian(body);
                height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                depth = body[8];
                colour = body[9];
                interlace = body[12];
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat += length;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }
            else if (!type.SequenceEqual("PLTE"u8) && !type.SequenceEqual("CgBI"u8) && (type[0] & 0x20) == 0)
            {
                // Ancillary chunks (lower-case first letter) may be skipped; a critical one may not. CgBI
                // marks the variant that phone build tools write, which the decoder reads.
                throw new AssetFormatException($"the PNG has an unknown critical chunk '{name}'");
            }
            pos += 12 + (int)length;
        }

        CheckSides(width, height, "PNG");
        int channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        bool depthFits = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (channels == 0 || !depthFits)
            throw new AssetFormatException($"the PNG declares a bit depth of {depth} with colour type {colour}, which do not go together");
        if (interlace > 1)
            throw new AssetFormatException($"the PNG declares an unknown interlace method {interlace}");
        if (idat == 0)
            throw new AssetFormatException("the PNG has no image data (IDAT)");
        // Each row carries a filter byte; an interlaced image has up to seven passes of rows.
        long raw = ((width * channels * depth + 7) / 8 + 1) * height + (interlace == 1 ? 7 * height : 0);
        if (raw > idat * MaxDeflateRatio + 1024)
            throw new AssetFormatException($"the PNG declares {width} x {height} pixels, more than its {idat} bytes of image data can hold");
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        foreach (byte c in type)
        {
            if (c is not ((>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z')))
                return Convert.ToHexString(type);
        }
        return System.Text.Encoding.ASCII.GetString(type);
    }

    private static void CheckJpeg(ReadOnlySpan<byte> b)
    {
        if (!JpegSegmentsFit(b, out long width, out long height, out int scan))
            throw new AssetFormatException("the JPEG is truncated or has a segment longer than the file");
        if (height == 0 && width == 0)
            throw new AssetFormatException("the JPEG has no frame header");
        CheckSides(width, height, "JPEG");
        long scanBytes = b.Length - scan;
        if (width * height > scanBytes * MaxJpegPixelsPerByte + 4096)
            throw new AssetFormatException($"the JPEG declares {width} x {height} pixels, more than its {scanBytes} bytes of image data can hold");
    }

    // The decoder spins forever on a header segment whose length runs past the end of the data, so the
    // segments up to the start of the image data are walked first. Gives the frame's size (0 x 0 when
    // there is no frame header before the scan) and where the scan's data starts.
    private static bool JpegSegmentsFit(ReadOnlySpan<byte> b, out long width, out long height, out int scan)
    {
        width = height = 0;
        scan = b.Length;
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
            // Start of frame: every C0 to CF except the table markers C4, C8 and CC.
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC && length >= 8)
            {
                height = (b[pos + 3] << 8) | b[pos + 4];
                width = (b[pos + 5] << 8) | b[pos + 6];
            }
            if (marker == 0xDA)
            {
                scan = pos + length;
                return true;
            }
            pos += length;
        }
        return false;
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
}
