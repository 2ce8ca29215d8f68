/*
 * Recognises one markup tag at a given position in a string and reports its kind, its length and
 * the colour or size it carries. TryRead cuts out the text between the brackets and compares it
 * with the four forms, unquoting a value before it is parsed. Nothing is kept between calls, so
 * whether opening and closing tags pair up is not checked here.
 */
using System.Globalization;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The markup a label with rich text on understands: &lt;color=#rrggbb&gt;, &lt;color=#rrggbbaa&gt;,
/// &lt;color=name&gt;, &lt;/color&gt;, &lt;size=n&gt; and &lt;/size&gt;. Anything else is drawn as text.
/// </summary>
public readonly record struct RichTextTag(RichTextTag.TagKind Kind, int Length, Rgba32 Color, int Size)
{
    public enum TagKind { Color, ColorEnd, Size, SizeEnd }

    private static readonly Dictionary<string, Rgba32> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255), ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255),
        ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255), ["magenta"] = new(255, 0, 255, 255),
        ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255),
        ["purple"] = new(128, 0, 128, 255), ["brown"] = new(165, 42, 42, 255),
    };

    /// <summary>Reads the tag that starts at <paramref name="at"/> (a '&lt;'); false when there is none there.</summary>
    public static bool TryRead(string text, int at, out RichTextTag tag)
    {
        // A default tag has Kind Color, the enum's zero value, so the result means something only
        // when the method returns true.
        tag = default;
        int close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        // Counts both brackets: "<size=20>" at 0 has close = 8, a body of 7 characters and length
        // 9.
        int length = close - at + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new(TagKind.ColorEnd, length, default, 0); return true; }
        if (body.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = new(TagKind.SizeEnd, length, default, 0); return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(Unquote(body[6..]), out var color))
        {
            tag = new(TagKind.Color, length, color, 0);
            return true;
        }
        // NumberStyles.None takes digits only, so signs, spaces and decimals fail, as do 0 and
        // 1001.
        if (body.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
            && int.TryParse(Unquote(body[5..]), NumberStyles.None, CultureInfo.InvariantCulture, out int size) && size is > 0 and <= 1000)
        {
            tag = new(TagKind.Size, length, default, size);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Strips one pair of matching quotes; the length check keeps a lone quote from being sliced as
    /// a pair.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryColor(ReadOnlySpan<char> v, out Rgba32 color)
    {
        color = default;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint n)) return false;
            // Six digits gain an opaque alpha as the low byte: #ff8000 becomes 0xFF8000FF, read
            // below as 255, 128, 0, 255.
            if (hex.Length == 6) n = n << 8 | 0xFF;
            color = new Rgba32((byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n);
            return true;
        }
        return Names.TryGetValue(v.ToString(), out color);
    }
}
