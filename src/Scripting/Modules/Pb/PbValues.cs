/*
 * Turns script numbers and text into the raw 64-bit patterns of integer fields, schema defaults
 * into Lua values, and bytes into hexadecimal text and back. The helpers are static and keep
 * nothing between calls; only the two for field defaults consult a PbState, for its enum option
 * and its types. Signed and unsigned integers share ulong as their carrier, negatives in two's
 * complement. Text that does not parse is reported by null or false, whereas a number outside the
 * int64 range throws PbException, whose message the script sees.
 */
using System.Globalization;
using System.Text;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules.Pb;

/// <summary>Conversions between neutral Lua values and field values.</summary>
internal static class PbValues
{
    /// <summary>
    /// An integer from text that is no Lua number: any run of '#', '+' and '-' (each '-' flips the sign),
    /// then "0x" and hex digits or decimal digits, to the end; wraps modulo 2^64. Null for other text.
    /// </summary>
    public static ulong? ParseInteger(ReadOnlySpan<byte> s)
    {
        int i = 0;
        bool negative = false;
        for (; i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-'; i++)
            if (s[i] == '-')
                negative = !negative;
        // Text with no digits after the signs, the empty text included, skips both loops and
        // yields 0, not null.
        ulong v = 0;
        // Setting bit 0x20 maps 'X' (0x58) to 'x' (0x78), so one comparison covers both cases.
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            for (i += 2; i < s.Length; i++)
            {
                int d = HexValue(s[i]);
                if (d < 0)
                    return null;
                // The shift drops the high bits, so of more than 16 hex digits the last 16 remain.
                v = v << 4 | (uint)d;
            }
        }
        else
        {
            for (; i < s.Length; i++)
            {
                if (s[i] is < (byte)'0' or > (byte)'9')
                    return null;
                v = unchecked(v * 10 + (uint)(s[i] - '0'));
            }
        }
        // Subtracting from 0 gives the two's complement: "-1" becomes 0xFFFFFFFFFFFFFFFF, which
        // reads as -1 once cast to long.
        return negative ? unchecked(0 - v) : v;
    }

    /// <summary>Text that Lua itself turns into a number ("12", " 12", "0x10", "1.5").</summary>
    public static bool TryLuaNumber(ReadOnlySpan<byte> s, out double d)
    {
        d = 0;
        s = s.Trim(" \t\r\n\v\f"u8);
        int i = s.Length > 0 && s[0] is (byte)'-' or (byte)'+' ? 1 : 0;
        // Requiring a digit or a point after the sign keeps out words such as "NaN" and
        // "Infinity", which double.TryParse would accept. It also turns away empty text and a sign
        // on its own.
        if (i >= s.Length || !(s[i] is >= (byte)'0' and <= (byte)'9' || s[i] == '.'))
            return false;
        if (i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x')
        {
            if (i + 2 == s.Length)
                return false;
            double v = 0;
            for (int k = i + 2; k < s.Length; k++)
            {
                int h = HexValue(s[k]);
                if (h < 0)
                    return false;
                // Accumulating in a double means that long hex numbers do not wrap as in
                // ParseInteger; beyond 2^53 they are rounded.
                v = v * 16 + h;
            }
            d = s[0] == '-' ? -v : v;
            return true;
        }
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d);
    }

    /// <summary>A number truncated toward zero to 64 bits; an error outside the int64 range.</summary>
    public static ulong Truncate(double d)
    {
        // NaN fails both comparisons, so the negated form rejects it too. The upper bound is
        // exclusive because 2^63 is a valid double but one more than the largest long; -2^63 fits
        // exactly.
        if (!(d >= -9223372036854775808.0 && d < 9223372036854775808.0))
            throw new PbException("number has no integer representation");
        // The fraction goes first, then the sign is reinterpreted: -1.5 becomes -1, then
        // 0xFFFFFFFFFFFFFFFF.
        return unchecked((ulong)(long)d);
    }

    /// <summary>The declared default of a field as a Lua value; null when none is declared or it does not parse.</summary>
    public static object? DeclaredDefault(PbField f, PbState state)
    {
        if (f.DefaultText is not { } text)
            return null;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case FieldType.String:
                return Encoding.UTF8.GetBytes(text);
            case FieldType.Bytes:
                return Unescape(text);
            case FieldType.Bool:
                return text switch { "true" => true, "false" => false, _ => null };
            case FieldType.Float or FieldType.Double:
                // The infinities need their own arms because double.TryParse does not read the
                // short form "inf".
                return text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, inv, out double d) ? d : null,
                };
            case FieldType.Enum:
                // The name is returned as written, without looking it up in the enum; only the
                // numeric branch below needs the type to be loaded, and gives null when the type
                // or the name is not found.
                if (state.Options.EnumAsName)
                    return Encoding.UTF8.GetBytes(text);
                return state.Find(f.TypeName!)?.EnumValue(text) is int n ? (long)n : null;
            case FieldType.Uint64 or FieldType.Fixed64:
                return ulong.TryParse(text, NumberStyles.Integer, inv, out ulong u) ? new PbInt64(u, true) : null;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64:
                // The flag beside the bits is false for signed types and true for unsigned ones;
                // without it, -1 and 2^64-1 would carry the same bits.
                return long.TryParse(text, NumberStyles.Integer, inv, out long l) ? new PbInt64((ulong)l, false) : null;
            default:
                return long.TryParse(text, NumberStyles.Integer, inv, out long i) ? i : null;
        }
    }

    /// <summary>The zero value of a field: "", false, 0, or the name of the enum's 0 (0 under <c>enum_as_value</c>).</summary>
    public static object ZeroValue(PbField f, PbState state) => f.Type switch
    {
        FieldType.String or FieldType.Bytes => Array.Empty<byte>(),
        FieldType.Bool => false,
        FieldType.Float or FieldType.Double => 0.0,
        FieldType.Enum when state.Options.EnumAsName && f.Target(state)?.EnumNameBytes(0) is { } name => name,
        _ => 0L,
    };

    // Defaults of bytes fields are written with C escapes.
    private static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            // A backslash that ends the text has nothing to escape and is kept as a plain
            // character.
            if (c != '\\' || i + 1 == text.Length)
            {
                output.Add((byte)c);
                continue;
            }
            // From here on i rests on the last character consumed, since the loop's own i++ steps
            // past it; the digit loops below look ahead at i + 1 for that reason.
            c = text[++i];
            switch (c)
            {
                case 'n': output.Add((byte)'\n'); break;
                case 'r': output.Add((byte)'\r'); break;
                case 't': output.Add((byte)'\t'); break;
                case 'a': output.Add(7); break;
                case 'b': output.Add(8); break;
                case 'f': output.Add(12); break;
                case 'v': output.Add(11); break;
                case 'x' or 'X':
                {
                    // At most two digits are taken, so "\x414" gives the byte 0x41 followed by the
                    // character '4'.
                    int v = 0, n = 0;
                    while (n < 2 && i + 1 < text.Length && Uri.IsHexDigit(text[i + 1]))
                    {
                        v = v * 16 + Convert.ToInt32(text[++i].ToString(), 16);
                        n++;
                    }
                    output.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    // The first digit is already in c, hence n starts at 1 and up to two more
                    // follow: "\101" is 1*64 + 0*8 + 1 = 65, an 'A'.
                    int v = c - '0', n = 1;
                    while (n < 3 && i + 1 < text.Length && text[i + 1] is >= '0' and <= '7')
                    {
                        v = v * 8 + (text[++i] - '0');
                        n++;
                    }
                    output.Add((byte)v);
                    break;
                }
                // Any other escaped character stands for itself, which covers the backslash and
                // both quotes.
                default: output.Add((byte)c); break;
            }
        }
        return [.. output];
    }

    /// <summary>Bytes as upper-case hexadecimal pairs separated by spaces.</summary>
    public static string ToHex(ReadOnlySpan<byte> data)
    {
        var sb = new StringBuilder(data.Length * 3);
        foreach (byte b in data)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>The bytes of hexadecimal text; characters that are no hex digits are skipped, and so is a last lone digit.</summary>
    public static byte[] FromHex(ReadOnlySpan<byte> text)
    {
        var output = new List<byte>(text.Length / 2);
        // Holds the first digit of a pair until its partner comes, -1 when none is waiting.
        // Skipped characters leave it alone, so a pair may be split: "a-b" gives 0xAB.
        int high = -1;
        foreach (byte c in text)
        {
            int v = HexValue(c);
            if (v < 0)
                continue;
            if (high < 0)
            {
                high = v;
            }
            else
            {
                output.Add((byte)(high << 4 | v));
                high = -1;
            }
        }
        return [.. output];
    }

    /// <summary>
    /// Callers detect a character that is no hex digit by the negative result, so it must stay
    /// below 0.
    /// </summary>
    internal static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
