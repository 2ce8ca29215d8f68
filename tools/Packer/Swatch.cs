/*
 * Turns a small text description into PNG bytes in memory. Parse gathers the lines into optional
 * values, checks them once the loop ends and only then builds a Swatch, so what it returns has a
 * valid size and both colours. ToPng calls Pixels, which mixes one colour per row and lays the
 * border over it, then hands the buffer to Png.Encode. A colour stays one uint until Pixels writes
 * it out as four bytes.
 */
using System.Buffers.Binary;
using System.Globalization;
using StbImageWriteSharp;

namespace Packer;

/// <summary>
/// A ".swatch" file describes a simple image that the packer draws at pack time, so the demo
/// content carries no binary art. Lines: "size W H", then "fill #RRGGBB[AA]" or
/// "gradient #TOP #BOTTOM", optionally "border #RRGGBB[AA] WIDTH". Blank lines and lines
/// starting with "#" followed by a space are comments.
/// </summary>
public sealed class Swatch
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    uint _top, _bottom, _border;   // RGBA, red in the high byte
    int _borderWidth;              // 0: no border

    public static Swatch Parse(string text, string source)
    {
        int? width = null, height = null;
        uint? top = null, bottom = null, border = null;
        var borderWidth = 0;
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith("# ", StringComparison.Ordinal))
                continue;
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (p)
            {
                case ["size", var w, var h]:
                    width = Int(w); height = Int(h); break;
                case ["fill", var c]:
                    top = bottom = Color(c); break;
                case ["gradient", var a, var b]:
                    top = Color(a); bottom = Color(b); break;
                case ["border", var c, var n]:
                    border = Color(c); borderWidth = Int(n); break;
                default:
                    throw Bad($"unknown line \"{line}\"");
            }
        }
        // The pattern "is not > 0" also matches null, so a missing size line fails here. The cap
        // keeps the buffer in Pixels to 4096 * 4096 * 4 = 67,108,864 bytes, well inside an int.
        if (width is not > 0 || height is not > 0 || width > 4096 || height > 4096)
            throw Bad("needs a \"size W H\" line with sides from 1 to 4096");
        if (top is null)
            throw Bad("needs a \"fill\" or \"gradient\" line");
        return new Swatch { Width = width.Value, Height = height.Value, _top = top.Value, _bottom = bottom!.Value, _border = border ?? 0, _borderWidth = borderWidth };

        // NumberStyles.None takes digits only, so a sign fails and a border width cannot be
        // negative.
        int Int(string s) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : throw Bad($"\"{s}\" is not a number");
        uint Color(string s)
        {
            var hex = s.StartsWith('#') ? s[1..] : s;
            if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
                throw Bad($"\"{s}\" is not a colour #RRGGBB or #RRGGBBAA");
            // Six digits get an opaque alpha: #102030 becomes 0x102030FF.
            return hex.Length == 6 ? (v << 8) | 0xFF : v;
        }
        InvalidDataException Bad(string what) => new($"{source}:{lineNo}: {what}");
    }

    /// <summary>RGBA pixels, rows from the top.</summary>
    public byte[] Pixels()
    {
        var pixels = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            // A single row would divide 0 by 0, so it takes the top colour.
            var t = Height == 1 ? 0f : y / (float)(Height - 1);
            var row = Mix(_top, _bottom, t);
            for (var x = 0; x < Width; x++)
            {
                // Distance to the nearest side, 0 on the outermost pixels: a border width of 2
                // covers distances 0 and 1.
                var edge = Math.Min(Math.Min(x, Width - 1 - x), Math.Min(y, Height - 1 - y));
                // Big-endian order puts red first in memory, the RGBA order that Png.Encode passes
                // on.
                BinaryPrimitives.WriteUInt32BigEndian(pixels.AsSpan((y * Width + x) * 4), edge < _borderWidth ? _border : row);
            }
        }
        return pixels;
    }

    public byte[] ToPng() => Png.Encode(Width, Height, Pixels());

    static uint Mix(uint a, uint b, float t)
    {
        uint result = 0;
        for (var shift = 24; shift >= 0; shift -= 8)
        {
            var ca = (a >> shift) & 0xFF;
            var cb = (b >> shift) & 0xFF;
            // The float cast matters, as uint subtraction would wrap when cb is below ca: 200 to
            // 100 at t 0.5 gives 150.
            result |= (uint)MathF.Round(ca + (cb - (float)ca) * t) << shift;
        }
        return result;
    }
}

/// <summary>PNG files of RGBA pixels, rows from the top.</summary>
public static class Png
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
